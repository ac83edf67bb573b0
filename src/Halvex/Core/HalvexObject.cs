namespace Halvex.Core;

/// <summary>Flags that keep run-time objects out of the hierarchy view and out of saved files.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    DontSave = 2,
    HideAndDontSave = HideInHierarchy | DontSave,
}

/// <summary>
/// Base of every engine object. Identities are 64-bit, start at 1 and are never reused, so a stale id
/// can never name a newer object. A destroyed object stays referenced but is no longer alive.
/// </summary>
public abstract class HalvexObject
{
    private static long nextId;
    private static readonly List<HalvexObject> PendingDestroy = new(64);

    protected HalvexObject(string? name = null)
    {
        InstanceId = (ulong)Interlocked.Increment(ref nextId);
        this.name = name ?? string.Empty;
    }

    private string name;

    /// <summary>The object's identity, unique for the life of the process.</summary>
    public ulong InstanceId { get; }

    public string Name
    {
        get => name;
        set
        {
            name = value ?? string.Empty;
            OnNameChanged();
        }
    }

    public HideFlags HideFlags { get; set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    internal bool DestroyQueued { get; private set; }

    /// <summary>True for a non-null reference to a live object: the one liveness test every caller uses.</summary>
    public static bool Alive(HalvexObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(HalvexObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.DestroyQueued)
        {
            return;
        }

        obj.DestroyQueued = true;
        PendingDestroy.Add(obj);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(HalvexObject? obj)
    {
        if (obj is null || !obj.IsAlive)
        {
            return;
        }

        obj.IsAlive = false;
        obj.OnDestroyed();
    }

    /// <summary>Runs the deferred destroys; called by the frame loop once per frame.</summary>
    public static void FlushPendingDestroys()
    {
        // Destroying may queue more destroys (children, components): loop until settled.
        for (var i = 0; i < PendingDestroy.Count; i++)
        {
            DestroyImmediate(PendingDestroy[i]);
        }

        PendingDestroy.Clear();
    }

    /// <summary>Lets owners of native objects follow a rename (debug labels).</summary>
    protected virtual void OnNameChanged()
    {
    }

    /// <summary>Releases what the object owns. Called once, when it stops being alive.</summary>
    protected virtual void OnDestroyed()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
