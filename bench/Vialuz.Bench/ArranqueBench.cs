using System.Globalization;
using System.Text;

namespace Vialuz.Bench;

/// <summary>
/// "arranque MAPA [VECES]": the real game started again and again as a process of its own in a
/// hidden window (needs a display: xvfb-run), from the process's start to its first drivable frame
/// and on until it runs smooth (<see cref="MedidaArranque"/>). Every run is paired with one of a
/// bare window-library program that opens the same window and draws one frame: the yardstick,
/// measured in turn with the game so both see the same load on a shared machine.
/// </summary>
public static class ArranqueBench
{
    /// <summary>What a player waits for at most, from the process's start to driving.</summary>
    public static double Meta(string mapa) => mapa == "bogota" ? 1600 : 1200;

    static readonly (string clave, string texto)[] Momentos =
    [
        ("main", "Main"),
        ("primer-cuadro", "primer cuadro (pantalla de carga)"),
        ("mundo", "mundo construido"),
        ("fisica", "física lista"),
        ("dibujo", "dibujo listo (subido en la carga)"),
        ("listo", "carro y controles listos"),
        ("conducible", "primer cuadro conducible"),
        ("fluido", $"fluido ({MedidaArranque.CuadrosFluidos} cuadros seguidos < {MedidaArranque.MsFluido} ms de juego)"),
    ];

    /// <summary>The game's options: hidden, the map, and each frame one 60th of a second of game time with the throttle down.</summary>
    public static string[] Argumentos(string mapa, params string[] mas) =>
        ["--oculta", "--mapa", mapa, "--medir-arranque", "--paso", (1 / 60.0).ToString("R", CultureInfo.InvariantCulture), "--conducir", "0:a", .. mas];

