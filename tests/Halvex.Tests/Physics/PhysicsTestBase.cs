/*
 * Gives physics tests a world of their own, helpers that build bodies in it, a fixed-step runner
 * and tolerance-based assertions. The constructor makes the new world the default before it
 * creates the scene, because a component added to an object joins whatever world is the default
 * then. Tests place objects with the helpers, call Run to advance the simulation, and then compare
 * poses. The default world is static state, so tests deriving from this class must stay in the
 * non-parallel collection.
 */
using System.Numerics;
using Halvex.Mathematics;
using Halvex.Physics;
using Halvex.Scenes;

namespace Halvex.Tests.Physics;

/// <summary>
/// Physics tests share the static scene graph and the default world, so they run alone, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsCollection
{
    public const string Name = "Physics";
}

/// <summary>A fresh default world and scene per test, both torn down afterwards.</summary>
[Collection(PhysicsCollection.Name)]
public abstract class PhysicsTestBase : IDisposable
{
    protected const float Dt = 1f / 60f;

    protected PhysicsTestBase()
    {
        World = new PhysicsWorld("test world");
        PhysicsWorld.Default = World;
        Scene = SceneManager.CreateScene(GetType().Name);
    }

    protected PhysicsWorld World { get; }

    protected Scene Scene { get; }

    /// <summary>
    /// The scene goes first, while the world is normally still alive. A test may already have
    /// disposed the world itself, so this relies on a second World.Dispose being harmless.
    /// </summary>
    public virtual void Dispose()
    {
        SceneManager.UnloadScene(Scene);
        World.Dispose();
        GC.SuppressFinalize(this);
    }

    protected GameObject Create(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name, Scene);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        // Set after parenting because this is a world position: the object ends up here whatever
        // the parent's pose.
        go.Transform.Position = position;
        return go;
    }

    /// <summary>A static 40 x 1 x 40 box whose top face is at <paramref name="top"/>.</summary>
    protected BoxCollider Ground(float top = 0f)
    {
        // The box is 1 high, so its centre lies half a unit below the top: top = 2 puts it at y =
        // 1.5.
        var box = Create("ground", new Vector3(0f, top - 0.5f, 0f)).AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        return box;
    }

    protected Rigidbody Ball(Vector3 position, float radius = 0.5f, string name = "ball")
    {
        var go = Create(name, position);
        var body = go.AddComponent<Rigidbody>();
        go.AddComponent<SphereCollider>().Radius = radius;
        return body;
    }

    protected Rigidbody Cube(Vector3 position, Vector3 size, string name = "cube")
    {
        var go = Create(name, position);
        var body = go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>().Size = size;
        return body;
    }

    protected void Run(float seconds, float dt = Dt)
    {
        // Rounding keeps float error from dropping a step that truncation would lose: 0.1 s at
        // 1/60 gives 6 steps. Less than half a step runs none.
        var steps = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < steps; i++)
        {
            World.Step(dt);
        }
    }

    protected static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        var d = Vector3.Distance(expected, actual);
        Assert.True(d <= tolerance, $"Expected {expected}, got {actual} (off by {d}, tolerance {tolerance}).");
    }

    /// <summary>Same rotation (q and -q are the same rotation).</summary>
    protected static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // The dot product is the cosine of half the angle between the two, so the default
        // tolerance of 1e-4 allows about 1.6 degrees.
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot >= 1f - tolerance, $"Expected rotation {expected} ({EulerAngles.FromQuaternion(expected)}), got {actual} ({EulerAngles.FromQuaternion(actual)}).");
    }
}
