using Xunit.Abstractions;
using Vialuz.Tests.City;
using Vialuz.Tests.Plataforma;

namespace Vialuz.Tests.Vehicle;

/// <summary>
/// The car against the city's edges: kerbs from the street, the sidewalk's back and the street's
/// edge from the ground beside it, and the corners where sidewalks end at a crossing.
/// </summary>
[Collection("Mundo")]
public class BordesBogotaTests : IClassFixture<BogotaSolida>
{
    readonly BogotaSolida b;
    readonly ITestOutputHelper salida;
    public BordesBogotaTests(BogotaSolida b, ITestOutputHelper salida) { this.b = b; this.salida = salida; PhysicsWorld.MakeCurrent(b.Motor); }

    static readonly string[] Clases = ["bordillo", "desde fuera", "esquina"];

    [Fact]
    public void DoscientasLlegadasABordesNingunaDejaAlCarroSinSeguir()
    {
        var m = b.Mundo;
        var motor = b.Motor;
        var azar = new Random(1616);
        var c = Taller.Carro(motor, new Vec3(0f, 300f, 0f), Quat.Identity);
        // The chase camera follows every run; its eye must never be inside the car.
        var objetoCamara = motor.Scene.CreateObject("Camara");
        var camara = objetoCamara.AddComponent<Camara>();
        camara.carro = c;
        var fallos = new List<string>();
        var cuenta = new int[3];
        int hechos = 0, intentos = 0;
        try
        {
            while (hechos < 200 && intentos < 20000)
            {
                intentos++;
                int clase = hechos % 3;
                if (!Llegada(m, azar, clase, out Vec3 inicio, out Vec3 rumbo)) continue;
                float kmh = 5f + 35f * (float)azar.NextDouble();
                hechos++;
                cuenta[clase]++;
                camara.Saltar();
                string? fallo = Probar(motor, m, c, camara, inicio, rumbo, kmh);
                if (fallo != null) fallos.Add($"{Clases[clase]} a {kmh:0} km/h desde ({inicio.X:0.0},{inicio.Y:0.00},{inicio.Z:0.0}) rumbo ({rumbo.X:0.00},{rumbo.Z:0.00}): {fallo}");
            }
            Assert.True(hechos == 200, $"solo {hechos} llegadas en {intentos} intentos");
            salida.WriteLine($"200 llegadas a 5–40 km/h y 0–60°: {cuenta[0]} bordillos, {cuenta[1]} bordes de calle desde fuera, {cuenta[2]} esquinas donde acaba el andén; {fallos.Count} sin seguir");
            Assert.True(fallos.Count == 0,
                $"{fallos.Count} de 200 ({cuenta[0]} bordillos, {cuenta[1]} desde fuera, {cuenta[2]} esquinas):\n" + string.Join("\n", fallos));
        }
        finally
        {
            objetoCamara.Destroy();
            Taller.Quitar(motor, c);
        }
    }

    /// <summary>
    /// Across the strip between the two carriageways of a divided road, and at the end of a street
    /// that leads nowhere, each from a seeded pose at 5–40 km/h and 0–60°: the car drives on.
    /// </summary>
    [Fact]
    public void MedianasYCallesSinSalidaNoDejanAlCarroSinSeguir()
    {
        var m = b.Mundo;
        var motor = b.Motor;
        var azar = new Random(1619);
        var c = Taller.Carro(motor, new Vec3(0f, 300f, 0f), Quat.Identity);
        var objetoCamara = motor.Scene.CreateObject("Camara");
        var camara = objetoCamara.AddComponent<Camara>();
        camara.carro = c;
        var fallos = new List<string>();
        var cuenta = new int[2];
        int intentos = 0;
        try
        {
            while (cuenta[0] + cuenta[1] < 60 && intentos < 40000)
            {
                intentos++;
                int clase = cuenta[0] <= cuenta[1] ? 0 : 1;
                bool hecho = clase == 0 ? Mediana(m, azar, out Vec3 inicio, out Vec3 rumbo) : SinSalida(m, azar, out inicio, out rumbo);
                if (!hecho) continue;
                float kmh = 5f + 35f * (float)azar.NextDouble();
                cuenta[clase]++;
                camara.Saltar();
                string? fallo = Probar(motor, m, c, camara, inicio, rumbo, kmh);
                if (fallo != null) fallos.Add($"{(clase == 0 ? "mediana" : "sin salida")} a {kmh:0} km/h desde ({inicio.X:0.0},{inicio.Y:0.00},{inicio.Z:0.0}) rumbo ({rumbo.X:0.00},{rumbo.Z:0.00}): {fallo}");
            }
            Assert.True(cuenta[0] == 30 && cuenta[1] == 30, $"{cuenta[0]} medianas y {cuenta[1]} calles sin salida en {intentos} intentos");
            salida.WriteLine($"{cuenta[0]} medianas y {cuenta[1]} calles sin salida a 5–40 km/h y 0–60°; {fallos.Count} sin seguir");
            Assert.True(fallos.Count == 0, $"{fallos.Count} de 60:\n" + string.Join("\n", fallos));
        }
        finally
        {
            objetoCamara.Destroy();
            Taller.Quitar(motor, c);
        }
    }

