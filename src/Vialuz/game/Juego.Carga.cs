namespace Vialuz;

public sealed partial class Juego
{
    TextStyle? estiloCarga, estiloFallo;
    int altoEstilos;

    /// <summary>The loading screen, drawn while the world is being built (or could not be).</summary>
    protected override void OnGui(Gui gui)
    {
        if (!cargando) return;
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        if (estiloCarga == null || altoEstilos != h)
        {
            altoEstilos = h;
            estiloCarga = new TextStyle { FontSize = h / 14, Bold = true, Alignment = TextAnchor.MiddleCenter, Color = Rgba.White };
            estiloFallo = new TextStyle { FontSize = Math.Max(12, h / 40), Alignment = TextAnchor.UpperCenter, WordWrap = true, Color = new Rgba(1f, 0.55f, 0.45f, 1f) };
        }
        gui.Box(new Rect(0, 0, w, h), Rgba.Black);
        gui.Label(new Rect(0, 0, w, h), TextoCarga(MapaActual), estiloCarga);
        if (fallo != null)
            gui.Label(new Rect(w * 0.1f, h * 0.68f, w * 0.8f, h * 0.3f), fallo, estiloFallo!);
    }

    /// <summary>
    /// The physics takes in the built world on another thread, now on the loading screen and not
    /// at the first step, while this one merges what stands still and uploads the world's meshes
    /// and textures (on other cores the part that needs no GPU). Neither changes the scene, and
    /// no frame runs until both are done.
    /// </summary>
    void PrepararFisicaYDibujo()
    {
        Engine.PrepareDrawing();
        var fisica = Task.Run(() =>
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Engine.Physics.Prepare();
            return (t0, t1: System.Diagnostics.Stopwatch.GetTimestamp());
        });
        long dibujo;
        try
        {
            Engine.FinishPreparingDrawing();
            dibujo = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        // The physics is waited for even when the drawing failed: it must not go on alone.
        finally { fisica.Wait(); }
        var (desde, hasta) = fisica.Result;
        MedidaArranque.Etapa("fisicaPreparar", (hasta - desde) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        // The two moments in the order they happened.
        foreach (var (momento, marca) in hasta <= dibujo ? new[] { ("fisica", hasta), ("dibujo", dibujo) } : new[] { ("dibujo", dibujo), ("fisica", hasta) })
            MedidaArranque.Marcar(momento, marca);
    }

    /// <summary>
    /// The build stops here and the loading screen stays up with the reason. What was built goes,
    /// so no half-built world reaches the physics steps that keep running under the screen.
    /// </summary>
    void NoSeConstruyo(GameObject objetoMundo, Exception e)
    {
        e = Causa(e);
        fallo = TextoFallo(MapaActual, e);
        Engine.Log.Warning($"[Juego] the world \"{MapaActual}\" could not be built: {UnaLinea(e)}");
        Scene.Destroy(objetoMundo);
    }

    /// <summary>The error that says why: a parallel loop's wrapper gives way to the first of the errors it holds.</summary>
    public static Exception Causa(Exception e)
    {
        while (e is AggregateException a && a.Flatten().InnerExceptions is [var primero, ..]) e = primero;
        return e;
    }

    /// <summary>Type and message on one line: the message of some errors spans several.</summary>
    public static string UnaLinea(Exception e) =>
        $"{e.GetType().FullName}: {string.Join(' ', e.Message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))}";

    /// <summary>What the loading screen tells the player when the world could not be built; the log has the technical detail.</summary>
    public static string TextoFallo(string mapa, Exception e)
    {
        e = Causa(e);
        string cual = mapa == "bogota" ? "el mapa de Bogotá" : "el mapa de la montaña";
        string porque = e switch
        {
            MissingResourceException => "falta un archivo del juego. Vuelve a instalar Vialuz para reponerlo.",
            _ when e.Message.StartsWith(MapaBogota.Danado, StringComparison.Ordinal) => "el archivo está dañado. Vuelve a instalar Vialuz para reponerlo.",
            InvalidDataException => "un archivo del juego está dañado. Vuelve a instalar Vialuz para reponerlo.",
            IOException or UnauthorizedAccessException => "no se pudo leer un archivo del juego. Revisa los permisos de su carpeta o vuelve a instalar Vialuz.",
            _ => "ocurrió un error inesperado. Cierra el juego y vuelve a abrirlo; si se repite, vuelve a instalar Vialuz.",
        };
        return $"No se pudo cargar {cual}: {porque}";
    }

    public static string TextoCarga(string mapa) =>
        mapa == "bogota" ? "Cargando Bogotá…\nChapinero y la Zona T" : "Cargando…";
}
