/*
 * Drives a simulated car over the mountain road and checks how it keeps its lane, brakes, rests,
 * slides, meets the rail and comes back after being lost. A typical test places a car, sets its
 * controls or writes its rigid body directly, advances the physics and then reads the car's state.
 * A step counts as 0.01 s, so 100 steps are one second. The engine, scene and road belong to a
 * fixture that outlives the single test, so a test that creates a car removes it in a finally
 * block; otherwise it would still stand on the road for the next one.
 */
using Vialuz.Tests.Plataforma;

namespace Vialuz.Tests.Vehicle;

/// <summary>The player's car on the real mountain road, judged by what a driver would notice.</summary>
[Collection("Mundo")]
public class ConduccionTests : IClassFixture<MontanaSolida>
{
    readonly MontanaSolida m;
    /// <summary>
    /// xUnit builds this class anew for each test but keeps one fixture, so the engine is made
    /// current again each time. The static Physics.Raycast used below names no engine and depends
    /// on that.
    /// </summary>
    public ConduccionTests(MontanaSolida m) { this.m = m; PhysicsWorld.MakeCurrent(m.Motor); }

    Engine Motor => m.Motor;

    /// <summary>The game's own start: in town at (0, −150), on the straight that runs north.</summary>
    Carro EnLaSalida()
    {
        // The returned car has had 1.5 s to settle on its suspension, so tests start from rest.
        // The caller owns it and must hand it to Taller.Quitar.
        m.Mundo.Salida(new Vec2(0, -150), out Vec3 pos, out Quat rot, 3.5f);
        var c = Taller.Carro(Motor, pos, rot);
        Banco.Pasos(Motor, 150);
        return c;
    }

    /// <summary>Signed metres to the right of the road's centre line, and the road point nearest.</summary>
    float Lateral(Vec3 p, out int cerca)
    {
        // The direction runs from the nearest road point to the next, with the index wrapping so
        // that the last point looks towards the first. Turning it a quarter to the right gives
        // (d.Z, 0, -d.X): for a road running along +z that is +x, so a car 3 m to the east reads 3
        // and one 3 m to the west reads -3. The zero in the middle keeps height out of the result.
        var via = m.Mundo.via;
        m.Mundo.DistanciaVia(p.X, p.Z, out cerca);
        Vec3 c = via[cerca];
        Vec3 d = Vec3.Normalize(via[(cerca + 1) % via.Count] - c);
        return Vec3.Dot(p - c, new Vec3(d.Z, 0, -d.X));
    }

    /// <summary>
    /// From the player's start (−1) and every event's, the player's own controls with the pedal
    /// held and the wheel let go: the car must find the road ahead of it, not the rail.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void DesdeCadaSalidaAFondoSigueLaVia(int evento)
    {
        // A negative number has no event behind it and picks the town start; 0 to 2 index the
        // event list.
        Vec2 cerca = evento < 0 ? new Vec2(0, -150) : m.Mundo.eventos[evento].salida;
        m.Mundo.Salida(cerca, out Vec3 pos, out Quat rot, 3.5f);
        var c = Taller.Carro(Motor, pos, rot);
        try
        {
            Banco.Pasos(Motor, 150);
            var t = Taller.AFondo(Motor, m.Mundo, c, 6f);
            // Both limits are needed: a car that never moved would pass the first, and one that
            // left the road at speed could pass the second.
            Assert.True(t.fuera <= 1f, $"{t.fuera} m past the road's edge, at {t.fin}");
            Assert.True(t.avance >= 40f, $"only {t.avance} m along the road");
        }
        finally { Taller.Quitar(Motor, c); }
    }

    /// <summary>
    /// Off the map past the eastern edge, under the ground beside the road out of town, at a pose
    /// or speed that is not finite: the car is back on the road at once and settles there.
    /// </summary>
    [Theory]
    [InlineData("fuera", 1260f, 300f)]
    [InlineData("bajo", 0f, 0f)]
    [InlineData("nan", 0f, 0f)]
    [InlineData("infinita", 0f, 0f)]
    public void PerdidoVuelveALaViaMasCercana(string como, float x, float z)
    {
        // For "bajo" the x and z of the test data are replaced by a point 25 m to the side of road
        // point 1620, because that place depends on the generated road. The other cases pass
        // theirs on unchanged.
        var via = m.Mundo.via;
        Vec2 lugar = new(x, z);
        if (como == "bajo")
        {
            Vec3 p = via[1620] + m.Mundo.Lado(1620) * 25f;
            lugar = new Vec2(p.X, p.Z);
        }
        var c = EnLaSalida();
        try
        {
            // Perder returns the place the recovery is measured from. It has to be kept, since a
            // car whose pose is not finite can no longer tell where it was.
            Vec2 donde = Taller.Perder(m.Mundo, c, como, lugar);
            int pasos = Taller.HastaLaVia(Motor, m.Mundo, c, donde, 300);
            // The lower bound shows that the car really was lost when stepping began, the upper
            // one that it came back within 0.02 s.
            Assert.InRange(pasos, 1, 2);
            Assert.True(c.rb!.Velocity.Length() < 0.5f, $"{c.rb.Velocity}");
            // Two more seconds let the suspension settle before the stricter speed limit and the
            // check that all four wheels rest on a road collider.
            Banco.Pasos(Motor, 200);
            Assert.True(c.rb.Velocity.Length() < 0.05f, $"{c.rb.Velocity}");
            for (int i = 0; i < 4; i++)
            {
                Assert.True(c.ruedas[i]!.GetGroundHit(out var h), $"wheel {i} in the air");
                Assert.StartsWith("Via", h.Collider!.GameObject.Name);
            }
        }
        finally { Taller.Quitar(Motor, c); }
    }

