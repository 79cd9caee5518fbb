using Xunit.Abstractions;
using Vialuz.Tests.City;
using Vialuz.Tests.Plataforma;

namespace Vialuz.Tests.Vehicle;

/// <summary>The rescue outside a race, from spots where the car is stuck or off every street.</summary>
internal static class Rescates
{
    /// <summary>
    /// Rescues the car and drives it on: it must stand upright on a street and then cover 50 m
    /// within 15 s, kept to about 30 km/h and steered along the street it was put on.
    /// The metres driven; −1 when it was not put on a street, −2 when the chase camera's eye
    /// went inside the car.
    /// </summary>
    public static float RescatarYConducir(Engine motor, Mundo mundo, Carro c)
    {
        var juego = motor.Scene.FindObjectOfType<Juego>()!;
        var rb = c.rb!;
        var camara = motor.Scene.FindObjectOfType<Camara>();
        // The street the rescue will take, to steer along it.
        mundo.ALaCalle(rb.Position, Taller.Adelante(c), out _, out _, out int calle);
        juego.Rescatar(c);
        Banco.Pasos(motor, 60);
        if (!mundo.EnCalle(rb.Position, 0.3f) || Taller.Arriba(c).Y < 0.7f) return -1f;
        float metros = 0f;
        Vec3 antes = rb.Position;
        for (int i = 0; i < 1500 && metros < 50f; i++)
        {
            if (i % 10 == 0)
            {
                // Steer for the centreline 8 m ahead.
                Vec3 adelante = Taller.Adelante(c);
                Vec3 meta = Delante(mundo, calle, rb.Position, adelante, 8f);
                Vec3 a = meta - rb.Position;
                float lado = Vec3.Dot(a, Vec3.Cross(Vec3.UnitY, adelante));
                float frente = MathF.Max(1f, Vec3.Dot(a, adelante));
                c.direccion = Math.Clamp(lado / frente * 2f, -1f, 1f);
            }
            c.acelerador = c.Kmh < 30f ? 1f : 0f;
            Banco.Pasos(motor, 1);
            if (camara != null && BordesBogotaTests.OjoDentro(camara, c)) return -2f;
            Vec3 p = rb.Position;
            metros += new Vec2(p.X - antes.X, p.Z - antes.Z).Length();
            antes = p;
        }
        c.acelerador = 0f;
        c.direccion = 0f;
        return metros;
    }

    /// <summary>The point <paramref name="metros"/> ahead along the street (or the mountain road) from the car, in the way it faces.</summary>
    static Vec3 Delante(Mundo mundo, int calle, Vec3 p, Vec3 adelante, float metros)
    {
        if (calle < 0)
        {
            int k = mundo.Cercano(p.X, p.Z);
            int paso = Vec3.Dot(mundo.Direccion(k), adelante) >= 0f ? 1 : -1;
            return mundo.via[mundo.Indice(k + paso * (int)(metros / 2f))];
        }
        var linea = mundo.viasB[calle].p;
        Vec2 q = new(p.X, p.Z);
        float mejor = float.MaxValue, s = 0f, recorrido = 0f;
        for (int k = 1; k < linea.Length; k++)
        {
            Vec2 ab = linea[k] - linea[k - 1];
            float l = ab.Length();
            if (l <= 1e-4f) continue;
            float u = Math.Clamp(Vec2.Dot(q - linea[k - 1], ab) / (l * l), 0f, 1f);
            float d = Vec2.DistanceSquared(q, linea[k - 1] + ab * u);
            if (d < mejor) { mejor = d; s = recorrido + u * l; }
            recorrido += l;
        }
        Mundo.EnLinea(linea, s, out Vec2 dir);
        float signo = Vec2.Dot(dir, new Vec2(adelante.X, adelante.Z)) >= 0f ? 1f : -1f;
        float meta = s + signo * metros;
        Vec2 punto = Mundo.EnLinea(linea, meta, out Vec2 dirFin);
        // Past an end the street runs on straight.
        if (meta > recorrido) punto += dirFin * (meta - recorrido);
        else if (meta < 0f) punto += dirFin * meta;
        return new Vec3(punto.X, p.Y, punto.Y);
    }
}

[Collection("Mundo")]
public class RescateBogotaTests : IClassFixture<BogotaSolida>
{
    readonly BogotaSolida b;
    readonly ITestOutputHelper salida;
    public RescateBogotaTests(BogotaSolida b, ITestOutputHelper salida) { this.b = b; this.salida = salida; PhysicsWorld.MakeCurrent(b.Motor); }

