/*
 * Replays a recorded command list against the device, one command after another, on the GL thread.
 * Execute is the entry point: it switches on each command's kind and unpacks the operands into
 * state changes, global properties, draws, copies, compute work, readbacks or debug groups. Target
 * switches, texture copies and debug groups have their own helpers below. Commands act on the
 * device's live state, so a clear or draw lands on whatever an earlier command bound, and that
 * state stays in force after the list ends.
 */
using Halvex.Mathematics;
using System.Numerics;
using Silk.NET.OpenGL;

namespace Halvex.Graphics;

// Command-list execution.
public sealed partial class GraphicsDevice
{
    /// <summary>
    /// Resolved once per process; BlitMaterial uses it to hand the source texture to the material.
    /// </summary>
    private static readonly int MainTexId = Shader.PropertyToId("_MainTex");
    /// <summary>
    /// Reused by target switches and blits so they allocate no array. Slots past the current count
    /// keep targets from earlier commands, so pass a slice of the exact length, not the whole
    /// array. Its length also caps the colour count a SetRenderTarget command may carry.
    /// </summary>
    private readonly RenderTargetIdentifier[] colorScratch = new RenderTargetIdentifier[FramebufferKey.MaxColors];
    private readonly Dictionary<string, byte[]> debugGroupNames = new(StringComparer.Ordinal);
    /// <summary>
    /// Created by the first Custom command and reused for later ones.
    /// </summary>
    private CommandContext? commandContext;

    // Attachments of the bound framebuffer whose contents the next target switch may discard.
    private int discardOnUnbind;

