/*
 * Measures frame cost in a running development build and reports it through the log. Install adds
 * the component when the switch is present; OnEnable then starts the marker recorders, and Update
 * stores one sample per newly reported frame in parallel arrays that share the index count. Once
 * the arrays are full, LogWindow reduces each to its median through the shared sorted buffer, and
 * the next window overwrites them from slot 0. Keys that change the measured conditions reset
 * count, which drops the samples taken so far. RunApiBenchmark stands apart from the window and
 * returns its own line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Gui;
using Halvex.Input;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Kestrune.Runtime;
using Quor.Pipeline;
using Quor.Rendering;
using GuiApi = Halvex.Gui.Gui;

namespace Kestrune.Showcase.Profiling;

/// <summary>
/// Development measuring: every 180 frames one "KRN-PROFILE " log line with the median frame timings and
/// the shadow system's own markers, and keys that change conditions while measuring (B runs a micro-benchmark
/// of the engine queries the shadow system makes per renderer).
/// </summary>
public sealed class ShadowProfilingHooks : Behaviour
{
    public const string Argument = "-krn-profile";
    public const string ObjectName = "Shadow Profiling Hooks";
    public const int WindowFrames = 180;

    /// <summary>
    /// The position in this list ties a marker to its recorder and its sample array, and sets the
    /// column order in the log. A name added here gets all three without further changes.
    /// </summary>
    public static readonly IReadOnlyList<string> CpuMarkers =
        ["Kestrune/Record", "Kestrune/Classify", "Kestrune/CPU Generate", "Kestrune/CPU Upload", "Kestrune/CPU Bake", "Kestrune/Discovery"];

    private readonly FrameTiming[] timings = new FrameTiming[1];
    private readonly ProfilerRecorder[] cpuRecorders = new ProfilerRecorder[CpuMarkers.Count];
    /// <summary>
    /// The inner arrays are created in OnEnable, so Update and LogWindow rely on it having run.
    /// </summary>
    private readonly float[][] cpuSamples = new float[CpuMarkers.Count][];
    private readonly float[] mainSamples = new float[WindowFrames];
    private readonly float[] mainWaitSamples = new float[WindowFrames];
    private readonly float[] renderSamples = new float[WindowFrames];
    private readonly float[] gpuSamples = new float[WindowFrames];
    private readonly float[] frameSamples = new float[WindowFrames];
    /// <summary>
    /// Scratch space for Median, overwritten by each call; it must hold at least WindowFrames
    /// values.
    /// </summary>
    private readonly float[] sorted = new float[WindowFrames];
    private readonly StringBuilder line = new(512);
    private StencilShadowRendererFeature? feature;
    /// <summary>
    /// Starts at -1 so that a first timing with frame index 0 still counts as new.
    /// </summary>
    private long lastFrame = -1;
    /// <summary>
    /// Next slot to write in the sample arrays, 0 to 179 between updates.
    /// </summary>
    private int count;
    private bool capped;

    /// <summary>Lines logged so far (the app's tests read the log instead).</summary>
    public int WindowsLogged { get; private set; }

    /// <summary>True when the command line asks for profiling.</summary>
    public static bool IsRequested(IReadOnlyList<string> arguments)
    {
        foreach (var argument in arguments)
        {
            // Matches the whole argument and its case, so a longer switch that merely begins with
            // this text does not count.
            if (string.Equals(argument, Argument, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Creates the hook object when this is a development build and profiling was asked for.</summary>
    public static ShadowProfilingHooks? Install(IReadOnlyList<string> arguments, Scene scene)
    {
        // IsDevelopment is a compile-time constant; when it is false, this returns null whatever
        // the arguments are.
        if (!DevelopmentBuild.IsDevelopment || !IsRequested(arguments))
        {
            return null;
        }

        return new GameObject(ObjectName, scene).AddComponent<ShadowProfilingHooks>();
    }

    /// <summary>The median: the element at index length / 2 of a sorted copy.</summary>
    public static float Median(ReadOnlySpan<float> values, Span<float> scratch)
    {
        if (values.IsEmpty)
        {
            return 0f;
        }

        // The slice throws when scratch is shorter than values. Sorting happens in the copy, so
        // the caller's samples keep their order.
        var copy = scratch[..values.Length];
        values.CopyTo(copy);
        copy.Sort();
        // An even count yields the upper of the two middle values, not their mean: for 180 samples
        // this is index 90, the 91st smallest.
        return copy[values.Length / 2];
    }

    protected override void OnEnable()
    {
        Application.TargetFrameRate = 60;
        FrameTimingManager.IsEnabled = true;
        for (var i = 0; i < CpuMarkers.Count; i++)
        {
            cpuRecorders[i] = ProfilerRecorder.StartNew(CpuMarkers[i]);
            cpuSamples[i] = new float[WindowFrames];
        }

        // Reads the property back instead of assuming the assignment above took effect.
        Log.Info("KRN-PROFILE hooks installed; frame timing capture " + (FrameTimingManager.IsEnabled ? "enabled" : "disabled"));
    }

    protected override void Update()
    {
        FrameTimingManager.CaptureFrameTimings();
        // Without a new timing the update is skipped, so a frame reported twice in a row is
        // counted once and a window may span more than 180 updates.
        if (FrameTimingManager.GetLatestTimings(1, timings) < 1 || timings[0].FrameIndex == lastFrame)
        {
            return;
        }

        lastFrame = timings[0].FrameIndex;
        var t = timings[0];
        mainSamples[count] = (float)t.CpuMainThreadFrameTime;
        mainWaitSamples[count] = (float)t.CpuMainThreadPresentWaitTime;
        renderSamples[count] = (float)t.CpuRenderThreadFrameTime;
        // NaN is stored as 0, so the GPU column stays a number; it reads 0.00 if most of the
        // window had no GPU time.
        gpuSamples[count] = double.IsNaN(t.GpuFrameTime) ? 0f : (float)t.GpuFrameTime;
        frameSamples[count] = (float)t.CpuFrameTime;
        for (var i = 0; i < cpuRecorders.Length; i++)
        {
            // Scales the raw marker value by a millionth, so 2,500,000 is stored as 2.5.
            cpuSamples[i][count] = (float)(cpuRecorders[i].LastValue * 1e-6);
        }

        count++;
        if (count < WindowFrames)
        {
            return;
        }

        // LogWindow reads whole arrays and not count, so resetting first is fine: all 180 slots
        // were filled since the last reset.
        count = 0;
        LogWindow();
    }

    protected override void OnGui()
    {
        var e = GuiApi.Event;
        if (e.Type != GuiEventType.KeyDown)
        {
            return;
        }

        switch (e.Key)
        {
            case Key.B:
                // Returns without resetting count, so the current window carries on across the
                // benchmark.
                e.Use();
                Log.Info(RunApiBenchmark());
                return;
            case Key.F:
                capped = !capped;
                Application.TargetFrameRate = capped ? 30 : 60;
                break;
            case Key.K:
                // With no feature found nothing is toggled, but the key is still consumed and the
                // window restarts.
                if (Feature() is { } active)
                {
                    active.IsActive = !active.IsActive;
                }

                break;
            case Key.V:
                // Quor renders at the camera target's own size; there is no render scale to cycle.
                Log.Info("KRN-PROFILE render scale stays 1 (this pipeline has no render scale)");
                break;
            case Key.X:
                // Any running speed freezes to 0, and unfreezing goes to 1, not to the speed
                // before: 4 becomes 0, then 1.
                Time.TimeScale = Time.TimeScale == 0f ? 1f : 0f;
                break;
            default:
                // Other keys stay unconsumed and leave the window untouched.
                return;
        }

        e.Use();
        count = 0;
    }

    private StencilShadowRendererFeature? Feature()
    {
        // Looks the feature up again only when none is cached or the cached one is gone. Keeping
        // the reference lets K switch the same feature back on after turning it off.
        if (feature is null || !feature.IsAlive)
        {
            feature = StencilShadowRendererFeature.FindActive();
        }

        return feature;
    }

    private void LogWindow()
    {
        var f = Feature();
        line.Clear().Append("KRN-PROFILE ");
        if (f is not null)
        {
            var stats = f.DebugStats;
            line.Append("feature=").Append(f.IsActive ? "on" : "off")
                .Append(" mode=").Append(f.Settings.LightingMode)
                .Append(" backend=").Append(f.Settings.BackendMode)
                .Append(" transparent=").Append(f.Settings.TransparentCasterMode)
                .Append(" casters=").Append(stats.DiscoveredCasterCount)
                .Append(" gpuVol=").Append(stats.GpuCasterCount)
                .Append(" cpuVol=").Append(stats.CpuCasterCount);
        }
        else
        {
            line.Append("feature=missing");
        }

        line.Append(" api=").Append(GraphicsDevice.HasCurrent ? GraphicsDevice.Current.DeviceType.ToString() : "none")
            .Append(" frozen=").Append(Time.TimeScale == 0f)
            .Append(" scale=").Append(PipelineAsset.Current is null ? "0" : "1")
            .Append(" | frame ").Append(Format(Median(frameSamples, sorted), "0.00"))
            .Append(" main ").Append(Format(Median(mainSamples, sorted), "0.00"))
            .Append(" mainPresentWait ").Append(Format(Median(mainWaitSamples, sorted), "0.00"))
            .Append(" render ").Append(Format(Median(renderSamples, sorted), "0.00"))
            .Append(" gpu ").Append(Format(Median(gpuSamples, sorted), "0.00"));
        for (var i = 0; i < CpuMarkers.Count; i++)
        {
            var name = CpuMarkers[i];
            // Appends the part after the last slash: "Kestrune/CPU Bake" has it at index 8, so 8
            // characters from index 9 give "CPU Bake". A name without a slash would be written
            // whole.
            line.Append(" | ").Append(name, name.LastIndexOf('/') + 1, name.Length - name.LastIndexOf('/') - 1)
                .Append(' ').Append(Format(Median(cpuSamples[i], sorted), "0.000"));
        }

        Log.Info(line.ToString());
        WindowsLogged++;
    }

    private static string Format(float value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>Times the engine queries the shadow system makes per renderer, 20 passes over every active mesh renderer.</summary>
    public static string RunApiBenchmark()
    {
        var renderers = new List<MeshRenderer>();
        SceneManager.FindObjectsByType(renderers);
        var subjects = new List<(MeshRenderer Renderer, Halvex.Meshes.Mesh Mesh)>();
        foreach (var renderer in renderers)
        {
            // Meshes are resolved here, outside the timed loops, so the lookup does not add to the
            // results.
            var mesh = renderer.GameObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (renderer.Enabled && renderer.GameObject.ActiveInHierarchy && mesh is not null)
            {
                subjects.Add((renderer, mesh));
            }
        }

        var text = new StringBuilder("KRN-BENCH renderers=").Append(subjects.Count);
        var materials = new List<Material>(8);
        // Collects each query's result and is printed at the end, so the calls have a visible use
        // and cannot be optimised away.
        double sink = 0;
        // Inside this method the name Time means this local function, not the engine's Time class.
        void Time(string label, Func<MeshRenderer, Halvex.Meshes.Mesh, double> query)
        {
            var clock = Stopwatch.StartNew();
            for (var pass = 0; pass < 20; pass++)
            {
                foreach (var (renderer, mesh) in subjects)
                {
                    sink += query(renderer, mesh);
                }
            }

            // Milliseconds times 1e6 gives nanoseconds, divided by the number of calls: 0.1 ms
            // over 50 renderers is 100,000 / 1,000 = 100 ns. The figure includes loop and delegate
            // overhead; with no subjects it is 0 instead of a division by zero.
            var perCall = subjects.Count == 0 ? 0 : clock.Elapsed.TotalMilliseconds * 1e6 / (subjects.Count * 20.0);
            text.Append(" | ").Append(label).Append(' ').Append(perCall.ToString("0", CultureInfo.InvariantCulture)).Append("ns");
        }

        Time("alive", static (r, _) => HalvexObject.Alive(r) ? 1 : 0);
        Time("enabled", static (r, _) => r.Enabled ? 1 : 0);
        Time("activeInHierarchy", static (r, _) => r.GameObject.ActiveInHierarchy ? 1 : 0);
        Time("shadowCastingMode", static (r, _) => (int)r.ShadowCastingMode);
        Time("layer", static (r, _) => r.GameObject.Layer);
        Time("bounds", static (r, _) => r.Bounds.Center.X);
        Time("localToWorld", static (r, _) => r.Transform.LocalToWorldMatrix.M11);
        // Not static because it captures the list, which is reused so that the passes do not each
        // allocate a new one. The cost of copying the materials is part of the figure.
        Time("sharedMaterials", (r, _) =>
        {
            materials.Clear();
            materials.AddRange(r.SharedMaterials);
            return materials.Count;
        });
        Time("subMeshCount", static (_, m) => m.SubMeshCount);
        // A mesh without submeshes gives -1, so submesh 0 is never requested from it.
        Time("subMesh0Topology", static (_, m) => m.SubMeshCount > 0 ? (int)m.GetSubMesh(0).Topology : -1);
        Time("vertexBufferTarget", static (_, m) => (int)m.VertexBufferTarget);
        return text.Append(" | sink ").Append(sink.ToString("0", CultureInfo.InvariantCulture)).ToString();
    }
}
