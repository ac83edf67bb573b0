/*
 * Turns mesh and procedural draw requests into GL draw calls for the device. Each entry point
 * first drops requests that cannot draw, such as a destroyed material or an empty range, then
 * calls PrepareDraw, which resolves the shader variant, fills the per-draw uniforms and applies
 * the render state. Only when that returns true is a vertex array bound and the call issued and
 * counted. Camera values set through SetViewProjectionMatrices stay in builtIns and serve later
 * draws until the next call. Compute writes are tracked by one flag, so a barrier is issued at the
 * next use rather than after each dispatch.
 */
using System.Numerics;
using Halvex.Diagnostics;
using Halvex.Mathematics;
using Silk.NET.OpenGL;

namespace Halvex.Graphics;

// Draw submission: view state, built-in uniforms, program and render-state binding, the draw calls.
public sealed partial class GraphicsDevice
{
    /// <summary>
    /// Keys of errors already logged, so a broken draw repeated each frame logs once. Two kinds of
    /// key share the set: shader hash with pass, and program with property id, each packed as high
    /// and low 32 bits.
    /// </summary>
    private readonly HashSet<long> reportedMissing = new();
    private Matrix4x4 view = Matrix4x4.Identity;
    private Matrix4x4 projection = Matrix4x4.Identity;
    /// <summary>
    /// Kept between draws: the camera members change in SetViewProjectionMatrices, while
    /// PrepareDraw overwrites the object, screen and time members for each draw. The identity
    /// defaults let draws issued before any camera is set still work.
    /// </summary>
    private BuiltInValues builtIns = new()
    {
        View = Matrix4x4.Identity,
        InvView = Matrix4x4.Identity,
        Projection = Matrix4x4.Identity,
        ViewProjection = Matrix4x4.Identity,
        InvViewProjection = Matrix4x4.Identity,
        CameraPosition = new Vector4(0f, 0f, 0f, 1f),
    };

    private bool pendingComputeWrites;

    /// <summary>Draw calls submitted since the device started (statistics).</summary>
    public long DrawCallCount { get; private set; }

    public long DispatchCount { get; internal set; }

    public Matrix4x4 ViewMatrix => view;

    public Matrix4x4 ProjectionMatrix => projection;

    /// <summary>Sets the camera matrices the built-in uniforms derive from (column convention, clip depth 0..1).</summary>
    public void SetViewProjectionMatrices(in Matrix4x4 viewMatrix, in Matrix4x4 projectionMatrix)
    {
        view = viewMatrix;
        projection = projectionMatrix;
        builtIns.View = view;
        builtIns.InvView = MatrixMath.Inverse(view);
        builtIns.Projection = projection;
        // With column vectors the view transform applies first, so the projection stands on the
        // left.
        builtIns.ViewProjection = MatrixMath.Mul(projection, view);
        builtIns.InvViewProjection = MatrixMath.Inverse(builtIns.ViewProjection);
        // The last column of the inverse view is the camera's world position: a view that only
        // translates by (0, 0, -5) has an inverse whose column 3 is (0, 0, 5).
        var camera = MatrixMath.Column(builtIns.InvView, 3);
        builtIns.CameraPosition = new Vector4(camera.X, camera.Y, camera.Z, 1f);
        builtIns.ProjectionParams = ProjectionParams(projection);
    }

    /// <summary>(near, far, 1 for orthographic else 0, 0) recovered from a 0..1-depth projection.</summary>
    internal static Vector4 ProjectionParams(in Matrix4x4 p)
    {
        var a = MatrixMath.Element(p, 2, 2);
        var b = MatrixMath.Element(p, 2, 3);
        var ortho = MatrixMath.Element(p, 3, 3) == 1f && MatrixMath.Element(p, 3, 2) == 0f;
        // Without a depth scale the division below is undefined, so near and far are reported as
        // 0.
        if (a == 0f)
        {
            return new Vector4(0f, 0f, ortho ? 1f : 0f, 0f);
        }

        // Both forms map view distance n to depth 0: clip z = a * z + b with b / a = near.
        var near = b / a;
        // Far is the distance that maps to depth 1. For near 1 and far 3, an orthographic matrix
        // has a = b = -0.5, giving 1.5 / 0.5 = 3, and a perspective one has a = b = -1.5, giving
        // -1.5 / -0.5 = 3. A perspective a of exactly -1 means an infinite far plane.
        var far = ortho ? (1f - b) / -a : (a + 1f) != 0f ? b / (a + 1f) : float.PositiveInfinity;
        return new Vector4(near, far, ortho ? 1f : 0f, 0f);
    }

