using System.Diagnostics;
using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Gui;
using Halvex.Input;
using Halvex.Physics;
using Halvex.Runtime;
using Halvex.Scenes;
using SDL;

namespace Halvex.Platform;

/// <summary>
/// The engine's frame: window events to input, time, fixed physics steps, behaviours, rendering, readbacks,
/// present and deferred destroys. Headless runs can use a fixed step so results do not depend on speed.
/// </summary>
public sealed class FrameLoop
{
    private readonly GraphicsContext context;
    private readonly GraphicsDevice device;
    private readonly SdlInputMapper mapper = new();
    private readonly List<InputEvent> mapped = new(64);
    private readonly SdlEventHandler onEvent;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastFrameStart;

    public FrameLoop(GraphicsContext context, GraphicsDevice device)
    {
        this.context = context;
        this.device = device;
        onEvent = OnSdlEvent;
    }

    /// <summary>Draws the frame (the pipeline); called after LateUpdate.</summary>
    public Action? Render { get; set; }

    /// <summary>Runs after rendering and before present (captures, statistics).</summary>
    public Action? AfterRender { get; set; }

    /// <summary>When set, every frame advances time by exactly this many seconds.</summary>
    public double? FixedFrameDelta { get; set; }

    /// <summary>Stop after this many frames; 0 runs until quit.</summary>
    public int MaxFrames { get; set; }

    public int FramesRun { get; private set; }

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
        var start = clock.Elapsed.TotalSeconds;
        var delta = FixedFrameDelta ?? (FramesRun == 0 ? 1.0 / 60.0 : start - lastFrameStart);
        lastFrameStart = start;

        Profiler.BeginFrame();

        // Events first, so behaviours see this frame's input.
        Input.Input.BeginFrame();
        mapped.Clear();
        context.PollEvents(onEvent);
        if (Screen.Width != context.Width || Screen.Height != context.Height)
        {
            Screen.SetSize(context.Width, context.Height);
        }

        Time.Advance(delta);
        PhysicsWorld.Default.Simulate(Time.DeltaTime);
        BehaviourRunner.Update();
        BehaviourRunner.LateUpdate();

        // GUI (once installed): an OnGui round per input event, then layout and the repaint the GUI pass draws.
        GuiSystem.RunFrame();

        device.BeginFrame((float)Time.UnscaledTimeAsDouble);
        Render?.Invoke();
        device.EndFrame();
        AfterRender?.Invoke();
        Profiler.EndFrame();
        context.SwapBuffers();
        HalvexObject.FlushPendingDestroys();
        FramesRun++;
        Throttle(start);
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

    // Honour the frame-rate cap in real time; fixed-step headless runs go as fast as they can.
    private void Throttle(double start)
    {
        var target = Application.TargetFrameRate;
        if (target <= 0 || FixedFrameDelta is not null)
        {
            return;
        }

        var remaining = 1.0 / target - (clock.Elapsed.TotalSeconds - start);
        if (remaining > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
        }

        while (clock.Elapsed.TotalSeconds - start < 1.0 / target)
        {
            Thread.SpinWait(64);
        }
    }
}
