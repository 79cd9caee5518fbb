using Vialuz.Tests.City;
using Vialuz.Tests.Plataforma;

namespace Vialuz.Tests.Traffic;

/// <summary>
/// The city's narrow stretches, where the two ways take turns: two vehicles meet there from
/// opposite ends, with a manager around them that makes no vehicles of its own.
/// </summary>
[Collection("Mundo")]
public class AngostosTests : IClassFixture<BogotaSolida>
{
    readonly BogotaSolida b;
    public AngostosTests(BogotaSolida b) { this.b = b; PhysicsWorld.MakeCurrent(b.Motor); }

    Engine Motor => b.Motor;
    Mundo Mundo => b.Mundo;

    /// <summary>The street narrower than two cars, and the tightest corner on a street wide enough for a saloon and a taxi to pass but not two buses.</summary>
    int Tramo(Angostos a, bool angosta)
    {
        var m = Mundo;
        if (angosta) return a.tramo[Enumerable.Range(0, m.Puntos).MinBy(m.MedioAncho)];
        return Enumerable.Range(0, a.Cantidad)
            .Where(t => Enumerable.Range(0, a.largo[t]).All(k => m.MedioAncho(a.inicio[t] + k) > 3.5f)
                && a.Pasan(t, 1.8f, 1.99f, 4.46f, -1.8f, 1.88f, 3.76f))
            .MinBy(t => Enumerable.Range(0, a.largo[t]).Min(k => m.radioCurva[m.Indice(a.inicio[t] + k)]));
    }

    Vialuz.Trafico Gestor(Transform? jugador = null)
    {
        var g = Motor.Scene.CreateObject("Trafico").AddComponent<Vialuz.Trafico>();
        g.mundo = Mundo;
        g.jugador = jugador;
        // Its own checks would make and re-place vehicles.
        g.revisar = float.MaxValue;
        Motor.Frame(0f);
        return g;
    }

    static Vialuz.Vehiculo Poner(Vialuz.Trafico g, int tipo, float s, int sentido)
    {
        var o = Vehiculos.Crear(g.Scene, tipo, Vialuz.Trafico.Colores[3]);
        var v = o.AddComponent<Vialuz.Vehiculo>();
        v.mundo = g.mundo;
        v.trafico = g;
        g.vehiculos.Add(v);
        v.Reiniciar(s, 1.8f * sentido, sentido, 12f);
        return v;
    }

    /// <summary>Metres the vehicle has still to go until its back is out of stretch t.</summary>
    static float Falta(Angostos a, int t, Vialuz.Vehiculo v) => (a.Salida(t, v.sentido) - v.s) * v.sentido + v.largo / 2f;

    [Fact]
    public void LaCalleMasAngostaEsUnTramoConMargenYLasRectasAnchasNo()
    {
        var g = Gestor();
        var a = g.angostos!;
        var m = Mundo;
        int k = Enumerable.Range(0, m.Puntos).MinBy(m.MedioAncho);
        Assert.True(m.MedioAncho(k) < 3.1f);
        int t = a.tramo[k];
        Assert.True(t >= 0);
        for (int d = -5; d <= 5; d++) Assert.Equal(t, a.tramo[m.Indice(k + d)]);
        // Wide and straight for 100 m: nobody waits there.
        int recta = Enumerable.Range(0, m.Puntos).First(i =>
            Enumerable.Range(-25, 51).All(d => m.MedioAncho(i + d) > 5f && m.radioCurva[m.Indice(i + d)] > 300f));
        Assert.Equal(-1, a.tramo[recta]);
        // Runs closer than a vehicle can wait between are one.
        for (int u = 0; u < a.Cantidad; u++)
        {
            int fin = a.inicio[u] + a.largo[u];
            int siguiente = a.inicio[(u + 1) % a.Cantidad];
            Assert.True(m.Indice(siguiente - fin) >= 35, $"stretches {u} and {u + 1} {m.Indice(siguiente - fin)} points apart");
        }
        g.GameObject.Destroy();
        Motor.Frame(0f);
    }

