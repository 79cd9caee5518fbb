using Plataforma;
using Vialuz;

namespace Fuzz;

/// <summary>
/// What must hold for any input. A target that returns normally passed; anything it throws is a
/// finding, and the fuzzer keeps the input that caused it.
/// </summary>
static class Objetivos
{
    /// <summary>
    /// The reader may allocate this many times the file's size (a height sample is two bytes in the
    /// file and four in memory; records grow into objects and lists), plus a fixed allowance for
    /// the error and the reader's own tables.
    /// </summary>
    public const int FactorMemoria = 16;
    public const long MemoriaFija = 1 << 20;

    /// <summary>
    /// The city map reader: any bytes give a map or the one "damaged map" error, and never take
    /// more memory than the file's size allows.
    /// </summary>
    public static long Mapa(byte[] datos)
    {
        long antes = GC.GetAllocatedBytesForCurrentThread();
        try { MapaBogota.Leer(datos); }
        catch (IOException e) when (e.Message.StartsWith(MapaBogota.Danado, StringComparison.Ordinal)) { }
        long usados = GC.GetAllocatedBytesForCurrentThread() - antes;
        if (usados > FactorMemoria * (long)datos.Length + MemoriaFija)
            throw new InvalidOperationException($"the reader took {usados} bytes for a file of {datos.Length}");
        return usados;
    }

    /// <summary>Keys the game stores, and a few short ones the fuzzer's dictionary also knows.</summary>
    static readonly string[] Claves = ["creditos", "mapa", "volumen", "centro", "control", "a", "b", "k", ""];

    // In memory where there is a memory file system: every save waits for the disk.
    static readonly string Carpeta = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), $"vialuz-fuzz-{Environment.ProcessId}");
    static string Archivo => Path.Combine(Carpeta, Preferences.FileName);

    /// <summary>
    /// The preference store over any file: it reads without throwing, saving credits keeps them,
    /// the saved file reads whole, every value that read before the save reads the same after it,
    /// and a second save writes the same bytes.
    /// </summary>
    public static void Preferencias(byte[] datos)
    {
        if (Directory.Exists(Carpeta)) Directory.Delete(Carpeta, recursive: true);
        Directory.CreateDirectory(Carpeta);
        File.WriteAllBytes(Archivo, datos);

        var p = new Preferences(Carpeta) { Warning = _ => { } };
        var antes = Claves.Select(k => Valor(p, k)).ToArray();
        int creditos = p.GetInt("creditos", 0) + 4500;
        p.SetInt("creditos", creditos);
        p.Save();

        var q = new Preferences(Carpeta) { Warning = _ => { } };
        if (q.Problem != null) throw new InvalidDataException($"the saved store reads as damaged: {q.Problem}");
        if (q.GetInt("creditos", -1) != creditos) throw new InvalidDataException("the credits just saved were lost");
        for (int k = 0; k < Claves.Length; k++)
            if (Claves[k] != "creditos" && Valor(q, Claves[k]) != antes[k])
                throw new InvalidDataException($"\"{Claves[k]}\" read {antes[k]} before the save and {Valor(q, Claves[k])} after it");

        byte[] guardado = File.ReadAllBytes(Archivo);
        q.Save();
        if (!guardado.AsSpan().SequenceEqual(File.ReadAllBytes(Archivo)))
            throw new InvalidDataException("saving an unchanged store changed the file");
    }

    static (bool, string, int, int) Valor(Preferences p, string clave) =>
        (p.HasKey(clave), p.GetString(clave, "\u0001"), p.GetInt(clave, int.MinValue),
         BitConverter.SingleToInt32Bits(p.GetFloat(clave, float.NaN)));

    public static void Limpiar()
    {
        try { if (Directory.Exists(Carpeta)) Directory.Delete(Carpeta, recursive: true); }
        catch (IOException) { }
    }
}
