/*
 * Checks how a car root is placed in the scene, first by calling `CrearCarro` directly and then by
 * letting a `Partida` start up and create the player's car. In both cases the root carries the
 * pose and the name "Carro " plus the type, while a child holds the `ModeloCarro` at an identity
 * local pose.
 */
using Vialuz.Tests.Game;

namespace Vialuz.Tests.Carfactory;

[Collection("Mundo")]
public class CrearCarroTests
{
    [Fact]
    public void ElCarroEsUnaRaizEnLaPoseConElModeloTalComoSeHizo()
    {
        var escena = new Engine(_ => { }).Scene;
        var juego = escena.CreateObject("Juego").AddComponent<Juego>();
        Vec3 pos = new(12, 3, -40);
        Quat rot = Mathx.Euler(0, 35, 0);
        var raiz = juego.CrearCarro(Tipo.GT, Juego.Pinturas[2], pos, rot, conSonido: false).GameObject;
        Assert.Equal("Carro GT", raiz.Name);
        Assert.Null(raiz.Parent);
        Assert.Equal(pos, raiz.Transform.Position);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(MathF.Abs(Quat.Dot(rot, raiz.Transform.Rotation)) > 0.99999f);
        var modelo = Assert.Single(raiz.Children, h => h.GetComponent<ModeloCarro>() != null);
        Assert.Equal("GT", modelo.Name);
        Assert.Equal(Vec3.Zero, modelo.Transform.LocalPosition);
        Assert.Equal(Quat.Identity, modelo.Transform.LocalRotation);
        Assert.Equal(Juego.Pinturas[2], modelo.GetComponent<ModeloCarro>()!.carroceria!.Materials[0].Color);
        Assert.All(raiz.SelfAndDescendants(), o => Assert.Equal(Juego.Capa, o.Layer));
        // The wheel positions follow the root's pose.
        Vec3 rueda = modelo.GetComponent<ModeloCarro>()!.ruedas[1]!.Position;
        // 0.35 is the GT's wheel radius. The root only turns about Y, so the yaw leaves wheel
        // heights alone: 3 + 0.35 = 3.35.
        Assert.Equal(pos.Y + 0.35f, rueda.Y, 4);
    }

    [Fact]
    public void AlEmpezarElJugadorTieneSuDeportivoRojoEnLaSalida()
    {
        using var p = new Partida("montana");
        p.Cuadros(3);
        Assert.False(p.Juego.cargando);
        var carro = p.Motor.Scene.Find("Carro Deportivo")!;
        Assert.NotNull(carro);
        // The expected pose is computed again from the loaded world, so the test follows the
        // terrain instead of fixing coordinates.
        p.Juego.mundo!.Salida(new Vec2(0, -150), out Vec3 pos, out Quat rot, 3.5f);
        Assert.Equal(pos, carro.Transform.Position);
        Assert.True(MathF.Abs(Quat.Dot(rot, carro.Transform.Rotation)) > 0.99999f);
        var modelo = carro.GetComponentInChildren<ModeloCarro>()!;
        Assert.Equal(Juego.Pinturas[0], modelo.carroceria!.Materials[0].Color);
        Assert.Equal(new Rgba(0.72f, 0.05f, 0.04f, 1f), Juego.Pinturas[0]);
        Assert.Equal(8, Juego.Pinturas.Length);
        Assert.Single(p.Motor.Scene.Roots, r => r.Name.StartsWith("Carro "));
    }
}
