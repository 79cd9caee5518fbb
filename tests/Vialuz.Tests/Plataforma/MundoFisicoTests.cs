/*
 * Runs whole physics scenes and checks what a step allocates, repeats, puts to sleep, moves and
 * forgets. Escena and Encuentros build fresh worlds. Conducir and Encontrarse then push those
 * worlds forward with inputs computed from the step index, so a run depends on nothing but its
 * start and length. The allocation tests go through the same code once before they measure,
 * because first use may allocate. Casts go through the static Physics class, which answers for the
 * current world and not for an engine passed in.
 */
namespace Vialuz.Tests.Plataforma;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters here
/// because the current physics world is reached through static members.
/// </summary>
[Collection("Solos")]
public class MundoFisicoTests
{
    /// <summary>Cars, a kinematic box, a falling box, a terrain and a mesh: a bit of everything a step does.</summary>
    static (Engine motor, Coche coche, Rigidbody cinematica, Rigidbody suelta) Escena()
    {
        var motor = Banco.Motor();
        Banco.Malla(motor, Banco.Cuadro(60, 0));
        Banco.Terreno(motor, 65, 256, 40, (x, z) => -2 + 0.01f * z, -128, -128);
        var coche = new Coche(motor, new Vec3(0, 0.05f, 0), Quat.Identity);
        var cinematica = Banco.Caja(motor, new Vec3(10, 1, 0), new Vec3(2, 2, 4), 1400, "trafico");
        cinematica.IsKinematic = true;
        cinematica.Interpolation = RigidbodyInterpolation.Interpolate;
        var suelta = Banco.Caja(motor, new Vec3(80, 5, 0), Vec3.One);
        return (motor, coche, cinematica, suelta);
    }

    /// <summary>
    /// Takes the first step index so that two calls in a row continue one drive: the kinematic box
    /// follows sin and cos of i, and restarting at 0 would make it jump.
    /// </summary>
    static void Conducir(Engine motor, Coche c, Rigidbody k, int desde, int pasos)
    {
        for (int i = desde; i < desde + pasos; i++)
        {
            // Throttle is on for 120 of every 200 steps, and the steering below flips every 150,
            // so the drive mixes pulling, coasting and turning both ways.
            c.Motor(i % 200 < 120 ? 300 : 0);
            c.Giro(i % 300 < 150 ? 8 : -5);
            k.MovePosition(new Vec3(10 + MathF.Sin(i * 0.01f) * 5, 1, MathF.Cos(i * 0.01f) * 5));
            // The cast results are thrown away. The casts are here so that queries made between
            // steps fall inside the allocation measurement too.
            Physics.Raycast(c.rb.Position + Vec3.UnitY * 2, -Vec3.UnitY, out _, 5);
            Physics.SphereCast(c.rb.Position + Vec3.UnitY, 0.9f, Vec3.UnitZ, out _, 30, 1 << 8);
            Banco.Pasos(motor, 1);
        }
    }

    [Fact]
    public void UnPasoCalientaYLuegoNoReservaMemoria()
    {
        var (motor, c, k, _) = Escena();
        // Warm-up: these 300 steps may allocate. The next 300 go on from the same state and must
        // not.
        Conducir(motor, c, k, 0, 300);
        // The counter covers this thread alone, so the stepping has to happen on the thread that
        // reads it.
        long antes = GC.GetAllocatedBytesForCurrentThread();
        Conducir(motor, c, k, 300, 300);
        long reservado = GC.GetAllocatedBytesForCurrentThread() - antes;
        Assert.Equal(0, reservado);
    }

    [Fact]
    public void DosCorridasIgualesDanLoMismo()
    {
        var a = Escena();
        var b = Escena();
        Conducir(a.motor, a.coche, a.cinematica, 0, 400);
        Conducir(b.motor, b.coche, b.cinematica, 0, 400);
        // Compared with no tolerance: the two runs must agree to the last bit, and one differing
        // operation would grow over 400 steps.
        Assert.Equal(a.coche.rb.Position, b.coche.rb.Position);
        Assert.Equal(a.coche.rb.Rotation, b.coche.rb.Rotation);
        Assert.Equal(a.suelta.Position, b.suelta.Position);
    }

    [Fact]
    public void UnCuerpoQuietoSeDuermeYUnaFuerzaLoDespierta()
    {
        var (motor, c, _, suelta) = Escena();
        Banco.Pasos(motor, 300);
        Assert.True(suelta.IsSleeping);
        Assert.False(c.rb.IsSleeping); // a body on wheels stays awake
        // The box is asleep when the force arrives, so the single step that follows has to wake it
        // and also turn the force into speed.
        suelta.AddForce(new Vec3(0, 0, 2000));
        Banco.Pasos(motor, 1);
        Assert.False(suelta.IsSleeping);
        Assert.True(suelta.Velocity.Z > 1f);
    }

    [Fact]
    public void MoverElObjetoDeUnCuerpoLoLlevaConEl()
    {
        var (motor, _, _, suelta) = Escena();
        Banco.Pasos(motor, 50);
        // Writes the object's transform, not the body. The next step has to carry the new place
        // into the physics world before it simulates.
        suelta.Transform.Position = new Vec3(-20, 3, 7);
        Banco.Pasos(motor, 1);
        Assert.Equal(-20f, suelta.Position.X, 3);
        Assert.Equal(7f, suelta.Position.Z, 3);
        // A unit cube rests with its centre 0.5 above the floor at height 0; the range allows a
        // slight sink into the contact.
        Banco.Pasos(motor, 200);
        Assert.InRange(suelta.Position.Y, 0.488f, 0.505f); // fell on the floor there
    }

