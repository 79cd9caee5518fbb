using Xunit.Abstractions;
using Vialuz.Tests.City;
using Vialuz.Tests.Plataforma;

namespace Vialuz.Tests.Vehicle;

/// <summary>
/// One crash from a seeded pose: a fresh car driven at a rail or a wall, watched for 5 s with the
/// chase camera following. A roll is a car left on its roof or side, slow, before it rights itself.
/// </summary>
internal static class Choques
{
    internal record struct Resultado(bool vuelco, bool cruzo, int ojo, string detalle);

    /// <summary>Counts of one battery: rolls at ≤ 120 km/h and above, and every case that failed.</summary>
    internal sealed class Cuenta
    {
        public int lentos, rapidos, vuelcosLentos, vuelcosRapidos, ojo;
        public readonly List<string> vuelcos = [], cruces = [];

        public void Sumar(float kmh, string caso, Resultado r)
        {
            bool rapido = kmh > 120f;
            if (rapido) rapidos++; else lentos++;
            ojo += r.ojo;
            if (r.vuelco) { if (rapido) vuelcosRapidos++; else vuelcosLentos++; vuelcos.Add(caso + ": " + r.detalle); }
            if (r.cruzo) cruces.Add(caso + ": " + r.detalle);
        }

        public override string ToString() =>
            $"vuelcos {vuelcosLentos}/{lentos} a ≤ 120 km/h, {vuelcosRapidos}/{rapidos} más rápido; cruces {cruces.Count}; ojo de la cámara dentro en {ojo} pasos\n"
            + "vuelcos:\n" + string.Join("\n", vuelcos) + "\ncruces:\n" + string.Join("\n", cruces);

        /// <summary>At most 10 % rolled at ≤ 120 km/h and 30 % above, none through, the eye never inside.</summary>
        public bool Bien => cruces.Count == 0 && ojo == 0 && vuelcosLentos * 10 <= lentos && vuelcosRapidos * 10 <= rapidos * 3;
    }

    /// <summary>
    /// Drives a new car from <paramref name="pos"/> along <paramref name="rumbo"/> at <paramref name="kmh"/>
    /// with a little throttle. <paramref name="fuera"/> says how far past the barrier a centre of mass
    /// is (positive beyond it, NaN where there is no barrier to pass).
    /// </summary>
    public static Resultado Correr(Engine motor, Vec3 pos, Vec3 rumbo, float kmh, Func<Vec3, float> fuera)
    {
        var c = Taller.Carro(motor, pos, Mathx.LookRotation(rumbo, Vec3.UnitY));
        var objetoCamara = motor.Scene.CreateObject("Camara");
        var camara = objetoCamara.AddComponent<Camara>();
        camara.carro = c;
        try
        {
            var rb = c.rb!;
            Banco.Pasos(motor, 50);
            camara.Saltar();
            rb.Velocity = rumbo * (kmh / 3.6f);
            c.acelerador = 0.3f;
            float minArriba = 1f, peor = float.MinValue, volcadoMax = 0f;
            int ojo = 0;
            for (int i = 0; i < 500; i++)
            {
                Banco.Pasos(motor, 1);
                if (BordesBogotaTests.OjoDentro(camara, c)) ojo++;
                minArriba = MathF.Min(minArriba, Taller.Arriba(c).Y);
                volcadoMax = MathF.Max(volcadoMax, c.volcado);
                float f = fuera(rb.WorldCenterOfMass);
                if (!float.IsNaN(f)) peor = MathF.Max(peor, f);
            }
            float fin = Taller.Arriba(c).Y;
            bool vuelco = volcadoMax > 0.3f || fin < 0.3f;
            return new Resultado(vuelco, peor > 0f, ojo,
                $"arriba mín {minArriba:0.00} fin {fin:0.00}, {volcadoMax:0.0} s volcado, {peor:0.00} m más allá de la barrera");
        }
        finally
        {
            objetoCamara.Destroy();
            Taller.Quitar(motor, c);
        }
    }
}

