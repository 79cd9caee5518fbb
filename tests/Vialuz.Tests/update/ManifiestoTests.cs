/*
 * Checks the two stages a manifest passes through, without opening a socket. Manifiesto.Pedir gets
 * answers made in memory by a Manejador and gives back the body text, or null when it refuses the
 * answer. Manifiesto.Leer takes JSON text directly and gives back the parsed fields, or null when
 * a field breaks its rule. The normal case runs the same JSON through both, and the refusals are
 * tested stage by stage.
 */
using System.Net;
using System.Text;

namespace Vialuz.Tests.Update;

/// <summary>What the manifest request accepts from a server before the game reads a field of it.</summary>
public class ManifiestoTests
{
    static async Task<string?> Pedir(Func<HttpRequestMessage, HttpResponseMessage> responder)
    {
        using var c = new HttpClient(new Manejador(responder));
        return await Manifiesto.Pedir(c, "https://ejemplo.co/tivolo/apk/vialuz.json?t=1", loopback: false);
    }

    static HttpResponseMessage Texto(byte[] b, bool conLargo = true)
    {
        var r = new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new MemoryStream(b)) };
        if (conLargo) r.Content.Headers.ContentLength = b.Length;
        return r;
    }

    [Fact]
    public async Task UnManifiestoNormalLlega()
    {
        string json = "{\"versionCode\": 7, \"versionName\": \"1.6\", \"url\": \"https://ejemplo.co/v.tar.gz\"}";
        Assert.Equal(json, await Pedir(_ => Texto(Encoding.UTF8.GetBytes(json))));
        var a = Manifiesto.Leer(json)!;
        // The JSON has neither novedades nor sha256, and both come back null instead of making the
        // read fail.
        Assert.Equal((7, "1.6", "https://ejemplo.co/v.tar.gz", (string?)null, (string?)null), (a.versionCode, a.versionName, a.url, a.novedades, a.sha256));
    }

    [Theory]
    [InlineData("grande con largo")]
    [InlineData("grande sin largo")]
    [InlineData("utf8 roto")]
    [InlineData("500")]
    [InlineData("desviado a http")]
    public async Task LoQueNoEsUnManifiestoNoLlega(string caso)
    {
        // The filler alone is MaximoBytes letters of one byte each, so the wrapping puts the body
        // 17 bytes over the limit while it stays valid JSON.
        var grande = Encoding.UTF8.GetBytes("{\"novedades\": \"" + new string('a', Manifiesto.MaximoBytes) + "\"}");
        // Each case spoils one thing. 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot
        // continue. The last case is a good 200 whose RequestMessage holds an http address, as
        // HttpClient leaves it after following a redirect.
        string? r = await Pedir(p => caso switch
        {
            "grande con largo" => Texto(grande),
            "grande sin largo" => Texto(grande, conLargo: false),
            "utf8 roto" => Texto(new byte[] { (byte)'{', 0xC3, 0x28, (byte)'}' }),
            "500" => new HttpResponseMessage(HttpStatusCode.InternalServerError),
            _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}"), RequestMessage = new HttpRequestMessage(HttpMethod.Get, "http://ejemplo.co/x") },
        });
        Assert.Null(r);
    }

    /// <summary>
    /// A line break passes in novedades but not in versionName, and a null url passes where an
    /// array does not. 99999999999 is beyond a 32-bit integer, and the long name has 55 characters.
    /// </summary>
    [Theory]
    [InlineData("{\"versionCode\": 7, \"novedades\": \"Dos\\nrenglones\", \"url\": \"https://e.co/v\"}", true)]
    [InlineData("{\"versionCode\": 7, \"versionName\": \"1.6\\n\", \"url\": \"https://e.co/v\"}", false)]
    [InlineData("{\"versionCode\": 7, \"versionName\": \"1.6\\u202e\", \"url\": \"https://e.co/v\"}", false)]
    [InlineData("{\"versionCode\": 99999999999, \"url\": \"https://e.co/v\"}", false)]
    [InlineData("{\"versionCode\": 7, \"url\": [\"https://e.co/v\"]}", false)]
    [InlineData("{\"versionCode\": 7, \"url\": null, \"otro\": {\"a\": [1, 2]}}", true)]
    [InlineData("{\"versionCode\": 7, \"versionName\": \"una versión con un nombre larguísimo de más de cuarenta\", \"url\": \"https://e.co/v\"}", false)]
    [InlineData("{\"a\":[[[[[[[[[[1]]]]]]]]]]}", false)]
    public void CadaCampoDeSuTipoYMedida(string json, bool vale) => Assert.Equal(vale, Manifiesto.Leer(json) != null);
}
