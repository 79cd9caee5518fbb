namespace Vialuz;

/// <summary>
/// The whole sound of the player's car, made sample by sample: the firing note of a six-cylinder
/// four-stroke engine with a half-rate rumble, an exhaust pulse that broadens under load, a
/// filtered noise roar that grows with throttle and nitro, and a tyre squeal that wobbles with
/// the engine. Once a frame it copies four values from the car; the audio thread calls
/// <see cref="Filtro"/> for every output buffer, which adds the signal in.
/// </summary>
public sealed class MotorSonido : Component
{
    public Carro? carro;
    public readonly int cilindros = 6;
    /// <summary>Output gain.</summary>
    public readonly float volumen = 0.55f;

    // Written once a frame on the main thread, read every sample on the audio thread; a frame's
    // four may be seen half old, half new, which the per-sample smoothing hides.
    public volatile float rpm = 900f;
    /// <summary>Effective throttle: the car's <see cref="Carro.acelerando"/>.</summary>
    public volatile float gas;
    /// <summary>Tyre squeal, 0..1.</summary>
    public volatile float chillido;
    /// <summary>1 while nitro burns, else 0.</summary>
    public volatile float nitro;

    // The audio thread's own.
    /// <summary>Phases, 0..1: the firing cycle, the half-rate rumble, the squeal oscillator.</summary>
    public double fase, faseSub, faseLlanta;
    /// <summary>State of the noise generator.</summary>
    public uint ruido = 22222;
    public float rpmSuave = 900f, gasSuave, chillidoSuave;
    /// <summary>Low-passed engine and tyre noise.</summary>
    public float filtro, filtroLlanta;
    /// <summary>Output rate, Hz; 0 until the start step, so earlier buffers are left alone.</summary>
    public int frecuencia;

    public AudioSource? fuente;

    /// <summary>Anything above this is no engine speed; it is heard as this.</summary>
    const float RpmTope = 20000f;
    const float Pi = 3.1415927f;

    protected override void Start()
    {
        // The rate first: the source may call the filter the moment it plays.
        frecuencia = Engine.Audio.SampleRate;
        var f = fuente ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        f.Filter = Filtro;
        f.SpatialBlend = 0.6f;
        f.DopplerLevel = 0.3f;
        f.MinDistance = 6f;
        f.MaxDistance = 120f;
        f.Play();
    }

    protected override void Update()
    {
        if (carro != null) Copiar(carro);
    }

    /// <summary>The per-frame copy: engine speed, effective throttle, nitro and the squeal amount.</summary>
    public void Copiar(Carro c)
    {
        rpm = c.rpm;
        gas = c.acelerando;
        nitro = c.usandoNitro ? 1f : 0f;
        float m = 0f;
        foreach (float d in c.derrape) m = MathF.Max(m, d);
        // The squeal starts above a slip of 0.35, is full at 0.975 and fades out below 4 m/s.
        chillido = Mathx.Clamp01((m - 0.35f) * 1.6f) * Mathx.Clamp01(MathF.Abs(c.velocidad) * 0.25f);
    }

    /// <summary>Next value of the noise generator (xorshift32, shifts 13, 17, 5): in [−1, 1).</summary>
    public float Ruido()
    {
        uint x = ruido;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        ruido = x;
        return (x & 0xFFFF) / 32768f - 1f;
    }

    /// <summary>
    /// Adds the synthesised signal to <paramref name="datos"/> (interleaved, <paramref name="canales"/>
    /// channels), the same sample on every channel of a frame. Audio thread: fixed arithmetic per
    /// frame (five sines, one exponential, two noise draws), no allocation, no locks.
    /// </summary>
    public void Filtro(Span<float> datos, int canales)
    {
        int fr = frecuencia;
        if (fr <= 0 || canales <= 0) return;
        float invF = 1f / fr;
        double inv = invF;
        for (int a = 0; a + canales <= datos.Length; a += canales)
        {
            rpmSuave += (Entrada(rpm, RpmTope) - rpmSuave) * 0.002f;
            gasSuave += (Entrada(gas, 1f) - gasSuave) * 0.0015f;
            chillidoSuave += (Entrada(chillido, 1f) - chillidoSuave) * 0.0008f;

            // 45 Hz at 900 rpm, 380 Hz at 7600 rpm.
            double f = rpmSuave / 60.0 * cilindros * 0.5;
            fase += f * inv;
            if (fase > 1.0) fase -= 1.0;
            faseSub += f * 0.5 * inv;
            if (faseSub > 1.0) faseSub -= 1.0;

            float e = (float)fase, sub = (float)faseSub;
            // A sharp decay at each firing with the throttle closed, a broader one under load.
            float p = MathF.Exp(-e * (6f + 8f * (1f - gasSuave)));
            float t = 0.5f * MathF.Sin(2f * Pi * e) + 0.35f * MathF.Sin(2f * Pi * sub) + 0.18f * MathF.Sin(4f * Pi * e);

            float ruidoA = Ruido();
            filtro += ((0.25f * gasSuave + 0.08f + 0.3f * Entrada(nitro, 1f)) * ruidoA - filtro) * 0.25f;

            float r = rpmSuave / 7000f;
            float k = r < 0f ? 0.5f : 0.5f + 0.5f * MathF.Min(r, 1f);

            float w = MathF.Sin(6.28f * sub);
            float ruidoB = Ruido();
            // 900 Hz ± 120 Hz, swinging at the rumble's rate.
            faseLlanta += (900.0 + 120.0 * w) * inv;
            if (faseLlanta > 1.0) faseLlanta -= 1.0;
            filtroLlanta += (ruidoB - filtroLlanta) * 0.5f;

            float motor = k * (0.35f + 0.65f * gasSuave) * (0.45f * t + (2f * p - 0.6f) * (0.35f + 0.5f * gasSuave) + filtro);
            float llanta = chillidoSuave * (0.6f * MathF.Sin(6.2832f * (float)faseLlanta) + 0.5f * filtroLlanta);
            float s = Math.Clamp(volumen * (0.6f * motor + 0.45f * llanta), -1f, 1f);
            for (int c = 0; c < canales; c++) datos[a + c] += s;
        }
    }

    /// <summary>A shared value as the synthesiser takes it: within 0..max, and 0 when it is not a number.</summary>
    static float Entrada(float v, float max) => v >= 0f ? (v <= max ? v : max) : 0f;
}
