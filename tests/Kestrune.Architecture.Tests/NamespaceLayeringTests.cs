/*
 * Checks the direction of dependencies between the product's namespaces and assemblies. Most tests
 * query the shared NamespaceGraph.Product and turn offending edges into the failure message, with
 * Layering supplying the allowed order. The string test reads an assembly's metadata instead, and
 * the last test runs the cycle search on this test assembly, where a known loop exists.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Kestrune.Architecture.Tests;

/// <summary>
/// A reader following one frame should only ever step down: no namespace of the engine, the pipeline or the
/// shadow system may reach, directly or around a loop, a namespace that depends on it.
/// </summary>
public sealed class NamespaceLayeringTests
{
    [Theory]
    [InlineData("Halvex")]
    [InlineData("Quor")]
    [InlineData("Kestrune")]
    public void Namespaces_form_no_cycle(string assembly)
    {
        var graph = NamespaceGraph.Product;
        // Only loops wholly inside the named assembly count here. One that spans product
        // assemblies needs an edge up the stack, which Lower_assemblies_reference_no_higher_one
        // reports.
        var found = graph.Cycles()
            .Where(c => c.All(n => InAssembly(n, assembly)))
            .Select(c => $"{string.Join(" <-> ", c)}:\n    {string.Join("\n    ", graph.DescribeCycle(c))}")
            .ToList();
        Assert.True(found.Count == 0, "Namespace cycles:\n" + string.Join("\n", found));
    }

    [Fact]
    public void Every_reference_points_to_the_same_or_a_lower_layer()
    {
        var layer = Layering.Index();
        var graph = NamespaceGraph.Product;
        var unplaced = graph.Namespaces.Where(n => IsLayered(n) && !layer.ContainsKey(n)).OrderBy(n => n, StringComparer.Ordinal).ToList();
        // Has to come before the next query, whose dictionary lookup throws for a namespace
        // without a layer.
        Assert.True(unplaced.Count == 0, "Place these namespaces in Layering: " + string.Join(", ", unplaced));

        // Layer indices restart at 0 for each assembly, so only edges within one assembly can be
        // compared. Halvex.Graphics is 3 and Halvex.Meshes is 4: Graphics -> Meshes is reported,
        // Meshes -> Graphics passes.
        var upward = graph.Edges()
            .Where(e => IsLayered(e.From) && IsLayered(e.To) && SameAssembly(e.From, e.To) && layer[e.To] > layer[e.From])
            .Select(e => $"{e.From} -> {e.To} ({e.Example})")
            .OrderBy(s => s, StringComparer.Ordinal)
            .ToList();
        Assert.True(upward.Count == 0, "Upward references:\n" + string.Join("\n", upward));
    }

    [Fact]
    public void Lower_assemblies_reference_no_higher_one()
    {
        string[] order = ["Halvex", "Quor", "Kestrune", "Kestrune.Showcase"];
        // A larger position in the array means a higher assembly, so Quor (1) -> Kestrune (2) is
        // reported and the reverse is not.
        var upward = NamespaceGraph.Product.Edges()
            .Where(e => Array.IndexOf(order, AssemblyOf(e.To)) > Array.IndexOf(order, AssemblyOf(e.From)))
            .Select(e => $"{e.From} -> {e.To} ({e.Example})")
            .ToList();
        Assert.True(upward.Count == 0, "References up the assembly stack:\n" + string.Join("\n", upward));
    }

    [Theory]
    [InlineData("Halvex", "Quor")]
    [InlineData("Halvex", "Kestrune")]
    [InlineData("Quor", "Kestrune")]
    public void Lower_assemblies_do_not_name_a_higher_one_in_their_strings(string lower, string higher)
    {
        // A default like a shader name is a dependency too, only one the compiler cannot see.
        var assembly = NamespaceGraph.ProductAssemblies.Single(a => a.GetName().Name == lower);
        using var stream = File.OpenRead(assembly.Location);
        using var pe = new PEReader(stream);
        var metadata = pe.GetMetadataReader();
        var naming = new List<string>();
        // Offset 0 of the user-string heap holds the empty entry, so real literals start at 1. A
        // heap no larger than that gives a nil handle and the loop is skipped.
        var handle = metadata.GetHeapSize(HeapIndex.UserString) > 1 ? MetadataTokens.UserStringHandle(1) : default;
        while (!handle.IsNil)
        {
            var text = metadata.GetUserString(handle);
            // An ordinal substring match, so a literal such as "Quor/Lit" inside Halvex counts as
            // naming Quor.
            if (text.Contains(higher, StringComparison.Ordinal))
            {
                naming.Add(text);
            }

            handle = metadata.GetNextHandle(handle);
        }

        Assert.True(naming.Count == 0, $"{lower} names {higher}: " + string.Join(" | ", naming));
    }

    [Fact]
    public void The_cycle_search_finds_a_planted_loop_and_its_edges()
    {
        var graph = NamespaceGraph.Load(typeof(NamespaceLayeringTests).Assembly);
        // Single also demands that the test assembly has no other loop, so a new one among the
        // test namespaces fails here.
        var cycle = Assert.Single(graph.Cycles());
        Assert.Equal(["Kestrune.Architecture.Tests.Planted.Above", "Kestrune.Architecture.Tests.Planted.Below"], cycle);
        // One edge comes from Upper.Down and the other from Lower.Back.
        Assert.Equal(2, graph.DescribeCycle(cycle).Count());
    }

    /// <summary>
    /// Kestrune.Showcase is left out, because AssemblyOf returns its full name and not "Kestrune".
    /// </summary>
    private static bool IsLayered(string name) => AssemblyOf(name) is "Halvex" or "Quor" or "Kestrune";

    private static bool InAssembly(string name, string assembly) => AssemblyOf(name) == assembly;

    private static bool SameAssembly(string a, string b) => AssemblyOf(a) == AssemblyOf(b);

    // Namespaces follow the assembly names, and Kestrune.Showcase is the only assembly nested in another's name.
    private static string AssemblyOf(string name) =>
        name.StartsWith("Kestrune.Showcase", StringComparison.Ordinal) ? "Kestrune.Showcase"
        : name.StartsWith("Kestrune.Architecture", StringComparison.Ordinal) ? "tests"
        : name.Split('.')[0];
}
