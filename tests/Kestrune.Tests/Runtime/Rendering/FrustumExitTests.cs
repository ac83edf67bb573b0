using System.Numerics;
using Halvex.Mathematics;
using Kestrune.Runtime.Rendering;

namespace Kestrune.Tests.Runtime.Rendering;

public class FrustumExitTests
{
    // A camera at the origin looking down +Z (world), 90 degrees, near 1, far 50.
    private static readonly Plane[] Planes = MakePlanes();

    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 0f, 1f, 41f, 0.01f)]  // through the far plane (z = 50): the near face 9 must pass 50
    [InlineData(0f, 0f, 10f, 0f, 0f, -1f, 10f, 0.01f)] // back through the near plane (z = 1): the far face 11 must pass 1
    [InlineData(0f, 0f, 10f, 1f, 0f, 0f, 12f, 0.01f)]  // sideways out of the right plane (x = z): min(x - z) = -12 must reach 0
    public void ExitDistanceIsWhereTheWholeBoxLeaves(float cx, float cy, float cz, float dx, float dy, float dz, float expected, float tolerance)
    {
        var bounds = new Bounds(new Vector3(cx, cy, cz), Vector3.One);
        var t = StencilShadowRenderPass.FrustumExitDistance(Planes, bounds, Vector3.Normalize(new Vector3(dx, dy, dz)));
        Assert.InRange(t, expected - tolerance, expected + tolerance);

        // After that travel the box is outside; a little before, it is not.
        var moved = new Bounds(bounds.Center + Vector3.Normalize(new Vector3(dx, dy, dz)) * (t + 1e-3f), bounds.Extents);
        Assert.False(StencilShadowRenderPass.IntersectsFrustum(Planes, moved));
        var before = new Bounds(bounds.Center + Vector3.Normalize(new Vector3(dx, dy, dz)) * (t - 0.05f), bounds.Extents);
        Assert.True(StencilShadowRenderPass.IntersectsFrustum(Planes, before));
    }

    [Fact]
    public void WithoutPlanesNothingIsEverLeftAndEverythingIntersects()
    {
        var bounds = new Bounds(Vector3.Zero, Vector3.One);
        Assert.Equal(float.PositiveInfinity, StencilShadowRenderPass.FrustumExitDistance([], bounds, Vector3.UnitX));
        Assert.True(StencilShadowRenderPass.IntersectsFrustum([], bounds));
    }

    [Fact]
    public void ABoxAlreadyOutsideNeedsNoTravel()
    {
        var behind = new Bounds(new Vector3(0f, 0f, -10f), Vector3.One);
        Assert.False(StencilShadowRenderPass.IntersectsFrustum(Planes, behind));
        Assert.Equal(0f, StencilShadowRenderPass.FrustumExitDistance(Planes, behind, -Vector3.UnitZ));
    }

    private static Plane[] MakePlanes()
    {
        var view = MatrixMath.WorldToCamera(Matrix4x4.Identity);
        var projection = MatrixMath.Perspective(90f, 1f, 1f, 50f);
        var planes = new Plane[6];
        MatrixMath.FrustumPlanes(MatrixMath.Mul(projection, view), planes);
        return planes;
    }
}
