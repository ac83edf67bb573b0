using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Gui;

/// <summary>
/// Blends the GUI in sRGB space over a target that holds linear light. GUI colours are sRGB as
/// authored, and a designer's "dark panel at 70 %" means 70 % of the way to that colour in sRGB; fixed
/// blending straight into a linear target mixes in linear light instead, which lifts every translucent
/// panel and text edge towards the background. So the batch draws into a transparent layer (premultiplied
/// sRGB colour, alpha = coverage) and one full-screen pass lays that over a copy of the target. A target
/// that already holds encoded values (the display image, the back buffer) needs none of this: the batch
/// blends onto it directly.
/// </summary>
internal sealed class GuiCompositor : IDisposable
{
    public const string CompositePassName = "Composite";

    private static readonly int LayerId = Shader.PropertyToId("_GuiLayer");
    private static readonly int BackdropId = Shader.PropertyToId("_GuiBackdrop");

    private RenderTexture? layer;
    private RenderTexture? backdrop;
    private bool disposed;

    public GuiCompositor(string name)
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; }

    public bool IsDisposed => disposed;

    /// <summary>
    /// The colour target bound last in <paramref name="cmd"/>: the GUI pass binds its target in the same
    /// list before it calls the GUI, and the device does not track which texture is bound.
    /// </summary>
    public static RenderTargetIdentifier BoundTarget(CommandList cmd)
    {
        var commands = cmd.Commands;
        var targets = cmd.Targets;
        for (var i = commands.Length - 1; i >= 0; i--)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case CommandKind.SetRenderTarget:
                    return c.B > 0 ? targets[c.A] : RenderTargetIdentifier.None;
                case CommandKind.Blit:
                case CommandKind.BlitMaterial:
                    // A blit leaves its destination bound.
                    return targets[c.A];
            }
        }

        return RenderTargetIdentifier.None;
    }

    /// <summary>
    /// Whether a target holds linear light and so needs the layer: float formats do (the camera's colour);
    /// 8-bit and 10-bit targets and the back buffer hold sRGB-encoded values, as 8 bits of linear light
    /// would band in the darks.
    /// </summary>
    public static bool HoldsLinearLight(in RenderTargetIdentifier target) =>
        target.Texture is { } texture && texture.ColorFormat is RenderTextureFormat.RGBA16F or RenderTextureFormat.RGBA32F
            or RenderTextureFormat.R16F or RenderTextureFormat.RG16F or RenderTextureFormat.R32F or RenderTextureFormat.RG32F
            or RenderTextureFormat.R11G11B10F;

    /// <summary>Copies the target (resolving multisampling) and binds the cleared layer for the batch.</summary>
    public void Begin(CommandList cmd, in RenderTargetIdentifier target)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var texture = target.Texture ?? throw new ArgumentException("The GUI layer needs a render texture to lay over.", nameof(target));
        Ensure(texture);
        cmd.Blit(texture, backdrop!, Math.Max(0, target.Slice));
        cmd.SetRenderTarget(layer!, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, RenderTargetIdentifier.None, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, default);
    }

    /// <summary>Rebinds the target and lays the layer over it; the target stays bound.</summary>
    public void End(CommandList cmd, in RenderTargetIdentifier target, Material material)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var pass = material.FindPass(CompositePassName);
        if (pass < 0)
        {
            throw new InvalidOperationException($"The GUI shader '{material.Shader.Name}' has no '{CompositePassName}' pass.");
        }

        material.SetTexture(LayerId, layer);
        material.SetTexture(BackdropId, backdrop);
        cmd.SetRenderTarget(target, RenderTargetIdentifier.None);
        cmd.DrawProcedural(Matrix4x4.Identity, material, pass, MeshTopology.Triangles, 3);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Release();
    }

    public override string ToString() => $"GuiCompositor '{Name}'";

    private void Ensure(RenderTexture target)
    {
        if (layer is { IsDisposed: false } && backdrop is { IsDisposed: false }
            && layer.Width == target.Width && layer.Height == target.Height && backdrop.ColorFormat == target.ColorFormat)
        {
            return;
        }

        Release();
        // Half floats keep the premultiplied sRGB sums well inside one 8-bit step; the backdrop matches
        // the target's format so a multisample resolve is a plain blit.
        layer = new RenderTexture(target.Width, target.Height, RenderTextureFormat.RGBA16F, name: Name + " layer");
        backdrop = new RenderTexture(target.Width, target.Height, target.ColorFormat, name: Name + " backdrop");
    }

    private void Release()
    {
        layer?.Dispose();
        backdrop?.Dispose();
        layer = null;
        backdrop = null;
    }
}
