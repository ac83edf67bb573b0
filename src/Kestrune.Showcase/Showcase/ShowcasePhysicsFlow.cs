using System.Numerics;
using Halvex.Core;
using Halvex.Mathematics;
using Halvex.Physics;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Kestrune.Runtime.Discovery;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// A steady stream of falling bodies from a fixed pool: every interval the next body in the pool is lifted
/// back above the spawn centre and dropped again, so the pile keeps changing without creating objects.
/// Successive bodies are spread around a circle by the golden angle, so they do not land on each other.
/// </summary>
public sealed class ShowcasePhysicsFlow : Behaviour
{
    /// <summary>Radians between successive spawn points (the golden angle).</summary>
    public const float GoldenAngle = 2.3999631f;

    /// <summary>Horizontal distance of every spawn point from the spawn centre, in metres.</summary>
    public const float SpawnRadius = 1.65f;

    private Rigidbody?[] bodies = [];
    private Renderer?[] bodyRenderers = [];
    private Collider?[] bodyColliders = [];
    private Vector3 spawnCenter;
    private float spawnInterval = 0.28f;
    private int nextBody;
    private float spawnClock;

    /// <summary>The pooled bodies, dropped in this order. Missing or destroyed bodies are skipped.</summary>
    public Rigidbody?[] Bodies
    {
        get => bodies;
        set
        {
            bodies = value ?? [];
            nextBody = 0;
            FindParts();
        }
    }

    /// <summary>World point the bodies drop from.</summary>
    public Vector3 SpawnCenter
    {
        get => spawnCenter;
        set => spawnCenter = AnimatorArguments.Finite(value, nameof(SpawnCenter));
    }

    /// <summary>Seconds between drops; must be positive. Default 0.28.</summary>
    public float SpawnInterval
    {
        get => spawnInterval;
        set => spawnInterval = AnimatorArguments.Positive(value, nameof(SpawnInterval));
    }

    /// <summary>Pool index of the body that drops next.</summary>
    public int NextBody => nextBody;

    /// <summary>Where body <paramref name="index"/> of the pool appears, relative to the spawn centre.</summary>
    public static Vector3 SpawnOffset(int index) => new(
        SpawnRadius * MathF.Sin(GoldenAngle * index),
        0.35f * (index % 3),
        SpawnRadius * MathF.Cos(GoldenAngle * index));

    /// <summary>The rotation body <paramref name="index"/> is dropped with, so the pile does not look stacked.</summary>
    public static Quaternion SpawnRotation(int index) =>
        EulerAngles.ToQuaternion(new Vector3(37f * index, 71f * index, 13f * index));

    public void Configure(Rigidbody?[] pooledBodies, Vector3 center)
    {
        SpawnCenter = center;
        Bodies = pooledBodies;
    }

    protected override void Start()
    {
        // Everything starts hidden and out of the simulation's way; the first body drops on the first frame.
        for (var i = 0; i < bodies.Length; i++)
        {
            if (!HalvexObject.Alive(bodies[i]))
            {
                continue;
            }

            bodies[i]!.IsKinematic = true;
            SetRenderer(i, false);
            SetCollider(i, false);
        }

        spawnClock = spawnInterval;
    }

    protected override void Update()
    {
        if (bodies.Length == 0)
        {
            return;
        }

        spawnClock += Time.DeltaTime;

        // A loop, not a single test, so a long frame still drops every body that was due; but never more
        // than the whole pool in one frame, so a tiny interval (or one the clock cannot subtract) cannot
        // keep the frame from ending.
        for (var dropped = 0; spawnClock >= spawnInterval && dropped < bodies.Length; dropped++)
        {
            spawnClock -= spawnInterval;
            Respawn(nextBody);
            nextBody = (nextBody + 1) % bodies.Length;
        }

        spawnClock = MathF.Min(spawnClock, spawnInterval);
    }

    private void Respawn(int i)
    {
        var body = bodies[i];
        if (!HalvexObject.Alive(body))
        {
            return;
        }

        // Kinematic and without a collider while it is moved, so nothing in the pile is shoved by the jump.
        body!.IsKinematic = true;
        SetCollider(i, false);
        body.Teleport(spawnCenter + SpawnOffset(i), SpawnRotation(i));
        body.IsKinematic = false;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.WakeUp();
        SetCollider(i, true);
        SetRenderer(i, true);
    }

    private void FindParts()
    {
        bodyRenderers = new Renderer?[bodies.Length];
        bodyColliders = new Collider?[bodies.Length];
        for (var i = 0; i < bodies.Length; i++)
        {
            if (HalvexObject.Alive(bodies[i]))
            {
                var go = bodies[i]!.GameObject;
                bodyRenderers[i] = go.GetComponentInChildren<Renderer>();
                bodyColliders[i] = go.GetComponent<Collider>();
            }
        }
    }

    private void SetRenderer(int i, bool enabled)
    {
        var renderer = bodyRenderers[i];
        if (!HalvexObject.Alive(renderer) || renderer!.Enabled == enabled)
        {
            return;
        }

        renderer.Enabled = enabled;
        if (enabled)
        {
            // A body shown for the first time is a new shadow caster: without this it would fall without
            // a shadow until the next periodic discovery scan, up to a second later.
            ShadowCasterDiscovery.RequestRefresh();
        }
    }

    private void SetCollider(int i, bool enabled)
    {
        if (HalvexObject.Alive(bodyColliders[i]))
        {
            bodyColliders[i]!.Enabled = enabled;
        }
    }
}
