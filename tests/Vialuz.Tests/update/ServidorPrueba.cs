/*
 * Answers the updater over real HTTP from fields that the test sets. The constructor opens the
 * listener and starts Escuchar, which hands each request to its own Atender task, so a held
 * download does not stop the manifest from being served. Tests set Paquete first and then call
 * Anunciar, because the manifest carries the package's digest. CortarTras and RetenerTras
 * interrupt a download, and the counters and Rangos record what was asked for. Dispose releases
 * waiting answers and ends the loop.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Vialuz.Tests.Update;

/// <summary>
/// A real HTTP server on loopback for the updater's tests: it serves the manifest and one
/// package, honours byte ranges with If-Range on its ETag, and can cut a package short or hold
/// it halfway until told to go on.
/// </summary>
public sealed class ServidorPrueba : IDisposable
{
    readonly HttpListener oyente;
    readonly Task bucle;
    readonly SemaphoreSlim seguir = new(0, int.MaxValue);
    readonly CancellationTokenSource fin = new();

    public string Base { get; }
    public string Manifiesto = "";
    public byte[] Paquete = Array.Empty<byte>();
    public string NombrePaquete = "Vialuz-1.6-linux-x64.tar.gz";
    /// <summary>Bytes of the package sent before the connection is dropped; none when negative.</summary>
    public volatile int CortarTras = -1;
    /// <summary>Bytes sent before the answer waits for <see cref="Seguir"/>; none when negative.</summary>
    public volatile int RetenerTras = -1;
    /// <summary>
    /// Raised with Interlocked, since several answers can run at once.
    /// </summary>
    public int PedidosManifiesto, PedidosPaquete;
    /// <summary>Downloads cut off at <see cref="CortarTras"/> so far.</summary>
    public int Cortes;
    /// <summary>
    /// One entry per package request, null when it had no Range header; written under a lock on the
    /// list itself.
    /// </summary>
    public readonly List<string?> Rangos = new();

    public string UrlPaquete => Base + "/tivolo/apk/" + NombrePaquete;
    /// <summary>
    /// Derived from the current bytes on each read, so replacing Paquete changes the tag and an
    /// older partial download no longer matches it.
    /// </summary>
    public string Etag => "\"" + Convert.ToHexStringLower(SHA256.HashData(Paquete))[..16] + "\"";
    public static string Sha(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));

    public ServidorPrueba()
    {
        (oyente, Base) = Soporte.Loopback.Abrir();
        bucle = Task.Run(Escuchar);
    }

    /// <summary>
    /// The same length and seed give the same bytes, so a test can rebuild a package to compare.
    /// </summary>
    public static byte[] Bytes(int n, int semilla = 1)
    {
        var b = new byte[n];
        new Random(semilla).NextBytes(b);
        return b;
    }

    /// <summary>The manifest of a version with this package.</summary>
    public void Anunciar(int codigo, string nombre, string? sha = null, string? url = null, string? novedades = "Más calles en Chapinero.")
    {
        // The default digest is sent in capitals although Sha returns lower case, so a
        // case-sensitive comparison in the updater would fail.
        var d = new Dictionary<string, object?> { ["versionCode"] = codigo, ["versionName"] = nombre, ["novedades"] = novedades,
            ["url"] = url ?? UrlPaquete, ["sha256"] = sha ?? Sha(Paquete).ToUpperInvariant() };
        Manifiesto = System.Text.Json.JsonSerializer.Serialize(d);
    }

    /// <summary>
    /// Past the hold point each 4096-byte chunk takes one permit, so a single one would free only
    /// one chunk. Permits left over also let later holds through.
    /// </summary>
    public void Seguir() => seguir.Release(1000);

    async Task Escuchar()
    {
        while (!fin.IsCancellationRequested)
        {
            HttpListenerContext c;
            // Stopping the listener makes this pending call throw, which is how the loop ends.
            try { c = await oyente.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Atender(c));
        }
    }

    async Task Atender(HttpListenerContext c)
    {
        var resp = c.Response;
        try
        {
            string ruta = c.Request.Url!.AbsolutePath;
            if (ruta == "/tivolo/apk/vialuz.json")
            {
                Interlocked.Increment(ref PedidosManifiesto);
                var b = Encoding.UTF8.GetBytes(Manifiesto);
                resp.ContentType = "application/json";
                resp.ContentLength64 = b.Length;
                await resp.OutputStream.WriteAsync(b);
                resp.Close();
                return;
            }
            // AbsolutePath keeps percent-encoding, so the name is compared both escaped and as
            // written.
            if (ruta != "/tivolo/apk/" + Uri.EscapeDataString(NombrePaquete) && ruta != "/tivolo/apk/" + NombrePaquete)
            {
                resp.StatusCode = 404;
                resp.Close();
                return;
            }
            Interlocked.Increment(ref PedidosPaquete);
            byte[] p = Paquete;
            string? rango = c.Request.Headers["Range"], siRango = c.Request.Headers["If-Range"];
            lock (Rangos) Rangos.Add(rango);
            int desde = 0;
            // Only an open range "bytes=N-" with the current ETag in If-Range and N inside the
            // package is resumed; anything else gets the whole body with 200. For 10000 bytes,
            // "bytes=4096-" gives "bytes 4096-9999/10000" and a length of 5904.
            if (rango != null && rango.StartsWith("bytes=") && rango.EndsWith("-") && siRango == Etag
                && int.TryParse(rango[6..^1], out int d) && d < p.Length)
            {
                desde = d;
                resp.StatusCode = 206;
                resp.Headers["Content-Range"] = $"bytes {d}-{p.Length - 1}/{p.Length}";
            }
            resp.Headers["ETag"] = Etag;
            resp.Headers["Accept-Ranges"] = "bytes";
            // The full remaining length is declared even when the answer will be cut, so the
            // client can tell that bytes are missing.
            resp.ContentLength64 = p.Length - desde;
            int enviados = 0, trozo = 4096;
            for (int i = desde; i < p.Length; i += trozo)
            {
                int n = Math.Min(trozo, p.Length - i);
                // Read again for each chunk, so a test can change them during a download.
                int retener = RetenerTras, cortar = CortarTras;
                // Checked only between chunks: from byte 0, a value of 5000 holds after 8192
                // bytes. A download resumed at or past the mark is not held.
                if (retener >= 0 && i >= retener && desde < retener)
                {
                    await resp.OutputStream.FlushAsync();
                    await seguir.WaitAsync(fin.Token);
                }
                // Same rounding as the hold. With 5000, a download resumed from 8192 runs to the
                // end, but one resumed from 4096 is cut again.
                if (cortar >= 0 && i >= cortar && desde < cortar)
                {
                    await resp.OutputStream.FlushAsync();
                    resp.Abort();
                    Interlocked.Increment(ref Cortes);
                    return;
                }
                await resp.OutputStream.WriteAsync(p.AsMemory(i, n));
                enviados += n;
            }
            resp.Close();
        }
        catch (Exception)
        {
            // Reached when the client hangs up or Dispose cancels a hold; Abort may throw too if
            // the connection is already gone.
            try { resp.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        // Cancelling comes first so that held answers stop waiting; the loop then gets up to two
        // seconds to finish after the listener closes.
        fin.Cancel();
        seguir.Release(1000);
        try { oyente.Stop(); oyente.Close(); } catch (Exception) { }
        try { bucle.Wait(2000); } catch (Exception) { }
    }
}
