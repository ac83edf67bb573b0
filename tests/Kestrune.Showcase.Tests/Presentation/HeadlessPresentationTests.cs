/*
 * Runs FrameLoop on the GL fixture's headless device and checks what it publishes to the static
 * Screen and Time classes and how its pacer syncs and waits. The tests set static engine settings
 * directly, so Reset runs before and after each one to keep values from leaking between tests.
 * FixedFrameDelta is the switch that matters: with a value the clock steps by it and the pacer
 * does not wait, with null the frame rate cap applies.
 */
using Halvex.Engine;
using Halvex.Platform;
using Halvex.Runtime;
using Kestrune.Showcase.Tests.Showcase;

namespace Kestrune.Showcase.Tests.Presentation;

/// <summary>
/// The frame loop over the real offscreen context the headless showcase runs on: a density of 96 reaches
/// the screen (the overlay sizes itself from it), and no vsync setting makes a headless run sync or wait.
/// </summary>
[Collection(ShowcaseCollection.Name)]
public sealed class HeadlessPresentationTests : IDisposable
{
    private readonly GlFixture gl;

    public HeadlessPresentationTests(GlFixture gl)
    {
        this.gl = gl;
        Reset();
    }

    public void Dispose() => Reset();

    [Fact]
    public void A_headless_window_reports_96_dpi_and_the_loop_publishes_it_over_a_stale_value() => gl.Run(device =>
    {
        var context = device.Context;
        Assert.True(context.IsHeadless);
        Assert.Equal(Screen.DefaultDpi, context.Dpi);

        // A value no headless window reports, so the constructor must be what replaces it.
        Screen.Dpi = 400f;
        var loop = new FrameLoop(context, device) { FixedFrameDelta = 1.0 / 60.0 };
        Assert.Equal(Screen.DefaultDpi, Screen.Dpi);
        Assert.Equal((context.Width, context.Height), (Screen.Width, Screen.Height));

        // Spoiled a second time to show that each frame publishes the density too, not just
        // construction.
        Screen.Dpi = 300f;
        loop.RunFrame();
        Assert.Equal(Screen.DefaultDpi, Screen.Dpi);
    });

    [Fact]
    public void Headless_frames_never_sync_fixed_steps_never_wait_and_real_time_runs_keep_the_cap() => gl.Run(device =>
    {
        var context = device.Context;
        Assert.False(context.TrySetSwapInterval(1));
        // Asks for both vsync and a cap, so the zeros below cannot come from default settings.
        QualitySettings.VSyncCount = 2;
        Application.TargetFrameRate = 30;

        var loop = new FrameLoop(context, device) { FixedFrameDelta = 1.0 / 60.0 };
        loop.RunFrame();
        loop.RunFrame();
        Assert.True(loop.Pacer.SwapInterval <= 0 && context.SwapInterval <= 0, $"Swap interval {loop.Pacer.SwapInterval} headless.");
        Assert.Equal((0.0, 0.0), (loop.Pacer.TimerPeriod, loop.Pacer.LastWait));

        // Back to real time on the same loop: the cap of 30 frames a second gives a period of 1/30
        // s.
        loop.FixedFrameDelta = null;
        loop.RunFrame();
        Assert.True(loop.Pacer.SwapInterval <= 0, $"Swap interval {loop.Pacer.SwapInterval} headless.");
        Assert.Equal(1.0 / 30.0, loop.Pacer.TimerPeriod, 12);
    });

    [Fact]
    public void A_fixed_step_still_publishes_the_measured_frame_time() => gl.Run(device =>
    {
        // Each frame takes at least 40 ms of wall time while the clock steps 1/60 s.
        var loop = new FrameLoop(device.Context, device)
        {
            FixedFrameDelta = 1.0 / 60.0,
            Render = static () => Thread.Sleep(40),
        };
        loop.RunFrame();
        loop.RunFrame();
        loop.RunFrame();
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 6);
        // One millisecond of slack for timer precision; the stepped delta of about 16.7 ms would
        // fail.
        Assert.True(Time.RealDeltaTime >= 0.039f, $"Measured {Time.RealDeltaTime * 1000f} ms for a frame that slept 40 ms.");
    });

    private static void Reset()
    {
        Time.Reset();
        Screen.Reset();
        Application.Reset();
        QualitySettings.Reset();
    }
}
