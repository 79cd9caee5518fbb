namespace Vialuz.Tests.Game;

/// <summary>The real game's desktop keys in a hidden window: F12, the pause menu and leaving by it.</summary>
[Collection("Juegos")]
public class EscritorioTests
{
    static bool Blanco(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;

    [SkippableFact]
    public void F12GuardaYAvisaYSalirDelJuegoTerminaBien()
    {
        Ventana.Exigida();
        using var prefs = new Carpeta();
        using var capturas = new Carpeta();
        HumoTests.Tienda(prefs.Ruta, "botones");

        // F12 at 12; Esc at 20 opens the menu; ↑ from CONTINUAR goes round to SALIR DEL JUEGO; Enter at 24.
        var (codigo, errores) = HumoTests.Jugar(prefs.Ruta, capturas.Ruta, "14,21,60", 200,
            "--paso", "0.05", "--guion", "12:toca F12;20:toca Escape;22:toca Up;24:toca Enter");
        Assert.True(codigo == 0, $"exit code {codigo}: {errores}");
        Assert.DoesNotContain("Exception", errores);

        // The screenshot went to the pictures folder (XDG_PICTURES_DIR here) and was announced top left.
        Assert.Single(Directory.GetFiles(capturas.Ruta, "vialuz-*.png"));
        var aviso = new Cuadro(capturas["cuadro-0014.png"]);
        Assert.True(aviso.Contar(Blanco, 22, 22, 900, 79) > 300, "the notice is written over the minimap");

        // The pause menu: its title in white over a darkened world.
        var pausa = new Cuadro(capturas["cuadro-0021.png"]);
        Assert.True(pausa.Contar(Blanco, 540, 86, 740, 150) > 500, "PAUSA is written at the top");

        // Left at frame 24, long before 60 and the harness's own 200.
        Assert.False(File.Exists(capturas["cuadro-0060.png"]));
    }
}
