/*
 * Measures particle simulation and billboard building apart, on one shared scene. Preparar builds
 * the emitters, keeps each in a list and runs the engine until the counts level off; it must
 * finish before either benchmark runs. Cuadro then advances the whole engine by a frame, while
 * Billboards only walks the list and writes each system's geometry into the shared arrays.
 */
using BenchmarkDotNet.Attributes;

namespace Vialuz.Bench;

/// <summary>
/// Six cars' worth of effects at full tilt (four smoke emitters at 45 per second and two flames
/// at 90 each): one frame of simulation and the billboards the renderer would ask for.
/// </summary>
[MemoryDiagnoser]
public class ParticulasBench
{
    Engine motor = null!;
    readonly List<ParticleSystem> sistemas = new();
    Vec3[] pos = null!;
    Vec2[] uv = null!;
    Rgba[] col = null!;

    [GlobalSetup]
    public void Preparar()
    {
        motor = new Engine(s =>
        {
            for (int c = 0; c < 6; c++)
            {
                var carro = s.CreateObject("Carro");
                carro.Transform.Position = new Vec3(c * 6f, 0f, 0f);
                for (int i = 0; i < 4; i++)
                {
                    var h = s.CreateObject("Humo", carro).AddComponent<ParticleSystem>();
                    h.StartLifetime = new MinMax(1.6f, 2.8f);
                    h.StartSpeed = new MinMax(0.4f, 1.5f);
                    h.StartSize = new MinMax(1.2f, 2.2f);
                    h.StartColor = new Rgba(0.85f, 0.85f, 0.85f, 0.35f);
                    h.SimulationSpace = ParticleSimulationSpace.World;
                    // Room to spare: 45 a second living at most 2.8 s is about 126 particles,
                    // below this limit, so the emission rate sets the count.
                    h.MaxParticles = 160;
                    h.GravityModifier = -0.04f;
                    h.Shape = ParticleShape.Sphere(0.3f);
                    h.SizeOverLifetime = Curve.Linear(0.6f, 2.6f);
                    h.ColorOverLifetime = new Gradient([new GradientColorKey(Rgba.White, 0f)],
                        [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.1f), new GradientAlphaKey(0f, 1f)]);
                    h.RateOverTime = 45f;
                    sistemas.Add(h);
                }
                for (int j = 0; j < 2; j++)
                {
                    var f = s.CreateObject("Nitro", carro).AddComponent<ParticleSystem>();
                    f.StartLifetime = new MinMax(0.08f, 0.16f);
                    f.StartSpeed = new MinMax(5f, 9f);
                    f.StartSize = new MinMax(0.25f, 0.45f);
                    f.StartColor = new Rgba(0.45f, 0.65f, 1f, 1f);
                    // At 90 a second and at most 0.16 s of life, about 15 flame particles are
                    // alive at once, far below 60.
                    f.MaxParticles = 60;
                    f.Shape = ParticleShape.Cone(4f, 0.05f);
                    f.SizeOverLifetime = Curve.Linear(1f, 0.2f);
                    f.ColorOverLifetime = Gradient.Linear(new Rgba(0.6f, 0.8f, 1f, 1f), new Rgba(1f, 0.45f, 0.1f, 0f));
                    f.RateOverTime = 90f;
                    sistemas.Add(f);
                }
            }
        });
        // Three seconds, so the smoke has reached its steady count.
        for (int i = 0; i < 180; i++) motor.Frame(1f / 60f);
        // Four entries per particle for the largest system, 160 × 4 = 640. Raising the smoke's
        // MaxParticles means raising these three sizes too.
        pos = new Vec3[160 * 4];
        uv = new Vec2[160 * 4];
        col = new Rgba[160 * 4];
    }

    [Benchmark]
    public void Cuadro() => motor.Frame(1f / 60f);

    [Benchmark]
    public int Billboards()
    {
        // Adding up and returning the results keeps the calls from being optimised away as unused
        // work.
        int n = 0;
        Vec3 ojo = new(15f, 3f, -10f);
        // Every system gets the same arrays, so each call may overwrite the last one's output; the
        // buffers need to fit one system, not all 36.
        foreach (var s in sistemas) n += s.WriteBillboards(Vec3.UnitX, Vec3.UnitY, ojo, pos, uv, col);
        return n;
    }
}
