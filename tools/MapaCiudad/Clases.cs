using System.Globalization;

namespace MapaCiudad;

/// <summary>How a way's highway tag becomes a street class, width and one-way flag.</summary>
public static class Clases
{
    /// <summary>Street class 0 (main roads) to 5 (service, track); −1 for ways no car race could use.</summary>
    public static int Tipo(string? highway)
    {
        if (highway == null) return -1;
        string h = highway.EndsWith("_link", StringComparison.Ordinal) ? highway[..^5] : highway;
        return h switch
        {
            "motorway" or "trunk" or "primary" => 0,
            "secondary" => 1,
            "tertiary" => 2,
            "unclassified" or "road" => 3,
            "residential" or "living_street" => 4,
            "service" or "track" => 5,
            _ => -1,
        };
    }

    /// <summary>Width when the way tells neither its width nor its lanes.</summary>
    public static readonly float[] AnchoPorTipo = [14f, 11f, 9f, 7f, 6.5f, 4.5f];

    /// <summary>Full carriageway width: the width tag, else lanes × 3.2 + 1, else the class default.</summary>
    public static float Ancho(int tipo, string? width, string? lanes)
    {
        if (Numero(width) is double w && w >= 2 && w <= 60) return (float)w;
        if (Numero(lanes) is double l && l >= 1 && l <= 12) return (float)(Math.Floor(l) * 3.2 + 1);
        return AnchoPorTipo[tipo];
    }

    /// <summary>One-way state: 1 along the way's order, −1 against it, 0 both ways.</summary>
    public static int Sentido(string? oneway, string? junction)
    {
        switch (oneway?.Trim().ToLowerInvariant())
        {
            case "yes" or "true" or "1": return 1;
            case "-1" or "reverse": return -1;
            case "no" or "false" or "0": return 0;
        }
        return junction is "roundabout" or "circular" ? 1 : 0;
    }

    /// <summary>The leading number of a tag such as "7", "7.5 m" or "3;2"; null when there is none.</summary>
    public static double? Numero(string? texto)
    {
        if (string.IsNullOrWhiteSpace(texto)) return null;
        string t = texto.Trim().Replace(',', '.');
        int fin = 0;
        while (fin < t.Length && (char.IsAsciiDigit(t[fin]) || t[fin] == '.')) fin++;
        return fin > 0 && double.TryParse(t[..fin], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : null;
    }
}
