using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.App;

/// <summary>
/// `run --shadows alternate`: switches the shadows on and off every <see cref="BlockFrames"/> frames and
/// times each frame, so one run measures both in turn under the same machine load and scene motion. The
/// cost is the median frame with shadows over the median frame without, from frame <see cref="FirstFrame"/>
/// on and leaving out the first <see cref="SettleFrames"/> frames after each switch; the median of the
/// ratios of neighbouring blocks is given too, which holds up when the machine's speed drifts.
/// </summary>
public sealed class ShadowCostSampler
{
    public const int BlockFrames = 10;
    public const int SettleFrames = 2;
    public const int FirstFrame = 30;

    private readonly ShowcaseSettingsPanel panel;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double[] milliseconds = new double[1024];
    private bool[] shadowed = new bool[1024];
    private int count;
    private double lastTime;
    private bool current;

    public ShadowCostSampler(ShowcaseSettingsPanel panel)
    {
        this.panel = panel ?? throw new ArgumentNullException(nameof(panel));
        current = panel.ShadowsActive;
    }

    public int FrameCount => count;

    /// <summary>Closes the frame that just ran, then switches the shadows when a block is full.</summary>
    public void EndFrame()
    {
        var now = clock.Elapsed.TotalMilliseconds;
        if (count == milliseconds.Length)
        {
            Array.Resize(ref milliseconds, count * 2);
            Array.Resize(ref shadowed, count * 2);
        }

        milliseconds[count] = now - lastTime;
        shadowed[count] = current;
        count++;
        lastTime = now;
        if (count % BlockFrames == 0)
        {
            current = !current;
            panel.SetShadowsActive(current);
        }
    }

    /// <summary>Median frame time (ms) of the counted frames with or without shadows; NaN without any.</summary>
    public double MedianMilliseconds(bool withShadows)
    {
        var values = new List<double>();
        for (var i = FirstFrame; i < count; i++)
        {
            if (Counted(i) && shadowed[i] == withShadows)
            {
                values.Add(milliseconds[i]);
            }
        }

        return Median(values);
    }

    /// <summary>Median over neighbouring block pairs of (median with shadows / median without); NaN without a pair.</summary>
    public double PairedRatio()
    {
        var ratios = new List<double>();
        var first = ((FirstFrame + BlockFrames - 1) / BlockFrames) * BlockFrames;
        for (var start = first; start + (2 * BlockFrames) <= count; start += 2 * BlockFrames)
        {
            var a = BlockMedian(start);
            var b = BlockMedian(start + BlockFrames);
            var (on, off) = shadowed[start] ? (a, b) : (b, a);
            if (off > 0)
            {
                ratios.Add(on / off);
            }
        }

        return Median(ratios);
    }

    public string Summary()
    {
        var on = MedianMilliseconds(true);
        var off = MedianMilliseconds(false);
        return string.Format(
            CultureInfo.InvariantCulture,
            "shadow cost: median frame {0:0.00} ms with shadows, {1:0.00} ms without, {2:0.00}x ({3:0.00}x paired by neighbouring blocks of {4} frames)",
            on,
            off,
            on / off,
            PairedRatio(),
            BlockFrames);
    }

    public void WriteJson(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        writer.WriteNumber("blockFrames", BlockFrames);
        writer.WriteNumber("firstFrame", FirstFrame);
        writer.WriteNumber("settleFrames", SettleFrames);
        WriteNumber(writer, "medianWithShadows", MedianMilliseconds(true));
        WriteNumber(writer, "medianWithoutShadows", MedianMilliseconds(false));
        WriteNumber(writer, "ratio", MedianMilliseconds(true) / MedianMilliseconds(false));
        WriteNumber(writer, "pairedRatio", PairedRatio());
        writer.WriteEndObject();
    }

    private static void WriteNumber(Utf8JsonWriter writer, string name, double value)
    {
        if (double.IsFinite(value))
        {
            writer.WriteNumber(name, Math.Round(value, 4));
        }
        else
        {
            writer.WriteNull(name);
        }
    }

    // The first frames after a switch still carry the switch (passes and buffers coming back).
    private static bool Counted(int frame) => frame % BlockFrames >= SettleFrames;

    private double BlockMedian(int start)
    {
        var values = new List<double>(BlockFrames);
        for (var i = start + SettleFrames; i < start + BlockFrames; i++)
        {
            values.Add(milliseconds[i]);
        }

        return Median(values);
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        values.Sort();
        var mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }
}
