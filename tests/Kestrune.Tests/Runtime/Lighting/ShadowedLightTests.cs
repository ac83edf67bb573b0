/*
 * Tests how far a shadowed light reaches, both as the box from GetReachBounds and as the yes or no
 * answer of Affects. A spot up to a half-angle of 60 degrees gets a box around its cone, while
 * wider spots and the other light types get a cube of the range around the position. The box is
 * checked against exact corners and against sampled points of the lit sector. Affects is checked
 * with boxes placed just inside and outside the reach.
 */
using System.Numerics;
using Halvex.Mathematics;
using Halvex.Rendering;
using Kestrune.Runtime;
using Kestrune.Runtime.Lighting;

namespace Kestrune.Tests.Runtime.Lighting;

public sealed class ShadowedLightTests
{
    [Fact]
    public void SixtyDegreeConeGetsTheConeBoxAndSixtyOneTheCube()
    {
        // R = tan 60 x 10 = 17.32; forward +Z: the base disc spans x and y only.
        var cone = ShadowedLight.GetReachBounds(LightType.Spot, Vector3.Zero, Vector3.UnitZ, 10f, 60f);
        AssertBox(new Vector3(-17.320508f, -17.320508f, 0f), new Vector3(17.320508f, 17.320508f, 10f), cone);

        // At 61 degrees the base disc would have radius 10 x tan 61 = 18.04, so the cube of
        // half-size 10 is used, which also extends behind the light to z = -10.
        var wide = ShadowedLight.GetReachBounds(LightType.Spot, Vector3.Zero, Vector3.UnitZ, 10f, 61f);
        AssertBox(new Vector3(-10f), new Vector3(10f), wide);
    }

    /// <summary>
    /// The half-angle of 30 degrees must have no effect for these types. On x the cube runs from 1
    /// - 4 = -3 to 1 + 4 = 5.
    /// </summary>
    [Theory]
    [InlineData(LightType.Point, 30f)]
    [InlineData(LightType.Directional, 30f)]
    public void OtherLightsGetTheRangeCube(LightType type, float halfAngle)
    {
        var box = ShadowedLight.GetReachBounds(type, new Vector3(1f, 2f, 3f), Vector3.UnitZ, 4f, halfAngle);

        AssertBox(new Vector3(-3f, -2f, -1f), new Vector3(5f, 6f, 7f), box);
    }

