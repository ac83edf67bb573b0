namespace Halvex.Graphics;

/// <summary>
/// Interns names as small ints, so per-draw lookups hash an int instead of a string. Ids are never
/// reused; the table only grows (property and keyword names are a small, fixed vocabulary).
/// </summary>
internal sealed class NameIds
{
    private readonly Dictionary<string, int> ids = new(256, StringComparer.Ordinal);
    private readonly List<string> names = new(256);
    private readonly Lock gate = new();

    public static NameIds Properties { get; } = new();

    public static NameIds Keywords { get; } = new();

    public int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            if (!ids.TryGetValue(name, out var id))
            {
                id = names.Count;
                names.Add(name);
                ids.Add(name, id);
            }

            return id;
        }
    }

    public string ToName(int id)
    {
        lock (gate)
        {
            return (uint)id < (uint)names.Count ? names[id] : $"#{id}";
        }
    }
}
