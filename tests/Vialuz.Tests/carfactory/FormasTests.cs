/*
 * Pins down the measurements that `FabricaCarros.FormaDe` returns for each type, together with the
 * behaviour of the `Forma` record and the `Suave` curve. The main test reads a text table and
 * looks up each named field by reflection, so a new row needs no further code. Other tests check
 * that unknown types become the bus, that callers get independent records, and which defaults a
 * bare `Forma` has.
 */
using System.Globalization;

namespace Vialuz.Tests.Carfactory;

public class FormasTests
{
    // The shape table as the design gives it: one row per field, one column per shape.
    const string Tabla = """
        largo          4.45  4.7   3.65  4.35  4.4   5.2   7.8    12
        ancho          1.92  1.95  1.62  1.73  1.82  1.85  2.3    2.55
        despeje        0.12  0.13  0.16  0.16  0.22  0.25  0.28   0.3
        radio          0.34  0.35  0.3   0.31  0.36  0.38  0.45   0.5
        anchoLlanta    0.27  0.28  0.19  0.2   0.23  0.24  0.25   0.3
        ejeDel         0.18  0.17  0.17  0.18  0.18  0.16  0.15   0.17
        ejeTras        0.8   0.8   0.83  0.82  0.82  0.8   0.75   0.72
        capo           0.34  0.4   0.25  0.3   0.27  0.24  0.06   0.02
        techoIni       0.54  0.55  0.4   0.44  0.4   0.34  0.1    0.05
        techoFin       0.62  0.7   0.82  0.7   0.9   0.52  0.98   0.99
        maletero       0.9   0.9   0.96  0.8   0.97  0.54  0.995  0.998
        altoTrompa     0.5   0.55  0.66  0.66  0.82  0.9   1.1    1.2
        altoCapo       0.72  0.78  0.86  0.86  1.02  1.08  1.25   1.3
        altoTecho      1.22  1.28  1.5   1.48  1.7   1.78  2.85   3.15
        altoMaletero   0.93  0.95  1.25  1.04  1.55  1.1   2.8    3.1
        altoCola       0.88  0.9   0.95  0.98  1.1   1.08  2.6    3.0
        cintura        0.76  0.8   0.92  0.93  1.08  1.1   1.3    1.35
        estrechamiento 0.22  0.2   0.12  0.13  0.1   0.09  0.03   0.02
        redondeo       0.16  0.15  0.13  0.12  0.14  0.12  0.1    0.1
        puntaPlanta    0.6   0.5   0.4   0.4   0.35  0.3   0.15   0.08
        cadera         0.05  0.035 0     0     0     0     0      0
        """;

    /// <summary>
    /// Maps a type to its zero-based table column. Hatch and taxi share column 2 because they
    /// differ only in the sign, so nine types use eight columns. The bus takes the final case.
    /// </summary>
    static int Columna(Tipo t) => t switch
    {
        Tipo.Deportivo => 0, Tipo.GT => 1, Tipo.Hatch or Tipo.Taxi => 2, Tipo.Sedan => 3,
        Tipo.Camioneta => 4, Tipo.Pickup => 5, Tipo.Buseta => 6, _ => 7,
    };

    /// <summary>
    /// Needs the row's first word to match a public float field of `Forma` exactly. A renamed field
    /// makes `GetField` return null and the test fail with an exception.
    /// </summary>
    static float Campo(Forma f, string nombre) => (float)typeof(Forma).GetField(nombre)!.GetValue(f)!;

    [Theory]
    [InlineData(Tipo.Deportivo, true, false, false)]
    [InlineData(Tipo.GT, false, false, false)]
    [InlineData(Tipo.Hatch, false, false, false)]
    [InlineData(Tipo.Sedan, false, false, false)]
    [InlineData(Tipo.Taxi, false, true, false)]
    [InlineData(Tipo.Camioneta, false, false, false)]
    [InlineData(Tipo.Pickup, false, false, false)]
    [InlineData(Tipo.Buseta, false, false, true)]
    [InlineData(Tipo.Bus, false, false, true)]
    public void CadaTipoTieneSuFilaDeLaTabla(Tipo tipo, bool aleron, bool letreroTaxi, bool ventanasBus)
    {
        var f = FabricaCarros.FormaDe(tipo);
        // Trimming the entries also removes any carriage return left when the source file has
        // Windows line endings.
        foreach (string linea in Tabla.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var partes = linea.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Word 0 is the field name, so column n is word n + 1: for the sedan, `largo` is word
            // 4, 4.35. The invariant culture keeps the dot as decimal separator on machines that
            // use a comma.
            float esperado = float.Parse(partes[1 + Columna(tipo)], CultureInfo.InvariantCulture);
            // The comparison is exact because both sides should be the same decimal rounded to a
            // float. The message names the type and field, which a bare failure inside this loop
            // would not show.
            Assert.True(esperado == Campo(f, partes[0]), $"{tipo}.{partes[0]}: esperado {esperado}, real {Campo(f, partes[0])}");
        }
        Assert.Equal((aleron, letreroTaxi, ventanasBus), (f.aleron, f.letreroTaxi, f.ventanasBus));
    }