    [Theory]
    [InlineData(10f, 0f, 0f, 1f)]
    [InlineData(30f, 1f, -1f, 0.5f)]
    [InlineData(45f, -0.3f, 0.8f, -0.2f)]
    [InlineData(60f, 0f, -1f, 0f)]
    public void ConeBoxHoldsEveryPointTheSpotReaches(float halfAngle, float fx, float fy, float fz)
    {
        var forward = Vector3.Normalize(new Vector3(fx, fy, fz));
        var position = new Vector3(2f, -1f, 3f);
        const float range = 6f;
        var box = ShadowedLight.GetReachBounds(LightType.Spot, position, forward, range, halfAngle);
        // The cross product of parallel vectors is zero and normalising it gives NaN, so a forward
        // close to the Y axis, such as (0, -1, 0) in the last case, is crossed with X instead.
        var side = Vector3.Normalize(Vector3.Cross(forward, MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(forward, side);
        // The box grows by 1e-4 on every side, so rounding cannot push out points that lie exactly
        // on its surface.
        var grown = new Bounds(box.Center, box.Extents + new Vector3(1e-4f));

        // Points of the spherical sector: any direction within the cone, any distance up to the range.
        for (var a = 0; a <= 8; a++)
        {
            // Nine steps from the axis to the rim: at a half-angle of 60 degrees they are 7.5
            // degrees apart.
            var angle = halfAngle * a / 8f * MathF.PI / 180f;
            for (var t = 0; t < 16; t++)
            {
                var turn = t * MathF.PI / 8f;
                // Forward, side and up are perpendicular unit vectors, so the direction has length
                // 1 and the distance below needs no correction.
                var direction = (MathF.Cos(angle) * forward) + (MathF.Sin(angle) * ((MathF.Cos(turn) * side) + (MathF.Sin(turn) * up)));
                foreach (var distance in new[] { 0f, range * 0.5f, range })
                {
                    Assert.True(grown.Contains(position + (direction * distance)));
                }
            }
        }
    }

    /// <summary>
    /// The boxes behind and beside the cone come within 5 and 7.07 of the light, inside its range
    /// of 10, so distance alone would wrongly accept them. The cone's box excludes both: it starts
    /// at z = 0 and ends at x = 10 x tan 30 = 5.77.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 1f, true)] // inside the cone
    [InlineData(0f, 0f, -6f, 1f, false)] // behind the light
    [InlineData(0f, 0f, -0.5f, 1f, true)] // behind the cone, but the box holds the light
    [InlineData(0f, 0f, 12f, 1f, false)] // beyond the range
    [InlineData(0f, 0f, 10.5f, 1f, true)] // its near face is within the range
    [InlineData(8f, 0f, 2f, 1f, false)] // beside the cone (30 degrees)
    [InlineData(3f, 0f, 6f, 0.5f, true)] // on the rim: 26.6 degrees off axis
    public void SpotAffectsBoxesItsConeReaches(float x, float y, float z, float extent, bool expected)
    {
        var spot = new ShadowedLight(
            ShadowVolumeLight.Positional(new HalvexObjectId(1), Vector3.Zero, 10f), LightType.Spot, 0, Vector3.UnitZ, 30f, new ScreenRect(0f, 0f, 8f, 8f));

        Assert.Equal(expected, spot.Affects(new Bounds(new Vector3(x, y, z), new Vector3(extent))));
    }

    /// <summary>
    /// The first box shows that a point light has no facing. The last would pass a test against the
    /// range cube, since (8, 8, 0) lies inside it, so the distance to the nearest point has to
    /// decide.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f, true)]
    [InlineData(9f, 0f, 0f, true)]
    [InlineData(12f, 0f, 0f, false)]
    [InlineData(8f, 8f, 0f, true)] // nearest point (7, 7, 0): 9.9 away
    [InlineData(9f, 9f, 0f, false)] // nearest point (8, 8, 0): 11.3 away
    public void PointAffectsBoxesWithinItsRange(float x, float y, float z, bool expected)
    {
        var point = new ShadowedLight(
            ShadowVolumeLight.Positional(new HalvexObjectId(1), Vector3.Zero, 10f), LightType.Point, 0, Vector3.Zero, 0f, new ScreenRect(0f, 0f, 8f, 8f));

        Assert.Equal(expected, point.Affects(new Bounds(new Vector3(x, y, z), new Vector3(1f))));
    }

    [Fact]
    public void MainLightAffectsEverything()
    {
        var main = new ShadowedLight(
            ShadowVolumeLight.Directional(Vector3.UnitY), LightType.Directional, -1, -Vector3.UnitY, 0f, new ScreenRect(0f, 0f, 8f, 8f));

        Assert.True(main.IsMain);
        // A directional light has position and range zero, so a distance test would refuse this
        // box a million units away. The light must be accepted without one.
        Assert.True(main.Affects(new Bounds(new Vector3(1e6f), Vector3.One)));
        Assert.Equal(Vector3.Zero, main.Position);
        Assert.Equal(0f, main.Range);
    }

    /// <summary>
    /// Compares corners to four decimals, which absorbs the rounding of the tangent and of the
    /// box's centre and extents.
    /// </summary>
    private static void AssertBox(Vector3 min, Vector3 max, Bounds actual)
    {
        Assert.Equal(min.X, actual.Min.X, 4);
        Assert.Equal(min.Y, actual.Min.Y, 4);
        Assert.Equal(min.Z, actual.Min.Z, 4);
        Assert.Equal(max.X, actual.Max.X, 4);
        Assert.Equal(max.Y, actual.Max.Y, 4);
        Assert.Equal(max.Z, actual.Max.Z, 4);
    }
}
