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

    /// <summary>
    /// A wreck lying in the lane of a narrow stretch with the player's car standing near: the
    /// vehicle behind it stops and holds the stretch, and the one coming the other way waits for
    /// that one. With the wreck behind the player it is taken back once loose 12 s; in the
    /// player's sight, once it has held traffic 30 s. One lying off the road blocks nobody and
    /// stays where it lies while the player is near.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 45)]
    [InlineData(false, true, true, 110)]
    [InlineData(false, false, false, 70)]
    public void UnRestoQueCierraElTramoCercaDelJugadorSeRetira(bool angosta, bool loMira, bool enElCarril, int segundos)
    {
        var coche = Motor.Scene.CreateObject("Jugador");
        var g = Gestor(coche.Transform);
        var a = g.angostos!;
        var m = Mundo;
        int t = Tramo(a, angosta);
        // The narrowest point of the street, the tightest of the corner.
        int k = Enumerable.Range(a.inicio[t], a.largo[t]).Select(m.Indice).MinBy(i => angosta ? m.MedioAncho(i) : m.radioCurva[i]);
        var resto = Poner(g, 0, 2f * k, 1);
        if (!enElCarril)
        {
            float lado = m.MedioAncho(k) + 2.5f;
            resto.rb!.Teleport(m.Punto(2f * k, lado) + new Vec3(0f, 0.5f, 0f), resto.rb.Rotation);
        }
        resto.suelto = true;
        resto.rb!.IsKinematic = false;
        // The player's car off the road beside the wreck, in nobody's way.
        coche.Transform.Position = m.Punto(2f * k, -m.MedioAncho(k) - 12f);
        Vec3 hacia = resto.Posicion - coche.Transform.Position;
        hacia.Y = 0f;
        coche.Transform.Rotation = Mathx.LookRotation(loMira ? hacia : -hacia, Vec3.UnitY);
        var sube = Poner(g, 5, a.Entrada(t, 1) - 40f, 1);
        g.cantidad = g.vehiculos.Count;
        g.revisar = 0f;
        Vec3 donde = resto.Posicion;
        Vialuz.Vehiculo? baja = null;
        try
        {
            // The one coming the other way turns up once the one behind the wreck stands in the stretch.
            for (int i = 0; i < 4000 && enElCarril && !(sube.tramo == t && sube.velocidad < 0.1f); i++) Banco.Pasos(Motor, 1);
            if (enElCarril) Assert.True(sube.tramo == t && sube.velocidad < 0.1f, $"the one behind never stood behind the wreck: {Falta(a, t, sube):0} m to go");
            baja = Poner(g, 6, a.Entrada(t, -1) + 45f, -1);
            if (enElCarril) Assert.False(a.Pasan(t, sube, baja));
            g.cantidad = g.vehiculos.Count;
            Assert.True(Vec3.Distance(donde, coche.Transform.Position) < Vialuz.Trafico.LejosSuelto, $"the wreck {Vec3.Distance(donde, coche.Transform.Position):0} m from the player, stretch {2 * a.largo[t]} m");
            bool esperaron = false;
            float retirado = float.NaN, cuando = float.NaN, detenido = 0f;
            // Through once: far past, the manager takes either back.
            bool pasoSube = false, pasoBaja = false;
            int paso = 0;
            for (; paso < segundos * 100 && !(pasoSube && pasoBaja); paso++)
            {
                if (resto.suelto) detenido = sube.tiempoDetenido;
                Banco.Pasos(Motor, 1);
                pasoSube |= Falta(a, t, sube) < 0f;
                pasoBaja |= Falta(a, t, baja) < 0f;
                esperaron |= baja.esperaTurno && sube.velocidad < 0.1f;
                if (!resto.suelto && float.IsNaN(retirado))
                {
                    retirado = Vec3.Distance(resto.Posicion, coche.Transform.Position);
                    cuando = paso / 100f;
                }
            }
            Assert.True(paso < segundos * 100, $"not both through in {segundos} s: {Falta(a, t, sube):0} and {Falta(a, t, baja):0} m to go (speeds {sube.velocidad:0.0}/{baja.velocidad:0.0}, waiting {sube.esperaTurno}/{baja.esperaTurno}, held by a free body {sube.detenidoPor != null}/{baja.detenidoPor != null}), wreck taken back at {retirado:0} m, then at s {resto.s:0} way {resto.sentido}, loose {resto.suelto}, {Vec3.Distance(resto.Posicion, donde):0.0} m from where it lay");
            if (enElCarril)
            {
                Assert.True(esperaron, "the wreck held nobody");
                Assert.True(retirado > Vialuz.Trafico.LibreJugador, $"taken back to {retirado} m from the player");
                // In sight it stays its half minute behind the one it holds; out of sight it goes at once.
                if (loMira) Assert.InRange(detenido, Vialuz.Trafico.EstorboVisto, Vialuz.Trafico.EstorboVisto + 0.6f);
                else Assert.InRange(cuando, 0f, Vialuz.Trafico.EstorboFuera + 1f);
            }
            else
            {
                Assert.True(resto.suelto);
                Assert.True(Vec3.Distance(resto.Posicion, donde) < 1f);
            }
        }
        finally
        {
            foreach (var v in new[] { resto, sube, baja }) v?.GameObject.Destroy();
            g.GameObject.Destroy();
            coche.Destroy();
            Motor.Frame(0f);
        }
    }
}
