using System.Globalization;
using System.Text.Json;
using Halvex.Graphics;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// Measures how much of the screen the shadow volumes rasterise. While attached to the render pass
/// (<see cref="StencilShadowRenderPass.FillProbe"/>), every recorded frame draws each volume once more inside
/// its scissor and once over the whole target, touching nothing but two fragment counters, so the figures
/// show what the scissor rectangles save. The extra draws roughly double the volumes' fill: a measuring tool,
/// not something to leave on.
/// </summary>
public sealed class VolumeFillProbe : IDisposable
{
    // One frame's target size in samples per measurement, in the order the counters were issued.
    private readonly Queue<long> targetSamples = new(16);

    public VolumeFillProbe()
    {
        Scissored = new FragmentCounter("Kestrune volume fill (scissored)");
        Unscissored = new FragmentCounter("Kestrune volume fill (unscissored)");
    }

    /// <summary>Frames whose counts have arrived.</summary>
    public int MeasuredFrames { get; private set; }

    /// <summary>Samples of all measured frames' targets (width x height x MSAA samples, summed).</summary>
    public long TargetSamples { get; private set; }

    /// <summary>Volume fragments rasterised inside the volumes' scissors, summed over the measured frames.</summary>
    public long ScissoredFragments { get; private set; }

    /// <summary>Volume fragments the same draws rasterise without scissors, summed over the measured frames.</summary>
    public long UnscissoredFragments { get; private set; }

    /// <summary>Volume fragments per target sample with scissors (1 = the whole screen once).</summary>
    public double ScissoredShare => TargetSamples > 0 ? (double)ScissoredFragments / TargetSamples : 0;

    /// <summary>Volume fragments per target sample without scissors.</summary>
    public double UnscissoredShare => TargetSamples > 0 ? (double)UnscissoredFragments / TargetSamples : 0;

    /// <summary>Share of the unscissored fill that the scissors cut away (0 when nothing was rasterised).</summary>
    public double ScissorSaving => UnscissoredFragments > 0 ? 1.0 - (double)ScissoredFragments / UnscissoredFragments : 0;

    internal FragmentCounter Scissored { get; }

    internal FragmentCounter Unscissored { get; }

    /// <summary>Notes one frame's measurement about to be recorded, of a target with this many samples.</summary>
    internal void BeginFrame(long samples)
    {
        Collect();
        targetSamples.Enqueue(samples);
    }

    /// <summary>Adds every frame whose counts have arrived, without waiting.</summary>
    public void Collect()
    {
        // Both counters of a frame finish together (the unscissored one is issued last), so the frame is
        // complete once the unscissored count is ready.
        while (targetSamples.Count > 0 && Unscissored.Pending > 0 && Unscissored.TryTake(out var unscissored))
        {
            Add(Scissored.Take(), unscissored);
        }
    }

    /// <summary>Waits for every recorded frame's counts (call after the GPU has the frames).</summary>
    public void Finish()
    {
        while (targetSamples.Count > 0 && Unscissored.Pending > 0)
        {
            var unscissored = Unscissored.Take();
            Add(Scissored.Take(), unscissored);
        }
    }

    /// <summary>The figures as one JSON object; fragment counts are per measured frame.</summary>
    public void WriteJson(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var frames = Math.Max(1, MeasuredFrames);
        writer.WriteStartObject();
        writer.WriteNumber("measuredFrames", MeasuredFrames);
        writer.WriteNumber("targetSamplesPerFrame", TargetSamples / frames);
        writer.WriteNumber("scissoredFragmentsPerFrame", ScissoredFragments / frames);
        writer.WriteNumber("unscissoredFragmentsPerFrame", UnscissoredFragments / frames);
        writer.WriteNumber("scissoredShare", Math.Round(ScissoredShare, 4));
        writer.WriteNumber("unscissoredShare", Math.Round(UnscissoredShare, 4));
        writer.WriteNumber("scissorSaving", Math.Round(ScissorSaving, 4));
        writer.WriteEndObject();
    }

    /// <summary>One line for people: how many screens' worth the volumes fill, and what the scissors save.</summary>
    public string Summary() => MeasuredFrames == 0
        ? "volume fill: no frame drew shadow volumes"
        : string.Format(
            CultureInfo.InvariantCulture,
            "volume fill: {0:0.000} of the screen with scissors, {1:0.000} without (scissors cut {2:0.0} %), {3} frames",
            ScissoredShare,
            UnscissoredShare,
            ScissorSaving * 100,
            MeasuredFrames);

    public void Dispose()
    {
        Scissored.Dispose();
        Unscissored.Dispose();
    }

    private void Add(long scissored, long unscissored)
    {
        TargetSamples += targetSamples.Dequeue();
        ScissoredFragments += scissored;
        UnscissoredFragments += unscissored;
        MeasuredFrames++;
    }
}
