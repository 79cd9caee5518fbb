/*
 * Prints traces for reading by hand and asserts nothing itself. One test drives a single AI car
 * frame by frame and logs its state against the road model's tables; the other compares the road's
 * heights with what a downward ray hits.
 */
using Xunit.Abstractions;

namespace Vialuz.Tests.Carreras;

[Collection("Mundo")]
public class TrazaTests(ITestOutputHelper salida)
{
    [Theory]
    [InlineData("montana", 2)]
    public void Solo(string mapa, int e)
    {
        using var p = new Pista(mapa, automatico: false);
        var c = p.Carrera;
        c.Empezar(p.Mundo.eventos[e], 1);
        var r = c.pilotos.First(x => x.ia != null);
        var ia = r.ia!;
        var m = p.Mundo;
        salida.WriteLine($"inicio {c.inicio}");
        int ultimo = -1;
        // Ends when the tracked progress reaches the race length, or after 15000 frames so a stuck
        // car cannot hang the test.
        for (int n = 0; n < 15000 && r.recorrido.metros < c.largo; n++)
        {
            p.Cuadros(1);
            var rb = r.carro.rb!;
            int k = r.recorrido.indice;
            // Cosine of the car's tilt: 1 upright, 0 on its side; the 0.9 below is about 26
            // degrees.
            float arriba = Vec3.Dot(Vec3.Transform(Vec3.UnitY, rb.Rotation), Vec3.UnitY);
            if (k / 10 != ultimo / 10 || r.recorrido.fuera > 4f || arriba < 0.9f)
            {
                // A new block of ten points is logged at once; a car off line or tilted only every
                // tenth frame.
                if (k / 10 != ultimo / 10 || n % 10 == 0)
                    salida.WriteLine($"t={n * Pista.Dt:0.00} i={k} r={m.radioCurva[k]:0} cresta={m.crestaMax[k]:0} v={rb.Velocity.Length():0.0} obj={ia.Objetivo(rb.Velocity.Length(), k):0.0} fuera={r.recorrido.fuera:0.0} arriba={arriba:0.00} dir={r.carro.direccion:0.00} acel={r.carro.acelerador:0.00} fre={r.carro.freno:0.00} y={rb.Position.Y - m.via[k].Y:0.0} resc={ia.rescates}");
                ultimo = k;
            }
        }
    }
}

[Collection("Mundo")]
public class PerfilTests(ITestOutputHelper salida)
{
    [Fact]
    public void Perfil()
    {
        using var p = new Pista("montana", automatico: false);
        var m = p.Mundo;
        for (int i = 310; i < 400; i += 2)
        {
            var v = m.via[i];
            // From 30 m above the road point the ray reaches 30 m below it; a miss prints NaN.
            bool golpe = Physics.Raycast(v + new Vec3(0, 30, 0), -Vec3.UnitY, out RaycastHit h, 60f);
            salida.WriteLine($"i={i} y={v.Y:0.00} suelo={(golpe ? h.Point.Y : float.NaN):0.00} cresta={m.crestaMax[i]:0} r={m.radioCurva[i]:0} {h.Collider?.GameObject.Name}");
        }
    }
}
