using System.Numerics;
using Halvex.Physics;
using Halvex.Scenes;

namespace Halvex.Tests.Physics;

/// <summary>
/// A collider switched off and on (a pooled body's respawn) gets the shape it had back instead of a new
/// one; any change of size, centre or scale in between still gives it the shape its values describe.
/// </summary>
public sealed class ShapeReuseTests : PhysicsTestBase
{
    public static TheoryData<string> Kinds => new() { "box", "sphere", "capsule", "plane", "offset box" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_collider_switched_off_and_on_gets_its_own_shape_back(string kind)
    {
        var go = Create(kind, new Vector3(0f, 2f, 0f));
        go.AddComponent<Rigidbody>().IsKinematic = true;
        Collider collider = kind switch
        {
            "box" => go.AddComponent<BoxCollider>(),
            "sphere" => go.AddComponent<SphereCollider>(),
            "capsule" => go.AddComponent<CapsuleCollider>(),
            "plane" => go.AddComponent<PlaneCollider>(),
            _ => go.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.5f, 0f) }),
        };
        var shape = collider.Shape;
        Assert.NotNull(shape);

        for (var round = 0; round < 3; round++)
        {
            collider.Enabled = false;
            Assert.False(collider.IsSimulated);
            World.Step(Dt);
            collider.Enabled = true;
            Assert.True(collider.IsSimulated);
            Assert.Same(shape, collider.Shape);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_collider_changed_while_off_comes_back_with_its_new_size(bool withRigidbody)
    {
        // A unit box at the origin: a ray from 10 m above meets its top at 0.5 m.
        var go = Create("box", Vector3.Zero);
        if (withRigidbody)
        {
            go.AddComponent<Rigidbody>().IsKinematic = true;
        }

        var box = go.AddComponent<BoxCollider>();
        Assert.Equal(9.5f, TopDistance(), 3);

        var shapes = new List<object?> { box.Shape };
        void WhileOff(Action change)
        {
            box.Enabled = false;
            change();
            box.Enabled = true;

            // A scale change reaches the simulation with the transform's next sync.
            World.SyncTransforms();
            Assert.DoesNotContain(box.Shape, shapes);
            shapes.Add(box.Shape);
        }

        WhileOff(() => box.Size = new Vector3(1f, 3f, 1f));
        Assert.Equal(8.5f, TopDistance(), 3);

        WhileOff(() => go.Transform.LocalScale = new Vector3(1f, 2f, 1f));
        Assert.Equal(7f, TopDistance(), 3);

        // The centre is scaled with the object: 1 m up is 2 m up, on top of the 3 m half height.
        WhileOff(() => box.Center = new Vector3(0f, 1f, 0f));
        Assert.Equal(5f, TopDistance(), 3);

        // And unchanged values bring the last shape back.
        var last = box.Shape;
        box.Enabled = false;
        box.Enabled = true;
        World.SyncTransforms();
        Assert.Same(last, box.Shape);
        Assert.Equal(5f, TopDistance(), 3);
    }

    private float TopDistance()
    {
        World.SyncTransforms();
        Assert.True(World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        return hit.Distance;
    }
}
