/*
 * Fetches one entry's package on a background task, surviving dropped connections and restarts of
 * the game. Arrancar launches Bajar, which repeats Tramo, one HTTP request at a time, until the
 * partial file is complete; Terminar then renames it, or Fallar marks the entry failed. The phase,
 * total and validators are written under cerrojo, while recibidos goes through Interlocked because
 * it changes with each block read. Quitar can remove an entry at any await, so the code looks it
 * up in entradas again before it records a result.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Vialuz;

public sealed partial class Descargas
{
    /// <summary>Starts (or resumes) the download task of <paramref name="d"/>. Called under the lock.</summary>
    void Arrancar(Entrada d)
    {
        // Estado comes back here when an entry still in phase Descargando has no running task, as
        // after a restart, so the old source is no longer in use.
        d.parar?.Dispose();
        d.parar = new CancellationTokenSource();
        var token = d.parar.Token;
        d.tarea = Task.Run(() => Bajar(d, token));
    }

    /// <summary>
    /// Fetches the package into its partial file, going on from where that file ends when the
    /// server can send the rest of the same file, then gives it its name. A dropped connection is
    /// tried again a few times; a refusal (an error answer, a file bigger than allowed or than
    /// announced) fails at once.
    /// </summary>
    async Task Bajar(Entrada d, CancellationToken token)
    {
        // Holds the latest cause, which is logged only if the tries run out. With Intentos at 4
        // there are four requests and three pauses of Espera between them.
        string por = "";
        for (int intento = 1; ; intento++)
        {
            try
            {
                if (await Tramo(d, token))
                {
                    Terminar(d);
                    return;
                }
                // What arrived stays in the partial file, so the next Tramo can ask for the rest.
                por = "la conexión se cortó antes del final";
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { return; }
            catch (InvalidDataException e) { Fallar(d, e.Message); return; }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException)
            {
                // Our own cancellation was caught above, so this one is the Quieto timer running
                // out.
                por = e is OperationCanceledException ? "el servidor dejó de enviar" : e.Message;
                // Waiting does not cure a denied permission, so no further try is made.
                if (e is UnauthorizedAccessException) { Fallar(d, por); return; }
            }
            if (intento >= Intentos) { Fallar(d, por); return; }
            try { await Task.Delay(Espera, token); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>One request: true when the file is complete, false when the answer ended early.</summary>
    async Task<bool> Tramo(Entrada d, CancellationToken token)
    {
        string parcial = Ruta(d.parcial);
        var info = new FileInfo(parcial);
        // A symbolic link here would send the writes to a file elsewhere.
        if (info.LinkTarget != null || Directory.Exists(parcial)) throw new InvalidDataException("el archivo parcial no es un archivo");
        long desde = info.Exists ? info.Length : 0;
        string? validador = d.etag ?? d.modificado;
        // Without a validator and a known total, nothing proves that the bytes on disk belong to
        // the file now served.
        if (validador == null || d.total < 0) desde = 0;
        // A run that stopped after the last byte but before the rename needs no request at all.
        if (desde > 0 && desde == d.total) return true;

        using var pedido = new HttpRequestMessage(HttpMethod.Get, d.url);
        if (desde > 0)
        {
            // With 1000 bytes on disk this asks for "bytes=1000-"; for a file of 5000 the answer
            // should be 1000-4999/5000.
            pedido.Headers.Range = new RangeHeaderValue(desde, null);
            // The rest only if it is still the same file; otherwise the server sends it whole.
            pedido.Headers.IfRange = d.etag != null && EntityTagHeaderValue.TryParse(d.etag, out var et)
                ? new RangeConditionHeaderValue(et)
                : DateTimeOffset.TryParse(d.modificado, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var cuando)
                    ? new RangeConditionHeaderValue(cuando) : null;
            if (pedido.Headers.IfRange == null) { pedido.Headers.Range = null; desde = 0; }
        }
        using var resp = await cliente.SendAsync(pedido, HttpCompletionOption.ResponseHeadersRead, token);
        // The client follows redirects, so the address checked is the one that finally answered,
        // before any of its body is stored.
        if (!Servidor.Segura(resp.RequestMessage?.RequestUri?.AbsoluteUri, LoopbackPermitido))
            throw new InvalidDataException("la descarga fue desviada a una dirección no segura");

        long total;
        bool anexar;
        if (resp.StatusCode == HttpStatusCode.PartialContent && desde > 0)
        {
            var rango = resp.Content.Headers.ContentRange;
            // Appending at any other offset would corrupt the file. Forgetting the validators
            // makes the next try begin at zero, and IOException is what makes Bajar try again.
            if (rango?.From != desde || rango.Length is not long largo)
            {
                // Not the part asked for: start over from nothing.
                lock (cerrojo) { d.etag = d.modificado = null; d.total = -1; }
                throw new IOException("el servidor envió otra parte del archivo");
            }
            total = largo;
            anexar = true;
        }
        else if (resp.StatusCode == HttpStatusCode.OK)
        {
            // The whole file is coming, whether or not a range was asked for, so the bytes on disk
            // are discarded below.
            desde = 0;
            anexar = false;
            total = resp.Content.Headers.ContentLength ?? -1;
        }
        else if ((int)resp.StatusCode >= 500 || resp.StatusCode is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests
                 || resp.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            // The exception type decides what Bajar does: a 503 is tried again, a 404 fails at
            // once. After a 416 the resume data is dropped as well, or the same range would be
            // asked for again.
            if (resp.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                lock (cerrojo) { d.etag = d.modificado = null; d.total = -1; }
            throw new HttpRequestException($"el servidor respondió {(int)resp.StatusCode}");
        }
        else throw new InvalidDataException($"el servidor respondió {(int)resp.StatusCode}");
        if (total > Maximo) throw new InvalidDataException($"el paquete anunciado es demasiado grande ({total} bytes)");

        lock (cerrojo)
        {
            if (!entradas.ContainsKey(d.id)) throw new OperationCanceledException(token);
            d.total = total;
            if (!anexar)
            {
                // If-Range needs a strong ETag, so a weak one is not kept and the date serves
                // instead. When appending, the validators already held still apply.
                d.etag = resp.Headers.ETag is { IsWeak: false } e ? e.ToString() : null;
                d.modificado = resp.Content.Headers.LastModified?.ToString("R");
            }
            // Saved before the body arrives, so a restart midway finds the validators that match
            // the partial file.
            Guardar();
        }
        Interlocked.Exchange(ref d.recibidos, desde);

        long hechos = desde;
        // Open, never create: the partial file was made empty when the download was started.
        using (var f = new FileStream(parcial, info.Exists ? FileMode.Open : FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
        {
            // Cuts off old bytes when starting from zero; when appending, the length is already
            // this.
            f.SetLength(desde);
            f.Position = desde;
            using var cuerpo = await resp.Content.ReadAsStreamAsync(token);
            using var quieto = CancellationTokenSource.CreateLinkedTokenSource(token);
            var buf = new byte[1 << 16];
            while (true)
            {
                // Rearmed before each read, so it limits silence and not the length of the whole
                // download.
                quieto.CancelAfter(Quieto);
                int n = await cuerpo.ReadAsync(buf, quieto.Token);
                if (n == 0) break;
                hechos += n;
                // Checked before writing, so the excess never reaches the disk.
                if ((total >= 0 && hechos > total) || hechos > Maximo)
                    throw new InvalidDataException("el servidor envió más de lo anunciado");
                await f.WriteAsync(buf.AsMemory(0, n), token);
                Interlocked.Exchange(ref d.recibidos, hechos);
            }
            // Forces the data to disk before Terminar can give the file its final name.
            f.Flush(flushToDisk: true);
        }
        // With no announced length, the end of the answer is taken as the end of the file, and the
        // count becomes the total that Verificar uses.
        if (total < 0)
        {
            lock (cerrojo) d.total = hechos;
            return true;
        }
        return hechos == total;
    }

    /// <summary>The partial file takes the package's name; never over a file that appeared meanwhile.</summary>
    void Terminar(Entrada d)
    {
        lock (cerrojo)
        {
            // Quitar has taken the entry out and deletes its files itself.
            if (!entradas.ContainsKey(d.id)) return;
            try
            {
                File.Move(Ruta(d.parcial), Ruta(d.archivo), overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FallarBajoCerrojo(d, e.Message);
                return;
            }
            Interlocked.Exchange(ref d.recibidos, d.total);
            // Set only after the rename, because Estado treats a Listo entry without its file as
            // gone.
            d.fase = Fase.Listo;
            Guardar();
        }
    }

    void Fallar(Entrada d, string por)
    {
        lock (cerrojo) FallarBajoCerrojo(d, por);
    }

    /// <summary>
    /// The caller holds cerrojo. The partial file is left on disk; Quitar removes it when the
    /// download is started afresh.
    /// </summary>
    void FallarBajoCerrojo(Entrada d, string por)
    {
        if (!entradas.ContainsKey(d.id)) return;
        d.fase = Fase.Error;
        Guardar();
        aviso($"[Actualizador] la descarga {d.id} falló: {por}");
    }
}
