/*
 * These tests launch the game as a separate process and judge it by its exit code, its error text
 * and, for fonts, a captured frame. Cases that need a particular display start their own virtual
 * server and go through Jugar, while those that need a working window use the suite's display
 * through JugarAqui, which retries. Each run gets its own preference folder through
 * XDG_CONFIG_HOME. The font cases also run from a separate copy of the game, so its fonts can be
 * replaced.
 */
using Vialuz.Tests.Plataforma;

namespace Vialuz.Tests.Game;

/// <summary>
/// Starts the real game where it cannot run as it should: displays without OpenGL 3.3, damaged
/// fonts. It must say why and end with its own exit code, never crash (exit 139, 134).
/// </summary>
[Collection("Juegos")]
public class ArranqueFallidoTests
{
    static string Ejecutable => Path.Combine(AppContext.BaseDirectory, "Vialuz");

    const string Pantalla24 = "-screen 0 1280x720x24";

    /// <summary>
    /// Opens a display that the caller must dispose. Skip.If throws when there is none, so the
    /// returned value is not null; callers must be skippable tests, or the skip would count as a
    /// failure.
    /// </summary>
    static PantallaVirtual Pantalla(string argumentos)
    {
        var p = PantallaVirtual.Abrir(argumentos);
        Skip.If(p == null, "needs Xvfb");
        return p!;
    }

    static (int codigo, string errores, string salida) Jugar(string ejecutable, PantallaVirtual pantalla, Carpeta prefs, string[] argumentos, params (string, string)[] entorno)
    {
        var e = new Dictionary<string, string?> { ["DISPLAY"] = pantalla.Nombre, ["XDG_CONFIG_HOME"] = prefs.Ruta };
        // The test's own variables go in last, so they override the display or preference folder
        // if they share a name.
        foreach (var (k, v) in entorno) e[k] = v;
        return Proceso.Correr(ejecutable, argumentos, e, TimeSpan.FromSeconds(90));
    }

