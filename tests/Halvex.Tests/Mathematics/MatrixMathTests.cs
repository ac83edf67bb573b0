/*
 * Pins down the conventions of MatrixMath with hand-worked numbers and System.Numerics calls.
 * Vectors are columns, so the right operand of Mul acts first; LookRotation turns +Z onto the
 * forward direction, while view space looks down -Z and depth runs from 0 to 1. TRS, LookRotation,
 * WorldToCamera and Perspective each have tests of their own and are then combined in the frustum
 * test, so a failure there is best read after theirs. The tests share no mutable state.
 */
using System.Numerics;
using Halvex.Mathematics;

namespace Halvex.Tests.Mathematics;

public class MatrixMathTests
{
    private const float Tolerance = 1e-5f;

    [Fact]
    public void Mul_applies_the_right_operand_first()
    {
        var translate = Matrix4x4.CreateTranslation(1f, 2f, 3f);
        var scale = Matrix4x4.CreateScale(2f);
        var p = new Vector3(1f, 1f, 1f);

        // T x S: scale, then translate.
        AssertClose(new Vector3(3f, 4f, 5f), MatrixMath.MultiplyPoint(MatrixMath.Mul(translate, scale), p));

        // S x T: translate, then scale.
        AssertClose(new Vector3(4f, 6f, 8f), MatrixMath.MultiplyPoint(MatrixMath.Mul(scale, translate), p));
    }

