namespace Vialuz.Tests.Game;

/// <summary>
/// The real game on the mountain with a fresh store: the steering choice is clicked, the car is
/// driven on scripted keys and the camera button cycles the three views. Every frame advances
/// 0.1 s, so the frame numbers below mean the same moments on any machine.
/// </summary>
[Collection("Juegos")]
public class ConduccionTests
{
    static bool Blanco(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;
    static bool Ambar(Raylib_cs.Color c) => c.R > 200 && c.G is > 120 and < 190 && c.B < 90;
    static bool Pintura(Raylib_cs.Color c) => c.R > 70 && c.R > 2 * c.G && c.R > 2 * c.B;

    static double Diferencia(Cuadro a, Cuadro b, int y0, int y1)
    {
        int distintos = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < a.Ancho; x += 2)
            {
                total++;
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30) distintos++;
            }
        return distintos / (double)total;
    }

    [SkippableFact]
    public void SeEligeElGiroSeConduceYSeCambiaDeVista()
    {
        Ventana.Exigida();
        using var prefs = new Carpeta();
        using var capturas = new Carpeta();
        HumoTests.Tienda(prefs.Ruta, giro: null);

        // 1280 × 720: u = 7.2; "CON EL TECLADO" spans x 179..611, y 259..475.
        var (codigo, errores) = HumoTests.Jugar(prefs.Ruta, capturas.Ruta, "6,20,60,66,72", 72,
            "--paso", "0.1", "--guion", "8:clic 395 367;12:+Up;61:toca C;67:toca C");
        Assert.True(codigo == 0, $"exit code {codigo}: {errores}");
        Assert.DoesNotContain("Exception", errores);

        // The choice screen: dark, its title in white at the top, the two dark buttons.
        var eleccion = new Cuadro(capturas["cuadro-0006.png"]);
        Assert.True(eleccion.Contar(Blanco, 300, 70, 980, 130) > 2000, "the title is written in white");
        foreach (var (x, y) in new[] { (250, 300), (1030, 300) })
            Assert.True(eleccion[x, y].R < 70 && eleccion[x, y].G < 70, $"the button at ({x}, {y}) is a dark box");
        Assert.Equal("botones", new Preferences(Path.Combine(prefs.Ruta, "vialuz")).GetString("giro"));

        // Driving: the HUD is up, no touch pedals on a desktop, so the dial's speed box is amber in
        // the bottom-right corner and the key legend is written along the bottom; the view has moved on.
        var arranque = new Cuadro(capturas["cuadro-0020.png"]);
        var cerca = new Cuadro(capturas["cuadro-0060.png"]);
        Assert.True(cerca.Contar(Ambar, 1095, 618, 1205, 660) > 2000, "the speed box under the dial");
        Assert.True(cerca.Contar(Ambar, 560, 615, 720, 665) < 100, "nothing amber at the bottom centre");
        Assert.True(cerca.Contar(Blanco, 30, 668, 900, 690) > 300, "the key legend is written along the bottom");
        Assert.True(Diferencia(arranque, cerca, 0, 330) > 0.15, "the buildings along the road have gone by");

        // Far chase: the car is smaller than near; the bonnet view fills the bottom with paint.
        var lejos = new Cuadro(capturas["cuadro-0066.png"]);
        var capo = new Cuadro(capturas["cuadro-0072.png"]);
        int pinturaCerca = cerca.Contar(Pintura, 400, 330, 880, 480);
        int pinturaLejos = lejos.Contar(Pintura, 400, 330, 880, 480);
        Assert.True(pinturaLejos < 0.8 * pinturaCerca, $"the far view shows less of the car ({pinturaLejos} against {pinturaCerca})");
        Assert.True(capo.Contar(Pintura, 0, 520, 1280, 720) > 60000, "the bonnet fills the bottom of the view");
    }
}
