/*
 * Exercises the preference store against real files in a folder made for each test. Most tests
 * write through one Preferences, or put raw bytes at its FilePath, then open a second one on the
 * same folder, so that what is checked came from the disk and not from memory. They cover typed
 * values, the text format, interrupted saves, foreign JSON values, damaged files and files that
 * cannot be read. For damage the order matters: reading reports the problem and leaves the file
 * alone, and the next save sets the old bytes aside before writing.
 */
using System.Text;

namespace Vialuz.Tests.Plataforma;

/// <summary>
/// One test changes XDG_CONFIG_HOME for the whole process, so this class shares a collection with
/// the others that touch process-wide state; xUnit does not run tests of one collection in
/// parallel.
/// </summary>
[Collection("Solos")]
public class PreferenciasTests
{
    /// <summary>
    /// Gives a store whose file holds exactly these bytes. The store is built first because it
    /// knows FilePath, which works since it reads the file on first use and not in its constructor.
    /// The warning handler is therefore also in place before any damage is found.
    /// </summary>
    static Preferences ConArchivo(Carpeta dir, byte[] contenido, List<string>? avisos = null)
    {
        var p = new Preferences(dir.Ruta);
        File.WriteAllBytes(p.FilePath, contenido);
        if (avisos != null) p.Warning = avisos.Add;
        else p.Warning = _ => { };
        return p;
    }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The result follows the order of the arguments, not that of the file, so expected arrays must
    /// be written in the argument order.
    /// </summary>
    static string[] Claves(Preferences p, params string[] posibles) => posibles.Where(p.HasKey).ToArray();

    [Fact]
    public void SinArchivoDaLosValoresPorDefecto()
    {
        using var dir = new Carpeta();
        var p = new Preferences(dir.Ruta);
        Assert.Equal("bogota", p.GetString("mapa", "bogota"));
        Assert.Equal(7, p.GetInt("creditos", 7));
        Assert.Equal(0.5f, p.GetFloat("centro", 0.5f));
        Assert.False(p.HasKey("mapa"));
        Assert.Null(p.Problem);
        // Asking for values must not create the file.
        Assert.False(File.Exists(p.FilePath));
    }

    [Fact]
    public void GuardarYLeerConservaCadaTipo()
    {
        using var dir = new Carpeta();
        var p = new Preferences(dir.Ruta);
        p.SetString("mapa", "montaña «ñ»");
        p.SetInt("creditos", 4500);
        // Zero is also the type's default, so the read below passes 9 as its fallback to tell a
        // stored zero from a missing key.
        p.SetFloat("centro", 0f);
        p.SetFloat("otro", -0.125f);
        p.SetString("borrar", "x");
        p.DeleteKey("borrar");
        p.Save();

        var q = new Preferences(dir.Ruta);
        Assert.Equal("montaña «ñ»", q.GetString("mapa"));
        Assert.Equal(4500, q.GetInt("creditos"));
        Assert.True(q.HasKey("centro"));
        Assert.Equal(0f, q.GetFloat("centro", 9f));
        Assert.Equal(9, q.GetInt("centro", 9)); // a float is not an integer
        Assert.Equal(-0.125f, q.GetFloat("otro"));
        Assert.False(q.HasKey("borrar"));
        // The key exists but holds an integer: a read of another type gives the fallback and does
        // not convert, and this is not reported as a problem.
        Assert.Equal("def", q.GetString("creditos", "def"));
        Assert.Null(q.Problem);
    }

    [Fact]
    public void ElArchivoGuardaEnterosComoEnterosYFlotantesConPunto()
    {
        // Earlier versions of the game read these files: the formats must not drift.
        using var dir = new Carpeta();
        var p = new Preferences(dir.Ruta);
        p.SetInt("creditos", 12);
        p.SetFloat("centro", 2f);
        p.SetString("desc_id", "a1");
        p.SetInt("desc_version", 3);
        p.Save();
        string texto = File.ReadAllText(p.FilePath);
        // The comma is part of the check: without it, 12 would also match 120, and 2.0 would match
        // 2.05. The decimal point in 2.0 is what keeps a whole float from reading back as an
        // integer.
        Assert.Contains("\"creditos\": 12,", texto);
        Assert.Contains("\"centro\": 2.0,", texto);
        Assert.Contains("\"desc_id\": \"a1\"", texto);
        Assert.Contains("\"desc_version\": 3", texto);
    }

