namespace Vialuz;

/// <summary>
/// Names the parts of a car's visual model that the rest of the game moves or reads: the wheels,
/// their spinning parts, the wheel radius, the body size and the renderers and slots that take the paint.
/// </summary>
public sealed class ModeloCarro : Component
{
    /// <summary>Wheel objects in wheel order: front left, front right, rear left, rear right.</summary>
    public Transform?[] ruedas = new Transform?[4];
    /// <summary>The child of each wheel object that holds its mesh and spins about its own x.</summary>
    public Transform?[] giros = new Transform?[4];
    public float radio = 0.33f;
    /// <summary>Body width (x), height (y) and length (z), m.</summary>
    public Vec3 tamano = new(1.9f, 1.3f, 4.5f);
    public MeshRenderer? carroceria;
    /// <summary>Every renderer that takes the paint.</summary>
    public MeshRenderer[] carrocerias = [];
    /// <summary>Material slots that take the paint colour.</summary>
    public int[] pintura = [];
}
