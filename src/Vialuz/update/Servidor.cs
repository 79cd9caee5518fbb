using System.Reflection;

namespace Vialuz;

/// <summary>
/// Where the update manifest lives. The host is set when the game is built
/// (<c>-p:ServidorActualizacion=host</c>, compiled into the assembly); a build without one never
/// asks anything of the network. Everything goes over HTTPS; plain HTTP is accepted only to a
/// loopback address, and only when a test or the harness asked for it.
/// </summary>
public static class Servidor
{
    public const string RutaManifiesto = "/tivolo/apk/vialuz.json?t=";
    public const string RutaPaquete = "/tivolo/apk/" + NombrePaquete;
    /// <summary>The desktop release archive, as <c>tools/Publicar</c> names it.</summary>
    public const string NombrePaquete = "Vialuz-linux-x64.tar.gz";

    /// <summary>"https://host[:port]", or null: no checks at all.</summary>
    public static string? Base = BaseCompilada();

    /// <summary>Plain HTTP to 127.0.0.1, ::1 or localhost is allowed (tests and the harness only).</summary>
    public static bool LoopbackPermitido;

    /// <summary>The host the build was made with, or null when none.</summary>
    static string? BaseCompilada()
    {
        string? host = typeof(Servidor).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ServidorActualizacion")?.Value;
        string? b = DeHost(host);
        if (b == null && !string.IsNullOrWhiteSpace(host))
            Console.Error.WriteLine($"[Actualizador] ServidorActualizacion no es un nombre de servidor válido: \"{host}\"; no se buscarán actualizaciones.");
        return b;
    }

    /// <summary>"https://host[:port]" for a build setting that is a host name with an optional port and nothing else; null otherwise.</summary>
    public static string? DeHost(string? host)
    {
        host = host?.Trim();
        if (string.IsNullOrEmpty(host)) return null;
        if (Uri.TryCreate("https://" + host, UriKind.Absolute, out var u) && u.Authority.Equals(host, StringComparison.OrdinalIgnoreCase)
            && u.AbsolutePath == "/" && u.UserInfo.Length == 0 && u.HostNameType is UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6)
            return "https://" + u.Authority;
        return null;
    }

    /// <summary>
    /// The harness's server: "https://host[:port]" or "http://127.0.0.1:port" (loopback only).
    /// Null when the text is neither.
    /// </summary>
    public static string? LeerBase(string s)
    {
        if (!Uri.TryCreate(s, UriKind.Absolute, out var u) || u.UserInfo.Length > 0 || u.AbsolutePath != "/" || u.Query.Length > 0) return null;
        if (u.Scheme == Uri.UriSchemeHttps) return "https://" + u.Authority;
        if (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback) return "http://" + u.Authority;
        return null;
    }

    /// <summary>The manifest's address, made fresh by the current UTC time in 100 ns ticks.</summary>
    public static string? Manifiesto(DateTime utc) =>
        Base == null ? null : Base + RutaManifiesto + utc.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The official package's address.</summary>
    public static string PaqueteOficial => (Base ?? "https://localhost") + RutaPaquete;

    /// <summary>An address the game may fetch from: HTTPS, or HTTP to loopback when that is allowed; never with a user name or password.</summary>
    public static bool Segura(string? url, bool loopback) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.UserInfo.Length == 0 && u.Host.Length > 0
        && (u.Scheme == Uri.UriSchemeHttps || (loopback && u.Scheme == Uri.UriSchemeHttp && u.IsLoopback));
}
