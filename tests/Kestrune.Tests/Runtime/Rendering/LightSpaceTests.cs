/*
 * Checks the light-space boxes that decide whether one object can receive another's shadow, with
 * plain arithmetic and no device. LightSpaceProjection takes the unit vector towards the light and
 * turns world bounds into a box whose X and Y lie across the light and whose Z grows away from it.
 * CanReceiveFrom then compares two such boxes.
 */
using System.Numerics;
using Halvex.Mathematics;
using Kestrune.Runtime.Rendering;

namespace Kestrune.Tests.Runtime.Rendering;

public class LightSpaceTests
{
    [Theory]
    [InlineData(0.3f, 1f, -0.2f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.05f, -1f, 0.02f)]
    [InlineData(-1f, 0.2f, 0.4f)]
    public void LightSpaceDepthGrowsAwayFromTheLight(float x, float y, float z)
    {
        var toLight = Vector3.Normalize(new Vector3(x, y, z));
        var projection = new LightSpaceProjection(toLight);
        // Zero extents reduce the box to a point, so five units towards the light must give
        // exactly Z = -5.
        var near = projection.GetBox(new Bounds(toLight * 5f, Vector3.Zero));
        var far = projection.GetBox(new Bounds(-toLight * 5f, Vector3.Zero));
        Assert.Equal(-5f, near.Minimum.Z, 4);
        Assert.Equal(5f, far.Maximum.Z, 4);
        // Straight and nearly straight vertical lights are among the rows because an axis derived
        // from world up could shrink to zero length there and yield NaN.
        Assert.True(float.IsFinite(near.Minimum.X) && float.IsFinite(near.Minimum.Y));
    }

    [Fact]
    public void BoxesContainEveryRotatedCorner()
    {
        var projection = new LightSpaceProjection(Vector3.Normalize(new Vector3(0.4f, 0.8f, -0.3f)));
        var bounds = new Bounds(new Vector3(1f, 2f, 3f), new Vector3(0.5f, 1.5f, 2f));
        var box = projection.GetBox(bounds);
        for (var c = 0; c < 8; c++)
        {
            // The bits of c pick the signs: c = 5 gives (+, -, +), the corner (1.5, 0.5, 5).
            var corner = bounds.Center + bounds.Extents * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);
            var p = Vector3.TransformNormal(corner, projection.WorldToLight);
            Assert.True(p.X >= box.Minimum.X - 1e-4f && p.X <= box.Maximum.X + 1e-4f);
            Assert.True(p.Y >= box.Minimum.Y - 1e-4f && p.Y <= box.Maximum.Y + 1e-4f);
            Assert.True(p.Z >= box.Minimum.Z - 1e-4f && p.Z <= box.Maximum.Z + 1e-4f);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 2f, 3f, true)]      // straight below the caster: receives
    [InlineData(0f, 0f, -5f, -3f, false)]   // wholly nearer the light: does not
    [InlineData(0f, 0f, -1f, -0.5f, true)]  // reaches past the caster's nearest point
    [InlineData(2f, 0f, 2f, 3f, true)]      // touching across the light counts
    [InlineData(2.01f, 0f, 2f, 3f, false)]  // beside it
    [InlineData(0f, -2.01f, 2f, 3f, false)]
    public void ReceiversMustOverlapAcrossAndReachPastTheCaster(float dx, float dy, float zMin, float zMax, bool expected)
    {
        // The caster spans -1 to 1 on each axis, so dx = 2 puts the receiver at X 1 to 3, sharing
        // just an edge, while 2.01 leaves a gap. A receiver ending at Z = -0.5 passes the caster's
        // nearest Z of -1; one ending at -3 doesn't.
        var caster = new LightSpaceBox(new Vector3(-1f, -1f, -1f), new Vector3(1f, 1f, 1f));
        var receiver = new LightSpaceBox(new Vector3(dx - 1f, dy - 1f, zMin), new Vector3(dx + 1f, dy + 1f, zMax));
        Assert.Equal(expected, receiver.CanReceiveFrom(caster));
    }
}
