using BenchmarkDotNet.Attributes;
using Halvex.Graphics;
using Halvex.Platform;
using Halvex.Scenes;
using Kestrune.Showcase.App;
using Quor.Pipeline;

namespace Kestrune.Benchmarks.Frames;

/// <summary>
/// Whole frames of the demonstration scene at 1280x720, offscreen, in each rendering path: frame time, and
/// managed bytes allocated per steady-state frame (target 0).
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private GraphicsContext? context;
    private GraphicsDevice? device;
    private FrameLoop? loop;

    [Params("forward", "forward+", "deferred", "deferred+")]
    public string Path { get; set; } = "forward";

    [GlobalSetup]
    public void Setup()
    {
        context = new GraphicsContext(new GraphicsContextOptions { Width = 1280, Height = 720, Headless = true, VSync = false });
        device = new GraphicsDevice(context);
        ShowcaseApp.Boot();
        var camera = ShowcaseApp.LoadScene(ShowcaseApp.DefaultScene);
        ShowcaseApp.SelectRenderingPath(camera, Path);
        loop = new FrameLoop(context, device) { FixedFrameDelta = 1.0 / 60.0, Render = static () => QuorPipeline.RenderFrame() };

        // Warm-up compiles every pipeline state and fills the pools.
        for (var i = 0; i < 30; i++)
        {
            loop.RunFrame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        loop!.RunFrame();
        // Wait for the GPU so the time is the frame's, not the queue's.
        device!.Finish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        QuorPipeline.Shutdown();
        SceneManager.UnloadAll();
        device?.Dispose();
        context?.Dispose();
    }
}
