/*
 * Builds small object trees in a new scene, changes a parent, an active flag, a scene or a
 * lifetime, and reads the result back through transforms, root lists and the recorder log. TakeLog
 * returns the calls recorded since it was last read, so each comparison covers just the steps
 * before it. Refused operations are checked twice, for the exception and for a tree left as it
 * was.
 */
using System.Numerics;
using Halvex.Core;
using Halvex.Scenes;

namespace Halvex.Tests.Scenes;

/// <summary>
/// The transform hierarchy: re-parenting keeps the world pose or the local one, refuses cycles and dead
/// parents, activity follows the parents, children follow their root's scene and die with their parent.
/// </summary>
public sealed class HierarchyTests : SceneTestBase
{
    private readonly Scene scene;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts with its own empty
    /// scene.
    /// </summary>
    public HierarchyTests() => scene = SceneManager.CreateScene("Hierarchy");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose(bool worldPositionStays)
    {
        var parent = new GameObject("Parent", scene);
        parent.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        parent.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        // The scale is uniform on purpose of the maths: under a non-uniform parent scale, a child
        // turned by 30 degrees would need shear, which position, rotation and scale cannot
        // express, and the world pose could not be kept.
        parent.Transform.LocalScale = new Vector3(2f);
        var child = new GameObject("Child", scene);
        child.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        child.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        // Both poses are taken before the parent changes; each case compares with one of them.
        var world = child.Transform.LocalToWorldMatrix;
        var local = (child.Transform.LocalPosition, child.Transform.LocalRotation, child.Transform.LocalScale);

        child.Transform.SetParent(parent.Transform, worldPositionStays);

        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.DoesNotContain(child, scene.RootObjects);
        if (worldPositionStays)
        {
            AssertClose(world, child.Transform.LocalToWorldMatrix);
        }
        else
        {
            // Compared exactly, without a tolerance, because keeping the local pose means leaving
            // these values untouched.
            Assert.Equal(local, (child.Transform.LocalPosition, child.Transform.LocalRotation, child.Transform.LocalScale));

            // Local (5, 0, 0) scaled by 2 and turned 90 degrees about +Y lands on -Z of the parent.
            AssertClose(new Vector3(1f, 2f, -7f), child.Transform.Position);
        }

        // Back to the root: the world pose stays, the object is a root of its scene again.
        var before = child.Transform.LocalToWorldMatrix;
        // Without the second argument the world pose is kept, in both cases of the theory. It was
        // read again just before, since the local-pose case has moved the child in the world.
        child.Transform.SetParent(null);
        AssertClose(before, child.Transform.LocalToWorldMatrix);
        Assert.Contains(child, scene.RootObjects);
        Assert.Empty(parent.Transform.Children);
    }

    [Fact]
    public void Moving_a_parent_moves_its_children_in_world_space()
    {
        var parent = new GameObject("Parent", scene);
        var child = new GameObject("Child", scene);
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // Reads the matrix once before the parent moves, so that a result remembered from this
        // read would show up as a wrong position below.
        _ = child.Transform.LocalToWorldMatrix;
        var version = child.Transform.Version;
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        // The child's version must change although only its parent was written to; code that
        // compares versions would otherwise miss the move.
        Assert.NotEqual(version, child.Transform.Version);
        AssertClose(new Vector3(10f, 1f, 0f), child.Transform.Position);
        // Setting a world position is converted into the parent's space: 0 - 10 gives a local x of
        // -10.
        child.Transform.Position = new Vector3(0f, 0f, 0f);
        AssertClose(new Vector3(-10f, 0f, 0f), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData("own descendant", "cannot become a child of its own descendant")]
    [InlineData("itself", "cannot become a child of its own descendant")]
    [InlineData("destroyed parent", "it was destroyed")]
    public void Impossible_parents_are_refused_and_nothing_changes(string parentKind, string problem)
    {
        var root = new GameObject("Root", scene);
        var middle = new GameObject("Middle", scene);
        middle.Transform.SetParent(root.Transform);
        var leaf = new GameObject("Leaf", scene);
        leaf.Transform.SetParent(middle.Transform);
        var dead = new GameObject("Dead", scene);
        HalvexObject.DestroyImmediate(dead);
        // In each case root is the object to be moved. Its own descendant and root itself would
        // both close a loop, so they share one message. The transform of a destroyed object can
        // still be read, which lets it be passed in.
        var target = parentKind switch
        {
            "own descendant" => leaf.Transform,
            "itself" => root.Transform,
            _ => dead.Transform,
        };

        var error = Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(target));
        Assert.Contains("'Root'", error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        // The refusal must come before any change: root has no parent, is still listed as a root,
        // and the branch below it is intact.
        Assert.Null(root.Transform.Parent);
        Assert.Contains(root, scene.RootObjects);
        Assert.Same(middle.Transform, leaf.Transform.Parent);
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, false, false)]
    public void Activity_in_the_hierarchy_needs_every_parent_active(bool parentActive, bool childActive, bool parentInHierarchy, bool childInHierarchy)
    {
        var parent = new GameObject("Parent", scene);
        var child = new GameObject("Child", scene);
        var grandchild = new GameObject("Grandchild", scene);
        child.Transform.SetParent(parent.Transform);
        grandchild.Transform.SetParent(child.Transform);
        // Added while the whole chain is active, so the log starts with G.OnEnable in each case.
        var recorder = grandchild.AddComponent(new Recorder { Tag = "G" });

        // The parent is switched first. When both are switched off, the second call finds the
        // grandchild already inactive in the hierarchy, so OnDisable is still logged once.
        parent.SetActive(parentActive);
        child.SetActive(childActive);

        Assert.Equal(parentInHierarchy, parent.ActiveInHierarchy);
        Assert.Equal(childInHierarchy, child.ActiveInHierarchy);
        Assert.Equal(childInHierarchy, grandchild.ActiveInHierarchy);
        // The object's own flag is not touched by its parents; only the combined state is.
        Assert.True(grandchild.ActiveSelf);
        Assert.Equal(childInHierarchy, recorder.IsActiveAndEnabled);
        Assert.Equal(childInHierarchy ? "G.OnEnable" : "G.OnEnable G.OnDisable", TakeLog());
    }

