using System.Security.Cryptography;

namespace Vialuz;

/// <summary>SHA-256 digests of downloaded files, compared with the one the manifest announced.</summary>
public static class Huella
{
    /// <summary>64 hexadecimal digits, any case.</summary>
    public static bool Valida(string? sha)
    {
        if (sha is not { Length: 64 }) return false;
        foreach (char c in sha)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>The file's SHA-256 in lower-case hexadecimal.</summary>
    public static string De(string ruta)
    {
        using var f = new FileStream(ruta, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(f));
    }

    /// <summary>
    /// The file at <paramref name="ruta"/> is there, a regular file, of the expected length when
    /// that is known, and its digest is <paramref name="sha"/>.
    /// </summary>
    public static bool Coincide(string? ruta, long total, string sha)
    {
        if (ruta == null || !Valida(sha)) return false;
        try
        {
            var f = new FileInfo(ruta);
            if (!f.Exists || f.LinkTarget != null || (total >= 0 && f.Length != total)) return false;
            byte[] esperado = Convert.FromHexString(sha), hallado = Convert.FromHexString(De(ruta));
            return CryptographicOperations.FixedTimeEquals(esperado, hallado);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
