/*
 * Pushes chosen world points through a tile's WorldToTile matrix and compares the result with
 * values worked out by hand: x and y run from 0 to 1 across the footprint, and z from 0 at the
 * near plane to 1 at the far plane. Tiles come from the Ortho helper or straight from
 * CasterAtlasTile.Perspective. The prism tests go the other way and map a unit cube out to world
 * space. The tests are plain arithmetic on their own tiles, so they need no graphics device and no
 * order.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Kestrune.Runtime.Rendering;
using Kestrune.Runtime;

namespace Kestrune.Tests.Runtime.Rendering;

public sealed class CasterAtlasTileTests
{
    private const float Tolerance = 1e-4f;

    [Fact]
    public void A_light_along_the_tile_axis_gives_a_plain_scale_and_centres_the_footprint()
    {
        var origin = new Vector3(3f, 1f, -2f);
        var rotation = MatrixMath.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var center = new Vector2(0.25f, -0.5f);
        var half = new Vector2(2f, 1.5f);
        // The travel is given in the tile's own space, not in world space: UnitZ here means
        // straight along the view axis, although the rotation points that axis down the world's
        // -Y.
        var tile = Ortho(origin, rotation, Vector3.UnitZ, center, half, nearZ: -1f, depthRange: 2f);

        var shear = tile.Shear;
        // These two elements move x and y with depth. The travel has no x or y part, so they must
        // be exactly zero, hence no tolerance.
        Assert.Equal(0f, MatrixMath.Element(shear, 0, 2));
        Assert.Equal(0f, MatrixMath.Element(shear, 1, 2));

        // The footprint centre in the tile's light space, mapped back to world space.
        var footprintCentre = origin + Vector3.Transform(new Vector3(center, 0f), rotation);
        var mapped = MatrixMath.MultiplyPoint(tile.WorldToTile, footprintCentre);
        Assert.Equal(0.5f, mapped.X, Tolerance);
        Assert.Equal(0.5f, mapped.Y, Tolerance);

        // A footprint corner lands on the tile's corner.
        var corner = origin + Vector3.Transform(new Vector3(center + half, 0f), rotation);
        var mappedCorner = MatrixMath.MultiplyPoint(tile.WorldToTile, corner);
        Assert.Equal(1f, mappedCorner.X, Tolerance);
        Assert.Equal(1f, mappedCorner.Y, Tolerance);
    }

    [Fact]
    public void A_sheared_tile_slides_points_along_the_travel_onto_the_same_texel()
    {
        var rotation = Quaternion.Identity;
        // Normalizing matters because the depth check below counts in units along the travel. The
        // result is about (0.507, -0.169, 0.845), so a 2.5 step raises z by only about 2.11; depth
        // measured along z would give 0.35 instead of 2.5 / 6 = 0.417.
        var travel = Vector3.Normalize(new Vector3(0.6f, -0.2f, 1f));
        var tile = Ortho(Vector3.Zero, rotation, travel, Vector2.Zero, new Vector2(1f, 1f), nearZ: -3f, depthRange: 6f);

        var onPlane = new Vector3(0.3f, 0.4f, 0f);
        var alongTravel = onPlane + travel * 2.5f;
        var a = MatrixMath.MultiplyPoint(tile.WorldToTile, onPlane);
        var b = MatrixMath.MultiplyPoint(tile.WorldToTile, alongTravel);
        Assert.Equal(a.X, b.X, Tolerance);
        Assert.Equal(a.Y, b.Y, Tolerance);
        // Depth is measured along the travel: 2.5 units further is 2.5 / 6 deeper.
        Assert.Equal(2.5f / 6f, b.Z - a.Z, Tolerance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_near_plane_maps_to_depth_0_and_the_far_plane_to_depth_1(bool perspective)
    {
        var rotation = MatrixMath.LookRotation(new Vector3(0.2f, -1f, 0.3f), Vector3.UnitY);
        const float near = 1.5f;
        const float far = 4f;
        var lightPosition = new Vector3(1f, 5f, -1f);
        var tile = perspective
            ? CasterAtlasTile.Perspective(
                null!, 2, lightPosition, rotation, new Vector4(-0.5f, 0.3f, -0.2f, 0.4f), near, far,
                new PixelRect(0, 0, 64, 64), 0, Vector4.Zero, default, default, default, default)
            : Ortho(lightPosition, rotation, Vector3.UnitZ, Vector2.Zero, Vector2.One, near, far - near);

        // Points on the tile's own +z axis (the projection direction), at the near and far depths.
        var axis = Vector3.Transform(Vector3.UnitZ, rotation);
        var atNear = lightPosition + axis * near;
        var atFar = lightPosition + axis * far;
        Assert.Equal(0f, Project(tile, atNear).Z, Tolerance);
        Assert.Equal(1f, Project(tile, atFar).Z, Tolerance);
    }

    [Fact]
    public void A_perspective_tile_maps_its_slopes_to_the_tile_edges()
    {
        var rotation = Quaternion.Identity;
        // The order is left, right, bottom, top, each as sideways offset per unit of depth. The
        // four values differ in size so that a swapped pair or sign shows up.
        var slopes = new Vector4(-0.5f, 0.25f, -0.1f, 0.6f);
        var light = new Vector3(0f, 2f, 0f);
        var tile = CasterAtlasTile.Perspective(
            null!, 0, light, rotation, slopes, 1f, 10f, new PixelRect(0, 0, 32, 32), 0, Vector4.Zero,
            default, default, default, default);
        const float depth = 3f;
        // At depth 3 the corners are (-1.5, 1.7, 3) and (0.75, 3.8, 3), the y values including the
        // light's height of 2.
        var leftBottom = light + new Vector3(slopes.X * depth, slopes.Z * depth, depth);
        var rightTop = light + new Vector3(slopes.Y * depth, slopes.W * depth, depth);
        var a = Project(tile, leftBottom);
        var b = Project(tile, rightTop);
        Assert.Equal(0f, a.X, Tolerance);
        Assert.Equal(0f, a.Y, Tolerance);
        Assert.Equal(1f, b.X, Tolerance);
        Assert.Equal(1f, b.Y, Tolerance);
        Assert.True(tile.IsPerspective);
        // For a perspective tile CasterLight holds the light's position with w = 1, and DepthRange
        // is far minus near, 10 - 1 = 9.
        Assert.Equal(new Vector4(light, 1f), tile.CasterLight);
        Assert.Equal(9f, tile.DepthRange, Tolerance);
    }

    [Fact]
    public void The_texel_rect_carries_the_flags()
    {
        var tile = Ortho(Vector3.Zero, Quaternion.Identity, Vector3.UnitZ, Vector2.Zero, Vector2.One, 0f, 1f,
            new PixelRect(64, 128, 96, 96), CasterAtlasTile.BilinearFilter | CasterAtlasTile.CoverageFlag);
        // TexelRect packs x, y and one size, then the flags in w; the two flags combined make 5.
        // Filter must return the bilinear value alone, with the coverage bit masked out.
        Assert.Equal(new Vector4(64f, 128f, 96f, 5f), tile.TexelRect);
        Assert.Equal(CasterAtlasTile.BilinearFilter, tile.Filter);
        Assert.True(tile.HasCoverage);
        Assert.False(tile.IsPerspective);
        Assert.Equal(-1, tile.LightIndex);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(false, 25f)]
    [InlineData(true, 0.5f)]
    [InlineData(true, 25f)]
    public void The_prism_covers_the_tile_volume_out_to_the_shadow_length(bool perspective, float length)
    {
        var rotation = MatrixMath.LookRotation(new Vector3(0.1f, -1f, 0.2f), Vector3.UnitZ);
        var origin = new Vector3(0f, 4f, 0f);
        var tile = perspective
            ? CasterAtlasTile.Perspective(null!, 1, origin, rotation, new Vector4(-0.3f, 0.3f, -0.3f, 0.3f), 1f, 3f,
                new PixelRect(0, 0, 32, 32), 0, Vector4.Zero, default, default, default, default)
            : Ortho(origin, rotation, Vector3.UnitZ, Vector2.Zero, Vector2.One, 1f, 2f);
        var prism = tile.GetPrismToWorld(length);

        // The cube's far face sits at the tile's own far depth when the shadow is shorter than the tile.
        var expectedFar = perspective ? MathF.Max(3f, length) : 1f + MathF.Max(2f, length);
        var farCentre = MatrixMath.MultiplyPoint(prism, new Vector3(0f, 0f, 0.5f));
        var nearCentre = MatrixMath.MultiplyPoint(prism, new Vector3(0f, 0f, -0.5f));
        var axis = Vector3.Transform(Vector3.UnitZ, rotation);
        // Dotting with the unit axis turns each face centre into a depth from the origin. The
        // checks accept either order, so the prism may map its +0.5 face to the near or the far
        // end.
        var depths = new[] { Vector3.Dot(farCentre - origin, axis), Vector3.Dot(nearCentre - origin, axis) };
        Assert.Contains(depths, d => MathF.Abs(d - expectedFar) < 1e-3f);
        Assert.Contains(depths, d => MathF.Abs(d - 1f) < 1e-3f);
    }

    [Fact]
    public void A_mirroring_orthographic_tile_still_gives_an_outward_facing_prism()
    {
        // A negative half size mirrors the shear in x.
        var tile = Ortho(Vector3.Zero, Quaternion.Identity, Vector3.UnitZ, Vector2.Zero, new Vector2(-1f, 1f), 0f, 1f);
        var prism = tile.GetPrismToWorld(5f);
        // A negative determinant would reverse the winding of the cube's triangles and turn its
        // faces inward. The mirrored x scale therefore has to be offset by another flip inside
        // GetPrismToWorld; the plain tile below checks that the unmirrored case is not flipped by
        // mistake.
        Assert.True(prism.GetDeterminant() >= 0f);

        var plain = Ortho(Vector3.Zero, Quaternion.Identity, Vector3.UnitZ, Vector2.Zero, new Vector2(1f, 1f), 0f, 1f);
        Assert.True(plain.GetPrismToWorld(5f).GetDeterminant() >= 0f);
    }

    [Fact]
    public void The_scale_bias_and_cube_matrices_map_the_clip_cube()
    {
        // Scale and bias turn -1..1 into 0..1 (v * 0.5 + 0.5), while CubeToDevice doubles a cube
        // of half size 0.5 to reach 1. These values are exact in floating point, so no tolerance
        // is used.
        var low = MatrixMath.MultiplyPoint(CasterAtlasTile.TextureScaleBias, new Vector3(-1f));
        var high = MatrixMath.MultiplyPoint(CasterAtlasTile.TextureScaleBias, new Vector3(1f));
        Assert.Equal(Vector3.Zero, low);
        Assert.Equal(Vector3.One, high);
        Assert.Equal(new Vector3(1f), MatrixMath.MultiplyPoint(CasterAtlasTile.CubeToDevice, new Vector3(0.5f)));
    }

    private static Vector3 Project(in CasterAtlasTile tile, Vector3 world) => MatrixMath.MultiplyPoint(tile.WorldToTile, world);

    /// <summary>
    /// Fills in the arguments the tests do not vary. An omitted rectangle arrives as the default
    /// with width 0 and is replaced by 32 x 32, so a zero-width rectangle cannot be tested through
    /// this helper.
    /// </summary>
    private static CasterAtlasTile Ortho(
        Vector3 origin, Quaternion rotation, Vector3 travel, Vector2 center, Vector2 half, float nearZ, float depthRange,
        PixelRect texels = default, int flags = 0) =>
        CasterAtlasTile.Orthographic(
            null!, Vector3.UnitY, origin, rotation, travel, center, half, nearZ, depthRange,
            texels.Width == 0 ? new PixelRect(0, 0, 32, 32) : texels, flags, Vector4.Zero,
            IndexRange.Empty, IndexRange.Empty, IndexRange.Empty, IndexRange.Empty);
}
