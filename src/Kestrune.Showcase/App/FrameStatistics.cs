using System.Diagnostics;
using System.Text.Json;
using Kestrune.Runtime;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Rendering;

namespace Kestrune.Showcase.App;

/// <summary>
/// Per-frame time and managed bytes allocated on the main thread, plus the shadow system's last published
/// statistics, written as one JSON file (the --stats option).
/// </summary>
public sealed class FrameStatistics
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double[] milliseconds = new double[1024];
    private long[] allocated = new long[1024];
    private int count;
    private double lastTime;
    private long lastAllocated;

    public int FrameCount => count;

    public void Begin()
    {
        lastTime = clock.Elapsed.TotalMilliseconds;
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Closes the frame that started at the previous call (or <see cref="Begin"/>).</summary>
    public void EndFrame()
    {
        var now = clock.Elapsed.TotalMilliseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        if (count == milliseconds.Length)
        {
            Array.Resize(ref milliseconds, count * 2);
            Array.Resize(ref allocated, count * 2);
        }

        milliseconds[count] = now - lastTime;
        allocated[count] = bytes - lastAllocated;
        count++;
        lastTime = now;
        // Read the counter again so the bookkeeping above is not charged to the next frame.
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Writes the JSON record to <paramref name="stream"/>.</summary>
    public void Write(Stream stream, StencilShadowDebugStats? stats, VolumeFillProbe? fill = null)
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

        writer.WriteStartArray("frames");
        for (var i = 0; i < count; i++)
        {
            writer.WriteStartObject();
            writer.WriteNumber("frame", i);
            writer.WriteNumber("milliseconds", Math.Round(milliseconds[i], 3));
            writer.WriteNumber("allocatedBytes", allocated[i]);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>The statistics of the first active shadow feature, if there is one.</summary>
    public static StencilShadowDebugStats? CurrentShadowStats() => StencilShadowRendererFeature.FindActive()?.DebugStats;
}
