using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Quor.Rendering;

namespace Quor.Pipeline;

/// <summary>
/// Where cameras' images go, shared by every renderer: the camera target sets (by descriptor), the window's
/// display image, and the display step that encodes a camera's linear colour into its viewport of the final
/// target. A final target keeps what it held outside the viewport, so cameras drawn one after another
/// compose, and it remembers which set it shows where, so a camera that clears nothing can tell whether its
/// targets still hold the image beneath it.
/// </summary>
internal sealed class CameraOutput : IDisposable
{
    public const string BlitShaderName = "Hidden/Quor/Blit";
    public const int EncodePass = 0;
    public const int DecodePass = 1;
    public static readonly int SourceId = Shader.PropertyToId("_Source");
    public static readonly int SourceOffsetId = Shader.PropertyToId("_SourceOffset");
    public static readonly int ExposureId = Shader.PropertyToId("_Exposure");
    public static readonly int ToneCurveId = Shader.PropertyToId("_ToneCurve");

    // Sets no camera drew with for this many device frames are released (a window resized, a camera gone).
    private const int KeepUnusedFrames = 3;

    private readonly PassMaterial blit = new(BlitShaderName, "Quor Blit");
    private readonly Dictionary<RenderTextureDesc, CameraTargets> sets = new();
    private readonly List<RenderTextureDesc> unused = new(4);
    private readonly List<(RenderTexture? Target, long Serial)> lastShown = new(4);
    private RenderTexture? window;
    private long serial;
    private bool disposed;

    public string Name => "Quor Camera Output";

    /// <summary>How many camera target sets are alive; for tests.</summary>
    public int SetCount => sets.Count;

    /// <summary>The window's display image (sRGB RGBA8, the back buffer's size), once a camera drew to the window.</summary>
    public RenderTexture? WindowDisplay => window;

    /// <summary>The target set for a camera target descriptor, made on first use.</summary>
    public CameraTargets Acquire(in RenderTextureDesc desc)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var frame = GraphicsDevice.Current.FrameCount;
        ReleaseUnused(frame);
        if (!sets.TryGetValue(desc, out var set))
        {
            set = new CameraTargets(desc);
            sets.Add(desc, set);
        }

