using System.Numerics;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Meshes;

namespace Halvex.Rendering;

// GPU skinning. Once per frame (the first UpdateGpuSkinning call of the frame; the pipeline makes it before it
// first draws the renderer) a compute kernel blends the mesh's bind pose by the current skin matrices into a
// vertex buffer owned by the renderer. That buffer mirrors the mesh's whole vertex buffer (every stream, each
// its own block): same stride, same stream blocks, same attribute offsets and formats, so the mesh's indices
// and sub-meshes draw it unchanged, and it is raw readable so other kernels (shadow volumes) can read the
// deformed positions. Position, normal and tangent are written in whichever streams hold them.
public sealed partial class SkinnedMeshRenderer
{
    private static readonly int BindPoseId = Shader.PropertyToId("_SkinBindPose");
    private static readonly int StartsId = Shader.PropertyToId("_SkinStarts");
    private static readonly int InfluencesId = Shader.PropertyToId("_SkinInfluences");
    private static readonly int MatricesId = Shader.PropertyToId("_SkinMatrices");
    private static readonly int VerticesId = Shader.PropertyToId("_SkinnedVertices");
    private static readonly int VertexCountId = Shader.PropertyToId("_SkinVertexCount");
    private static readonly int BoneCountId = Shader.PropertyToId("_SkinBoneCount");
    private static readonly int PositionOffsetId = Shader.PropertyToId("_SkinPositionOffset");
    private static readonly int PositionStrideId = Shader.PropertyToId("_SkinPositionStride");
    private static readonly int PositionFormatId = Shader.PropertyToId("_SkinPositionFormat");
    private static readonly int NormalOffsetId = Shader.PropertyToId("_SkinNormalOffset");
    private static readonly int NormalStrideId = Shader.PropertyToId("_SkinNormalStride");
    private static readonly int NormalFormatId = Shader.PropertyToId("_SkinNormalFormat");
    private static readonly int TangentOffsetId = Shader.PropertyToId("_SkinTangentOffset");
    private static readonly int TangentStrideId = Shader.PropertyToId("_SkinTangentStride");
    private static readonly int TangentFormatId = Shader.PropertyToId("_SkinTangentFormat");

    private static ComputeShader? skinningShader;
    private static int skinningKernel = -1;
    private static int skinningGroupSize = 64;
    private static ComputeShader? failedShader;

    private GraphicsBuffer? skinnedVertices;
    private GraphicsBufferTarget vertexBufferTarget = GraphicsBufferTarget.Vertex | GraphicsBufferTarget.Raw;
    private GraphicsBuffer? matrixBuffer;
    private VertexAttributeDescriptor[] skinnedAttributes = [];

    // Per stream of the skinned buffer: bytes per vertex, and where its block starts.
    private readonly int[] skinnedStreamStrides = new int[Mesh.MaxVertexStreams];
    private readonly int[] skinnedStreamOffsets = new int[Mesh.MaxVertexStreams];
    private Matrix4x4[] uploadedMatrices = [];
    private Mesh? skinnedMesh;
    private MeshSkinningData? skinnedFrom;
    private int skinnedMeshRevision;
    private bool contentValid;
    private int attemptFrame = -1;
    private bool attemptResult;
    private GraphicsDevice? attemptDevice;
    private SkinningProblem reportedProblem;
    private int reportedRevision;

    private enum SkinningProblem
    {
        None,
        KernelMissing,
        NoSkinningData,
        BoneOutOfRange,
    }

    /// <summary>
    /// Compute file and kernel that skin on the GPU (shaders/halvex/Skinning.compute, found through the shader
    /// registry).
    /// </summary>
    public const string SkinningComputeShaderName = "halvex/Skinning";

    /// <summary>
    /// Targets of the skinned vertex buffer. Vertex is always included; the skinning kernel writes it as a raw
    /// buffer, so Raw is there by default. A change takes effect at the next skinning, with a new buffer.
    /// </summary>
    public GraphicsBufferTarget VertexBufferTarget
    {
        get => vertexBufferTarget;
        set => vertexBufferTarget = value | GraphicsBufferTarget.Vertex;
    }

    /// <summary>
    /// Skin every frame, also in frames where no camera draws the renderer (consumers such as GPU shadow
    /// volumes read the pose of renderers outside the view). Off by default: culled renderers keep their last pose.
    /// </summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>Increments every time the skinned vertex buffer receives new contents (a new pose, mesh or buffer).</summary>
    public int SkinnedVersion { get; private set; }

