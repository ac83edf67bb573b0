using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Halvex.Physics;

/// <summary>
/// Vector and rotation exchange with Jitter2. Both libraries use the same algebra: Hamilton quaternions
/// stored (x, y, z, w), rotation v' = q v q*, the same cross product, and (0, -9.81, 0) gravity. Handedness
/// is only a way of drawing the axes, so the engine's left-handed +Y-up world maps component for component
/// and every physical law (torque = r x F, angular velocity integration) stays consistent. The physics
/// tests pin this: a spin about +Y ends at Quaternion.CreateFromAxisAngle and turns +Z toward +X.
/// </summary>
internal static class JitterConvert
{
    internal const float DegreesToRadians = MathF.PI / 180f;
    internal const float RadiansToDegrees = 180f / MathF.PI;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 ToNumerics(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Quaternion ToNumerics(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    internal static void ThrowIfNotFinite(Vector3 value, string paramName)
    {
        if (!IsFinite(value))
        {
            throw new ArgumentException($"{paramName} must be finite; got {value}.", paramName);
        }
    }

    /// <summary>A usable rotation: finite and not near zero length (it is normalized afterwards).</summary>
    internal static Quaternion ValidRotation(Quaternion value, string paramName)
    {
        var lengthSquared = value.LengthSquared();
        if (!IsFinite(value) || lengthSquared < 1e-12f)
        {
            throw new ArgumentException($"{paramName} must be a finite, non-zero quaternion; got {value}.", paramName);
        }

        return Quaternion.Normalize(value);
    }
}