    /// <summary>
    /// A one-way street with another street 5–20 m beyond its side and no building between: a
    /// start 6 m before its edge, turned 0–60° from straight across towards the other one.
    /// </summary>
    static bool Mediana(Mundo m, Random azar, out Vec3 inicio, out Vec3 rumbo)
    {
        inicio = rumbo = default;
        int i = azar.Next(m.viasB.Count);
        var via = m.viasB[i];
        if (!m.EsUnaVia(i) || via.p.Length < 2) return false;
        int k = azar.Next(1, via.p.Length);
        Vec2 a = via.p[k - 1], bb = via.p[k];
        if (Vec2.Distance(a, bb) < 12f) return false;
        Vec2 dir = Vec2.Normalize(bb - a);
        float lado = azar.Next(2) * 2 - 1;
        Vec2 normal = new Vec2(dir.Y, -dir.X) * lado;
        float mitad = via.ancho * 0.5f;
        Vec2 p = Vec2.Lerp(a, bb, 0.3f + 0.4f * (float)azar.NextDouble());
        // The other carriageway: street again within 20 m past the sidewalk, and only open ground before it.
        float otra = float.NaN;
        for (float d = mitad + Mundo.AnchoAnden + 2f; d <= mitad + 20f; d += 0.5f)
            if (m.SobreOtraCalle(p + normal * d, i, 0f)) { otra = d; break; }
        if (float.IsNaN(otra)) return false;
        float y = m.AlturaCalle(p.X, p.Y) + 0.6f;
        if (Physics.Raycast(new Vec3(p.X, y, p.Y), new Vec3(normal.X, 0f, normal.Y), out var h, otra, 1)
            && h.Collider!.GameObject.Name is not ("Calles" or "Detalles" or "Terreno")) return false;
        float angulo = (float)azar.NextDouble() * 60f * Mathx.Deg2Rad * (azar.Next(2) * 2 - 1);
        Vec2 giro = new(normal.X * MathF.Cos(angulo) - normal.Y * MathF.Sin(angulo), normal.X * MathF.Sin(angulo) + normal.Y * MathF.Cos(angulo));
        return Sobre(m, p + normal * mitad - giro * 6f, giro, out inicio, out rumbo);
    }

    /// <summary>The end of a street that meets no other one: a start 6 m before it along the street, turned 0–60°.</summary>
    static bool SinSalida(Mundo m, Random azar, out Vec3 inicio, out Vec3 rumbo)
    {
        inicio = rumbo = default;
        int i = azar.Next(m.viasB.Count);
        var via = m.viasB[i];
        if (via.p.Length < 2 || Largo(via.p) < 30f) return false;
        bool alFinal = azar.Next(2) == 0;
        Vec2 fin = alFinal ? via.p[^1] : via.p[0];
        Vec2 antes = alFinal ? via.p[^2] : via.p[1];
        if (m.SobreOtraCalle(fin, i, Mundo.AnchoAnden + 3f)) return false;
        if (Vec2.Distance(fin, antes) < 8f) return false;
        Vec2 dir = Vec2.Normalize(fin - antes);
        float angulo = (float)azar.NextDouble() * 60f * Mathx.Deg2Rad * (azar.Next(2) * 2 - 1);
        Vec2 giro = new(dir.X * MathF.Cos(angulo) - dir.Y * MathF.Sin(angulo), dir.X * MathF.Sin(angulo) + dir.Y * MathF.Cos(angulo));
        return Sobre(m, fin - dir * 6f, giro, out inicio, out rumbo);
    }

