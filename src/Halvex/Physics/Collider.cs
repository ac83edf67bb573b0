using System.Numerics;
using Halvex.Diagnostics;
using Halvex.Scenes;
using Jitter2.Collision.Shapes;

namespace Halvex.Physics;

/// <summary>
/// A collision shape in the game object's local space, scaled by the transform's world scale. With a
/// rigid body on the same game object the shape is part of that body; without one the collider is a
/// static body of its own that follows its transform when code moves it. A collider below a rigid body
/// in the hierarchy without its own rigid body is not simulated (a warning says so): as a static body
/// that moves with a dynamic parent it would fight the parent.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Smallest shape dimension in metres; zero scale would make a degenerate shape.</summary>
    internal const float MinimumDimension = 1e-4f;

    private Vector3 center;
    private PhysicsBody? body;
    private RigidBodyShape? builtShape;
    private Vector3 builtScale;
    private bool ownsBody;
    private bool warnedNested;

    private protected Collider()
    {
    }

    /// <summary>The shape's centre in the game object's local space (scaled with the object). Default zero.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            JitterConvert.ThrowIfNotFinite(value, nameof(Center));
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>True while the collider's shape is in a physics world.</summary>
    public bool IsSimulated => body is not null;

    /// <summary>True while the collider is simulated as a static body of its own.</summary>
    public bool IsStatic => body is not null && ownsBody;

    /// <summary>The rigid body whose body carries this collider, or null (static or not simulated).</summary>
    public Rigidbody? AttachedRigidbody => body?.Owner;

    /// <summary>The world the collider is simulated in, or null.</summary>
    public PhysicsWorld? World => body?.World;

    internal RigidBodyShape? Shape { get; private set; }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable() => Refresh();

    /// <summary>
    /// The Jitter shape for the given world scale, offset by the centre. The last shape built is kept and
    /// handed out again while the collider's size, centre and scale are unchanged and it sits in no body:
    /// a collider switched off and on (a pooled body's respawn) then joins again without allocating.
    /// </summary>
    internal RigidBodyShape BuildShape(Vector3 lossyScale)
    {
        if (builtShape is { RigidBody: null } && builtScale == lossyScale)
        {
            return builtShape;
        }

        var core = CreateShape(Vector3.Abs(lossyScale));
        var offset = ScaledOffset(lossyScale);
        builtShape = offset == Vector3.Zero ? core : new TransformedShape(core, JitterConvert.ToJitter(offset));
        builtScale = lossyScale;
        return builtShape;
    }

    /// <summary>The unit shape at this absolute world scale, centred on the origin.</summary>
    private protected abstract RigidBodyShape CreateShape(Vector3 absoluteScale);

    /// <summary>Where the shape's centre sits relative to the body origin, before rotation.</summary>
    private protected virtual Vector3 ScaledOffset(Vector3 lossyScale) => center * lossyScale;

    private protected static float Dimension(float value) => MathF.Max(value, MinimumDimension);

    /// <summary>Size or centre changed: the kept shape is stale, and a simulated collider swaps in a new one.</summary>
    private protected void ShapeChanged()
    {
        builtShape = null;
        body?.RebuildCollider(this);
    }

    /// <summary>Puts the shape where the collider's state says it belongs: a rigid body, its own static body, or nowhere.</summary>
    internal void Refresh()
    {
        PhysicsBody? wanted = null;
        var wantStatic = false;
        if (IsActiveAndEnabled)
        {
            var rigidbody = GameObject.GetComponent<Rigidbody>();
            if (rigidbody is not null)
            {
                // Null while the rigid body is disabled: then the collider is out of the simulation too.
                wanted = rigidbody.Body;
            }
            else if (HasRigidbodyAbove())
            {
                if (!warnedNested)
                {
                    warnedNested = true;
                    Log.Warning($"Collider on '{GameObject.Name}' is not simulated: colliders join only a Rigidbody on their own game object.", this);
                }
            }
            else
            {
                wantStatic = true;
            }
        }

        if (wantStatic)
        {
            if (ownsBody)
            {
                return;
            }

            Detach();
            var own = PhysicsWorld.Default.AddBody(Transform, null);
            ownsBody = true;
            own.AddCollider(this);
            return;
        }

        if (!ownsBody && ReferenceEquals(wanted, body))
        {
            return;
        }

        Detach();
        wanted?.AddCollider(this);
    }

    internal void SetAttachment(PhysicsBody owner, RigidBodyShape shape)
    {
        body = owner;
        Shape = shape;
    }

    internal void ClearAttachment()
    {
        body = null;
        Shape = null;
        ownsBody = false;
    }

    private void Detach()
    {
        if (body is null)
        {
            ownsBody = false;
            return;
        }

        var current = body;
        if (ownsBody)
        {
            current.World.RemoveBody(current);
        }
        else
        {
            current.RemoveCollider(this);
        }

        ClearAttachment();
    }

    private bool HasRigidbodyAbove()
    {
        for (var p = Transform.Parent; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Rigidbody>() is not null)
            {
                return true;
            }
        }

        return false;
    }
}
