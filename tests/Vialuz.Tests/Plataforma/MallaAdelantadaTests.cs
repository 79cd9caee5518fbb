namespace Vialuz.Tests.Plataforma;

/// <summary>
/// A mesh's collision worked out ahead of the hand-over (as the city build does for its streets
/// and buildings) must answer as one worked out at it, and must never stand for a pose or for
/// triangles the mesh no longer has.
/// </summary>
public class MallaAdelantadaTests
{
    public enum Caso { EnElOrigen, Movida, Girada, CambiadaEnSuSitio, Escalada }

    [Theory]
    [InlineData(Caso.EnElOrigen, 0)]
    [InlineData(Caso.EnElOrigen, 2)]
    [InlineData(Caso.Movida, 0)]
    [InlineData(Caso.Movida, 2)]
    [InlineData(Caso.Girada, 2)]
    [InlineData(Caso.CambiadaEnSuSitio, 0)]
    [InlineData(Caso.CambiadaEnSuSitio, 2)]
    [InlineData(Caso.Escalada, 2)]
    public void ElSueloAdelantadoEstaDondeEstaLaMalla(Caso caso, int otras)
    {
        var malla = Banco.Cuadro(10f, 0f);
        MeshCollider.BuildAhead(malla);
        if (caso == Caso.CambiadaEnSuSitio)
        {
            // Raised in place after the early work: the same arrays, a new version.
            for (int i = 0; i < malla.Vertices.Length; i++) malla.Vertices[i] += new Vec3(0f, 2f, 0f);
            malla.Changed();
        }
        Vec3 lugar = caso == Caso.Movida ? new Vec3(40f, 1f, -5f) : Vec3.Zero;
        Quat giro = caso == Caso.Girada ? Quat.CreateFromAxisAngle(Vec3.UnitX, 0.3f) : Quat.Identity;
        Vec3 escala = caso == Caso.Escalada ? new Vec3(1f, 1f, 0.25f) : Vec3.One;

        var motor = Banco.Motor();
        var go = motor.Scene.CreateObject("suelo");
        go.Transform.SetPositionAndRotation(lugar, giro);
        go.Transform.LocalScale = escala;
        go.IsStatic = true;
        go.AddComponent<MeshCollider>().SharedMesh = malla;
        // Others make the hand-over build its trees side by side rather than one by one.
        for (int k = 0; k < otras; k++)
        {
            var otra = motor.Scene.CreateObject("otra");
            otra.Transform.Position = new Vec3(-100f - 30f * k, 0f, 0f);
            otra.IsStatic = true;
            otra.AddComponent<MeshCollider>().SharedMesh = Banco.Cuadro(5f, 0f);
        }
        motor.Physics.Prepare();

        float alto = caso == Caso.CambiadaEnSuSitio ? 2f : 0f;
        Vec3 arriba = Vec3.Transform(Vec3.UnitY, giro);
        foreach (var (x, z) in new[] { (3f, 2f), (-6f, 1.5f), (0.5f, -2f) })
        {
            Vec3 o = lugar + new Vec3(x, 30f, z);
            Assert.True(Physics.Raycast(o, -Vec3.UnitY, out var h, 60f), $"{caso}: no ground under ({x}, {z})");
            // Where the ray meets the plane through the placed square.
            Vec3 punto = lugar + Vec3.Transform(new Vec3(0f, alto, 0f), giro);
            float y = punto.Y - (arriba.X * (o.X - punto.X) + arriba.Z * (o.Z - punto.Z)) / arriba.Y;
            Assert.Equal(y, h.Point.Y, 3);
            Assert.True(Vec3.Dot(h.Normal, arriba) > 0.9999f);
        }
        // The square's edge is where its scale puts it: a ray just past it finds nothing.
        Vec3 fuera = lugar + Vec3.Transform(new Vec3(0f, 0f, 10f * escala.Z + 0.5f), giro) + new Vec3(0f, 30f, 0f);
        Assert.False(Physics.Raycast(fuera, -Vec3.UnitY, 60f), $"{caso}: ground past the square's edge");
    }
}
