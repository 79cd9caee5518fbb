namespace Vialuz;

/// <summary>
/// The driveable car: one rigid body with two boxes and four wheel colliders. This file holds
/// its tuning, the driver's inputs, the state other parts read, and the small derived values.
/// Wheel order everywhere: 0 front left, 1 front right, 2 rear left, 3 rear right.
/// </summary>
public sealed partial class Carro : Component
{
    // Tuning: every car uses these; nothing changes them after construction.
    /// <summary>Mass of the body, kg.</summary>
    public float masa = 1480f;
    /// <summary>The engine's peak torque, N·m, at <see cref="rpmTorqueMax"/>.</summary>
    public float torqueMax = 530f;
    /// <summary>Engine speeds, rpm: peak torque, rev limit, idle.</summary>
    public float rpmTorqueMax = 4800f;
    public float rpmMax = 7600f;
    public float rpmRalenti = 900f;
    /// <summary>Forward gear ratios; element g − 1 is gear g.</summary>
    public float[] marchas = [3.91f, 2.29f, 1.65f, 1.30f, 1.08f, 0.88f, 0.72f];
    /// <summary>Reverse gear ratio and final drive ratio.</summary>
    public float reversa = 3.4f;
    public float diferencial = 3.44f;
    public Traccion traccion = Traccion.Total;
    /// <summary>Share of drive torque sent to the rear axle in all-wheel drive.</summary>
    public float repartoTrasero = 0.6f;
    /// <summary>Brake torque per wheel at full pedal, N·m: front, rear, and the handbrake on the rear wheels.</summary>
    public float frenoDelantero = 4200f;
    public float frenoTrasero = 2600f;
    public float frenoMano = 5000f;
    /// <summary>Front-wheel lock at standstill, degrees.</summary>
    public float giroMax = 34f;
    /// <summary>Tyre grip, a multiplier of the friction curves' stiffness.</summary>
    public float agarre = 1.05f;
    /// <summary>Downforce, N per (m/s)².</summary>
    public float cargaAero = 1.1f;
    /// <summary>Air drag, N per (m/s)².</summary>
    public float arrastre = 0.36f;
    /// <summary>Extra drive torque while the nitro burns, a share of the engine's (0.55 = 55 % more).</summary>
    public float nitroExtra = 0.55f;
    /// <summary>Seconds a full charge of nitro lasts.</summary>
    public float nitroDuracion = 4.5f;
    /// <summary>Suspension spring rate, N/m, and damper, N·s/m.</summary>
    public float resorte = 52000f;
    public float amortiguador = 4300f;
    /// <summary>Suspension travel, m.</summary>
    public float recorrido = 0.12f;
    /// <summary>Anti-roll bar strength, N per whole travel of difference between the two wheels of an axle.</summary>
    public float barra = 7000f;

    // Driver inputs: the player's controls write them once a frame, the AI once a step.
    public float acelerador;
    public float freno;
    /// <summary>Steering, −1..1, positive to the right.</summary>
    public float direccion;
    public bool frenoDeMano;
    public bool nitro;
    public bool ayudas = true;
    /// <summary>Held on the start line: wheels braked, engine free to rev.</summary>
    public bool bloqueado;

    // State the car writes.
    public float rpm { get; internal set; }
    /// <summary>−1 reverse, 1..7 forward; never 0.</summary>
    public int marcha { get; internal set; } = 1;
    /// <summary>Signed speed along the car's forward axis, m/s.</summary>
    public float velocidad { get; internal set; }
    public bool usandoNitro { get; internal set; }
    /// <summary>Throttle after the rev limiter and the shift cut, 0..1.</summary>
    public float acelerando { get; internal set; }
    public Rigidbody? rb { get; internal set; }
    public ModeloCarro? modelo { get; internal set; }
    public float nitroCarga = 1f;
    /// <summary>Per-wheel slip measure.</summary>
    public readonly float[] derrape = new float[4];
    public readonly bool[] enSuelo = new bool[4];
    /// <summary>Per-wheel contact point, world space.</summary>
    public readonly Vec3[] contacto = new Vec3[4];
    public readonly WheelCollider?[] ruedas = new WheelCollider?[4];
    /// <summary>Seconds left of the current gear shift.</summary>
    public float cambiando;
    /// <summary>Steer angle of the front wheels now, degrees.</summary>
    public float giroActual;
    /// <summary>Lateral grip of the rear tyres: 1 normally, 0.6 with the handbrake.</summary>
    public float agarreTrasero = 1f;
    /// <summary>Seconds spent slow and tipped over.</summary>
    public float volcado;
    /// <summary>Wheelbase, m.</summary>
    public float batalla = 2.5f;
    /// <summary>Spin angle of each visual wheel, degrees.</summary>
    public readonly float[] vueltas = new float[4];

    /// <summary>Speed in km/h, never negative.</summary>
    public float Kmh => MathF.Abs(velocidad) * 3.6f;

    /// <summary>The steering lock: <see cref="giroMax"/> at rest down to 4.5° at 55 m/s and above.</summary>
    public float GiroMaximo
    {
        get
        {
            float v = rb != null ? rb.Velocity.Length() : 0f;
            return giroMax + (4.5f - giroMax) * Mathx.Clamp01(v / 55f);
        }
    }

    /// <summary>Fraction of <see cref="torqueMax"/> the engine gives at <paramref name="r"/> rpm.</summary>
    public float Curva(float r)
    {
        if (r <= rpmTorqueMax)
        {
            return 0.55f + 0.45f * Mathx.SmoothStep((r - rpmRalenti) / (rpmTorqueMax - rpmRalenti));
        }
        float u = Mathx.Clamp01((r - rpmTorqueMax) / (rpmMax - rpmTorqueMax));
        return 1f - 0.22f * u;
    }

    public bool Motriz(int i) => traccion switch
    {
        Traccion.Trasera => i > 1,
        Traccion.Delantera => i < 2,
        _ => true,
    };

    /// <summary>Share of the total drive torque wheel <paramref name="i"/> gets.</summary>
    public float Reparto(int i) => traccion == Traccion.Total
        ? (i < 2 ? (1f - repartoTrasero) / 2f : repartoTrasero / 2f)
        : 0.5f;

    /// <summary>The sideways tyre curve of a front or rear wheel, its stiffness scaled by <paramref name="factor"/>.</summary>
    public WheelFrictionCurve Lateral(bool trasera, float factor) => new()
    {
        ExtremumSlip = 0.2f,
        ExtremumValue = 1f,
        AsymptoteSlip = 0.5f,
        AsymptoteValue = trasera ? 0.88f : 0.8f,
        Stiffness = agarre * factor * (trasera ? 1.12f : 1f),
    };
}
