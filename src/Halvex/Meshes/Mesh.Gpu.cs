using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Halvex.Graphics;
using Halvex.Mathematics;
using Silk.NET.OpenGL;

namespace Halvex.Meshes;

// The GPU half of the mesh: one vertex buffer holding every stream as its own block (each interleaved as
// VertexAttributes lays it out), an index buffer and a VAO that reads each attribute from its stream's block
// with that stream's stride, rebuilt when the CPU data changed. Buffers of the same size are updated in
// place, so a dynamic mesh re-uploads without reallocating, and an in-place update sends only its stream.
public sealed partial class Mesh : IDrawableMesh
{
    private bool gpuDirty = true;

    // Only the indices changed (UpdateIndices): the vertex buffer is left as it is.
    private bool indexGpuDirty;

    // One bit per stream whose values changed in place (same layout and count): only those blocks are sent.
    private int streamGpuDirty;
    private MeshGpuData? gpu;
    private MeshSkinningData? skinning;
    private GraphicsBufferTarget vertexBufferTarget = GraphicsBufferTarget.Vertex;

    /// <summary>True when the CPU data changed since the last upload.</summary>
    public bool GpuDirty => gpuDirty || indexGpuDirty || streamGpuDirty != 0;

    /// <summary>
    /// Targets of the vertex buffer; add <see cref="GraphicsBufferTarget.Raw"/> so compute kernels can read
    /// the vertices (an attribute of vertex v at <see cref="GetVertexStreamOffset"/> of its stream + v times
    /// <see cref="GetVertexStride"/> of its stream + its offset). Vertex is always included.
    /// </summary>
    public GraphicsBufferTarget VertexBufferTarget
    {
        get => vertexBufferTarget;
        set
        {
            value |= GraphicsBufferTarget.Vertex;
            if (value != vertexBufferTarget)
            {
                vertexBufferTarget = value;
                gpuDirty = true;
            }
        }
    }

    /// <summary>True after <see cref="MarkDynamic"/>: the data is expected to change often.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>Hints that the vertices change often; uploads then reuse the buffers in place.</summary>
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>True when GPU buffers exist.</summary>
    public bool HasGpuData => gpu is not null;

