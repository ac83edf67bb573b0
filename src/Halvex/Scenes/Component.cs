using Halvex.Core;

namespace Halvex.Scenes;

/// <summary>A part of a game object. Its identity and liveness follow the engine object rules.</summary>
public abstract class Component : HalvexObject
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>False until the component is added to a game object.</summary>
    internal bool IsAttached => gameObject is not null;

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        Name = owner.Name;
    }

    /// <summary>Called once right after the component was added.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the owner's active-in-hierarchy state changes.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active)
    {
    }

    protected override void OnDestroyed()
    {
        if (gameObject is not null && gameObject.IsAlive)
        {
            gameObject.RemoveComponent(this);
        }

        OnComponentDestroyed();
    }

    /// <summary>Releases what the component owns when it is destroyed.</summary>
    protected virtual void OnComponentDestroyed()
    {
    }
}