    [Fact]
    public void Elements_and_columns_follow_the_column_convention()
    {
        var m = MatrixMath.FromRows(
            new Vector4(0f, 1f, 2f, 3f),
            new Vector4(10f, 11f, 12f, 13f),
            new Vector4(20f, 21f, 22f, 23f),
            new Vector4(30f, 31f, 32f, 33f));
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                // Each value encodes its place, so a swapped row and column shows at once: (1, 2)
                // must read 12, where a transposed read gives 21.
                Assert.Equal(row * 10 + col, MatrixMath.Element(m, row, col));
            }
        }

        Assert.Equal(new Vector4(3f, 13f, 23f, 33f), MatrixMath.Column(m, 3));
        Assert.Equal(new Vector4(10f, 11f, 12f, 13f), MatrixMath.Row(m, 1));
        Assert.Equal(99f, MatrixMath.Element(MatrixMath.WithElement(m, 2, 1, 99f), 2, 1));

        // m x v sums row . v.
        var v = new Vector4(1f, 0f, 0f, 2f);
        // Row 0 gives 0 * 1 + 3 * 2 = 6 and row 1 gives 10 * 1 + 13 * 2 = 36. Summing down columns
        // instead would make the first component 0 * 1 + 30 * 2 = 60.
        Assert.Equal(new Vector4(6f, 36f, 66f, 96f), MatrixMath.Multiply(m, v));

        // A translation lives in column 3; its image of the origin is that column.
        var t = Matrix4x4.CreateTranslation(4f, 5f, 6f);
        Assert.Equal(new Vector4(4f, 5f, 6f, 1f), MatrixMath.Column(t, 3));
        // System.Numerics stores this translation in M41 to M43, so row 0, column 3 here is the
        // field M41: Element's indices run opposite to the field names.
        Assert.Equal(4f, MatrixMath.Element(t, 0, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => MatrixMath.Column(t, 4));
    }

    [Fact]
    public void MultiplyPoint_divides_and_MultiplyVector_ignores_translation()
    {
        var m = MatrixMath.FromRows(
            new Vector4(1f, 0f, 0f, 4f),
            new Vector4(0f, 1f, 0f, 0f),
            new Vector4(0f, 0f, 1f, 0f),
            new Vector4(0f, 0f, 0f, 2f));
        // The last row makes w = 2. The point becomes (2 + 4, 2, 3, 2), and dividing by w gives
        // (3, 1, 1.5); MultiplyPoint4 returns the four values undivided.
        AssertClose(new Vector3(3f, 1f, 1.5f), MatrixMath.MultiplyPoint(m, new Vector3(2f, 2f, 3f)));
        AssertClose(new Vector3(2f, 2f, 3f), MatrixMath.MultiplyVector(m, new Vector3(2f, 2f, 3f)));
        Assert.Equal(new Vector4(6f, 2f, 3f, 2f), MatrixMath.MultiplyPoint4(m, new Vector3(2f, 2f, 3f)));
    }

    [Fact]
    public void TRS_scales_then_rotates_then_translates()
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var m = MatrixMath.TRS(new Vector3(10f, 0f, 0f), rotation, new Vector3(2f, 3f, 4f));
        var p = new Vector3(1f, 1f, 1f);
        // Unequal scale factors expose a wrong order. Here p scales to (2, 3, 4), the quarter turn
        // gives (4, 3, -2) and the move gives (14, 3, -2); rotating before scaling would end at
        // (12, 3, -4).
        var expected = Vector3.Transform(p * new Vector3(2f, 3f, 4f), rotation) + new Vector3(10f, 0f, 0f);
        AssertClose(expected, MatrixMath.MultiplyPoint3x4(m, p));

        // Same as composing the three matrices in column order.
        var composed = MatrixMath.Mul(
            Matrix4x4.CreateTranslation(10f, 0f, 0f),
            MatrixMath.Mul(Matrix4x4.CreateFromQuaternion(rotation), Matrix4x4.CreateScale(2f, 3f, 4f)));
        AssertClose(MatrixMath.MultiplyPoint(composed, p), MatrixMath.MultiplyPoint(m, p));
    }

    /// <summary>
    /// Each row holds a forward and an up that are not parallel; the parallel case has its own
    /// test. Forward need not be of unit length or at right angles to up, as (-3, 2, 5) shows, so
    /// local up can only be required to lean towards up.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(0f, 0f, 1f), Vector3.UnitY },
        { new Vector3(1f, 0f, 0f), Vector3.UnitY },
        { new Vector3(-3f, 2f, 5f), Vector3.UnitY },
        { new Vector3(0f, 0f, -1f), Vector3.UnitY },
        { new Vector3(1f, 1f, 0f), Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_maps_forward_and_keeps_up_upward(Vector3 forward, Vector3 up)
    {
        var q = MatrixMath.LookRotation(forward, up);
        var f = Vector3.Normalize(forward);
        AssertClose(f, Vector3.Transform(Vector3.UnitZ, q));
        var localUp = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(Vector3.Dot(localUp, up) > 0f, "local up leans away from the requested up");
        Assert.True(MathF.Abs(Vector3.Dot(localUp, f)) < Tolerance);

        // Left-handed: right x up = forward with +X right.
        AssertClose(f, Vector3.Cross(Vector3.Transform(Vector3.UnitX, q), localUp));
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -5f, 0f)]
    public void LookRotation_along_up_falls_back_without_NaN(float x, float y, float z)
    {
        var forward = new Vector3(x, y, z);
        // With forward parallel to up, their cross product is zero and normalising it would give
        // NaN, so the sideways axis has to come from elsewhere. A zero forward has no direction at
        // all and must yield the identity.
        var q = MatrixMath.LookRotation(forward, Vector3.UnitY);
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
        Assert.Equal(1f, q.Length(), 4);
        AssertClose(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        Assert.Equal(Quaternion.Identity, MatrixMath.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    [Fact]
    public void Perspective_matches_hand_computed_values()
    {
        // fov 90: f = 1; aspect 2; near 1, far 11.
        var p = MatrixMath.Perspective(90f, 2f, 1f, 11f);
        Assert.Equal(0.5f, MatrixMath.Element(p, 0, 0), 5);
        Assert.Equal(1f, MatrixMath.Element(p, 1, 1), 5);
        // Both entries come to -1.1 because near is 1: far / (near - far) and near * far / (near -
        // far) coincide. At z = -11 the depth is then (12.1 - 1.1) / 11 = 1.
        Assert.Equal(11f / -10f, MatrixMath.Element(p, 2, 2), 5);
        Assert.Equal(11f / -10f, MatrixMath.Element(p, 2, 3), 5);
        Assert.Equal(-1f, MatrixMath.Element(p, 3, 2));
        Assert.Equal(0f, MatrixMath.Element(p, 3, 3));

        // View space looks down -Z: the near plane maps to depth 0, the far plane to 1.
        Assert.Equal(0f, MatrixMath.MultiplyPoint(p, new Vector3(0f, 0f, -1f)).Z, 5);
        Assert.Equal(1f, MatrixMath.MultiplyPoint(p, new Vector3(0f, 0f, -11f)).Z, 5);

        // The top edge of the frustum at distance 4 is y = 4, the right edge x = 8.
        var corner = MatrixMath.MultiplyPoint(p, new Vector3(8f, 4f, -4f));
        Assert.Equal(1f, corner.X, 5);
        Assert.Equal(1f, corner.Y, 5);
        Assert.Equal(4f, MatrixMath.MultiplyPoint4(p, new Vector3(8f, 4f, -4f)).W, 5);
    }

    [Fact]
    public void Orthographic_matches_hand_computed_values()
    {
        var o = MatrixMath.Orthographic(-2f, 6f, -1f, 3f, 0.5f, 10.5f);
        AssertClose(new Vector3(-1f, -1f, 0f), MatrixMath.MultiplyPoint(o, new Vector3(-2f, -1f, -0.5f)));
        AssertClose(new Vector3(1f, 1f, 1f), MatrixMath.MultiplyPoint(o, new Vector3(6f, 3f, -10.5f)));
        AssertClose(new Vector3(0f, 0f, 0.5f), MatrixMath.MultiplyPoint(o, new Vector3(2f, 1f, -5.5f)));

        // This overload takes half the height and the aspect, so the half width is 5 * 2 = 10 and
        // (10, 5, -101) is a corner of the far plane.
        var centred = MatrixMath.Orthographic(5f, 2f, 1f, 101f);
        AssertClose(new Vector3(1f, 1f, 1f), MatrixMath.MultiplyPoint(centred, new Vector3(10f, 5f, -101f)));
    }

    [Fact]
    public void WorldToCamera_puts_what_the_camera_faces_at_negative_z()
    {
        var rotation = MatrixMath.LookRotation(new Vector3(1f, 0f, 0f), Vector3.UnitY);
        var camera = MatrixMath.TRS(new Vector3(0f, 2f, 0f), rotation, Vector3.One);
        // The camera's own transform faces along +Z but view space looks down -Z, so the view
        // matrix must negate z as well as invert the transform. A plain inverse would put the
        // first point at +5.
        var view = MatrixMath.WorldToCamera(camera);

        // A point 5 m ahead of the camera.
        AssertClose(new Vector3(0f, 0f, -5f), MatrixMath.MultiplyPoint(view, new Vector3(5f, 2f, 0f)));

        // Camera right (+X local, world -Z here) stays +X; camera up stays +Y.
        AssertClose(new Vector3(1f, 0f, 0f), MatrixMath.MultiplyPoint(view, new Vector3(0f, 2f, -1f)));
        AssertClose(new Vector3(0f, 1f, 0f), MatrixMath.MultiplyPoint(view, new Vector3(0f, 3f, 0f)));
    }

    /// <summary>
    /// Mirroring follows the sign of the product of the three factors: one or three negatives flip
    /// the winding, while two cancel out.
    /// </summary>
    public static TheoryData<Vector3, bool> Scales => new()
    {
        { new Vector3(1f, 1f, 1f), false },
        { new Vector3(2f, 0.5f, 3f), false },
        { new Vector3(-1f, 1f, 1f), true },
        { new Vector3(1f, -2f, 1f), true },
        { new Vector3(-1f, -1f, 1f), false },
        { new Vector3(-1f, -1f, -1f), true },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Mirroring_transforms_flip_triangle_winding(Vector3 scale, bool mirrors)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.7f, 1.1f);
        var m = MatrixMath.TRS(new Vector3(3f, -1f, 2f), rotation, scale);
        Assert.Equal(mirrors, MatrixMath.FlipsWinding(m));
        Assert.Equal(mirrors, MatrixMath.Determinant3x3(m) < 0f);

        // Outward normal (b - a) x (c - a) of a triangle versus the transformed surface normal.
        var a = new Vector3(0f, 0f, 0f);
        var b = new Vector3(0f, 1f, 0f);
        var c = new Vector3(1f, 0f, 0f);
        var normal = Vector3.Cross(b - a, c - a);
        var ta = MatrixMath.MultiplyPoint3x4(m, a);
        var tb = MatrixMath.MultiplyPoint3x4(m, b);
        var tc = MatrixMath.MultiplyPoint3x4(m, c);
        var transformedCross = Vector3.Cross(tb - ta, tc - ta);

        // Normals transform by the inverse transpose: n' . (M x) = n . x for tangents x.
        Matrix4x4.Invert(m, out var inverse);
        var transformedNormal = MatrixMath.MultiplyVector(Matrix4x4.Transpose(inverse), normal);
        // For a linear map M, Ma x Mb is det(M) times the inverse transpose applied to a x b. The
        // two vectors are therefore parallel, and their dot product takes the sign of the
        // determinant.
        var sign = Vector3.Dot(transformedCross, transformedNormal);
        Assert.Equal(mirrors, sign < 0f);
    }

    [Fact]
    public void Frustum_planes_contain_exactly_the_view_volume()
    {
        var camera = MatrixMath.TRS(new Vector3(1f, 2f, 3f), MatrixMath.LookRotation(new Vector3(0f, -0.2f, 1f), Vector3.UnitY), Vector3.One);
        var viewProjection = MatrixMath.Mul(MatrixMath.Perspective(60f, 1.5f, 0.5f, 50f), MatrixMath.WorldToCamera(camera));
        Span<Plane> planes = stackalloc Plane[6];
        MatrixMath.FrustumPlanes(viewProjection, planes);
        var inverse = MatrixMath.Inverse(viewProjection);

        // Points built in clip space (depth 0..1), taken back to the world.
        for (var x = -1.2f; x <= 1.21f; x += 0.4f)
        {
            for (var y = -1.2f; y <= 1.21f; y += 0.4f)
            {
                // Samples fall on both sides of each limit but not on it: 0.8 and 1.2 around 1,
                // -0.1 and 0.1 around 0. The extra 0.01 in the loop bound keeps rounding in the
                // running sum from dropping the last step.
                for (var z = -0.1f; z <= 1.11f; z += 0.2f)
                {
                    // Depth tends to 50 / 49.5 = 1.0101 at infinite distance, so a depth of 1.1
                    // comes back about 5.6 units behind the camera. The near plane rejects that
                    // point, not the far one.
                    var world = MatrixMath.MultiplyPoint(inverse, new Vector3(x, y, z));
                    var inside = MathF.Abs(x) <= 1f && MathF.Abs(y) <= 1f && z >= 0f && z <= 1f;
                    var allPositive = true;
                    foreach (var plane in planes)
                    {
                        // Dividing by the normal's length gives a true world distance whether or
                        // not the planes are normalised; the small negative bound allows for
                        // rounding.
                        var distance = Plane.DotCoordinate(plane, world) / plane.Normal.Length();
                        allPositive &= distance > -1e-3f;
                    }

                    Assert.True(inside == allPositive, $"clip ({x}, {y}, {z}) inside={inside}");
                }
            }
        }

        // Plane order: the near plane faces along the camera's forward.
        var forward = Vector3.Normalize(new Vector3(0f, -0.2f, 1f));
        Assert.True(Vector3.Dot(Vector3.Normalize(planes[4].Normal), forward) > 0.999f);
        Assert.True(Vector3.Dot(Vector3.Normalize(planes[5].Normal), forward) < -0.999f);
        Assert.Throws<ArgumentException>(() => MatrixMath.FrustumPlanes(viewProjection, new Plane[5]));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // A NaN component makes the comparison false, so it fails the test instead of slipping
        // through.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