    /// <summary>
    /// Device frame (<see cref="GraphicsDevice.FrameCount"/>) whose pose the skinned vertex buffer holds; -1 before
    /// the first skinning. Equal to the current frame count once this frame's <see cref="UpdateGpuSkinning"/> ran.
    /// </summary>
    public int SkinnedFrame { get; private set; } = -1;

    /// <summary>
    /// Bytes per vertex of the skinned vertex buffer over all streams (the mesh's <see cref="Mesh.VertexBufferStride"/>,
    /// which is its <see cref="Mesh.VertexStride"/> for one stream); 0 before skinning.
    /// </summary>
    public int SkinnedVertexStride => skinnedVertices is { IsDisposed: false } b ? b.Stride : 0;

    /// <summary>Bytes per vertex of one stream of the skinned vertex buffer; 0 for an unused stream and before skinning.</summary>
    public int GetSkinnedVertexStride(int stream) =>
        skinnedVertices is { IsDisposed: false } ? skinnedStreamStrides[CheckStream(stream)] : 0;

    /// <summary>
    /// Where a stream's block starts in the skinned vertex buffer, in bytes: an attribute of vertex v lies at
    /// this + v * <see cref="GetSkinnedVertexStride"/> + its offset. 0 before skinning.
    /// </summary>
    public int GetSkinnedVertexStreamOffset(int stream) =>
        skinnedVertices is { IsDisposed: false } ? skinnedStreamOffsets[CheckStream(stream)] : 0;

    /// <summary>Vertices in the skinned vertex buffer; 0 before skinning.</summary>
    public int SkinnedVertexCount => skinnedVertices is { IsDisposed: false } b ? b.Count : 0;

    /// <summary>
    /// The attributes of the skinned vertex buffer with their streams, byte offsets and formats: the mesh's
    /// attributes. Position, normal and tangent hold the pose; the others are the mesh's values.
    /// </summary>
    public ReadOnlySpan<VertexAttributeDescriptor> SkinnedVertexAttributes => skinnedVertices is { IsDisposed: false } ? skinnedAttributes : default;

    /// <summary>One attribute of the skinned vertex buffer (offset in bytes); false when the buffer lacks it.</summary>
    public bool TryGetSkinnedVertexAttribute(VertexAttribute attribute, out VertexAttributeDescriptor descriptor)
    {
        foreach (var d in SkinnedVertexAttributes)
        {
            if (d.Attribute == attribute)
            {
                descriptor = d;
                return true;
            }
        }

        descriptor = default;
        return false;
    }

    /// <summary>
    /// The vertex buffer the GPU skins into (targets Vertex and Raw; layout in <see cref="SkinnedVertexAttributes"/>
    /// and <see cref="SkinnedVertexStride"/>), or null until it has been skinned, and after skinning became
    /// impossible (no mesh, an unusable mesh). The renderer owns it: do not dispose it. Compare
    /// <see cref="SkinnedFrame"/> with the device's frame count to know whether it holds this frame's pose.
    /// </summary>
    public GraphicsBuffer? GetSkinnedVertexBuffer() =>
        contentValid && skinnedVertices is { IsDisposed: false } buffer ? buffer : null;

    /// <summary>
    /// Records this frame's skinning into <paramref name="cmd"/> unless it was recorded already this frame (then
    /// it does nothing). Skips the dispatch when neither the pose nor the mesh changed since the last one. True
    /// when <see cref="GetSkinnedVertexBuffer"/> holds this frame's pose once the list has executed; false when the
    /// renderer cannot be skinned (reported once in the log) and should be drawn from its mesh.
    /// </summary>
    public bool UpdateGpuSkinning(CommandList cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        var device = GraphicsDevice.Current;
        device.CheckThread();
        if (attemptFrame == device.FrameCount && ReferenceEquals(attemptDevice, device))
        {
            return attemptResult;
        }

        attemptFrame = device.FrameCount;
        attemptDevice = device;
        attemptResult = RecordSkinning(device, cmd);
        if (!attemptResult)
        {
            ReleaseSkinnedBuffers();
        }

        return attemptResult;
    }

