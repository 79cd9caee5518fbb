/*
 * Keeps position, rotation and scale relative to the parent, and works out world values by
 * recursing up the Parent chain on each read. A moved parent therefore needs no notice to its
 * children. World setters convert the given value into the parent's space and store only local
 * fields. The one cached result is the local matrix, which LocalToWorld checks against the parts
 * it was built from.
 */
namespace Plataforma;

/// <summary>Local placement of an object relative to its parent; world values are derived on demand.</summary>
public sealed class Transform
{
    Vec3 localPosition;
    Quat localRotation = Quat.Identity;
    Vec3 localScale = Vec3.One;
    /// <summary>
    /// Starts as identity with key fields to match, so an untouched transform never builds a
    /// matrix.
    /// </summary>
    System.Numerics.Matrix4x4 localMatrix = System.Numerics.Matrix4x4.Identity;
    Vec3 matrixPosition, matrixScale = Vec3.One;
    Quat matrixRotation = Quat.Identity;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => GameObject.Parent?.Transform;

    public Vec3 LocalPosition { get => localPosition; set => localPosition = value; }
    public Quat LocalRotation { get => localRotation; set => localRotation = Quat.Normalize(value); }
    public Vec3 LocalScale { get => localScale; set => localScale = value; }

    public Vec3 Position
    {
        get => Parent is { } p ? p.TransformPoint(localPosition) : localPosition;
        set => localPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    public Quat Rotation
    {
        get => Parent is { } p ? p.Rotation * localRotation : localRotation;
        // Solves parent * local = value for local, and assigns through the property so the result
        // is normalized.
        set => LocalRotation = Parent is { } p ? Quat.Inverse(p.Rotation) * value : value;
    }

    /// <summary>Scale of the whole chain, exact only when no parent is rotated and non-uniformly scaled.</summary>
    public Vec3 LossyScale => Parent is { } p ? p.LossyScale * localScale : localScale;

    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);
    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vec3 TransformPoint(Vec3 local)
    {
        // Scale, then rotate, then translate: LocalToWorld multiplies in the same order, and
        // InverseTransformPoint undoes it backwards.
        Vec3 p = Vec3.Transform(local * localScale, localRotation) + localPosition;
        return Parent is { } parent ? parent.TransformPoint(p) : p;
    }

    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Vec3 p = Parent is { } parent ? parent.InverseTransformPoint(world) : world;
        // With position x 5, scale 2 and no rotation, 9 gives (9 - 5) / 2 = 2. Every scale
        // component must be non-zero.
        return Vec3.Transform(p - localPosition, Quat.Inverse(localRotation)) / localScale;
    }

    /// <summary>
    /// Directions only rotate; position and scale have no effect, so length is kept.
    /// </summary>
    public Vec3 TransformDirection(Vec3 local) => Vec3.Transform(local, Rotation);
    public Vec3 InverseTransformDirection(Vec3 world) => Vec3.Transform(world, Quat.Inverse(Rotation));

    /// <summary>Model matrix (row-vector convention of System.Numerics: v * M).</summary>
    public System.Numerics.Matrix4x4 LocalToWorld
    {
        get
        {
            // Most objects never move: the local matrix is kept while its three parts stay the same.
            if (localPosition != matrixPosition || localRotation != matrixRotation || localScale != matrixScale)
            {
                matrixPosition = localPosition;
                matrixRotation = localRotation;
                matrixScale = localScale;
                localMatrix = System.Numerics.Matrix4x4.CreateScale(localScale)
                            * System.Numerics.Matrix4x4.CreateFromQuaternion(localRotation)
                            * System.Numerics.Matrix4x4.CreateTranslation(localPosition);
            }
            // Row vectors meet the left matrix first, so the local placement applies before the
            // parent's.
            return Parent is { } p ? localMatrix * p.LocalToWorld : localMatrix;
        }
    }
}