    /// <summary>
    /// Uploads the data to the GPU now. With <paramref name="markNoLongerReadable"/> the CPU copy is released:
    /// the mesh can still be drawn but no longer read or changed.
    /// </summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        ThrowIfDestroyed();
        var device = GraphicsDevice.Current;
        device.CheckThread();
        Upload(device);
        if (markNoLongerReadable)
        {
            // Skinning reads the bind pose and weights, which vanish with the CPU copy: keep them on the GPU.
            if (IsReadable && (HasBoneWeights || bindPoses.Length > 0))
            {
                PrepareSkinningGpu(device);
            }

            ReleaseCpuData();
        }
    }

    /// <summary>
    /// The vertex buffer (uploaded first when needed): <see cref="VertexCount"/> elements of
    /// <see cref="VertexBufferStride"/> bytes, holding the streams one after the other (stream s from
    /// <see cref="GetVertexStreamOffset"/>; for one stream simply the interleaved vertices). The mesh owns it: do not dispose it.
    /// </summary>
    public GraphicsBuffer GetVertexBuffer()
    {
        ThrowIfDestroyed();
        return PrepareGpu(GraphicsDevice.Current)?.VertexBuffer
            ?? throw new InvalidOperationException($"Mesh '{Name}' has no vertices to put in a buffer.");
    }

    /// <summary>The index buffer (stride 2 or 4 per <see cref="IndexFormat"/>). The mesh owns it: do not dispose it.</summary>
    public GraphicsBuffer GetIndexBuffer()
    {
        ThrowIfDestroyed();
        return PrepareGpu(GraphicsDevice.Current)?.IndexBuffer
            ?? throw new InvalidOperationException($"Mesh '{Name}' has no indices to put in a buffer.");
    }

    /// <summary>Frees the GPU buffers; they are rebuilt on next use if the CPU data is still readable.</summary>
    public void ReleaseGpuData()
    {
        gpu?.Dispose();
        gpu = null;
        skinning?.ReleaseGpu();
        gpuDirty = true;
        streamGpuDirty = 0;
    }

    protected override void OnDestroyed()
    {
        ReleaseGpuData();
        skinning = null;
        base.OnDestroyed();
    }

    void IDrawableMesh.GetLodRange(int subMesh, int level, out int indexStart, out int indexCount)
    {
        var range = GetLod(subMesh, level);
        indexStart = range.IndexStart;
        indexCount = range.IndexCount;
    }

    MeshGpuData? IDrawableMesh.PrepareGpu(GraphicsDevice device) => PrepareGpu(device);

    /// <summary>The GPU data for drawing, uploaded when dirty; null for an empty mesh.</summary>
    internal MeshGpuData? PrepareGpu(GraphicsDevice device)
    {
        if (gpu is not null && gpu.Device != device)
        {
            // Made on a device that is gone: its GL names mean nothing on this one.
            gpu = null;
            gpuDirty = true;
        }

        if (gpuDirty || indexGpuDirty || streamGpuDirty != 0 || gpu is null)
        {
            if (!IsReadable && gpu is not null)
            {
                return gpu;
            }

            Upload(device);
        }

        return gpu;
    }

    /// <summary>
    /// The skinning inputs of this revision (rebuilt while the mesh is readable; kept, possibly stale in its
    /// bind poses only, once it is not); null for a mesh without vertices or one released before they existed.
    /// </summary>
    internal MeshSkinningData? GetSkinningData()
    {
        if (IsReadable && (skinning is null || skinning.Revision != Revision))
        {
            skinning?.ReleaseGpu();
            skinning = vertexCount > 0 ? new MeshSkinningData(this, positions, normals, tangents, bonesPerVertex, boneWeights) : null;
            arraysShared |= skinning is not null;
        }

        return skinning;
    }

    /// <summary>The skinning inputs with their GPU buffers; null when there are none or they cannot be made any more.</summary>
    internal MeshSkinningData? PrepareSkinningGpu(GraphicsDevice device)
    {
        var data = GetSkinningData();
        if (data is null || data.PrepareGpu(device))
        {
            return data;
        }

        if (!IsReadable)
        {
            return null;
        }

        // Released GPU buffers (or another device): gather the inputs again from the CPU copy.
        skinning = null;
        data = GetSkinningData();
        return data is not null && data.PrepareGpu(device) ? data : null;
    }

    private void ThrowIfDestroyed()
    {
        if (!IsAlive)
        {
            throw new ObjectDisposedException(nameof(Mesh), $"Mesh '{Name}' was used after it was destroyed.");
        }
    }

    private void Upload(GraphicsDevice device)
    {
        if (!IsReadable)
        {
            // The CPU copy is gone: whatever was uploaded stays; there is nothing newer to send.
            gpuDirty = false;
            indexGpuDirty = false;
            streamGpuDirty = 0;
            return;
        }

        if (positions.Length == 0 || indices.Length == 0)
        {
            ReleaseGpuData();
            gpuDirty = false;
            indexGpuDirty = false;
            return;
        }

        var layout = VertexAttributesArray;
        var stride = VertexLayout.TotalStride(layout);
        var format = IndexFormat;
        if (format == IndexFormat.UInt16 && MaxIndex(indices) is var maxIndex && maxIndex > ushort.MaxValue)
        {
            throw new InvalidOperationException($"Mesh '{Name}' has index {maxIndex}, which does not fit its 16-bit index format.");
        }

        var reuse = gpu is not null && gpu.VertexBuffer.Count == positions.Length && gpu.VertexBuffer.Stride == stride
            && gpu.VertexBuffer.Target == vertexBufferTarget && gpu.IndexBuffer.Count == indices.Length
            && gpu.IndexFormat == format && gpu.LayoutMatches(layout);
        if (!reuse)
        {
            gpu?.Dispose();
            gpu = new MeshGpuData(device, Name, layout, positions.Length, indices.Length, format, vertexBufferTarget);
        }

        // Packing goes through pooled scratch, so a dynamic mesh re-uploads without garbage.
        if (gpuDirty || !reuse)
        {
            UploadStreams(layout, stride, -1);
        }
        else if (streamGpuDirty != 0)
        {
            UploadStreams(layout, stride, streamGpuDirty);
        }

        if (gpuDirty || indexGpuDirty || !reuse)
        {
            UploadIndices(format);
        }

        gpuDirty = false;
        indexGpuDirty = false;
        streamGpuDirty = 0;
    }

    // All streams in one call, or the blocks of the streams in the mask one by one.
    private void UploadStreams(VertexAttributeDescriptor[] layout, int stride, int mask)
    {
        var count = positions.Length;
        var data = CaptureData();
        var vertexBytes = ArrayPool<byte>.Shared.Rent(count * stride);
        try
        {
            var packed = vertexBytes.AsSpan(0, count * stride);
            var at = 0;
            for (var s = 0; s < MaxVertexStreams; s++)
            {
                var size = VertexLayout.Stride(layout, s) * count;
                if (size > 0 && (mask & (1 << s)) != 0)
                {
                    VertexPacking.WriteStream(data, s, packed.Slice(at, size));
                    if (mask != -1)
                    {
                        gpu!.VertexBuffer.SetBytes(packed.Slice(at, size), at);
                    }
                }

                at += size;
            }

            if (mask == -1)
            {
                gpu!.VertexBuffer.SetData<byte>(packed);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(vertexBytes);
        }
    }

    private void UploadIndices(IndexFormat format)
    {
        if (format == IndexFormat.UInt16)
        {
            var narrow = ArrayPool<ushort>.Shared.Rent(indices.Length);
            try
            {
                for (var i = 0; i < indices.Length; i++)
                {
                    narrow[i] = (ushort)indices[i];
                }

                gpu!.IndexBuffer.SetData<ushort>(narrow.AsSpan(0, indices.Length));
            }
            finally
            {
                ArrayPool<ushort>.Shared.Return(narrow);
            }
        }
        else
        {
            gpu!.IndexBuffer.SetData<int>(indices);
        }
    }
}

