using Vialuz.Bench;
using Xunit.Abstractions;

namespace Vialuz.Tests.Game;

/// <summary>
/// The long play of the bench's "vigilia", a few minutes of it: races back to back on the
/// autopilot among the traffic, the sound rendered, the update check against a loopback server,
/// then six map switches. Nothing throws, every pose stays finite, and from the first minute on the
/// scene, the physics and the memory do not grow.
/// </summary>
[Collection("Solos")]
public class VigiliaTests
{
    readonly ITestOutputHelper salida;
    public VigiliaTests(ITestOutputHelper salida) => this.salida = salida;

    [Fact]
    public void TresMinutosDeCarrerasYSeisCambiosDeMapaSinCrecer()
    {
        var r = VigiliaBench.Medir("montana", 3, 6);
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

        // Mountain and city by turns, each time the same world. The first trip to the city leaves
        // caches that stay; from the second mountain on, each map costs what it cost the time
        // before. The growth is taken over several switches, where a few megabytes a switch add
        // up (a city build once kept its scratch world alive on the pool thread that made it;
        // the collision trees' scratch arrays once stayed in the process's shared array pool).
        Assert.Equal(6, r.Cambios);
        var s = r.Muestras.Skip(3).ToArray();
        var (m0, b1, m2, b3, m4, b5, m6) = (s[0], s[1], s[2], s[3], s[4], s[5], s[6]);
        foreach (var (a, b) in new[] { (m0, m2), (m2, m4), (m4, m6), (b1, b3), (b3, b5) })
            Assert.Equal((a.Objetos, a.Componentes, a.Cuerpos, a.Mallas, a.Texturas), (b.Objetos, b.Componentes, b.Cuerpos, b.Mallas, b.Texturas));
        Assert.True(m6.HeapMB - m2.HeapMB < 3, $"the mountain's heap went from {m2.HeapMB:0.0} to {m6.HeapMB:0.0} MB over two more cities");
        Assert.True(b5.HeapMB - b1.HeapMB < 3, $"the city's heap went from {b1.HeapMB:0.0} to {b5.HeapMB:0.0} MB over two more visits");
    }
}
