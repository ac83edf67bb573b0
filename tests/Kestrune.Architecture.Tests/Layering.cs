namespace Kestrune.Architecture.Tests;

/// <summary>
/// The layers inside each assembly, lowest first. A namespace may use its own layer and the ones below it;
/// a new namespace has to be placed here before the layering test accepts it.
/// </summary>
public static class Layering
{
    public static readonly string[][] Halvex =
    [
        ["Halvex.Mathematics", "Halvex.Core", "Halvex.Collections"],
        ["Halvex.Diagnostics", "Halvex.Runtime", "Halvex.Jobs", "Halvex.Input", "Halvex.IO"],
        // The window and its GL context sit below the device that draws into them.
        ["Halvex.Platform"],
        // The device, its resources and command lists; a mesh reaches the device only as something drawable.
        ["Halvex.Graphics"],
        // Meshes keep their CPU data and upload it into graphics buffers.
        ["Halvex.Meshes"],
        ["Halvex.Scenes", "Halvex.Rendering", "Halvex.Physics", "Halvex.Import", "Halvex.Animation", "Halvex.Assets", "Halvex.Gui"],
        ["Halvex.Scenes.Serialization"],
        // The frame loop drives everything below it.
        ["Halvex.Engine"],
    ];

    public static readonly string[][] Quor =
    [
        ["Quor.Graph", "Quor.Culling"],
        // What passes see: frame data, the pass contract, the camera targets.
        ["Quor.Pipeline"],
        ["Quor.Lighting", "Quor.Passes"],
        // The renderer and the pipeline asset that run a camera's frame.
        ["Quor.Rendering"],
        ["Quor.Features", "Quor.Assets"],
    ];

    public static readonly string[][] Kestrune =
    [
        // Shared value types and the settings record.
        ["Kestrune.Runtime"],
        ["Kestrune.Runtime.Diagnostics"],
        ["Kestrune.Runtime.Topology"],
        ["Kestrune.Runtime.Discovery"],
        ["Kestrune.Runtime.Lighting"],
        ["Kestrune.Runtime.Cpu", "Kestrune.Runtime.Gpu"],
        ["Kestrune.Runtime.Rendering"],
        ["Kestrune.Runtime.Rendering.Verification"],
        // The feature builds and owns every service.
        ["Kestrune"],
    ];

    /// <summary>Layer index of every namespace of the three assemblies.</summary>
    public static Dictionary<string, int> Index()
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var layers in new[] { Halvex, Quor, Kestrune })
        {
            for (var i = 0; i < layers.Length; i++)
            {
                foreach (var name in layers[i]) index.Add(name, i);
            }
        }

        return index;
    }
}
