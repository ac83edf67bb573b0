/*
 * Tests the two matrix checks in ShadowTransform at their limits: ApproximatelyEqual, which
 * decides whether a transform has moved, and FlipsWinding, which decides whether it mirrors. Each
 * theory takes its cases from a table and passes the case name as the failure message.
 */
using System.Numerics;
using Halvex.Mathematics;
using Kestrune.Runtime;

namespace Kestrune.Tests.Runtime.Cpu;

public class ShadowTransformTests
{
    /// <summary>
    /// The limit is strict: a difference of exactly 1e-5 already counts as a move. NaN must count
    /// as a change too; as comparisons with NaN are false, equality has to be what is proven, not
    /// difference.
    /// </summary>
    public static TheoryData<string, int, int, float, bool> Changes => new()
    {
        { "no change", 0, 0, 0f, true },
        { "jitter well below 1e-5", 3, 0, 1e-6f, true },
        { "just below 1e-5", 3, 1, 9.9e-6f, true },
        { "exactly 1e-5 is a move", 3, 1, 1e-5f, false },
        { "a real move", 3, 2, 0.01f, false },
        { "a rotation element", 1, 0, 0.001f, false },
        { "not a number", 2, 2, float.NaN, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Approximately_equal_compares_columns(string because, int row, int column, float delta, bool equal)
    {
        // Zero elements, so the difference is exactly delta.
        var a = new Matrix4x4();
        var b = MatrixMath.WithElement(a, row, column, delta);
        Assert.True(ShadowTransform.ApproximatelyEqual(a, b) == equal, because);
        // Swapping the arguments flips the sign of the difference, which must not change the
        // answer.
        Assert.True(ShadowTransform.ApproximatelyEqual(b, a) == equal, because);
    }

    [Fact]
    public void Small_changes_in_several_elements_of_one_column_add_up()
    {
        // 8e-6 in two elements of one column: each is below 1e-5, their squared sum is not.
        var a = Matrix4x4.Identity;
        // The squares add up to 2 * 6.4e-11 = 1.28e-10, above the squared limit of 1e-10; one
        // element alone stays below it.
        var b = MatrixMath.WithElement(MatrixMath.WithElement(a, 0, 3, 8e-6f), 1, 3, 8e-6f);
        Assert.False(ShadowTransform.ApproximatelyEqual(a, b));
        Assert.True(ShadowTransform.ApproximatelyEqual(a, MatrixMath.WithElement(a, 0, 3, 8e-6f)));
    }

    /// <summary>
    /// The sign of the determinant decides: -1 for one mirrored axis, +1 for two, -1 for three, and
    /// 2 * 3 * -4 = -24 for the rotated case. A flattened transform has determinant 0 and does not
    /// count as mirrored.
    /// </summary>
    public static TheoryData<string, Matrix4x4, bool> Windings => new()
    {
        { "identity", Matrix4x4.Identity, false },
        { "translation only", Matrix4x4.CreateTranslation(-5, -5, -5), false },
        { "one axis mirrored", Matrix4x4.CreateScale(1, -1, 1), true },
        { "two axes mirrored is a rotation", Matrix4x4.CreateScale(-1, -1, 1), false },
        { "all axes mirrored", Matrix4x4.CreateScale(-1, -1, -1), true },
        { "rotated and mirrored", MatrixMath.TRS(Vector3.One, Quaternion.CreateFromYawPitchRoll(1, 2, 3), new Vector3(2, 3, -4)), true },
        { "flattened to zero", Matrix4x4.CreateScale(1, 0, 1), false },
    };

    [Theory]
    [MemberData(nameof(Windings))]
    public void Flips_winding_when_the_transform_mirrors(string because, Matrix4x4 m, bool flips)
    {
        Assert.True(ShadowTransform.FlipsWinding(m) == flips, because);
    }
}
