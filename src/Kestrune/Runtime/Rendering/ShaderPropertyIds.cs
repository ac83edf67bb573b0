namespace Kestrune.Runtime.Rendering;

/// <summary>
/// Interns shader property names as small integers, so per-frame code passes ids instead of strings. Ids are
/// stable for the life of the process; the same name always gives the same id.
/// </summary>
public static class ShaderPropertyIds
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> IdsByName = new(64, StringComparer.Ordinal);
    private static readonly List<string> NamesById = new(64);

    /// <summary>The id of a property name; resolve once (static fields), not per frame.</summary>
    public static int Get(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (!IdsByName.TryGetValue(name, out var id))
            {
                id = NamesById.Count;
                NamesById.Add(name);
                IdsByName.Add(name, id);
            }

            return id;
        }
    }

    /// <summary>The name an id was made from.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No property has this id.</exception>
    public static string NameOf(int id)
    {
        lock (Gate)
        {
            if ((uint)id >= (uint)NamesById.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(id), $"No shader property has id {id}.");
            }

            return NamesById[id];
        }
    }
}