/// <summary>
/// What skinning reads from a mesh, gathered once per mesh revision: bone influences as a prefix-indexed flat
/// list, the bounds of each bone's bind-pose vertices (so a pose's bounds cost one box per bone), and, on
/// first GPU use, the bind pose and influences in storage buffers for the skinning kernel.
/// </summary>
internal sealed class MeshSkinningData
{
    /// <summary>Floats per vertex in <see cref="BindPoseBuffer"/>: position (w = 1), normal (w = 0), tangent.</summary>
    public const int BindPoseFloatsPerVertex = 12;

    private float[]? pendingBindPose;
    private uint[]? pendingStarts;
    private uint[]? pendingInfluences;

    public MeshSkinningData(Mesh mesh, Vector3[] positions, Vector3[] normals, Vector4[] tangents, byte[] counts, BoneWeight1[] weights)
    {
        Revision = mesh.Revision;
        Name = mesh.Name;
        VertexCount = positions.Length;
        var weighted = counts.Length == positions.Length;
        var bindPose = new float[VertexCount * BindPoseFloatsPerVertex];
        var starts = new uint[VertexCount + 1];
        var influences = new uint[Math.Max(1, weights.Length) * 2];
        var maxBone = -1;
        foreach (var w in weights)
        {
            maxBone = Math.Max(maxBone, w.BoneIndex);
        }

        MaxBoneIndex = maxBone;
        var boneMin = new Vector3[maxBone + 1];
        var boneMax = new Vector3[maxBone + 1];
        BoneUsed = new bool[maxBone + 1];
        var unweightedMin = new Vector3(float.MaxValue);
        var unweightedMax = new Vector3(float.MinValue);
        var minSum = float.MaxValue;
        var maxSum = float.MinValue;
        var at = 0;
        for (var v = 0; v < VertexCount; v++)
        {
            var p = positions[v];
            var o = v * BindPoseFloatsPerVertex;
            bindPose[o] = p.X;
            bindPose[o + 1] = p.Y;
            bindPose[o + 2] = p.Z;
            bindPose[o + 3] = 1f;
            if (normals.Length == VertexCount)
            {
                bindPose[o + 4] = normals[v].X;
                bindPose[o + 5] = normals[v].Y;
                bindPose[o + 6] = normals[v].Z;
            }

            if (tangents.Length == VertexCount)
            {
                bindPose[o + 8] = tangents[v].X;
                bindPose[o + 9] = tangents[v].Y;
                bindPose[o + 10] = tangents[v].Z;
                bindPose[o + 11] = tangents[v].W;
            }

            starts[v] = (uint)at;
            var count = weighted ? counts[v] : 0;
            if (count == 0)
            {
                HasUnweightedVertices = true;
                unweightedMin = Vector3.Min(unweightedMin, p);
                unweightedMax = Vector3.Max(unweightedMax, p);
                continue;
            }

            var sum = 0f;
            for (var k = 0; k < count; k++, at++)
            {
                var w = weights[at];
                influences[at * 2] = (uint)w.BoneIndex;
                influences[at * 2 + 1] = BitConverter.SingleToUInt32Bits(w.Weight);
                sum += w.Weight;
                if (w.Weight > 0f)
                {
                    var b = w.BoneIndex;
                    boneMin[b] = BoneUsed[b] ? Vector3.Min(boneMin[b], p) : p;
                    boneMax[b] = BoneUsed[b] ? Vector3.Max(boneMax[b], p) : p;
                    BoneUsed[b] = true;
                }
            }

            minSum = Math.Min(minSum, sum);
            maxSum = Math.Max(maxSum, sum);
        }

        starts[VertexCount] = (uint)at;
        InfluenceCount = at;
        BoneBounds = new Bounds[maxBone + 1];
        for (var b = 0; b <= maxBone; b++)
        {
            BoneBounds[b] = BoneUsed[b] ? Bounds.FromMinMax(boneMin[b], boneMax[b]) : default;
        }

        UnweightedBounds = HasUnweightedVertices ? Bounds.FromMinMax(unweightedMin, unweightedMax) : default;
        MinWeightSum = at > 0 ? minSum : 1f;
        MaxWeightSum = at > 0 ? maxSum : 1f;
        pendingBindPose = bindPose;
        pendingStarts = starts;
        pendingInfluences = influences;
    }

