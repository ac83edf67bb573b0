namespace Halvex.Scenes;

/// <summary>
/// Runs the lifecycle of enabled behaviours: Start before the first Update, then Update and LateUpdate
/// every frame, FixedUpdate per fixed step, OnGui per GUI event ordered by GUI depth.
/// </summary>
public static class BehaviourRunner
{
    private static readonly List<Behaviour> Active = new(256);
    private static readonly List<Behaviour> Iteration = new(256);
    private static readonly List<Behaviour> GuiOrder = new(256);

    public static int ActiveCount => Active.Count;

    // The working lists grow with the active one, when a behaviour is enabled, not later in a frame's loop.
    internal static void Register(Behaviour behaviour)
    {
        Active.Add(behaviour);
        Iteration.EnsureCapacity(Active.Capacity);
        GuiOrder.EnsureCapacity(Active.Capacity);
    }

    internal static void Unregister(Behaviour behaviour) => Active.Remove(behaviour);

    /// <summary>Start for behaviours that have not started, then Update for all.</summary>
    public static void Update()
    {
        Snapshot();
        foreach (var b in Iteration)
        {
            if (b.IsActiveAndEnabled && !b.Started)
            {
                b.Started = true;
                b.Start();
            }
        }

        foreach (var b in Iteration)
        {
            if (b.IsActiveAndEnabled && b.Started)
            {
                b.Update();
            }
        }
    }

    public static void LateUpdate()
    {
        Snapshot();
        foreach (var b in Iteration)
        {
            if (b.IsActiveAndEnabled && b.Started)
            {
                b.LateUpdate();
            }
        }
    }

    public static void FixedUpdate()
    {
        Snapshot();
        foreach (var b in Iteration)
        {
            if (b.IsActiveAndEnabled && b.Started)
            {
                b.FixedUpdate();
            }
        }
    }

    /// <summary>One OnGui round, higher GUI depth first, so the lowest depth draws last, on top.</summary>
    public static void OnGui()
    {
        GuiOrder.Clear();
        foreach (var b in Active)
        {
            GuiOrder.Add(b);
        }

        // Stable: equal depths keep registration order.
        for (var i = 1; i < GuiOrder.Count; i++)
        {
            var item = GuiOrder[i];
            var j = i - 1;
            while (j >= 0 && GuiOrder[j].GuiDepth < item.GuiDepth)
            {
                GuiOrder[j + 1] = GuiOrder[j];
                j--;
            }

            GuiOrder[j + 1] = item;
        }

        foreach (var b in GuiOrder)
        {
            if (b.IsActiveAndEnabled)
            {
                b.OnGui();
            }
        }
    }

    private static void Snapshot()
    {
        // Behaviours may enable or destroy others during a callback: iterate over a stable copy.
        Iteration.Clear();
        Iteration.AddRange(Active);
    }
}
