using System.Numerics;
using Halvex.Mathematics;

namespace Kestrune.Runtime;

/// <summary>
/// The two matrix tests both volume backends share: whether a caster moved enough to rebuild its volume,
/// and whether its transform mirrors (which reverses the winding of everything it emits).
/// </summary>
public static class ShadowTransform
{
    /// <summary>Squared column change below which a transform counts as unchanged: (1e-5)^2 as a float.</summary>
    public const float ColumnToleranceSquared = 9.99999944e-11f;

    /// <summary>
    /// True when the matrices are identical, or when each of the four columns moved by less than 1e-5 (a
    /// jitter that cannot move a silhouette by a visible amount). Not a number in any element never passes.
    /// </summary>
    public static bool ApproximatelyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        if (a == b)
        {
            return true;
        }

        for (var column = 0; column < 4; column++)
        {
            var delta = MatrixMath.Column(a, column) - MatrixMath.Column(b, column);
            if (!(delta.LengthSquared() < ColumnToleranceSquared))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when the upper 3x3 has a negative determinant: the transform mirrors.</summary>
    public static bool FlipsWinding(in Matrix4x4 m) => MatrixMath.Determinant3x3(m) < 0f;
}
