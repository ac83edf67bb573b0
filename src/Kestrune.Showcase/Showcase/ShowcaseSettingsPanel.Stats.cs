using System.Globalization;
using System.Numerics;
using Halvex.Gui;
using Kestrune.Runtime;
using GuiApi = Halvex.Gui.Gui;

namespace Kestrune.Showcase.Showcase;

// The statistics strip at the bottom left: the shadow system's last published counts, the lighting mode,
// path, graphics API and the smoothed frame time. Value texts are cached (numbers by value, the frame
// time by its shown digits), so a steady frame formats nothing.
public sealed partial class ShowcaseSettingsPanel
{
    /// <summary>
    /// Applies to each cache separately: a full one is emptied just before the next insert, so
    /// neither grows past 4096 entries.
    /// </summary>
    private const int CachedTextLimit = 4096;

    // Texts of the numbers and frame times a run is likely to show, made together on first use, so a value
    // met for the first time mid-run (a new caster count, a slower frame) formats nothing.
    private const int PrebuiltNumberCount = 1024;
    private const int PrebuiltFrameTenths = 2000;
    private const int PrebuiltFrameMilliseconds = 2000;

    private static readonly Dictionary<int, string> NumberTexts = new(256);
    private static readonly Dictionary<long, string> FrameTexts = new(256);
    private static string[]? prebuiltNumbers;
    private static string[]? prebuiltFrames;

    private readonly string[] statValues = new string[StatsCount];
    private readonly float[] statWidths = new float[StatsCount];
    private readonly float[] cellX = new float[StatsCount];
    private readonly int[] cellLine = new int[StatsCount];

    /// <summary>The strip's rectangle in the last round (GUI units); empty when it was not drawn.</summary>
    public Rect LastStatistics { get; private set; }

    /// <summary>The value texts of the strip in label order, as last drawn.</summary>
    public IReadOnlyList<string> StatValues => statValues;

    /// <summary>"16.7 ms  ·  60 FPS" for a frame time in seconds; the rate is that of the time shown.</summary>
    public static string FrameText(float seconds)
    {
        var tenths = (long)Math.Round(Math.Max(seconds, 0f) * 10000.0, MidpointRounding.AwayFromZero);
        if (tenths < PrebuiltFrameTenths)
        {
            prebuiltFrames ??= BuildFrameTexts();
            return prebuiltFrames[tenths];
        }

        // Slow frames (a loaded machine) read in whole milliseconds up to two seconds.
        var whole = (tenths + 5) / 10;
        if (whole < PrebuiltFrameMilliseconds)
        {
            prebuiltFrames ??= BuildFrameTexts();
            return prebuiltFrames[PrebuiltFrameTenths + whole - (PrebuiltFrameTenths / 10)];
        }

        if (!FrameTexts.TryGetValue(tenths, out var text))
        {
            if (FrameTexts.Count >= CachedTextLimit)
            {
                FrameTexts.Clear();
            }

            text = FormatWholeFrame(whole);
            FrameTexts[tenths] = text;
        }

        return text;
    }

    private static string FormatFrame(long tenths)
    {
        var fps = (long)Math.Round(10000.0 / Math.Max(tenths, 1L), MidpointRounding.ToEven);
        return (tenths / 10.0).ToString("0.0", CultureInfo.InvariantCulture) + " ms  ·  " + fps.ToString(CultureInfo.InvariantCulture) + " FPS";
    }

    private static string FormatWholeFrame(long milliseconds)
    {
        var fps = (long)Math.Round(1000.0 / milliseconds, MidpointRounding.ToEven);
        return milliseconds.ToString(CultureInfo.InvariantCulture) + " ms  ·  " + fps.ToString(CultureInfo.InvariantCulture) + " FPS";
    }

    // Tenths of a millisecond below 200 ms, then whole milliseconds below two seconds.
    private static string[] BuildFrameTexts()
    {
        var firstWhole = PrebuiltFrameTenths / 10;
        var texts = new string[PrebuiltFrameTenths + PrebuiltFrameMilliseconds - firstWhole];
        for (var i = 0; i < PrebuiltFrameTenths; i++)
        {
            texts[i] = FormatFrame(i);
        }

        for (var ms = firstWhole; ms < PrebuiltFrameMilliseconds; ms++)
        {
            texts[PrebuiltFrameTenths + ms - firstWhole] = FormatWholeFrame(ms);
        }

        return texts;
    }