    [Fact]
    public void Children_follow_their_root_between_scenes()
    {
        var other = SceneManager.CreateScene("Other");
        var root = new GameObject("Root", scene);
        var child = new GameObject("Child", scene);
        child.Transform.SetParent(root.Transform);

        root.MoveToScene(other);
        Assert.Same(other, root.Scene);
        Assert.Same(other, child.Scene);
        Assert.Contains(root, other.RootObjects);
        Assert.DoesNotContain(root, scene.RootObjects);

        // Parenting under an object of another scene moves the child there too.
        var stranger = new GameObject("Stranger", scene);
        stranger.Transform.SetParent(child.Transform);
        Assert.Same(other, stranger.Scene);
        Assert.DoesNotContain(stranger, scene.RootObjects);

        // A child belongs to the scene of its root, so it cannot be moved on its own; the call
        // throws instead of detaching it.
        Assert.Throws<InvalidOperationException>(() => child.MoveToScene(scene));
        SceneManager.UnloadScene(other);
        // The stranger was created in the first scene, but it dies with the scene it was moved to.
        Assert.False(HalvexObject.Alive(stranger));
        // The new object's own scene is still loaded, so the refusal is about the target.
        var unloaded = Assert.Throws<InvalidOperationException>(() => new GameObject("Late", scene).MoveToScene(other));
        Assert.Contains("is not loaded", unloaded.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_detaches_from_its_own_parent()
    {
        var root = new GameObject("Root", scene);
        var parent = new GameObject("Parent", scene);
        parent.Transform.SetParent(root.Transform);
        var child = new GameObject("Child", scene);
        child.Transform.SetParent(parent.Transform);

        HalvexObject.DestroyImmediate(parent);
        Assert.False(HalvexObject.Alive(child));
        // The transform dies together with its object, so a reference kept to either one can be
        // tested with Alive.
        Assert.False(HalvexObject.Alive(child.Transform));
        Assert.Empty(root.Transform.Children);
        Assert.True(HalvexObject.Alive(root));
        // The destroyed parent must vanish from root's children without turning up in the root
        // list.
        Assert.Equal([root], scene.RootObjects);
    }

    [Fact]
    public void A_behaviour_can_be_switched_before_it_is_added()
    {
        var recorder = new Recorder { Tag = "R", Enabled = false };
        // Without an object to belong to, switching changes the flag but calls nothing, and the
        // behaviour does not count as active.
        recorder.Enabled = true;
        Assert.False(recorder.IsActiveAndEnabled);
        recorder.Enabled = false;
        // Added while disabled, so OnEnable waits until Enabled is set to true on the active
        // object.
        new GameObject("Holder", scene).AddComponent(recorder);
        Assert.Equal(string.Empty, TakeLog());
        recorder.Enabled = true;
        Assert.Equal("R.OnEnable", TakeLog());
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Comparing all sixteen elements checks position, rotation and scale together, whichever way
    /// the rotation itself is stored.
    /// </summary>
    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"element ({r}, {c}): expected {expected[r, c]}, got {actual[r, c]}");
            }
        }
    }
}
