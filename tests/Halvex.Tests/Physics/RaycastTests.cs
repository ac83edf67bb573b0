/*
 * Checks what a world raycast reports: the nearest collider, its body, the hit point, normal and
 * distance, and how range and layer mask limit it. The tests add colliders and cast straight away,
 * without a step, so new shapes must be visible to queries at once. Expected distances follow from
 * the box faces that the helpers produce.
 */
using System.Numerics;
using Halvex.Physics;

namespace Halvex.Tests.Physics;

public sealed class RaycastTests : PhysicsTestBase
{
    [Fact]
    public void A_ray_reports_the_nearest_collider_with_point_normal_and_distance()
    {
        var ground = Ground();
        var crate = Cube(new Vector3(2f, 1f, 0f), new Vector3(2f), "crate");
        crate.IsKinematic = true;

        // The direction has length 5, yet the distance is in world units: the crate's top is at y
        // = 2, so 10 - 2 = 8.
        Assert.True(World.Raycast(new Vector3(2f, 10f, 0.5f), new Vector3(0f, -5f, 0f), out var hit));
        Assert.Same(crate, hit.Rigidbody);
        Assert.Same(crate.GameObject.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(8f, hit.Distance, 3);
        AssertClose(new Vector3(2f, 2f, 0.5f), hit.Point, 1e-3f);
        AssertClose(Vector3.UnitY, hit.Normal, 1e-3f);

        // At x = -5 the ray passes beside the crate, which spans x = 1 to 3. The ground has no
        // body, so only the collider is reported.
        Assert.True(World.Raycast(new Vector3(-5f, 10f, 0f), -Vector3.UnitY, out var groundHit));
        Assert.Same(ground, groundHit.Collider);
        Assert.Null(groundHit.Rigidbody);
        Assert.Equal(10f, groundHit.Distance, 3);

        // Level with the crate's centre, the ray meets its left face at x = 1, which is 6 from x =
        // -5.
        Assert.True(World.Raycast(new Vector3(-5f, 1f, 0f), Vector3.UnitX, out var side));
        Assert.Same(crate, side.Rigidbody);
        Assert.Equal(6f, side.Distance, 3);
        AssertClose(-Vector3.UnitX, side.Normal, 1e-3f);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(8f, true)]
    [InlineData(7.9f, false)]
    [InlineData(0f, false)]
    public void A_ray_only_reaches_as_far_as_its_range(float maxDistance, bool hits)
    {
        // The top at y = 2 is exactly 8 below the origin of the ray, so a range of 8 still counts
        // as a hit. A range of zero is accepted and misses.
        Ground(2f);
        Assert.Equal(hits, World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out _, maxDistance));
    }

    [Fact]
    public void A_layer_mask_lets_rays_pass_through_other_layers()
    {
        var ground = Ground();
        var crate = Cube(new Vector3(0f, 1f, 0f), Vector3.One, "crate");
        crate.GameObject.Layer = 3;

        Assert.True(World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var all));
        Assert.Same(crate, all.Rigidbody);
        // This mask has all bits set but bit 3, so the ray goes through the crate to the ground.
        Assert.True(World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var masked, layerMask: ~(1 << 3)));
        Assert.Same(ground, masked.Collider);
        Assert.False(World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out _, layerMask: 1 << 5));
    }

    [Fact]
    public void A_ray_pointing_away_misses()
    {
        Ground();
        Assert.False(World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitY, out var hit));
        Assert.Null(hit.Collider);
    }
}
