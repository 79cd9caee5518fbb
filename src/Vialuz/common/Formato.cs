using System.Globalization;

namespace Vialuz;

/// <summary>
/// Numbers as a Colombian reads them: "." groups thousands and "," is the decimal mark. The
/// build runs with invariant globalisation, so the format is spelled out here, not taken from a culture.
/// </summary>
public static class Formato
{
    public static readonly NumberFormatInfo Colombia = new()
    {
        NumberDecimalSeparator = ",",
        NumberGroupSeparator = ".",
        NumberGroupSizes = [3],
        NegativeSign = "-",
    };

    /// <summary>Whole number with grouped thousands: 4500 → "4.500".</summary>
    public static string Entero(long n) => n.ToString("N0", Colombia);

    /// <summary>Credits as the game shows them: "₵ 4.500".</summary>
    public static string Creditos(long n) => "₵ " + Entero(n);
}
