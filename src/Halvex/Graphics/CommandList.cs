using Halvex.Mathematics;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Halvex.Graphics;

/// <summary>
/// Recorded GPU work, executed in order by <see cref="GraphicsDevice.Execute"/>. Arguments are checked
/// when recorded; storage is reused after <see cref="Clear"/>, so a list re-recorded every frame
/// allocates nothing once its capacity has settled. State changes (targets, matrices, globals,
/// keywords) take effect on the device in execution order and persist after the list ends.
/// </summary>
public sealed partial class CommandList
{
    private Command[] commands = new Command[64];
    private int count;
    private readonly List<RenderTargetIdentifier> targets = new(16);
    private byte[] data = new byte[256];
    private int dataLength;

    public CommandList(string? name = null)
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; set; }

    /// <summary>Commands recorded since the last <see cref="Clear"/>.</summary>
    public int Count => count;

    internal ReadOnlySpan<Command> Commands => commands.AsSpan(0, count);

    internal List<RenderTargetIdentifier> Targets => targets;

    internal ReadOnlySpan<byte> Data(int offset, int length) => data.AsSpan(offset, length);

    /// <summary>Forgets the recorded commands, keeping the storage.</summary>
    public void Clear()
    {
        // Drop object references so cleared lists keep nothing alive.
        Array.Clear(commands, 0, count);
        count = 0;
        targets.Clear();
        dataLength = 0;
    }

    // ---- render targets ----

    /// <summary>Draws into the colour and depth of one target (a render texture or the back buffer), loading both.</summary>
    public void SetRenderTarget(RenderTargetIdentifier target) =>
        SetRenderTarget(target, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, target, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);

    public void SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth) =>
        SetRenderTarget(color, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, depth, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);

    /// <summary>
    /// Binds a colour and a depth attachment; a Clear load action clears that attachment with the given
    /// values (depth clears stencil too). The viewport becomes the whole target and the scissor is disabled.
    /// </summary>
    public void SetRenderTarget(
        RenderTargetIdentifier color,
        RenderBufferLoadAction colorLoad,
        RenderBufferStoreAction colorStore,
        RenderTargetIdentifier depth,
        RenderBufferLoadAction depthLoad,
        RenderBufferStoreAction depthStore,
        Color clearColor = default,
        float clearDepth = 1f,
        int clearStencil = 0)
    {
        ReadOnlySpan<RenderTargetIdentifier> colors = [color];
        SetRenderTargets(color.IsNone ? default : colors, depth, colorLoad, depthLoad, clearColor, clearDepth, clearStencil, colorStore, depthStore);
    }

    /// <summary>Binds up to four colour attachments (multiple render targets) and a depth attachment.</summary>
    public void SetRenderTargets(
        ReadOnlySpan<RenderTargetIdentifier> colors,
        RenderTargetIdentifier depth,
        RenderBufferLoadAction colorLoad = RenderBufferLoadAction.Load,
        RenderBufferLoadAction depthLoad = RenderBufferLoadAction.Load,
        Color clearColor = default,
        float clearDepth = 1f,
        int clearStencil = 0,
        RenderBufferStoreAction colorStore = RenderBufferStoreAction.Store,
        RenderBufferStoreAction depthStore = RenderBufferStoreAction.Store)
    {
        if (colors.Length > FramebufferKey.MaxColors)
        {
            throw new ArgumentException($"At most {FramebufferKey.MaxColors} colour attachments can be bound; {colors.Length} were given.", nameof(colors));
        }

        var hasTexture = !depth.IsNone;
        foreach (var c in colors)
        {
            hasTexture |= !c.IsNone;
            if (c.Texture is { } t && !t.HasColor)
            {
                throw new ArgumentException($"{t} has no colour attachment.", nameof(colors));
            }
        }

        if (!hasTexture)
        {
            throw new ArgumentException("A render target needs a colour or depth attachment.", nameof(depth));
        }

        if (depth.Texture is { } d && !d.HasDepth)
        {
            // A colour-only texture passed as its own depth means "no depth".
            depth = RenderTargetIdentifier.None;
        }

        var flags = ClearFlags.None;
        if (colorLoad == RenderBufferLoadAction.Clear && colors.Length > 0)
        {
            flags |= ClearFlags.Color;
        }

        if (depthLoad == RenderBufferLoadAction.Clear && !depth.IsNone)
        {
            flags |= ClearFlags.Depth | ClearFlags.Stencil;
        }

        ref var c0 = ref Add(CommandKind.SetRenderTarget);
        c0.A = targets.Count;
        c0.B = colors.Length;
        c0.C = (int)flags;
        c0.V = clearColor;
        c0.F0 = clearDepth;
        c0.D = clearStencil;
        // Store actions: bit 0 = colour contents not needed afterwards, bit 1 = depth-stencil not needed.
        c0.E = (colorStore == RenderBufferStoreAction.DontCare ? 1 : 0) | (depthStore == RenderBufferStoreAction.DontCare ? 2 : 0);
        foreach (var c in colors)
        {
            targets.Add(c);
        }

        targets.Add(depth);
    }

    /// <summary>Clears the bound target (the scissor does not apply; write masks are opened for the clear).</summary>
    public void ClearRenderTarget(ClearFlags flags, Color color, float depth = 1f, int stencil = 0)
    {
        if (depth is < 0f or > 1f || float.IsNaN(depth))
        {
            throw new ArgumentOutOfRangeException(nameof(depth), $"Clear depth {depth} must be within 0..1.");
        }

        ref var c = ref Add(CommandKind.Clear);
        c.C = (int)flags;
        c.V = color;
        c.F0 = depth;
        c.D = stencil;
    }

    /// <summary>Clears depth (with stencil) and/or colour.</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color color, float depth = 1f) =>
        ClearRenderTarget((clearDepth ? ClearFlags.DepthStencil : ClearFlags.None) | (clearColor ? ClearFlags.Color : ClearFlags.None), color, depth);

    /// <summary>Sets the viewport in pixels of the bound target (lower-left origin).</summary>
    public void SetViewport(PixelRect rect)
    {
        if (rect.Width < 0 || rect.Height < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"Viewport {rect} has a negative size.");
        }

        ref var c = ref Add(CommandKind.SetViewport);
        c.A = rect.X;
        c.B = rect.Y;
        c.C = rect.Width;
        c.D = rect.Height;
    }

    /// <summary>Limits drawing to a rectangle in pixels of the bound target (lower-left origin).</summary>
    public void EnableScissor(PixelRect rect)
    {
        ref var c = ref Add(CommandKind.EnableScissor);
        c.A = rect.X;
        c.B = rect.Y;
        c.C = Math.Max(0, rect.Width);
        c.D = Math.Max(0, rect.Height);
    }

    public void DisableScissor() => Add(CommandKind.DisableScissor);

    /// <summary>Sets the camera matrices (column convention) for the built-in uniforms of later draws.</summary>
    public void SetViewProjectionMatrices(in Matrix4x4 view, in Matrix4x4 projection)
    {
        ref var c = ref Add(CommandKind.SetViewProjection);
        c.M = view;
        c.M2 = projection;
    }

    // ---- globals and keywords ----

    public void SetGlobalFloat(int id, float value)
    {
        ref var c = ref Add(CommandKind.SetGlobalFloat);
        c.A = id;
        c.F0 = value;
    }

    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(Shader.PropertyToId(name), value);

    public void SetGlobalInt(int id, int value)
    {
        ref var c = ref Add(CommandKind.SetGlobalInt);
        c.A = id;
        c.B = value;
    }

    public void SetGlobalInt(string name, int value) => SetGlobalInt(Shader.PropertyToId(name), value);

    public void SetGlobalVector(int id, Vector4 value)
    {
        ref var c = ref Add(CommandKind.SetGlobalVector);
        c.A = id;
        c.V = value;
    }

    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(Shader.PropertyToId(name), value);

    /// <summary>Sets a global vector array; like the device's, the array is kept by reference, not copied.</summary>
    public void SetGlobalVectorArray(int id, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        ref var c = ref Add(CommandKind.SetGlobalVectorArray);
        c.A = id;
        c.O0 = values;
    }

    public void SetGlobalColor(int id, Color value) => SetGlobalVector(id, value);

    public void SetGlobalColor(string name, Color value) => SetGlobalVector(Shader.PropertyToId(name), value);

    public void SetGlobalMatrix(int id, in Matrix4x4 value)
    {
        ref var c = ref Add(CommandKind.SetGlobalMatrix);
        c.A = id;
        c.M = value;
    }

    public void SetGlobalMatrix(string name, in Matrix4x4 value) => SetGlobalMatrix(Shader.PropertyToId(name), value);

    public void SetGlobalTexture(int id, Texture? value)
    {
        ref var c = ref Add(CommandKind.SetGlobalTexture);
        c.A = id;
        c.O0 = value;
    }

    public void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(Shader.PropertyToId(name), value);

    public void SetGlobalBuffer(int id, GraphicsBuffer? value)
    {
        ref var c = ref Add(CommandKind.SetGlobalBuffer);
        c.A = id;
        c.O0 = value;
    }

    public void SetGlobalBuffer(string name, GraphicsBuffer? value) => SetGlobalBuffer(Shader.PropertyToId(name), value);

    public void EnableKeyword(string keyword) => SetKeyword(keyword, true);

    public void DisableKeyword(string keyword) => SetKeyword(keyword, false);

    public void SetKeyword(string keyword, bool enabled)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        ref var c = ref Add(CommandKind.SetKeyword);
        c.A = Shader.KeywordToId(keyword);
        c.B = enabled ? 1 : 0;
    }

    // ---- draws ----

    /// <summary>
    /// Swaps which winding counts as front-facing for the draws that follow. Renderers drawn with a
    /// mirroring matrix use it so their culling stays right; geometry built for its transform (shadow
    /// volumes) does not.
    /// </summary>
    public void SetInvertCulling(bool invert)
    {
        ref var c = ref Add(CommandKind.SetInvertCulling);
        c.A = invert ? 1 : 0;
    }

    /// <summary>
    /// Draws one sub-mesh of a mesh with one pass of a material (-1: every enabled pass), at a mesh level
    /// of detail (0: the sub-mesh's full range).
    /// </summary>
    public void DrawMesh(IDrawableMesh mesh, in Matrix4x4 matrix, Material material, int subMesh = 0, int pass = -1, int meshLod = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        CheckMaterial(material, pass, allowAll: true);
        if ((uint)subMesh >= (uint)Math.Max(1, mesh.SubMeshCount) || (mesh.SubMeshCount == 0 && subMesh != 0))
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{mesh.Name}' has {mesh.SubMeshCount} sub-meshes; {subMesh} is out of range.");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(meshLod);
        ref var c = ref Add(CommandKind.DrawMesh);
        c.O0 = mesh;
        c.O1 = material;
        c.M = matrix;
        c.A = subMesh;
        c.B = pass;
        c.C = meshLod;
    }

    /// <summary>
    /// Draws one sub-mesh like <see cref="DrawMesh(IDrawableMesh, in Matrix4x4, Material, int, int, int)"/>, with the mesh's
    /// indices and sub-mesh ranges but the vertices read from <paramref name="vertexBuffer"/>, which is laid out
    /// like the mesh's vertex buffer (same stride, streams one after the other for the buffer's own vertex
    /// count, same attribute offsets; a skinned or otherwise deformed copy).
    /// A buffer that no longer fits the mesh when the list executes skips the draw.
    /// </summary>
    public void DrawMesh(IDrawableMesh mesh, GraphicsBuffer vertexBuffer, in Matrix4x4 matrix, Material material, int subMesh = 0, int pass = -1, int meshLod = 0)
    {
        ArgumentNullException.ThrowIfNull(vertexBuffer);
        vertexBuffer.ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(mesh);
        if (!vertexBuffer.Has(GraphicsBufferTarget.Vertex))
        {
            throw new ArgumentException($"{vertexBuffer} was not created with the Vertex target.", nameof(vertexBuffer));
        }

        if (vertexBuffer.Stride != mesh.VertexBufferStride || vertexBuffer.Count < mesh.VertexCount)
        {
            throw new ArgumentException(
                $"{vertexBuffer} ({vertexBuffer.Count} vertices of {vertexBuffer.Stride} bytes) cannot stand in for the vertices of mesh '{mesh.Name}' ({mesh.VertexCount} of {mesh.VertexBufferStride} bytes).",
                nameof(vertexBuffer));
        }

        DrawMesh(mesh, matrix, material, subMesh, pass, meshLod);
        ref var c = ref commands[count - 1];
        c.Kind = CommandKind.DrawMeshFromBuffer;
        c.O2 = vertexBuffer;
    }

    /// <summary>Draws vertices without vertex buffers (shaders use gl_VertexID / gl_InstanceID).</summary>
    public void DrawProcedural(in Matrix4x4 matrix, Material material, int pass, MeshTopology topology, int vertexCount, int instanceCount = 1)
    {
        CheckMaterial(material, pass, allowAll: false);
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfNegative(instanceCount);
        ref var c = ref Add(CommandKind.DrawProcedural);
        c.O1 = material;
        c.M = matrix;
        c.B = pass;
        c.C = (int)topology;
        c.D = vertexCount;
        c.E = instanceCount;
    }

    /// <summary>Draws indices from a buffer without vertex buffers (shaders fetch vertices themselves).</summary>
    public void DrawProcedural(GraphicsBuffer indexBuffer, in Matrix4x4 matrix, Material material, int pass, MeshTopology topology, int indexCount, int instanceCount = 1)
    {
        CheckIndexBuffer(indexBuffer);
        CheckMaterial(material, pass, allowAll: false);
        if (indexCount < 0 || indexCount > indexBuffer.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(indexCount), $"{indexCount} indices do not fit {indexBuffer} ({indexBuffer.Count}).");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(instanceCount);
        ref var c = ref Add(CommandKind.DrawProceduralIndexed);
        c.O0 = indexBuffer;
        c.O1 = material;
        c.M = matrix;
        c.B = pass;
        c.C = (int)topology;
        c.D = indexCount;
        c.E = instanceCount;
    }

    /// <summary>
    /// Indexed indirect draw without vertex buffers: five uints (<see cref="IndirectDrawIndexedArgs"/>) read
    /// from <paramref name="args"/> at byte <paramref name="argsOffset"/> when the GPU executes it.
    /// </summary>
    public void DrawProceduralIndirect(GraphicsBuffer indexBuffer, in Matrix4x4 matrix, Material material, int pass, MeshTopology topology, GraphicsBuffer args, int argsOffset = 0)
    {
        CheckIndexBuffer(indexBuffer);
        CheckMaterial(material, pass, allowAll: false);
        ComputeShader.CheckIndirect(args, argsOffset, IndirectDrawIndexedArgs.Size);
        ref var c = ref Add(CommandKind.DrawProceduralIndirect);
        c.O0 = indexBuffer;
        c.O1 = material;
        c.O2 = args;
        c.M = matrix;
        c.B = pass;
        c.C = (int)topology;
        c.D = argsOffset;
    }

    /// <summary>Non-indexed indirect draw: four uints (<see cref="IndirectDrawArgs"/>) at byte <paramref name="argsOffset"/>.</summary>
    public void DrawProceduralIndirect(in Matrix4x4 matrix, Material material, int pass, MeshTopology topology, GraphicsBuffer args, int argsOffset = 0)
    {
        CheckMaterial(material, pass, allowAll: false);
        ComputeShader.CheckIndirect(args, argsOffset, IndirectDrawArgs.Size);
        ref var c = ref Add(CommandKind.DrawProceduralIndirect);
        c.O1 = material;
        c.O2 = args;
        c.M = matrix;
        c.B = pass;
        c.C = (int)topology;
        c.D = argsOffset;
    }

    // ---- copies ----

    /// <summary>
    /// Copies texels between equally sized textures of the same formats: colour when both have colour,
    /// depth-stencil when both render textures have it; all slices when the slice is -1.
    /// </summary>
    public void CopyTexture(Texture source, Texture destination) => CopyTexture(source, -1, destination, -1);

    public void CopyTexture(Texture source, int sourceSlice, Texture destination, int destinationSlice)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        source.ThrowIfDisposed();
        destination.ThrowIfDisposed();
        if (source.Width != destination.Width || source.Height != destination.Height)
        {
            throw new ArgumentException($"CopyTexture needs equal sizes: {source} is {source.Width}x{source.Height}, {destination} is {destination.Width}x{destination.Height}.", nameof(destination));
        }

        if ((sourceSlice < 0) != (destinationSlice < 0))
        {
            throw new ArgumentException("Give both slices or neither.", nameof(destinationSlice));
        }

        if (sourceSlice < 0 && SliceCount(source) != SliceCount(destination))
        {
            throw new ArgumentException($"{source} has {SliceCount(source)} slices, {destination} {SliceCount(destination)}.", nameof(destination));
        }

        if (sourceSlice >= SliceCount(source) || destinationSlice >= SliceCount(destination))
        {
            throw new ArgumentOutOfRangeException(nameof(sourceSlice), "A slice is outside its texture.");
        }

        var copiesSomething = false;
        if (source is RenderTexture rs && destination is RenderTexture rd)
        {
            if (rs.MsaaSamples != rd.MsaaSamples)
            {
                throw new ArgumentException($"CopyTexture cannot resolve: {rs} has {rs.MsaaSamples} samples, {rd} {rd.MsaaSamples}. Use Blit.", nameof(destination));
            }

            if (rs.HasColor && rd.HasColor)
            {
                RequireSameFormat(rs.GlInternalFormat, rd.GlInternalFormat, source, destination);
                copiesSomething = true;
            }

            if (rs.HasDepth && rd.HasDepth)
            {
                if (rs.DepthStencilFormat != rd.DepthStencilFormat)
                {
                    throw new ArgumentException($"CopyTexture needs equal depth formats: {rs.DepthStencilFormat} and {rd.DepthStencilFormat}.", nameof(destination));
                }

                copiesSomething = true;
            }
        }
        else
        {
            RequireSameFormat(source.GlInternalFormat, destination.GlInternalFormat, source, destination);
            copiesSomething = true;
        }

        if (!copiesSomething)
        {
            throw new ArgumentException($"{source} and {destination} share no attachment kind to copy.", nameof(destination));
        }

        ref var c = ref Add(CommandKind.CopyTexture);
        c.O0 = source;
        c.O1 = destination;
        c.A = sourceSlice;
        c.B = destinationSlice;
    }

    /// <summary>
    /// Copies a texture's colour into a target (the back buffer too), scaled to it with bilinear filtering
    /// and resolving multisampling. The destination becomes the bound target.
    /// </summary>
    public void Blit(Texture source, RenderTargetIdentifier destination, int sourceSlice = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.ThrowIfDisposed();
        if (source is RenderTexture { HasColor: false })
        {
            throw new ArgumentException($"{source} has no colour to blit.", nameof(source));
        }

        if (destination.IsNone)
        {
            throw new ArgumentException("Blit needs a destination.", nameof(destination));
        }

        ref var c = ref Add(CommandKind.Blit);
        c.O0 = source;
        c.A = targets.Count;
        c.B = sourceSlice;
        targets.Add(destination);
    }

    /// <summary>
    /// Draws a full-screen triangle into <paramref name="destination"/> with a material pass, the source
    /// bound as the material's _MainTex. The destination becomes the bound target.
    /// </summary>
    public void Blit(Texture source, RenderTargetIdentifier destination, Material material, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        CheckMaterial(material, pass, allowAll: false);
        if (destination.IsNone)
        {
            throw new ArgumentException("Blit needs a destination.", nameof(destination));
        }

        ref var c = ref Add(CommandKind.BlitMaterial);
        c.O0 = source;
        c.O1 = material;
        c.A = targets.Count;
        c.B = pass;
        targets.Add(destination);
    }

    // ---- compute ----

    public void DispatchCompute(ComputeShader shader, int kernel, int threadGroupsX, int threadGroupsY = 1, int threadGroupsZ = 1)
    {
        ArgumentNullException.ThrowIfNull(shader);
        shader.CheckKernel(kernel);
        if (threadGroupsX < 0 || threadGroupsY < 0 || threadGroupsZ < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(threadGroupsX), "Thread group counts cannot be negative.");
        }

        ref var c = ref Add(CommandKind.Dispatch);
        c.O0 = shader;
        c.A = kernel;
        c.B = threadGroupsX;
        c.C = threadGroupsY;
        c.D = threadGroupsZ;
    }

    /// <summary>Dispatch with group counts read on the GPU from three uints at byte <paramref name="argsOffset"/>.</summary>
    public void DispatchCompute(ComputeShader shader, int kernel, GraphicsBuffer args, int argsOffset = 0)
    {
        ArgumentNullException.ThrowIfNull(shader);
        shader.CheckKernel(kernel);
        ComputeShader.CheckIndirect(args, argsOffset, IndirectDispatchArgs.Size);
        ref var c = ref Add(CommandKind.DispatchIndirect);
        c.O0 = shader;
        c.O1 = args;
        c.A = kernel;
        c.D = argsOffset;
    }

    public void SetComputeIntParam(ComputeShader shader, int id, int value)
    {
        ref var c = ref AddComputeParam(CommandKind.SetComputeInt, shader, -1, id);
        c.C = value;
    }

    public void SetComputeIntParam(ComputeShader shader, string name, int value) => SetComputeIntParam(shader, Shader.PropertyToId(name), value);

    public void SetComputeFloatParam(ComputeShader shader, int id, float value)
    {
        ref var c = ref AddComputeParam(CommandKind.SetComputeFloat, shader, -1, id);
        c.F0 = value;
    }

    public void SetComputeFloatParam(ComputeShader shader, string name, float value) => SetComputeFloatParam(shader, Shader.PropertyToId(name), value);

    public void SetComputeVectorParam(ComputeShader shader, int id, Vector4 value)
    {
        ref var c = ref AddComputeParam(CommandKind.SetComputeVector, shader, -1, id);
        c.V = value;
    }

    public void SetComputeMatrixParam(ComputeShader shader, int id, in Matrix4x4 value)
    {
        ref var c = ref AddComputeParam(CommandKind.SetComputeMatrix, shader, -1, id);
        c.M = value;
    }

    /// <summary>Binds a buffer for one kernel (or every kernel with kernel -1).</summary>
    public void SetComputeBufferParam(ComputeShader shader, int kernel, int id, GraphicsBuffer? buffer)
    {
        AddComputeParam(CommandKind.SetComputeBuffer, shader, kernel, id).O1 = buffer;
    }

    public void SetComputeBufferParam(ComputeShader shader, int kernel, string name, GraphicsBuffer? buffer) =>
        SetComputeBufferParam(shader, kernel, Shader.PropertyToId(name), buffer);

    public void SetComputeTextureParam(ComputeShader shader, int kernel, int id, Texture? texture)
    {
        AddComputeParam(CommandKind.SetComputeTexture, shader, kernel, id).O1 = texture;
    }

    /// <summary>Copies data into a buffer when the list executes (the data is copied now).</summary>
    public void SetBufferData<T>(GraphicsBuffer buffer, ReadOnlySpan<T> values, int valuesStart, int bufferStart, int elementCount)
        where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.ThrowIfDisposed();
        if (valuesStart < 0 || elementCount < 0 || (long)valuesStart + elementCount > values.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(elementCount), $"Elements {valuesStart}+{elementCount} lie outside the {values.Length} given.");
        }

        var size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        var bytes = MemoryMarshal.AsBytes(values.Slice(valuesStart, elementCount));
        var offset = (long)bufferStart * size;
        if (bufferStart < 0 || offset + bytes.Length > buffer.SizeInBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(bufferStart), $"Elements {bufferStart}+{elementCount} of {size} bytes lie outside {buffer} ({buffer.SizeInBytes} bytes).");
        }

        if (dataLength + bytes.Length > data.Length)
        {
            Array.Resize(ref data, Math.Max(data.Length * 2, dataLength + bytes.Length));
        }

        bytes.CopyTo(data.AsSpan(dataLength));
        ref var c = ref Add(CommandKind.SetBufferData);
        c.O0 = buffer;
        c.A = dataLength;
        c.B = bytes.Length;
        c.C = (int)offset;
        dataLength += bytes.Length;
    }

    public void SetBufferData<T>(GraphicsBuffer buffer, ReadOnlySpan<T> values)
        where T : unmanaged => SetBufferData(buffer, values, 0, 0, values.Length);

    /// <summary>Requests an asynchronous readback at this point of the list (after the work before it).</summary>
    public void RequestAsyncReadback(GraphicsBuffer buffer, int size, int offset, Action<AsyncGpuReadbackRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(callback);
        if (size <= 0 || offset < 0 || (long)offset + size > buffer.SizeInBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(size), $"Bytes {offset}+{size} lie outside {buffer} ({buffer.SizeInBytes} bytes).");
        }

        ref var c = ref Add(CommandKind.ReadbackBuffer);
        c.O0 = buffer;
        c.O1 = callback;
        c.A = size;
        c.B = offset;
    }

    public void RequestAsyncReadback(GraphicsBuffer buffer, Action<AsyncGpuReadbackRequest> callback) =>
        RequestAsyncReadback(buffer, buffer?.SizeInBytes ?? 0, 0, callback);

    public void RequestAsyncReadback(Texture texture, Action<AsyncGpuReadbackRequest> callback, int slice = 0)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(callback);
        ref var c = ref Add(CommandKind.ReadbackTexture);
        c.O0 = texture;
        c.O1 = callback;
        c.A = slice;
    }

    // ---- profiling and extension ----

    /// <summary>Opens a named group (shown by GL debuggers); pair with <see cref="EndSample"/>.</summary>
    public void BeginSample(string name) => AddMarker(CommandKind.BeginSample, name);

    public void EndSample(string name) => AddMarker(CommandKind.EndSample, name);

    public void BeginGpuTimer(GpuTimer timer) => AddMarker(CommandKind.BeginTimer, timer);

    public void EndGpuTimer(GpuTimer timer) => AddMarker(CommandKind.EndTimer, timer);

    /// <summary>Starts counting the samples that pass; pair with <see cref="EndFragmentCount"/>.</summary>
    public void BeginFragmentCount(FragmentCounter counter) => AddMarker(CommandKind.BeginFragmentCount, counter);

    public void EndFragmentCount(FragmentCounter counter) => AddMarker(CommandKind.EndFragmentCount, counter);

    /// <summary>Records a command defined elsewhere; <paramref name="handler"/> runs during execution.</summary>
    public void AddCustom(CustomCommandHandler handler, in CustomCommandArgs args)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ref var c = ref Add(CommandKind.Custom);
        c.O0 = handler;
        c.O1 = args.Object0;
        c.O2 = args.Object1;
        c.M = args.Matrix;
        c.V = args.Vector;
        c.A = args.Int0;
        c.B = args.Int1;
        c.C = args.Int2;
        c.D = args.Int3;
    }

    // A compute value or binding: the shader, the kernel (-1: every kernel) and the property id.
    private ref Command AddComputeParam(CommandKind kind, ComputeShader shader, int kernel, int id)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (kernel != -1)
        {
            shader.CheckKernel(kernel);
        }

        ref var c = ref Add(kind);
        c.O0 = shader;
        c.A = kernel;
        c.B = id;
        return ref c;
    }

    // A command whose only operand is the object it opens or closes (a debug group, a timer, a counter).
    private void AddMarker(CommandKind kind, object operand, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(operand))] string? name = null)
    {
        ArgumentNullException.ThrowIfNull(operand, name);
        Add(kind).O0 = operand;
    }

    /// <summary>Room for <paramref name="commandCount"/> commands without growing while they are recorded.</summary>
    public void Reserve(int commandCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(commandCount);
        if (commandCount > commands.Length)
        {
            Array.Resize(ref commands, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)commandCount));
        }
    }

    /// <summary>Room for <paramref name="bytes"/> more bytes of <see cref="SetBufferData{T}(GraphicsBuffer, ReadOnlySpan{T}, int, int, int)"/> payload without growing.</summary>
    public void ReserveData(int bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        var needed = (long)dataLength + bytes;
        if (needed > data.Length)
        {
            Array.Resize(ref data, (int)Math.Min((ulong)Array.MaxLength, System.Numerics.BitOperations.RoundUpToPowerOf2((ulong)needed)));
        }
    }

    private ref Command Add(CommandKind kind)
    {
        if (count == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }

        ref var c = ref commands[count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    private static void CheckMaterial(Material material, int pass, bool allowAll)
    {
        ArgumentNullException.ThrowIfNull(material);
        if ((allowAll && pass == -1) || (uint)pass < (uint)material.PassCount)
        {
            return;
        }

        throw new ArgumentOutOfRangeException(nameof(pass), $"Material '{material.Name}' (shader '{material.Shader.Name}') has {material.PassCount} passes; {pass} is out of range.");
    }

    private static void CheckIndexBuffer(GraphicsBuffer indexBuffer)
    {
        ArgumentNullException.ThrowIfNull(indexBuffer);
        indexBuffer.ThrowIfDisposed();
        if (!indexBuffer.Has(GraphicsBufferTarget.Index))
        {
            throw new ArgumentException($"{indexBuffer} was not created with the Index target.", nameof(indexBuffer));
        }
    }

    private static int SliceCount(Texture t) => t switch
    {
        RenderTexture r => r.Slices,
        Texture2DArray a => a.Slices,
        _ => 1,
    };

    private static void RequireSameFormat(Silk.NET.OpenGL.GLEnum a, Silk.NET.OpenGL.GLEnum b, Texture source, Texture destination)
    {
        if (a != b)
        {
            throw new ArgumentException($"CopyTexture needs equal formats: {source} is {a}, {destination} is {b}.", nameof(destination));
        }
    }
}

internal enum CommandKind : byte
{
    SetRenderTarget,
    Clear,
    SetViewport,
    EnableScissor,
    DisableScissor,
    SetViewProjection,
    SetGlobalFloat,
    SetGlobalInt,
    SetGlobalVector,
    SetGlobalVectorArray,
    SetGlobalMatrix,
    SetGlobalTexture,
    SetGlobalBuffer,
    SetKeyword,
    DrawMesh,
    DrawProcedural,
    DrawProceduralIndexed,
    DrawProceduralIndirect,
    CopyTexture,
    Blit,
    BlitMaterial,
    Dispatch,
    DispatchIndirect,
    SetComputeInt,
    SetComputeFloat,
    SetComputeVector,
    SetComputeMatrix,
    SetComputeBuffer,
    SetComputeTexture,
    SetBufferData,
    ReadbackBuffer,
    ReadbackTexture,
    BeginSample,
    EndSample,
    BeginTimer,
    EndTimer,
    BeginFragmentCount,
    EndFragmentCount,
    Custom,
    SetInvertCulling,
    DrawMeshFromBuffer,
}

/// <summary>One recorded command; the kind says which fields hold what.</summary>
internal struct Command
{
    public CommandKind Kind;
    public int A;
    public int B;
    public int C;
    public int D;
    public int E;
    public float F0;
    public Vector4 V;
    public Matrix4x4 M;
    public Matrix4x4 M2;
    public object? O0;
    public object? O1;
    public object? O2;
}
