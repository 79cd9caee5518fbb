namespace Vialuz;

/// <summary>What each key and pad button does, as the HUD and the pause menu list it.</summary>
public static class Leyenda
{
    public static readonly string[] Teclas =
        { "↑ acelerar", "↓ freno/reversa", "← → girar", "Espacio mano", "Shift nitro", "C cámara", "R rescate", "F11 pantalla completa" };

    /// <summary>The pad's buttons by the names printed on the common pads (South is A, East is B).</summary>
    public static readonly string[] Mando =
        { "RT acelerar", "LT freno/reversa", "palanca o cruceta girar", "A mano", "B nitro", "Y cámara", "X o Back rescate", "Start pausa" };

    /// <summary>The keys the driving legend leaves out, for the pause menu.</summary>
    public static readonly string[] MasTeclas =
        { "G cómo girar", "H o F1 esta ayuda", "Esc pausa", "- + volumen", "F12 captura de pantalla" };
}