    [Fact]
    public void UnGuardadoInterrumpidoNoTocaElArchivoBueno()
    {
        using var dir = new Carpeta();
        var p = new Preferences(dir.Ruta);
        p.SetString("mapa", "montana");
        p.Save();
        // A crash mid-save leaves only the temporary file behind.
        File.WriteAllText(p.FilePath + ".tmp", "{\"mapa\": \"bog");
        // The half-written temporary file is ignored on reading, and the next save must still
        // succeed and leave no temporary file behind.
        var q = new Preferences(dir.Ruta);
        Assert.Equal("montana", q.GetString("mapa"));
        q.SetInt("creditos", 1);
        q.Save();
        Assert.False(File.Exists(p.FilePath + ".tmp"));
        Assert.Equal(1, new Preferences(dir.Ruta).GetInt("creditos"));
    }

    /// <summary>
    /// Each row gives a member as it stands in the file and the raw text that must come out again.
    /// The rows include a number above the largest 64-bit integer, a lone surrogate that is no
    /// valid character, and an object with a line break inside; parsing and rewriting any of these
    /// could change its text.
    /// </summary>
    [Theory]
    [InlineData("\"giro\": true", "true")]
    [InlineData("\"giro\": false", "false")]
    [InlineData("\"giro\": null", "null")]
    [InlineData("\"giro\": [1, \"dos\", {\"tres\": 3.50}]", "[1, \"dos\", {\"tres\": 3.50}]")]
    [InlineData("\"giro\": {\"a\": {\"b\": []},\n    \"c\": 1e3}", "{\"a\": {\"b\": []},\n    \"c\": 1e3}")]
    [InlineData("\"giro\": 12345678901234567890", "12345678901234567890")]
    [InlineData("\"giro\": \"\\ud800\"", "\"\\ud800\"")]
    public void LosValoresDeOtrosTiposSeConservanTalCual(string miembro, string crudo)
    {
        using var dir = new Carpeta();
        // The foreign value sits between two known keys, so reading the credits after it shows
        // that its end was found correctly, nested brackets included.
        var p = ConArchivo(dir, Utf8("{\"mapa\": \"montana\", " + miembro + ", \"creditos\": 45}"));
        Assert.Null(p.Problem);
        Assert.True(p.HasKey("giro"));
        // The key counts as present, yet a typed read gives the fallback.
        Assert.Equal("d", p.GetString("giro", "d"));
        Assert.Equal("montana", p.GetString("mapa"));
        Assert.Equal(45, p.GetInt("creditos"));

        // Adding another key makes the save write new content around the foreign value.
        p.SetFloat("centro", 0.25f);
        p.Save();
        Assert.Contains("\"giro\": " + crudo, File.ReadAllText(p.FilePath));
        Assert.Null(p.DamagedBackup); // nothing was damaged, so nothing was set aside
        var q = new Preferences(dir.Ruta);
        Assert.Null(q.Problem);
        Assert.Equal(["mapa", "giro", "creditos", "centro"], Claves(q, "mapa", "giro", "creditos", "centro"));
    }

    [Fact]
    public void UnaMarcaDeOrdenDeBytesAlPrincipioSeAcepta()
    {
        using var dir = new Carpeta();
        // EF BB BF is the UTF-8 byte order mark. It must be skipped without the file being taken
        // as damaged.
        var p = ConArchivo(dir, [0xEF, 0xBB, 0xBF, .. Utf8("{\"mapa\": \"montana\", \"creditos\": 45}")]);
        Assert.Null(p.Problem);
        Assert.Equal("montana", p.GetString("mapa"));
        Assert.Equal(45, p.GetInt("creditos"));
    }

