using System.Diagnostics;

namespace Vialuz.Tests.Game;

/// <summary>Starts the real game in a hidden window and looks at the frames it saves.</summary>
[Collection("Juegos")]
public class HumoTests
{
    static string Ejecutable => Path.Combine(AppContext.BaseDirectory, "Vialuz");

    /// <summary>
    /// Runs the game; a virtual display now and then refuses the window (exit code 2, nothing
    /// drawn, or the window library failing to start and taking the process down), and then the
    /// game is started again.
    /// </summary>
    internal static (int codigo, string errores) Jugar(string prefs, string capturas, string cuadros, int salir, params string[] mas)
    {
        var r = UnaVez(prefs, capturas, cuadros, salir, mas);
        for (int intento = 1; intento < 3 && Rechazada(r); intento++)
        {
            Thread.Sleep(200);
            r = UnaVez(prefs, capturas, cuadros, salir, mas);
        }
        return r;
    }

    static bool Rechazada((int codigo, string errores) r) =>
        r.codigo == 2 || r.errores.Contains("Failed to initialize GLFW", StringComparison.Ordinal);

    static (int codigo, string errores) UnaVez(string prefs, string capturas, string cuadros, int salir, string[] mas)
    {
        var (codigo, errores, salida) = Proceso.Correr(Ejecutable,
            ["--oculta", "--capturas", capturas, "--cuadros", cuadros, "--salir-tras", salir.ToString(), .. mas],
            new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = prefs, ["XDG_PICTURES_DIR"] = capturas },
            TimeSpan.FromMinutes(3));
        // The window library's warnings come on standard output.
        return (codigo, errores + salida);
    }

    /// <summary>A store for the game under <paramref name="prefs"/> (its XDG_CONFIG_HOME) holding the mountain and, when given, the steering.</summary>
    internal static void Tienda(string prefs, string? giro)
    {
        var tienda = new Preferences(Path.Combine(prefs, "vialuz"));
        tienda.SetString("mapa", "montana");
        if (giro != null) tienda.SetString("giro", giro);
        tienda.Save();
    }

    static bool Blanco(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;
    static bool Negro(Raylib_cs.Color c) => c.R < 10 && c.G < 10 && c.B < 10;

    [SkippableFact]
    public void LaMontanaArrancaMuestraLaCargaYLuegoElMundo()
    {
        Ventana.Exigida();
        using var prefs = new Carpeta();
        using var capturas = new Carpeta();
        // The steering is chosen, so no choice screen covers the world.
        Tienda(prefs.Ruta, "botones");

        var (codigo, errores) = Jugar(prefs.Ruta, capturas.Ruta, "1,2,12", 12);
        Assert.True(codigo == 0, $"exit code {codigo}: {errores}");

        foreach (int n in new[] { 1, 2 })
        {
            var carga = new Cuadro(capturas[$"cuadro-{n:D4}.png"]);
            Assert.Equal((1280, 720), (carga.Ancho, carga.Alto));
            Assert.True(carga.Fraccion(Negro) > 0.9, "the loading screen is black");
            // "Cargando…" in white, centred.
            var caja = carga.Caja(Blanco);
            Assert.NotNull(caja);
            var (x0, y0, x1, y1) = caja.Value;
            Assert.InRange((x0 + x1) / 2, 600, 680);
            Assert.InRange((y0 + y1) / 2, 320, 400);
            Assert.InRange(x1 - x0, 150, 500);
            Assert.InRange(y1 - y0, 25, 80);
        }

        var mundo = new Cuadro(capturas["cuadro-0012.png"]);
        Assert.True(mundo.Fraccion(Negro) < 0.05, "after the build the world is drawn, not the loading screen");
        Assert.True(mundo.ColoresDistintos() > 8, "the world frame is not a flat colour");
        // Sky above, lighter towards the horizon.
        Assert.True(mundo[640, 5].B > mundo[640, 5].R + 40, "the sky is blue");
        Assert.Equal(3, Directory.GetFiles(capturas.Ruta, "cuadro-*.png").Length);
    }

    [Fact]
    public void SinPantallaFallaConUnMensajeClaro()
    {
        var inicio = new ProcessStartInfo(Ejecutable) { RedirectStandardError = true, RedirectStandardOutput = true };
        inicio.Environment.Remove("DISPLAY");
        inicio.Environment.Remove("WAYLAND_DISPLAY");
        using var proceso = Process.Start(inicio)!;
        string errores = proceso.StandardError.ReadToEnd();
        Assert.True(proceso.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Equal(2, proceso.ExitCode);
        Assert.Contains("DISPLAY", errores);
    }
}