    /// <summary>
    /// Records this frame's skinning of every enabled skinned renderer on an active game object that is not forced
    /// off (shadows-only renderers included: shadows read them). Call once per frame before rendering, or rely on
    /// the pipeline skinning each renderer at its first draw of the frame; the two do not skin twice.
    /// </summary>
    public static void UpdateAllGpuSkinning(CommandList cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        var all = All;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is SkinnedMeshRenderer { Enabled: true, ForceRenderingOff: false } skinned && skinned.IsAlive
                && skinned.GameObject.ActiveInHierarchy)
            {
                skinned.UpdateGpuSkinning(cmd);
            }
        }
    }

    /// <summary>Frees the skinned vertex buffer and the matrix buffer; the next update makes new ones.</summary>
    public void ReleaseGpuSkinning()
    {
        ReleaseSkinnedBuffers();
        attemptFrame = -1;
        attemptDevice = null;
    }

    protected override void OnComponentDestroyed()
    {
        base.OnComponentDestroyed();
        ReleaseSkinnedBuffers();
    }

    private bool RecordSkinning(GraphicsDevice device, CommandList cmd)
    {
        var mesh = SharedMesh;
        if (mesh is null || !mesh.IsAlive)
        {
            return false;
        }

        var gpu = mesh.PrepareGpu(device);
        if (gpu is null)
        {
            // An empty mesh draws nothing; there is nothing to skin or to complain about.
            return false;
        }

        if (!FindKernel(out var shader, out var kernel))
        {
            return Report(SkinningProblem.KernelMissing, mesh,
                $"Skinned renderer '{Name}' cannot skin on the GPU: compute shader '{SkinningComputeShaderName}' (kernel 'Skin') was not found or does not compile; it is drawn in its bind pose.");
        }

        var skin = mesh.PrepareSkinningGpu(device);
        if (skin is null || skin.VertexCount != mesh.VertexCount)
        {
            return Report(SkinningProblem.NoSkinningData, mesh,
                $"Skinned renderer '{Name}' cannot skin mesh '{mesh.Name}': its bone weights were released with its CPU copy before they reached the GPU; it is drawn in its bind pose.");
        }

        if (skin.MaxBoneIndex >= bones.Length)
        {
            return Report(SkinningProblem.BoneOutOfRange, mesh,
                $"Skinned renderer '{Name}' cannot skin mesh '{mesh.Name}': its weights use bone {skin.MaxBoneIndex} but the renderer has {bones.Length} bones; it is drawn in its bind pose.");
        }

        reportedProblem = SkinningProblem.None;
        var stride = gpu.VertexBuffer.Stride;
        var count = gpu.VertexBuffer.Count;
        var fresh = false;
        if (skinnedVertices is not { IsDisposed: false } buffer || buffer.Stride != stride || buffer.Count != count
            || buffer.Device != device || buffer.Target != (vertexBufferTarget | GraphicsBufferTarget.Raw))
        {
            skinnedVertices?.Dispose();
            skinnedVertices = new GraphicsBuffer(vertexBufferTarget | GraphicsBufferTarget.Raw, count, stride, $"{Name} skinned vertices");
            fresh = true;
        }

        if (fresh || !ReferenceEquals(skinnedMesh, mesh) || skinnedMeshRevision != mesh.Revision || !ReferenceEquals(skinnedFrom, skin))
        {
            // The attributes skinning does not touch (UVs, colours) come from the mesh as they are.
            GraphicsBuffer.Copy(gpu.VertexBuffer, 0, skinnedVertices, 0, stride * count);
            CaptureLayout(mesh, count);
            skinnedMesh = mesh;
            skinnedMeshRevision = mesh.Revision;
            skinnedFrom = skin;
            contentValid = false;
        }

        var matrices = ComputeSkinMatrices();
        if (contentValid && matrices.SequenceEqual(uploadedMatrices))
        {
            // Same pose as the last dispatch: the buffer is already this frame's.
            SkinnedFrame = device.FrameCount;
            return true;
        }

        if (matrixBuffer is not { IsDisposed: false } m || m.Count < Math.Max(1, matrices.Length) || m.Device != device)
        {
            matrixBuffer?.Dispose();
            matrixBuffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, Math.Max(1, matrices.Length), 64, $"{Name} skin matrices");
        }

        if (uploadedMatrices.Length != matrices.Length)
        {
            uploadedMatrices = new Matrix4x4[matrices.Length];
        }

        matrices.CopyTo(uploadedMatrices);
        if (matrices.Length > 0)
        {
            cmd.SetBufferData(matrixBuffer, matrices);
        }

        RecordDispatch(device, cmd, shader, kernel, skin, matrices.Length);
        contentValid = true;
        SkinnedVersion++;
        SkinnedFrame = device.FrameCount;
        return true;
    }

    private void RecordDispatch(GraphicsDevice device, CommandList cmd, ComputeShader shader, int kernel, MeshSkinningData skin, int boneCount)
    {
        cmd.SetComputeBufferParam(shader, kernel, BindPoseId, skin.BindPoseBuffer);
        cmd.SetComputeBufferParam(shader, kernel, StartsId, skin.StartsBuffer);
        cmd.SetComputeBufferParam(shader, kernel, InfluencesId, skin.InfluencesBuffer);
        cmd.SetComputeBufferParam(shader, kernel, MatricesId, matrixBuffer);
        cmd.SetComputeBufferParam(shader, kernel, VerticesId, skinnedVertices);
        cmd.SetComputeIntParam(shader, VertexCountId, skin.VertexCount);
        cmd.SetComputeIntParam(shader, BoneCountId, boneCount);
        SetAttribute(cmd, shader, VertexAttribute.Position, PositionOffsetId, PositionStrideId, PositionFormatId);
        SetAttribute(cmd, shader, VertexAttribute.Normal, NormalOffsetId, NormalStrideId, NormalFormatId);
        SetAttribute(cmd, shader, VertexAttribute.Tangent, TangentOffsetId, TangentStrideId, TangentFormatId);
        var groups = (skin.VertexCount + skinningGroupSize - 1) / skinningGroupSize;
        var groupsX = Math.Min(groups, device.MaxComputeWorkGroupCount(0));
        var groupsY = (groups + groupsX - 1) / groupsX;
        cmd.DispatchCompute(shader, kernel, groupsX, groupsY);
    }

    // In 32-bit words: the attribute's first word in the buffer (its stream's block plus its offset) and its stream's stride.
    private void SetAttribute(CommandList cmd, ComputeShader shader, VertexAttribute attribute, int offsetId, int strideId, int formatId)
    {
        var present = TryGetSkinnedVertexAttribute(attribute, out var d);
        cmd.SetComputeIntParam(shader, offsetId, present ? (skinnedStreamOffsets[d.Stream] + d.Offset) / 4 : -1);
        cmd.SetComputeIntParam(shader, strideId, present ? skinnedStreamStrides[d.Stream] / 4 : 0);
        cmd.SetComputeIntParam(shader, formatId, present ? (int)d.Format : 0);
    }

    private void CaptureLayout(Mesh mesh, int vertexCount)
    {
        var layout = mesh.VertexAttributes;
        if (skinnedAttributes.Length != layout.Count)
        {
            skinnedAttributes = new VertexAttributeDescriptor[layout.Count];
        }

        for (var i = 0; i < layout.Count; i++)
        {
            skinnedAttributes[i] = layout[i];
        }

        var at = 0;
        for (var s = 0; s < Mesh.MaxVertexStreams; s++)
        {
            skinnedStreamStrides[s] = mesh.GetVertexStride(s);
            skinnedStreamOffsets[s] = at;
            at += skinnedStreamStrides[s] * vertexCount;
        }
    }

    private static int CheckStream(int stream)
    {
        if ((uint)stream >= Mesh.MaxVertexStreams)
        {
            throw new ArgumentOutOfRangeException(nameof(stream), stream, $"Streams run from 0 to {Mesh.MaxVertexStreams - 1}.");
        }

        return stream;
    }

    private bool Report(SkinningProblem problem, Mesh mesh, string message)
    {
        // Once per problem and mesh revision: a broken renderer must not flood the log every frame.
        if (reportedProblem != problem || reportedRevision != mesh.Revision)
        {
            reportedProblem = problem;
            reportedRevision = mesh.Revision;
            Log.Error(message, this);
        }

        return false;
    }

    private static bool FindKernel(out ComputeShader shader, out int kernel)
    {
        if (skinningShader is null)
        {
            // Not found yet may mean not registered yet: look again next time. A kernel that failed to compile
            // stays failed (it logged why) until the registry hands out another file.
            var found = ComputeShader.Find(SkinningComputeShaderName) ?? ComputeShader.Find("Skinning");
            if (found is not null && !ReferenceEquals(found, failedShader))
            {
                if (found.HasKernel("Skin") && found.IsSupported(found.FindKernel("Skin")))
                {
                    skinningShader = found;
                    skinningKernel = found.FindKernel("Skin");
                    found.GetKernelThreadGroupSizes(skinningKernel, out var x, out _, out _);
                    skinningGroupSize = (int)x;
                }
                else
                {
                    failedShader = found;
                }
            }
        }

        shader = skinningShader!;
        kernel = skinningKernel;
        return skinningShader is not null;
    }

    private void ReleaseSkinnedBuffers()
    {
        skinnedVertices?.Dispose();
        matrixBuffer?.Dispose();
        skinnedVertices = null;
        matrixBuffer = null;
        skinnedMesh = null;
        skinnedFrom = null;
        contentValid = false;
        uploadedMatrices = [];
    }
}