    [Fact]
    public void HatchYTaxiSoloDifierenEnElLetrero()
    {
        var hatch = FabricaCarros.FormaDe(Tipo.Hatch);
        var taxi = FabricaCarros.FormaDe(Tipo.Taxi);
        Assert.NotEqual(hatch, taxi);
        // Records compare by value, so copying the taxi with its sign switched off proves that no
        // other field differs.
        Assert.Equal(hatch, taxi with { letreroTaxi = false });
    }

    /// <summary>
    /// Covers values below and above the named types; neither may throw.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void FueraDeLosTiposEsElBus(int valor) =>
        Assert.Equal(FabricaCarros.FormaDe(Tipo.Bus), FabricaCarros.FormaDe((Tipo)valor));

    [Fact]
    public void CadaLlamadaDaUnRegistroNuevo()
    {
        var a = FabricaCarros.FormaDe(Tipo.Sedan);
        var b = FabricaCarros.FormaDe(Tipo.Sedan);
        Assert.NotSame(a, b);
        Assert.Equal(a, b);
        // The fields are mutable. If `FormaDe` handed out one stored record per type, this 99
        // would show up in the next sedan.
        a.largo = 99;
        Assert.Equal(4.35f, FabricaCarros.FormaDe(Tipo.Sedan).largo);
    }

    [Fact]
    public void UnRegistroHechoAManoLlevaLosValoresPorDefecto()
    {
        var f = new Forma();
        // Length and width default to 0, so a hand-made shape has no usable body size until both
        // are set. The remaining defaults describe a plausible car.
        Assert.Equal((0f, 0f, 0.16f, 0.33f, 0.24f), (f.largo, f.ancho, f.despeje, f.radio, f.anchoLlanta));
        Assert.Equal((0.17f, 0.84f, 0.33f, 0.48f, 0.72f, 0.86f), (f.ejeDel, f.ejeTras, f.capo, f.techoIni, f.techoFin, f.maletero));
        Assert.Equal((0.62f, 0.82f, 1.3f, 0.95f, 0.88f, 0.85f), (f.altoTrompa, f.altoCapo, f.altoTecho, f.altoMaletero, f.altoCola, f.cintura));
        Assert.Equal((0.16f, 0.12f, 0.45f, 0f), (f.estrechamiento, f.redondeo, f.puntaPlanta, f.cadera));
        Assert.False(f.aleron || f.letreroTaxi || f.ventanasBus);
    }

    /// <summary>
    /// The curve is t * t * (3 - 2t) with t = (x - a) / (b - a) limited to 0..1. For x = 0.3
    /// between 0.2 and 0.6, t = 0.25 and the result is 0.0625 * 2.5 = 0.15625. Reversed edges work
    /// too: (0.5 - 0.6) / (0.2 - 0.6) is also 0.25. Equal edges must give 0 rather than a division
    /// by zero.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.6f, 0.1f, 0f)]
    [InlineData(0.2f, 0.6f, 0.4f, 0.5f)]
    [InlineData(0.2f, 0.6f, 0.3f, 0.15625f)]
    [InlineData(0.2f, 0.6f, 0.9f, 1f)]
    [InlineData(0.5f, 0.5f, 0.7f, 0f)]
    [InlineData(0.6f, 0.2f, 0.5f, 0.15625f)]
    public void SuaveEsElEscalonSuave(float a, float b, float x, float esperado) =>
        Assert.Equal(esperado, FabricaCarros.Suave(a, b, x), 5);
}