    /// <summary>Makes compute writes visible to whatever reads next (draws, copies, readbacks, dispatches).</summary>
    internal void SyncComputeWrites()
    {
        if (pendingComputeWrites)
        {
            pendingComputeWrites = false;
            // The next reader is not known here, so the barrier covers each kind of use at once.
            // Clearing the flag first means further draws cost only a test until NoteComputeWrites
            // sets it again.
            Gl.MemoryBarrier(MemoryBarrierMask.ShaderStorageBarrierBit | MemoryBarrierMask.CommandBarrierBit
                | MemoryBarrierMask.ElementArrayBarrierBit | MemoryBarrierMask.VertexAttribArrayBarrierBit
                | MemoryBarrierMask.UniformBarrierBit | MemoryBarrierMask.TextureFetchBarrierBit
                | MemoryBarrierMask.ShaderImageAccessBarrierBit | MemoryBarrierMask.BufferUpdateBarrierBit
                | MemoryBarrierMask.PixelBufferBarrierBit | MemoryBarrierMask.TextureUpdateBarrierBit
                | MemoryBarrierMask.FramebufferBarrierBit);
        }
    }

    internal void NoteComputeWrites() => pendingComputeWrites = true;

    /// <summary>Binds program, values and render state for one draw; false when the draw must be skipped.</summary>
    private bool PrepareDraw(Material material, int pass, in Matrix4x4 objectToWorld)
    {
        // Must precede the draw, which may read vertices, indices, arguments or textures that a
        // dispatch has just written.
        SyncComputeWrites();
        ShaderVariant variant;
        try
        {
            variant = material.ResolveVariant(this, pass);
        }
        catch (ShaderException e)
        {
            // A broken shader must not take the frame down: report once, skip its draws.
            if (reportedMissing.Add(((long)material.Shader.GetHashCode() << 32) | (uint)pass))
            {
                Log.Error(e.Message, material);
            }

            return false;
        }

        var chain = material.Chain(this);
        var renderState = material.Shader.GetPass(pass).State.Resolve(chain);
        GraphicsStateCollection.Tracing?.Record(variant, renderState);
        state.UseProgram(variant.Program);
        // These per-draw values must be in place before Bind, which receives builtIns below.
        builtIns.ObjectToWorld = objectToWorld;
        builtIns.WorldToObject = MatrixMath.Inverse(objectToWorld);
        // Size and reciprocal size: 1920 x 1080 gives (1920, 1080, 1/1920, 1/1080). The clamp to 1
        // avoids dividing by zero for an empty target.
        builtIns.ScreenParams = new Vector4(targetWidth, targetHeight, 1f / Math.Max(1, targetWidth), 1f / Math.Max(1, targetHeight));
        builtIns.Time = new Vector4(Time, DeltaTime, FrameCount, 0f);
        var missing = variant.Bindings.Bind(this, chain, builtIns);
        if (missing >= 0)
        {
            // The key holds the program and property but not the material, so a second material
            // with the same gap is skipped without another message.
            if (reportedMissing.Add(((long)variant.Program << 32) | (uint)missing))
            {
                Log.Error($"Draw skipped: {variant} reads buffer '{Shader.IdToPropertyName(missing)}', which is not set on the material or globally.", material);
            }

            return false;
        }

        state.Apply(renderState);
        return true;
    }

    internal void DrawMeshNow(IDrawableMesh mesh, in Matrix4x4 matrix, Material material, int subMesh, int pass, int meshLod = 0, GraphicsBuffer? vertexBuffer = null)
    {
        // Every drawable mesh is an engine object; a destroyed one draws nothing.
        if (mesh is not Core.HalvexObject owner || !HalvexObjectAlive(owner) || !HalvexObjectAlive(material))
        {
            return;
        }

        var gpu = mesh.PrepareGpu(this);
        // The unsigned cast rejects negative indices with the same comparison, since -1 becomes
        // 4294967295.
        if (gpu is null || (uint)subMesh >= (uint)mesh.SubMeshCount)
        {
            return;
        }

        // Another vertex buffer reads through its own VAO; one that stopped fitting the mesh draws nothing.
        var vao = vertexBuffer is null ? gpu.Vao : gpu.GetVertexArray(vertexBuffer);
        if (vao == 0)
        {
            return;
        }

        var sm = mesh.GetSubMesh(subMesh);
        if (meshLod > 0 && mesh.LodCount > 1)
        {
            // A level's range is relative to the sub-mesh's start; levels past the last draw the last.
            mesh.GetLodRange(subMesh, Math.Min(meshLod, mesh.LodCount - 1), out var levelStart, out var levelCount);
            // A sub-mesh starting at index 300 with a level starting at 120 draws from index 420.
            // Topology and base vertex carry over from the sub-mesh.
            sm = sm with { IndexStart = sm.IndexStart + levelStart, IndexCount = levelCount };
        }

        if (sm.IndexCount == 0)
        {
            return;
        }

        // A negative pass draws each enabled pass in order; an explicit pass is drawn without
        // asking IsPassEnabled.
        if (pass < 0)
        {
            for (var p = 0; p < material.PassCount; p++)
            {
                if (material.IsPassEnabled(p))
                {
                    DrawSubMesh(gpu, vao, sm, matrix, material, p);
                }
            }

            return;
        }

        DrawSubMesh(gpu, vao, sm, matrix, material, pass);
    }