/// <summary>Crashes into the mountain's guardrails: rarely a roll, never through or over the rail.</summary>
[Collection("Mundo")]
public class ChoquesMontanaTests : IClassFixture<MontanaSolida>
{
    readonly MontanaSolida m;
    readonly ITestOutputHelper salida;
    public ChoquesMontanaTests(MontanaSolida m, ITestOutputHelper salida) { this.m = m; this.salida = salida; PhysicsWorld.MakeCurrent(m.Motor); }

    [Fact]
    public void ContraLasBarandasRaraVezVuelcaYNuncaLasCruza()
    {
        var mundo = m.Mundo;
        var azar = new Random(1617);
        var cuenta = new Choques.Cuenta();
        int hechos = 0;
        while (hechos < 60)
        {
            int k = azar.Next(mundo.Puntos);
            float kmh = 60f + 140f * (float)azar.NextDouble();
            float angulo = 10f + 50f * (float)azar.NextDouble();
            float lado = azar.Next(2) * 2 - 1;
            if (!Inicio(mundo, k, angulo, lado, out Vec3 pos, out Vec3 rumbo)) continue;
            hechos++;
            var r = Choques.Correr(m.Motor, pos, rumbo, kmh, p =>
            {
                // Past the rail's line, where a rail stands (it ends beside the town).
                float d = mundo.DistanciaVia(p.X, p.Z, out int cerca);
                return cerca >= 0 && ConBaranda(mundo.via[cerca]) ? d - 7.7f : float.NaN;
            });
            cuenta.Sumar(kmh, $"{kmh:0} km/h a {angulo:0}° en el punto {k}, lado {lado}", r);
        }
        salida.WriteLine(cuenta.ToString());
        Assert.True(cuenta.Bien, cuenta.ToString());
    }

    /// <summary>
    /// The sharpest crests of the road, taken flat out at 190 km/h with the wheel pointed down
    /// the road: the car lands on its wheels. With them, point 341, where the road leaves the town
    /// and starts to climb: the road once stepped there, and a car taking it flat out went over.
    /// </summary>
    [Fact]
    public void LasCrestasA190AterrizaSobreSusRuedas()
    {
        var mundo = m.Mundo;
        var motor = m.Motor;
        int n = mundo.Puntos;
        const int Pueblo = 341;
        var elegidas = new List<int> { Pueblo };
        foreach (int i in Enumerable.Range(0, n).OrderBy(i => mundo.crestaMax[i]))
            if (elegidas.Count < 7 && elegidas.All(j => Math.Abs(mundo.Indice(i - j + n / 2) - n / 2) > 40)) elegidas.Add(i);
        var fallos = new List<string>();
        foreach (int cresta in elegidas)
        {
            int k = mundo.Indice(cresta - 25);
            Vec3 dir = Vec3.Normalize(mundo.via[mundo.Indice(k + 1)] - mundo.via[mundo.Indice(k - 1)]);
            var c = Taller.Carro(motor, mundo.via[k] + new Vec3(0f, 0.1f, 0f), Mathx.LookRotation(dir, Vec3.UnitY));
            try
            {
                var rb = c.rb!;
                Banco.Pasos(motor, 50);
                rb.Velocity = dir * (190f / 3.6f);
                c.acelerador = 1f;
                float minArriba = 1f, volcadoMax = 0f, alto = 0f;
                for (int i = 0; i < 400; i++)
                {
                    // Aim at the road 30 m ahead.
                    Vec3 p = rb.Position;
                    mundo.DistanciaVia(p.X, p.Z, out int cerca);
                    if (cerca >= 0)
                    {
                        Vec3 meta = mundo.via[mundo.Indice(cerca + 15)] - p;
                        Vec3 f = Taller.Adelante(c);
                        float giro = MathF.Atan2(Vec3.Dot(Vec3.Cross(f, meta), -Vec3.UnitY), Vec3.Dot(f, meta));
                        c.direccion = Math.Clamp(giro * 3f, -1f, 1f);
                        alto = MathF.Max(alto, p.Y - mundo.via[cerca].Y);
                    }
                    Banco.Pasos(motor, 1);
                    minArriba = MathF.Min(minArriba, Taller.Arriba(c).Y);
                    volcadoMax = MathF.Max(volcadoMax, c.volcado);
                }
                if (volcadoMax > 0.3f || Taller.Arriba(c).Y < 0.3f || minArriba < 0.3f)
                    fallos.Add($"cresta {cresta} (máxima {mundo.crestaMax[cresta] * 3.6f:0} km/h): arriba mín {minArriba:0.00}, {volcadoMax:0.0} s volcado, {alto:0.0} m sobre la vía");
                else salida.WriteLine($"cresta {cresta} (máxima {mundo.crestaMax[cresta] * 3.6f:0} km/h): arriba mín {minArriba:0.00}, {alto:0.0} m sobre la vía");
            }
            finally { Taller.Quitar(motor, c); }
        }
        Assert.True(fallos.Count == 0, string.Join("\n", fallos));
    }

