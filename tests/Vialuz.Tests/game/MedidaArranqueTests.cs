/*
 * Runs the real game as a child process with its measuring options and checks the text it prints
 * and its exit code. One test parses the timed moments of a short run and checks their names,
 * order and times, then the summary lines that follow. The other passes bad options and expects a
 * refusal with a message.
 */
using System.Globalization;

namespace Vialuz.Tests.Game;

/// <summary>The start-up bench's contract with the game: what --medir-arranque prints, and when it refuses.</summary>
[Collection("Juegos")]
public class MedidaArranqueTests
{
    static string Ejecutable => Path.Combine(AppContext.BaseDirectory, "Vialuz");

    [SkippableFact]
    public void LosMomentosDelArranqueSalenEnOrdenYAlFinal()
    {
        Ventana.Exigida();
        using var prefs = new Carpeta();
        var (codigo, errores, salida) = (0, "", "");
        for (int intento = 0; intento < 3; intento++)
        {
            (codigo, errores, salida) = Proceso.Correr(Ejecutable,
                ["--oculta", "--mapa", "montana", "--medir-arranque", "--paso", "0.0166667", "--conducir", "0:a", "--salir-tras", "6"],
                new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = prefs.Ruta }, TimeSpan.FromMinutes(2));
            // Only a refused window earns another try, up to three in all; any other code, success
            // included, goes straight to the assertion below.
            if (codigo != WindowHost.NoWindow) break;
            Thread.Sleep(200);
        }
        Assert.True(codigo == 0, $"exit code {codigo}: {errores}");

        var momentos = new List<(string nombre, double ms, long marca)>();
        foreach (string linea in salida.Split('\n', StringSplitOptions.TrimEntries))
        {
            // A moment has exactly five words: "arranque main 12.5 marca 900" gives the name main,
            // 12.5 ms and mark 900. Other output, such as the window library's log, is passed
            // over.
            var p = linea.Split(' ');
            if (p.Length == 5 && p[0] == "arranque" && p[3] == "marca")
                momentos.Add((p[1], double.Parse(p[2], CultureInfo.InvariantCulture), long.Parse(p[4], CultureInfo.InvariantCulture)));
        }
        // Closed after six frames: smoothness is not reached, everything before it is.
        // The physics and the drawing are readied side by side: either may be done first.
        var nombres = momentos.Select(m => m.nombre).ToArray();
        // List patterns match length as well as order, so a missing, extra or repeated moment
        // fails too.
        Assert.True(nombres is ["main", "primer-cuadro", "construir", "mundo", "fisica", "dibujo", "carro", "listo", "conducible"]
            or ["main", "primer-cuadro", "construir", "mundo", "dibujo", "fisica", "carro", "listo", "conducible"], string.Join(" ", nombres));
        for (int i = 1; i < momentos.Count; i++)
        {
            Assert.True(momentos[i].marca >= momentos[i - 1].marca, $"{momentos[i].nombre} before {momentos[i - 1].nombre}");
            // The milliseconds may step back by up to 0.1 between neighbours; the whole-number
            // marks may not step back at all.
            Assert.True(momentos[i].ms >= momentos[i - 1].ms - 0.1, salida);
        }
        Assert.InRange(momentos[0].ms, 0, 10_000);
        // The early work was taken, and the stages and the physics hand-over are reported.
        string etapas = salida.Split('\n').Single(l => l.StartsWith("arranque etapas ", StringComparison.Ordinal));
        foreach (string e in new[] { "Adelanto=", "Terreno=", "Arboles=", "fisicaPreparar=" }) Assert.Contains(e, etapas);
        Assert.Contains(salida.Split('\n'), l => l.StartsWith("arranque gc g0=", StringComparison.Ordinal));
        Assert.Contains(salida.Split('\n'), l => l.StartsWith("arranque jit metodos=", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { "--medir-asignacion", "10" }, "--medir-asignacion necesita --medir-arranque.")]
    [InlineData(new[] { "--medir-arranque", "--medir-asignacion", "x" }, "Número no válido: x")]
    public void UnaOpcionDeMedidaMalDadaSeRechazaAntesDeAbrirLaVentana(string[] argumentos, string mensaje)
    {
        // A null DISPLAY makes Correr remove the variable and skip taking a turn on the games'
        // display, so code 64 must come without any X display to open.
        var (codigo, errores, _) = Proceso.Correr(Ejecutable, argumentos, new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromMinutes(1));
        Assert.Equal(64, codigo);
        Assert.Contains(mensaje, errores);
    }
}
