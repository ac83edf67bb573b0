using Halvex.Mathematics;
using Halvex.Graphics;

namespace Quor.Graph;

/// <summary>
/// Records a camera's passes with the resources they use, then runs them in order. Transient textures and
/// buffers live from their first to their last user and come from pools keyed by descriptor, so frames
/// reuse the same GPU objects. Handles are valid for one recording only.
/// </summary>
public sealed class RenderGraph : IDisposable
{
    private readonly List<RenderGraphPass> passes = new(32);
    private readonly List<TextureResource> textures = new(32);
    private readonly List<BufferResource> buffers = new(16);
    private readonly List<Culling.RendererList> rendererLists = new(8);
    private readonly Dictionary<Type, object> builders = new();
    private readonly ResourcePool pool;
    private int version = 1;
    private bool recording;
    private bool passOpen;
    private bool disposed;

    public RenderGraph(string name = "Render Graph")
    {
        Name = name;
        pool = new ResourcePool();
        RasterContext = new RasterGraphContext(this);
        ComputeContext = new ComputeGraphContext(this);
        UnsafeContext = new UnsafeGraphContext(this);
    }

    public string Name { get; }

    internal RasterGraphContext RasterContext { get; }

    internal ComputeGraphContext ComputeContext { get; }

    internal UnsafeGraphContext UnsafeContext { get; }

    /// <summary>Names of the passes of the last execution in order, with whether each was culled; for tests and tools.</summary>
    public IReadOnlyList<(string Name, bool Culled)> LastExecutedPasses => lastExecuted;

    /// <summary>How many GPU textures the transient pool holds (created once, reused across frames).</summary>
    public int PooledTextureCount => pool.TextureCount;

    private readonly List<(string Name, bool Culled)> lastExecuted = new(32);

    public void BeginRecording()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (recording)
        {
            throw new InvalidOperationException($"{Name} is already recording.");
        }

