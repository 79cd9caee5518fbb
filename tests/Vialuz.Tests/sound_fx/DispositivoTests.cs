using Vialuz.Sonido;
using Vialuz.Tests.Game;

namespace Vialuz.Tests.SoundFx;

/// <summary>
/// The real game through a real sound server: a null sink stands in for the sound card and its
/// monitor is recorded. Without a server the game must start as well, silently, saying so once.
/// </summary>
[Collection("Juegos")]
public class DispositivoTests
{
    static string Ejecutable => Path.Combine(AppContext.BaseDirectory, "Vialuz");
    const int Hz = 48000;

    static (int codigo, string errores) Jugar(Carpeta prefs, Dictionary<string, string?> entorno, params string[] args)
    {
        var tienda = new Preferences(Path.Combine(prefs.Ruta, "vialuz"));
        tienda.SetString("giro", "botones");
        tienda.Save();
        entorno["XDG_CONFIG_HOME"] = prefs.Ruta;
        // A virtual display now and then refuses the window; then the game is started again.
        for (int intento = 1; ; intento++)
        {
            var (codigo, errores, salida) = Proceso.Correr(Ejecutable, ["--oculta", "--mapa", "montana", "--tamano", "400x300", "--sin-hud", .. args],
                entorno, TimeSpan.FromMinutes(4));
            bool rechazada = codigo == 2 || errores.Contains("Failed to initialize GLFW", StringComparison.Ordinal);
            if (!rechazada || intento == 3) return (codigo, errores + salida);
            Thread.Sleep(200);
        }
    }

    [SkippableFact]
    public void ConServidorSeOyeElMotorSubirYLaPausaLoCalla()
    {
        Vialuz.Tests.Ventana.Exigida();
        using var servidor = ServidorSonido.Abrir(out string porQue);
        Skip.If(servidor == null, porQue);
        using var prefs = new Carpeta();
        using var grabado = new Carpeta();
        int codigo;
        string errores;
        // Idle for 5 s of game time, then throttle against both brakes: the clutch holds the
        // engine at 900 + 3200 rpm. At frame 190 Esc opens the pause menu; the game ends at 260.
        using (servidor!.Grabar(grabado["monitor.raw"]))
        {
            Thread.Sleep(300);
            (codigo, errores) = Jugar(prefs, new() { ["PULSE_SERVER"] = servidor.Direccion },
                "--paso", "0.05", "--conducir", "0:,5:afm", "--guion", "190:toca Escape", "--salir-tras", "260");
        }
        Assert.True(codigo == 0, $"exit code {codigo}: {errores}");
        Assert.DoesNotContain("sound off", errores);
        Assert.DoesNotContain("Exception", errores);

        var x = Senal.Crudo(grabado["monitor.raw"]);
        const int Ventana = Hz / 4;
        var rms = new List<double>();
        for (int i = 0; i + Ventana * 2 <= x.Length; i += Ventana * 2) rms.Add(Senal.Rms(x.AsSpan(i, Ventana * 2), 2));
        ReadOnlySpan<float> Trozo(int v) => x.AsSpan(v * Ventana * 2, Ventana * 2);
        int primera = rms.FindIndex(r => r > 0.003);
        int ultimaFuerte = rms.FindLastIndex(r => r > 0.05);
        Assert.True(primera >= 0 && ultimaFuerte > primera + 4, $"the recording holds the engine: {string.Join(" ", rms.Select(r => r.ToString("F3")))}");

        // Idle: 900 rpm, 45 firings a second; both channels alike (the car is straight ahead). Taken
        // halfway through the idle, since under load the first game second can take several real ones.
        int inicioFuerte = rms.FindIndex(primera, r => r > 0.05);
        int medioRalenti = (primera + 2 + inicioFuerte) / 2;
        Assert.True(medioRalenti > primera + 1, $"the idle is too short to measure: {string.Join(" ", rms.Select(r => r.ToString("F3")))}");
        var ralenti = Trozo(medioRalenti);
        Assert.Equal(45.0, Senal.Pico(ralenti, 2, Hz, 30, 70), 45 * 0.02);
        Assert.Equal(Senal.Rms(ralenti, 2, 0), Senal.Rms(ralenti, 2, 1), 3);
        // Under throttle: 4100 rpm, 205 Hz, and far louder.
        var fuerte = Trozo(ultimaFuerte - 1);
        Assert.Equal(205.0, Senal.Pico(fuerte, 2, Hz, 150, 260), 205 * 0.02);
        Assert.True(rms[ultimaFuerte - 1] > 3 * rms[medioRalenti], $"throttle {rms[ultimaFuerte - 1]:F4} against idle {rms[medioRalenti]:F4}");
        // Paused: silence for the 70 frames before the end, not only the moment the game closed.
        int callados = rms.Skip(ultimaFuerte + 2).TakeWhile(r => r < 1e-4).Count();
        Assert.True(callados >= 2, $"{callados} silent quarter-seconds after the pause");
    }

    [SkippableFact]
    public void SinServidorNiTarjetaArrancaCalladoYLoDiceUnaVez()
    {
        Vialuz.Tests.Ventana.Exigida();
        using var prefs = new Carpeta();
        // No server where it is sent to look, and an ALSA without a single device.
        File.WriteAllText(prefs["alsa.conf"], "");
        var (codigo, errores) = Jugar(prefs, new()
        {
            ["PULSE_SERVER"] = "unix:" + prefs["no-hay-servidor"],
            ["ALSA_CONFIG_PATH"] = prefs["alsa.conf"],
        }, "--paso", "0.05", "--conducir", "0:a", "--salir-tras", "40");
        Assert.True(codigo == 0, $"exit code {codigo}: {errores}");
        var linea = Assert.Single(errores.Split('\n'), l => l.Contains("sound", StringComparison.OrdinalIgnoreCase) || l.Contains("AUDIO"));
        Assert.StartsWith("[Plataforma] sound off: ", linea);
        Assert.Contains("runs silently", linea);
        Assert.DoesNotContain("ALSA lib", errores);
        Assert.DoesNotContain("Exception", errores);
    }
}