    [Fact]
    public void DesdeCienSitiosFueraDeLaCalleOAtascadoVuelveAUnaCalleYSigue()
    {
        var m = b.Mundo;
        var motor = b.Motor;
        var azar = new Random(16);
        var c = Taller.Carro(motor, new Vec3(0f, 200f, 0f), Quat.Identity);
        // The chase camera follows, its eye never inside the car (a run where it was counts as failed).
        var objetoCamara = motor.Scene.CreateObject("Camara");
        objetoCamara.AddComponent<Camara>().carro = c;
        try
        {
            int fuera = 0, atascados = 0, intentos = 0;
            var fallos = new List<string>();
            float lado = Mundo.Tam / 2f - 150f;
            while (fuera + atascados < 100 && intentos < 5000)
            {
                intentos++;
                Vec3 p = new((float)(azar.NextDouble() * 2 - 1) * lado, 0f, (float)(azar.NextDouble() * 2 - 1) * lado);
                float suelo = m.Altura(p);
                // Down to the bare ground beside the streets: no roof, no street, no sidewalk.
                if (!Physics.Raycast(new Vec3(p.X, suelo + 80f, p.Z), -Vec3.UnitY, out var h, 120f)) continue;
                if (MathF.Abs(h.Point.Y - suelo) > 0.2f || m.EnCalle(h.Point, 4f)) continue;
                bool atascar = (fuera + atascados) % 2 == 1;
                float rumbo = (float)azar.NextDouble() * 360f;
                c.Poner(h.Point + new Vec3(0f, 0.7f, 0f), Mathx.Euler(0f, rumbo, 0f));
                Banco.Pasos(motor, 50);
                if (atascar)
                {
                    // Against whatever is near: throttle held until it has stood still for 2 s.
                    c.acelerador = 1f;
                    Taller.Hasta(motor, () => c.Atascado, 600);
                    c.acelerador = 0f;
                    if (!c.Atascado) continue;
                    atascados++;
                }
                else fuera++;
                float metros = Rescates.RescatarYConducir(motor, m, c);
                if (metros < 50f) fallos.Add($"{(atascar ? "atascado" : "fuera")} en ({p.X:0},{p.Z:0}): {metros:0.0} m, acabó en {c.rb!.Position}, {BordesBogotaTests.Retenido(c)}");
            }
            Assert.True(fuera + atascados == 100, $"solo {fuera + atascados} sitios en {intentos} intentos");
            salida.WriteLine($"rescates: {fuera} fuera de la calle, {atascados} atascados; {100 - fallos.Count} en una calle y 50 m más allá");
            Assert.True(fallos.Count == 0, $"{fallos.Count} de 100 ({fuera} fuera, {atascados} atascados):\n" + string.Join("\n", fallos));
        }
        finally
        {
            objetoCamara.Destroy();
            Taller.Quitar(motor, c);
        }
    }

    [Fact]
    public void EnLaCalleYDerechoSoloSeEndereza()
    {
        var m = b.Mundo;
        var motor = b.Motor;
        var via = m.viasB.First(v => v.tipo <= 2 && v.p.Length > 3);
        Vec2 q = Vec2.Lerp(via.p[1], via.p[2], 0.5f);
        var c = Taller.Carro(motor, new Vec3(q.X, m.AlturaCalle(q.X, q.Y) + 0.7f, q.Y), Mathx.Euler(0f, 0f, 170f));
        try
        {
            Banco.Pasos(motor, 100);
            Vec3 antes = c.rb!.Position;
            Assert.True(m.EnCalle(antes));
            Assert.False(c.Atascado);
            motor.Scene.FindObjectOfType<Juego>()!.Rescatar(c);
            // Righted on the spot, 1.5 m up.
            Assert.Equal(antes.X, c.rb.Position.X, 0.01f);
            Assert.Equal(antes.Z, c.rb.Position.Z, 0.01f);
            Assert.Equal(antes.Y + 1.5f, c.rb.Position.Y, 0.01f);
            Assert.True(Taller.Arriba(c).Y > 0.999f);
        }
        finally { Taller.Quitar(motor, c); }
    }
}

[Collection("Mundo")]
public class RescateMontanaTests : IClassFixture<MontanaSolida>
{
    readonly MontanaSolida s;
    public RescateMontanaTests(MontanaSolida s) { this.s = s; PhysicsWorld.MakeCurrent(s.Motor); }

    [Fact]
    public void FueraDeLaViaVuelveALaViaYSigue()
    {
        var m = s.Mundo;
        var motor = s.Motor;
        var azar = new Random(61);
        var c = Taller.Carro(motor, new Vec3(0f, 300f, 0f), Quat.Identity);
        try
        {
            var fallos = new List<string>();
            int hechos = 0;
            while (hechos < 20)
            {
                // Beside the road, 15 to 60 m out, on the mountain.
                int k = azar.Next(m.Puntos);
                Vec3 lado = m.Lado(k) * ((azar.Next(2) * 2 - 1) * (15f + 45f * (float)azar.NextDouble()));
                Vec3 p = m.via[k] + lado;
                if (m.EnCalle(p, 2f)) continue;
                if (!Physics.Raycast(new Vec3(p.X, m.Altura(p) + 60f, p.Z), -Vec3.UnitY, out var h, 120f)) continue;
                c.Poner(h.Point + new Vec3(0f, 0.7f, 0f), Mathx.Euler(0f, (float)azar.NextDouble() * 360f, 0f));
                Banco.Pasos(motor, 50);
                hechos++;
                float metros = Rescates.RescatarYConducir(motor, m, c);
                if (metros < 50f) fallos.Add($"junto al punto {k}: {metros:0.0} m, acabó en {c.rb!.Position}, {BordesBogotaTests.Retenido(c)}");
            }
            Assert.True(fallos.Count == 0, string.Join("\n", fallos));
        }
        finally { Taller.Quitar(motor, c); }
    }
}