    static float Largo(Vec2[] p)
    {
        float l = 0f;
        for (int i = 1; i < p.Length; i++) l += Vec2.Distance(p[i - 1], p[i]);
        return l;
    }

    /// <summary>A start at <paramref name="desde"/> on a street, with room for the car: only streets, sidewalks and ground near.</summary>
    static bool Sobre(Mundo m, Vec2 desde, Vec2 hacia, out Vec3 inicio, out Vec3 rumbo)
    {
        inicio = rumbo = default;
        if (!m.EnCalle(new Vec3(desde.X, 0f, desde.Y), -1f)) return false;
        float suelo = m.Altura(new Vec3(desde.X, 0f, desde.Y));
        if (!Physics.Raycast(new Vec3(desde.X, suelo + 30f, desde.Y), -Vec3.UnitY, out var h, 40f, 1)) return false;
        if (h.Point.Y > suelo + 0.7f) return false;
        foreach (var col in Physics.OverlapSphere(h.Point + new Vec3(0f, 1.2f, 0f), 3f, 1))
            if (col.GameObject.Name is not ("Calles" or "Detalles" or "Terreno")) return false;
        inicio = h.Point;
        rumbo = new Vec3(hacia.X, 0f, hacia.Y);
        return true;
    }

    /// <summary>Whether the camera's eye is inside (or within the near clip of) one of the car's own colliders.</summary>
    internal static bool OjoDentro(Camara camara, Carro c)
    {
        foreach (var col in Physics.OverlapSphere(camara.Transform.Position, 0.15f, Juego.CapaVehiculos))
            if (col.AttachedRigidbody == c.rb) return true;
        return false;
    }

    /// <summary>
    /// A start 6 m before an edge, heading at 0–60° from straight at it: a kerb from the street,
    /// the street's side from 7 m beyond its sidewalk, or a corner across a crossing.
    /// </summary>
    static bool Llegada(Mundo m, Random azar, int clase, out Vec3 inicio, out Vec3 rumbo)
    {
        inicio = rumbo = default;
        int i = azar.Next(m.viasB.Count);
        var via = m.viasB[i];
        if (via.p.Length < 2 || via.tipo == 5 && clase == 0) return false;
        int k = azar.Next(1, via.p.Length);
        Vec2 a = via.p[k - 1], bb = via.p[k];
        float largo = Vec2.Distance(a, bb);
        if (largo < 4f) return false;
        Vec2 dir = (bb - a) / largo;
        Vec2 normal = new(dir.Y, -dir.X);
        float lado = azar.Next(2) * 2 - 1;
        float mitad = via.ancho * 0.5f;
        float angulo = (float)azar.NextDouble() * 60f * Mathx.Deg2Rad * (azar.Next(2) * 2 - 1);
        Vec2 borde, hacia;
        if (clase == 2)
        {
            // A crossing: the end point of the segment, approached from the corner's diagonal.
            Vec2 p = bb;
            if (!m.SobreOtraCalle(p, i, 0f)) return false;
            Vec2 diagonal = Vec2.Normalize(dir + lado * normal);
            borde = p + diagonal * (mitad + 1.5f);
            hacia = -diagonal;
        }
        else
        {
            Vec2 p = Vec2.Lerp(a, bb, 0.2f + 0.6f * (float)azar.NextDouble());
            if (clase == 0) { borde = p + lado * mitad * normal; hacia = lado * normal; }
            else { borde = p + lado * (mitad + Mundo.AnchoAnden) * normal; hacia = -lado * normal; }
        }
        // Turned away from straight at the edge, along the street.
        Vec2 giro = new(hacia.X * MathF.Cos(angulo) - hacia.Y * MathF.Sin(angulo), hacia.X * MathF.Sin(angulo) + hacia.Y * MathF.Cos(angulo));
        Vec2 desde = borde - giro * 6f;
        if (clase == 0 && !m.EnCalle(new Vec3(desde.X, 0f, desde.Y), -1.5f)) return false;
        if (clase == 1 && m.EnCalle(new Vec3(desde.X, 0f, desde.Y), Mundo.AnchoAnden + 0.5f)) return false;
        // On something to stand on, with room for the car: nothing but streets, sidewalks and ground near.
        float suelo = m.Altura(new Vec3(desde.X, 0f, desde.Y));
        if (!Physics.Raycast(new Vec3(desde.X, suelo + 30f, desde.Y), -Vec3.UnitY, out var h, 40f, 1)) return false;
        if (h.Point.Y > suelo + 0.7f) return false;
        foreach (var col in Physics.OverlapSphere(h.Point + new Vec3(0f, 1.2f, 0f), 3f, 1))
        {
            string n = col.GameObject.Name;
            if (n != "Calles" && n != "Detalles" && n != "Terreno") return false;
        }
        inicio = h.Point;
        rumbo = new Vec3(giro.X, 0f, giro.Y);
        return true;
    }

