using System.Runtime.InteropServices;

namespace Vialuz.Tests.Game;

/// <summary>Connections to an X server held open, to leave it only a few free places.</summary>
internal sealed partial class ConexionesX : IDisposable
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    readonly List<IntPtr> abiertas = [];

    /// <summary>Opens connections until the server refuses one, then closes <paramref name="dejarLibres"/> of them.</summary>
    public static ConexionesX Llenar(string pantalla, int dejarLibres)
    {
        var c = new ConexionesX();
        for (int i = 0; i < 4096; i++)
        {
            IntPtr d = XOpenDisplay(pantalla);
            if (d == IntPtr.Zero) break;
            c.abiertas.Add(d);
        }
        Assert.True(c.abiertas.Count > dejarLibres, $"only {c.abiertas.Count} connections to {pantalla}");
        for (int i = 0; i < dejarLibres; i++)
        {
            XCloseDisplay(c.abiertas[^1]);
            c.abiertas.RemoveAt(c.abiertas.Count - 1);
        }
        return c;
    }

    public void Dispose()
    {
        foreach (var d in abiertas) XCloseDisplay(d);
        abiertas.Clear();
    }
}