    /// <summary>
    /// Two vehicles meet in a stretch from opposite ends: where they do not fit side by side one
    /// waits before it while the other drives through, and then goes; where they fit (two
    /// motorbikes on the narrow street, two cars round the corner) neither waits. They never overlap.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, true)]
    [InlineData(true, 5, 4, true)]
    [InlineData(true, 8, 8, false)]
    [InlineData(false, 0, 4, false)]
    [InlineData(false, 5, 6, true)]
    public void EnUnTramoAngostoUnoEsperaAlOtro(bool angosta, int tipoSube, int tipoBaja, bool espera)
    {
        var g = Gestor();
        var a = g.angostos!;
        int t = Tramo(a, angosta);
        var sube = Poner(g, tipoSube, a.Entrada(t, 1) - 40f, 1);
        var baja = Poner(g, tipoBaja, a.Entrada(t, -1) + 45f, -1);
        try
        {
            bool esperoSube = false, esperoBaja = false;
            int paso = 0;
            for (; paso < 12000 && (Falta(a, t, sube) > 0f || Falta(a, t, baja) > 0f); paso++)
            {
                Banco.Pasos(Motor, 1);
                esperoSube |= sube.esperaTurno;
                esperoBaja |= baja.esperaTurno;
                Assert.False(SoakTests.Solapan(sube, baja), $"the two overlap after {paso / 100f} s at s {sube.s:0.0} / {baja.s:0.0}");
            }
            Assert.True(paso < 12000, $"not both through in 120 s: {Falta(a, t, sube):0} and {Falta(a, t, baja):0} m to go");
            Assert.Equal(espera, esperoSube || esperoBaja);
            Assert.False(esperoSube && esperoBaja, "both waited");
        }
        finally
        {
            sube.GameObject.Destroy();
            baja.GameObject.Destroy();
            g.GameObject.Destroy();
            Motor.Frame(0f);
        }
    }

    /// <summary>
    /// The player's car standing in the middle of the narrow street holds it against both ways:
    /// they wait before it until it is gone. Parked in its own lane past a corner it blocks
    /// nobody coming the other way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ElCarroDelJugadorQuietoEnElTramoLoRetieneSiEstorba(bool angosta)
    {
        var coche = Motor.Scene.CreateObject("Jugador");
        var g = Gestor(coche.Transform);
        var a = g.angostos!;
        var m = Mundo;
        int t = Tramo(a, angosta);
        int k = angosta ? a.inicio[t] + a.largo[t] / 2 : a.inicio[t] + a.largo[t] - 3;
        coche.Transform.Position = m.Punto(2f * k, angosta ? 0f : 1.8f);
        var baja = Poner(g, 4, a.Entrada(t, -1) + 40f, -1);
        var sube = angosta ? Poner(g, 0, a.Entrada(t, 1) - 40f, 1) : null;
        var todos = sube == null ? new[] { baja } : new[] { sube, baja };
        try
        {
            bool espero = false;
            for (int i = 0; i < (angosta ? 1500 : 6000) && (angosta || Falta(a, t, baja) > 0f); i++)
            {
                Banco.Pasos(Motor, 1);
                espero |= baja.esperaTurno;
            }
            if (!angosta)
            {
                Assert.False(espero, "it waited for a car parked on the other side");
                Assert.True(Falta(a, t, baja) < 0f, "it did not drive through");
                return;
            }
            foreach (var v in todos)
            {
                Assert.True(v.esperaTurno);
                Assert.InRange(v.velocidad, 0f, 0.1f);
                float antes = (a.Entrada(t, v.sentido) - v.s) * v.sentido - v.largo / 2f;
                Assert.InRange(antes, 0f, 7f);
            }
            coche.Transform.Position = new Vec3(0f, -500f, 0f);
            Banco.Pasos(Motor, 6000);
            Assert.All(todos, v => Assert.True(Falta(a, t, v) < 0f, "it did not go once the car had left"));
        }
        finally
        {
            foreach (var v in todos) v.GameObject.Destroy();
            g.GameObject.Destroy();
            coche.Destroy();
            Motor.Frame(0f);
        }
    }

    /// <summary>
    /// One that has waited long before the stretch goes next: a vehicle of the other way crawling
    /// up nose to tail, a few metres short of the entry, stops for it rather than follow in.
    /// </summary>
    [Fact]
    public void QuienEsperoMuchoEntraAntesQueElQueLlegaDespacio()
    {
        var g = Gestor();
        var a = g.angostos!;
        int t = Tramo(a, true);
        var dentro = Poner(g, 0, a.Entrada(t, 1) + 2f, 1);
        dentro.Reiniciar(dentro.s, dentro.carril, 1, 1.5f);
        var baja = Poner(g, 0, a.Entrada(t, -1) + 15f, -1);
        Vialuz.Vehiculo? llega = null;
        try
        {
            Assert.Equal(t, dentro.tramo);
            Banco.Pasos(Motor, 900);
            Assert.True(baja.esperaTurno && dentro.tramo == t, "the one coming down did not wait for the one inside");
            llega = Poner(g, 0, 0f, 1);
            llega.Reiniciar(a.Entrada(t, 1) - llega.largo / 2f - 0.5f - 4f, 1.8f, 1, 3f);
            Assert.NotEqual(t, llega.tramo);
            for (int i = 0; i < 12000 && baja.tramo != t; i++)
            {
                Banco.Pasos(Motor, 1);
                Assert.NotEqual(t, llega.tramo);
            }
            Assert.Equal(t, baja.tramo);
        }
        finally
        {
            dentro.GameObject.Destroy();
            baja.GameObject.Destroy();
            llega?.GameObject.Destroy();
            g.GameObject.Destroy();
            Motor.Frame(0f);
        }
    }
}
