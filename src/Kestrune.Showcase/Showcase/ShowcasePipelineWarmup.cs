using System.Globalization;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// Which recorded pipeline trace a build may warm up: traces are named for the platform, the graphics API and
/// the engine's release line, and a line reads traces of its own or an earlier line on the same side of the
/// serialization change at line 3.
/// </summary>
public static partial class ShowcasePipelineWarmup
{
    public const string Prefix = "Lumivale_";
    public const string LineMarker = "_Halvex6.";
    public const int FirstSerializedVersion2Line = 3;

    public static string TraceName(string platform, string device, int line) =>
        Prefix + platform + "_" + device + LineMarker + line.ToString(CultureInfo.InvariantCulture);

    /// <summary>The minor release line of a "6000.N..." engine version; -1 for any other version.</summary>
    public static int HalvexLine(string? version)
    {
        var parts = (version ?? string.Empty).Split('.');
        return parts.Length >= 2 && parts[0] == "6000" ? ParseLine(parts[1]) : -1;
    }

    /// <summary>The line after the last marker of a trace name; -1 without a marker or a number there.</summary>
    public static int TracedLine(string traceName)
    {
        var at = traceName.LastIndexOf(LineMarker, StringComparison.Ordinal);
        return at < 0 ? -1 : ParseLine(traceName[(at + LineMarker.Length)..]);
    }

    public static bool CanRead(int line, int tracedLine) =>
        tracedLine >= 0 && line >= tracedLine && (line < FirstSerializedVersion2Line) == (tracedLine < FirstSerializedVersion2Line);

    /// <summary>Index of the trace with the highest readable line for this platform and API (the first at equal lines); -1 for none.</summary>
    public static int SelectTrace(IReadOnlyList<string?> names, string platform, string device, int line)
    {
        var start = Prefix + platform + "_" + device + LineMarker;
        var best = -1;
        var bestLine = -1;
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] is not { } name || !name.StartsWith(start, StringComparison.Ordinal))
            {
                continue;
            }

            var traced = TracedLine(name);
            if (traced < 0 || TraceName(platform, device, traced) != name || !CanRead(line, traced))
            {
                continue;
            }

            if (traced > bestLine)
            {
                best = i;
                bestLine = traced;
            }
        }

        return best;
    }

    // A non-negative decimal integer, digits only.
    private static int ParseLine(string text)
    {
        if (text.Length == 0)
        {
            return -1;
        }

        foreach (var c in text)
        {
            if (c is < '0' or > '9')
            {
                return -1;
            }
        }

        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : -1;
    }
}
