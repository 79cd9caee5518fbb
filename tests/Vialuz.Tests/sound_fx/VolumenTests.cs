/*
 * Checks the volume setting from three sides: how a stored value is read, how typed characters
 * step it, and how the pause menu cycles it. The percentage is static and preferences are reached
 * through a shared instance, so tests put back what they change or finish at 100. The last two run
 * a whole Mesa, where input takes effect only once frames are run.
 */
using Vialuz.Tests.Control;

namespace Vialuz.Tests.SoundFx;

[Collection("Mundo")]
public class VolumenTests
{
    static List<string> Textos(Mesa m) => m.Motor.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label).Select(c => c.Text!).ToList();

    [Theory]
    [InlineData(null, 100)]
    [InlineData("0.5", 50)]
    [InlineData("0", 0)]
    [InlineData("1", 100)]
    [InlineData("0.333", 33)]
    [InlineData("2.5", 100)]
    [InlineData("-1", 0)]
    [InlineData("1e999", 100)]
    [InlineData("\"alto\"", 100)]
    [InlineData("null", 100)]
    [InlineData("true", 100)]
    [InlineData("[0.2]", 100)]
    public void ElVolumenGuardadoSeLeeAunqueEsteMal(string? guardado, int porcentaje)
    {
        using var carpeta = new Carpeta();
        var antes = Preferences.Shared;
        try
        {
            // The value is pasted in as raw JSON, so the cases cover wrong types as well as
            // numbers: 0.333 reads as 33, 2.5 is held to 100 and -1 to 0, while text, null, true,
            // a list or a missing key give 100.
            File.WriteAllText(carpeta[Preferences.FileName], guardado == null ? "{ \"mapa\": \"montana\" }" : $"{{ \"volumen\": {guardado}, \"mapa\": \"montana\" }}");
            Preferences.Shared = new Preferences(carpeta.Ruta) { Warning = _ => { } };
            Assert.Equal(porcentaje, Volumen.Leer());
        }
        finally { Preferences.Shared = antes; }
    }

    [Fact]
    public void MenosYMasCambianDeADiezSeGuardanYSeAnuncian()
    {
        using var m = new Mesa();
        var v = m.Motor.Scene.Find("Juego")!.AddComponent<Volumen>();
        m.Cuadros(1);
        Assert.Equal((100, 1f), (Volumen.porcentaje, m.Motor.Audio.Volume));
        // One frame per character, so each is handled as a separate press.
        void Escribir(char c) { m.Entrada.Type(c); m.Cuadros(1); }
        Escribir('-');
        Escribir('-');
        Assert.Equal(80, Volumen.porcentaje);
        Assert.Equal(0.8f, m.Motor.Audio.Volume, 5);
        Assert.Equal("VOLUMEN 80 %", m.Aviso.texto);
        Assert.Contains("VOLUMEN 80 %", Textos(m));
        // A fresh Preferences on the same folder shows that the value was stored, not just held in
        // memory.
        Assert.Equal(0.8f, new Preferences(m.CarpetaPrefs).GetFloat("volumen"), 5);
        // The keypad's keys too; and a keypad key with its own character is one step, not two.
        m.Entrada.SetKey(Key.KeypadAdd, true);
        m.Entrada.Type('+');
        m.Cuadros(1);
        m.Entrada.SetKey(Key.KeypadAdd, false);
        m.Cuadros(1);
        Assert.Equal(90, Volumen.porcentaje);
        // From 90 the first press reaches 100 and the other four must stay there.
        for (int i = 0; i < 5; i++) Escribir('+');
        Assert.Equal(100, Volumen.porcentaje);
        // Ten presses bring 100 down to 0; the remaining four check that it goes no lower.
        for (int i = 0; i < 14; i++) Escribir('-');
        Assert.Equal((0, 0f), (Volumen.porcentaje, m.Motor.Audio.Volume));
        // Other characters leave it alone.
        Escribir('=');
        Escribir('a');
        Assert.Equal(0, Volumen.porcentaje);
        // The static percentage outlives this Mesa, so it is set back to full for later tests.
        Volumen.Poner(100);
    }

    [Fact]
    public void LaPausaCallaElSonidoYSuEntradaBajaElVolumen()
    {
        using var m = new Mesa();
        m.Motor.Scene.Find("Juego")!.AddComponent<Volumen>();
        m.Cuadros(1);
        m.Entrada.Type('-');
        m.Cuadros(1);
        m.Tecla(Key.Escape);
        Assert.True(m.Motor.Audio.Paused);
        Assert.True(m.Motor.Audio.Muted);
        // Labels before the PAUSA title belong to the rest of the screen, so the menu entries are
        // read as the four that follow it.
        Assert.Equal(new[] { "CONTINUAR", "PANTALLA COMPLETA", "VOLUMEN 90 %", "SALIR DEL JUEGO" },
            Textos(m).SkipWhile(x => x != "PAUSA").Skip(1).Take(4));
        // Two steps down from CONTINUAR reach the volume entry.
        m.Tecla(Key.Down);
        m.Tecla(Key.Down);
        // Enter drops to the next lower multiple of 25, so 90 goes to 75 rather than 65, and 0
        // wraps round to 100.
        var esperados = new[] { 75, 50, 25, 0, 100 };
        foreach (int p in esperados)
        {
            m.Tecla(Key.Enter);
            Assert.Equal(p, Volumen.porcentaje);
            Assert.Contains($"VOLUMEN {p} %", Textos(m));
            // The notice of the key press, still up, says the same, not the old value.
            Assert.Equal($"VOLUMEN {p} %", m.Aviso.texto);
        }
        Assert.True(m.Pausa.abierta);
        m.Tecla(Key.Escape);
        Assert.False(m.Motor.Audio.Paused);
        Assert.Equal(1f, new Preferences(m.CarpetaPrefs).GetFloat("volumen"), 5);
    }
}
