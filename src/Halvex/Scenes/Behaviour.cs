namespace Halvex.Scenes;

/// <summary>
/// A component with an enabled flag and the per-frame lifecycle: OnEnable, Start before the first Update,
/// Update, LateUpdate, OnGui per GUI event, OnDisable and OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Whether the behaviour wants to run; it runs only while also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            UpdateActivation();
        }
    }

    /// <summary>Enabled and on a game object that is active in the hierarchy (false before it is added to one).</summary>
    public bool IsActiveAndEnabled => enabled && IsAlive && IsAttached && GameObject.ActiveInHierarchy;

    internal bool Started { get; set; }

    internal bool EnableCalled { get; private set; }

    /// <summary>Order of OnGui calls; higher depth draws first, so lower depth ends up on top.</summary>
    public int GuiDepth { get; set; }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnGui()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    internal override void OnHierarchyActiveChanged(bool active) => UpdateActivation();

    internal void UpdateActivation()
    {
        var now = IsActiveAndEnabled;
        if (now && !EnableCalled)
        {
            EnableCalled = true;
            BehaviourRunner.Register(this);
            OnEnable();
        }
        else if (!now && EnableCalled)
        {
            EnableCalled = false;
            BehaviourRunner.Unregister(this);
            OnDisable();
        }
    }

    protected override void OnComponentDestroyed()
    {
        if (EnableCalled)
        {
            EnableCalled = false;
            BehaviourRunner.Unregister(this);
            OnDisable();
        }

        OnDestroy();
    }
}
