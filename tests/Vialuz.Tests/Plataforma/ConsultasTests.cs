/*
 * Checks what physics queries report: rays, lines, swept spheres and overlaps against meshes,
 * terrain, boxes, capsules and triggers, and that a trigger does not hold up a falling body. Most
 * tests take the scene from Escena and work out expected distances from its fixed positions, so
 * moving an object there changes the numbers in several tests. The static Physics calls name no
 * engine, so a test builds its own first. Objects can be queried as soon as they are created,
 * without running another frame.
 */
namespace Vialuz.Tests.Plataforma;

public class ConsultasTests
{
    /// <summary>
    /// The mask of layer 8, where Escena puts its box; ~Vehiculos is everything but that layer.
    /// </summary>
    const int Vehiculos = 1 << 8;

    /// <summary>A floor mesh at 0, a terrain east of it, a box on layer 8 and a trigger above the floor.</summary>
    static (Engine motor, MeshCollider suelo, TerrainCollider terreno, Rigidbody caja, BoxCollider gatillo) Escena()
    {
        var motor = Banco.Motor();
        var suelo = Banco.Malla(motor, Banco.Cuadro(20, 0));
        // Covers x 30 to 94 and z −32 to 32 with a sample every metre. The ground rises 0.1 per
        // metre, from 3 at x 30 to 9.4 at x 94, well under the height limit of 40.
        var terreno = Banco.Terreno(motor, 65, 64, 40, (x, z) => 3 + 0.1f * (x - 30), 30, -32);
        var caja = Banco.Caja(motor, new Vec3(0, 1, 10), new Vec3(2, 2, 2));
        // Kinematic, so it stays where it is put: x −1 to 1, y 0 to 2, z 9 to 11.
        caja.IsKinematic = true;
        caja.GameObject.Layer = 8;
        var g = motor.Scene.CreateObject("gatillo");
        g.Transform.Position = new Vec3(-5, 2, 0);
        var gatillo = g.AddComponent<BoxCollider>();
        // Spans y 1.75 to 2.25 around x −5, away from the rays meant for the floor and the box.
        gatillo.Size = new Vec3(2, 0.5f, 2);
        gatillo.IsTrigger = true;
        return (motor, suelo, terreno, caja, gatillo);
    }

    [Fact]
    public void UnRayoDaConLaMallaElTerrenoYLosCuerpos()
    {
        var (_, suelo, terreno, caja, _) = Escena();
        Assert.True(Physics.Raycast(new Vec3(1, 5, 2), -Vec3.UnitY, out var h));
        Assert.Same(suelo, h.Collider);
        Assert.Equal(5f, h.Distance, 3);
        Assert.Equal(new Vec3(1, 0, 2), h.Point);
        Assert.Equal(1f, h.Normal.Y, 4);
        // The floor has a collider but no body, so only the collider is reported.
        Assert.Null(h.Rigidbody);

        Assert.True(Physics.Raycast(new Vec3(45.3f, 50, 7.1f), -Vec3.UnitY, out h));
        Assert.Same(terreno, h.Collider);
        // x 45.3 lies between samples, so the height is interpolated: 3 + 0.1 × 15.3 = 4.53.
        Assert.Equal(3 + 0.1f * 15.3f, h.Point.Y, 3);
        // A slope of 0.1 towards +x has the normal (−0.1, 1, 0) divided by its length, √1.01.
        Assert.Equal(-0.1f / MathF.Sqrt(1.01f), h.Normal.X, 3);

        // A slanted ray across many grid cells finds the first ground it meets.
        Vec3 o = new(60, 20, 0), d = Vec3.Normalize(new Vec3(-1, -1.5f, 0.2f));
        Assert.True(Physics.Raycast(o, d, out h, 100));
        Assert.Same(terreno, h.Collider);
        // The point must satisfy the ground's own formula. The ray drops 1.5 for each metre it
        // goes west and meets the ground near (50, 5, 2).
        Assert.Equal(3 + 0.1f * (h.Point.X - 30), h.Point.Y, 2);

        Assert.True(Physics.Raycast(new Vec3(0, 1, 0), Vec3.UnitZ, out h));
        Assert.Same(caja, h.Rigidbody);
        Assert.Equal(9f, h.Distance, 3);
        Assert.Equal(-1f, h.Normal.Z, 4);
        // From inside the box a ray looks past it.
        Assert.False(Physics.Raycast(new Vec3(0, 1, 10), Vec3.UnitZ, 30));
    }

