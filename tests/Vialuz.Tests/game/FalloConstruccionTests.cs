namespace Vialuz.Tests.Game;

/// <summary>Whatever stops the world build, the physics hand-over included, ends on the loading screen with its reason.</summary>
[Collection("Mundo")]
public class FalloConstruccionTests
{
    const string Inesperado = "No se pudo cargar el mapa de la montaña: ocurrió un error inesperado. Cierra el juego y vuelve a abrirlo; si se repite, vuelve a instalar Vialuz.";

    [Fact]
    public void SiLaFisicaRechazaElMundoLaCargaLoDiceYNadaMasFalla()
    {
        using var p = new Partida("montana");
        var registro = new List<string>();
        p.Motor.Log.Sink = registro.Add;
        // A box far larger than the physics' tree takes: the hand-over of the world refuses it.
        var enorme = p.Motor.Scene.CreateObject("Enorme");
        enorme.AddComponent<BoxCollider>().Size = new Vec3(1e9f, 1e9f, 1e9f);

        p.Cuadros(3);
        Assert.True(p.Juego.cargando);
        Assert.Equal(Inesperado, p.Juego.fallo);
        // The half-built world went with the failure.
        Assert.Null(p.Motor.Scene.Find("Mundo"));

        // The screen stays, the steps run on, and the reason was told once, on one line.
        p.Cuadros(20);
        Assert.True(p.Juego.cargando);
        Assert.Single(p.Motor.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text == Inesperado);
        var dicho = Assert.Single(registro, l => l.Contains("could not be built", StringComparison.Ordinal));
        Assert.Contains("System.ArgumentOutOfRangeException: ", dicho);
        Assert.DoesNotContain('\n', dicho);
        Assert.DoesNotContain(registro, l => l.Contains("routine", StringComparison.Ordinal));
    }

    [Fact]
    public void ElErrorDeUnBucleParaleloSeDiceUnaVezYPorLoQueEs()
    {
        // What a parallel builder throws: one wrapper around the same error from every thread.
        var indice = Enumerable.Range(0, 16).Select(_ => (Exception)new IndexOutOfRangeException("Index was outside the bounds of the array.")).ToArray();
        var envuelto = new AggregateException(new AggregateException(indice));
        var causa = Juego.Causa(envuelto);
        Assert.IsType<IndexOutOfRangeException>(causa);
        Assert.Equal("System.IndexOutOfRangeException: Index was outside the bounds of the array.", Juego.UnaLinea(causa));
        Assert.Equal(Inesperado, Juego.TextoFallo("montana", envuelto));

        // A damaged map found on a worker thread is still a damaged map.
        var danado = new AggregateException(new IOException("Mapa de Bogotá dañado: ancho 1E+20 m en la calle 3"));
        Assert.Equal("No se pudo cargar el mapa de Bogotá: el archivo está dañado. Vuelve a instalar Vialuz para reponerlo.", Juego.TextoFallo("bogota", danado));

        var variasLineas = new ArgumentOutOfRangeException("proxy", 6e18, "The proxy's bounding box is too large for robust tree optimization.");
        Assert.DoesNotContain('\n', Juego.UnaLinea(variasLineas));
    }
}
