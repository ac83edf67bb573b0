namespace Quor.Graph;

/// <summary>
/// Declares what one pass reads and writes. Disposing the builder ends the pass's setup; a raster pass
/// without a render function is an error then, naming the pass.
/// </summary>
public sealed class RenderGraphBuilder<TData> : IDisposable
    where TData : class, new()
{
    private readonly RenderGraph graph;
    private RenderGraphPass<TData> pass = null!;

    internal RenderGraphBuilder(RenderGraph graph) => this.graph = graph;

    internal void Begin(RenderGraphPass<TData> target) => pass = target;

    /// <summary>Binds a colour attachment at an index (raster passes).</summary>
    public void SetRenderAttachment(TextureHandle texture, int index, AccessFlags access = AccessFlags.Write)
    {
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
        graph.CheckTexture(texture, pass.Name);
        pass.DepthAttachment = texture;
        pass.DepthAccess = access;
        pass.TextureUses.Add((texture.Index, access));
    }

    /// <summary>Declares a texture the pass samples or writes outside its attachments.</summary>
    public void UseTexture(TextureHandle texture, AccessFlags access = AccessFlags.Read)
    {
        graph.CheckTexture(texture, pass.Name);
        pass.TextureUses.Add((texture.Index, access));
    }

    public void UseBuffer(BufferHandle buffer, AccessFlags access = AccessFlags.Read)
    {
        graph.CheckBuffer(buffer, pass.Name);
        pass.BufferUses.Add((buffer.Index, access));
    }

    public void UseRendererList(RendererListHandle list) => graph.CheckRendererList(list, pass.Name);

    /// <summary>Passes that may be culled are dropped when nothing reads what they write.</summary>
    public void AllowPassCulling(bool value) => pass.AllowCulling = value;

    /// <summary>The pass sets global shader state, so it must never be culled or reordered.</summary>
    public void AllowGlobalStateModification(bool value) => pass.AllowGlobalState = value;

    /// <summary>After the pass, the texture is bound as a global shader texture for the passes after it.</summary>
    public void SetGlobalTextureAfterPass(TextureHandle texture, int propertyId)
    {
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
        if (!pass.HasRenderFunc)
        {
            throw new InvalidOperationException($"Render graph pass '{pass.Name}' has no render function.");
        }

        if (pass.Kind == PassKind.Raster && pass.ColorAttachmentCount == 0 && !pass.DepthAttachment.IsValid)
        {
            throw new InvalidOperationException($"Raster pass '{pass.Name}' has no attachment.");
        }

        graph.EndPassSetup();
    }

    private void RequireKind(PassKind kind)
    {
        if (pass.Kind != kind)
        {
            throw new InvalidOperationException($"Pass '{pass.Name}' is a {pass.Kind} pass; it cannot take a {kind} render function.");
        }
    }
}
