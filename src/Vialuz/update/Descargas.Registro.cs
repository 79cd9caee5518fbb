/*
 * Keeps the list of downloads in a JSON file, so ids and unfinished downloads outlast a run. The
 * constructor calls Cargar to rebuild entradas and siguiente, and Guardar rewrites the file when
 * an entry is added, removed or changes phase. Bytes received are not recorded, since the length
 * of the partial file tells them. Read and write errors go to aviso and are not thrown, so the
 * service works on from memory.
 */
using System.Text.Json;

namespace Vialuz;

public sealed partial class Descargas
{
    /// <summary>
    /// Reads the record left by the last run. A damaged record is set aside and forgotten (its
    /// downloads start again); an entry whose file name is not a plain name is dropped.
    /// </summary>
    void Cargar()
    {
        byte[] bytes;
        try
        {
            var f = new FileInfo(Registro);
            if (!f.Exists) return;
            // The limit is 1 MiB. A record that is too big or unreadable is left where it is, and
            // the service starts with no downloads.
            if (f.Length > 1 << 20) throw new IOException("registro demasiado grande");
            bytes = File.ReadAllBytes(Registro);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aviso($"[Actualizador] no se pudo leer el registro de descargas {Registro}: {e.Message}");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var raiz = doc.RootElement;
            // Restored so that the id of a removed download is not given out again.
            if (raiz.TryGetProperty("siguiente", out var s) && s.TryGetInt64(out long sig) && sig >= 0) siguiente = sig;
            if (!raiz.TryGetProperty("descargas", out var lista) || lista.ValueKind != JsonValueKind.Array) return;
            foreach (var e in lista.EnumerateArray())
            {
                if (!e.TryGetProperty("id", out var i) || !i.TryGetInt64(out long id) || id < 0) continue;
                string? url = Texto(e, "url"), archivo = Texto(e, "archivo");
                // The record can be edited by hand, so its addresses and names pass the same
                // checks as in Iniciar.
                if (!Servidor.Segura(url, LoopbackPermitido) || !NombreSeguro(archivo)) continue;
                // A missing or out-of-range total becomes −1, which makes Tramo start from zero.
                // An unknown phase counts as Descargando, and the first call to Estado then starts
                // its task.
                var d = new Entrada
                {
                    id = id, url = url!, archivo = archivo!, titulo = Texto(e, "titulo") ?? "",
                    etag = Texto(e, "etag"), modificado = Texto(e, "modificado"),
                    total = e.TryGetProperty("total", out var t) && t.TryGetInt64(out long n) && n >= 0 && n <= Maximo ? n : -1,
                    fase = Texto(e, "fase") switch { "listo" => Fase.Listo, "error" => Fase.Error, _ => Fase.Descargando },
                };
                entradas[id] = d;
                // Covers a counter that is missing or behind: an entry with id 7 raises it to at
                // least 8.
                siguiente = Math.Max(siguiente, id + 1);
            }
        }
        catch (JsonException e)
        {
            aviso($"[Actualizador] registro de descargas dañado ({e.Message}); se empieza de nuevo");
            // The damaged file is kept under another name, replacing an earlier one; if the move
            // fails, loading goes on regardless.
            try { File.Move(Registro, Registro + ".dañado", overwrite: true); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            entradas.Clear();
        }
    }

    /// <summary>
    /// A value of another type reads as missing, so a number in "titulo" gives an empty title.
    /// </summary>
    static string? Texto(JsonElement e, string campo) =>
        e.TryGetProperty(campo, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>Writes the record whole to a temporary file and renames it into place. Called under the lock.</summary>
    void Guardar()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Registro)!);
            string tmp = Registro + ".tmp";
            // Both must be closed before the rename below: disposing the writer flushes the last
            // of the JSON into the file.
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var w = new Utf8JsonWriter(f, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("siguiente", siguiente);
                w.WriteStartArray("descargas");
                foreach (var d in entradas.Values)
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", d.id);
                    w.WriteString("url", d.url);
                    w.WriteString("titulo", d.titulo);
                    w.WriteString("archivo", d.archivo);
                    w.WriteNumber("total", d.total);
                    // Left out when null, which Texto reads back as null.
                    if (d.etag != null) w.WriteString("etag", d.etag);
                    if (d.modificado != null) w.WriteString("modificado", d.modificado);
                    // These words must match the ones Cargar looks for.
                    w.WriteString("fase", d.fase switch { Fase.Listo => "listo", Fase.Error => "error", _ => "descargando" });
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            // A run that dies while writing leaves the previous record whole.
            File.Move(tmp, Registro, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aviso($"[Actualizador] no se pudo guardar el registro de descargas: {e.Message}");
        }
    }
}