    [Fact]
    public void LasCapasYLosGatillosFiltranLosRayos()
    {
        var (_, suelo, _, caja, gatillo) = Escena();
        Vec3 sobreCaja = new(0, 6, 10);
        Assert.True(Physics.Raycast(sobreCaja, -Vec3.UnitY, out var h, 20, Vehiculos));
        Assert.Same(caja, h.Rigidbody);
        // Without layer 8 the ray goes through the box, whose top is at y 2, and reaches the
        // floor.
        Assert.True(Physics.Raycast(sobreCaja, -Vec3.UnitY, out h, 20, ~Vehiculos));
        Assert.Same(suelo, h.Collider);
        Assert.False(Physics.Raycast(new Vec3(0, 1, 0), Vec3.UnitX, 30, Vehiculos));

        Vec3 sobreGatillo = new(-5, 6, 0);
        // The same ray twice: ignoring triggers it falls 6 m to the floor, colliding with them it
        // stops at the trigger's top, y 2.25.
        Assert.True(Physics.Raycast(sobreGatillo, -Vec3.UnitY, out h, 20, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(suelo, h.Collider);
        Assert.True(Physics.Raycast(sobreGatillo, -Vec3.UnitY, out h, 20, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(gatillo, h.Collider);
    }

    [Fact]
    public void UnaLineaSoloVeLoQueHayEntreSusExtremosYPorLaCaraDeLaMalla()
    {
        var (motor, suelo, _, _, _) = Escena();
        // Ends 0.2 above the floor, so it finds nothing; the next line ends 0.2 below it and does.
        Assert.False(Physics.Linecast(new Vec3(3, 5, 2), new Vec3(3, 0.2f, 2)));
        Assert.True(Physics.Linecast(new Vec3(3, 5, 2), new Vec3(3, -0.2f, 2), out var h));
        Assert.Equal(5f, h.Distance, 3);
        // Right along the edge two triangles share (the square's diagonal) the floor is still there.
        Assert.True(Physics.Raycast(new Vec3(3, 5, 3), -Vec3.UnitY, out h, 10, ~Vehiculos));
        Assert.Same(suelo, h.Collider);
        // From below the floor's back is not seen.
        Assert.False(Physics.Linecast(new Vec3(3, -5, 2), new Vec3(3, 5, 2), ~Vehiculos));
        // This ray ends at y −0.5, before it reaches the floor.
        Assert.False(Physics.Raycast(new Vec3(3, -1, 2), Vec3.UnitY, 0.5f));
    }

    [Fact]
    public void UnaEsferaBarridaVeLosVehiculosDelante()
    {
        var (_, _, _, caja, _) = Escena();
        // As the traffic does: radius 0.9 swept forward 0.8 m above the ground, vehicles only.
        Assert.True(Physics.SphereCast(new Vec3(0.5f, 0.8f, 0), 0.9f, Vec3.UnitZ, out var h, 30, Vehiculos, QueryTriggerInteraction.Ignore));
        Assert.Same(caja, h.Rigidbody);
        Assert.InRange(h.Distance, 8f - 0.05f, 8.1f); // the box's face is at z 9; the sphere touches it 0.9 earlier
        Assert.True(h.Normal.Z < -0.9f);
        // Over 7 m the front of the sphere only gets to z 7.9, short of the face at 9.
        Assert.False(Physics.SphereCast(new Vec3(0.5f, 0.8f, 0), 0.9f, Vec3.UnitZ, out _, 7, Vehiculos));
        // At x 6 the sphere covers 5.1 to 6.9 and passes beside the box, which ends at x 1.
        Assert.False(Physics.SphereCast(new Vec3(6, 0.8f, 0), 0.9f, Vec3.UnitZ, out _, 30, Vehiculos));
        // All layers: the same sphere starts touching the floor, which it looks past.
        Assert.True(Physics.SphereCast(new Vec3(0.5f, 0.8f, 0), 0.9f, Vec3.UnitZ, out h, 30));
        Assert.Same(caja, h.Rigidbody);
    }

    [Fact]
    public void UnaEsferaDescubreLoQueToca()
    {
        var (_, suelo, terreno, caja, _) = Escena();
        // The box's top is 1 m below the centre, within the radius of 1.5, while the floor is 3 m
        // below; hence the exact list.
        Assert.Equal([caja.GetComponent<BoxCollider>()!], Physics.OverlapSphere(new Vec3(0, 3, 11), 1.5f));
        // The ground at x 40 is at 4, so a centre at 4.2 touches it with radius 0.5 and one at 5
        // does not.
        var cerca = Physics.OverlapSphere(new Vec3(40, 4.2f, 0), 0.5f);
        Assert.Equal([terreno], cerca);
        Assert.Empty(Physics.OverlapSphere(new Vec3(40, 5, 0), 0.5f));
        Assert.Contains(suelo, Physics.OverlapSphere(new Vec3(2, 0.3f, 2), 0.5f));
    }

    [Theory]
    [InlineData(0, 2f, 0.35f)]
    [InlineData(1, 0.35f, 2f)]
    [InlineData(2, 0.35f, 0.35f)]
    public void UnaCapsulaSeExtiendeAlLargoDeSuEje(int eje, float mitadX, float mitadY)
    {
        var motor = Banco.Motor();
        var go = motor.Scene.CreateObject("Tronco");
        go.Transform.Position = new Vec3(0, 10, 0);
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = 0.35f;
        // Height is the whole length with the round ends included: half of it is 2, not 2 plus the
        // radius. Axes 0, 1 and 2 are x, y and z, and for z both rays meet only the radius.
        c.Height = 4f;
        c.Direction = eje;
        Assert.True(Physics.Raycast(new Vec3(-10, 10, 0), Vec3.UnitX, out var h));
        Assert.Same(c, h.Collider);
        Assert.Equal(10 - mitadX, h.Distance, 3);
        Assert.True(Physics.Raycast(new Vec3(0, 20, 0), -Vec3.UnitY, out h));
        Assert.Equal(10 - mitadY, h.Distance, 3);
    }

    [Fact]
    public void UnGatilloNoDetieneANadie()
    {
        var motor = Banco.Motor();
        Banco.Malla(motor, Banco.Cuadro(10, 0));
        var g = motor.Scene.CreateObject("gatillo");
        g.Transform.Position = new Vec3(0, 2, 0);
        var gatillo = g.AddComponent<BoxCollider>();
        gatillo.Size = new Vec3(4, 0.5f, 4);
        gatillo.IsTrigger = true;
        var caja = Banco.Caja(motor, new Vec3(0, 5, 0), Vec3.One);
        Banco.Pasos(motor, 200);
        // The box is 1 m high, so its centre rests near 0.5 on the floor; held up by the trigger
        // it would be near 2.75.
        Assert.InRange(caja.Position.Y, 0.488f, 0.505f);
    }
}