    /// <summary>
    /// Each row holds a label, the file's bytes and the keys that survive. The keys go in the order
    /// creditos, mapa, giro, which is how the test asks for them: "cortado" has mapa first in the
    /// file but lists creditos first. A surviving creditos must be 45 and a surviving giro
    /// "botones", since the test checks those values. An empty file counts as damaged, while a
    /// missing one does not.
    /// </summary>
    public static TheoryData<string, byte[], string[]> Danados => new()
    {
        // Bytes that are not UTF-8 inside one value cost only that value's letters.
        { "utf8 roto", [.. Utf8("{\"creditos\": 45, \"mapa\": \"bog"), 0xFF, 0xC3, .. Utf8("ta\", \"giro\": \"botones\"}")], ["creditos", "mapa", "giro"] },
        { "utf8 roto en la clave", [.. Utf8("{\"creditos\": 45, \"ma"), 0xFE, .. Utf8("pa\": \"x\", \"giro\": \"botones\"}")], ["creditos", "giro"] },
        { "cortado", Utf8("{\"mapa\": \"montana\", \"creditos\": 45, \"gi"), ["creditos", "mapa"] },
        { "cortado en un objeto", Utf8("{\"mapa\": \"montana\", \"giro\": {\"a\": [1, 2"), ["mapa"] },
        { "basura detrás", Utf8("{\"mapa\": \"montana\", \"giro\": \"botones\"} }x"), ["mapa", "giro"] },
        // Past the damage every property that reads by itself is taken up again.
        { "coma de más", Utf8("{\"mapa\": \"montana\",, \"giro\": \"botones\"}"), ["mapa", "giro"] },
        { "valor roto antes de los créditos", Utf8("{\"mapa\": \"montana\", \"centro\": tru, \"creditos\": 45, \"giro\": \"botones\"}"), ["creditos", "mapa", "giro"] },
        { "clave rota antes de los créditos", Utf8("{\n  \"cen\u0001tro\": 0.5,\n  \"creditos\": 45,\n  \"giro\": \"botones\"\n}"), ["creditos", "giro"] },
        // A lost closing quote and line break: the credits' opening quote now closes the text before them.
        { "comilla perdida antes de los créditos", Utf8("{\n  \"a\": \"x  \"creditos\": 45,\n  \"giro\": \"botones\"\n}"), ["creditos", "giro"] },
        { "sin la llave del principio", Utf8("\"mapa\": \"montana\", \"creditos\": 45}"), ["creditos", "mapa"] },
        { "no es un objeto", Utf8("[1, 2]"), [] },
        { "vacío", [], [] },
        { "basura", [0, 1, .. Utf8("garbage")], [] },
    };

    [Theory]
    [MemberData(nameof(Danados))]
    public void DeUnArchivoDanadoSeQuedaCadaClaveLegibleYSeGuardaAparteAntesDeReescribirlo(string caso, byte[] contenido, string[] quedan)
    {
        using var dir = new Carpeta();
        var avisos = new List<string>();
        var p = ConArchivo(dir, contenido, avisos);

        // This is the first use of the store, so asking for Problem is enough to make it read the
        // file.
        Assert.True(p.Problem != null, caso);
        Assert.Equal(quedan, Claves(p, "creditos", "mapa", "giro"));
        if (quedan.Contains("creditos")) Assert.Equal(45, p.GetInt("creditos"));
        if (quedan.Contains("giro")) Assert.Equal("botones", p.GetString("giro"));
        // However many reads came before, the damage is announced once.
        Assert.Single(avisos);
        // Reading alone leaves the file where it was.
        Assert.Equal(contenido, File.ReadAllBytes(p.FilePath));
        Assert.Null(p.DamagedBackup);

        // Only a save may replace the damaged file, and by then its exact bytes must be in the
        // backup.
        p.SetInt("desc_version", 2);
        p.Save();
        Assert.NotNull(p.DamagedBackup);
        Assert.Equal(contenido, File.ReadAllBytes(p.DamagedBackup!));
        var q = new Preferences(dir.Ruta);
        Assert.Null(q.Problem);
        Assert.Equal(quedan, Claves(q, "creditos", "mapa", "giro"));
        Assert.Equal(2, q.GetInt("desc_version"));

        // The next save finds a whole file and sets nothing more aside.
        q.SetInt("creditos", 1);
        q.Save();
        // Two saves have been made by now, but only the first met a damaged file, so there is one
        // backup.
        Assert.Single(Directory.GetFiles(dir.Ruta, Preferences.FileName + ".dañado-*"));
    }