    /// <summary>Runs a recorded command list now, in order.</summary>
    public void Execute(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        // Checked before the disposed test, so a call from a wrong thread reports the thread even
        // when the device is already gone.
        CheckThread();
        ObjectDisposedException.ThrowIf(disposed, this);
        var commands = list.Commands;
        var targets = list.Targets;
        for (var i = 0; i < commands.Length; i++)
        {
            // Taken by reference because a command carries two matrices and would otherwise be
            // copied on each pass.
            ref readonly var c = ref commands[i];
            // The operand fields are shared by all kinds and change meaning from case to case, so
            // the code that records a command and its case here must change together.
            switch (c.Kind)
            {
                case CommandKind.SetRenderTarget:
                    ExecuteSetRenderTarget(targets, c);
                    break;

                case CommandKind.Clear:
                    ClearBound((ClearFlags)c.C, Color.FromVector4(c.V), c.F0, c.D);
                    break;
                case CommandKind.SetViewport:
                    state.SetViewport(new PixelRect(c.A, c.B, c.C, c.D));
                    break;
                case CommandKind.EnableScissor:
                    state.SetScissor(true, new PixelRect(c.A, c.B, c.C, c.D));
                    break;
                case CommandKind.DisableScissor:
                    state.SetScissor(false, default);
                    break;
                case CommandKind.SetInvertCulling:
                    // Zero means culling is not inverted and gives clockwise front faces, the
                    // winding the constructor sets; a nonzero operand makes counter-clockwise
                    // faces the front.
                    state.SetFrontFaceClockwise(c.A == 0);
                    break;
                case CommandKind.SetViewProjection:
                    SetViewProjectionMatrices(c.M, c.M2);
                    break;
                case CommandKind.SetGlobalFloat:
                    globals.SetFloat(c.A, c.F0);
                    break;
                case CommandKind.SetGlobalInt:
                    globals.SetInt(c.A, c.B);
                    break;
                case CommandKind.SetGlobalVector:
                    globals.SetVector(c.A, c.V);
                    break;
                case CommandKind.SetGlobalVectorArray:
                    SetGlobalVectorArray(c.A, (Vector4[])c.O0!);
                    break;
                case CommandKind.SetGlobalMatrix:
                    globals.SetMatrix(c.A, c.M);
                    break;
                case CommandKind.SetGlobalTexture:
                    globals.SetTexture(c.A, (Texture?)c.O0);
                    break;
                case CommandKind.SetGlobalBuffer:
                    globals.SetBuffer(c.A, (GraphicsBuffer?)c.O0);
                    break;
                case CommandKind.SetKeyword:
                    // Zero disables the keyword, and any other value enables it.
                    globalKeywords.Set(c.A, c.B != 0);
                    break;
                case CommandKind.DrawMesh:
                    DrawMeshNow((IDrawableMesh)c.O0!, c.M, (Material)c.O1!, c.A, c.B, c.C);
                    break;
                case CommandKind.DrawMeshFromBuffer:
                    DrawMeshNow((IDrawableMesh)c.O0!, c.M, (Material)c.O1!, c.A, c.B, c.C, (GraphicsBuffer)c.O2!);
                    break;
                case CommandKind.DrawProcedural:
                    DrawProceduralNow(c.M, (Material)c.O1!, c.B, (MeshTopology)c.C, c.D, c.E);
                    break;
                case CommandKind.DrawProceduralIndexed:
                    DrawProceduralIndexedNow((GraphicsBuffer)c.O0!, c.M, (Material)c.O1!, c.B, (MeshTopology)c.C, c.D, c.E);
                    break;
                case CommandKind.DrawProceduralIndirect:
                    // The first buffer may be null here, unlike in the indexed case; the one in O2
                    // is required.
                    DrawProceduralIndirectNow((GraphicsBuffer?)c.O0, c.M, (Material)c.O1!, c.B, (MeshTopology)c.C, (GraphicsBuffer)c.O2!, c.D);
                    break;
                case CommandKind.CopyTexture:
                    CopyTextureNow((Texture)c.O0!, c.A, (Texture)c.O1!, c.B);
                    break;
                case CommandKind.Blit:
                    {
                        var destination = targets[c.A];
                        colorScratch[0] = destination;
                        // The back buffer is passed as its own depth target, the same pairing the
                        // constructor binds; other destinations get no depth. The destination
                        // stays bound, so later draws in the list go to it until the next switch.
                        BindRenderTargets(colorScratch.AsSpan(0, 1), destination.IsBackBuffer ? destination : RenderTargetIdentifier.None);
                        var source = (Texture)c.O0!;
                        // Tested at execution because the texture can be disposed between
                        // recording and running the list.
                        source.ThrowIfDisposed();
                        // An earlier Dispatch may have written the source, and GL does not make
                        // such shader writes visible to later texture reads by itself.
                        SyncComputeWrites();
                        BlitToBound(source, c.B);
                        break;
                    }

                case CommandKind.BlitMaterial:
                    {
                        var destination = targets[c.A];
                        colorScratch[0] = destination;
                        BindRenderTargets(colorScratch.AsSpan(0, 1), destination.IsBackBuffer ? destination : RenderTargetIdentifier.None);
                        var material = (Material)c.O1!;
                        // Written into the material itself, so later draws with this material see
                        // this texture until it is set again.
                        material.SetTexture(MainTexId, (Texture)c.O0!);
                        // Three vertices, one instance and no mesh: the shader has to produce the
                        // covering triangle itself.
                        DrawProceduralNow(Matrix4x4.Identity, material, c.B, MeshTopology.Triangles, 3, 1);
                        break;
                    }

                case CommandKind.Dispatch:
                    ((ComputeShader)c.O0!).Dispatch(c.A, c.B, c.C, c.D);
                    break;
                case CommandKind.DispatchIndirect:
                    ((ComputeShader)c.O0!).DispatchIndirect(c.A, (GraphicsBuffer)c.O1!, c.D);
                    break;
                case CommandKind.SetComputeInt:
                    ((ComputeShader)c.O0!).SetInt(c.B, c.C);
                    break;
                case CommandKind.SetComputeFloat:
                    ((ComputeShader)c.O0!).SetFloat(c.B, c.F0);
                    break;
                case CommandKind.SetComputeVector:
                    ((ComputeShader)c.O0!).SetVector(c.B, c.V);
                    break;
                case CommandKind.SetComputeMatrix:
                    ((ComputeShader)c.O0!).SetMatrix(c.B, c.M);
                    break;
                case CommandKind.SetComputeBuffer:
                    // Kernel 0 is a valid index, so a negative value marks a binding made without
                    // naming a kernel.
                    if (c.A < 0)
                    {
                        ((ComputeShader)c.O0!).SetBuffer(c.B, (GraphicsBuffer?)c.O1);
                    }
                    else
                    {
                        ((ComputeShader)c.O0!).SetBuffer(c.A, c.B, (GraphicsBuffer?)c.O1);
                    }

                    break;
                case CommandKind.SetComputeTexture:
                    if (c.A < 0)
                    {
                        ((ComputeShader)c.O0!).SetTexture(c.B, (Texture?)c.O1);
                    }
                    else
                    {
                        ((ComputeShader)c.O0!).SetTexture(c.A, c.B, (Texture?)c.O1);
                    }

                    break;
                // The bytes come from the list's own storage, located by the first two operands.
                case CommandKind.SetBufferData:
                    ((GraphicsBuffer)c.O0!).SetBytes(list.Data(c.A, c.B), c.C);
                    break;
                case CommandKind.ReadbackBuffer:
                    {
                        var buffer = (GraphicsBuffer)c.O0!;
                        buffer.ThrowIfDisposed();
                        // The callback's result is delivered by PollReadbacks, which BeginFrame
                        // and EndFrame call.
                        RequestReadback(buffer, c.A, c.B, (Action<AsyncGpuReadbackRequest>)c.O1!);
                        break;
                    }

                case CommandKind.ReadbackTexture:
                    {
                        var texture = (Texture)c.O0!;
                        texture.ThrowIfDisposed();
                        RequestReadback(texture, c.A, (Action<AsyncGpuReadbackRequest>)c.O1!);
                        break;
                    }

                case CommandKind.BeginSample:
                    {
                        PushDebugGroup((string)c.O0!);
                        break;
                    }

                case CommandKind.EndSample:
                    // Must pair with an earlier BeginSample; GL raises a stack underflow error
                    // when no group is open.
                    Gl.PopDebugGroup();
                    break;
                case CommandKind.BeginTimer:
                    ((GpuTimer)c.O0!).Begin();
                    break;
                case CommandKind.EndTimer:
                    ((GpuTimer)c.O0!).End();
                    break;
                case CommandKind.BeginFragmentCount:
                    ((FragmentCounter)c.O0!).Begin();
                    break;
                case CommandKind.EndFragmentCount:
                    ((FragmentCounter)c.O0!).End();
                    break;
                case CommandKind.Custom:
                    {
                        commandContext ??= new CommandContext(this);
                        // The handler itself is in O0, so its own object arguments start at O1.
                        var args = new CustomCommandArgs(c.O1, c.O2, c.M, c.V, c.A, c.B, c.C, c.D);
                        ((CustomCommandHandler)c.O0!)(commandContext, args);
                        break;
                    }
            }
        }
    }

