/*
 * Draws through Gui and reads back the commands it records, to check that each keeps the tint,
 * source rectangle and turn in force when it was drawn. A command stores its turn as an angle
 * about the origin plus a shift, so a point lands at Gui.Rotate(point, Vec2.Zero, Rotation) +
 * Shift. The other tests call Gui directly, with no frame run.
 */
namespace Vialuz.Tests.Plataforma;

public class GuiTests
{
    sealed class Dial : Component
    {
        public Texture2D textura = new(4, 4);
        protected override void OnGui(Gui gui)
        {
            gui.Color = new Rgba(1f, 0.5f, 0.25f, 1f);
            gui.RotateAroundPivot(90f, new Vec2(100, 100));
            gui.DrawTexture(new Rect(100, 50, 10, 40), textura, new Rect(0.25f, 0.5f, 0.5f, 0.25f));
            // The first command must keep its turn and tint after this reset, and the second must
            // carry neither.
            gui.ResetMatrix();
            gui.Color = Rgba.White;
            gui.DrawTexture(new Rect(0, 0, 8, 8), textura);
        }
    }

    [Fact]
    public void UnaTexturaGuardaSuParteSuTinteYSuGiro()
    {
        Dial? d = null;
        var motor = new Engine(s => d = s.CreateObject("dial").AddComponent<Dial>());
        motor.Frame(0.016f);

        var girada = motor.Gui.Commands[0];
        Assert.Equal(GuiCommandKind.Texture, girada.Kind);
        Assert.Same(d!.textura, girada.Texture);
        Assert.Equal(new Rect(0.25f, 0.5f, 0.5f, 0.25f), girada.TexCoords);
        Assert.Equal(new Rgba(1f, 0.5f, 0.25f, 1f), girada.Color);
        Assert.Equal(90f, girada.Rotation);
        // The rectangle's top-left corner (100, 50), straight above the pivot, turns clockwise to its right.
        Vec2 esquina = Gui.Rotate(new Vec2(100, 50), Vec2.Zero, girada.Rotation) + girada.Shift;
        // Turning (100, 50) by 90° about the origin gives (-50, 100). The pivot (100, 100) itself
        // goes to (-100, 100), so the shift that holds it still is (200, 0), and the corner ends
        // at (150, 100).
        Assert.Equal(150f, esquina.X, 3);
        Assert.Equal(100f, esquina.Y, 3);

        var recta = motor.Gui.Commands[1];
        Assert.Equal(0f, recta.Rotation);
        Assert.Equal(Vec2.Zero, recta.Shift);
        Assert.Equal(new Rect(0, 0, 1, 1), recta.TexCoords);
        Assert.Equal(Rgba.White, recta.Color);
    }

    [Theory]
    [InlineData(90f, 0f, 0f, 10f, 0f, 0f, 10f)]      // right of the pivot turns to below it (y down)
    [InlineData(30f, 60f, 5f, 5f, 15f, 5f, 15f)]     // two turns about one point add up to 90°
    [InlineData(90f, 90f, 0f, 0f, 3f, 4f, -4f)]     // 180° sends a point to the other side
    public void LosGirosSeComponenSobreElPivote(float a, float b, float px, float py, float x, float y, float esperadoY)
    {
        var motor = new Engine(_ => { });
        var gui = motor.Gui;
        var pivote = new Vec2(px, py);
        gui.RotateAroundPivot(a, pivote);
        gui.RotateAroundPivot(b, pivote);
        Vec2 p = gui.ToScreen(new Vec2(x, y));
        // Computed as one turn of a + b. The literal esperadoY is checked as well, because a
        // mistake common to Rotate and ToScreen would pass the comparison. In the second case (15,
        // 5) lies 10 to the right of the pivot (5, 5) and ends 10 below it, at y = 15.
        Vec2 esperado = Gui.Rotate(new Vec2(x, y), pivote, a + b);
        Assert.Equal(esperado.X, p.X, 3);
        Assert.Equal(esperado.Y, p.Y, 3);
        Assert.Equal(esperadoY, p.Y, 3);
    }

    [Fact]
    public void ElTinteTambienTineLasEtiquetas()
    {
        var motor = new Engine(_ => { });
        motor.Gui.Color = new Rgba(1f, 1f, 1f, 0.5f);
        motor.Gui.Label(new Rect(0, 0, 1, 1), "x", new TextStyle { Color = new Rgba(0.5f, 1f, 1f, 1f) });
        // The tint multiplies the style's colour channel by channel: red 1 × 0.5 and alpha 0.5 × 1
        // both give 0.5.
        Assert.Equal(new Rgba(0.5f, 1f, 1f, 0.5f), motor.Gui.Commands[^1].Color);
    }
}
