namespace Plataforma;

public enum FrictionCombine { Average, Minimum, Multiply, Maximum }

/// <summary>Surface friction and bounce of a collider.</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name) => Name = name;
    public string Name { get; }
    public float DynamicFriction { get; set; } = 0.6f;
    public float StaticFriction { get; set; } = 0.6f;
    public float Bounciness { get; set; }
    public FrictionCombine FrictionCombine { get; set; } = FrictionCombine.Average;
}

/// <summary>A collision shape on an object; the physics world makes it solid.</summary>
public abstract class Collider : Component
{
    public PhysicsMaterial? Material { get; set; }
    public bool IsTrigger { get; set; }
}

public sealed class BoxCollider : Collider
{
    public Vec3 Center { get; set; }
    public Vec3 Size { get; set; } = Vec3.One;
}

public sealed class CapsuleCollider : Collider
{
    public Vec3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    /// <summary>Full height, caps included.</summary>
    public float Height { get; set; } = 2f;
    /// <summary>Axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction { get; set; } = 1;
}

public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }
    public bool Convex { get; set; }
}

public sealed class TerrainCollider : Collider
{
    public TerrainData? Data { get; set; }
}
