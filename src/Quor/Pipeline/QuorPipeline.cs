using Halvex.Graphics;
using Halvex.Rendering;

namespace Quor.Pipeline;

/// <summary>
/// Renders every enabled base camera each frame with the renderer its camera selects in the current
/// pipeline asset (lowest camera depth first). Renderers are built lazily and kept per renderer asset.
/// </summary>
public static class QuorPipeline
{
    private static readonly Dictionary<RendererData, QuorRenderer> Renderers = new();
    private static readonly List<Camera> Cameras = new(8);

    /// <summary>Draws the app's GUI over the base camera given by <see cref="GuiCamera"/> (target width, height).</summary>
    public static Action<CommandList, int, int>? GuiRenderer { get; set; }

    /// <summary>The camera the GUI is drawn over; the main camera when unset.</summary>
    public static Camera? GuiCamera
    {
        get => guiCamera ?? Camera.Main;
        set => guiCamera = value;
    }

    private static Camera? guiCamera;

    /// <summary>The display image of the last camera rendered (sRGB-encoded), for captures.</summary>
    public static RenderTexture? LastDisplay { get; internal set; }

    /// <summary>Renderer index per camera; cameras not listed use the asset's default renderer.</summary>
    public static Dictionary<Camera, int> CameraRendererIndex { get; } = new();

    /// <summary>The renderer of a camera in the current asset, built on first use.</summary>
    public static QuorRenderer? GetRenderer(Camera camera)
    {
        var asset = PipelineAsset.Current;
        if (asset is null)
        {
            return null;
        }

        var data = CameraRendererIndex.TryGetValue(camera, out var index) && index >= 0 && index < asset.Renderers.Count
            ? asset.Renderers[index]
            : asset.DefaultRenderer;
        if (data is null)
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

    /// <summary>Renders all enabled base cameras; the one drawn last also goes to the window.</summary>
    public static void RenderFrame(RenderTexture? finalTarget = null)
    {
        Cameras.Clear();
        // Indexed: an interface foreach would box the enumerator every frame.
        var all = Camera.AllCameras;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.RenderType == CameraRenderType.Base)
            {
                Cameras.Add(c);
            }
        }

        Cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var camera in Cameras)
        {
            var target = camera.TargetTexture as RenderTexture ?? finalTarget;
            GetRenderer(camera)?.RenderCamera(camera, target);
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
        LastDisplay = null;
    }
}
