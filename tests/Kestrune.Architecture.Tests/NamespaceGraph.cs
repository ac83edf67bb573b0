using System.Reflection;
using Assembly = System.Reflection.Assembly;
using ArchUnitNET.Loader;

namespace Kestrune.Architecture.Tests;

/// <summary>Namespace-to-namespace dependencies of the project's own assemblies, read from their compiled types
/// (signatures, bodies, attributes), with one example type dependency kept per edge for the failure message.</summary>
public sealed class NamespaceGraph
{
    /// <summary>The engine, the pipeline, the shadow system and the app, lowest first.</summary>
    public static readonly Assembly[] ProductAssemblies =
    [
        typeof(Halvex.Core.HalvexObject).Assembly,
        typeof(Quor.Rendering.QuorPipeline).Assembly,
        typeof(Kestrune.StencilShadowRendererFeature).Assembly,
        typeof(Kestrune.Showcase.Program).Assembly,
    ];

    static readonly Lazy<NamespaceGraph> s_product = new(() => Load(ProductAssemblies));

    public static NamespaceGraph Product => s_product.Value;

    readonly Dictionary<string, Dictionary<string, string>> _edges = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Namespaces => _edges.Keys;

    public static NamespaceGraph Load(params Assembly[] assemblies)
    {
        var architecture = new ArchLoader().LoadAssemblies(assemblies).Build();
        var names = new HashSet<string>(assemblies.Select(a => a.GetName().Name!), StringComparer.Ordinal);
        var graph = new NamespaceGraph();
        foreach (var type in architecture.Types)
        {
            if (!names.Contains(type.Assembly.Name.Split(',')[0])) continue;
            string from = type.Namespace.FullName;
            if (!graph._edges.TryGetValue(from, out var targets)) graph._edges[from] = targets = new(StringComparer.Ordinal);
            foreach (var dependency in type.Dependencies)
            {
                var target = dependency.Target;
                // A method's type parameter is named after the method that declares it, which the loader does not
                // always resolve to the right method; it is no dependency on another namespace anyway.
                if (target is ArchUnitNET.Domain.GenericParameter) continue;
                if (target.Assembly is null || target.Namespace is null || !names.Contains(target.Assembly.Name.Split(',')[0])) continue;
                string to = target.Namespace.FullName;
                if (to == from || to.Length == 0) continue;
                targets.TryAdd(to, $"{type.FullName} -> {target.FullName}");
            }
        }
        return graph;
    }

    public IEnumerable<(string From, string To, string Example)> Edges()
    {
        foreach (var (from, targets) in _edges)
            foreach (var (to, example) in targets)
                yield return (from, to, example);
    }

    /// <summary>Strongly connected groups of two or more namespaces (Tarjan), each sorted.</summary>
    public List<List<string>> Cycles()
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<List<string>>();
        int next = 0;

        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            if (_edges.TryGetValue(v, out var targets))
            {
                foreach (var w in targets.Keys)
                {
                    if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                    else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
                }
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            if (group.Count > 1) { group.Sort(StringComparer.Ordinal); result.Add(group); }
        }

        foreach (var v in _edges.Keys.ToList()) if (!index.ContainsKey(v)) Visit(v);
        return result;
    }

    /// <summary>The edges that stay inside one group: what has to be cut to break it.</summary>
    public IEnumerable<string> DescribeCycle(IReadOnlyCollection<string> group)
    {
        var members = new HashSet<string>(group, StringComparer.Ordinal);
        foreach (var (from, to, example) in Edges())
            if (members.Contains(from) && members.Contains(to))
                yield return $"{from} -> {to} ({example})";
    }
}