    [Fact]
    public void LasLetrasIlegiblesQuedanMarcadasYElRestoDelValorSeConserva()
    {
        using var dir = new Carpeta();
        // FF cannot occur in UTF-8, so it becomes one replacement character, while the two-byte á
        // after it must survive.
        var p = ConArchivo(dir, [.. Utf8("{\"mapa\": \"bog"), 0xFF, .. Utf8("tá\"}")]);
        Assert.Equal("bog\uFFFDtá", p.GetString("mapa"));
    }

    /// <summary>
    /// Two ways to make reading fail: a folder where the file should be, and a file without
    /// permissions. In both, the store cannot know what it would overwrite, so it must refuse to
    /// save. Unix file modes are needed, hence the platform mark.
    /// </summary>
    [SkippableTheory]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [InlineData("carpeta")]
    [InlineData("sin permiso")]
    public void UnArchivoIlegibleNoSeSobrescribe(string como)
    {
        using var dir = new Carpeta();
        var p = new Preferences(dir.Ruta) { Warning = _ => { } };
        if (como == "carpeta")
        {
            Directory.CreateDirectory(p.FilePath);
            // The content lets the end of the test show that the folder was left untouched.
            File.WriteAllText(Path.Combine(p.FilePath, "dentro"), "x");
        }
        else
        {
            File.WriteAllText(p.FilePath, "{\"mapa\": \"montana\"}");
            File.SetUnixFileMode(p.FilePath, UnixFileMode.None);
            // Root reads any file whatever its mode, so the case means nothing there.
            bool legible;
            try { File.ReadAllBytes(p.FilePath); legible = true; }
            catch (UnauthorizedAccessException) { legible = false; }
            Skip.If(legible, "this user reads files of mode 000 (root)");
        }
        try
        {
            // An unreadable file gives fallbacks just as a missing one does, but Problem is set.
            Assert.Equal("bogota", p.GetString("mapa", "bogota"));
            Assert.NotNull(p.Problem);
            p.SetString("mapa", "bogota");
            // Saving twice shows that the first refusal does not clear the blocked state and let
            // the second through. Neither attempt may leave a temporary file or a backup.
            Assert.Throws<IOException>(p.Save);
            Assert.Throws<IOException>(p.Save);
            Assert.False(File.Exists(p.FilePath + ".tmp"));
            Assert.Empty(Directory.GetFiles(dir.Ruta, "*dañado*"));
        }
        finally
        {
            // The mode has to be restored before the file can be read below.
            if (como != "carpeta") File.SetUnixFileMode(p.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        if (como == "carpeta") Assert.Equal("x", File.ReadAllText(Path.Combine(p.FilePath, "dentro")));
        else Assert.Equal("{\"mapa\": \"montana\"}", File.ReadAllText(p.FilePath));

        // Once it reads again, it saves again, with the keys it had.
        if (como != "carpeta")
        {
            // Reload drops the unsaved "bogota" held in memory and reads the file again, which is
            // why "montana" is what the next save keeps.
            p.Reload();
            p.SetInt("creditos", 3);
            p.Save();
            var q = new Preferences(dir.Ruta);
            Assert.Equal("montana", q.GetString("mapa"));
            Assert.Equal(3, q.GetInt("creditos"));
        }
    }

    [Fact]
    public void LaCarpetaSigueXdg()
    {
        string? antes = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/xdg-prueba");
            Assert.Equal("/tmp/xdg-prueba/vialuz", Preferences.DefaultFolder());
            // A relative value is ignored, and the folder falls back to the one under .config.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relativa");
            Assert.EndsWith("/.config/vialuz", Preferences.DefaultFolder());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", antes); }
    }
}
