using System.Numerics;
using Halvex.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Halvex.Physics;

/// <summary>
/// One simulated body: a Jitter2 body, the transform it mirrors and the colliders whose shapes it carries.
/// A rigid body component owns one; so does a collider on an object without a rigid body (a static body).
/// </summary>
internal sealed class PhysicsBody
{
    private readonly List<Collider> colliders = new(2);
    private int transformVersion;
    private Vector3 shapeScale = Vector3.One;
    private Vector3 syncedPosition;
    private Quaternion syncedRotation = Quaternion.Identity;

    internal PhysicsBody(PhysicsWorld world, Transform transform, Rigidbody? owner)
    {
        World = world;
        Transform = transform;
        Owner = owner;
        Body = world.Native.CreateRigidBody();
        Body.Tag = this;
        Body.MotionType = owner is null ? MotionType.Static : owner.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        shapeScale = transform.LossyScale;
        SyncFromTransform();
    }

    internal PhysicsWorld World { get; }

    internal RigidBody Body { get; }

    internal Transform Transform { get; }

    /// <summary>The rigid body component, or null for a static collider's body.</summary>
    internal Rigidbody? Owner { get; }

    /// <summary>Hierarchy depth, refreshed before each step so parents write back before their children.</summary>
    internal int Depth { get; set; }

    internal int ColliderCount => colliders.Count;

    internal void AddCollider(Collider collider)
    {
        var shape = collider.BuildShape(shapeScale);
        Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        colliders.Add(collider);
        collider.SetAttachment(this, shape);
        UpdateMass();
    }

    internal void RemoveCollider(Collider collider)
    {
        var index = colliders.IndexOf(collider);
        if (index < 0)
        {
            return;
        }

        colliders.RemoveAt(index);
        if (collider.Shape is { } shape)
        {
            Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }

        collider.ClearAttachment();
        UpdateMass();
    }

    /// <summary>Replaces one collider's shape after its size, centre or the transform's scale changed.</summary>
    internal void RebuildCollider(Collider collider)
    {
        if (collider.Shape is { } old)
        {
            Body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        }

        var shape = collider.BuildShape(shapeScale);
        Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        collider.SetAttachment(this, shape);
        UpdateMass();
    }

    internal Collider? FindCollider(RigidBodyShape shape)
    {
        foreach (var c in colliders)
        {
            if (ReferenceEquals(c.Shape, shape))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Mass only matters for rigid bodies; static bodies keep Jitter's default.</summary>
    internal void UpdateMass()
    {
        if (Owner is not null)
        {
            Body.SetMassInertia(Owner.Mass);
        }
    }

    /// <summary>Moves the simulated body to the transform's world pose (a teleport; velocities stay).</summary>
    internal void SyncFromTransform()
    {
        var scale = Transform.LossyScale;
        if (!ScaleMatches(scale, shapeScale))
        {
            shapeScale = scale;
            for (var i = 0; i < colliders.Count; i++)
            {
                RebuildCollider(colliders[i]);
            }
        }

        Body.Position = JitterConvert.ToJitter(Transform.Position);
        Body.Orientation = JitterConvert.ToJitter(Transform.Rotation);
        syncedPosition = JitterConvert.ToNumerics(Body.Position);
        syncedRotation = JitterConvert.ToNumerics(Body.Orientation);
        transformVersion = Transform.Version;
    }

    /// <summary>Code moved the transform (or a parent) since the last step: the transform wins.</summary>
    internal void SyncIfMoved()
    {
        if (Transform.Version != transformVersion)
        {
            SyncFromTransform();
        }
    }

    internal void PreStep(float dt)
    {
        SyncIfMoved();
        Owner?.PreStep(dt);
    }

    internal void PostStep()
    {
        if (Owner is null)
        {
            return;
        }

        var position = JitterConvert.ToNumerics(Body.Position);
        var rotation = JitterConvert.ToNumerics(Body.Orientation);
        var moved = position != syncedPosition || rotation != syncedRotation;

        // Only an ancestor's write-back in this pass can have moved the transform since the pre-step. A
        // dynamic body lives in world space and keeps its simulated pose; a kinematic one follows its
        // hierarchy and takes the new pose at the next step.
        var draggedByParent = Transform.Version != transformVersion && !Owner.IsKinematic;
        if (moved || draggedByParent)
        {
            // World pose only: scale is not simulated, and the transform keeps its own.
            Transform.SetPositionAndRotation(position, rotation);
            syncedPosition = position;
            syncedRotation = rotation;
            transformVersion = Transform.Version;
        }

        Owner.PostStep();
    }

    /// <summary>Cuts the links to the components; the native body is removed (or disposed) by the world.</summary>
    internal void Detach()
    {
        for (var i = colliders.Count - 1; i >= 0; i--)
        {
            colliders[i].ClearAttachment();
        }

        colliders.Clear();
        Owner?.BodyLost(this);
    }

    private static bool ScaleMatches(Vector3 a, Vector3 b)
    {
        var d = Vector3.Abs(a - b);
        var tolerance = 1e-5f * MathF.Max(1f, MathF.Max(MathF.Abs(b.X), MathF.Max(MathF.Abs(b.Y), MathF.Abs(b.Z))));
        return d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance;
    }
}
