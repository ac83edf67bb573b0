using Halvex.Graphics;
using Halvex.Rendering;
using Quor.Pipeline;

namespace Quor.Rendering;

/// <summary>
/// Renders every enabled base camera each frame with the renderer its camera selects in the current
/// pipeline asset (lowest camera depth first), each into its viewport of its final target, so later
/// cameras draw over earlier ones. Renderers are built lazily and kept per renderer asset; camera targets
/// and display images are shared by all of them.
/// </summary>
public static class QuorPipeline
{
    private static readonly Dictionary<RendererData, QuorRenderer> Renderers = new();
    private static readonly List<Camera> Cameras = new(8);
    private static readonly CommandList PresentCommands = new("Quor Present");

    /// <summary>
    /// Draws the app's GUI (given the target's width and height) over the whole final target of
    /// <see cref="GuiCamera"/>, whatever its viewport, once every camera of the frame is drawn.
    /// </summary>
    public static Action<CommandList, int, int>? GuiRenderer { get; set; }

    /// <summary>The camera the GUI is drawn over; the main camera when unset.</summary>
    public static Camera? GuiCamera
    {
        get => guiCamera ?? Camera.Main;
        set => guiCamera = value;
    }

    private static Camera? guiCamera;

    /// <summary>Camera targets and display images, shared by every renderer.</summary>
    internal static CameraOutput Output { get; private set; } = new();

    /// <summary>The display image of the last camera rendered (sRGB-encoded), for captures.</summary>
    public static RenderTexture? LastDisplay { get; internal set; }

    /// <summary>Renderer index per camera; cameras not listed use the asset's default renderer.</summary>
    public static Dictionary<Camera, int> CameraRendererIndex { get; } = new();

    /// <summary>The renderer asset a camera draws with in the current asset (its own index, else the default).</summary>
    public static RendererData? GetRendererData(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var asset = PipelineAsset.Current;
        if (asset is null)
        {
            return null;
        }

        return CameraRendererIndex.TryGetValue(camera, out var index) && index >= 0 && index < asset.Renderers.Count
            ? asset.Renderers[index]
            : asset.DefaultRenderer;
    }

    /// <summary>The renderer of a camera in the current asset, built on first use.</summary>
    public static QuorRenderer? GetRenderer(Camera camera)
    {
        var asset = PipelineAsset.Current;
        if (asset is null || GetRendererData(camera) is not { } data)
        {
            return null;
        }

        if (!Renderers.TryGetValue(data, out var renderer) || !ReferenceEquals(renderer.Asset, asset))
        {
            renderer?.Dispose();
            renderer = new QuorRenderer(data, asset);
            Renderers[data] = renderer;
        }

        return renderer;
    }

    /// <summary>
    /// Renders all enabled base cameras, lowest depth first, each into its viewport of its final target
    /// (its target texture, else <paramref name="finalTarget"/>, else the window). The GUI goes over the GUI
    /// camera's whole final target once every camera is drawn, so no later camera covers it; the window
    /// image goes to the back buffer last.
    /// </summary>
    public static void RenderFrame(RenderTexture? finalTarget = null)
    {
        // Engine lists are read-only list interfaces: index them, as foreach would box an enumerator per frame.
        Cameras.Clear();
        var all = Camera.AllCameras;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].RenderType == CameraRenderType.Base)
            {
                Cameras.Add(all[i]);
            }
        }

        // Stable, so cameras of equal depth keep the order they were enabled in.
        for (var i = 1; i < Cameras.Count; i++)
        {
            var camera = Cameras[i];
            var j = i - 1;
            for (; j >= 0 && Cameras[j].Depth > camera.Depth; j--)
            {
                Cameras[j + 1] = Cameras[j];
            }

            Cameras[j + 1] = camera;
        }

        var gui = GuiRenderer;
        var guiCamera = gui is null ? null : GuiCamera;
        var guiDrawn = false;
        RenderTexture? guiTarget = null;
        var window = false;
        foreach (var camera in Cameras)
        {
            var target = camera.TargetTexture as RenderTexture ?? finalTarget;
            if (GetRenderer(camera) is not { } renderer)
            {
                continue;
            }

            window |= renderer.Render(camera, target, standalone: false) && target is null;

            // The GUI belongs to the whole target, so it is drawn even when the camera's viewport is empty.
            if (camera == guiCamera)
            {
                guiDrawn = true;
                guiTarget = target;
            }
        }

        if (guiDrawn)
        {
            Output.DrawGui(PresentCommands, GraphicsDevice.Current, guiTarget, gui!);
            window |= guiTarget is null;
        }

        if (window)
        {
            Output.ShowWindow(PresentCommands, GraphicsDevice.Current);
        }
    }

    /// <summary>Tears down every renderer (features are disposed with them).</summary>
    public static void Shutdown()
    {
        foreach (var renderer in Renderers.Values)
        {
            renderer.Dispose();
        }

        Renderers.Clear();
        Output.Dispose();
        Output = new CameraOutput();
        LastDisplay = null;
    }
}