    [Fact]
    public void LoDestruidoDejaDeChocarYUnaRecargaVaciaElMundo()
    {
        var motor = Banco.Motor();
        var piso = Banco.Malla(motor, Banco.Cuadro(10, 0));
        var caja = Banco.Caja(motor, new Vec3(0, 0.6f, 0), Vec3.One);
        Banco.Pasos(motor, 100);
        // The ray starts above the box, so it must report the box and not the floor under it.
        Assert.True(Physics.Raycast(new Vec3(0, 5, 0), -Vec3.UnitY, out var h));
        Assert.Same(caja, h.Rigidbody);
        piso.GameObject.Destroy();
        Banco.Pasos(motor, 100);
        Assert.True(caja.Position.Y < -3f, "the floor is gone, the box falls");
        caja.GameObject.Destroy();
        // One frame runs between Destroy and the count, which has to reach zero because the floor
        // went earlier.
        motor.Frame(0.01f);
        Assert.Equal(0, motor.Physics.BodyCount);
        Assert.False(Physics.Raycast(new Vec3(0, 5, 0), -Vec3.UnitY, out _));
    }

    /// <summary>
    /// Boxes that first touch things within the steps measured: one falls on the mesh, one on the
    /// terrain, a pair fall on each other, one lies in the kinematic box's way.
    /// </summary>
    static (Engine motor, Rigidbody cinematica, Rigidbody[] cajas) Encuentros()
    {
        var motor = Banco.Motor();
        Banco.Malla(motor, Banco.Cuadro(20, 0));
        Banco.Terreno(motor, 65, 256, 40, (x, z) => -2 + 0.01f * z, -128, -128);
        Rigidbody[] cajas =
        [
            Banco.Caja(motor, new Vec3(0, 1.5f, 0), Vec3.One),
            Banco.Caja(motor, new Vec3(60, 4, 0), Vec3.One),
            Banco.Caja(motor, new Vec3(-5, 1, 5), new Vec3(2, 1, 2)),
            Banco.Caja(motor, new Vec3(-5, 3, 5), Vec3.One),
            Banco.Caja(motor, new Vec3(8, 0.6f, 0), Vec3.One),
        ];
        var k = Banco.Caja(motor, new Vec3(4, 1, 0), new Vec3(2, 2, 2), 1000, "trafico");
        k.IsKinematic = true;
        return (motor, k, cajas);
    }

    static void Encontrarse((Engine motor, Rigidbody cinematica, Rigidbody[] cajas) e, int pasos)
    {
        for (int i = 0; i < pasos; i++)
        {
            // Moves 0.03 per step of 0.01 s, or 3 m/s. The front face starts at x = 5 and reaches
            // the last box's near face, x = 7.5, at about i = 84, well inside the 300 steps.
            e.cinematica.MovePosition(new Vec3(4 + i * 0.03f, 1, 0));
            e.motor.Physics.Step(0.01f);
        }
    }

    [Fact]
    public void LosPrimerosContactosDeUnMundoNuevoEnUnHiloNuevoNoReservanMemoria()
    {
        // The code and the library's tables made once for the whole process.
        var antes = Encuentros();
        // Besides warming up, this run proves that the planned contacts do happen; otherwise zero
        // bytes could just mean that nothing touched.
        Encontrarse(antes, 300);
        var c = antes.cajas;
        Assert.InRange(c[0].Position.Y, 0.45f, 0.55f);                  // on the mesh
        Assert.InRange(c[1].Position.Y, -2f, 0f);                        // on the terrain
        Assert.InRange(c[3].Position.Y - c[2].Position.Y, 0.95f, 1.05f); // on the other box
        Assert.True(c[4].Position.X > 9f, $"{c[4].Position}");           // pushed

        // Starts at -1 so that a thread that ends before measuring cannot pass for zero bytes.
        long bytes = -1;
        Exception? fallo = null;
        // A fresh thread, as the game's first world steps on a thread that never stepped one.
        var hilo = new Thread(() =>
        {
            // An exception that escapes a thread ends the process, so it is kept and asserted
            // after Join, ahead of the byte count.
            try
            {
                var e = Encuentros();
                e.motor.Physics.Prepare(); // the hand-over, before the first drivable frame
                // Read after building and preparing the world, so their allocations stay out of
                // the count.
                long a = GC.GetAllocatedBytesForCurrentThread();
                Encontrarse(e, 300);
                bytes = GC.GetAllocatedBytesForCurrentThread() - a;
            }
            catch (Exception x) { fallo = x; }
        });
        hilo.Start();
        hilo.Join();
        Assert.Null(fallo);
        Assert.Equal(0, bytes);
        Assert.Empty(PhysicsWorld.UnreservedLibraryParts);
    }

    [Fact]
    public void ElPrimerMundoCorreAntesElCodigoDelPasoEnUnMundoAparteQueTerminaSinError()
    {
        var (motor, c, _, _) = Escena();
        var temprana = PhysicsWorld.WarmUp;
        Assert.NotNull(temprana);
        // The limit turns a run that hangs into a failed test instead of a blocked suite.
        Assert.True(temprana.Wait(TimeSpan.FromSeconds(60)), "the early run ended");
        // Its world is its own: this thread's casts still go to this engine's.
        Assert.Same(motor.Physics, PhysicsWorld.Current);
        Assert.True(Physics.Raycast(c.rb.Position + Vec3.UnitY * 3, -Vec3.UnitY, out var h, 10));
        Assert.Same(c.rb, h.Rigidbody);
    }
}