    private unsafe void DrawSubMesh(MeshGpuData gpu, uint vao, in SubMeshDescriptor sm, in Matrix4x4 matrix, Material material, int pass)
    {
        if (!PrepareDraw(material, pass, matrix))
        {
            return;
        }

        state.BindVertexArray(vao);
        var indexSize = gpu.IndexFormat == IndexFormat.UInt16 ? 2 : 4;
        var type = gpu.IndexFormat == IndexFormat.UInt16 ? DrawElementsType.UnsignedShort : DrawElementsType.UnsignedInt;
        // With an index buffer in the vertex array, the pointer argument is a byte offset: index
        // 300 of 16-bit indices is byte 600. GL adds BaseVertex to each index after fetching it.
        Gl.DrawElementsBaseVertex(GlFormats.Primitive(sm.Topology), (uint)sm.IndexCount, type, (void*)(sm.IndexStart * indexSize), sm.BaseVertex);
        DrawCallCount++;
    }

    internal void DrawProceduralNow(in Matrix4x4 matrix, Material material, int pass, MeshTopology topology, int vertexCount, int instanceCount)
    {
        // PrepareDraw comes last so that the cheaper tests short-circuit it and a rejected draw
        // leaves GL state untouched.
        if (!HalvexObjectAlive(material) || vertexCount <= 0 || instanceCount <= 0 || !PrepareDraw(material, pass, matrix))
        {
            return;
        }

        // Core-profile GL requires a bound vertex array even when no attributes are fetched.
        state.BindVertexArray(emptyVao);
        Gl.DrawArraysInstanced(GlFormats.Primitive(topology), 0, (uint)vertexCount, (uint)instanceCount);
        DrawCallCount++;
    }

    internal unsafe void DrawProceduralIndexedNow(GraphicsBuffer indexBuffer, in Matrix4x4 matrix, Material material, int pass, MeshTopology topology, int indexCount, int instanceCount)
    {
        if (!HalvexObjectAlive(material) || indexBuffer.IsDisposed || indexCount <= 0 || instanceCount <= 0 || !PrepareDraw(material, pass, matrix))
        {
            return;
        }

        BindProceduralIndices(indexBuffer);
        var type = indexBuffer.Stride == 2 ? DrawElementsType.UnsignedShort : DrawElementsType.UnsignedInt;
        Gl.DrawElementsInstanced(GlFormats.Primitive(topology), (uint)indexCount, type, null, (uint)instanceCount);
        DrawCallCount++;
    }

    internal unsafe void DrawProceduralIndirectNow(GraphicsBuffer? indexBuffer, in Matrix4x4 matrix, Material material, int pass, MeshTopology topology, GraphicsBuffer args, int argsOffset)
    {
        if (!HalvexObjectAlive(material) || args.IsDisposed || (indexBuffer is not null && indexBuffer.IsDisposed) || !PrepareDraw(material, pass, matrix))
        {
            return;
        }

        // The counts are read from this buffer by the GPU, so they cannot be tested here as in the
        // direct draws. argsOffset is in bytes from the buffer's start.
        state.BindIndirect(args.Handle);
        if (indexBuffer is null)
        {
            state.BindVertexArray(emptyVao);
            Gl.DrawArraysIndirect(GlFormats.Primitive(topology), (void*)argsOffset);
        }
        else
        {
            BindProceduralIndices(indexBuffer);
            var type = indexBuffer.Stride == 2 ? DrawElementsType.UnsignedShort : DrawElementsType.UnsignedInt;
            Gl.DrawElementsIndirect(GlFormats.Primitive(topology), type, (void*)argsOffset);
        }

        DrawCallCount++;
    }

    /// <summary>
    /// GL name of the index buffer last attached to proceduralIndexedVao. Code that attaches
    /// another buffer to that array must update this field too, or the comparison below skips a
    /// needed attach.
    /// </summary>
    private uint proceduralIndexBuffer;

    private void BindProceduralIndices(GraphicsBuffer indexBuffer)
    {
        if (proceduralIndexBuffer != indexBuffer.Handle)
        {
            proceduralIndexBuffer = indexBuffer.Handle;
            Gl.VertexArrayElementBuffer(proceduralIndexedVao, indexBuffer.Handle);
        }

        state.BindVertexArray(proceduralIndexedVao);
    }

    private static bool HalvexObjectAlive(Core.HalvexObject obj) => Core.HalvexObject.Alive(obj);
}
