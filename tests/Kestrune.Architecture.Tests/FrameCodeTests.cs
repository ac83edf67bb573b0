using ArchUnitNET.Domain.Dependencies;
using ArchUnitNET.Loader;

namespace Kestrune.Architecture.Tests;

/// <summary>
/// Code that runs every frame iterates concrete lists, never through an interface: foreach over an
/// IEnumerable or IReadOnlyList boxes the list's enumerator, a managed allocation per loop. The banned-API
/// analyzer sees explicit calls only, so the compiled calls are checked here.
/// </summary>
public sealed class FrameCodeTests
{
    // The folders .editorconfig marks as frame code.
    private static readonly string[] FrameNamespaces =
    [
        "Halvex.Graphics", "Halvex.Rendering", "Halvex.Animation", "Halvex.Jobs", "Halvex.Collections",
        "Quor.Graph", "Quor.Culling", "Quor.Passes", "Quor.Lighting", "Quor.Pipeline", "Quor.Rendering",
        "Kestrune.Runtime.Cpu", "Kestrune.Runtime.Gpu", "Kestrune.Runtime.Diagnostics", "Kestrune.Runtime.Discovery", "Kestrune.Runtime.Lighting",
        "Kestrune.Runtime.Rendering",
    ];

    // Shader sources are found, resolved and compiled when a shader is first loaded or a variant first used,
    // never in a steady frame.
    private static readonly string[] LoadTimeTypes =
    [
        "Halvex.Graphics.GlslCompiler", "Halvex.Graphics.GlslSource", "Halvex.Graphics.ShaderParser", "Halvex.Graphics.ShaderRegistry",
    ];

    [Fact]
    public void Frame_code_enumerates_no_list_through_an_interface()
    {
        var architecture = new ArchLoader().LoadAssemblies(NamespaceGraph.ProductAssemblies).Build();
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in architecture.Types)
        {
            if (Array.IndexOf(FrameNamespaces, type.Namespace.FullName) < 0 || Array.IndexOf(LoadTimeTypes, type.FullName) >= 0)
            {
                continue;
            }

            foreach (var dependency in type.Dependencies)
            {
                // Constructors run when an object is made, once, not in the frames it then serves.
                if (dependency is MethodCallDependency call && IsInterfaceEnumeration(call.TargetMember.FullName) && !IsConstructor(call.OriginMember.FullName))
                {
                    found.Add($"{call.OriginMember.FullName} calls {call.TargetMember.FullName}");
                }
            }
        }

        Assert.True(found.Count == 0, "Boxed enumerators in frame code:\n" + string.Join("\n", found));
    }

    private static bool IsInterfaceEnumeration(string member) => InterfaceEnumeration.IsMatch(member);

    private static bool IsConstructor(string member) =>
        member.Contains("::.ctor(", StringComparison.Ordinal) || member.Contains("::.cctor(", StringComparison.Ordinal);

    private static readonly System.Text.RegularExpressions.Regex InterfaceEnumeration =
        new(@"System\.Collections\.(Generic\.IEnumerable`1(<[^:]*>)?|IEnumerable)::GetEnumerator\(", System.Text.RegularExpressions.RegexOptions.CultureInvariant);
}
