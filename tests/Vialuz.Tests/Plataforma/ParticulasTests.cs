/*
 * Checks a particle system from birth to drawing: how many particles appear and when, how long
 * they live, where they go, how they look and which quads are written for them. Sistema builds an
 * engine with one quiet system, lets the test override its settings, and runs a zero-length frame
 * to start it. Tests then advance time with Correr or Frame, or call Emit directly, and read
 * Particles, the state flags or WriteBillboards. No mutable state is kept in the class, so tests
 * can run in any order. Many expected counts rely on frames of 1/64 s, which add up without
 * rounding.
 */
namespace Vialuz.Tests.Plataforma;

public class ParticulasTests
{
    const float Paso = 1f / 64f; // exact in binary, so counts over time come out whole

    /// <summary>A playing system on its own object, still, with no shape, speed or rate unless the test sets them.</summary>
    static (Engine motor, ParticleSystem ps) Sistema(Action<ParticleSystem>? ajustar = null)
    {
        // Assigned inside the scene callback, which must have run by the time the method returns;
        // the null-forgiving return relies on it.
        ParticleSystem? ps = null;
        var motor = new Engine(s =>
        {
            ps = s.CreateObject("Humo").AddComponent<ParticleSystem>();
            // A fixed seed makes the random ranges draw the same values in every run.
            ps.Seed = 11;
            ps.Shape = null;
            ps.StartSpeed = 0f;
            // Longer than any run here that keeps it, so ParticleCount equals the total number of
            // births unless a test shortens the life or lowers the capacity.
            ps.StartLifetime = 100f;
            ps.RateOverTime = 0f;
            // Runs after the defaults so that the test's values win, and before the first frame,
            // so a Stop made here comes ahead of the automatic start.
            ajustar?.Invoke(ps);
        });
        // Starts the scene without spending time, so a test's clock begins at 0.
        motor.Frame(0f);
        return (motor, ps!);
    }

    static void Correr(Engine motor, float segundos, float paso = Paso)
    {
        // Rounds to whole frames, so a time that is no multiple of the step ends slightly off:
        // 1.65 s at 1/64 is 105.6 frames and runs as 106.
        int n = (int)MathF.Round(segundos / paso);
        for (int i = 0; i < n; i++) motor.Frame(paso);
    }

    static void Cerca(Vec3 esperado, Vec3 real, float tol = 1e-4f) =>
        Assert.True(Vec3.Distance(esperado, real) < tol, $"esperado {esperado}, real {real}");

    // ---- emission ----------------------------------------------------------------------------

    [Theory]
    [InlineData(45f, Paso, 5f)]
    [InlineData(45f, 0.25f, 5f)]     // long frames owe the same births
    [InlineData(45f, Paso, 0.5f)]    // and so do cycles that wrap inside a frame
    [InlineData(90f, 0.25f, 0.375f)]
    [InlineData(8f, 0.0625f, 5f)]
    [InlineData(45f, 0.25f, 0.625f, false)] // a one-shot system emits for its one cycle only
    [InlineData(64f, Paso, 1.5f, false)]
    public void ElRitmoDaLosNacimientosDelTiempoSinImportarLosCuadros(float ritmo, float paso, float duracion, bool bucle = true)
    {
        // The short durations make a cycle end inside a frame: with frames of 0.25 s and a cycle
        // of 0.375 s, the second frame crosses the boundary and must lose no births.
        var (motor, ps) = Sistema(p => { p.RateOverTime = ritmo; p.Duration = duracion; p.Looping = bucle; });
        Correr(motor, 2f, paso);
        // Rate times emitting time, with the fraction dropped: looping at 45 for 2 s gives 90,
        // while one cycle of 0.625 s gives 28.125, so 28.
        Assert.Equal((int)(ritmo * (bucle ? 2f : duracion)), ps.ParticleCount);
        Assert.Equal(bucle, ps.IsEmitting);
    }

