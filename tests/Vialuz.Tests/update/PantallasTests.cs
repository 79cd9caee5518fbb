/*
 * Drives the pages through Sala, which resets the static state of Pantallas and Actualizador
 * before and after each test. A test sets those statics or sends input, runs frames so the scene
 * reacts, and then reads the labels and rectangles of the last GUI pass. Input only counts once a
 * frame has run, so the order of setting, running and reading matters. Because the statics are
 * shared, the classes sit in xUnit collections, whose tests do not run at the same time as one
 * another. The second class measures memory instead of behaviour.
 */
namespace Vialuz.Tests.Update;

/// <summary>The credits and update pages: how they open, close and block the rest, with the mouse, keys and a pad.</summary>
[Collection("Mundo")]
public class PantallasTests
{
    [Fact]
    public void LosCreditosAbrenConSuBotonYCierranConVolver()
    {
        using var s = new Sala();
        Assert.Contains("CRÉDITOS", s.Textos());
        // The size passed here has to match Sala's default window, or the click misses the button.
        s.Clic(Pantallas.RectCreditos(1280, 720));
        Assert.True(Pantallas.creditos);
        Assert.True(Pantallas.Bloquea(s.Controles));
        s.Cuadros(1);
        var textos = s.Textos();
        // The whole list is compared, so a HUD label left under the page would fail here.
        Assert.Equal(new[] { "CRÉDITOS", Pantallas.TextoCreditos, "VOLVER" }, textos);
        // Under the page the car gets nothing, and the HUD is not drawn.
        s.Motor.Input.SetKey(Key.Up, true);
        s.Cuadros(3);
        Assert.Equal(0f, s.Carro.acelerador);
        Assert.DoesNotContain("CÁM", textos);
        // Esc does not pause behind it.
        Assert.Equal("VOLVER", s.Enfocado());
        s.Tecla(Key.Enter);
        Assert.False(Pantallas.creditos);
        Assert.False(s.Pausa.abierta);
        s.Cuadros(1);
        // Up has been held since before the page closed, so the throttle returns without a new
        // press.
        Assert.Equal(1f, s.Carro.acelerador);
        Assert.Contains("CRÉDITOS", s.Textos());
    }

    [Theory]
    [InlineData("esc")]
    [InlineData("este")]
    [InlineData("sur")]
    [InlineData("raton")]
    public void VolverConTeclaMandoORaton(string como)
    {
        using var s = new Sala();
        Pantallas.creditos = true;
        s.Cuadros(2);
        switch (como)
        {
            case "esc": s.Tecla(Key.Escape); break;
            case "este": s.Boton(GamepadButton.East); break;
            case "sur": s.Boton(GamepadButton.South); break;
            case "raton":
                // VOLVER is found as the last texture of the pass; a texture drawn after it
                // elsewhere on the page would move this click.
                var volver = s.Motor.Gui.Commands.Last(c => c.Kind == GuiCommandKind.Texture).Rect;
                s.Clic(volver);
                break;
        }
        Assert.False(Pantallas.creditos);
        // One Esc must only close the page: if the pause menu read the same press, it would be
        // open here.
        Assert.False(s.Pausa.abierta);
    }

    [Fact]
    public void ElMenuDePausaTambienLlevaALosCreditos()
    {
        using var s = new Sala();
        s.Tecla(Key.Escape);
        Assert.True(s.Pausa.abierta);
        Assert.Equal(new[] { "CONTINUAR", "PANTALLA COMPLETA", "VOLUMEN", "CRÉDITOS", "SALIR DEL JUEGO" }, s.Pausa.entradas.Select(e => e.texto));
        // Three steps down from CONTINUAR, the first entry, reach CRÉDITOS, the fourth.
        s.Tecla(Key.Down);
        s.Tecla(Key.Down);
        s.Tecla(Key.Down);
        s.Tecla(Key.Enter);
        Assert.True(Pantallas.creditos);
        Assert.False(s.Pausa.abierta);
        // The credits page leaves time running, so going there from the pause has to restore the
        // scale.
        Assert.Equal(1f, s.Motor.Time.Scale);
        // The Enter that chose it does not also press VOLVER.
        s.Cuadros(2);
        Assert.True(Pantallas.creditos);
        Assert.Contains(Pantallas.TextoCreditos, s.Textos());
    }

