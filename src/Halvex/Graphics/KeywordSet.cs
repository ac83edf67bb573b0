/*
 * Holds enabled keyword ids together with a Version that Material.ResolveVariant compares to
 * decide whether its cached variant still fits. Enable, Disable and Set move Version only when
 * membership really changes, so repeated calls keep the cache valid.
 */
namespace Halvex.Graphics;

/// <summary>A set of enabled keyword ids (material-local or global).</summary>
internal sealed class KeywordSet
{
    private readonly HashSet<int> enabled = new();

    public int Version { get; private set; }

    public int Count => enabled.Count;

    public bool Contains(int id) => enabled.Contains(id);

    public void Enable(int id)
    {
        if (enabled.Add(id))
        {
            Version++;
        }
    }

    public void Disable(int id)
    {
        if (enabled.Remove(id))
        {
            Version++;
        }
    }

    public void Set(int id, bool on)
    {
        if (on)
        {
            Enable(id);
        }
        else
        {
            Disable(id);
        }
    }

    public void CopyFrom(KeywordSet other)
    {
        enabled.Clear();
        enabled.UnionWith(other.enabled);
        // Bumped even when both sets were equal, which costs one extra variant lookup.
        Version++;
    }

    public HashSet<int>.Enumerator GetEnumerator() => enabled.GetEnumerator();
}