    /// <summary>On the suite's display, asked again when it turns the window away now and then (see <see cref="HumoTests.Jugar"/>).</summary>
    static (int codigo, string errores, string salida) JugarAqui(string ejecutable, Carpeta prefs, string[] argumentos, params (string, string)[] entorno)
    {
        Ventana.Exigida();
        var e = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = prefs.Ruta };
        foreach (var (k, v) in entorno) e[k] = v;
        var r = Proceso.Correr(ejecutable, argumentos, e, TimeSpan.FromSeconds(90));
        // At most two more runs, and only for the no-window code; any other result returns at
        // once. The third result is returned whatever it is, so callers still have to check the
        // code.
        for (int intento = 1; intento < 3 && r.codigo == WindowHost.NoWindow; intento++)
        {
            Thread.Sleep(200);
            r = Proceso.Correr(ejecutable, argumentos, e, TimeSpan.FromSeconds(90));
        }
        return r;
    }

    /// <summary>
    /// Splitting an empty text still yields one empty element, so index 0 is valid even when
    /// nothing was written.
    /// </summary>
    static string PrimeraLinea(string s) => s.Split('\n')[0].TrimEnd('\r');

    /// <summary>
    /// Each row gives the server's arguments, one environment variable with its value, the expected
    /// failure and a word its sentence must contain. An empty variable name means nothing is added
    /// to the environment.
    /// </summary>
    [SkippableTheory]
    [InlineData(Pantalla24 + " -extension GLX", "", "", StartFailure.NoGlx, "GLX")]
    [InlineData("-screen 0 1280x720x8", "", "", StartFailure.TooFewColours, "24 bits")]
    [InlineData(Pantalla24, "MESA_GL_VERSION_OVERRIDE", "3.1", StartFailure.NoOpenGL33, "OpenGL 3.3")]
    [InlineData(Pantalla24, "LIBGL_ALWAYS_INDIRECT", "1", StartFailure.NoOpenGL33, "OpenGL 3.3")]
    public void UnaPantallaSinOpenGL33LoDiceYTerminaSinRomperse(string servidor, string variable, string valor, StartFailure fallo, string dice)
    {
        using var pantalla = Pantalla(servidor);
        using var prefs = new Carpeta();
        var (codigo, errores, salida) = Jugar(Ejecutable, pantalla, prefs, ["--oculta", "--salir-tras", "3"],
            variable.Length > 0 ? [(variable, valor)] : []);

        Assert.True(codigo == WindowHost.NoWindow, $"exit code {codigo}: {errores}");
        // First the player's sentence, then the detail for whoever reads the log.
        Assert.Equal(Programa.TextoArranque(fallo), PrimeraLinea(errores));
        Assert.Contains(dice, PrimeraLinea(errores));
        Assert.Contains($"[Plataforma] {fallo}: ", errores);
        // The window library was never asked, so it had nothing to fail on.
        Assert.DoesNotContain("GLFW", errores + salida);
    }

    [Fact]
    public void UnaPantallaQueNoRespondeLoDice()
    {
        // Walks up from 59990 until no socket file has that number, so the display named below has
        // no local server behind it.
        int n = 59990;
        while (File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        using var prefs = new Carpeta();
        var (codigo, errores, _) = Proceso.Correr(Ejecutable, ["--oculta"],
            new Dictionary<string, string?> { ["DISPLAY"] = ":" + n, ["XDG_CONFIG_HOME"] = prefs.Ruta }, TimeSpan.FromSeconds(60));
        Assert.Equal(WindowHost.NoWindow, codigo);
        Assert.Equal(Programa.TextoArranque(StartFailure.DisplayUnreachable), PrimeraLinea(errores));
        Assert.Contains($"\":{n}\"", errores);
    }

    [SkippableFact]
    public void UnaPantallaQueRechazaALaBibliotecaDeVentanasLoDiceYNoSeRompe()
    {
        // A server that takes one more client, the game's own check: the window library's
        // connection a moment later is turned away, and that library would then crash.
        using var pantalla = Pantalla(Pantalla24 + " -maxclients 64");
        // The server must be running before its slots are taken. Being declared later, these
        // connections are released before the server is disposed.
        using var llena = ConexionesX.Llenar(pantalla.Nombre, dejarLibres: 1);
        using var prefs = new Carpeta();
        var (codigo, errores, salida) = Jugar(Ejecutable, pantalla, prefs, ["--oculta", "--mapa", "montana", "--salir-tras", "3"]);

        Assert.True(codigo == WindowHost.NoWindow, $"exit code {codigo}: {errores}{salida}");
        // The sentence must be a complete line but may stand anywhere in the error text, unlike
        // the cases above that require it first.
        Assert.Contains(Programa.TextoArranque(StartFailure.WindowLibraryFailed), errores.Split('\n'));
        Assert.Contains($"[Plataforma] {StartFailure.WindowLibraryFailed}: GLFW: Failed to initialize", errores);
        // The library's own lines still reach standard output.
        Assert.Contains("WARNING: GLFW: Failed to initialize GLFW", salida);
    }

    [SkippableFact]
    public void LaVentanaAbreConElMultimuestreoDeLaCalidadDelJuego()
    {
        using var prefs = new Carpeta();
        // The window library's own log tells which hints the window was opened with.
        var (codigo, errores, salida) = JugarAqui(Ejecutable, prefs, ["--oculta", "--mapa", "montana", "--salir-tras", "1"], ("VIALUZ_RAYLIB_LOG", "info"));
        Assert.True(codigo == 0, $"exit code {codigo}: {errores}");
        Assert.Contains("Trying to enable MSAA x4", salida);
        Assert.DoesNotContain("Trying to enable VSYNC", salida);
    }

    /// <summary>The game's files in a folder of their own, with the fonts a test gives it (null: none).</summary>
    sealed class Copia : IDisposable
    {
        readonly Carpeta carpeta = new();

        /// <summary>
        /// Builds a runnable game folder: program files are copied, asset folders are linked, and
        /// only the fonts are written anew. A null font leaves its file absent, which is a
        /// different case from a damaged one.
        /// </summary>
        public Copia(byte[]? normal, byte[]? negrita)
        {
            string origen = AppContext.BaseDirectory;
            // This list has to match what the game needs to start; a new assembly it depends on
            // must be added here too.
            foreach (string f in new[] { "Vialuz", "Vialuz.dll", "Vialuz.deps.json", "Vialuz.runtimeconfig.json", "Plataforma.dll", "Jitter2.dll", "Raylib-cs.dll" })
                File.Copy(Path.Combine(origen, f), carpeta[f]);
            string nativa = Path.Combine("runtimes", "linux-x64", "native");
            Directory.CreateDirectory(carpeta[nativa]);
            File.Copy(Path.Combine(origen, nativa, "libraylib.so"), Path.Combine(carpeta[nativa], "libraylib.so"));
            Directory.CreateDirectory(carpeta["assets"]);
            // Fuentes is left out of the links because writing through one would overwrite the
            // fonts in the test output folder that other tests use.
            foreach (string d in Directory.GetDirectories(Path.Combine(origen, "assets")))
                if (Path.GetFileName(d) != "Fuentes")
                    Directory.CreateSymbolicLink(Path.Combine(carpeta.Ruta, "assets", Path.GetFileName(d)), d);
            string fuentes = Path.Combine(carpeta.Ruta, "assets", "Fuentes");
            Directory.CreateDirectory(fuentes);
            if (normal != null) File.WriteAllBytes(Path.Combine(fuentes, "DejaVuSans.ttf"), normal);
            if (negrita != null) File.WriteAllBytes(Path.Combine(fuentes, "DejaVuSans-Bold.ttf"), negrita);
        }

        public string Ejecutable => carpeta["Vialuz"];

        public void Dispose() => carpeta.Dispose();
    }

    /// <summary>
    /// Rows hold a case name, the regular font, the bold font and the expected exit code. One
    /// usable font is enough for 0, whichever it is; with none the code is BrokenFiles. Damage
    /// comes as patterned bytes (0, 37, 74…) or as a real font cut short.
    /// </summary>
    public static TheoryData<string, byte[]?, byte[]?, int> Fuentes => new()
    {
        { "las dos dañadas", [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 37))], FuentesTests.Normal[..5000], WindowHost.BrokenFiles },
        { "las dos ausentes", null, null, WindowHost.BrokenFiles },
        { "falta la normal", null, FuentesTests.Fuente("DejaVuSans-Bold.ttf"), 0 },
        { "la negrita cortada", FuentesTests.Normal, FuentesTests.Normal[..(FuentesTests.Normal.Length / 2)], 0 },
    };

    /// <summary>
    /// All three channels must exceed 200, so coloured or dim pixels do not stretch the text's box.
    /// </summary>
    static bool Blanco(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;

    [SkippableTheory]
    [MemberData(nameof(Fuentes))]
    public void ConUnaFuenteDanadaSeUsaLaOtraYSinNingunaSeDiceEnPantalla(string caso, byte[]? normal, byte[]? negrita, int esperado)
    {
        using var juego = new Copia(normal, negrita);
        using var prefs = new Carpeta();
        using var capturas = new Carpeta();
        // Frame 1 is the one captured because the loading text or the failure reason should
        // already be on screen by then.
        var (codigo, errores, _) = JugarAqui(juego.Ejecutable, prefs,
            ["--oculta", "--mapa", "montana", "--salir-tras", "1", "--capturas", capturas.Ruta, "--cuadros", "1"]);

        Assert.True(codigo == esperado, $"{caso}: exit code {codigo}: {errores}");
        string mensaje = Programa.TextoArranque(StartFailure.Fonts);
        if (esperado == 0) Assert.DoesNotContain(mensaje, errores);
        else Assert.Contains(mensaje, errores.Split('\n'));
        // Words in white across the middle of the screen: the loading screen's, or the reason.
        var caja = new Cuadro(capturas["cuadro-0001.png"]).Caja(Blanco);
        Assert.NotNull(caja);
        var (x0, y0, x1, y1) = caja.Value;
        // The text's centre must lie within 80 px of 640 and 60 px of 360, the middle of a 1280 ×
        // 720 screen. A box from x 500 to 780 has its centre at 640 and passes.
        Assert.InRange((x0 + x1) / 2, 560, 720);
        Assert.InRange((y0 + y1) / 2, 300, 420);
        // A centred speck would pass the checks above; the minimum width demands something as wide
        // as written words.
        Assert.True(x1 - x0 > 150, $"{caso}: the text is {x1 - x0} px wide");
    }
}