    [Fact]
    public void ConLaEleccionDeGiroNoHayBotonDeCreditos()
    {
        // With no "giro" preference stored, the controls start by asking for one.
        using var s = new Sala(giro: null);
        Assert.True(s.Controles.eligiendo);
        // Bloquea also covers the choice screen, whereas Pagina is true only for the pages
        // themselves.
        Assert.True(Pantallas.Bloquea(s.Controles));
        Assert.False(Pantallas.Pagina);
        Assert.DoesNotContain("CRÉDITOS", s.Textos());
        s.Clic(Pantallas.RectCreditos(1280, 720));
        Assert.False(Pantallas.creditos);

        // Chosen with Enter, then opened with G and left with Esc: the frame of the key still shows
        // only the choice screen, and the button comes back on the next one.
        foreach (var (abrir, cerrar) in new[] { (Key.None, Key.Enter), (Key.G, Key.Escape) })
        {
            // The first round passes Key.None because the choice is already open.
            if (abrir != Key.None) s.Tecla(abrir);
            Assert.True(s.Controles.eligiendo);
            // The key is set by hand because Tecla runs a second frame on release, which would
            // hide the frame under test.
            s.Motor.Input.SetKey(cerrar, true);
            s.Cuadros(1);
            s.Motor.Input.SetKey(cerrar, false);
            Assert.False(s.Controles.eligiendo);
            var textos = s.Textos();
            Assert.Contains(Controles.Titulo, textos);
            Assert.DoesNotContain("CRÉDITOS", textos);
            s.Cuadros(1);
            textos = s.Textos();
            Assert.DoesNotContain(Controles.Titulo, textos);
            Assert.Contains("CRÉDITOS", textos);
        }
    }

    [Fact]
    public void LaActualizacionObligatoriaTapaTodoYNoTieneSalida()
    {
        using var s = new Sala();
        Pantallas.creditos = true;
        s.Cuadros(1);
        // The first Esc is spent on closing the credits, so pausing takes a second one.
        s.Tecla(Key.Escape);
        Assert.False(Pantallas.creditos);
        s.Tecla(Key.Escape);
        Assert.True(s.Pausa.abierta);
        // An update found while paused (or on the credits) takes over at once.
        Actualizador.Disponible = true;
        Actualizador.NombreNueva = "1.6";
        Actualizador.Novedades = "Más calles.";
        s.Cuadros(1);
        Assert.False(s.Pausa.abierta);
        Assert.Equal(1f, s.Motor.Time.Scale);
        var textos = s.Textos();
        // Reiniciar's initial estado is kept, which is why the last label is TextoPreparando and
        // no button follows.
        Assert.Equal(new[] { "ACTUALIZACIÓN OBLIGATORIA", "Versión 1.6  ·  tienes la 1.5", "Más calles.", Pantallas.TextoPreparando }, textos);

        // Up stays down through all the presses below, so the zero throttle at the end shows that
        // the page withholds it.
        s.Motor.Input.SetKey(Key.Up, true);
        foreach (var k in new[] { Key.Escape, Key.Enter, Key.G, Key.Tab, Key.Space })
        {
            s.Tecla(k);
            Assert.False(s.Pausa.abierta);
            Assert.False(s.Controles.eligiendo);
            Assert.False(Pantallas.creditos);
        }
        s.Boton(GamepadButton.Start);
        s.Clic(Pantallas.RectCreditos(1280, 720));
        Assert.False(s.Pausa.abierta);
        Assert.False(Pantallas.creditos);
        Assert.Equal(0f, s.Carro.acelerador);
        // Identical labels show that no key, button or click changed the page.
        Assert.Equal(textos, s.Textos());
    }

