using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Rendering;
using Quor.Culling;
using Quor.Graph;
using Quor.Lighting;
using Quor.Passes;
using Quor.Pipeline;

namespace Quor.Rendering;

/// <summary>
/// Draws cameras for one renderer asset: culls, gathers lights, asks the features for their passes,
/// records the built-in stages and the enqueued passes into the render graph in event order, and runs it.
/// </summary>
public sealed class QuorRenderer : IDisposable
{
    private readonly List<RenderPass> enqueued = new(16);
    private readonly List<(PassOrder Order, RenderPass Pass)> schedule = new(32);
    private readonly FrameData frameData = new();
    private readonly SceneCuller culler = new();
    private readonly LightGatherer lights = new();
    private readonly BuiltinPasses builtins;
    private readonly RenderGraph graph;
    private readonly CommandList cmd = new("Quor Camera");
    private bool created;
    private bool disposed;

    public QuorRenderer(RendererData data, PipelineAsset asset)
    {
        Data = data;
        Asset = asset;
        graph = new RenderGraph($"{data.Name} Graph");
        builtins = new BuiltinPasses(culler, lights);
    }

    public RendererData Data { get; }

    public PipelineAsset Asset { get; }

    public RenderingMode RenderingMode => Data is OmnicRendererData omnic ? omnic.RenderingMode : RenderingMode.Forward;

    internal SceneCuller Culler => culler;

    internal LightGatherer Lights => lights;

    /// <summary>The render graph; exposed for tests and tools that inspect the last frame.</summary>
    public RenderGraph Graph => graph;

