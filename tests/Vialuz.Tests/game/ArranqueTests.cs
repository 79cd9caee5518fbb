namespace Vialuz.Tests.Game;

[Collection("Solos")]
public class ArranqueTests
{
    [Fact]
    public void EnLaMontanaDosCuadrosDeCargaYLuegoElMundo()
    {
        using var p = new Partida("montana");
        for (int cuadro = 1; cuadro <= 2; cuadro++)
        {
            p.Cuadros(1);
            var cmds = p.Motor.Gui.Commands;
            Assert.Equal(GuiCommandKind.Box, cmds[0].Kind);
            Assert.Equal(new Rect(0, 0, 1280, 720), cmds[0].Rect);
            Assert.Equal(Rgba.Black, cmds[0].Color);
            var etiqueta = p.Etiqueta()!.Value;
            Assert.Equal("Cargando…", etiqueta.Text);
            Assert.Equal(720 / 14, etiqueta.Style!.FontSize);
            Assert.True(etiqueta.Style.Bold);
            Assert.Equal(TextAnchor.MiddleCenter, etiqueta.Style.Alignment);
            Assert.Null(p.Motor.Scene.Find("Mundo"));
            Assert.True(p.Juego.cargando);
        }
        Assert.Same(p.Juego, Vialuz.Juego.yo);

        p.Cuadros(1);
        Assert.False(p.Juego.cargando);
        Assert.Empty(p.Motor.Gui.Commands);
        Assert.Equal(60, p.Motor.Screen.TargetFrameRate);
        Assert.False(p.Motor.Screen.AllowSleep);
        Assert.Equal(0.01f, p.Motor.Time.FixedDelta);
        Assert.Equal(140f, p.Motor.Quality.ShadowDistance);

        var mundo = p.Juego.mundo!;
        Assert.Equal("montana", mundo.nombreMapa);
        Assert.Same(mundo, p.Motor.Scene.Find("Mundo")!.GetComponent<Mundo>());
        Assert.Equal(["Sprint de la Montaña", "Autopista del Oriente", "Gran Vuelta"], mundo.eventos.Select(e => e.nombre));
        Assert.True(mundo.via.Count > 2000);
        Assert.NotNull(mundo.reflejos);
        Assert.Same(mundo.sol, p.Motor.Scene.RenderSettings.Sun);

        var camara = p.Motor.Scene.Find("Camara")!;
        var cam = camara.GetComponent<Camera>()!;
        Assert.NotNull(camara.GetComponent<AudioListener>());
        Assert.Equal(2600f, cam.FarClip);
        Assert.Equal(0.15f, cam.NearClip);
        Assert.True(cam.AllowMsaa);
        // The view stands near the start at (0, −150), facing along the road (north there).
        Assert.InRange(camara.Transform.Position.Z, -170f, -140f);
        Assert.True(camara.Transform.Forward.Z > 0.9f);
    }

    /// <summary>
    /// Frame lengths from a fast machine to a very slow one: the probe follows game time, so the
    /// captures stay 1.2 s apart whatever the frame rate.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void LaSondaSigueAlJugadorCadaUnoPuntoDosSegundos(float cuadro)
    {
        using var p = new Partida("montana");
        p.Cuadros(2);
        Assert.Null(p.Juego.mundo);
        // The world and the car arrive together in frame 3, after that frame's update: only the
        // build's own capture so far.
        p.Cuadros(1);
        var sonda = p.Juego.mundo!.reflejos!;
        var carro = p.Juego.jugador!;
        Assert.Equal(1, sonda.RenderRequests);

        // The car drives off, so a probe left behind or placed from a stale pose shows.
        carro.AddComponent<Arnes.Conductor>().guion = [(0f, "a")];
        var pedidos = new List<float>();
        Vec3 inicio = carro.Transform.Position;
        var reloj = p.Motor.Time;
        while (reloj.Now < 6f)
        {
            int antes = sonda.RenderRequests;
            HeadlessHost.RunFrames(p.Motor, 1, cuadro);
            if (sonda.RenderRequests == antes) continue;
            Assert.Equal(antes + 1, sonda.RenderRequests);
            pedidos.Add(reloj.Now);
            Vec3 esperado = carro.Transform.Position + new Vec3(0, 1.5f, 0);
            Assert.True(Vec3.Distance(esperado, sonda.Transform.Position) < 1e-3f, $"{sonda.Transform.Position} vs {esperado}");
        }
        Assert.True(Vec3.Distance(inicio, carro.Transform.Position) > 10f, "the car drove");
        // The first frame with the car asks at once; then one request per 1.2 s.
        Assert.True(pedidos[0] <= 3 * cuadro + cuadro + 1e-4f, $"first request at {pedidos[0]}");
        for (int i = 1; i < pedidos.Count; i++)
            Assert.InRange(pedidos[i] - pedidos[i - 1], 1.2f, 1.2f + cuadro + 1e-3f);
        Assert.InRange(pedidos.Count, (int)((6f - pedidos[0]) / (1.2f + cuadro)), (int)((6f - pedidos[0]) / 1.2f) + 1);

        // Paused, game time stands still and so does the probe.
        int quietos = sonda.RenderRequests;
        reloj.Scale = 0f;
        HeadlessHost.RunFrames(p.Motor, (int)(3f / cuadro), cuadro);
        Assert.Equal(quietos, sonda.RenderRequests);
        reloj.Scale = 1f;

        // Without a player car nothing moves or asks.
        p.Juego.jugador = null;
        Vec3 donde = sonda.Transform.Position;
        HeadlessHost.RunFrames(p.Motor, (int)(3f / cuadro), cuadro);
        Assert.Equal(quietos, sonda.RenderRequests);
        Assert.Equal(donde, sonda.Transform.Position);
    }

