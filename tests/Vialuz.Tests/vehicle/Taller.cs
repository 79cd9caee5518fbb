using Vialuz.Tests.Plataforma;

namespace Vialuz.Tests.Vehicle;

/// <summary>Cars made the way the game makes them, on any engine, and the few ways the tests drive them.</summary>
internal static class Taller
{
    /// <summary>The player's car type through <see cref="Juego.CrearCarro"/>, started and ready to step.</summary>
    public static Carro Carro(Engine motor, Vec3 pos, Quat rot, Tipo tipo = Tipo.Deportivo)
    {
        var juego = motor.Scene.FindObjectOfType<Juego>();
        if (juego == null)
        {
            // Only its car routine is wanted: disabled, it never starts the game.
            juego = motor.Scene.CreateObject("Juego").AddComponent<Juego>();
            juego.Enabled = false;
        }
        var c = juego.CrearCarro(tipo, Juego.Pinturas[0], pos, rot, conSonido: false);
        motor.Frame(0f);
        return c;
    }

    public static void Quitar(Engine motor, Carro c)
    {
        c.GameObject.Destroy();
        motor.Frame(0f);
    }

    /// <summary>Steps until the condition holds; the number of steps, or −1.</summary>
    public static int Hasta(Engine motor, Func<bool> hecho, int maximo)
    {
        for (int i = 1; i <= maximo; i++)
        {
            Banco.Pasos(motor, 1);
            if (hecho()) return i;
        }
        return -1;
    }

    /// <summary>
    /// Holds the Up key for <paramref name="segundos"/> of frames (one step each) while the player's
    /// own controls drive the car, and measures the run against the road: metres gained along it
    /// and the worst distance past its half-width.
    /// </summary>
    public static Tramo AFondo(Engine motor, Mundo mundo, Carro c, float segundos)
    {
        var objeto = motor.Scene.CreateObject("Controles");
        var controles = objeto.AddComponent<Controles>();
        // Its Awake opens the steering choice when the store has none; the pedal must get through.
        controles.eligiendo = false;
        controles.carro = c;
        motor.Input.SetKey(Key.Up, true);
        try
        {
            Vec3 p = c.rb!.Position;
            mundo.DistanciaVia(p.X, p.Z, out int previo);
            float avance = 0f, fuera = float.MinValue;
            int pasos = (int)MathF.Round(segundos / 0.01f);
            for (int i = 0; i < pasos; i++)
            {
                Banco.Pasos(motor, 1);
                p = c.rb.Position;
                float d = mundo.DistanciaVia(p.X, p.Z, out int k);
                if (k < 0) return new Tramo(avance, float.PositiveInfinity, p);
                int delta = mundo.Indice(k - previo);
                if (delta > mundo.Puntos / 2) delta -= mundo.Puntos;
                avance += delta * 2f;
                previo = k;
                fuera = MathF.Max(fuera, d - mundo.MedioAncho(k));
            }
            return new Tramo(avance, fuera, p);
        }
        finally
        {
            motor.Input.SetKey(Key.Up, false);
            objeto.Destroy();
            motor.Frame(0f);
        }
    }

    /// <summary>
    /// Puts a settled car into one way of leaving the world: "fuera" off the map at
    /// <paramref name="lugar"/>, "bajo" 20 m under the terrain there, "nan" at a pose that is not
    /// a number, "infinita" flying off at an infinite speed. Where the car should come back to the
    /// road: near <paramref name="lugar"/>, or near where it was for the last two.
    /// </summary>
    public static Vec2 Perder(Mundo mundo, Carro c, string como, Vec2 lugar)
    {
        var rb = c.rb!;
        Vec3 antes = rb.Position;
        switch (como)
        {
            case "fuera":
                rb.Position = new Vec3(lugar.X, antes.Y + 40f, lugar.Y);
                rb.Velocity = new Vec3(0f, -30f, 0f);
                return lugar;
            case "bajo":
                rb.Position = new Vec3(lugar.X, mundo.Altura(new Vec3(lugar.X, 0f, lugar.Y)) - 20f, lugar.Y);
                rb.Velocity = new Vec3(0f, -30f, 0f);
                return lugar;
            case "nan":
                rb.Position = new Vec3(float.NaN, antes.Y, float.NaN);
                break;
            default:
                rb.Velocity = new Vec3(float.PositiveInfinity, 0f, 0f);
                break;
        }
        return new Vec2(antes.X, antes.Z);
    }

    /// <summary>
    /// Steps until the car stands on the road, within its half-width of the point nearest
    /// <paramref name="donde"/> or of the straight just past it; the number of steps, or −1.
    /// </summary>
    public static int HastaLaVia(Engine motor, Mundo mundo, Carro c, Vec2 donde, int maximo)
    {
        int k0 = mundo.Cercano(donde.X, donde.Y);
        return Hasta(motor, () =>
        {
            Vec3 p = c.rb!.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
            float d = mundo.DistanciaVia(p.X, p.Z, out int k);
            return k >= 0 && mundo.Indice(k - k0) <= 30 && d <= mundo.MedioAncho(k)
                && MathF.Abs(p.Y - mundo.via[k].Y) < 1.5f;
        }, maximo);
    }

    public static Vec3 Adelante(Carro c) => Vec3.Transform(Vec3.UnitZ, c.rb!.Rotation);
    public static Vec3 Arriba(Carro c) => Vec3.Transform(Vec3.UnitY, c.rb!.Rotation);
}

/// <summary>A run along the road: metres gained along it, the worst metres past its edge, where it ended.</summary>
internal readonly record struct Tramo(float avance, float fuera, Vec3 fin);

/// <summary>
/// A bare engine over a flat asphalt-like plane 400 m wide and 12 km long (z from −6 km to 6 km),
/// for what needs room or a level floor rather than the mountain.
/// </summary>
public sealed class Llano
{
    public Engine Motor { get; }
    public const float Inicio = -5900f;

    public Llano()
    {
        Motor = Banco.Motor();
        var m = new Mesh("llano") { IndexFormat = IndexFormat.UInt32 };
        // Strips 200 m long so that no triangle is a sliver.
        const int Tramos = 60;
        var v = new List<Vec3>();
        var t = new List<int>();
        for (int i = 0; i <= Tramos; i++)
        {
            float z = -6000f + i * 200f;
            v.Add(new Vec3(-200, 0, z)); v.Add(new Vec3(0, 0, z)); v.Add(new Vec3(200, 0, z));
        }
        for (int i = 0; i < Tramos; i++)
            for (int j = 0; j < 2; j++)
            {
                int a = i * 3 + j, b = a + 3;
                t.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        m.Vertices = v.ToArray();
        m.SetTriangles(t.ToArray(), 0);
        var suelo = Banco.Malla(Motor, m);
        suelo.Material = new PhysicsMaterial("Asfalto") { DynamicFriction = 0.9f, StaticFriction = 0.9f };
        Motor.Physics.Prepare();
    }
}
