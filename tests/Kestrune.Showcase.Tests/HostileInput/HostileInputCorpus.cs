namespace Kestrune.Showcase.Tests.HostileInput;

/// <summary>
/// The hostile-input corpus: every case by name. Each group of cases lives in its own file of this class;
/// a new group is one more method listed in <see cref="Groups"/>.
/// </summary>
public static partial class HostileInputCorpus
{
    private static readonly Lazy<Dictionary<string, HostileCase>> ByName = new(() =>
    {
        var cases = new Dictionary<string, HostileCase>(StringComparer.Ordinal);
        foreach (var group in Groups())
        {
            foreach (var c in group)
            {
                cases.Add(c.Name, c);
            }
        }

        return cases;
    });

    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string>();
        foreach (var name in ByName.Value.Keys)
        {
            names.Add(name);
        }

        return names;
    }

    public static HostileCase Find(string name) => ByName.Value[name];

    private static IEnumerable<IEnumerable<HostileCase>> Groups() =>
    [
        ModelFileCases(),
        StreamCases(),
        CacheFileCases(),
        SceneRunCases(),
        CommandLineCases(),
    ];
}
