namespace Vialuz.Tests.Control;

/// <summary>The steering choice without a mouse: keys or a pad move the focus ring and choose.</summary>
[Collection("Mundo")]
public class EleccionTests
{
    const float U = 7.2f;   // 1280 × 720

    /// <summary>The button the amber focus rim is drawn round in the last pass, or null.</summary>
    static Rect? Anillo(Mesa m)
    {
        var rim = m.Motor.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Texture && c.Color == Menu.Foco).ToList();
        if (rim.Count == 0) return null;
        var r = Assert.Single(rim).Rect;
        return new Rect(r.X + 1.2f * U, r.Y + 1.2f * U, r.Width - 2.4f * U, r.Height - 2.4f * U);
    }

    static readonly Rect Teclado = Controles.RectBotones(1280, 720, U), Raton = Controles.RectInclinar(1280, 720, U);

    [Theory]
    [InlineData(new Key[0], Key.Enter, "botones")]
    [InlineData(new[] { Key.Tab }, Key.Enter, "inclinar")]
    [InlineData(new[] { Key.Right }, Key.Space, "inclinar")]
    [InlineData(new[] { Key.Right, Key.Left }, Key.Enter, "botones")]
    [InlineData(new[] { Key.Tab, Key.Tab }, Key.KeypadEnter, "botones")]
    // Nothing above or below: up and down go through the buttons in order.
    [InlineData(new[] { Key.Down }, Key.Enter, "inclinar")]
    public void ConLasTeclasSeMueveElAnilloYSeElige(Key[] mover, Key elegir, string guardado)
    {
        using var m = new Mesa(giro: null);
        Assert.True(m.Controles.eligiendo);
        m.Cuadros(1);
        Assert.Equal(Teclado, Anillo(m));
        foreach (var k in mover) m.Tecla(k);
        Assert.Equal(guardado == "botones" ? Teclado : Raton, Anillo(m));
        Assert.True(m.Controles.eligiendo);

        m.Tecla(elegir);
        Assert.False(m.Controles.eligiendo);
        Assert.Equal(guardado, new Preferences(m.CarpetaPrefs).GetString("giro"));
        Assert.Equal(guardado == "inclinar" ? Giro.Inclinar : Giro.Botones, m.Controles.giro);
        // Driving from the next frame.
        m.Entrada.SetKey(Key.Up, true);
        m.Cuadros(1);
        Assert.Equal(1f, m.Carro.acelerador);
    }

    [Fact]
    public void ConElMandoTambien()
    {
        using var m = new Mesa(giro: null);
        var e = m.Entrada;
        e.GamepadConnected = true;
        m.Cuadros(1);
        e.SetGamepadButton(GamepadButton.DpadRight, true);
        m.Cuadros(1);
        e.SetGamepadButton(GamepadButton.DpadRight, false);
        e.SetGamepadButton(GamepadButton.South, true);
        m.Cuadros(1);
        Assert.False(m.Controles.eligiendo);
        Assert.Equal("inclinar", new Preferences(m.CarpetaPrefs).GetString("giro"));
    }

    [Fact]
    public void MientrasSeEligeElCarroNoRecibeNadaNiLasTeclasDeLaPantalla()
    {
        using var m = new Mesa(giro: null);
        m.Cuadros(1);
        m.Entrada.SetKey(Key.W, true);
        m.Entrada.SetKey(Key.Right, true);
        m.Cuadros(10);
        Assert.Equal((0f, 0f), (m.Carro.acelerador, m.Carro.direccion));
        // The arrow moved the ring, once, without steering.
        Assert.Equal(Raton, Anillo(m));
    }

    [Fact]
    public void EscSoloSaleSiYaHabiaEleccion()
    {
        using var m = new Mesa(giro: null);
        m.Cuadros(1);
        // First start: there is nothing to go back to.
        m.Tecla(Key.Escape);
        Assert.True(m.Controles.eligiendo);
        Assert.False(m.Pausa.abierta);
        m.Tecla(Key.Tab);
        m.Tecla(Key.Enter);
        Assert.Equal(Giro.Inclinar, m.Controles.giro);

        // G opens it again while driving, with the ring on the first button, not acting on G.
        m.Tecla(Key.G);
        Assert.True(m.Controles.eligiendo);
        Assert.Equal(Teclado, Anillo(m));
        // Esc leaves it as it was; it does not open the pause menu on the way.
        m.Tecla(Key.Escape);
        Assert.False(m.Controles.eligiendo);
        Assert.False(m.Pausa.abierta);
        Assert.Equal(Giro.Inclinar, m.Controles.giro);
        Assert.Equal("inclinar", new Preferences(m.CarpetaPrefs).GetString("giro"));
    }

    [Fact]
    public void ElRatonQuePasaPorUnBotonLoEnfoca()
    {
        using var m = new Mesa(giro: null);
        m.Cuadros(1);
        m.Entrada.MousePosition = new Vec2(Raton.X + 10, Raton.Y + 10);
        m.Cuadros(2);
        Assert.Equal(Raton, Anillo(m));
        m.Tecla(Key.Left);
        Assert.Equal(Teclado, Anillo(m));
    }
}
