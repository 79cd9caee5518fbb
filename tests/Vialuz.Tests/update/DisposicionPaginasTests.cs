namespace Vialuz.Tests.Update;

/// <summary>
/// The pages at four window sizes: their pieces on screen and apart, every label's text fitting
/// its box, and the CRÉDITOS button clear of the HUD's own pieces.
/// </summary>
[Collection("Mundo")]
public class DisposicionPaginasTests
{
    public static readonly TheoryData<int, int, string> Casos = Combinar(
        new[] { (800, 600), (1280, 720), (1920, 1080), (720, 1280) }, "hud", "creditos", "descargando", "error", "lista");

    static TheoryData<int, int, string> Combinar((int, int)[] tamanos, params string[] pantallas)
    {
        var d = new TheoryData<int, int, string>();
        foreach (var (w, h) in tamanos)
            foreach (var p in pantallas) d.Add(w, h, p);
        return d;
    }

    [Theory]
    [MemberData(nameof(Casos))]
    public void NadaSeSaleNiSeMontaNiSeDesborda(int w, int h, string pagina)
    {
        using var s = new Sala(ancho: w, alto: h);
        s.Controles.mapa = new Texture2D(8, 8);
        if (pagina == "creditos") Pantallas.creditos = true;
        if (pagina is "descargando" or "error" or "lista")
        {
            Actualizador.Disponible = true;
            Actualizador.NombreNueva = "1.6";
            // As long as the manifest allows, to see it fit.
            Actualizador.Novedades = string.Join(" ", Enumerable.Repeat("Nuevas calles en Chapinero y mejor tráfico.", 10));
            Actualizador.estado = pagina switch { "descargando" => Actualizador.Estado.Descargando, "error" => Actualizador.Estado.Error, _ => Actualizador.Estado.Lista };
            Actualizador.Progreso = 0.42f;
            Actualizador.Detalle = Actualizador.TextoSinConexion;
        }
        s.Cuadros(2);
        var piezas = s.Pantallas.piezas.ToList();
        if (pagina == "hud")
        {
            // The HUD's own unit, not the pages' whole one.
            var c = s.Controles;
            float uh = MathF.Min(w, h) / 100f;
            Assert.Single(piezas);
            piezas.Add(("minimapa", new Rect(2.2f * uh, 12.2f * uh, 31.6f * uh, 31.6f * uh)));
            foreach (var b in new[] { Boton.Camara, Boton.Rescate, Boton.Giro }) piezas.Add((b.ToString(), c.rects[(int)b]));
            piezas.Add(("velocímetro", c.dial));
            piezas.Add(("leyenda", c.cajaLeyenda));
        }

        foreach (var (nombre, r) in piezas)
            Assert.True(r.X >= -0.01f && r.Y >= -0.01f && r.XMax <= w + 0.01f && r.YMax <= h + 0.01f, $"{nombre} {r} leaves the {w}×{h} screen");
        for (int i = 0; i < piezas.Count; i++)
            for (int j = i + 1; j < piezas.Count; j++)
                Assert.False(Cortan(piezas[i].r, piezas[j].r), $"{piezas[i].nombre} {piezas[i].r} overlaps {piezas[j].nombre} {piezas[j].r}");

        var gui = s.Motor.Gui;
        var mias = gui.Commands.Where(c => c.Depth == s.Pantallas.GuiDepth).ToList();
        Assert.NotEmpty(mias);
        foreach (var cmd in mias.Where(c => c.Kind == GuiCommandKind.Label))
        {
            var t = gui.MeasureText(cmd.Text!, cmd.Style!, cmd.Rect.Width);
            int sz = cmd.Style!.FontSize;
            float alto = (t.Lines - 1) * TextMetrics.LineHeight(sz) + 0.75f * sz;
            Assert.True(t.Width <= cmd.Rect.Width + 0.5f && alto <= cmd.Rect.Height + 0.5f,
                $"\"{cmd.Text}\" ({t.Width:0}×{alto:0} at {sz} px) does not fit its {cmd.Rect.Width:0}×{cmd.Rect.Height:0} box");
            Assert.True(sz >= Rotulo.Minimo, $"\"{cmd.Text}\" at {sz} px");
        }
        if (pagina != "hud")
        {
            // The whole window is covered, so nothing of the game shows through.
            Assert.Equal(new Rect(0, 0, w, h), mias[0].Rect);
            Assert.True(mias[0].Color.A >= 0.9f);
        }
    }

    static bool Cortan(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.01f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.01f;
}
