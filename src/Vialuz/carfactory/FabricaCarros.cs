namespace Vialuz;

/// <summary>
/// Builds every car of the game from its type's shape numbers: the body, the wheels and the
/// painted model. The shared materials and the wheel meshes live for the whole run.
/// </summary>
public static partial class FabricaCarros
{
    // Sub-mesh numbers of the body; they index the material table too.
    public const int Pintura = 0;
    public const int Vidrio = 1;
    public const int Plastico = 2;
    public const int Faro = 3;
    public const int Stop = 4;
    public const int Placa = 5;
    public const int Cromo = 6;
    public const int NSub = 7;

    /// <summary>Smoothstep t²(3 − 2t) with t = (x − a)/(b − a) clamped to [0, 1]; 0 when a = b.</summary>
    public static float Suave(float a, float b, float x) => Mathx.SmoothStep(a, b, x);
}
