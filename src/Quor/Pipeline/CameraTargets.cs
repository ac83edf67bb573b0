using Halvex.Graphics;

namespace Quor.Pipeline;

/// <summary>
/// The camera's offscreen colour (linear, half float) and depth-stencil targets, resized with the camera,
/// and the final step that turns linear colour into the display image. A multisampled colour target is
/// resolved first: the display shader reads one sample per pixel.
/// </summary>
internal sealed class CameraTargets : IDisposable
{
    public const string BlitShaderName = "Hidden/Quor/Blit";
    private static readonly int SourceId = Shader.PropertyToId("_Source");
    private readonly Passes.PassMaterial blit = new(BlitShaderName, "Quor Blit");
    private RenderTextureDesc current;

    public RenderTexture Color { get; private set; } = null!;

    public RenderTexture Depth { get; private set; } = null!;

    /// <summary>Single-sample copy of a multisampled colour target, made before the display encode; else null.</summary>
    public RenderTexture? Resolved { get; private set; }

    /// <summary>The display-ready (sRGB-encoded RGBA8) image of the last camera; what captures read.</summary>
    public RenderTexture? Display { get; private set; }

    public void Ensure(in RenderTextureDesc desc)
    {
        if (Color is not null && desc.Equals(current))
        {
            return;
        }

        Release();
        current = desc;
        Color = new RenderTexture(desc with { DepthStencilFormat = DepthStencilFormat.None, Name = "Quor Camera Color" });
        Depth = new RenderTexture(desc with { ColorFormat = RenderTextureFormat.None, Name = "Quor Camera Depth" });
        Display = new RenderTexture(new RenderTextureDesc(desc.Width, desc.Height, RenderTextureFormat.RGBA8, name: "Quor Display"));
        Resolved = desc.MsaaSamples > 1
            ? new RenderTexture(new RenderTextureDesc(desc.Width, desc.Height, desc.ColorFormat, name: "Quor Camera Color Resolved"))
            : null;
    }

    /// <summary>
    /// Encodes the camera colour for display into the final target or the window, with the app's GUI (when
    /// given) drawn over the encoded image: GUI colours are sRGB and blend there as UI toolkits blend them.
    /// </summary>
    public void Present(CommandList cmd, GraphicsDevice device, RenderTexture? finalTarget, Action<CommandList, int, int>? gui = null)
    {
        var material = blit.Get();
        cmd.Clear();
        if (Resolved is not null)
        {
            cmd.Blit(Color, Resolved);
        }

        material.SetTexture(SourceId, Resolved ?? Color);
        var display = finalTarget ?? Display!;
        cmd.SetRenderTarget(display);
        cmd.DrawProcedural(System.Numerics.Matrix4x4.Identity, material, 0, MeshTopology.Triangles, 3, 1);
        if (gui is not null)
        {
            cmd.BeginSample("GUI");
            gui(cmd, display.Width, display.Height);
            cmd.EndSample("GUI");
        }
        if (finalTarget is null)
        {
            cmd.Blit(Display!, RenderTargetIdentifier.BackBuffer);
        }

        device.Execute(cmd);
        QuorPipeline.LastDisplay = finalTarget ?? Display;
    }

    public void Dispose()
    {
        Release();
        blit.Dispose();
    }

    private void Release()
    {
        Color?.Dispose();
        Depth?.Dispose();
        Display?.Dispose();
        Resolved?.Dispose();
        Color = null!;
        Depth = null!;
        Display = null;
        Resolved = null;
    }
}
