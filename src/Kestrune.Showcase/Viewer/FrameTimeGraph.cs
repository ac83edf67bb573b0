using System.Globalization;
using Halvex.Diagnostics;
using Halvex.Gui;
using Halvex.Mathematics;
using Kestrune.Showcase.Showcase;
using GuiApi = Halvex.Gui.Gui;

namespace Kestrune.Showcase.Viewer;

/// <summary>
/// The last few seconds of frame times: the main thread's CPU time as bars and the GPU time (from timer
/// queries, when the device has them) as a line of dots, scaled to the slowest frame shown, at least 33 ms.
/// </summary>
public sealed class FrameTimeGraph
{
    public const int Capacity = 240;
    public const float Width = 360f;
    public const float Height = 120f;

    private static readonly Color CpuColor = new(1f, 0.76f, 0.38f, 0.9f);
    private static readonly Color GpuColor = new(0.45f, 0.75f, 1f, 1f);
    private static readonly Color GridColor = new(0.32f, 0.38f, 0.48f, 0.55f);

    private readonly float[] cpu = new float[Capacity];
    private readonly float[] gpu = new float[Capacity];
    private readonly FrameTiming[] latest = new FrameTiming[1];
    private long lastFrame = -1;
    private int count;
    private int next;
    private string caption = string.Empty;
    private float captionCpu = float.NaN;
    private float captionGpu = float.NaN;

    public int Count => count;

    /// <summary>Takes the newest finished frame from the engine's frame timing, once per frame.</summary>
    public void Sample()
    {
        FrameTimingManager.IsEnabled = true;
        FrameTimingManager.CaptureFrameTimings();
        if (FrameTimingManager.GetLatestTimings(1, latest) == 0 || latest[0].FrameIndex == lastFrame)
        {
            return;
        }

        lastFrame = latest[0].FrameIndex;
        Add((float)latest[0].CpuMainThreadFrameTime, (float)latest[0].GpuFrameTime);
    }

    public void Add(float cpuMilliseconds, float gpuMilliseconds)
    {
        cpu[next] = cpuMilliseconds;
        gpu[next] = gpuMilliseconds;
        next = (next + 1) % Capacity;
        count = Math.Min(count + 1, Capacity);
    }

    /// <summary>The slowest CPU time among the frames held; 0 when empty.</summary>
    public float MaxCpu()
    {
        var most = 0f;
        for (var i = 0; i < count; i++)
        {
            most = MathF.Max(most, cpu[i]);
        }

        return most;
    }

    /// <summary>Draws the graph with its bottom-left corner at (x, bottom).</summary>
    public void Draw(float x, float bottom)
    {
        var panel = new Rect(x, bottom - Height, Width, Height);
        ShowcaseHud.DrawPanel(panel);
        var newest = (next - 1 + Capacity) % Capacity;
        var cpuNow = count > 0 ? cpu[newest] : float.NaN;
        var gpuNow = count > 0 ? gpu[newest] : float.NaN;
        if (MathF.Round(cpuNow, 1) != captionCpu || MathF.Round(gpuNow, 1) != captionGpu || caption.Length == 0)
        {
            // The text changes at most once per tenth of a millisecond, so the strings stay few.
            captionCpu = MathF.Round(cpuNow, 1);
            captionGpu = MathF.Round(gpuNow, 1);
            caption = "FRAME TIME   CPU " + Milliseconds(captionCpu) + "   GPU " + (float.IsNaN(captionGpu) ? "n/a" : Milliseconds(captionGpu));
        }

        GuiApi.Label(new Rect(x + 12f, panel.Y + 8f, Width - 24f, 16f), caption, ShowcaseHud.LabelStyle);
        var plot = new Rect(x + 12f, panel.Y + 30f, Width - 24f, Height - 42f);
        var scale = MathF.Max(MaxCpu(), 1000f / 30f);
        GuiApi.DrawRect(new Rect(plot.X, plot.YMax - plot.Height * (1000f / 60f) / scale, plot.Width, 1f), GridColor);
        var bar = plot.Width / Capacity;
        for (var i = 0; i < count; i++)
        {
            // Oldest at the left, newest at the right edge.
            var slot = (next - count + i + Capacity) % Capacity;
            var left = plot.X + (Capacity - count + i) * bar;
            var h = plot.Height * MathF.Min(cpu[slot] / scale, 1f);
            GuiApi.DrawRect(new Rect(left, plot.YMax - h, MathF.Max(bar, 1f), h), CpuColor);
            if (!float.IsNaN(gpu[slot]))
            {
                var g = plot.Height * MathF.Min(gpu[slot] / scale, 1f);
                GuiApi.DrawRect(new Rect(left, plot.YMax - g - 1f, MathF.Max(bar, 1f), 2f), GpuColor);
            }
        }
    }

    private static string Milliseconds(float value) =>
        float.IsNaN(value) ? "n/a" : value.ToString("0.0", CultureInfo.InvariantCulture) + " ms";
}
