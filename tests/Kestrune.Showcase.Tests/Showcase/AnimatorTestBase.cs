/*
 * Gives the animator tests a small world they can step by hand. The clock, render settings,
 * default physics world and scene manager are static, so the constructor prepares them and Dispose
 * clears them for the next test. Create builds objects in the test's scene, Frame moves time on
 * and runs the behaviours once, and the assert helpers compare the outcome within a tolerance.
 */
using System.Numerics;
using Halvex.Mathematics;
using Halvex.Physics;
using Halvex.Runtime;
using Halvex.Scenes;

namespace Kestrune.Showcase.Tests.Showcase;

/// <summary>A fresh clock, scene, physics world and render settings per test, all torn down afterwards.</summary>
[Collection(ShowcaseCollection.Name)]
public abstract class AnimatorTestBase : IDisposable
{
    protected AnimatorTestBase()
    {
        Time.Reset();
        RenderSettings.Reset();
        World = new PhysicsWorld(GetType().Name);
        PhysicsWorld.Default = World;
        Scene = SceneManager.CreateScene(GetType().Name);
    }

    protected Scene Scene { get; }

    protected PhysicsWorld World { get; }

    public virtual void Dispose()
    {
        // Scenes go first, so that their components are torn down while the physics world still
        // exists.
        SceneManager.UnloadAll();
        World.Dispose();
        Time.Reset();
        RenderSettings.Reset();
        GC.SuppressFinalize(this);
    }

    protected GameObject Create(string name, Vector3 position = default, Transform? parent = null)
    {
        var go = new GameObject(name, Scene);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        // The position is local: an offset from the parent if there is one, otherwise a position
        // in the world.
        go.Transform.LocalPosition = position;
        return go;
    }

    /// <summary>One frame of the loop's behaviour stages with a frame step of <paramref name="dt"/> seconds.</summary>
    protected static void Frame(float dt)
    {
        Time.CaptureDeltaTime = dt;
        // Time moves before the behaviours run, so both stages of a frame see the new time.
        Time.Advance(dt);
        BehaviourRunner.Update();
        BehaviourRunner.LateUpdate();
    }

    protected static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        var d = Vector3.Distance(expected, actual);
        Assert.True(d <= tolerance, $"Expected {expected}, got {actual} (off by {d}).");
    }

    protected static void AssertClose(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"Expected {expected}, got {actual}.");

    /// <summary>Same rotation (q and −q are the same rotation).</summary>
    protected static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-5f)
    {
        // The absolute value makes a dot product of -1 count like 1. The dot product is the cosine
        // of half the angle between the rotations, so the default tolerance of 1e-5 allows about
        // half a degree.
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot >= 1f - tolerance, $"Expected {EulerAngles.FromQuaternion(expected)}, got {EulerAngles.FromQuaternion(actual)}.");
    }
}