    /// <summary>
    /// Calls the rescue directly and reads the rigid body with no physics step in between, so the
    /// new position and the zero velocity must be written by the call itself.
    /// </summary>
    [Fact]
    public void RescatarBajoElTerrenoLoDevuelveALaVia()
    {
        var via = m.Mundo.via;
        Vec3 p = via[1620] + m.Mundo.Lado(1620) * 25f;
        var c = EnLaSalida();
        try
        {
            Vec2 donde = Taller.Perder(m.Mundo, c, "bajo", new Vec2(p.X, p.Z));
            Motor.Scene.FindObjectOfType<Juego>()!.Rescatar(c);
            // Back before any step: righting it where it stood would leave it under the ground.
            Vec3 ahora = c.rb!.Position;
            float d = m.Mundo.DistanciaVia(ahora.X, ahora.Z, out int k);
            Assert.True(d < 7f, $"{d} m from the road");
            // Compares road indices: the car may land at the point nearest to where it was lost or
            // up to 30 points further along, not behind it.
            Assert.InRange(m.Mundo.Indice(k - m.Mundo.Cercano(donde.X, donde.Y)), 0, 30);
            Assert.Equal(Vec3.Zero, c.rb.Velocity);
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Fact]
    public void NingunPuntoDeLaViaCuentaComoFuera()
    {
        // Each point is raised by 0.1 m so the check is made just above the road surface rather
        // than exactly on it.
        foreach (Vec3 p in m.Mundo.via) Assert.False(m.Mundo.Fuera(p + new Vec3(0, 0.1f, 0)), $"{p}");
    }

    [Fact]
    public void ParadoNiSeHundeNiRebota()
    {
        var c = EnLaSalida();
        try
        {
            // The extremes start inverted, so the first sample sets both. Over the 2 s that
            // follow, the gap between them may not reach 2 mm.
            float bajo = float.MaxValue, alto = float.MinValue;
            for (int i = 0; i < 200; i++)
            {
                Banco.Pasos(Motor, 1);
                bajo = MathF.Min(bajo, c.rb!.Position.Y);
                alto = MathF.Max(alto, c.rb.Position.Y);
                Assert.All(c.enSuelo, Assert.True);
            }
            Assert.True(alto - bajo < 0.002f, $"moved {alto - bajo} m up and down");
            Assert.True(c.rb!.Velocity.Length() < 0.02f, $"{c.rb.Velocity}");
            // The car's origin is the bottom of its tyres: it stands on the asphalt, not in it.
            Assert.True(Physics.Raycast(c.rb.Position + new Vec3(0, 3, 0), -Vec3.UnitY, out var suelo, 6, ~Juego.CapaVehiculos));
            // The ray starts 3 m above the car's origin and leaves out the vehicle layer, so it
            // meets what lies under the car instead of the car's own colliders.
            Assert.StartsWith("Via", suelo.Collider!.GameObject.Name);
            Assert.InRange(c.rb.Position.Y - suelo.Point.Y, -0.02f, 0.02f);
            for (int i = 0; i < 4; i++)
            {
                Assert.True(c.ruedas[i]!.GetGroundHit(out var h));
                Assert.InRange(c.derrape[i], 0f, 0.05f);
                // Suspension at its target, half way.
                float recorrido = Vec3.Dot(c.ruedas[i]!.Transform.Position - h.Point, Taller.Arriba(c)) - c.ruedas[i]!.Radius;
                // The spring's length is the distance from the wheel's mount to its contact point,
                // measured along the car's own up axis, less the wheel radius. A mount one radius
                // plus 0.06 m above the contact gives 0.06, the middle of the allowed range.
                Assert.InRange(recorrido, 0.05f, 0.07f);
            }
            Assert.Equal(1, c.marcha);
            Assert.Equal(c.rpmRalenti, c.rpm, 0.5f);
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Fact]
    public void AFondoLlegaA100EnLaRectaDelPuebloCambiandoHaciaArriba()
    {
        var c = EnLaSalida();
        try
        {
            c.acelerador = 1;
            // The list starts with the gear the car is in and grows only when the gear differs
            // from the last entry, so it holds the order of shifts and not one entry per step.
            var marchas = new List<int> { c.marcha };
            // The condition also records the gears, so the list relies on Hasta evaluating it as
            // it steps. The limit of 800 steps is 8 s; the result must lie between 350 and 600.
            int pasos = Taller.Hasta(Motor, () =>
            {
                if (c.marcha != marchas[^1]) marchas.Add(c.marcha);
                return c.Kmh >= 100f;
            }, 800);
            Assert.InRange(pasos * 0.01f, 3.5f, 6f);
            Assert.True(marchas.Count >= 2, "no shift on the way to 100");
            // Each entry must be one above the entry before: 1, 2, 3 passes, while 1, 3 (a skipped
            // gear) or 1, 2, 1 (a drop back) fails.
            for (int i = 1; i < marchas.Count; i++) Assert.Equal(marchas[i - 1] + 1, marchas[i]);
            // Straight ahead: it stayed in its lane.
            Assert.InRange(Lateral(c.rb!.Position, out _), 2.5f, 4.5f);
            Assert.True(c.rpm < c.rpmMax + 150f);
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Fact]
    public void FrenandoAFondoDesde100SeDetiene()
    {
        var c = EnLaSalida();
        try
        {
            c.acelerador = 1;
            // Braking is only measured if 100 km/h was reached within 8 s; without this check the
            // distances below would describe a slower car.
            Assert.True(Taller.Hasta(Motor, () => c.Kmh >= 100f, 800) > 0);
            c.acelerador = 0;
            c.freno = 1;
            Vec3 desde = c.rb!.Position;
            // Held at a standstill the brake would back the car up: stopping is the moment it gets there.
            int pasos = Taller.Hasta(Motor, () => c.rb.Velocity.Length() < 0.3f || c.marcha < 0, 800);
            Assert.InRange(pasos * 0.01f, 2.5f, 5f);
            // From 100 km/h, which is 27.8 m/s, stopping in 30 to 60 m means an average slowdown
            // of about 12.9 to 6.4 m/s².
            float metros = Vec3.Distance(desde, c.rb.Position);
            Assert.InRange(metros, 30f, 60f);
            Assert.True(c.velocidad > -0.3f);
            Assert.InRange(Lateral(c.rb.Position, out _), 2f, 5f);
            // The town straight runs along +z, so a dot product above 0.99 means the nose is
            // within about 8° of the road's direction.
            Assert.True(Vec3.Dot(Taller.Adelante(c), Vec3.UnitZ) > 0.99f, "it turned while braking");
            // The brake must be let go here, because held at a standstill it would select reverse
            // and the car would not stay put.
            c.freno = 0;
            Banco.Pasos(Motor, 100);
            Assert.True(c.rb.Velocity.Length() < 0.05f, "with no pedal it stays stopped");
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Fact]
    public void SoltadoEnElTerrenoJuntoALaViaQuedaQuietoEncima()
    {
        var via = m.Mundo.via;
        int i = 1620;
        // The car is dropped 25 m to the right of the road, 1.5 m above the terrain height at that
        // spot. Its heading uses only the horizontal part of the road's direction, so it starts
        // level even where the road climbs.
        Vec3 dir = Vec3.Normalize(via[i + 1] - via[i]);
        Vec3 junto = via[i] + new Vec3(dir.Z, 0, -dir.X) * 25;
        float suelo = m.Mundo.Altura(junto);
        var c = Taller.Carro(Motor, new Vec3(junto.X, suelo + 1.5f, junto.Z), Mathx.LookRotation(new Vec3(dir.X, 0, dir.Z)));
        try
        {
            Banco.Pasos(Motor, 500);
            Assert.True(c.rb!.Velocity.Length() < 0.05f, $"{c.rb.Velocity}");
            Assert.True(c.rb.AngularVelocity.Length() < 0.05f, $"{c.rb.AngularVelocity}");
            for (int k = 0; k < 4; k++)
            {
                Assert.True(c.ruedas[k]!.GetGroundHit(out var h), $"wheel {k} in the air");
                // The collider type proves that the wheels rest on the terrain itself and not on a
                // road mesh that might reach this far.
                Assert.IsType<TerrainCollider>(h.Collider);
            }
            // An up axis above 0.9 allows a tilt of about 25°, leaving room for sloping ground
            // while ruling out a car on its side or roof.
            Assert.True(Taller.Arriba(c).Y > 0.9f);
            Vec3 p = c.rb.Position;
            Assert.InRange(p.Y - m.Mundo.Altura(p), -0.1f, 0.15f);
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Theory]
    [InlineData(1560, 25f)]
    [InlineData(1630, 60f)]
    public void ContraLaBarandaA100SeQuedaDelLadoDeLaVia(int punto, float angulo)
    {
        var via = m.Mundo.via;
        Vec3 p = via[punto];
        Vec3 dir = Vec3.Normalize(via[punto + 1] - p);
        Vec3 lado = Vec3.Normalize(new Vec3(dir.Z, 0, -dir.X));
        float a = angulo * Mathx.Deg2Rad;
        // Mixes the road's direction with its right-hand side by the given angle. At 60° that is
        // 0.5 along and 0.87 across, so 27.8 m/s carries the car towards the rail at about 24 m/s;
        // at 25° it is about 11.7 m/s. The car starts 2 m left of the centre line.
        Vec3 rumbo = Vec3.Normalize(dir * MathF.Cos(a) + lado * MathF.Sin(a));
        var c = Taller.Carro(Motor, p + new Vec3(0, 0.1f, 0) - lado * 2, Mathx.LookRotation(new Vec3(rumbo.X, 0, rumbo.Z)));
        try
        {
            Banco.Pasos(Motor, 5);
            // The speed is written only after five steps, and along the same heading the car
            // faces, so it meets the rail without having to accelerate first.
            c.rb!.Velocity = rumbo * 27.8f;
            c.acelerador = 0.5f;
            float peor = float.MinValue;
            for (int i = 0; i < 250; i++)
            {
                Banco.Pasos(Motor, 1);
                // Keeps the furthest reach to the right at any step, so a car that crossed the
                // rail and bounced back would still be caught.
                peor = MathF.Max(peor, Lateral(c.rb.WorldCenterOfMass, out _));
            }
            Assert.InRange(peor, 5f, 7.7f); // reached the rail, never crossed it
            Vec3 fin = c.rb.Position;
            Assert.True(Lateral(fin, out int cerca) < 7.7f);
            // Height is compared with the nearest road point, which rules out a car that ended far
            // below the road or perched high above it.
            Assert.InRange(fin.Y - via[cerca].Y, -0.5f, 2.5f);
        }
        finally { Taller.Quitar(Motor, c); }
    }

    [Fact]
    public void ConElFrenoDeManoEnUnaCurvaDerrapaYLasMarcasYElHumoSaltan()
    {
        var c = EnLaSalida();
        try
        {
            c.acelerador = 1;
            Assert.True(Taller.Hasta(Motor, () => c.Kmh >= 70f, 800) > 0);
            c.acelerador = 0;
            c.direccion = 1;
            c.frenoDeMano = true;
            // The peaks are gathered separately over 0.9 s, because slip, slip angle and slide
            // angle need not be greatest at the same step.
            float derrapeTrasero = 0, derrapeDelantero = 0, lateral = 0, angulo = 0;
            for (int i = 0; i < 90; i++)
            {
                Banco.Pasos(Motor, 1);
                // Wheels 2 and 3 are the rear pair, which the handbrake locks; 0 and 1 are the
                // front pair.
                derrapeTrasero = MathF.Max(derrapeTrasero, MathF.Max(c.derrape[2], c.derrape[3]));
                derrapeDelantero = MathF.Max(derrapeDelantero, MathF.Max(c.derrape[0], c.derrape[1]));
                for (int k = 2; k < 4; k++)
                    if (c.ruedas[k]!.GetGroundHit(out var h)) lateral = MathF.Max(lateral, MathF.Abs(h.SidewaysSlip));
                Vec3 v = c.rb!.Velocity, f = Taller.Adelante(c);
                // The slide angle lies between where the car moves and where it points: moving
                // equally along +x and +z while facing +z gives 45°. Below 3 m/s the direction of
                // travel means little and is skipped. The clamp keeps rounding from pushing the
                // dot product past 1, where Acos returns NaN.
                if (v.Length() > 3) angulo = MathF.Max(angulo, MathF.Acos(Math.Clamp(Vec3.Dot(Vec3.Normalize(v), f), -1, 1)) * Mathx.Rad2Deg);
            }
            // The tail steps out well past the tyres' peak: skid marks (0.5), smoke (0.7), the squeal (0.35).
            Assert.True(derrapeTrasero > 0.7f, $"rear slip {derrapeTrasero}");
            Assert.True(lateral > 0.2f, $"rear slip angle {lateral}");
            Assert.True(angulo > 20f, $"slide angle {angulo}");
            Assert.True(derrapeDelantero > 0.35f, $"front slip {derrapeDelantero}");
        }
        finally { Taller.Quitar(Motor, c); }
    }
}
