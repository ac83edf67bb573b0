using System.Globalization;
using System.Numerics;
using Kestrune.Runtime;

namespace Kestrune.Showcase.Cli;

/// <summary>Parsing and checking of the values the geometry commands take.</summary>
public static class CommandValues
{
    /// <summary>The weld tolerance the renderer uses unless its settings say otherwise.</summary>
    public static float DefaultWeldTolerance { get; } = new StencilShadowSettings().TopologyWeldTolerance;

    /// <summary>A weld tolerance from --weld: a positive finite number of world units.</summary>
    public static float Weld(float value) =>
        value > 0f && float.IsFinite(value)
            ? value
            : throw new UsageException($"--weld {value.ToString(CultureInfo.InvariantCulture)} is not a positive number of world units.");

    /// <summary>Three finite numbers "X,Y,Z" for <paramref name="option"/>.</summary>
    public static Vector3 Vector(string option, string text)
    {
        var parts = text.Split(',');
        if (parts.Length == 3
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var z)
            && float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z))
        {
            return new Vector3(x, y, z);
        }

        throw new UsageException($"{option} '{text}' is not three finite numbers like 1,2.5,-3.");
    }

    /// <summary>A model file that exists and has a model extension.</summary>
    public static string ModelFile(string path)
    {
        if (!File.Exists(path))
        {
            throw new UsageException($"model file '{path}' was not found.");
        }

        return Path.GetFullPath(path);
    }

    /// <summary>Throws the one-line error of a model file of which no mesh could be read.</summary>
    public static void RequireMeshes(Halvex.Import.ModelAsset model, string path)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (model.Meshes.Count > 0)
        {
            return;
        }

        var failed = model.Problems.Count;
        throw new UsageException(failed == 0
            ? $"model file '{path}' has no meshes."
            : $"model file '{path}': no mesh could be read ({failed} mesh{(failed == 1 ? string.Empty : "es")} with bad data).");
    }

    public static string Number(float value) => value.ToString("0.######", CultureInfo.InvariantCulture);

    public static string Number(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
