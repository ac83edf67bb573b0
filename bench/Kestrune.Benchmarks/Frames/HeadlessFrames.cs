using Halvex.Engine;
using Halvex.Graphics;
using Halvex.Platform;
using Halvex.Scenes;
using Kestrune.Benchmarks.Scenes;
using Kestrune.Showcase.App;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Benchmarks.Frames;

/// <summary>The showcase's frame loop on an offscreen 1280x720 context, warmed up, for whole-frame benchmarks.</summary>
internal sealed class HeadlessFrames : IDisposable
{
    private readonly GraphicsContext context;
    private readonly GraphicsDevice device;
    private readonly FrameLoop loop;

    public HeadlessFrames(string scene, string? path = null, params string[] settings)
    {
        context = new GraphicsContext(new GraphicsContextOptions { Width = 1280, Height = 720, Headless = true, VSync = false });
        device = new GraphicsDevice(context);
        ShowcaseApp.Boot();
        ShowcaseApp.ApplySettings(settings);
        var camera = ShowcaseApp.LoadScene(BenchmarkScenes.Resolve(scene));
        ShowcaseApp.SelectRenderingPath(camera, path);
        loop = new FrameLoop(context, device) { FixedFrameDelta = 1.0 / 60.0, Render = static () => QuorPipeline.RenderFrame() };

        // Warm-up compiles every pipeline state and fills the pools.
        for (var i = 0; i < 30; i++)
        {
            loop.RunFrame();
        }
    }

    /// <summary>One frame, waiting for the GPU so the time is the frame's, not the queue's.</summary>
    public void Frame()
    {
        loop.RunFrame();
        device.Finish();
    }

    public void Dispose()
    {
        QuorPipeline.Shutdown();
        SceneManager.UnloadAll();
        device.Dispose();
        context.Dispose();
    }
}
