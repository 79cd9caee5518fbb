namespace Vialuz;

/// <summary>
/// What a test or screenshot harness asked for on the command line: a map that overrides the
/// stored one for this run only, and a fixed camera pose. Empty for a player.
/// </summary>
public static class Arnes
{
    /// <summary>Map for this run, never written to the preferences.</summary>
    public static string? Mapa;

    /// <summary>Camera position and its heading and pitch in degrees, or none.</summary>
    public static (Vec3 posicion, float rumbo, float cabeceo)? Vista;
}
