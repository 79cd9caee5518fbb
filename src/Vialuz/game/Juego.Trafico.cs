namespace Vialuz;

public sealed partial class Juego
{
    /// <summary>The traffic around the player, made at start-up after the player's car.</summary>
    public Trafico? trafico { get; set; }
}