        set.LastUsedFrame = frame;
        return set;
    }

    /// <summary>The display image of a final target: the target itself, or the window's (made to the back buffer's size).</summary>
    public RenderTexture Display(RenderTexture? finalTarget, CommandList cmd, GraphicsDevice device)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (finalTarget is not null)
        {
            return finalTarget;
        }

        var width = device.BackBufferWidth;
        var height = device.BackBufferHeight;
        if (window is null || window.Width != width || window.Height != height)
        {
            window?.Dispose();
            window = new RenderTexture(new RenderTextureDesc(width, height, RenderTextureFormat.RGBA8, name: "Quor Window Display"));
            Forget(null);

            // A new window image starts black rather than with whatever the memory held.
            cmd.Clear();
            cmd.SetRenderTarget(window, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, RenderTargetIdentifier.None, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, new Color(0f, 0f, 0f, 1f));
            device.Execute(cmd);
        }

        return window;
    }

    /// <summary>
    /// Whether the set holds the image the final target shows in the viewport: it was the last one shown
    /// there, in that same rectangle, and no camera drew into it since.
    /// </summary>
    public bool HoldsImageBeneath(CameraTargets set, RenderTexture? finalTarget, PixelRect viewport) =>
        set.HasPresentation && ReferenceEquals(set.PresentedTarget, finalTarget) && set.PresentedViewport == viewport
        && LastSerial(finalTarget) == set.PresentedSerial;

    /// <summary>The exposure and tone curve a renderer's display step applies (and its inverse undoes).</summary>
    public static void SetDisplayRange(Material material, float exposure, ToneMapping toneMapping)
    {
        material.SetFloat(ExposureId, exposure);
        material.SetFloat(ToneCurveId, toneMapping == ToneMapping.Filmic ? 1f : 0f);
    }

    /// <summary>
    /// Exposes and tone maps the set's linear colour as the renderer asks and encodes it as sRGB into the
    /// viewport of the final target; the rest of it is kept.
    /// </summary>
    public RenderTexture Present(CommandList cmd, GraphicsDevice device, CameraTargets set, RenderTexture? finalTarget, PixelRect viewport, float exposure, ToneMapping toneMapping)
    {
        var display = Display(finalTarget, cmd, device);
        var material = blit.Get();
        cmd.Clear();
        if (set.Resolved is not null)
        {
            cmd.Blit(set.Color, set.Resolved);
        }

        material.SetTexture(SourceId, set.Resolved ?? set.Color);
        material.SetVector(SourceOffsetId, new Vector4(viewport.X, viewport.Y, 0f, 0f));
        SetDisplayRange(material, exposure, toneMapping);
        cmd.SetRenderTarget(display);
        cmd.SetViewport(viewport);
        cmd.EnableScissor(viewport);
        cmd.DrawProcedural(Matrix4x4.Identity, material, EncodePass, MeshTopology.Triangles, 3, 1);
        cmd.DisableScissor();
        device.Execute(cmd);

        serial++;
        set.HasPresentation = true;
        set.PresentedTarget = finalTarget;
        set.PresentedViewport = viewport;
        set.PresentedSerial = serial;
        Remember(finalTarget, serial);
        return display;
    }

    /// <summary>
    /// Draws the app's GUI over the whole display image of a final target (GUI colours are sRGB and blend
    /// there as UI toolkits blend them). The sets keep their claim on the image: the GUI lies over the
    /// scene, and a camera that draws on keeps the scene without it.
    /// </summary>
    public void DrawGui(CommandList cmd, GraphicsDevice device, RenderTexture? finalTarget, Action<CommandList, int, int> gui)
    {
        var display = Display(finalTarget, cmd, device);
        cmd.Clear();
        cmd.SetRenderTarget(display);
        cmd.BeginSample("GUI");
        gui(cmd, display.Width, display.Height);
        cmd.EndSample("GUI");
        device.Execute(cmd);
    }

    /// <summary>Copies the window's display image to the back buffer.</summary>
    public void ShowWindow(CommandList cmd, GraphicsDevice device)
    {
        if (window is null)
        {
            return;
        }

        cmd.Clear();
        cmd.Blit(window, RenderTargetIdentifier.BackBuffer);
        device.Execute(cmd);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var set in sets.Values)
        {
            set.Dispose();
        }

        sets.Clear();
        lastShown.Clear();
        window?.Dispose();
        window = null;
        blit.Dispose();
    }

    private void ReleaseUnused(int frame)
    {
        // Enumerating the dictionary allocates nothing; the list is only touched when a set goes.
        foreach (var (desc, set) in sets)
        {
            if (frame - set.LastUsedFrame > KeepUnusedFrames)
            {
                unused.Add(desc);
            }
        }

        if (unused.Count == 0)
        {
            return;
        }

        foreach (var desc in unused)
        {
            sets.Remove(desc, out var set);
            set!.Dispose();
        }

        unused.Clear();

        // Targets disposed since they were shown can never be drawn to again.
        lastShown.RemoveAll(static e => e.Target is { IsDisposed: true });
    }

    private long LastSerial(RenderTexture? target)
    {
        foreach (var (t, s) in lastShown)
        {
            if (ReferenceEquals(t, target))
            {
                return s;
            }
        }

        return -1;
    }

    private void Remember(RenderTexture? target, long value)
    {
        for (var i = 0; i < lastShown.Count; i++)
        {
            if (ReferenceEquals(lastShown[i].Target, target))
            {
                lastShown[i] = (target, value);
                return;
            }
        }

        lastShown.Add((target, value));
    }

    private void Forget(RenderTexture? target)
    {
        for (var i = 0; i < lastShown.Count; i++)
        {
            if (ReferenceEquals(lastShown[i].Target, target))
            {
                lastShown.RemoveAt(i);
                return;
            }
        }
    }
}