    public static string Medir(string mapa, int veces)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("needs a display: run the bench under xvfb-run");
        string juego = Hijo.Programa("src/Vialuz", "Vialuz");
        string desnudo = Hijo.Programa("bench/RaylibDesnudo", "RaylibDesnudo");
        var bases = new List<double>();
        var tiempos = new Dictionary<string, List<double>>();
        var etapas = new Dictionary<string, List<double>>();
        var cuadrosHastaFluido = new List<double>();
        var jitMetodos = new List<double>();
        var jitMs = new List<double>();
        for (int i = 0; i < veces; i++)
        {
            var b = Ventana(desnudo, [], null);
            bases.Add(Hijo.Momentos(b.salida, b.inicio)["primer-cuadro"]);

            using var prefs = new CarpetaTemporal();
            var tienda = new Preferences(Path.Combine(prefs.Ruta, "vialuz"));
            tienda.SetString("mapa", mapa);
            // A player who has chosen how to steer: no choice screen over the road.
            tienda.SetString("giro", "botones");
            tienda.Save();
            var r = Ventana(juego, Argumentos(mapa), new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = prefs.Ruta });
            if (r.salida.Contains("arranque fallo", StringComparison.Ordinal))
                Console.Error.WriteLine(r.salida.Split('\n').First(l => l.Contains("arranque fallo", StringComparison.Ordinal)));
            foreach (var (k, ms) in Hijo.Momentos(r.salida, r.inicio)) Agregar(tiempos, k, ms);
            foreach (var (k, ms) in Hijo.Etapas(r.salida)) Agregar(etapas, k, ms);
            if (Hijo.Momentos(r.salida, r.inicio).ContainsKey("fluido")) cuadrosHastaFluido.Add(CuadrosHastaFluido(r.salida));
            if (Jit(r.salida) is var (metodos, msJit)) { jitMetodos.Add(metodos); jitMs.Add(msJit); }
        }

        var base0 = Resumen.De(bases);
        var s = new StringBuilder();
        s.AppendLine(CultureInfo.InvariantCulture, $"arranque {mapa}: {veces} veces, cada una un proceso nuevo; ms desde el inicio del proceso, mediana (mín–máx), y veces la base");
        s.AppendLine(CultureInfo.InvariantCulture, $"  {"base: Raylib-cs solo, primer cuadro",-58}{base0}   1.00×");
        foreach (var (clave, texto) in Momentos)
            if (tiempos.TryGetValue(clave, out var v))
                s.AppendLine(CultureInfo.InvariantCulture, $"  {texto,-58}{Resumen.De(v)}   {Resumen.De(v).mediana / base0.mediana:0.00}×");
        if (tiempos.TryGetValue("conducible", out var cc) && tiempos.TryGetValue("listo", out var l) && cc.Count == l.Count)
        {
            // The renderer's share: uploading the world and compiling its shaders for the first picture.
            var dibujo = Resumen.De(cc.Zip(l, (a, b) => a - b));
            s.AppendLine(CultureInfo.InvariantCulture, $"  {"de listo a conducible: el primer cuadro del mundo",-58}{dibujo}   {dibujo.mediana / base0.mediana:0.00}×");
        }
        if (tiempos.TryGetValue("conducible", out var c) && etapas.TryGetValue("fisicaPreparar", out var f) && c.Count == f.Count)
        {
            // The physics hand-over is being cut on its own; without it the figure still means something.
            var sin = Resumen.De(c.Zip(f, (a, b) => a - b));
            s.AppendLine(CultureInfo.InvariantCulture, $"  {"conducible sin la entrega a la física (Prepare)",-58}{sin}   {sin.mediana / base0.mediana:0.00}×");
            s.AppendLine(CultureInfo.InvariantCulture, $"  {"meta del primer cuadro conducible",-58}{Meta(mapa),8:0.0}   {Meta(mapa) / base0.mediana:0.00}×");
        }
        if (cuadrosHastaFluido.Count > 0)
            s.AppendLine(CultureInfo.InvariantCulture, $"  {"cuadros de conducible a fluido",-58}{Resumen.De(cuadrosHastaFluido)}");
        if (jitMetodos.Count > 0)
            s.AppendLine(CultureInfo.InvariantCulture, $"  {"compilados al vuelo hasta conducible: métodos; ms",-58}{Resumen.De(jitMetodos)}; {Resumen.De(jitMs)}");
        s.AppendLine("  etapas dentro del juego, ms, mediana (mín–máx):");
        foreach (var (k, v) in etapas) s.AppendLine(CultureInfo.InvariantCulture, $"    {k,-20}{Resumen.De(v)}");
        return s.ToString();
    }

    static void Agregar(Dictionary<string, List<double>> d, string k, double v)
    {
        if (!d.TryGetValue(k, out var l)) d[k] = l = new();
        l.Add(v);
    }

    /// <summary>The "arranque jit metodos=N ms=X" line: methods compiled just in time up to the first drivable frame, and their time.</summary>
    static (double metodos, double ms)? Jit(string salida)
    {
        foreach (string linea in salida.Split('\n', StringSplitOptions.TrimEntries))
        {
            var p = linea.Split(' ');
            if (p is ["arranque", "jit", var a, var b] && a.StartsWith("metodos=", StringComparison.Ordinal) && b.StartsWith("ms=", StringComparison.Ordinal)
                && double.TryParse(a[8..], CultureInfo.InvariantCulture, out double n) && double.TryParse(b[3..], CultureInfo.InvariantCulture, out double ms))
                return (n, ms);
        }
        return null;
    }

    static int CuadrosHastaFluido(string salida)
    {
        foreach (string linea in salida.Split('\n', StringSplitOptions.TrimEntries))
            if (linea.StartsWith("arranque cuadros ", StringComparison.Ordinal)
                && int.TryParse(linea.Split(' ')[2], CultureInfo.InvariantCulture, out int n)) return n;
        return -1;
    }

    /// <summary>
    /// One run in a window. A virtual display now and then refuses a window (exit code 2, or the
    /// window library failing to start), and then the program is started again.
    /// </summary>
    internal static (string salida, long inicio) Ventana(string programa, string[] argumentos, Dictionary<string, string>? entorno)
    {
        for (int intento = 1; ; intento++)
        {
            var (codigo, salida, errores, inicio) = Hijo.Correr(programa, argumentos, entorno);
            bool rechazada = codigo == 2 || (salida + errores).Contains("Failed to initialize GLFW", StringComparison.Ordinal);
            if (codigo == 0 && !rechazada) return (salida, inicio);
            if (!rechazada || intento == 3)
                throw new InvalidOperationException($"{Path.GetFileName(programa)} ended with {codigo}: {errores}");
            Thread.Sleep(200);
        }
    }

    sealed class CarpetaTemporal : IDisposable
    {
        public string Ruta { get; } = Directory.CreateTempSubdirectory("vialuz-arranque-").FullName;
        public void Dispose() => Directory.Delete(Ruta, recursive: true);
    }
}