    public int Revision { get; }

    public string Name { get; }

    public int VertexCount { get; }

    public int InfluenceCount { get; }

    /// <summary>Highest bone index any weight names; -1 without weights.</summary>
    public int MaxBoneIndex { get; }

    /// <summary>Per bone: whether a vertex depends on it with a weight above zero.</summary>
    public bool[] BoneUsed { get; }

    /// <summary>Per bone: bind-pose bounds of the vertices it moves (valid where <see cref="BoneUsed"/>).</summary>
    public Bounds[] BoneBounds { get; }

    public bool HasUnweightedVertices { get; }

    /// <summary>Bind-pose bounds of the vertices without weights (they do not move).</summary>
    public Bounds UnweightedBounds { get; }

    /// <summary>Smallest and largest sum of a weighted vertex's weights (1 and 1 when none is weighted).</summary>
    public float MinWeightSum { get; }

    public float MaxWeightSum { get; }

    public GraphicsBuffer? BindPoseBuffer { get; private set; }

    /// <summary>First influence of each vertex, and the total count at the end (<see cref="VertexCount"/> + 1 entries).</summary>
    public GraphicsBuffer? StartsBuffer { get; private set; }

    /// <summary>Pairs of (bone index, weight bits), in vertex order.</summary>
    public GraphicsBuffer? InfluencesBuffer { get; private set; }

    /// <summary>Creates the storage buffers on first use; false when they were released and the data is gone.</summary>
    public bool PrepareGpu(GraphicsDevice device)
    {
        if (BindPoseBuffer is { IsDisposed: false } existing && existing.Device == device)
        {
            return true;
        }

        if (pendingBindPose is null || pendingStarts is null || pendingInfluences is null)
        {
            return false;
        }

        ReleaseGpu();
        BindPoseBuffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, VertexCount * 3, 16, $"{Name} skin bind pose");
        BindPoseBuffer.SetData<float>(pendingBindPose);
        StartsBuffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, VertexCount + 1, 4, $"{Name} skin starts");
        StartsBuffer.SetData<uint>(pendingStarts);
        InfluencesBuffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, pendingInfluences.Length / 2, 8, $"{Name} skin influences");
        InfluencesBuffer.SetData<uint>(pendingInfluences);

        // The GPU copies are the only ones needed from now on.
        pendingBindPose = null;
        pendingStarts = null;
        pendingInfluences = null;
        return true;
    }

    public void ReleaseGpu()
    {
        BindPoseBuffer?.Dispose();
        StartsBuffer?.Dispose();
        InfluencesBuffer?.Dispose();
        BindPoseBuffer = null;
        StartsBuffer = null;
        InfluencesBuffer = null;
    }
}