    /// <summary>A start on the road where the line at <paramref name="angulo"/> reaches the rail about 14 m on, with rail along it.</summary>
    internal static bool Inicio(Mundo mundo, int k, float angulo, float lado, out Vec3 pos, out Vec3 rumbo)
    {
        pos = rumbo = default;
        float a = angulo * Mathx.Deg2Rad;
        float desde = MathF.Max(-5f, 7.7f - 14f * MathF.Sin(a));
        float largo = (7.7f - desde) / MathF.Tan(a);
        int pasos = (int)MathF.Ceiling(largo / 2f) + 8;
        // Rail all the way from here to well past the hit, and a road that does not bend much.
        for (int j = -2; j <= pasos; j++)
            if (!ConBaranda(mundo.via[mundo.Indice(k + j)])) return false;
        if (Vec3.Dot(mundo.Direccion(k), mundo.Direccion(mundo.Indice(k + pasos))) < 0.9f) return false;
        // Along the road's own slope, or a fast car leaves a falling road in the air.
        Vec3 dir = Vec3.Normalize(mundo.via[mundo.Indice(k + 1)] - mundo.via[mundo.Indice(k - 1)]);
        Vec3 l = mundo.Lado(k) * lado;
        l = Vec3.Normalize(new Vec3(l.X, 0f, l.Z));
        pos = mundo.via[k] + l * desde + new Vec3(0f, 0.1f, 0f);
        rumbo = Vec3.Normalize(dir * MathF.Cos(a) + l * MathF.Sin(a));
        return true;
    }

    /// <summary>Whether the road at <paramref name="p"/> has its rails: everywhere but in and near the town.</summary>
    internal static bool ConBaranda(Vec3 p) => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) > 380f;
}

/// <summary>Crashes into the city's buildings and walls from its streets.</summary>
[Collection("Mundo")]
public class ChoquesBogotaTests : IClassFixture<BogotaSolida>
{
    readonly BogotaSolida b;
    readonly ITestOutputHelper salida;
    public ChoquesBogotaTests(BogotaSolida b, ITestOutputHelper salida) { this.b = b; this.salida = salida; PhysicsWorld.MakeCurrent(b.Motor); }

