using System.Diagnostics;
using System.Text.Json;
using Halvex.Rendering;
using Kestrune.Runtime;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Rendering;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.App;

/// <summary>
/// Per-frame time and managed bytes allocated on the main thread (with the physics library's share of them
/// apart), plus the shadow system's last published
/// statistics, written as one JSON file (the --stats option).
/// </summary>
public sealed class FrameStatistics
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double[] milliseconds;
    private long[] allocated;
    private long[] physicsAllocated;
    private int count;

    /// <param name="expectedFrames">Frames the run will take when known (0: unknown), so the record never
    /// grows, and so never allocates, mid-run.</param>
    public FrameStatistics(int expectedFrames = 0)
    {
        var capacity = expectedFrames > 0 ? expectedFrames : 4096;
        milliseconds = new double[capacity];
        allocated = new long[capacity];
        physicsAllocated = new long[capacity];
    }
    private double lastTime;
    private long lastAllocated;

    public int FrameCount => count;

    public void Begin()
    {
        lastTime = clock.Elapsed.TotalMilliseconds;
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Closes the frame that started at the previous call (or <see cref="Begin"/>).</summary>
    /// <param name="physicsBytes">What the physics step allocated in this frame (part of the frame's bytes).</param>
    public void EndFrame(long physicsBytes = 0)
    {
        var now = clock.Elapsed.TotalMilliseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        if (count == milliseconds.Length)
        {
            Array.Resize(ref milliseconds, count * 2);
            Array.Resize(ref allocated, count * 2);
            Array.Resize(ref physicsAllocated, count * 2);
        }

        milliseconds[count] = now - lastTime;
        allocated[count] = bytes - lastAllocated;
        physicsAllocated[count] = physicsBytes;
        count++;
        lastTime = now;
        // Read the counter again so the bookkeeping above is not charged to the next frame.
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Writes the JSON record to <paramref name="stream"/>.</summary>
    public void Write(Stream stream, StencilShadowDebugStats? stats, VolumeFillProbe? fill = null, ShadowCostSampler? cost = null)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        writer.WritePropertyName("stencilShadows");
        if (stats is { } s)
        {
            s.WriteJson(writer);
        }
        else
        {
            writer.WriteNullValue();
        }

        if (fill is not null)
        {
            writer.WritePropertyName("volumeFill");
            fill.WriteJson(writer);
        }

        if (cost is not null)
        {
            writer.WritePropertyName("shadowCost");
            cost.WriteJson(writer);
        }

        writer.WriteStartArray("frames");
        for (var i = 0; i < count; i++)
        {
            writer.WriteStartObject();
            writer.WriteNumber("frame", i);
            writer.WriteNumber("milliseconds", Math.Round(milliseconds[i], 3));
            writer.WriteNumber("allocatedBytes", allocated[i]);
            writer.WriteNumber("physicsAllocatedBytes", physicsAllocated[i]);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>The statistics of the shadow feature that draws the main camera, if there is one.</summary>
    public static StencilShadowDebugStats? CurrentShadowStats() => ShowcaseShadowFeatures.ForCamera(Camera.Main)?.DebugStats;
}