    [Fact]
    public void UnCuadroLargoReparteLosNacimientosEnVezDeAmontonarlos()
    {
        // World space keeps each birth where it happened; in local space the particles would
        // follow the emitter and show no path.
        var (motor, ps) = Sistema(p => { p.RateOverTime = 40f; p.SimulationSpace = ParticleSimulationSpace.World; });
        ps.Transform.Position = new Vec3(10f, 0f, 0f); // the emitter crossed 10 m during the frame
        motor.Frame(0.25f);

        // At 40 per second a birth falls due every 0.025 s, the first after one full interval. Ten
        // fit in 0.25 s: the first is 0.225 s old and 1 m along, the last has age 0 and sits at 10
        // m.
        Assert.Equal(10, ps.ParticleCount);
        var edades = ps.Particles.ToArray().Select(p => p.Age).Order().ToArray();
        var xs = ps.Particles.ToArray().Select(p => p.Position.X).Order().ToArray();
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(0.025f * i, edades[i], 4);
            Assert.Equal(1f + i, xs[i], 3); // born along the path, the oldest nearest where it started
        }
    }

    [Fact]
    public void LasRafagasSaltanASusTiemposEnCadaCiclo()
    {
        var (motor, ps) = Sistema(p =>
        {
            p.Duration = 2f;
            // Per cycle of 2 s: 5 at 0, then 3 at 1 and 3 at 1.5. The second cycle adds 5 at 2, 3
            // at 3 and 3 at 3.5, which gives the running totals 5, 8, 11, 16 and 22.
            p.SetBursts(new ParticleBurst(0f, 5f), new ParticleBurst(1f, 3f, Cycles: 2, Interval: 0.5f));
        });
        (float hasta, int cuantas)[] linea = [(0.5f, 5), (1.25f, 8), (1.75f, 11), (2.25f, 16), (3.9f, 22)];
        float t = 0f;
        foreach (var (hasta, cuantas) in linea)
        {
            // Advances only the gap since the last checkpoint, because the same system runs
            // through the whole list.
            Correr(motor, hasta - t);
            t = hasta;
            Assert.Equal(cuantas, ps.ParticleCount);
        }
    }

    [Fact]
    public void UnaRafagaSinFinRepiteHastaElFinDelCicloYSuCuentaSaleDelRango()
    {
        var (motor, ps) = Sistema(p =>
        {
            p.Duration = 1f;
            p.Looping = false;
            // Zero cycles means repeating until the system's own cycle ends, and the count is
            // drawn from 2 to 6.
            p.SetBursts(new ParticleBurst(0.2f, new MinMax(2f, 6f), Cycles: 0, Interval: 0.25f));
        });
        // Fires at 0.2, 0.45, 0.7, 0.95; nothing after the one cycle of a one-shot system.
        int antes = 0, disparos = 0;
        // 192 frames are 3 s, three times the duration, so a late extra burst would be seen.
        for (int i = 0; i < 192; i++)
        {
            motor.Frame(Paso);
            int n = ps.ParticleCount - antes;
            // A rise in the count marks one firing. Bursts are 16 frames apart, so two cannot
            // share a frame, and nothing dies in this time to hide one.
            if (n > 0) { disparos++; Assert.InRange(n, 2, 6); }
            antes = ps.ParticleCount;
        }
        Assert.Equal(4, disparos);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive); // its particles still live
    }

    // ---- lifetimes and capacity --------------------------------------------------------------

    [Fact]
    public void LasParticulasMuerenAlCumplirSuVidaYUnSistemaDeUnaVezSeDetiene()
    {
        var (motor, ps) = Sistema(p => { p.Looping = false; p.Duration = 0.1f; p.StartLifetime = new MinMax(0.5f, 1f); });
        ps.Emit(50);
        // 31 frames, one short of the shortest possible life of 0.5 s, so all 50 must still be
        // there.
        Correr(motor, 0.5f - Paso);
        Assert.Equal(50, ps.ParticleCount);
        Correr(motor, 0.25f);
        Assert.InRange(ps.ParticleCount, 1, 49);
        foreach (var p in ps.Particles) Assert.True(p.Age < p.Lifetime && p.Lifetime <= 1f);
        // Brings the total to 64 frames, exactly 1 s. A particle dies when its age reaches its
        // lifetime, so even the longest life of 1 s is over.
        Correr(motor, 0.25f + Paso);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
        // A one-shot system counts as stopped once its cycle is over and its last particle is
        // gone.
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void LaLlamaDelNitroNuncaPasaDeSuVidaMaxima()
    {
        // A mean life of 0.12 s at 90 per second gives about 11 alive, and the longest life of
        // 0.16 s gives at most 14.4, hence the range of 7 to 15 below. The limit of 60 is never
        // reached.
        var (motor, ps) = Sistema(p => { p.RateOverTime = 90f; p.StartLifetime = new MinMax(0.08f, 0.16f); p.MaxParticles = 60; });
        for (int i = 0; i < 120; i++)
        {
            motor.Frame(1f / 60f);
            foreach (var p in ps.Particles) Assert.True(p.Age < p.Lifetime && p.Lifetime <= 0.16f);
        }
        // Steady state: rate times mean life, never more than rate times the longest life.
        Assert.InRange(ps.ParticleCount, 7, 15);
    }

    [Fact]
    public void ElMaximoDeParticulasSeRespeta()
    {
        // About 15.6 births fall due per frame, so the limit of 60 is hit by the fourth frame and
        // the rest of the loop runs against a full system.
        var (motor, ps) = Sistema(p => { p.RateOverTime = 1000f; p.MaxParticles = 60; });
        for (int i = 0; i < 30; i++)
        {
            motor.Frame(Paso);
            Assert.True(ps.ParticleCount <= 60);
        }
        Assert.Equal(60, ps.ParticleCount);
        // Emitting into a full system adds nothing and does not throw.
        ps.Emit(500);
        Assert.Equal(60, ps.ParticleCount);

        ps.MaxParticles = 20; // shrinking keeps the ones that fit
        // The surplus goes as soon as the limit is set, before a frame runs.
        Assert.Equal(20, ps.ParticleCount);
        motor.Frame(Paso);
        Assert.Equal(20, ps.ParticleCount);
        ps.MaxParticles = 160;
        // The 140 free places take 0.14 s to fill at 1000 per second, so half a second is ample.
        Correr(motor, 0.5f);
        Assert.Equal(160, ps.ParticleCount);
    }

    // ---- space, gravity and shape ------------------------------------------------------------

    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f, 0f, 1f)]   // stays where it was born
    [InlineData(ParticleSimulationSpace.Local, 11f, 0f, 0f)]  // rides along with the emitter
    public void ElEspacioDeSimulacionDecideSiLasParticulasSiguenAlEmisor(ParticleSimulationSpace espacio, float x, float y, float z)
    {
        var (motor, ps) = Sistema(p => p.SimulationSpace = espacio);
        // Emitted while the emitter is still at the origin and unrotated, so the given position
        // means the same point in both spaces.
        ps.Emit(new EmitParams { Position = new Vec3(0f, 0f, 1f) }, 1);
        // Turning 90° about Y carries local +Z to world +X, so a local particle at (0, 0, 1) ends
        // at 10 + 1 = 11 on X.
        ps.Transform.SetPositionAndRotation(new Vec3(10f, 0f, 0f), Mathx.Euler(0f, 90f, 0f));
        motor.Frame(Paso);

        var esperado = new Vec3(x, y, z);
        Cerca(esperado, ps.WorldPosition(ps.Particles[0]));
        var quad = new Vec3[4];
        // The mean of the four corners is the quad's centre; it shows that the billboard writer
        // converts to world space just as WorldPosition does.
        ps.WriteBillboards(Vec3.UnitX, Vec3.UnitY, quad, new Vec2[4], new Rgba[4]);
        Cerca(esperado, (quad[0] + quad[1] + quad[2] + quad[3]) / 4f);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 0f)]
    [InlineData(ParticleSimulationSpace.World, 180f)]
    [InlineData(ParticleSimulationSpace.Local, 180f)] // an upside-down emitter still sends smoke up
    public void LaGravedadNegativaHaceSubirElHumoEnElMundo(ParticleSimulationSpace espacio, float vuelco)
    {
        var (motor, ps) = Sistema(p => { p.SimulationSpace = espacio; p.GravityModifier = -0.04f; });
        // At 180° the emitter's own up axis points down. In local space gravity therefore has to
        // be turned into the emitter's frame, or the smoke would sink.
        ps.Transform.Rotation = Mathx.Euler(0f, 0f, vuelco);
        ps.Emit(1);
        Correr(motor, 1f);
        Vec3 w = ps.WorldPosition(ps.Particles[0]);
        // Half a t² of 0.04 g, give or take the step.
        Assert.Equal(0.5f * 0.04f * 9.81f, w.Y, 1);
        // One decimal accepts anything from about 0.15 to 0.25 around the expected 0.196, so this
        // tightens the lower side.
        Assert.True(w.Y > 0.19f);
        Assert.Equal(0f, w.X, 4);
        Assert.Equal(0f, w.Z, 4);
    }

    [Fact]
    public void LasParticulasCaenConLaGravedadDelMundoFisico()
    {
        var (motor, ps) = Sistema(p => { p.SimulationSpace = ParticleSimulationSpace.World; p.GravityModifier = 1f; });
        // Changed after the system has started: gravity must be read from the world while
        // simulating. The fall is then 0.81 m in 1 s, against about 4.9 m under 9.81.
        motor.Physics.Gravity = new Vec3(0f, -1.62f, 0f);
        ps.Emit(1);
        Correr(motor, 1f);
        Assert.Equal(-0.5f * 1.62f, ps.WorldPosition(ps.Particles[0]).Y, 1);
    }

    /// <summary>
    /// Without a seed of their own, the systems of an engine draw in the order they are added: the
    /// same scene gives the same particles in every engine, whatever ran before in the process.
    /// </summary>
    [Fact]
    public void SinSemillaCadaMotorRepiteSusParticulas()
    {
        // Builds its own engine because Sistema sets a seed, and this test needs systems that have
        // none.
        static (Particle[], Particle[]) Escena()
        {
            ParticleSystem? a = null, b = null;
            var motor = new Engine(s =>
            {
                foreach (var nombre in new[] { "a", "b" })
                {
                    var ps = s.CreateObject(nombre).AddComponent<ParticleSystem>();
                    ps.Shape = ParticleShape.Sphere(0.3f);
                    ps.RateOverTime = 30f;
                    if (a == null) a = ps; else b = ps;
                }
            });
            motor.Frame(0f);
            Correr(motor, 1f);
            return (a!.Particles.ToArray(), b!.Particles.ToArray());
        }
        var (a1, b1) = Escena();
        var (a2, b2) = Escena();
        Assert.Equal(a1, a2);
        Assert.Equal(b1, b2);
        // The two systems have equal settings, so only their random draws can tell them apart; one
        // seed shared by both would fail here.
        Assert.NotEqual(a1, b1);
    }

    [Fact]
    public void LasFormasSitúanYOrientanLosNacimientos()
    {
        // The engine is discarded because Emit creates particles at once, without a frame.
        var (_, llama) = Sistema(p =>
        {
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.Shape = ParticleShape.Cone(4f, 0.05f);
            p.StartSpeed = new MinMax(5f, 9f);
        });
        // Unrotated, the cone opens along +Z; the half turn about Y points it along −Z, the axis
        // the angle is measured from.
        llama.Transform.SetPositionAndRotation(new Vec3(3f, 1f, -2f), Mathx.Euler(0f, 180f, 0f)); // facing −z
        llama.Emit(200);
        foreach (var p in llama.Particles)
        {
            Assert.InRange(p.Velocity.Length(), 5f - 1e-4f, 9f + 1e-4f);
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN, hence the clamp.
            float angulo = MathF.Acos(Math.Clamp(Vec3.Dot(Vec3.Normalize(p.Velocity), -Vec3.UnitZ), -1f, 1f)) * Mathx.Rad2Deg;
            Assert.True(angulo <= 4.001f, $"{angulo}° off the axis");
            Assert.True(Vec3.Distance(p.Position, new Vec3(3f, 1f, -2f)) <= 0.0501f);
            Assert.Equal(-2f, p.Position.Z, 4); // on the disc across the axis
        }

        var (_, humo) = Sistema(p => { p.SimulationSpace = ParticleSimulationSpace.World; p.Shape = ParticleShape.Sphere(0.3f); p.StartSpeed = 1f; });
        humo.Transform.Position = new Vec3(0f, 0.15f, 0f);
        humo.Emit(200);
        float lejos = 0f;
        foreach (var p in humo.Particles)
        {
            Vec3 d = p.Position - humo.Transform.Position;
            lejos = MathF.Max(lejos, d.Length());
            Assert.True(d.Length() <= 0.3001f);
            // Points within 1 cm of the centre are skipped, since rounding makes their direction
            // unreliable. Speed is 1, so the dot product is the cosine of the angle.
            if (d.Length() > 0.01f) Assert.True(Vec3.Dot(Vec3.Normalize(d), p.Velocity) > 0.999f); // heading outwards
        }
        // The upper bound alone would also pass if all births sat at the centre, so at least one
        // must come near the rim.
        Assert.True(lejos > 0.25f, "points fill the ball");
    }

    [Fact]
    public void LaMismaSemillaDaLasMismasParticulas()
    {
        static Particle[] Tanda()
        {
            // Position, direction and size all depend on random draws, so a draw taken out of
            // order would show up in the comparison.
            var (motor, ps) = Sistema(p => { p.Shape = ParticleShape.Sphere(0.3f); p.StartSize = new MinMax(1.2f, 2.2f); p.RateOverTime = 30f; });
            Correr(motor, 1f);
            return ps.Particles.ToArray();
        }
        Assert.Equal(Tanda(), Tanda());
    }

    // ---- over the lifetime -------------------------------------------------------------------

    static Gradient AlfaDelHumo() => new(
        [new GradientColorKey(Rgba.White, 0f)],
        [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.1f), new GradientAlphaKey(0f, 1f)]);

    /// <summary>
    /// Scale is 0.6 + 2f and alpha rises to 1 at f = 0.1, then falls to 0 at f = 1. Step 11 is f =
    /// 0.55: scale 1.7, alpha 0.45 / 0.9 = 0.5. Step 19 is f = 0.95: scale 2.5, alpha 0.05 / 0.9 =
    /// 1/18.
    /// </summary>
    [Theory]
    [InlineData(0, 0.6f, 0f)]
    [InlineData(1, 0.7f, 0.5f)]
    [InlineData(2, 0.8f, 1f)]
    [InlineData(11, 1.7f, 0.5f)]
    [InlineData(19, 2.5f, 1f / 18f)]
    public void ElHumoCreceYSeDesvaneceASuTiempo(int pasos, float escala, float alfa)
    {
        // Life of one second in steps of 0.05 s, so the step count is the life fraction × 20.
        var (motor, ps) = Sistema(p =>
        {
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.StartColor = new Rgba(0.85f, 0.85f, 0.85f, 0.35f);
            p.SizeOverLifetime = Curve.Linear(0.6f, 2.6f);
            p.ColorOverLifetime = AlfaDelHumo();
        });
        ps.Emit(1);
        for (int i = 0; i < pasos; i++) motor.Frame(0.05f);

        var pos = new Vec3[4];
        var col = new Rgba[4];
        Assert.Equal(1, ps.WriteBillboards(Vec3.UnitX, Vec3.UnitY, pos, new Vec2[4], col));
        // Corners 0 to 1 and 1 to 2 are adjacent sides, so the pair checks that the quad is square
        // with the start size of 2 times the curve.
        Assert.Equal(2f * escala, Vec3.Distance(pos[0], pos[1]), 3);
        Assert.Equal(2f * escala, Vec3.Distance(pos[1], pos[2]), 3);
        foreach (var c in col)
        {
            // The gradient multiplies the start colour, and its only colour key is white, so RGB
            // stays as it began while alpha is scaled.
            Assert.Equal(0.85f, c.R, 4);
            Assert.Equal(0.35f * alfa, c.A, 3);
        }
    }

    [Fact]
    public void LaLlamaPasaDeAzulANaranjaMientrasEncoge()
    {
        var (motor, ps) = Sistema(p =>
        {
            p.StartLifetime = 0.5f;
            p.StartColor = new Rgba(0.45f, 0.65f, 1f, 1f);
            p.SizeOverLifetime = Curve.Linear(1f, 0.2f);
            p.ColorOverLifetime = Gradient.Linear(new Rgba(0.6f, 0.8f, 1f, 1f), new Rgba(1f, 0.45f, 0.1f, 0f));
        });
        ps.Emit(1);
        // Half of the 0.5 s life, so curve and gradient are read at their midpoints: red (0.6 + 1)
        // / 2 = 0.8, green 0.625, blue 0.55, alpha 0.5 and size 0.6.
        Correr(motor, 0.25f);
        var p = ps.Particles[0];
        Rgba c = ps.ColorOf(p);
        Assert.Equal(0.45f * 0.8f, c.R, 4);
        Assert.Equal(0.65f * 0.625f, c.G, 4);
        Assert.Equal(1f * 0.55f, c.B, 4);
        Assert.Equal(0.5f, c.A, 4);
        Assert.Equal(0.6f, ps.SizeOf(p), 4);
    }

    // ---- billboards --------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 45f)]
    [InlineData(-60f, 200f)]
    [InlineData(89f, 10f)]
    public void LosCuadrosMiranALaCamara(float cabeceo, float rumbo)
    {
        var (_, ps) = Sistema(p =>
        {
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.Shape = ParticleShape.Sphere(2f);
            p.StartSize = new MinMax(0.5f, 2f);
            p.StartRotation = new MinMax(0f, 360f);
        });
        ps.Emit(6);
        Quat cam = Mathx.Euler(cabeceo, rumbo, 0f);
        Vec3 derecha = Mathx.Rotate(cam, Vec3.UnitX), arriba = Mathx.Rotate(cam, Vec3.UnitY), frente = Mathx.Rotate(cam, Vec3.UnitZ);
        // Places the eye 20 m back along the view axis, so the particles around the origin lie in
        // front of it.
        Vec3 ojo = -frente * 20f;

        // A quad takes 4 vertices and 6 indices, so 6 particles need 24 and 36.
        var pos = new Vec3[24];
        var uv = new Vec2[24];
        var col = new Rgba[24];
        var tri = new int[36];
        Assert.Equal(6, ps.WriteBillboards(derecha, arriba, pos, uv, col));
        ParticleSystem.WriteQuadIndices(tri, 6);
        var caja = ps.WorldBounds;
        // The bounds have to cover the corners, not just the centres, including quads that are
        // large or rotated.
        foreach (var v in pos) Assert.True(caja.Contains(v), $"{v} outside the culling box");

        for (int q = 0; q < 6; q++)
        {
            // Without an eye position the writer keeps the order of Particles, so quad q can be
            // compared with particle q.
            var p = ps.Particles[q];
            Vec3 centro = (pos[4 * q] + pos[4 * q + 1] + pos[4 * q + 2] + pos[4 * q + 3]) / 4f;
            Cerca(p.Position, centro);
            // An offset with no component along the view direction means the whole quad lies
            // parallel to the image plane.
            for (int k = 0; k < 4; k++) Assert.Equal(0f, Vec3.Dot(pos[4 * q + k] - centro, frente), 4);
            // The random rotation turns the quad in its plane and must leave its sides as long as
            // the start size.
            Assert.Equal(p.StartSize, Vec3.Distance(pos[4 * q], pos[4 * q + 1]), 3);
            Assert.Equal(p.StartSize, Vec3.Distance(pos[4 * q + 1], pos[4 * q + 2]), 3);
            for (int t = 0; t < 2; t++)
            {
                // Triangle t of quad q begins here: 6 indices for each earlier quad, plus 3 for
                // the quad's first triangle.
                int i = 6 * q + 3 * t;
                Vec3 a = pos[tri[i]], b = pos[tri[i + 1]], c = pos[tri[i + 2]];
                Vec3 n = Vec3.Normalize(Vec3.Cross(b - a, c - a));
                // Loose on purpose: quads face against the view axis, not the eye point, and a
                // centre 2 m off axis at 20 m is turned by about 6°. The next check is the strict
                // one.
                Assert.Equal(1f, Vec3.Dot(n, Vec3.Normalize(ojo - centro)), 1); // front towards the eye
                Assert.Equal(-1f, Vec3.Dot(n, frente), 4);
            }
            Assert.Equal([new Vec2(0, 0), new Vec2(1, 0), new Vec2(1, 1), new Vec2(0, 1)], uv[(4 * q)..(4 * q + 4)]);
        }
    }

    [Fact]
    public void ElEscritorOrdenaDeLejosACercaYNoSePasaDeLoQueCabe()
    {
        var (_, ps) = Sistema(p => { p.SimulationSpace = ParticleSimulationSpace.World; p.Shape = ParticleShape.Sphere(5f); });
        ps.Emit(40);
        Vec3 ojo = new(0f, 2f, -12f);
        var pos = new Vec3[160];
        // This overload takes the eye position and sorts by distance to it, so quad q no longer
        // matches particle q and only the quads themselves can be checked.
        Assert.Equal(40, ps.WriteBillboards(Vec3.UnitX, Vec3.UnitY, ojo, pos, new Vec2[160], new Rgba[160]));
        float anterior = float.MaxValue;
        for (int q = 0; q < 40; q++)
        {
            // The midpoint of opposite corners is the centre of the quad.
            Vec3 centro = (pos[4 * q] + pos[4 * q + 2]) / 2f;
            float d = Vec3.Distance(centro, ojo);
            Assert.True(d <= anterior + 1e-4f);
            anterior = d;
        }
        // Spans for two and a half quads take two.
        Assert.Equal(2, ps.WriteBillboards(Vec3.UnitX, Vec3.UnitY, new Vec3[10], new Vec2[10], new Rgba[12]));
    }

    [Fact]
    public void LosIndicesDeDieciseisBitsCoincidenConLosDeTreintaYDos()
    {
        var largos = new int[6 * 100];
        var cortos = new ushort[6 * 100];
        ParticleSystem.WriteQuadIndices(largos, 100);
        ParticleSystem.WriteQuadIndices(cortos, 100);
        Assert.Equal(largos, cortos.Select(i => (int)i));
        // 16384 quads use vertices 0 to 65535, the most a ushort can address. One more quad would
        // need 65539, so it must throw instead of wrapping around.
        Assert.Throws<ArgumentOutOfRangeException>(() => ParticleSystem.WriteQuadIndices(new ushort[6 * 16385], 16385));
    }

    // ---- playback ----------------------------------------------------------------------------

    [Fact]
    public void StopCortaLaEmisionPeroDejaTerminarALasVivas()
    {
        var (motor, ps) = Sistema(p => { p.RateOverTime = 64f; p.StartLifetime = 1f; });
        Correr(motor, 0.5f);
        // One birth per 1/64 s frame makes 32 in half a second, and none has reached its life of 1
        // s.
        Assert.Equal(32, ps.ParticleCount);
        ps.Stop();
        Assert.False(ps.IsEmitting);
        Correr(motor, 0.25f);
        Assert.InRange(ps.ParticleCount, 1, 32);
        Assert.True(ps.IsAlive);
        // With the 0.25 s above this makes 1 s since Stop, so even a particle born in the last
        // emitting frame has used up its life.
        Correr(motor, 0.75f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);

        ps.Play();
        Correr(motor, 0.5f);
        Assert.Equal(32, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void PauseCongelaYPlayReanudaDondeIba()
    {
        var (motor, ps) = Sistema(p => { p.RateOverTime = 64f; p.StartLifetime = 1f; p.StartSpeed = 2f; });
        Correr(motor, 0.25f);
        ps.Pause();
        var antes = ps.Particles.ToArray();
        float ciclo = ps.PlaybackTime;
        // Twice the lifetime: if pausing let ages advance, every particle would be gone.
        Correr(motor, 2f);
        Assert.Equal(antes, ps.Particles.ToArray());
        ps.Play();
        Assert.Equal(ciclo, ps.PlaybackTime);
        Correr(motor, 0.25f);
        // 16 births before the pause and 16 after; the paused 2 s must add none.
        Assert.Equal(32, ps.ParticleCount);
    }

    [Fact]
    public void PlayTrasStopVuelveAlPrincipioDelCiclo()
    {
        var (motor, ps) = Sistema(p => { p.Duration = 1f; p.SetBursts(new ParticleBurst(0f, 4f)); });
        Correr(motor, 0.5f);
        Assert.Equal(4, ps.ParticleCount);
        ps.Stop();
        ps.Play();
        // Unlike Pause, Stop gives up the place in the cycle, so Play starts again at 0 and the
        // burst at time 0 fires a second time, on top of the 4 particles still alive.
        Assert.Equal(0f, ps.PlaybackTime);
        motor.Frame(Paso);
        Assert.Equal(8, ps.ParticleCount);
    }

    [Fact]
    public void EmitNaceAlInstanteAunqueElSistemaEsteParadoYRespetaLoDado()
    {
        var (motor, ps) = Sistema(p =>
        {
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.StartSize = 1.5f;
            p.StartColor = new Rgba(0.85f, 0.85f, 0.85f, 0.35f);
            p.StartSpeed = 3f;
        });
        ps.Stop();
        ps.Transform.Position = new Vec3(1f, 2f, 3f);
        ps.Emit(7);
        Assert.Equal(7, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            Cerca(new Vec3(1f, 2f, 3f), p.Position);
            // With no shape, particles leave along the emitter's forward axis, +Z, at the start
            // speed.
            Cerca(new Vec3(0f, 0f, 3f), p.Velocity);
            Assert.Equal(1.5f, p.StartSize);
        }

        ps.Clear();
        var dado = new EmitParams { Position = new Vec3(5f, 0f, 0f), Velocity = Vec3.UnitY, StartLifetime = 0.5f, StartColor = Rgba.Black };
        ps.Emit(dado, 2);
        foreach (var p in ps.Particles)
        {
            // In world space the given position is used as it is, not added to the emitter's place
            // at (1, 2, 3).
            Assert.Equal(new Vec3(5f, 0f, 0f), p.Position);
            Assert.Equal(Vec3.UnitY, p.Velocity);
            Assert.Equal(Rgba.Black, p.StartColor);
            Assert.Equal(1.5f, p.StartSize); // left to the settings
        }
        // One frame past the given life of 0.5 s: particles go on ageing in a system that has been
        // stopped.
        Correr(motor, 0.5f + Paso);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void PlayOnAwakeArrancaSoloSiNadieLoParoAntes()
    {
        var (_, solo) = Sistema();
        Assert.True(solo.IsPlaying);

        // Stopped and cleared while being configured, then started by hand.
        var (motor, aMano) = Sistema(p => { p.Stop(); p.Clear(); p.RateOverTime = 64f; });
        Correr(motor, 0.25f);
        Assert.True(aMano.IsStopped);
        Assert.Equal(0, aMano.ParticleCount);
        aMano.Play();
        Correr(motor, 0.25f);
        // 64 per second for 0.25 s, counted from Play; the time spent stopped leaves no births
        // owed.
        Assert.Equal(16, aMano.ParticleCount);
    }
}
