using System.Numerics;
using Halvex.Scenes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Halvex.Physics;

/// <summary>
/// Puts its game object under physics. Dynamic bodies are moved by the simulation and write their world
/// position and rotation back to the transform after each step; kinematic bodies follow their transform,
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/> or a velocity set by code, and push dynamic bodies
/// without being pushed. The colliders on the same game object give the body its shape. The body joins
/// <see cref="PhysicsWorld.Default"/> while the component is enabled and active in the hierarchy; disabled,
/// it leaves the simulation together with its colliders. Values set while not simulated are kept and
/// applied on joining.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private static readonly List<Collider> ColliderScratch = new(4);
    private static readonly List<Rigidbody> RigidbodyScratch = new(2);

    private PhysicsBody? body;
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private float drag;
    private float angularDrag = 0.05f;
    private float friction = 0.2f;
    private float restitution;
    private Vector3 velocity;
    private Vector3 angularVelocityDegrees;
    private float dampingStep = -1f;
    private bool wakePending;
    private bool hasTargetPosition;
    private bool hasTargetRotation;
    private Vector3 targetPosition;
    private Quaternion targetRotation = Quaternion.Identity;
    private bool moveDriven;
    private JVector savedVelocity;
    private JVector savedAngularVelocity;

    /// <summary>True while the body is in a physics world.</summary>
    public bool IsSimulated => body is not null;

    /// <summary>The world the body is simulated in, or null.</summary>
    public PhysicsWorld? World => body?.World;

    /// <summary>Mass in kilograms; the colliders' shapes give the inertia at this mass. Default 1.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "Mass must be finite and positive.");
            }

            mass = value;
            body?.UpdateMass();
        }
    }

    /// <summary>
    /// A kinematic body is moved by code only. Switching to kinematic stops the body (velocities become
    /// zero), so it stays where it is until code moves it; switching to dynamic keeps the velocities.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            ClearMoveTargets();
            if (body is null)
            {
                if (value)
                {
                    velocity = Vector3.Zero;
                    angularVelocityDegrees = Vector3.Zero;
                }

                return;
            }

            body.Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                body.Body.Velocity = JVector.Zero;
                body.Body.AngularVelocity = JVector.Zero;
            }

            dampingStep = -1f;
            WakeUp();
        }
    }

    /// <summary>Whether world gravity accelerates the body (dynamic bodies only). Default true.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body is not null)
            {
                body.Body.AffectedByGravity = value;
                WakeUp();
            }
        }
    }

    /// <summary>
    /// Linear drag in 1/s: without other forces speed falls as exp(-drag × t), whatever the step length.
    /// Default 0.
    /// </summary>
    public float Drag
    {
        get => drag;
        set
        {
            ThrowIfBadDrag(value, nameof(Drag));
            drag = value;
            dampingStep = -1f;
        }
    }

    /// <summary>Angular drag in 1/s, like <see cref="Drag"/>. Default 0.05.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            ThrowIfBadDrag(value, nameof(AngularDrag));
            angularDrag = value;
            dampingStep = -1f;
        }
    }

    /// <summary>Coulomb friction coefficient of the body's contacts. Default 0.2.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Friction), value, "Friction must be finite and not negative.");
            }

            friction = value;
            if (body is not null)
            {
                body.Body.Friction = value;
            }
        }
    }

    /// <summary>Bounciness of the body's contacts, 0 (none, the default) to 1 (elastic).</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(Restitution), value, "Restitution must be between 0 and 1.");
            }

            restitution = value;
            if (body is not null)
            {
                body.Body.Restitution = value;
            }
        }
    }

    /// <summary>World-space linear velocity in m/s. Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => body is null ? velocity : JitterConvert.ToNumerics(body.Body.Velocity);
        set
        {
            JitterConvert.ThrowIfNotFinite(value, nameof(Velocity));
            if (body is null)
            {
                velocity = value;
                return;
            }

            body.Body.Velocity = JitterConvert.ToJitter(value);
            WakeUp();
        }
    }

    /// <summary>
    /// World-space angular velocity in degrees per second: the direction is the axis, the length the
    /// rate (a positive rate about +Y turns +Z toward +X). Setting it wakes the body.
    /// </summary>
    public Vector3 AngularVelocity
    {
        get => body is null ? angularVelocityDegrees : JitterConvert.ToNumerics(body.Body.AngularVelocity) * JitterConvert.RadiansToDegrees;
        set
        {
            JitterConvert.ThrowIfNotFinite(value, nameof(AngularVelocity));
            if (body is null)
            {
                angularVelocityDegrees = value;
                return;
            }

            body.Body.AngularVelocity = JitterConvert.ToJitter(value * JitterConvert.DegreesToRadians);
            WakeUp();
        }
    }

    /// <summary>The simulated world position; the transform's while not simulated.</summary>
    public Vector3 Position => body is null ? Transform.Position : JitterConvert.ToNumerics(body.Body.Position);

    /// <summary>The simulated world rotation; the transform's while not simulated.</summary>
    public Quaternion Rotation => body is null ? Transform.Rotation : JitterConvert.ToNumerics(body.Body.Orientation);

    /// <summary>
    /// True while the simulation has put the body to rest: it neither moves nor costs solver time until
    /// something wakes it. A body woken since the last step counts as awake. False while not simulated.
    /// </summary>
    public bool IsSleeping => body is not null && !wakePending && !body.Body.IsActive;

    internal PhysicsBody? Body => body;

    /// <summary>
    /// Puts the body to sleep now and stops it. Bodies in contact with it that are not static sleep with
    /// it, since resting contacts are solved together. Does nothing while not simulated.
    /// </summary>
    public void Sleep()
    {
        if (body?.Body.Island is not { } island)
        {
            return;
        }

        ClearMoveTargets();
        wakePending = false;
        body.World.Native.ForceSleepIsland(island);
    }

    /// <summary>Wakes the body; the simulation moves it again from the next step.</summary>
    public void WakeUp()
    {
        if (body is null)
        {
            return;
        }

        body.Body.SetActivationState(true);
        wakePending = true;
    }

    /// <summary>
    /// Moves a kinematic body to a world position over the next step, with the velocity that takes it
    /// there, so dynamic bodies in the way are pushed rather than overlapped. Not simulated: sets the
    /// transform's position.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        JitterConvert.ThrowIfNotFinite(position, nameof(position));
        ThrowIfNotKinematic(nameof(MovePosition));
        if (body is null)
        {
            Transform.Position = position;
            return;
        }

        targetPosition = position;
        hasTargetPosition = true;
        WakeUp();
    }

    /// <summary>Turns a kinematic body to a world rotation over the next step, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        var valid = JitterConvert.ValidRotation(rotation, nameof(rotation));
        ThrowIfNotKinematic(nameof(MoveRotation));
        if (body is null)
        {
            Transform.Rotation = valid;
            return;
        }

        targetRotation = valid;
        hasTargetRotation = true;
        WakeUp();
    }

    /// <summary>
    /// Places the body and its transform at a world pose at once, with zero linear and angular velocity,
    /// and wakes it. (Moving the transform also teleports the body, but keeps its velocities.)
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        JitterConvert.ThrowIfNotFinite(position, nameof(position));
        var valid = JitterConvert.ValidRotation(rotation, nameof(rotation));
        ClearMoveTargets();
        Transform.SetPositionAndRotation(position, valid);
        if (body is null)
        {
            velocity = Vector3.Zero;
            angularVelocityDegrees = Vector3.Zero;
            return;
        }

        body.SyncFromTransform();
        body.Body.Velocity = JitterConvert.ToJitter(Vector3.Zero);
        body.Body.AngularVelocity = JitterConvert.ToJitter(Vector3.Zero);
        WakeUp();
    }

    protected internal override void OnAttached()
    {
        RigidbodyScratch.Clear();
        GameObject.GetComponents(RigidbodyScratch);
        var count = RigidbodyScratch.Count;
        RigidbodyScratch.Clear();
        if (count > 1)
        {
            // One body per object: two would each carry the same colliders and fight over the transform.
            DestroyImmediate(this);
            throw new InvalidOperationException($"Game object '{GameObject.Name}' already has a Rigidbody.");
        }
    }

    protected internal override void OnEnable()
    {
        var created = PhysicsWorld.Default.AddBody(Transform, this);
        body = created;
        var native = created.Body;
        native.AffectedByGravity = useGravity;
        native.Friction = friction;
        native.Restitution = restitution;
        native.Velocity = JitterConvert.ToJitter(velocity);
        native.AngularVelocity = JitterConvert.ToJitter(angularVelocityDegrees * JitterConvert.DegreesToRadians);
        dampingStep = -1f;
        wakePending = false;
        created.UpdateMass();
        RefreshColliders();
    }

    protected internal override void OnDisable()
    {
        body?.World.RemoveBody(body);
    }

    protected internal override void OnDestroy()
    {
        // Without a rigid body the object's colliders become static; skip that when the whole object goes.
        if (GameObject.IsAlive)
        {
            RefreshColliders();
        }
    }

    /// <summary>Called by the world when the body leaves it: keep what the body knew.</summary>
    internal void BodyLost(PhysicsBody lost)
    {
        if (!ReferenceEquals(body, lost))
        {
            return;
        }

        velocity = JitterConvert.ToNumerics(lost.Body.Velocity);
        angularVelocityDegrees = JitterConvert.ToNumerics(lost.Body.AngularVelocity) * JitterConvert.RadiansToDegrees;
        body = null;
        wakePending = false;
        moveDriven = false;
        ClearMoveTargets();
    }

    internal void PreStep(float dt)
    {
        var native = body!.Body;
        if (dampingStep != dt)
        {
            // Jitter damps by a fraction per step; this fraction gives exp(-drag t) at any step length.
            native.Damping = (DampingPerStep(drag, dt), DampingPerStep(angularDrag, dt));
            dampingStep = dt;
        }

        if (!isKinematic || !(hasTargetPosition || hasTargetRotation))
        {
            return;
        }

        savedVelocity = native.Velocity;
        savedAngularVelocity = native.AngularVelocity;
        moveDriven = true;
        if (hasTargetPosition)
        {
            var current = JitterConvert.ToNumerics(native.Position);
            native.Velocity = JitterConvert.ToJitter((targetPosition - current) / dt);
        }

        if (hasTargetRotation)
        {
            native.AngularVelocity = JitterConvert.ToJitter(AngularVelocityBetween(JitterConvert.ToNumerics(native.Orientation), targetRotation, dt));
        }

        ClearMoveTargets();
    }

    internal void PostStep()
    {
        wakePending = false;
        if (moveDriven)
        {
            // A move lasts one step; afterwards the body keeps the velocity code gave it.
            moveDriven = false;
            body!.Body.Velocity = savedVelocity;
            body.Body.AngularVelocity = savedAngularVelocity;
        }
    }

    internal static float DampingPerStep(float dragPerSecond, float dt) =>
        dragPerSecond <= 0f ? 0f : Math.Clamp(1f - MathF.Exp(-dragPerSecond * dt), 0f, 1f);

    /// <summary>The world angular velocity (rad/s) that turns <paramref name="from"/> into <paramref name="to"/> in dt.</summary>
    internal static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        // Orientation integrates as dq/dt = ½ ω q, so the world-space delta is to × from⁻¹.
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        var sinHalf = axis.Length();
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }

        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis / sinHalf * (angle / dt);
    }

    private void RefreshColliders()
    {
        ColliderScratch.Clear();
        GameObject.GetComponents(ColliderScratch);
        foreach (var c in ColliderScratch)
        {
            c.Refresh();
        }

        ColliderScratch.Clear();
    }

    private void ClearMoveTargets()
    {
        hasTargetPosition = false;
        hasTargetRotation = false;
    }

    private void ThrowIfNotKinematic(string operation)
    {
        if (!isKinematic)
        {
            throw new InvalidOperationException($"{operation} needs a kinematic body ('{Name}' is dynamic); use Teleport or Velocity for dynamic bodies.");
        }
    }

    private static void ThrowIfBadDrag(float value, string paramName)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(paramName, value, "Drag must be finite and not negative.");
        }
    }
}