    /// <summary>Adds a pass for the camera being set up (called by features from AddRenderPasses).</summary>
    public void EnqueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        enqueued.Add(pass);
    }

    /// <summary>Creates the features once; called before the first camera.</summary>
    public void EnsureCreated()
    {
        if (created)
        {
            return;
        }

        created = true;
        foreach (var feature in Data.Features)
        {
            feature.Create();
        }
    }

    /// <summary>
    /// Renders one camera into its viewport of the final target (a render texture, or the window when
    /// null), with the app's GUI over the whole target when it is the GUI camera, and shows the window.
    /// </summary>
    public void RenderCamera(Camera camera, RenderTexture? finalTarget) => Render(camera, finalTarget, standalone: true);

    /// <summary>
    /// Draws a camera and encodes it into its viewport; false when its viewport holds no pixel of the target.
    /// A lone camera also gets the GUI and goes to the window; within a frame the pipeline does both once,
    /// after every camera.
    /// </summary>
    internal bool Render(Camera camera, RenderTexture? finalTarget, bool standalone)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(camera);
        EnsureCreated();
        var device = GraphicsDevice.Current;

        // The camera's view of the world: what it sees and which lights reach it.
        SetupCameraData(camera, finalTarget);
        var viewport = frameData.Camera.Viewport;
        if (viewport.IsEmpty)
        {
            return false;
        }

        culler.Cull(camera);
        frameData.Camera.VisibleRenderers = culler.Visible;
        lights.Gather(camera, culler, Asset.MaxAdditionalLights, Asset.AdditionalLightsPerVertex, frameData.Lights, RenderingMode);
        SetupShadowData(camera);
        var output = QuorPipeline.Output;
        var targets = output.Acquire(frameData.Camera.TargetDescriptor);
        SetupStartingImage(camera, targets, finalTarget, viewport, output);

        // Features add their passes for this camera; the built-in stages fill in the rest.
        enqueued.Clear();
        foreach (var feature in Data.Features)
        {
            if (feature.IsActive)
            {
                feature.AddRenderPasses(this, frameData);
            }
        }

        BuildSchedule();

        // Record everything, then run it in order.
        graph.BeginRecording();
        try
        {
            ImportTargets(targets);
            foreach (var (_, pass) in schedule)
            {
                pass.RecordRenderGraph(graph, frameData);
            }
        }
        catch
        {
            graph.EndRecording();
            throw;
        }

        graph.EndRecordingAndExecute(cmd, device);
        QuorPipeline.LastDisplay = output.Present(cmd, device, targets, finalTarget, viewport, frameData.Camera.Exposure, frameData.Camera.ToneMapping);
        if (standalone)
        {
            var gui = QuorPipeline.GuiRenderer;
            if (gui is not null && camera.RenderType == CameraRenderType.Base && camera == QuorPipeline.GuiCamera)
            {
                output.DrawGui(cmd, device, finalTarget, gui);
            }

            if (finalTarget is null)
            {
                output.ShowWindow(cmd, device);
            }
        }

        return true;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (created)
        {
            foreach (var feature in Data.Features)
            {
                feature.Dispose();
            }
        }

        builtins.Dispose();
        graph.Dispose();
        lights.Dispose();
    }

    private void SetupCameraData(Camera camera, RenderTexture? finalTarget)
    {
        var data = frameData.Camera;
        camera.TargetWidth = finalTarget?.Width ?? GraphicsDevice.Current.BackBufferWidth;
        camera.TargetHeight = finalTarget?.Height ?? GraphicsDevice.Current.BackBufferHeight;
        data.Camera = camera;
        data.RenderType = camera.RenderType;
        data.RenderingMode = RenderingMode;
        data.Viewport = camera.PixelRect;
        data.Exposure = Data is OmnicRendererData display ? display.Exposure : 1f;
        data.ToneMapping = Data is OmnicRendererData toned ? toned.ToneMapping : ToneMapping.None;
        data.SetMatrices(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        var depthFormat = Data is OmnicRendererData omnic ? omnic.DepthStencilFormat : DepthStencilFormat.D24S8;
        // A G-buffer holds one surface per pixel, so the deferred paths draw without multisampling.
        var deferred = RenderingMode is RenderingMode.Deferred or RenderingMode.DeferredPlus;
        var samples = camera.AllowMsaa && !deferred ? Math.Max(1, Asset.MsaaSamples) : 1;

        // The camera draws into targets of its viewport's size; the display step places them in the viewport.
        data.TargetDescriptor = new RenderTextureDesc(camera.PixelWidth, camera.PixelHeight, RenderTextureFormat.RGBA16F, depthFormat, samples);
        data.PixelRect = new Vector4(0f, 0f, camera.PixelWidth, camera.PixelHeight);
    }

    // What the camera starts from. Clearing cameras start from their background. One that keeps colour
    // or depth draws on over the image beneath it: when its targets are the ones the final target last
    // showed in this viewport they hold that image, colour and depth; otherwise the colour is read back
    // from the final target, and depth, which the display image does not keep, starts cleared.
    private void SetupStartingImage(Camera camera, CameraTargets targets, RenderTexture? finalTarget, PixelRect viewport, CameraOutput output)
    {
        var data = frameData.Camera;
        var flags = camera.ClearFlags;
        var holdsBeneath = output.HoldsImageBeneath(targets, finalTarget, viewport);
        data.ClearsColor = flags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        data.ClearsDepth = flags != CameraClearFlags.Nothing || !holdsBeneath;
        data.ImageBeneath = !data.ClearsColor && !holdsBeneath ? output.Display(finalTarget, cmd, GraphicsDevice.Current) : null;

        // From here until its display step the set holds this camera's drawing, not what the target shows.
        targets.HasPresentation = false;
    }

    private void SetupShadowData(Camera camera)
    {
        frameData.Shadows.SupportsMainLightShadows = Asset.SupportsMainLightShadows;
        frameData.Shadows.MaxShadowDistance = MathF.Min(Asset.ShadowDistance, camera.FarClipPlane);
    }

    // Built-in stages sit between their "before" and "after" events: a pass enqueued at BeforeRenderingX
    // runs before stage X, one at AfterRenderingX after it; ties keep enqueue order.
    private void BuildSchedule()
    {
        schedule.Clear();
        var needsDepth = false;
        var depthBeforeOpaques = false;
        foreach (var pass in enqueued)
        {
            if ((pass.Input & RenderPassInput.Depth) != 0)
            {
                needsDepth = true;
                depthBeforeOpaques |= pass.Event < RenderPassEvent.AfterRenderingOpaques;
            }
        }

        var deferred = RenderingMode is RenderingMode.Deferred or RenderingMode.DeferredPlus;
        frameData.Camera.RequiresDepthTexture = needsDepth;
        builtins.Configure(deferred, needsDepth, depthBeforeOpaques);
        builtins.AddTo(schedule);
        var sequence = 0;
        foreach (var pass in enqueued)
        {
            // Enqueued passes of the same event keep their order.
            schedule.Add((PassOrder.Enqueued(pass.Event, sequence++), pass));
        }

        schedule.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    private void ImportTargets(CameraTargets targets)
    {
        var desc = frameData.Camera.TargetDescriptor;
        var resources = frameData.Resources;
        resources.ActiveColorTexture = graph.ImportTexture(targets.Color, "Camera Color");
        resources.ActiveDepthTexture = graph.ImportTexture(targets.Depth, "Camera Depth");
        resources.IsActiveTargetBackBuffer = false;
        resources.CameraDepthTexture = frameData.Camera.RequiresDepthTexture
            ? graph.CreateTexture(new RenderTextureDesc(desc.Width, desc.Height, RenderTextureFormat.R32F), "Camera Depth Texture")
            : TextureHandle.Null;
        resources.ScreenSpaceShadowTexture = TextureHandle.Null;
        resources.AdditionalLightsShadowTexture = TextureHandle.Null;
        for (var i = 0; i < resources.GBuffer.Length; i++)
        {
            resources.GBuffer[i] = TextureHandle.Null;
        }
    }
}
