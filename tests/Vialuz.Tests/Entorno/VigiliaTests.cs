using Vialuz.Bench;
using Xunit.Abstractions;

namespace Vialuz.Tests.Entorno;

/// <summary>
/// The long play of the bench's "vigilia", a few minutes of it: races back to back on the
/// autopilot among the traffic, the sound rendered, the update check against a loopback server,
/// then map switches. Nothing throws, every pose stays finite, and from the first minute on the
/// scene, the physics and the memory do not grow.
/// </summary>
[Collection("Mundo")]
public class VigiliaTests
{
    readonly ITestOutputHelper salida;
    public VigiliaTests(ITestOutputHelper salida) => this.salida = salida;

    [Fact]
    public void TresMinutosDeCarrerasYDosCambiosDeMapaSinCrecer()
    {
        var r = VigiliaBench.Medir("montana", 3, 2);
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
        // Back on the mountain after the city: the same world again.
        Assert.Equal(2, r.Cambios);
        var (antes, despues) = (r.Muestras[3], r.Muestras[^1]);
        Assert.Equal((antes.Objetos, antes.Componentes, antes.Cuerpos, antes.Mallas), (despues.Objetos, despues.Componentes, despues.Cuerpos, despues.Mallas));
    }
}