    /// <summary>
    /// The label rounds to a whole percentage, 37.6 to 38 but 12.5 to 12, while the bar uses the
    /// exact fraction and is never narrower than 2 %: at 0.005 it fills 0.02 of 716.8, about 14.3
    /// pixels.
    /// </summary>
    [Theory]
    [InlineData(0.005f, "Descargando…  0 %", 0.02f)]
    [InlineData(0.376f, "Descargando…  38 %", 0.376f)]
    [InlineData(0.125f, "Descargando…  12 %", 0.125f)]
    [InlineData(1f, "Descargando…  100 %", 1f)]
    public void LaBarraYElPorcentaje(float progreso, string texto, float llenado)
    {
        using var s = new Sala();
        Actualizador.Disponible = true;
        Actualizador.estado = Actualizador.Estado.Descargando;
        Actualizador.Progreso = progreso;
        s.Cuadros(1);
        Assert.Contains(texto, s.Textos());
        var cajas = s.Motor.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Box).ToList();
        // The track is drawn just before its fill, so they are the last two boxes; another box
        // drawn later would break both checks.
        var pista = cajas[^2].Rect;
        Assert.Equal(new Rect(0.22f * 1280, 0.55f * 720 + 70, 0.56f * 1280, 21), pista);
        Assert.Equal(pista.Width * llenado, cajas[^1].Rect.Width, 2);
        Assert.DoesNotContain(s.Textos(), t => t is "REINTENTAR" or "INSTALAR");
    }

    [Fact]
    public void EnErrorReintentarYElNavegadorConLasTeclas()
    {
        using var s = new Sala();
        Actualizador.Disponible = true;
        Actualizador.estado = Actualizador.Estado.Error;
        Actualizador.Url = "https://ejemplo.co/tivolo/apk/Vialuz-linux-x64.tar.gz";
        Actualizador.sha = "";
        s.Cuadros(2);
        // Skip(2) drops the title and the version line; Novedades is not set, so no notes come
        // between.
        Assert.Equal(new[] { Pantallas.TextoFallo, "REINTENTAR", "DESCARGAR EN EL NAVEGADOR" }, s.Textos().Skip(2));
        Assert.Equal("REINTENTAR", s.Enfocado());
        s.Tecla(Key.Down);
        Assert.Equal("DESCARGAR EN EL NAVEGADOR", s.Enfocado());
        s.Tecla(Key.Enter);
        // Sala points Actualizador.abrir at this list, so the address is recorded and no browser
        // starts.
        Assert.Equal(new[] { Actualizador.Url }, s.Abiertos);
        s.Tecla(Key.Up);
        Assert.Equal("REINTENTAR", s.Enfocado());
        // REINTENTAR tries again: with no digest it is refused and says why.
        s.Tecla(Key.Enter);
        Assert.Equal(Actualizador.TextoSinHuella, Actualizador.Detalle);
        Assert.Contains(Actualizador.TextoSinHuella, s.Textos());
        // Back does not leave the page.
        s.Tecla(Key.Escape);
        s.Boton(GamepadButton.East);
        Assert.Contains("ACTUALIZACIÓN OBLIGATORIA", s.Textos());
    }

    /// <summary>
    /// Once the package is ready, INSTALAR is the only button, with neither a retry nor a way back.
    /// </summary>
    [Fact]
    public void ListaOfreceInstalar()
    {
        using var s = new Sala();
        Actualizador.Disponible = true;
        Actualizador.estado = Actualizador.Estado.Lista;
        s.Cuadros(2);
        Assert.Equal(new[] { Pantallas.TextoLista, "INSTALAR" }, s.Textos().Skip(2));
    }
}

/// <summary>
/// Requires the pages to allocate nothing per frame once warm. The counter covers the calling
/// thread alone, which is the one that runs Motor.Frame.
/// </summary>
[Collection("Solos")]
public class AsignacionPaginasTests
{
    [Theory]
    [InlineData("hud")]
    [InlineData("creditos")]
    [InlineData("descargando")]
    [InlineData("error")]
    public void UnCuadroConLasPaginasNoReservaMemoria(string pagina)
    {
        using var s = new Sala();
        s.Controles.mapa = new Texture2D(8, 8);
        Pantallas.creditos = pagina == "creditos";
        if (pagina is "descargando" or "error")
        {
            Actualizador.Disponible = true;
            Actualizador.NombreNueva = "1.6";
            Actualizador.Novedades = "Más calles.";
            Actualizador.estado = pagina == "error" ? Actualizador.Estado.Error : Actualizador.Estado.Descargando;
        }
        // These frames absorb one-time allocations, such as caches filled on first use, before the
        // count starts.
        s.Cuadros(30);
        long antes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            // The bar moves, the focus and the mouse go about.
            Actualizador.Progreso = i / 60f;
            // Tab goes down on even frames and up on odd ones, giving 30 separate presses.
            s.Motor.Input.SetKey(Key.Tab, i % 2 == 0);
            s.Motor.Input.MousePosition = new Vec2(100 + 10 * i, 300);
            s.Cuadros(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - antes);
    }
}
