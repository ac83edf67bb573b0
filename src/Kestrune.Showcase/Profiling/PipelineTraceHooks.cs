using System.Globalization;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Runtime;
using Halvex.Scenes;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.Profiling;

/// <summary>
/// Development tracing: one loop of the tour at four times speed with every shader variant and graphics
/// state recorded, saved to the persistent data folder under the trace name, then the app quits. The next
/// start finds the trace there and warms it up.
/// </summary>
public sealed class PipelineTraceHooks : Behaviour
{
    public const string Argument = "-krn-trace-pso";
    public const string ObjectName = "Pipeline Trace Hooks";
    public const float Speed = 4f;
    public const float MarginSeconds = 3f;

    private GraphicsStateCollection? collection;
    private float endTime;

    /// <summary>Where the last trace was saved; null before.</summary>
    public string? SavedPath { get; private set; }

    public static bool IsRequested(IReadOnlyList<string> arguments)
    {
        foreach (var argument in arguments)
        {
            if (argument.Contains(Argument, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public static PipelineTraceHooks? Install(IReadOnlyList<string> arguments, Scene scene)
    {
        if (!DevelopmentBuild.IsDevelopment || !IsRequested(arguments))
        {
            return null;
        }

        return new GameObject(ObjectName, scene).AddComponent<PipelineTraceHooks>();
    }

    /// <summary>The trace name of this platform, graphics API and engine line.</summary>
    public static string CurrentTraceName() => ShowcasePipelineWarmup.TraceName(
        Application.Platform.ToString(),
        GraphicsDevice.HasCurrent ? GraphicsDevice.Current.DeviceType.ToString() : "None",
        ShowcasePipelineWarmup.HalvexLine(ApplicationPaths.EngineVersion));

    protected override void OnEnable()
    {
        collection = new GraphicsStateCollection();
        var tracing = collection.BeginTrace();
        var loopSeconds = SceneManager.FindFirstObjectByType<ShowcaseTour>()?.LoopSeconds ?? 0f;
        endTime = Time.ScaledTime + loopSeconds + MarginSeconds * Speed;
        Time.TimeScale = Speed;
        Log.Info("KRN-TRACE tracing=" + tracing + " loopSeconds=" + loopSeconds.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        if (collection is null || Time.ScaledTime < endTime)
        {
            return;
        }

        collection.EndTrace();
        var path = Path.Combine(ApplicationPaths.PersistentDataPath, CurrentTraceName() + ".json");
        var saved = collection.SaveToFile(path, out var problem);
        Log.Info("KRN-TRACE saved=" + saved + " path=" + path + " variants=" + collection.VariantCount + " states=" + collection.GraphicsStateCount
            + (problem is null ? string.Empty : " problem=" + problem));
        SavedPath = saved ? path : null;
        collection = null;
        Time.TimeScale = 1f;
        Application.Quit();
    }

    protected override void OnDisable() => collection?.EndTrace();
}
