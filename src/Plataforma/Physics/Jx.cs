using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Plataforma;

/// <summary>Conversions between our vectors and the physics library's; both are three (four) floats in the same order.</summary>
internal static class Jx
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vec3 v) => Unsafe.As<Vec3, JVector>(ref v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 V(this JVector v) => Unsafe.As<JVector, Vec3>(ref v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quat q) => Unsafe.As<Quat, JQuaternion>(ref q);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat Q(this JQuaternion q) => Unsafe.As<JQuaternion, Quat>(ref q);

    public static JMatrix M(Quat q) => JMatrix.CreateFromQuaternion(q.J());

    /// <summary>Inverse inertia (world) times a vector.</summary>
    public static Vec3 Mul(in JSymmetricMatrix m, Vec3 v)
    {
        var j = v.J();
        return JVector.Transform(j, m).V();
    }
}
