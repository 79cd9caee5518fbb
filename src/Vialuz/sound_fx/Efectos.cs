namespace Vialuz;

/// <summary>
/// Tyre smoke, nitro flames and the skid-mark feed of one car: a smoke emitter at each wheel that
/// puffs while the tyre slides, two exhaust flames while the nitro burns, and a mark strip per
/// wheel. It reads only what the car's drive step wrote.
/// </summary>
public sealed class Efectos : Component
{
    public Carro? carro;
    /// <summary>Smoke emitter of each wheel, in wheel order.</summary>
    public readonly ParticleSystem?[] humo = new ParticleSystem?[4];
    /// <summary>Left and right exhaust flames.</summary>
    public readonly ParticleSystem?[] fuego = new ParticleSystem?[2];
    /// <summary>Per wheel, the mark slot its strip ends at, −1 when none is being laid.</summary>
    public readonly int[] ultima = [-1, -1, -1, -1];

    // Where the effects start: a mark from half the slip measure, smoke from 0.7, neither for a
    // wheel in the air, and marks only once the car moves.
    public const float DerrapeMarca = 0.5f;
    public const float DerrapeHumo = 0.7f;
    public const float VelocidadMarca = 1.5f;
    public const float HumoMax = 45f;
    public const float FuegoRitmo = 90f;

    protected override void Start()
    {
        var c = carro;
        if (c == null) return;
        var raiz = c.Transform;
        for (int i = 0; i < 4; i++) humo[i] = Humo(raiz);
        Vec3 tam = c.modelo?.tamano ?? new Vec3(1.9f, 1.3f, 4.5f);
        float r = c.modelo?.radio ?? 0.33f;
        for (int j = 0; j < 2; j++)
        {
            var f = Fuego(raiz);
            f.Transform.LocalPosition = new Vec3((j == 0 ? -0.35f : 0.35f) * tam.X / 2f, 0.9f * r, -tam.Z / 2f);
            // Facing backwards, up still up.
            f.Transform.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI);
            fuego[j] = f;
        }
    }

    protected override void Update()
    {
        if (carro != null) Paso(carro);
    }

    /// <summary>One frame of the car's effects: marks, smoke rates and places, flames.</summary>
    public void Paso(Carro c)
    {
        Vec3 derecha = c.Transform.Right;
        float rapidez = MathF.Abs(c.velocidad);
        for (int i = 0; i < 4; i++)
        {
            float s = c.derrape[i];
            bool g = c.enSuelo[i];
            int marca = -1;
            if (s > DerrapeMarca && g && rapidez > VelocidadMarca)
                marca = Marcas.Agregar(Scene, c.contacto[i], derecha, Mathx.Clamp01((s - DerrapeMarca) * 1.5f), ultima[i]);
            // A wheel that stops sliding ends its strip; the next slide starts another.
            ultima[i] = marca;
            if (humo[i] is { } h)
            {
                h.RateOverTime = RitmoHumo(s, g);
                h.Transform.Position = c.contacto[i] + new Vec3(0f, 0.15f, 0f);
            }
        }
        float llama = c.usandoNitro ? FuegoRitmo : 0f;
        for (int j = 0; j < 2; j++)
            if (fuego[j] is { } f) f.RateOverTime = llama;
    }

    /// <summary>Smoke puffs a second for a wheel with slip measure <paramref name="s"/>: from 0.7 up to 45 at 1.45.</summary>
    public static float RitmoHumo(float s, bool enSuelo) =>
        s > DerrapeHumo && enSuelo ? MathF.Min((s - DerrapeHumo) * 60f, HumoMax) : 0f;

    /// <summary>A wheel's smoke emitter "Humo" under <paramref name="padre"/>: slow, growing, fading puffs left where they were born.</summary>
    public static ParticleSystem Humo(Transform padre)
    {
        var o = padre.GameObject.Scene.CreateObject("Humo", padre.GameObject);
        o.Layer = padre.GameObject.Layer;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Stop(clear: true);
        ps.Looping = true;
        ps.StartLifetime = new MinMax(1.6f, 2.8f);
        ps.StartSpeed = new MinMax(0.4f, 1.5f);
        ps.StartSize = new MinMax(1.2f, 2.2f);
        ps.StartColor = new Rgba(0.85f, 0.85f, 0.85f, 0.35f);
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = 160;
        ps.GravityModifier = -0.04f;
        ps.Shape = ParticleShape.Sphere(0.3f);
        ps.SizeOverLifetime = Curve.Linear(0.6f, 2.6f);
        ps.ColorOverLifetime = new Gradient(
            [new GradientColorKey(Rgba.White, 0f)],
            [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.1f), new GradientAlphaKey(0f, 1f)]);
        ps.RateOverTime = 0f;
        ps.Material = Mat("Humo");
        ps.Play();
        return ps;
    }

    /// <summary>An exhaust flame "Nitro" under <paramref name="padre"/>: short blue-to-orange tongues that move with the car.</summary>
    public static ParticleSystem Fuego(Transform padre)
    {
        var o = padre.GameObject.Scene.CreateObject("Nitro", padre.GameObject);
        o.Layer = padre.GameObject.Layer;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Stop(clear: true);
        ps.Looping = true;
        ps.StartLifetime = new MinMax(0.08f, 0.16f);
        ps.StartSpeed = new MinMax(5f, 9f);
        ps.StartSize = new MinMax(0.25f, 0.45f);
        ps.StartColor = new Rgba(0.45f, 0.65f, 1f, 1f);
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        ps.MaxParticles = 60;
        ps.Shape = ParticleShape.Cone(4f, 0.05f);
        ps.SizeOverLifetime = Curve.Linear(1f, 0.2f);
        ps.ColorOverLifetime = Gradient.Linear(new Rgba(0.6f, 0.8f, 1f, 1f), new Rgba(1f, 0.45f, 0.1f, 0f));
        ps.RateOverTime = 0f;
        ps.Material = Mat("Fuego");
        ps.Play();
        return ps;
    }

    /// <summary>
    /// The particle material of that name ("Humo", "Fuego"). Without a usable asset, a plain one of the
    /// same role: blended smoke, additive flame.
    /// </summary>
    public static Material Mat(string nombre)
    {
        return Assets.LoadMaterialOr(nombre, () =>
            new Material(nombre, nombre == "Fuego" ? ShaderKind.Additive : ShaderKind.Transparent) { Glossiness = 0f });
    }
}