    /// <summary>
    /// Drives at the edge holding the speed for 3 s; then, if it has stopped, tries 2.5 s forward
    /// and 2.5 s back. Null when it got going, else what held it.
    /// </summary>
    static string? Probar(Engine motor, Mundo m, Carro c, Camara camara, Vec3 inicio, Vec3 rumbo, float kmh)
    {
        var rb = c.rb!;
        c.Poner(inicio + new Vec3(0f, 0.45f, 0f), Mathx.LookRotation(rumbo, Vec3.UnitY));
        Banco.Pasos(motor, 30);
        rb.Velocity = rumbo * (kmh / 3.6f);
        c.freno = 0f;
        int dentro = 0;
        for (int i = 0; i < 300; i++)
        {
            c.acelerador = c.Kmh < kmh ? 1f : 0f;
            Banco.Pasos(motor, 1);
            if (OjoDentro(camara, c)) dentro++;
        }
        string? fallo = dentro > 0 ? $"el ojo de la cámara dentro del carro en {dentro} pasos" : null;
        if (c.Kmh < 3f && !Sale(motor, c, true) && !Sale(motor, c, false)) fallo = Retenido(c);
        if (OjoDentro(camara, c)) fallo = (fallo ?? "") + " con el ojo de la cámara dentro del carro";
        c.acelerador = c.freno = 0f;
        return fallo;
    }

    /// <summary>Whether 2.5 s of the pedal, forward or back, moves the car 2 m.</summary>
    static bool Sale(Engine motor, Carro c, bool adelante)
    {
        Vec3 p0 = c.rb!.Position;
        for (int i = 0; i < 250; i++)
        {
            c.acelerador = adelante ? 1f : 0f;
            c.freno = adelante ? 0f : 1f;
            Banco.Pasos(motor, 1);
            if (Vec3.Distance(p0, c.rb.Position) > 2f) return true;
        }
        c.acelerador = c.freno = 0f;
        return false;
    }

    /// <summary>What the stuck car touches: its wheels, and what lies just ahead of and behind its body.</summary>
    internal static string Retenido(Carro c)
    {
        var rb = c.rb!;
        Vec3 f = Taller.Adelante(c);
        var partes = new List<string> { "suelo " + string.Join("", c.enSuelo.Select(s => s ? "1" : "0")) };
        foreach (float alto in new[] { 0.1f, 0.3f, 0.6f })
            foreach (float signo in new[] { 1f, -1f })
            {
                Vec3 o = rb.Position + Vec3.UnitY * alto;
                if (Physics.Raycast(o, f * signo, out var g, 3.2f, 1))
                    partes.Add($"{(signo > 0 ? "+" : "-")}{alto}:{g.Collider!.GameObject.Name}@{g.Distance:0.00}");
            }
        if (Physics.Raycast(rb.Position + Vec3.UnitY * 2f, -Vec3.UnitY, out var bajo, 4f, 1)) partes.Add($"bajo:{bajo.Collider!.GameObject.Name}@{bajo.Point.Y:0.00}");
        partes.Add("contactos " + string.Join(",", c.contacto.Select(p => p.Y.ToString("0.00"))));
        return string.Join(" ", partes) + $" arriba {Taller.Arriba(c).Y:0.00} adelante {Taller.Adelante(c).Y:0.00} marcha {c.marcha} rpm {c.rpm:0}";
    }
}
