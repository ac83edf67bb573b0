using System.Numerics;
using Halvex.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Halvex.Physics;

/// <summary>
/// A Jitter2 world stepped on a fixed step. Rigid bodies and static colliders join the default world when
/// they are enabled and leave it when disabled or destroyed. Each step first pulls poses from transforms
/// that code moved (and from kinematic move targets), then simulates, then writes the poses of moved
/// dynamic and kinematic bodies back to their transforms. Single-threaded use from the main thread.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Jitter2 is tuned for steps of at most 1/60 s.</summary>
    public const float DefaultFixedDelta = 1f / 60f;

    // Frame deltas rarely add up to whole steps exactly in floating point; a step that is due to within
    // this fraction of its length runs now instead of one frame late.
    private const double StepTolerance = 1e-4;

    private static PhysicsWorld? defaultWorld;

    private readonly World native;
    private readonly List<PhysicsBody> bodies = new(64);
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private float fixedDelta = DefaultFixedDelta;
    private int maxStepsPerFrame = 8;
    private double accumulator;
    private int rayLayerMask;
    private bool disposed;

    public PhysicsWorld(string name = "Physics")
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        native = new World();
        rayFilter = AcceptForRaycast;
    }

    /// <summary>
    /// The world that bodies join when they are enabled. Created on first use; a disposed default is
    /// replaced by a new one. Bodies already simulated stay in the world they joined.
    /// </summary>
    public static PhysicsWorld Default
    {
        get
        {
            if (defaultWorld is null || defaultWorld.disposed)
            {
                defaultWorld = new PhysicsWorld("Default physics world");
            }

            return defaultWorld;
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.ThrowIfDisposed();
            defaultWorld = value;
        }
    }

    public string Name { get; set; }

    public bool IsDisposed => disposed;

    /// <summary>Acceleration applied to dynamic bodies that use gravity, in m/s². Default (0, -9.81, 0).</summary>
    public Vector3 Gravity
    {
        get
        {
            ThrowIfDisposed();
            return JitterConvert.ToNumerics(native.Gravity);
        }

        set
        {
            ThrowIfDisposed();
            JitterConvert.ThrowIfNotFinite(value, nameof(Gravity));
            native.Gravity = JitterConvert.ToJitter(value);
        }
    }

    /// <summary>Length of one step of <see cref="Simulate"/>, in seconds.</summary>
    public float FixedDelta
    {
        get => fixedDelta;
        set
        {
            ThrowIfBadStep(value, nameof(FixedDelta));
            fixedDelta = value;
        }
    }

    /// <summary>
    /// Most steps one <see cref="Simulate"/> call runs; time beyond that is dropped (counted in
    /// <see cref="DroppedSteps"/>) so one slow frame cannot make every later frame slower.
    /// </summary>
    public int MaxStepsPerFrame
    {
        get => maxStepsPerFrame;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            maxStepsPerFrame = value;
        }
    }

    /// <summary>Whether <see cref="Simulate"/> runs the behaviours' FixedUpdate before each step. Default true.</summary>
    public bool InvokeFixedUpdate { get; set; } = true;

    /// <summary>Whether steps use Jitter2's worker threads. Default false: the scenes here are small.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Whether resting bodies may fall asleep on their own. Default true.</summary>
    public bool AllowSleeping
    {
        get
        {
            ThrowIfDisposed();
            return native.AllowDeactivation;
        }

        set
        {
            ThrowIfDisposed();
            native.AllowDeactivation = value;
        }
    }

    /// <summary>Solver substeps per step (1 = none); more make stacks stiffer at a cost.</summary>
    public int SubstepCount
    {
        get
        {
            ThrowIfDisposed();
            return native.SubstepCount;
        }

        set
        {
            ThrowIfDisposed();
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            native.SubstepCount = value;
        }
    }

    /// <summary>Time handed to <see cref="Simulate"/> that has not yet made a whole step, in seconds.</summary>
    public float AccumulatedTime => (float)accumulator;

    /// <summary>Steps run since the world was created.</summary>
    public long StepCount { get; private set; }

    /// <summary>Whole steps skipped because a frame asked for more than <see cref="MaxStepsPerFrame"/>.</summary>
    public long DroppedSteps { get; private set; }

    /// <summary>Simulated bodies: one per enabled rigid body and one per enabled static collider.</summary>
    public int BodyCount => bodies.Count;

    internal World Native => native;

    /// <summary>
    /// Adds a frame's time and runs as many whole fixed steps as it completes (at most
    /// <see cref="MaxStepsPerFrame"/>), each preceded by the behaviours' FixedUpdate when
    /// <see cref="InvokeFixedUpdate"/> is set. Returns the number of steps that ran.
    /// </summary>
    public int Simulate(float frameDelta)
    {
        ThrowIfDisposed();
        if (!float.IsFinite(frameDelta) || frameDelta < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(frameDelta), frameDelta, "A frame delta must be finite and not negative.");
        }

        accumulator += frameDelta;
        var stepLength = fixedDelta;
        double step = stepLength;
        var due = step * (1.0 - StepTolerance);
        var steps = 0;
        while (accumulator >= due)
        {
            if (steps == maxStepsPerFrame)
            {
                var skipped = Math.Floor((accumulator + step * StepTolerance) / step);
                DroppedSteps += (long)skipped;
                accumulator -= skipped * step;
                break;
            }

            if (InvokeFixedUpdate)
            {
                BehaviourRunner.FixedUpdate();
            }

            Step(stepLength);
            accumulator -= step;
            steps++;
        }

        return steps;
    }

    /// <summary>Runs one step of the given length: transforms to bodies, simulate, bodies to transforms.</summary>
    public void Step(float fixedDelta)
    {
        ThrowIfDisposed();
        ThrowIfBadStep(fixedDelta, nameof(fixedDelta));
        SortByDepth();
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].PreStep(fixedDelta);
        }

        native.Step(fixedDelta, MultiThreaded);
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].PostStep();
        }

        StepCount++;
    }

    /// <summary>
    /// Pushes transforms that code moved since the last step into the simulation now, so queries such as
    /// <see cref="Raycast"/> see them before the next step (which does this anyway).
    /// </summary>
    public void SyncTransforms()
    {
        ThrowIfDisposed();
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].SyncIfMoved();
        }
    }

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/> metres whose game object's
    /// layer is in <paramref name="layerMask"/>. The direction need not be normalized. Rays see the poses
    /// of the last step; call <see cref="SyncTransforms"/> first to include transforms moved since.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        ThrowIfDisposed();
        JitterConvert.ThrowIfNotFinite(origin, nameof(origin));
        JitterConvert.ThrowIfNotFinite(direction, nameof(direction));
        if (direction.LengthSquared() < 1e-20f)
        {
            throw new ArgumentException("A ray direction must not be zero.", nameof(direction));
        }

        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A ray length must not be negative.");
        }

        hit = default;
        var dir = Vector3.Normalize(direction);
        rayLayerMask = layerMask;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found;
        if (float.IsPositiveInfinity(maxDistance))
        {
            found = native.DynamicTree.RayCast(JitterConvert.ToJitter(origin), JitterConvert.ToJitter(dir), rayFilter, null, out proxy, out normal, out lambda);
        }
        else
        {
            // Jitter's bound is exclusive; a hit exactly at the range counts, as users expect.
            var bound = MathF.Max(maxDistance * (1f + 1e-6f), maxDistance + 1e-6f);
            found = native.DynamicTree.RayCast(JitterConvert.ToJitter(origin), JitterConvert.ToJitter(dir), bound, rayFilter, null, out proxy, out normal, out lambda);
            found &= lambda <= maxDistance;
        }

        if (!found || proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body || body.FindCollider(shape) is not { } collider)
        {
            return false;
        }

        hit = new RaycastHit(origin + dir * lambda, JitterConvert.ToNumerics(normal), lambda, collider);
        return true;
    }

    /// <summary>
    /// Frees the simulation. Components that were simulated here stay enabled but are no longer simulated
    /// until they are enabled again (they then join the current default world). Safe to call twice.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        for (var i = bodies.Count - 1; i >= 0; i--)
        {
            bodies[i].Detach();
        }

        bodies.Clear();
        native.Dispose();
        if (ReferenceEquals(defaultWorld, this))
        {
            defaultWorld = null;
        }
    }

    public override string ToString() => $"{Name} (PhysicsWorld, {bodies.Count} bodies)";

    internal PhysicsBody AddBody(Transform transform, Rigidbody? owner)
    {
        ThrowIfDisposed();
        var body = new PhysicsBody(this, transform, owner);
        bodies.Add(body);
        return body;
    }

    internal void RemoveBody(PhysicsBody body)
    {
        if (!bodies.Remove(body))
        {
            return;
        }

        body.Detach();
        native.Remove(body.Body);
    }

    private bool AcceptForRaycast(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody body }
        && (rayLayerMask & (1 << body.Transform.GameObject.Layer)) != 0;

    private void SortByDepth()
    {
        // Parents must write back before children, or a child's world pose would be moved again by its
        // parent's write. The order barely changes between steps, so insertion sort is near linear.
        for (var i = 0; i < bodies.Count; i++)
        {
            var depth = 0;
            for (var p = bodies[i].Transform.Parent; p is not null; p = p.Parent)
            {
                depth++;
            }

            bodies[i].Depth = depth;
        }

        for (var i = 1; i < bodies.Count; i++)
        {
            var item = bodies[i];
            var j = i - 1;
            while (j >= 0 && bodies[j].Depth > item.Depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }

            bodies[j + 1] = item;
        }
    }

    private void ThrowIfDisposed()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(PhysicsWorld), $"Physics world '{Name}' was disposed.");
        }
    }

    private static void ThrowIfBadStep(float value, string paramName)
    {
        if (!float.IsFinite(value) || value <= 0f)
        {
            throw new ArgumentOutOfRangeException(paramName, value, "A step length must be finite and positive.");
        }
    }
}
