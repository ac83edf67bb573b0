using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Gui;
using Halvex.Input;
using Halvex.Physics;
using Halvex.Platform;
using Halvex.Runtime;
using Halvex.Scenes;
using SDL;

namespace Halvex.Engine;

/// <summary>
/// The engine's frame: window events to input, time, fixed physics steps, behaviours, rendering, readbacks,
/// present and deferred destroys. Headless runs can use a fixed step so results do not depend on speed.
/// The loop owns presentation: <see cref="QualitySettings.VSyncCount"/> and
/// <see cref="Application.TargetFrameRate"/> are read at the start of every frame (see <see cref="FramePacer"/>),
/// and the window's size and density are published to <see cref="Screen"/>.
/// </summary>
public sealed class FrameLoop
{
    private readonly GraphicsContext context;
    private readonly GraphicsDevice device;
    private readonly SdlInputMapper mapper = new();
    private readonly List<InputEvent> mapped = new(64);
    private readonly SdlEventHandler onEvent;
    private readonly IFrameTimer timer;
    private double lastFrameStart;
    private GpuTimer? gpuTimer;
    private bool gpuTiming;

    /// <param name="timer">The clock and sleeps; the system's when null.</param>
    public FrameLoop(GraphicsContext context, GraphicsDevice device, IFrameTimer? timer = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(device);
        this.context = context;
        this.device = device;
        this.timer = timer ?? SystemFrameTimer.Instance;
        Pacer = new FramePacer(context, this.timer);
        onEvent = OnSdlEvent;
        PublishScreen();
    }

    /// <summary>How frames are presented: the swap interval and the timer schedule chosen this frame.</summary>
    public FramePacer Pacer { get; }

    /// <summary>Draws the frame (the pipeline); called after LateUpdate.</summary>
    public Action? Render { get; set; }

    /// <summary>Runs after rendering and before present (captures, statistics).</summary>
    public Action? AfterRender { get; set; }

    /// <summary>When set, every frame advances time by exactly this many seconds.</summary>
    public double? FixedFrameDelta { get; set; }

    /// <summary>Stop after this many frames; 0 runs until quit.</summary>
    public int MaxFrames { get; set; }

    public int FramesRun { get; private set; }

    /// <summary>
    /// Managed bytes the physics step of the last frame allocated on this thread: the physics library's own
    /// share of the frame's allocation, which statistics report apart.
    /// </summary>
    public long LastPhysicsAllocatedBytes { get; private set; }

    /// <summary>Input events of the current frame, after mapping; consumers may mark them used.</summary>
    public IReadOnlyList<InputEvent> FrameEvents => mapped;

    /// <summary>Runs frames until the window closes, the app quits, or the frame budget is spent.</summary>
    public void Run()
    {
        Application.IsPlaying = true;
        while (!context.QuitRequested && !Application.IsQuitRequested && (MaxFrames <= 0 || FramesRun < MaxFrames))
        {
            RunFrame();
        }
    }

    public void RunFrame()
    {
        var start = timer.Now;
        var measured = FramesRun == 0 ? FixedFrameDelta ?? 1.0 / 60.0 : start - lastFrameStart;
        var delta = FixedFrameDelta ?? measured;
        lastFrameStart = start;

        Profiler.BeginFrame();
        FrameTimingManager.BeginFrame();

        // The settings as they stand now decide how this frame presents; changes made during it apply next frame.
        Pacer.BeginFrame(QualitySettings.VSyncCount, Application.TargetFrameRate, FixedFrameDelta is not null);

        // Events first, so behaviours see this frame's input.
        Input.Input.BeginFrame();
        mapped.Clear();
        context.PollEvents(onEvent);
        PublishScreen();

        Time.Advance(delta, measured);
        var beforePhysics = GC.GetAllocatedBytesForCurrentThread();
        PhysicsWorld.Default.Simulate(Time.DeltaTime);
        LastPhysicsAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - beforePhysics;
        BehaviourRunner.Update();
        BehaviourRunner.LateUpdate();

        // GUI (once installed): an OnGui round per input event, then layout and the repaint the GUI pass draws.
        GuiSystem.RunFrame();

        device.BeginFrame((float)Time.UnscaledTimeAsDouble);
        BeginGpuTiming();
        Render?.Invoke();
        EndGpuTiming();
        device.EndFrame();
        AfterRender?.Invoke();
        Profiler.EndFrame();
        FrameTimingManager.EndWork();
        Pacer.WaitForPresent();
        context.SwapBuffers();
        FrameTimingManager.EndFrame();
        HalvexObject.FlushPendingDestroys();
        FramesRun++;
    }

    // The GPU time of the frame's rendering, from timestamp queries that come back a few frames later.
    private void BeginGpuTiming()
    {
        if (!FrameTimingManager.IsEnabled)
        {
            return;
        }

        gpuTimer ??= new GpuTimer("Frame GPU Time");
        gpuTimer.Begin();
        gpuTiming = true;
    }

    private void EndGpuTiming()
    {
        if (!gpuTiming)
        {
            return;
        }

        gpuTiming = false;
        gpuTimer!.End();
        if (gpuTimer.ResultCount > 0)
        {
            FrameTimingManager.ReportGpuTime(gpuTimer.LastMilliseconds);
        }
    }

    // The window is the truth while the loop runs: a stale or reset Screen takes its values again.
    private void PublishScreen()
    {
        if (Screen.Width != context.Width || Screen.Height != context.Height)
        {
            Screen.SetSize(context.Width, context.Height);
        }

        if (Screen.Dpi != context.Dpi)
        {
            Screen.Dpi = context.Dpi;
        }
    }

    private void OnSdlEvent(in SDL_Event e)
    {
        var first = mapped.Count;
        mapper.Map(e, mapped);
        for (var i = first; i < mapped.Count; i++)
        {
            Input.Input.Process(mapped[i]);
        }
    }
}