    /// <summary>
    /// Reads a run of targets: c.B colours starting at c.A, then the depth target right after them.
    /// With c.A = 4 and c.B = 2 the colours are entries 4 and 5 and the depth is entry 6; with c.B
    /// = 0 the run is just the depth entry.
    /// </summary>
    private void ExecuteSetRenderTarget(List<RenderTargetIdentifier> targets, in Command c)
    {
        for (var k = 0; k < c.B; k++)
        {
            colorScratch[k] = targets[c.A + k];
        }

        var depth = targets[c.A + c.B];
        BindRenderTargets(colorScratch.AsSpan(0, c.B), depth);
        // Set after the bind, since it describes the new framebuffer and the bind is itself a
        // switch away from the old one. Framebuffer 0 is the window's, for which nothing is marked
        // discardable.
        discardOnUnbind = state.DrawFramebuffer == 0 ? 0 : c.E;
        var flags = (ClearFlags)c.C;
        if (flags != ClearFlags.None)
        {
            // The back buffer is taken to have stencil; a depth target without a texture counts as
            // having none, so the stencil flag is dropped before the clear.
            var stencil = depth.IsBackBuffer || (depth.Texture?.HasStencil ?? false);
            if (!stencil)
            {
                flags &= ~ClearFlags.Stencil;
            }

            ClearBound(flags, Color.FromVector4(c.V), c.F0, c.D);
        }
    }

    /// <summary>
    /// Copies mip level 0 at the source's full width and height, so the destination must be at
    /// least that large. A negative source slice means all slices: -1 on a 6-slice array gives z0 =
    /// 0 and depthCount = 6. A negative destination slice just starts at slice 0, and the
    /// destination needs depthCount slices from there.
    /// </summary>
    private void CopyTextureNow(Texture source, int sourceSlice, Texture destination, int destinationSlice)
    {
        source.ThrowIfDisposed();
        destination.ThrowIfDisposed();
        SyncComputeWrites();
        var z0 = Math.Max(0, sourceSlice);
        var z1 = Math.Max(0, destinationSlice);
        var depthCount = sourceSlice < 0 ? (source is RenderTexture r ? r.Slices : source is Texture2DArray a ? a.Slices : 1) : 1;
        // Render textures keep colour and depth in separate GL objects, so each is copied on its
        // own, and just when both sides have it.
        if (source is RenderTexture rs && destination is RenderTexture rd)
        {
            if (rs.HasColor && rd.HasColor)
            {
                Gl.CopyImageSubData(rs.ColorHandle, (CopyImageSubDataTarget)rs.GlTarget, 0, 0, 0, z0, rd.ColorHandle, (CopyImageSubDataTarget)rd.GlTarget, 0, 0, 0, z1, (uint)rs.Width, (uint)rs.Height, (uint)depthCount);
            }

            if (rs.HasDepth && rd.HasDepth)
            {
                Gl.CopyImageSubData(rs.DepthHandle, (CopyImageSubDataTarget)rs.GlTarget, 0, 0, 0, z0, rd.DepthHandle, (CopyImageSubDataTarget)rd.GlTarget, 0, 0, 0, z1, (uint)rs.Width, (uint)rs.Height, (uint)depthCount);
            }

            return;
        }

        // Reached when at least one side is not a render texture; a single handle per side is
        // copied.
        Gl.CopyImageSubData(source.Handle, (CopyImageSubDataTarget)source.GlTarget, 0, 0, 0, z0, destination.Handle, (CopyImageSubDataTarget)destination.GlTarget, 0, 0, 0, z1, (uint)source.Width, (uint)source.Height, (uint)depthCount);
    }

    // Sample names are few and long-lived: their UTF-8 bytes are made once, so a frame's debug groups
    // marshal nothing (and the length GL gets is the byte length, not the character count).
    private unsafe void PushDebugGroup(string name)
    {
        if (!debugGroupNames.TryGetValue(name, out var bytes))
        {
            bytes = System.Text.Encoding.UTF8.GetBytes(name);
            debugGroupNames.Add(name, bytes);
        }

        // The bytes have no terminating zero; GL relies on the explicit length. The pin keeps the
        // array in place for the duration of the call.
        fixed (byte* message = bytes)
        {
            Gl.PushDebugGroup(DebugSource.DebugSourceApplication, 0, (uint)bytes.Length, message);
        }
    }
}
