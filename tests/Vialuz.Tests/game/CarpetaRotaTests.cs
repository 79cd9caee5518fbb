namespace Vialuz.Tests.Game;

/// <summary>
/// The preference folder on a real disk that fills up or turns read-only while the game runs:
/// credits won then stay in play, the file on disk stays as it was, nothing is left beside it,
/// the game says so once, and the first save once the disk takes writes again keeps everything.
/// </summary>
[Collection("Mundo")]
public class CarpetaRotaTests
{
    [SkippableTheory]
    [InlineData("llena", true)]
    [InlineData("llena", false)]
    [InlineData("solo lectura", true)]
    [InlineData("solo lectura", false)]
    public void LosCreditosGanadosSiguenYElArchivoQuedaComoEstaba(string como, bool danado)
    {
        using var disco = DiscoPequeno.Montar();
        Skip.If(disco == null, "needs root and mount (a tmpfs of a few KiB)");
        string dir = Path.Combine(disco!.Ruta, "vialuz");
        Directory.CreateDirectory(dir);
        string archivo = Path.Combine(dir, Preferences.FileName);
        // A damaged store is copied aside before it is rewritten: that copy meets the full disk first.
        byte[] antes = "{ \"creditos\": 4500, \"mapa\": \"montana\", \"volumen\": 0.5 }"u8.ToArray();
        if (danado) antes = [.. antes[..^1], .. ", \"giro\": \"bo"u8];
        File.WriteAllBytes(archivo, antes);

        var avisos = new List<string>();
        var anterior = Preferences.Shared;
        int volumen = Volumen.porcentaje;
        Preferences.Shared = new Preferences(dir) { Warning = avisos.Add };
        try
        {
            Assert.Equal(4500, Carrera.Creditos);
            avisos.Clear();
            if (como == "llena") disco.Llenar();
            else Assert.True(disco.SoloLectura(true), "remount read-only");

            // Three races won, the volume changed: each one a save that fails.
            for (int i = 0; i < 3; i++) Carrera.Sumar(1000);
            Volumen.Poner(80);
            Assert.Equal(7500, Carrera.Creditos);

            Assert.Equal(antes, File.ReadAllBytes(archivo));
            Assert.Equal([Preferences.FileName], Directory.GetFiles(dir).Select(Path.GetFileName).ToArray());
            var aviso = Assert.Single(avisos);
            Assert.Contains("could not be saved", aviso);

            // The disk takes writes again: the next save writes everything, the damaged file whole beside it.
            if (como == "llena") disco.Vaciar();
            else Assert.True(disco.SoloLectura(false), "remount read-write");
            Carrera.Sumar(500);
            var leido = new Preferences(dir) { Warning = _ => { } };
            Assert.Null(leido.Problem);
            Assert.Equal(8000, leido.GetInt("creditos"));
            Assert.Equal("montana", leido.GetString("mapa"));
            Assert.Equal(0.8f, leido.GetFloat("volumen"), 3);
            var copias = Directory.GetFiles(dir, Preferences.FileName + ".dañado-*");
            if (danado) Assert.Equal(antes, File.ReadAllBytes(Assert.Single(copias)));
            else Assert.Empty(copias);
            Assert.False(File.Exists(archivo + ".tmp"));
        }
        finally
        {
            Preferences.Shared = anterior;
            Volumen.porcentaje = volumen;
        }
    }

    [SkippableFact]
    public void ElJuegoArrancaYJuegaConLaCarpetaDeSoloLectura()
    {
        Ventana.Exigida();
        using var disco = DiscoPequeno.Montar();
        Skip.If(disco == null, "needs root and mount (a tmpfs of a few KiB)");
        Assert.True(disco!.SoloLectura(true), "remount read-only");
        // The steering choice and a volume step each ask for a save.
        (int codigo, string errores, string salida) Jugar() => Game.Proceso.Correr(Path.Combine(AppContext.BaseDirectory, "Vialuz"),
            ["--oculta", "--mapa", "montana", "--paso", "0.05", "--salir-tras", "60", "--guion", "20:toca Enter;40:toca Minus"],
            new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = disco.Ruta }, TimeSpan.FromMinutes(2));
        var (codigo, errores, salida) = Jugar();
        // The suite's virtual display now and then turns a window away; that is not this test's case.
        for (int intento = 1; intento < 3 && codigo == WindowHost.NoWindow; intento++) (codigo, errores, salida) = Jugar();
        Assert.True(codigo == 0, $"exit code {codigo}: {errores}{salida}");
        var linea = Assert.Single(errores.Split('\n'), l => l.Contains("preferences", StringComparison.Ordinal));
        Assert.Contains("could not be saved", linea);
        Assert.DoesNotContain("Exception", errores);
        Assert.Empty(Directory.GetFileSystemEntries(disco.Ruta));
    }
}
