namespace Quor.Graph;

/// <summary>
/// Declares what one pass reads and writes. Disposing the builder ends the pass's setup. A pass set up
/// incompletely (no render function, a raster pass without attachments) fails at the graph's next call,
/// naming the pass: Dispose itself never throws, so an exception thrown during setup is the one reported.
/// </summary>
public sealed class RenderGraphBuilder<TData> : IDisposable
    where TData : class, new()
{
    private readonly RenderGraph graph;
    private RenderGraphPass<TData> pass = null!;
    private bool open;

    internal RenderGraphBuilder(RenderGraph graph) => this.graph = graph;

    internal void Begin(RenderGraphPass<TData> target)
    {
        pass = target;
        open = true;
    }

    /// <summary>Binds a colour attachment at an index (raster passes).</summary>
    public void SetRenderAttachment(TextureHandle texture, int index, AccessFlags access = AccessFlags.Write)
    {
        RequireOpen();
        graph.CheckTexture(texture, pass.Name);
        if ((uint)index >= (uint)pass.ColorAttachments.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Pass '{pass.Name}': colour attachment {index} is out of range.");
        }

        pass.ColorAttachments[index] = texture;
        pass.ColorAccess[index] = access;
        pass.ColorAttachmentCount = Math.Max(pass.ColorAttachmentCount, index + 1);
        pass.TextureUses.Add((texture.Index, access));
    }

    public void SetRenderAttachmentDepth(TextureHandle texture, AccessFlags access = AccessFlags.ReadWrite)
    {
        RequireOpen();
        graph.CheckTexture(texture, pass.Name);
        pass.DepthAttachment = texture;
        pass.DepthAccess = access;
        pass.TextureUses.Add((texture.Index, access));
    }

    /// <summary>Declares a texture the pass samples or writes outside its attachments.</summary>
    public void UseTexture(TextureHandle texture, AccessFlags access = AccessFlags.Read)
    {
        RequireOpen();
        graph.CheckTexture(texture, pass.Name);
        pass.TextureUses.Add((texture.Index, access));
    }

    public void UseBuffer(BufferHandle buffer, AccessFlags access = AccessFlags.Read)
    {
        RequireOpen();
        graph.CheckBuffer(buffer, pass.Name);
        pass.BufferUses.Add((buffer.Index, access));
    }

    public void UseRendererList(RendererListHandle list)
    {
        RequireOpen();
        graph.CheckRendererList(list, pass.Name);
    }

    /// <summary>Passes that may be culled are dropped when nothing reads what they write.</summary>
    public void AllowPassCulling(bool value)
    {
        RequireOpen();
        pass.AllowCulling = value;
    }

    /// <summary>The pass sets global shader state, so it must never be culled or reordered.</summary>
    public void AllowGlobalStateModification(bool value)
    {
        RequireOpen();
        pass.AllowGlobalState = value;
    }

    /// <summary>After the pass, the texture is bound as a global shader texture for the passes after it.</summary>
    public void SetGlobalTextureAfterPass(TextureHandle texture, int propertyId)
    {
        RequireOpen();
        graph.CheckTexture(texture, pass.Name);
        pass.GlobalTexturesAfter.Add((texture.Index, propertyId));
        pass.TextureUses.Add((texture.Index, AccessFlags.Read));
    }

    public void SetRenderFunc(RenderFunc<TData, RasterGraphContext> func)
    {
        RequireKind(PassKind.Raster);
        pass.Raster = func;
    }

    public void SetRenderFunc(RenderFunc<TData, ComputeGraphContext> func)
    {
        RequireKind(PassKind.Compute);
        pass.Compute = func;
    }

    public void SetRenderFunc(RenderFunc<TData, UnsafeGraphContext> func)
    {
        RequireKind(PassKind.Unsafe);
        pass.Unsafe = func;
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }

        open = false;
        string? problem = null;
        if (!pass.HasRenderFunc)
        {
            problem = $"Render graph pass '{pass.Name}' has no render function.";
        }
        else if (pass.Kind == PassKind.Raster && pass.ColorAttachmentCount == 0 && !pass.DepthAttachment.IsValid)
        {
            problem = $"Raster pass '{pass.Name}' has no attachment.";
        }

        graph.EndPassSetup(problem);
    }

    private void RequireOpen()
    {
        if (!open)
        {
            throw new InvalidOperationException($"The builder of pass '{pass.Name}' was disposed: declare everything the pass uses before disposing it.");
        }
    }

    private void RequireKind(PassKind kind)
    {
        RequireOpen();
        if (pass.Kind != kind)
        {
            throw new InvalidOperationException($"Pass '{pass.Name}' is a {pass.Kind} pass; it cannot take a {kind} render function.");
        }
    }
}