    [Fact]
    public void ContraLosEdificiosRaraVezVuelca()
    {
        var mundo = b.Mundo;
        var azar = new Random(1618);
        var cuenta = new Choques.Cuenta();
        int hechos = 0, intentos = 0;
        while (hechos < 40 && intentos < 20000)
        {
            intentos++;
            float kmh = 60f + 140f * (float)azar.NextDouble();
            float angulo = 10f + 50f * (float)azar.NextDouble();
            if (!Inicio(mundo, azar, angulo, out Vec3 pos, out Vec3 rumbo, out Vec3 muro, out Collider? colisor)) continue;
            hechos++;
            // Through the wall: a step's motion of the centre of mass crosses the face it was driven at.
            Vec3 antes = pos + new Vec3(0f, 0.5f, 0f);
            var cara = colisor;
            var r = Choques.Correr(b.Motor, pos, rumbo, kmh, p =>
            {
                Vec3 paso = p - antes;
                float largo = paso.Length();
                bool cruza = largo > 1e-4f && Physics.Raycast(antes, paso / largo, out var g, largo, 1) && g.Collider == cara;
                antes = p;
                return cruza ? 1f : -1f;
            });
            cuenta.Sumar(kmh, $"{kmh:0} km/h a {angulo:0}° hacia ({muro.X:0.0}, {muro.Z:0.0})", r);
        }
        Assert.True(hechos == 40, $"solo {hechos} choques en {intentos} intentos");
        salida.WriteLine(cuenta.ToString());
        Assert.True(cuenta.Bien, cuenta.ToString());
    }

    /// <summary>
    /// A street point with a building face across the sidewalk, and a start on the street 16 m
    /// before the face along a heading <paramref name="angulo"/> from the face, with nothing between.
    /// </summary>
    static bool Inicio(Mundo m, Random azar, float angulo, out Vec3 pos, out Vec3 rumbo, out Vec3 muro, out Collider? colisor)
    {
        pos = rumbo = muro = default;
        colisor = null;
        var via = m.viasB[azar.Next(m.viasB.Count)];
        if (via.p.Length < 2) return false;
        int k = azar.Next(1, via.p.Length);
        Vec2 a = via.p[k - 1], c = via.p[k];
        if (Vec2.Distance(a, c) < 10f) return false;
        Vec2 q = Vec2.Lerp(a, c, 0.3f + 0.4f * (float)azar.NextDouble());
        Vec2 dir = Vec2.Normalize(c - a);
        Vec2 lado = new Vec2(dir.Y, -dir.X) * (azar.Next(2) * 2 - 1);
        float suelo = m.Altura(new Vec3(q.X, 0f, q.Y));
        if (!Physics.Raycast(new Vec3(q.X, suelo + 30f, q.Y), -Vec3.UnitY, out var h, 40f, 1)) return false;
        Vec3 centro = h.Point + new Vec3(0f, 0.8f, 0f);
        if (!Physics.Raycast(centro, new Vec3(lado.X, 0f, lado.Y), out var w, via.ancho * 0.5f + 12f, 1)) return false;
        if (w.Collider!.GameObject.Name.StartsWith("Calles") || MathF.Abs(w.Normal.Y) > 0.2f) return false;
        Vec3 normal = Vec3.Normalize(new Vec3(w.Normal.X, 0f, w.Normal.Z));
        Vec3 tangente = Vec3.Cross(Vec3.UnitY, normal);
        if (azar.Next(2) == 0) tangente = -tangente;
        float ang = angulo * Mathx.Deg2Rad;
        rumbo = Vec3.Normalize(-normal * MathF.Sin(ang) + tangente * MathF.Cos(ang));
        Vec3 desde = w.Point - rumbo * 16f;
        // On a street, with a clear run to the same face.
        if (!m.EnCalle(desde, -1f)) return false;
        float s = m.Altura(desde);
        if (!Physics.Raycast(new Vec3(desde.X, s + 30f, desde.Z), -Vec3.UnitY, out var g, 40f, 1)) return false;
        if (!g.Collider!.GameObject.Name.StartsWith("Calles")) return false;
        pos = g.Point + new Vec3(0f, 0.1f, 0f);
        if (!Physics.Raycast(pos + new Vec3(0f, 0.8f, 0f), rumbo, out var libre, 17f, 1) || libre.Collider != w.Collider || MathF.Abs(libre.Distance - 16f) > 1f) return false;
        muro = w.Point;
        colisor = w.Collider;
        return true;
    }
}
