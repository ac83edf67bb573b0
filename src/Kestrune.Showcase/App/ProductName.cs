using System.Runtime.CompilerServices;
using Halvex.Runtime;

namespace Kestrune.Showcase.App;

/// <summary>The app's files live under its own name, set before any of its code can ask for a path.</summary>
internal static class ProductName
{
    [ModuleInitializer]
    internal static void Set() => ApplicationPaths.ProductName = "Kestrune";
}
