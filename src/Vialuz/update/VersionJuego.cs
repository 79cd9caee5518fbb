namespace Vialuz;

/// <summary>This build's version: the code the update manifest is compared with, and the name the player reads.</summary>
public static class VersionJuego
{
    public const int Codigo = 6;
    public const string Nombre = "1.5";
}
