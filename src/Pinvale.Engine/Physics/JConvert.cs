/*
 * Copies vectors and quaternions component by component between System.Numerics and Jitter2, in
 * the same order and with no change of unit, so callers must multiply or divide lengths by the
 * world's Scale themselves.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Pinvale.Engine.Physics;

/// <summary>Conversions between the engine's numeric types and the physics library's.</summary>
internal static class JConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