        recording = true;
        version++;
        if (version == 0)
        {
            version = 1;
        }
    }

    public TextureHandle ImportTexture(RenderTexture texture, string? name = null)
    {
        RequireRecording();
        ArgumentNullException.ThrowIfNull(texture);
        textures.Add(new TextureResource(name ?? texture.Name, texture.Desc, texture, Imported: true));
        return new TextureHandle(textures.Count - 1, version);
    }

    /// <summary>A transient texture; with <paramref name="clear"/> its first user sees it cleared to the colour (depth to 1).</summary>
    public TextureHandle CreateTexture(in RenderTextureDesc desc, string name, bool clear = false, Color clearColor = default)
    {
        RequireRecording();
        textures.Add(new TextureResource(name, desc, null, Imported: false) { Clear = clear, ClearColor = clearColor });
        return new TextureHandle(textures.Count - 1, version);
    }

    public RenderTextureDesc GetTextureDesc(TextureHandle handle)
    {
        CheckTexture(handle, "(query)");
        return textures[handle.Index].Desc;
    }

    public BufferHandle ImportBuffer(GraphicsBuffer buffer, string? name = null)
    {
        RequireRecording();
        ArgumentNullException.ThrowIfNull(buffer);
        buffers.Add(new BufferResource(name ?? buffer.Name, default, buffer, Imported: true));
        return new BufferHandle(buffers.Count - 1, version);
    }

    public BufferHandle CreateBuffer(in BufferDesc desc, string name)
    {
        RequireRecording();
        buffers.Add(new BufferResource(name, desc, null, Imported: false));
        return new BufferHandle(buffers.Count - 1, version);
    }

    public RendererListHandle CreateRendererList(Culling.RendererList list)
    {
        RequireRecording();
        rendererLists.Add(list);
        return new RendererListHandle(rendererLists.Count - 1, version);
    }

    public RenderGraphBuilder<TData> AddRasterRenderPass<TData>(string name, out TData passData)
        where TData : class, new() => AddPass(name, PassKind.Raster, out passData);

    public RenderGraphBuilder<TData> AddComputePass<TData>(string name, out TData passData)
        where TData : class, new() => AddPass(name, PassKind.Compute, out passData);

    public RenderGraphBuilder<TData> AddUnsafePass<TData>(string name, out TData passData)
        where TData : class, new() => AddPass(name, PassKind.Unsafe, out passData);

    /// <summary>Culls, works out lifetimes, runs every pass in order on the device, then ends the recording.</summary>
    public void EndRecordingAndExecute(CommandList cmd, GraphicsDevice device)
    {
        RequireRecording();
        if (passOpen)
        {
            throw new InvalidOperationException($"{Name}: a pass builder was not disposed before execution.");
        }

        try
        {
            Cull();
            ComputeLifetimes();
            lastExecuted.Clear();
            for (var p = 0; p < passes.Count; p++)
            {
                var pass = passes[p];
                lastExecuted.Add((pass.Name, pass.Culled));
                if (pass.Culled)
                {
                    continue;
                }

                AcquireFirstUses(p);
                cmd.Clear();
                cmd.BeginSample(pass.Name);
                if (pass.Kind == PassKind.Raster)
                {
                    BindAttachments(pass, cmd);
                }

                pass.Execute(this, cmd);
                foreach (var (resource, propertyId) in pass.GlobalTexturesAfter)
                {
                    cmd.SetGlobalTexture(propertyId, textures[resource].Texture!);
                }

                cmd.EndSample(pass.Name);
                device.Execute(cmd);
                ReleaseLastUses(p);
            }
        }
        finally
        {
            EndRecording();
        }
    }

    /// <summary>Drops the recording without running it (used when a camera fails mid-recording).</summary>
    public void EndRecording()
    {
        foreach (var t in textures)
        {
            if (!t.Imported && t.Texture is not null)
            {
                pool.Release(t.Texture);
            }
        }

        foreach (var b in buffers)
        {
            if (!b.Imported && b.Buffer is not null)
            {
                pool.Release(b.Buffer);
            }
        }

        foreach (var pass in passes)
        {
            pass.Reset();
            pass.ReturnToPool();
        }

        passes.Clear();
        textures.Clear();
        buffers.Clear();
        rendererLists.Clear();
        passOpen = false;
        recording = false;
        pool.EndFrame();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        if (recording)
        {
            EndRecording();
        }

        pool.Dispose();
        disposed = true;
    }

    internal RenderTexture GetTexture(TextureHandle handle)
    {
        CheckTexture(handle, "(execution)");
        return textures[handle.Index].Texture
            ?? throw new InvalidOperationException($"Texture '{textures[handle.Index].Name}' is used outside the passes that declared it.");
    }

    internal GraphicsBuffer GetBuffer(BufferHandle handle)
    {
        CheckBuffer(handle, "(execution)");
        return buffers[handle.Index].Buffer
            ?? throw new InvalidOperationException($"Buffer '{buffers[handle.Index].Name}' is used outside the passes that declared it.");
    }

    internal Culling.RendererList GetRendererList(RendererListHandle handle)
    {
        CheckRendererList(handle, "(execution)");
        return rendererLists[handle.Index];
    }

    internal void CheckTexture(TextureHandle handle, string passName)
    {
        if (!handle.IsValid || handle.Version != version || (uint)handle.Index >= (uint)textures.Count)
        {
            throw new InvalidOperationException($"Pass '{passName}' uses a texture handle that is not valid in this recording of {Name}.");
        }
    }

    internal void CheckBuffer(BufferHandle handle, string passName)
    {
        if (!handle.IsValid || handle.Version != version || (uint)handle.Index >= (uint)buffers.Count)
        {
            throw new InvalidOperationException($"Pass '{passName}' uses a buffer handle that is not valid in this recording of {Name}.");
        }
    }

    internal void CheckRendererList(RendererListHandle handle, string passName)
    {
        if (!handle.IsValid || handle.Version != version || (uint)handle.Index >= (uint)rendererLists.Count)
        {
            throw new InvalidOperationException($"Pass '{passName}' uses a renderer list that is not valid in this recording of {Name}.");
        }
    }

    internal void EndPassSetup() => passOpen = false;

    private RenderGraphBuilder<TData> AddPass<TData>(string name, PassKind kind, out TData passData)
        where TData : class, new()
    {
        RequireRecording();
        if (passOpen)
        {
            throw new InvalidOperationException($"{Name}: pass '{name}' was added before the previous pass's builder was disposed.");
        }

        var pass = RenderGraphPass<TData>.Rent();
        pass.Reset();
        pass.Name = name;
        pass.Kind = kind;
        passes.Add(pass);
        passOpen = true;
        if (!builders.TryGetValue(typeof(TData), out var cached))
        {
            cached = new RenderGraphBuilder<TData>(this);
            builders[typeof(TData)] = cached;
        }

        var builder = (RenderGraphBuilder<TData>)cached;
        builder.Begin(pass);
        passData = pass.Data;
        return builder;
    }

    private void RequireRecording()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!recording)
        {
            throw new InvalidOperationException($"{Name} is not recording.");
        }
    }

    // A culled pass writes only transients nobody later reads; walking backwards lets whole chains go.
    private void Cull()
    {
        var readLater = Scratch(ref textureReadLater, textures.Count);
        var bufferReadLater = Scratch(ref this.bufferReadLater, buffers.Count);
        for (var p = passes.Count - 1; p >= 0; p--)
        {
            var pass = passes[p];
            var needed = !pass.AllowCulling || pass.AllowGlobalState || pass.GlobalTexturesAfter.Count > 0;
            foreach (var (r, access) in pass.TextureUses)
            {
                if ((access & AccessFlags.Write) != 0 && (textures[r].Imported || readLater[r]))
                {
                    needed = true;
                }
            }

            foreach (var (r, access) in pass.BufferUses)
            {
                if ((access & AccessFlags.Write) != 0 && (buffers[r].Imported || bufferReadLater[r]))
                {
                    needed = true;
                }
            }

            pass.Culled = !needed;
            if (!needed)
            {
                continue;
            }

            foreach (var (r, access) in pass.TextureUses)
            {
                if ((access & AccessFlags.Read) != 0)
                {
                    readLater[r] = true;
                }
            }

            foreach (var (r, access) in pass.BufferUses)
            {
                if ((access & AccessFlags.Read) != 0)
                {
                    bufferReadLater[r] = true;
                }
            }
        }
    }

    private void ComputeLifetimes()
    {
        for (var p = 0; p < passes.Count; p++)
        {
            if (passes[p].Culled)
            {
                continue;
            }

            foreach (var (r, _) in passes[p].TextureUses)
            {
                textures[r] = textures[r].Touch(p);
            }

            foreach (var (r, _) in passes[p].BufferUses)
            {
                buffers[r] = buffers[r].Touch(p);
            }
        }
    }

    private void AcquireFirstUses(int p)
    {
        for (var i = 0; i < textures.Count; i++)
        {
            var t = textures[i];
            if (!t.Imported && t.FirstUse == p)
            {
                textures[i] = t with { Texture = pool.AcquireTexture(t.Desc, t.Name) };
            }
        }

        for (var i = 0; i < buffers.Count; i++)
        {
            var b = buffers[i];
            if (!b.Imported && b.FirstUse == p)
            {
                buffers[i] = b with { Buffer = pool.AcquireBuffer(b.Desc, b.Name) };
            }
        }
    }

    private void ReleaseLastUses(int p)
    {
        for (var i = 0; i < textures.Count; i++)
        {
            var t = textures[i];
            if (!t.Imported && t.LastUse == p && t.Texture is not null)
            {
                pool.Release(t.Texture);
                textures[i] = t with { Texture = null };
            }
        }

        for (var i = 0; i < buffers.Count; i++)
        {
            var b = buffers[i];
            if (!b.Imported && b.LastUse == p && b.Buffer is not null)
            {
                pool.Release(b.Buffer);
                buffers[i] = b with { Buffer = null };
            }
        }
    }

    private void BindAttachments(RenderGraphPass pass, CommandList cmd)
    {
        var depth = pass.DepthAttachment.IsValid ? textures[pass.DepthAttachment.Index].Texture : null;
        var passIndex = passes.IndexOf(pass);
        colorScratch.Clear();
        for (var i = 0; i < pass.ColorAttachmentCount; i++)
        {
            var h = pass.ColorAttachments[i];
            if (h.IsValid)
            {
                colorScratch.Add(textures[h.Index].Texture!);
            }
        }

        // A transient's first user sees cleared contents when it was created with a clear; the targets of
        // one pass share the clear colour of the first that asks.
        var clearColor = false;
        var clearDepth = false;
        var color = default(Color);
        for (var i = 0; i < pass.ColorAttachmentCount; i++)
        {
            var h = pass.ColorAttachments[i];
            if (h.IsValid && textures[h.Index] is { Imported: false, Clear: true } t && t.FirstUse == passIndex)
            {
                color = clearColor ? color : t.ClearColor;
                clearColor = true;
            }
        }

        if (pass.DepthAttachment.IsValid && textures[pass.DepthAttachment.Index] is { Imported: false, Clear: true } d && d.FirstUse == passIndex)
        {
            clearDepth = true;
        }

        var colors = colorTargets.AsSpan(0, colorScratch.Count);
        for (var i = 0; i < colors.Length; i++)
        {
            colors[i] = colorScratch[i];
        }

        cmd.SetRenderTargets(colors, depth is null ? RenderTargetIdentifier.None : depth, clearColor ? RenderBufferLoadAction.Clear : RenderBufferLoadAction.Load, clearDepth ? RenderBufferLoadAction.Clear : RenderBufferLoadAction.Load, color);
    }

    private readonly List<RenderTexture> colorScratch = new(8);
    private readonly RenderTargetIdentifier[] colorTargets = new RenderTargetIdentifier[8];
    private bool[] textureReadLater = new bool[64];
    private bool[] bufferReadLater = new bool[32];

    private static bool[] Scratch(ref bool[] array, int count)
    {
        if (array.Length < count)
        {
            array = new bool[Math.Max(count, array.Length * 2)];
        }

        Array.Clear(array, 0, count);
        return array;
    }

    private readonly record struct TextureResource(string Name, RenderTextureDesc Desc, RenderTexture? Texture, bool Imported, int FirstUse = -1, int LastUse = -1)
    {
        public bool Clear { get; init; }

        public Color ClearColor { get; init; }

        public TextureResource Touch(int pass) => this with { FirstUse = FirstUse < 0 ? pass : FirstUse, LastUse = pass };
    }

    private readonly record struct BufferResource(string Name, BufferDesc Desc, GraphicsBuffer? Buffer, bool Imported, int FirstUse = -1, int LastUse = -1)
    {
        public BufferResource Touch(int pass) => this with { FirstUse = FirstUse < 0 ? pass : FirstUse, LastUse = pass };
    }
}
