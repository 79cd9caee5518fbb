using Vialuz.Tests.Control;

namespace Vialuz.Tests.Update;

/// <summary>
/// The pages at four window sizes: their pieces on screen and apart, every label's text fitting
/// its box, and the CRÉDITOS button clear of the HUD's own pieces.
/// </summary>
[Collection("Mundo")]
public class DisposicionPaginasTests
{
    public static readonly TheoryData<int, int, string> Casos = Disposicion.Casos("hud", "creditos", "descargando", "error", "lista");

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

        Disposicion.EnPantallaYSeparadas(piezas, w, h);

        var gui = s.Motor.Gui;
        var mias = gui.Commands.Where(c => c.Depth == s.Pantallas.GuiDepth).ToList();
        Assert.NotEmpty(mias);
        foreach (var cmd in mias.Where(c => c.Kind == GuiCommandKind.Label)) Disposicion.TextoCabe(gui, cmd, cmd.Text!);
        if (pagina != "hud")
        {
            // The whole window is covered, so nothing of the game shows through.
            Assert.Equal(new Rect(0, 0, w, h), mias[0].Rect);
            Assert.True(mias[0].Color.A >= 0.9f);
        }
    }
}
