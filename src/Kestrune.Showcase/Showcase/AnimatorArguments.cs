/*
 * Checks a value and hands it back, so a property setter can validate and assign in one
 * expression; a bad value throws ArgumentOutOfRangeException before the field changes. Only
 * Rotation may return something other than its input.
 */
using System.Numerics;

namespace Kestrune.Showcase.Showcase;

/// <summary>Argument checks shared by the animators: a NaN in a rate or an angle would spread into transforms.</summary>
internal static class AnimatorArguments
{
    public static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number.");

    /// <summary>
    /// Zero fails. The IsFinite test is what stops positive infinity, which passes value &gt; 0.
    /// </summary>
    public static float Positive(float value, string name) =>
        float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite and positive.");

    public static float NotNegative(float value, string name) =>
        float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite and not negative.");

    public static Vector3 Finite(Vector3 value, string name) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)
            ? value
            : throw new ArgumentOutOfRangeException(name, value, $"{name} must have finite components.");

    public static Vector4 Finite(Vector4 value, string name) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) && float.IsFinite(value.W)
            ? value
            : throw new ArgumentOutOfRangeException(name, value, $"{name} must have finite components.");

    public static Quaternion Rotation(Quaternion value, string name)
    {
        // A NaN or infinite component makes the length non-finite, so one test covers all four.
        // Huge finite components, such as 1e20, overflow when squared and are rejected too.
        var length = value.Length();
        if (!float.IsFinite(length) || length < 1e-6f)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite, non-zero quaternion.");
        }

        // Scales to unit length: (0, 0, 0, 2) becomes (0, 0, 0, 1).
        return Quaternion.Normalize(value);
    }
}
