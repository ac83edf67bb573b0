using BenchmarkDotNet.Attributes;
using Halvex.Engine;
using Halvex.Graphics;
using Halvex.Gui;
using Halvex.Platform;
using Halvex.Runtime;
using Halvex.Scenes;
using Kestrune.Showcase.App;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Benchmarks.Frames;

/// <summary>
/// CPU cost of the showcase's overlay (caption, settings panel, statistics strip) per frame at 1920x1080: one
/// round of the GUI (its event, layout and repaint passes and the batch), with the text cache warm.
/// </summary>
[MemoryDiagnoser]
public class OverlayBenchmarks
{
    private GraphicsContext? context;
    private GraphicsDevice? device;

    [GlobalSetup]
    public void Setup()
    {
        context = new GraphicsContext(new GraphicsContextOptions { Width = 1920, Height = 1080, Headless = true, VSync = false });
        device = new GraphicsDevice(context);
        ShowcaseApp.Boot();
        QuorPipeline.GuiRenderer = GuiSystem.Install();
        Application.IsPlaying = true;
        ShowcaseApp.LoadScene(ShowcaseApp.TourScene);
        var loop = new FrameLoop(context, device) { FixedFrameDelta = 1.0 / 60.0, Render = static () => QuorPipeline.RenderFrame() };
        for (var i = 0; i < 60; i++)
        {
            loop.RunFrame();
        }
    }

    [Benchmark]
    public void OverlayRound() => GuiSystem.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        QuorPipeline.GuiRenderer = null;
        GuiSystem.Shutdown();
        QuorPipeline.Shutdown();
        SceneManager.UnloadAll();
        device?.Dispose();
        context?.Dispose();
    }
}
