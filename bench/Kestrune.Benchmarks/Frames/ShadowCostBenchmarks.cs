using BenchmarkDotNet.Attributes;
using Halvex.Graphics;
using Halvex.Platform;
using Halvex.Scenes;
using Kestrune.Showcase.App;
using Quor.Pipeline;

namespace Kestrune.Benchmarks.Frames;

/// <summary>
/// What the shadows cost: whole forward frames at 1280x720 with stencil shadows and the same frames with no
/// casters (caster layer mask 0), on the demonstration scene and on a field of 175 moving casters.
/// </summary>
[MemoryDiagnoser]
public class ShadowCostBenchmarks
{
    private GraphicsContext? context;
    private GraphicsDevice? device;
    private FrameLoop? loop;

    [Params("stone-garden", "ripple-field")]
    public string Scene { get; set; } = "stone-garden";

    [Params(true, false)]
    public bool Shadows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        context = new GraphicsContext(new GraphicsContextOptions { Width = 1280, Height = 720, Headless = true, VSync = false });
        device = new GraphicsDevice(context);
        ShowcaseApp.Boot();
        ShowcaseApp.ApplySettings(Shadows ? [] : ["casterLayerMask=0"]);
        ShowcaseApp.LoadScene(Scene);
        loop = new FrameLoop(context, device) { FixedFrameDelta = 1.0 / 60.0, Render = static () => QuorPipeline.RenderFrame() };
        for (var i = 0; i < 30; i++)
        {
            loop.RunFrame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        loop!.RunFrame();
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
