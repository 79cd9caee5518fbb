/*
 * Runs three events on each of the two maps through Pista.Correr and writes the event, its length,
 * the real seconds taken and the result; with no assertion here, only an exception fails a case.
 */
using Xunit.Abstractions;

namespace Vialuz.Tests.Carreras;

[Collection("Mundo")]
public class DiagnosticoTests(ITestOutputHelper salida)
{
    [Theory]
    [InlineData("montana", 0)]
    [InlineData("montana", 1)]
    [InlineData("montana", 2)]
    [InlineData("bogota", 0)]
    [InlineData("bogota", 1)]
    [InlineData("bogota", 2)]
    public void Carrera(string mapa, int e)
    {
        using var p = new Pista(mapa);
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        var r = p.Correr(e);
        salida.WriteLine($"{mapa} {p.Mundo.eventos[e].nombre} {p.Carrera.largo} m: {reloj.Elapsed.TotalSeconds:0.0} s reales");
        salida.WriteLine(r.ToString());
    }
}
