/*
 * Exercises the preference store against a temporary folder: defaults, typed values, saving and
 * recovery from broken files. Values are written through one instance and read through a fresh one
 * on the same folder, so the assertions see what reached the disk and not what the first instance
 * holds in memory.
 */
namespace Vialuz.Tests.Motor;

public class PreferenciasTests
{
    [Fact]
    public void SinArchivoDaLosValoresPorDefecto()
    {
        using var dir = new Carpeta();
        var p = new Preferences(dir.Ruta);
        Assert.Equal("bogota", p.GetString("mapa", "bogota"));
        Assert.Equal(7, p.GetInt("creditos", 7));
        Assert.Equal(0.5f, p.GetFloat("centro", 0.5f));
        Assert.False(p.HasKey("mapa"));
        // Asking for values and falling back to defaults must not create the file.
        Assert.False(File.Exists(p.FilePath));
    }

    [Fact]
    public void GuardarYLeerConservaCadaTipo()
    {
        using var dir = new Carpeta();
        var p = new Preferences(dir.Ruta);
        p.SetString("mapa", "montaña «ñ»");
        p.SetInt("creditos", 4500);
        p.SetFloat("centro", 0f);
        p.SetFloat("otro", -0.125f);
        p.SetString("borrar", "x");
        p.DeleteKey("borrar");
        p.Save();

        var q = new Preferences(dir.Ruta);
        Assert.Equal("montaña «ñ»", q.GetString("mapa"));
        Assert.Equal(4500, q.GetInt("creditos"));
        Assert.True(q.HasKey("centro"));
        // The default differs from the stored 0, so a zero taken for a missing value would come
        // back as 9.
        Assert.Equal(0f, q.GetFloat("centro", 9f));
        Assert.Equal(9, q.GetInt("centro", 9)); // a float is not an integer
        Assert.Equal(-0.125f, q.GetFloat("otro"));
        Assert.False(q.HasKey("borrar"));
        // Nor is an integer read as text: the mismatch gives the default, not "4500".
        Assert.Equal("def", q.GetString("creditos", "def"));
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
        var q = new Preferences(dir.Ruta);
        Assert.Equal("montana", q.GetString("mapa"));
        q.SetInt("creditos", 1);
        // A save must work with the stale temporary file in its way, and leave none behind.
        q.Save();
        Assert.False(File.Exists(p.FilePath + ".tmp"));
        Assert.Equal(1, new Preferences(dir.Ruta).GetInt("creditos"));
    }

    [Theory]
    [InlineData("{\"mapa\": \"bog")]
    [InlineData("[1, 2]")]
    [InlineData("{\"mapa\": {\"anidado\": 1}}")]
    [InlineData("\u0000\u0001garbage")]
    public void UnArchivoDanadoSeLeeVacioYSeGuardaAparte(string contenido)
    {
        using var dir = new Carpeta();
        var p = new Preferences(dir.Ruta);
        Directory.CreateDirectory(dir.Ruta);
        // Written after the store was built, yet its content is expected to be found: the file is
        // read when a value is asked for, not in the constructor.
        File.WriteAllText(p.FilePath, contenido);

        Assert.Equal("bogota", p.GetString("mapa", "bogota"));
        Assert.NotNull(p.DamagedBackup);
        Assert.Equal(contenido, File.ReadAllText(p.DamagedBackup!));
        p.SetString("mapa", "montana");
        p.Save();
        // Saving replaces the damaged file but must leave the copy set aside as it was.
        Assert.Equal(contenido, File.ReadAllText(p.DamagedBackup!));
        Assert.Equal("montana", new Preferences(dir.Ruta).GetString("mapa"));
    }

    [Fact]
    public void LaCarpetaSigueXdg()
    {
        string? antes = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/xdg-prueba");
            Assert.Equal("/tmp/xdg-prueba/vialuz", Preferences.DefaultFolder());
            // A relative path is ignored, and the folder falls back to .config.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relativa");
            Assert.EndsWith("/.config/vialuz", Preferences.DefaultFolder());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", antes); }
    }
}
