/*
 * Creates a uniquely named directory under the system's temp path, resolves names inside it, and
 * deletes the whole tree on disposal, tolerating an IOException.
 */
namespace Vialuz.Tests;

/// <summary>A temporary folder that disappears with the test.</summary>
public sealed class Carpeta : IDisposable
{
    public Carpeta() => Ruta = Directory.CreateTempSubdirectory("vialuz-").FullName;
    public string Ruta { get; }
    public string this[string nombre] => Path.Combine(Ruta, nombre);
    public void Dispose()
    {
        try { Directory.Delete(Ruta, recursive: true); } catch (IOException) { }
    }
}