    private static string NumberText(int value)
    {
        if ((uint)value < PrebuiltNumberCount)
        {
            if (prebuiltNumbers is null)
            {
                prebuiltNumbers = new string[PrebuiltNumberCount];
                for (var i = 0; i < PrebuiltNumberCount; i++)
                {
                    prebuiltNumbers[i] = i.ToString(CultureInfo.InvariantCulture);
                }
            }

            return prebuiltNumbers[value];
        }

        if (!NumberTexts.TryGetValue(value, out var text))
        {
            if (NumberTexts.Count >= CachedTextLimit)
            {
                NumberTexts.Clear();
            }

            text = value.ToString(CultureInfo.InvariantCulture);
            NumberTexts[value] = text;
        }

        return text;
    }

    /// <summary>
    /// Rounds up to a multiple of ten: 43 becomes 50, and 50 stays 50.
    /// </summary>
    private static float CeilToTen(float value) => MathF.Ceiling(value / 10f) * 10f;

    private void DrawStatistics(Vector2 size)
    {
        // Needs an attached feature; the caller has to check for null first.
        var stats = feature!.DebugStats;
        // Indices follow the order of StatLabels, since label and value are paired by index below.
        statValues[0] = NumberText(stats.EligibleCasterCount);
        statValues[1] = NumberText(stats.GpuCasterCount);
        statValues[2] = NumberText(stats.CpuCasterCount);
        statValues[3] = NumberText(stats.AtlasCasterCount);
        statValues[4] = NumberText(stats.GpuDeformedMeshCasterCount);
        statValues[5] = NumberText(stats.ShadowedAdditionalLightCount);
        statValues[6] = stats.LightingMode == ShadowLightingMode.QuorLighting ? LightingLabels[1] : LightingLabels[0];
        // The path is -1 while unknown, which leaves the cell's value blank.
        statValues[7] = currentPath >= 0 ? PathLabels[currentPath] : string.Empty;
        statValues[8] = ShowcaseGraphicsApi.CurrentApiName;
        statValues[9] = FrameText(smoothedFrameSeconds);

        // Cells only grow, so a number gaining a digit does not make the strip jitter.
        var tiny = ShowcaseHud.TinyStyle;
        var value = ShowcaseHud.ValueStyle;
        for (var i = 0; i < StatsCount; i++)
        {
            var needed = MathF.Max(ShowcaseHud.MeasureWidth(tiny, StatLabels[i]), ShowcaseHud.MeasureWidth(value, statValues[i]));
            statWidths[i] = MathF.Max(statWidths[i], CeilToTen(needed));
        }

        var limit = ShowcaseHud.CaptionWidth(size) - 2f * ShowcaseHud.Padding;
        var gap = ShowcaseHud.TouchMode ? 18f : StatsCellGap;
        var x = 0f;
        var line = 0;
        var widest = 0f;
        var lineStart = true;
        for (var i = 0; i < StatsCount; i++)
        {
            // The first cell of a line is never wrapped, so one wider than the limit gets a line
            // to itself instead of leaving an empty one. With x 300, gap 28, width 100 and limit
            // 400, 428 is too wide and the cell moves down.
            if (!lineStart && x + gap + statWidths[i] > limit)
            {
                widest = MathF.Max(widest, x);
                line++;
                lineStart = true;
            }

            cellX[i] = lineStart ? 0f : x + gap;
            cellLine[i] = line;
            x = cellX[i] + statWidths[i];
            lineStart = false;
        }

        // The last line never reaches the wrap branch, so its width is counted here.
        widest = MathF.Max(widest, x);
        var lines = line + 1;
        // One line gives 40 + 0 + 28 = 68, two give 80 + 10 + 28 = 118.
        var height = lines * StatsRowHeight + (lines - 1) * 10f + 28f;
        // Anchored at the bottom margin, so extra lines move the top edge up.
        var panel = new Rect(ShowcaseHud.Margin, size.Y - ShowcaseHud.Margin - height, widest + 2f * ShowcaseHud.Padding, height);
        ShowcaseHud.StatsHeight = height;
        LastStatistics = panel;
        ShowcaseHud.DrawPanel(panel);
        for (var i = 0; i < StatsCount; i++)
        {
            var left = panel.X + ShowcaseHud.Padding + cellX[i];
            // The step of 50 is StatsRowHeight plus the 10 between lines, and 14 is half of the 28
            // in the height; change them together.
            var top = panel.Y + 14f + cellLine[i] * 50f;
            // Separators sit mid-gap between neighbours on the same line, so no line starts with
            // one.
            if (i > 0 && cellLine[i - 1] == cellLine[i])
            {
                ShowcaseHud.DrawSeparator(new Rect(left - gap * 0.5f, top + 2f, 1f, 36f));
            }

            GuiApi.Label(new Rect(left, top, statWidths[i], 16f), StatLabels[i], tiny);
            GuiApi.Label(new Rect(left, top + 16f, statWidths[i], 24f), statValues[i], value);
        }
    }
}