    [Fact]
    public void SinMapaGuardadoArrancaEnBogota()
    {
        float tamAntes = Mundo.Tam;
        try
        {
            using var p = new Partida(mapa: null);
            p.Cuadros(1);
            Assert.Equal("Cargando Bogotá…\nChapinero y la Zona T", p.Etiqueta()!.Value.Text);
            p.Cuadros(2);
            Assert.False(p.Juego.cargando);
            var mundo = p.Juego.mundo!;
            Assert.Equal("bogota", mundo.nombreMapa);
            Assert.Equal(1700f, p.Motor.Scene.Find("Camara")!.GetComponent<Camera>()!.FarClip);
            // The player starts where the second race starts, Calle 85 con Carrera 15, on the route
            // just past the corner.
            Vec3 pos = p.Juego.jugador!.rb!.Position;
            Vec2 salida = mundo.eventos[1].salida;
            Assert.True(Vec2.Distance(new Vec2(pos.X, pos.Z), salida) < 25f, $"{pos} vs {salida}");
        }
        finally { Mundo.Tam = tamAntes; }
    }

    [Theory]
    [InlineData("BOG0 no es un mapa", "No se pudo cargar el mapa de Bogotá: el archivo está dañado. Vuelve a instalar Vialuz para reponerlo.", "IOException: Mapa de Bogotá dañado")]
    [InlineData(null, "No se pudo cargar el mapa de Bogotá: falta un archivo del juego. Vuelve a instalar Vialuz para reponerlo.", "MissingResourceException: Resource \"Mapas/bogota\" not found")]
    public void UnMapaDeBogotaDanadoOAusenteLoDiceEnEspanolYDejaElDetalleEnElRegistro(string? contenido, string mensaje, string detalle)
    {
        using var recursos = new Carpeta();
        Directory.CreateDirectory(recursos["Mapas"]);
        if (contenido != null) File.WriteAllText(Path.Combine(recursos["Mapas"], "bogota.bytes"), contenido);
        using var p = new Partida("bogota", recursos.Ruta);
        var registro = new List<string>();
        p.Motor.Log.Sink = registro.Add;
        p.Cuadros(5);
        Assert.True(p.Juego.cargando);
        Assert.Equal(mensaje, p.Juego.fallo);
        Assert.Contains(registro, l => l.Contains(detalle, StringComparison.Ordinal));
        // The player's sentence is on the loading screen.
        Assert.Contains(p.Motor.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text == mensaje);
    }

    [Fact]
    public void RecargarVuelveAEmpezarYConservaLasPreferencias()
    {
        using var p = new Partida("montana");
        p.Cuadros(3);
        var primero = p.Juego;
        Vialuz.Juego.Mapa = "bogota";
        Assert.Equal("bogota", new Preferences(Preferences.Shared.Folder).GetString("mapa"));
        p.Motor.Scene.Reload();
        p.Cuadros(2); // the reload happens at the end of the first
        Assert.NotSame(primero, p.Juego);
        Assert.Null(p.Motor.Scene.Find("Mundo"));
        Assert.Equal("Cargando Bogotá…\nChapinero y la Zona T", p.Etiqueta()!.Value.Text);
        Assert.Same(p.Juego, Vialuz.Juego.yo);
    }

    [Fact]
    public void ElMapaCaeEnBogotaSiLaTiendaFalla()
    {
        var antes = Preferences.Shared;
        try
        {
            // A store whose folder is a file: reads fall back, writes are swallowed.
            using var dir = new Carpeta();
            File.WriteAllText(dir["archivo"], "");
            Preferences.Shared = new Preferences(dir["archivo"]);
            Assert.Equal("bogota", Vialuz.Juego.Mapa);
            Vialuz.Juego.Mapa = "montana";
        }
        finally { Preferences.Shared = antes; }
    }
}
