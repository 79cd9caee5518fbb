using Vialuz.Bench;
using Xunit.Abstractions;

namespace Vialuz.Tests.Game;

/// <summary>
/// The long play of the bench's "vigilia", a few minutes of it: races back to back on the
/// autopilot among the traffic, the sound rendered, the update check against a loopback server,
/// then map switches. Nothing throws, every pose stays finite, and from the first minute on the
/// scene, the physics and the memory do not grow.
/// </summary>
[Collection("Solos")]
public class VigiliaTests
{
    readonly ITestOutputHelper salida;
    public VigiliaTests(ITestOutputHelper salida) => this.salida = salida;

    [Fact]
    public void TresMinutosDeCarrerasYCuatroCambiosDeMapaSinCrecer()
    {
        var r = VigiliaBench.Medir("montana", 3, 4);
        salida.WriteLine(r.Texto.ToString());
        Assert.Equal(0, r.Excepciones);
        Assert.Equal(0, r.PosesMalas);
        Assert.True(r.Carreras >= 1, $"{r.Carreras} races finished");
        // At the start and at two minutes.
        Assert.True(r.Consultas >= 2, $"{r.Consultas} update checks");
        var (uno, medio, fin) = (r.Muestras[0], r.Muestras[1], r.Muestras[2]);
        foreach (var m in new[] { medio, fin })
        {
            // A race's own pieces come and go with its phases; a leak would only add.
            Assert.InRange(m.Objetos, uno.Objetos - 20, uno.Objetos + 20);
            Assert.InRange(m.Componentes, uno.Componentes - 20, uno.Componentes + 20);
            Assert.Equal(uno.Cuerpos, m.Cuerpos);
            Assert.Equal(uno.Mallas, m.Mallas);
            Assert.Equal(uno.Texturas, m.Texturas);
        }
        Assert.True(fin.HeapMB - uno.HeapMB < 4, $"the heap grew from {uno.HeapMB:0.0} to {fin.HeapMB:0.0} MB");

        // Mountain, city, mountain, city, mountain: each time the same world, and the second
        // time on a map costs no more memory than the first time back (a city build once kept
        // its scratch world alive on the pool thread that made it).
        Assert.Equal(4, r.Cambios);
        var (m0, b1, m2, b3, m4) = (r.Muestras[3], r.Muestras[4], r.Muestras[5], r.Muestras[6], r.Muestras[7]);
        foreach (var (a, b) in new[] { (m0, m2), (m2, m4), (b1, b3) })
            Assert.Equal((a.Objetos, a.Componentes, a.Cuerpos, a.Mallas, a.Texturas), (b.Objetos, b.Componentes, b.Cuerpos, b.Mallas, b.Texturas));
        Assert.True(m4.HeapMB - m2.HeapMB < 4, $"the mountain's heap went from {m2.HeapMB:0.0} to {m4.HeapMB:0.0} MB after another city");
        Assert.True(b3.HeapMB - b1.HeapMB < 4, $"the city's heap went from {b1.HeapMB:0.0} to {b3.HeapMB:0.0} MB the second time");
    }
}
