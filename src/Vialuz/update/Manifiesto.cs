using System.Text;
using System.Text.Json;

namespace Vialuz;

/// <summary>
/// Fetching and reading the update manifest. What comes from the server is checked before the
/// game uses it: a small body, one JSON object, each known field of its own type, names and
/// notes short and without control characters. Anything else is a bad manifest and ignored.
/// </summary>
public static class Manifiesto
{
    public const int MaximoBytes = 64 * 1024;
    public const int MaximoNombre = 40, MaximoNovedades = 2000, MaximoUrl = 2048;
    public static readonly TimeSpan Espera = TimeSpan.FromSeconds(10);

    static readonly UTF8Encoding utf8Estricto = new(false, true);

    /// <summary>The manifest's text, or null when the request fails, times out, is refused or is too big.</summary>
    public static async Task<string?> Pedir(HttpClient cliente, string url, bool loopback)
    {
        try
        {
            using var cts = new CancellationTokenSource(Espera);
            using var resp = await cliente.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode || !Servidor.Segura(resp.RequestMessage?.RequestUri?.AbsoluteUri, loopback)) return null;
            if (resp.Content.Headers.ContentLength > MaximoBytes) return null;
            using var s = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buf = new byte[MaximoBytes + 1];
            int n = 0;
            while (n < buf.Length)
            {
                int k = await s.ReadAsync(buf.AsMemory(n), cts.Token).ConfigureAwait(false);
                if (k == 0) break;
                n += k;
            }
            if (n > MaximoBytes) return null;
            return utf8Estricto.GetString(buf, 0, n);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or DecoderFallbackException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The manifest read from <paramref name="json"/>, or null when it is not a valid one.</summary>
    public static Actualizador.Aviso? Leer(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var raiz = doc.RootElement;
            if (raiz.ValueKind != JsonValueKind.Object) return null;
            var a = new Actualizador.Aviso();
            if (raiz.TryGetProperty("versionCode", out var c))
            {
                if (c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out a.versionCode)) return null;
            }
            if (!Texto(raiz, "versionName", MaximoNombre, false, out a.versionName)
                || !Texto(raiz, "novedades", MaximoNovedades, true, out a.novedades)
                || !Texto(raiz, "url", MaximoUrl, false, out a.url)
                || !Texto(raiz, "sha256", 128, false, out a.sha256))
                return null;
            return a;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>A string field (or null/absent), no longer than <paramref name="maximo"/>, without control characters but line breaks where allowed.</summary>
    static bool Texto(JsonElement raiz, string campo, int maximo, bool renglones, out string? valor)
    {
        valor = null;
        if (!raiz.TryGetProperty(campo, out var v) || v.ValueKind == JsonValueKind.Null) return true;
        if (v.ValueKind != JsonValueKind.String) return false;
        string s = v.GetString()!;
        if (s.Length > maximo) return false;
        foreach (char ch in s)
            if ((char.IsControl(ch) && !(renglones && ch == '\n')) || ch is '\u2028' or '\u2029' or '\u202E' or '\u202D') return false;
        valor = s;
        return true;
    }
}
