/*
 * These tests check the harness's follow camera inside an engine built in the test process, and
 * its option parsing by running the real executable. The camera test places a car, attaches the
 * follower and steps frames of zero length, comparing poses by hand-worked vectors. The option
 * test reads only the exit code and the error text.
 */
using Vialuz.Tests.Plataforma;
using Vialuz.Tests.Vehicle;

namespace Vialuz.Tests.Game;

/// <summary>The harness's camera that goes along with the car, and its options on the command line.</summary>
[Collection("Mundo")]
public class ArnesJuntoTests
{
    [Fact]
    public void LaCamaraVaJuntoAlCarroEnElMarcoDeSuRumboInicialYLoMira()
    {
        var motor = Banco.Motor();
        // Heading 90°: the car's forward is +x and its right −z.
        var c = Taller.Carro(motor, new Vec3(10f, 0.5f, 20f), Mathx.Euler(0f, 90f, 0f));
        var camara = motor.Scene.CreateObject("camara");
        camara.AddComponent<Camera>();
        var acompanante = camara.AddComponent<Arnes.Acompanante>();
        acompanante.carro = c;
        acompanante.desfase = new Vec3(4f, 1f, -2f);
        // A frame of length zero lets the follower place the camera without advancing time; the
        // car's position is read afterwards, so both belong to the same frame.
        motor.Frame(0f);
        Vec3 p = c.Transform.Position;
        // The offset is right, up, forward: 4 to the right gives z −4, −2 forward gives x −2, and
        // up stays 1.
        Vec3 esperado = p + new Vec3(-2f, 1f, -4f);
        Assert.True(Vec3.Distance(esperado, camara.Transform.Position) < 1e-3f, $"{camara.Transform.Position}, expected {esperado}");
        // The camera aims 0.6 above the car's position; a dot product over 0.9999 allows less than
        // one degree of error.
        Vec3 mira = Vec3.Normalize(p + new Vec3(0f, 0.6f, 0f) - camara.Transform.Position);
        Assert.True(Vec3.Dot(mira, camara.Transform.Forward) > 0.9999f);

        // The car turns: the camera follows where it is, not which way it points.
        c.Poner(p + new Vec3(5f, 0f, 0f), Mathx.Euler(0f, 200f, 0f));
        // The heading went from 90° to 200°, yet the expected offset is the old one moved by 5 in
        // x.
        motor.Frame(0f);
        Assert.True(Vec3.Distance(esperado + new Vec3(5f, 0f, 0f), camara.Transform.Position) < 1e-3f);
    }

    static string Ejecutable => Path.Combine(AppContext.BaseDirectory, "Vialuz");

    /// <summary>
    /// The NaN row matters because float parsing accepts that word, so a successful parse alone
    /// does not make a value valid.
    /// </summary>
    [Theory]
    [InlineData("--salida", "10", "--salida necesita x,z")]
    [InlineData("--salida", "10,x", "Número no válido en --salida: x")]
    [InlineData("--junto", "1,2", "--junto necesita derecha,arriba,adelante")]
    [InlineData("--junto", "1,2,NaN", "Número no válido en --junto: NaN")]
    public void UnaOpcionDelArnesMalDadaSeRechazaAntesDeAbrirLaVentana(string opcion, string valor, string mensaje)
    {
        var (codigo, errores, _) = Proceso.Correr(Ejecutable, [opcion, valor], new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromMinutes(1));
        Assert.Equal(64, codigo);
        Assert.Contains(mensaje, errores);
    }
}
