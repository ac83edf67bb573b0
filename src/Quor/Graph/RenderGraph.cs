/*
 * Collects passes and the resources they declare between BeginRecording and
 * EndRecordingAndExecute, and takes nothing from the pool until a pass that survived culling needs
 * it. The builder of each added pass must be disposed before the next pass is added or the graph
 * runs. Execution goes through Cull, CheckReadsFollowWrites and ComputeLifetimes in that order, as
 * the later two skip what the first marked, then acquires, records, submits and releases pass by
 * pass. A handle is an index into the resource lists plus the recording's version, and
 * EndRecording, reached even when execution fails, empties those lists.
 */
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
    /// <summary>
    /// One builder per pass data type, reused by each pass with that type. A builder kept from an
    /// earlier pass would therefore act on the newer one, which is why only one pass may be open at
    /// a time.
    /// </summary>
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

    /// <summary>True between <see cref="BeginRecording"/> and the end of the recording.</summary>
    public bool IsRecording => recording;

    /// <summary>
    /// Whether each pass runs in a GL debug group named after it, for frame debuggers; unset follows the
    /// context's debug flag. The device marshals every name it sends, so release frames go without.
    /// </summary>
    public bool? DebugMarkers { get; set; }

    internal RasterGraphContext RasterContext { get; }

    internal ComputeGraphContext ComputeContext { get; }

    internal UnsafeGraphContext UnsafeContext { get; }

    /// <summary>Names of the passes of the last execution in order, with whether each was culled; for tests and tools.</summary>
    public IReadOnlyList<(string Name, bool Culled)> LastExecutedPasses => lastExecuted;

    /// <summary>How many GPU textures the transient pool holds (created once, reused across frames).</summary>
    public int PooledTextureCount => pool.TextureCount;

    /// <summary>How many GPU buffers the transient pool holds.</summary>
    public int PooledBufferCount => pool.BufferCount;

    private readonly List<(string Name, bool Culled)> lastExecuted = new(32);
    /// <summary>
    /// Indexed like the texture list of the recording that ended last, so the index in a stale
    /// handle still finds its name.
    /// </summary>
    private readonly List<string> previousTextureNames = new(32);
    private readonly List<string> previousBufferNames = new(16);
    private int previousVersion;
    private string? executingPass;
    private string? setupProblem;

    public void BeginRecording()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (recording)
        {
            throw new InvalidOperationException($"{Name} is already recording.");
        }

        recording = true;
        // Makes handles of earlier recordings fail the version test. The field starts at 1, so the
        // first recording hands out version 2; on wrap-around 0 is skipped, because a handle with
        // version 0, such as BufferHandle.Null, counts as invalid.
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
        // The caller keeps ownership: the graph never returns an imported texture to its pool.
        // Being imported also keeps passes that write it from being culled and lets a pass read it
        // with no earlier writer.
        textures.Add(new TextureResource(name ?? texture.Name, texture.Desc, texture, Imported: true));
        return new TextureHandle(textures.Count - 1, version);
    }

    /// <summary>A transient texture; with <paramref name="clear"/> its first user sees it cleared to the colour (depth to 1).</summary>
    public TextureHandle CreateTexture(in RenderTextureDesc desc, string name, bool clear = false, Color clearColor = default)
    {
        RequireRecording();
        // Only the description is stored here. The GPU texture stays null until the first pass
        // that uses it and is not culled is about to run.
        textures.Add(new TextureResource(name, desc, null, Imported: false) { Clear = clear, ClearColor = clearColor });
        return new TextureHandle(textures.Count - 1, version);
    }

    public RenderTextureDesc GetTextureDesc(TextureHandle handle)
    {
        // The handle check stands in for a recording check, since handles of a finished recording
        // fail it; "(query)" takes the place of a pass name in the error.
        CheckTexture(handle, "(query)");
        return textures[handle.Index].Desc;
    }

    public BufferHandle ImportBuffer(GraphicsBuffer buffer, string? name = null)
    {
        RequireRecording();
        ArgumentNullException.ThrowIfNull(buffer);
        // The description stays at its default because an imported buffer is never requested from
        // the pool, the one place that reads it.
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
        // Keeps the caller's list, not a copy of its items, so the list must not be refilled for
        // another use before the graph has run.
        rendererLists.Add(list);
        return new RendererListHandle(rendererLists.Count - 1, version);
    }

    public RenderGraphBuilder<TData> AddRasterRenderPass<TData>(string name, out TData passData)
        where TData : class, new() => AddPass(name, PassKind.Raster, out passData);

    public RenderGraphBuilder<TData> AddComputePass<TData>(string name, out TData passData)
        where TData : class, new() => AddPass(name, PassKind.Compute, out passData);

    public RenderGraphBuilder<TData> AddUnsafePass<TData>(string name, out TData passData)
        where TData : class, new() => AddPass(name, PassKind.Unsafe, out passData);

    /// <summary>
    /// Culls, works out lifetimes, runs every pass in order on the device, then ends the recording, also
    /// when a pass was set up wrongly or fails, so the next frame can record again.
    /// </summary>
    public void EndRecordingAndExecute(CommandList cmd, GraphicsDevice device)
    {
        RequireRecording();
        var markers = DebugMarkers ?? device.Context.IsDebug;
        try
        {
            // Checked inside the try, so a setup error also ends the recording through the finally
            // block.
            ThrowSetupProblem();
            if (passOpen)
            {
                throw new InvalidOperationException($"{Name}: the builder of pass '{passes[^1].Name}' was not disposed before execution.");
            }

            Cull();
            CheckReadsFollowWrites();
            ComputeLifetimes();
            lastExecuted.Clear();
            for (var p = 0; p < passes.Count; p++)
            {
                var pass = passes[p];
                // Noted before the pass runs, so after a failure the last entry names the pass
                // that threw. The list is cleared only once the checks above have passed; if they
                // throw, it still shows the previous execution.
                lastExecuted.Add((pass.Name, pass.Culled));
                if (pass.Culled)
                {
                    continue;
                }

                // Has to come before BindAttachments and Execute, which both need the transients'
                // GPU objects to exist.
                AcquireFirstUses(p);
                executingPass = pass.Name;
                cmd.Clear();
                if (markers)
                {
                    cmd.BeginSample(pass.Name);
                }

                if (pass.Kind == PassKind.Raster)
                {
                    BindAttachments(pass, p, cmd);
                }

                pass.Execute(this, cmd);
                foreach (var (resource, propertyId) in pass.GlobalTexturesAfter)
                {
                    // Recorded after the pass's own commands, so the new binding takes effect only
                    // once the pass has done its work.
                    cmd.SetGlobalTexture(propertyId, textures[resource].Texture!);
                }

                if (markers)
                {
                    cmd.EndSample(pass.Name);
                }

                // Submitted pass by pass, before the release below, so a texture goes back to the
                // pool only after the commands that use it were handed to the device.
                device.Execute(cmd);
                ReleaseLastUses(p);
            }
        }
        finally
        {
            executingPass = null;
            EndRecording();
        }
    }

    /// <summary>Drops the recording without running it (used when a camera fails mid-recording).</summary>
    public void EndRecording()
    {
        // Names are kept one recording longer, so a handle kept past its frame is reported by name.
        previousTextureNames.Clear();
        previousBufferNames.Clear();
        // Lets StaleHandle tell handles of the recording that just ended from older ones, whose
        // names are already gone.
        previousVersion = version;
        foreach (var t in textures)
        {
            previousTextureNames.Add(t.Name);
        }

        foreach (var b in buffers)
        {
            previousBufferNames.Add(b.Name);
        }

        // Picks up transients still held, as when a pass throws between acquiring and releasing.
        // Those released normally have a null texture by now and are skipped, so nothing is
        // returned twice.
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
        setupProblem = null;
        recording = false;
        // Comes after the releases above, so the pool sees this recording's transients as returned
        // when it closes the frame.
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
            // Returns held transients to the pool while it still exists; disposing the pool first
            // would leave EndRecording releasing into a disposed one.
            EndRecording();
        }

        pool.Dispose();
        disposed = true;
    }

    internal RenderTexture GetTexture(TextureHandle handle)
    {
        CheckTexture(handle, ExecutingPassName);
        // Null for a transient before its first use and after its last, and also while passes are
        // still being recorded. Imported textures resolve throughout the recording.
        return textures[handle.Index].Texture
            ?? throw new InvalidOperationException($"Pass '{ExecutingPassName}' uses texture '{textures[handle.Index].Name}' outside the passes that declared it.");
    }

    internal GraphicsBuffer GetBuffer(BufferHandle handle)
    {
        CheckBuffer(handle, ExecutingPassName);
        return buffers[handle.Index].Buffer
            ?? throw new InvalidOperationException($"Pass '{ExecutingPassName}' uses buffer '{buffers[handle.Index].Name}' outside the passes that declared it.");
    }

    internal Culling.RendererList GetRendererList(RendererListHandle handle)
    {
        CheckRendererList(handle, ExecutingPassName);
        return rendererLists[handle.Index];
    }

    internal void CheckTexture(TextureHandle handle, string passName)
    {
        // The unsigned cast folds the negative test into the upper bound: -1 becomes 4294967295
        // and fails. After EndRecording the version still matches until the next BeginRecording,
        // but the list is empty, so the index test rejects the handle.
        if (!handle.IsValid || handle.Version != version || (uint)handle.Index >= (uint)textures.Count)
        {
            throw StaleHandle(passName, "texture", handle.IsValid, handle.Version, handle.Index, previousTextureNames);
        }
    }

    internal void CheckBuffer(BufferHandle handle, string passName)
    {
        if (!handle.IsValid || handle.Version != version || (uint)handle.Index >= (uint)buffers.Count)
        {
            throw StaleHandle(passName, "buffer", handle.IsValid, handle.Version, handle.Index, previousBufferNames);
        }
    }

    internal void CheckRendererList(RendererListHandle handle, string passName)
    {
        if (!handle.IsValid || handle.Version != version || (uint)handle.Index >= (uint)rendererLists.Count)
        {
            throw new InvalidOperationException($"Pass '{passName}' uses a renderer list that is not valid in this recording of {Name}.");
        }
    }

    private string ExecutingPassName => executingPass ?? "(outside a pass)";

    private InvalidOperationException StaleHandle(string passName, string kind, bool valid, int handleVersion, int index, List<string> previousNames)
    {
        if (!valid)
        {
            return new InvalidOperationException($"Pass '{passName}' uses a null {kind} handle in {Name}.");
        }

        // Say recording 7 has ended and 8 is running: a version 7 handle with index 2 is reported
        // by the third name kept from 7, while a version 6 handle gets the general wording, as its
        // names were overwritten.
        var what = handleVersion == previousVersion && (uint)index < (uint)previousNames.Count
            ? $"{kind} '{previousNames[index]}' from an earlier recording"
            : $"a {kind} handle that does not belong to this recording";
        return new InvalidOperationException($"Pass '{passName}' uses {what} of {Name}; handles are valid only for the frame that created them.");
    }

    internal void EndPassSetup(string? problem)
    {
        passOpen = false;
        // Stored for a later AddPass or the execution to throw. The first problem is kept until
        // EndRecording clears it, so a later one cannot hide the cause.
        setupProblem ??= problem;
    }

    // A pass set up incompletely fails at the next call that would build on it.
    private void ThrowSetupProblem()
    {
        if (setupProblem is not null)
        {
            throw new InvalidOperationException(setupProblem);
        }
    }

    private RenderGraphBuilder<TData> AddPass<TData>(string name, PassKind kind, out TData passData)
        where TData : class, new()
    {
        RequireRecording();
        // Throws without ending the recording; the caller has to close it with EndRecording before
        // BeginRecording works again.
        ThrowSetupProblem();
        if (passOpen)
        {
            // The open pass is the last in the list, because no other can be added while it is
            // open.
            throw new InvalidOperationException($"{Name}: pass '{name}' was added before the builder of pass '{passes[^1].Name}' was disposed.");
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
        // Points the cached builder at the new pass; without this it would go on configuring the
        // pass it served before.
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
        // Suppose pass 0 writes A, and pass 1 reads A and writes B, which nobody reads. Pass 1 is
        // visited first and culled, so its read of A is never marked, and pass 0 is culled in
        // turn.
        for (var p = passes.Count - 1; p >= 0; p--)
        {
            var pass = passes[p];
            // Effects the declared writes cannot show: a pass that opted out of culling, may
            // change global state or publishes a global stays, even if it writes nothing that is
            // read later.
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

            // Reads are marked only after this pass was judged, so a pass that reads and writes
            // the same transient is not kept alive by its own read.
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

    // A transient has no contents until a pass writes it (or the graph clears it for its first user): a pass
    // that only reads one nothing wrote before it would sample whatever the pool's texture last held.
    private void CheckReadsFollowWrites()
    {
        var written = Scratch(ref textureWritten, textures.Count);
        var bufferWritten = Scratch(ref this.bufferWritten, buffers.Count);
        for (var p = 0; p < passes.Count; p++)
        {
            var pass = passes[p];
            // Skipping culled passes cannot cause a false error here: Cull keeps each earlier
            // writer of a resource that a kept pass reads.
            if (pass.Culled)
            {
                continue;
            }

            // What the pass writes itself counts: it may publish its own output as a global after it runs.
            foreach (var (r, access) in pass.TextureUses)
            {
                written[r] |= (access & AccessFlags.Write) != 0;
            }

            foreach (var (r, access) in pass.BufferUses)
            {
                bufferWritten[r] |= (access & AccessFlags.Write) != 0;
            }

            foreach (var (r, access) in pass.TextureUses)
            {
                var t = textures[r];
                if ((access & AccessFlags.Read) != 0 && !t.Imported && !t.Clear && !written[r])
                {
                    throw new InvalidOperationException($"{Name}: pass '{pass.Name}' reads '{t.Name}', which no earlier pass writes.");
                }
            }

            foreach (var (r, access) in pass.BufferUses)
            {
                var b = buffers[r];
                // Buffers have no clear option, so only an import or a write, by an earlier pass
                // or this one, makes a buffer readable.
                if ((access & AccessFlags.Read) != 0 && !b.Imported && !bufferWritten[r])
                {
                    throw new InvalidOperationException($"{Name}: pass '{pass.Name}' reads '{b.Name}', which no earlier pass writes.");
                }
            }
        }
    }

    private void ComputeLifetimes()
    {
        // With pass 0 writing T, pass 1 culled and pass 2 reading T, T gets first use 0 and last
        // use 2: it is acquired before pass 0 and released after pass 2. A resource used by culled
        // passes alone keeps -1, matches no pass index and never costs a GPU object.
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

            // A texture published as a global may be sampled by any later pass without declaring it, so
            // it stays out of the pool (and keeps its contents) until the graph has run.
            foreach (var (r, _) in passes[p].GlobalTexturesAfter)
            {
                textures[r] = textures[r].Touch(passes.Count - 1);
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
                // The record is immutable, so the slot is replaced by a copy that carries the
                // texture; the index, and with it the handles, stay valid.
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
                // Clearing the reference keeps EndRecording from releasing the texture again and
                // makes a later GetTexture throw instead of returning one the pool may have given
                // to another pass.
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

    private void BindAttachments(RenderGraphPass pass, int passIndex, CommandList cmd)
    {
        var depth = pass.DepthAttachment.IsValid ? textures[pass.DepthAttachment.Index].Texture : null;
        var colorCount = 0;
        var clears = 0;
        var color = default(Color);
        var sharedColor = true;
        // Packs the valid attachments together: with slots 0 and 2 set and slot 1 unset, the
        // targets are bound as 0 and 1.
        for (var i = 0; i < pass.ColorAttachmentCount; i++)
        {
            var h = pass.ColorAttachments[i];
            if (!h.IsValid)
            {
                continue;
            }

            var t = textures[h.Index];
            colorTargets[colorCount] = t.Texture!;
            colorClear[colorCount] = NeedsClear(t, passIndex);
            if (colorClear[colorCount])
            {
                // The first clear has nothing to compare with and passes; each later one must
                // equal the colour before it, so the flag survives only if all the clear colours
                // are the same.
                sharedColor &= clears == 0 || t.ClearColor.Equals(color);
                color = t.ClearColor;
                clears++;
            }

            colorCount++;
        }

        var clearDepth = pass.DepthAttachment.IsValid && NeedsClear(textures[pass.DepthAttachment.Index], passIndex);
        var depthTarget = depth is null ? RenderTargetIdentifier.None : (RenderTargetIdentifier)depth;
        var colors = colorTargets.AsSpan(0, colorCount);

        // A transient's first user sees it cleared when it was created with a clear, each with its own
        // colour; attachments that hold earlier results (imported or already written) are loaded.
        if (clears == 0 || (clears == colorCount && sharedColor))
        {
            // One call carries a single load action and colour for all colour targets, so this
            // path needs either no clears or a clear of every target to one colour. With no colour
            // targets, both counts are 0 and depth alone is bound.
            cmd.SetRenderTargets(colors, depthTarget, clears > 0 ? RenderBufferLoadAction.Clear : RenderBufferLoadAction.Load, clearDepth ? RenderBufferLoadAction.Clear : RenderBufferLoadAction.Load, color);
            return;
        }

        for (var i = 0; i < colorCount; i++)
        {
            // Mixed case, such as two clears among three targets, or red next to black: each
            // target that needs it is bound alone and cleared to its own colour. The final bind
            // then loads all colours, so those clears survive, and depth is cleared there once.
            if (colorClear[i])
            {
                cmd.SetRenderTarget(colors[i], RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, RenderTargetIdentifier.None, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, textures[TextureIndexOfColor(pass, i)].ClearColor);
            }
        }

        cmd.SetRenderTargets(colors, depthTarget, RenderBufferLoadAction.Load, clearDepth ? RenderBufferLoadAction.Clear : RenderBufferLoadAction.Load);
    }

    private static bool NeedsClear(in TextureResource t, int passIndex) => !t.Imported && t.Clear && t.FirstUse == passIndex;

    // The resource behind the n-th bound colour target (unset attachment slots are skipped when binding).
    private static int TextureIndexOfColor(RenderGraphPass pass, int bound)
    {
        for (var i = 0; i < pass.ColorAttachmentCount; i++)
        {
            // An unset slot short-circuits before the decrement and is not counted. With slots A,
            // unset, B and bound = 1, A lowers it to 0, the gap leaves it, and B is returned.
            if (pass.ColorAttachments[i].IsValid && bound-- == 0)
            {
                return pass.ColorAttachments[i].Index;
            }
        }

        // Not reached from BindAttachments, whose index stays below the number of valid slots.
        return -1;
    }

    /// <summary>
    /// Both arrays are refilled from index 0 for each raster pass and hold eight targets, so a
    /// higher attachment limit needs them enlarged.
    /// </summary>
    private readonly bool[] colorClear = new bool[8];
    private readonly RenderTargetIdentifier[] colorTargets = new RenderTargetIdentifier[8];
    private bool[] textureReadLater = new bool[64];
    private bool[] bufferReadLater = new bool[32];
    private bool[] textureWritten = new bool[64];
    private bool[] bufferWritten = new bool[32];

    /// <summary>
    /// Returns a reused array whose first count entries are false; entries beyond may be stale and
    /// must not be read. Growth at least doubles: from 64, a count of 70 gives 128 and a count of
    /// 200 gives 200.
    /// </summary>
    private static bool[] Scratch(ref bool[] array, int count)
    {
        if (array.Length < count)
        {
            array = new bool[Math.Max(count, array.Length * 2)];
        }

        Array.Clear(array, 0, count);
        return array;
    }

    /// <summary>
    /// FirstUse and LastUse are indices into the pass list, culled passes included; -1 means no
    /// running pass uses the resource.
    /// </summary>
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
