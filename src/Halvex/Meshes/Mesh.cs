using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Mathematics;

namespace Halvex.Meshes;

/// <summary>
/// Vertex channels, indices, sub-meshes, levels of detail and bone weights of one mesh. The mesh never edits
/// an array it has handed out: every setter replaces the array, so a read-only snapshot taken earlier keeps
/// seeing the data it was taken from, at no copy. The GPU side lives in Mesh.Gpu.cs.
/// </summary>
/// <remarks>
/// Every per-vertex channel other than positions is either empty or exactly <see cref="VertexCount"/> long.
/// Changing the vertex count therefore needs the other channels to be cleared (or <see cref="Clear"/>) first,
/// and is refused while an index would point past the new count. Indices are checked when they are set (and
/// level ranges when those are), so no index a draw can reach points outside the vertices. Meshes are edited
/// and read on one thread at a time; a snapshot may be read anywhere.
/// </remarks>
public sealed partial class Mesh : HalvexObject
{
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Vector4[] tangents = [];
    private Vector4[] colors = [];
    private Vector2[] uv0 = [];
    private Vector2[] uv1 = [];
    private int[] indices = [];
    private SubMeshDescriptor[] subMeshes = [];
    private (int FirstVertex, int VertexCount)[] subMeshVertexRanges = [];
    private byte[] bonesPerVertex = [];
    private BoneWeight1[] boneWeights = [];
    private Matrix4x4[] bindPoses = [];
    private int vertexCount;
    private int indexCount;
    private IndexFormat indexFormat = IndexFormat.UInt16;

    // Set once a snapshot or the skinning inputs hold the arrays: the in-place updates then copy.
    private bool arraysShared;

    public Mesh(string? name = null)
        : base(name)
    {
    }

    /// <summary>Increments on every change of vertex, index, sub-mesh, level or layout data.</summary>
    public int Revision { get; private set; }

    /// <summary>False once the data was uploaded with markNoLongerReadable: the CPU copy is gone.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>
    /// Width of the indices in the index buffer. <see cref="SetIndices"/> switches to 32 bits by itself when an
    /// index exceeds 65535 and never switches back; asking for 16 bits is refused while an index does not fit.
    /// </summary>
    public IndexFormat IndexFormat
    {
        get => indexFormat;
        set
        {
            if (value == indexFormat)
            {
                return;
            }

            if (value != IndexFormat.UInt16 && value != IndexFormat.UInt32)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Mesh '{Name}': unknown index format.");
            }

            EnsureReadable();
            if (value == IndexFormat.UInt16)
            {
                var max = MaxIndex(indices);
                if (max > ushort.MaxValue)
                {
                    throw new InvalidOperationException(
                        $"Mesh '{Name}': 16-bit indices cannot hold index {max}; keep 32-bit indices or split the mesh.");
                }
            }

            indexFormat = value;
            Changed();
        }
    }

    /// <summary>
    /// Local bounds of all vertices. Recomputed by <see cref="SetPositions"/> and <see cref="RecalculateBounds"/>;
    /// may be set by hand (e.g. enlarged for a skinned mesh).
    /// </summary>
    public Bounds Bounds { get; set; }

    public int VertexCount => vertexCount;

    /// <summary>Length of the index buffer (all sub-meshes and levels).</summary>
    public int IndexCount => indexCount;

    public int SubMeshCount => subMeshes.Length;

    public ReadOnlySpan<Vector3> Positions => Readable(positions);

    public ReadOnlySpan<Vector3> Normals => Readable(normals);

    public ReadOnlySpan<Vector4> Tangents => Readable(tangents);

    public ReadOnlySpan<Vector4> Colors => Readable(colors);

    public ReadOnlySpan<Vector2> UV0 => Readable(uv0);

    public ReadOnlySpan<Vector2> UV1 => Readable(uv1);

    /// <summary>All indices of the mesh (sub-mesh ranges index into it; base vertices not applied).</summary>
    public ReadOnlySpan<int> Indices => Readable(indices);

    /// <summary>Sub-mesh descriptors; kept after the CPU copy is released, since draws need them.</summary>
    public ReadOnlySpan<SubMeshDescriptor> SubMeshes => subMeshes;

    /// <summary>Bind poses (bone-local from mesh space, row-vector matrices), one per bone.</summary>
    public ReadOnlySpan<Matrix4x4> BindPoses => bindPoses;

    /// <summary>True when the mesh has bone weights (the skinning inputs; they are not part of the vertex layout).</summary>
    public bool HasBoneWeights => HasAttribute(VertexAttribute.BlendWeight);

    /// <summary>Whether the channel is present; still answered after the CPU copy was released.</summary>
    public bool HasAttribute(VertexAttribute attribute) =>
        IsReadable ? HasChannel(attribute) : releasedChannels.Contains(attribute);

    private bool HasChannel(VertexAttribute attribute) => attribute switch
    {
        VertexAttribute.Position => vertexCount > 0,
        VertexAttribute.Normal => normals.Length > 0,
        VertexAttribute.Tangent => tangents.Length > 0,
        VertexAttribute.Color => colors.Length > 0,
        VertexAttribute.TexCoord0 => uv0.Length > 0,
        VertexAttribute.TexCoord1 => uv1.Length > 0,
        VertexAttribute.BlendWeight or VertexAttribute.BlendIndices => bonesPerVertex.Length > 0,
        _ => false,
    };

    /// <summary>
    /// The vertices a sub-mesh's own indices reach (base vertex applied): the first one and how many up to the
    /// last one. Level-of-detail ranges are not included. Kept after the CPU copy is released.
    /// </summary>
    public (int FirstVertex, int VertexCount) GetSubMeshVertexRange(int index)
    {
        GetSubMesh(index);
        return subMeshVertexRanges[index];
    }

    public SubMeshDescriptor GetSubMesh(int index)
    {
        if ((uint)index >= (uint)subMeshes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Mesh '{Name}' has {subMeshes.Length} sub-meshes.");
        }

        return subMeshes[index];
    }

    /// <summary>
    /// Sets the positions and recomputes <see cref="Bounds"/>. A new vertex count is accepted only when every
    /// other per-vertex channel is empty or already has that count, and no index points past it.
    /// </summary>
    public void SetPositions(ReadOnlySpan<Vector3> values)
    {
        EnsureReadable();
        CheckFinite(values);
        if (values.Length != vertexCount)
        {
            CheckResize(values.Length);
        }

        AdoptPositions(values.ToArray());
    }

    public void SetNormals(ReadOnlySpan<Vector3> values) => normals = CopyChannel(values, "normals");

    /// <summary>Tangents: xyz along +u, w = ±1 such that cross(normal, tangent.xyz) × w points along +v.</summary>
    public void SetTangents(ReadOnlySpan<Vector4> values) => tangents = CopyChannel(values, "tangents");

    public void SetColors(ReadOnlySpan<Vector4> values) => colors = CopyChannel(values, "colours");

    public void SetUV0(ReadOnlySpan<Vector2> values) => uv0 = CopyChannel(values, "UV0");

    public void SetUV1(ReadOnlySpan<Vector2> values) => uv1 = CopyChannel(values, "UV1");

    public void SetBindPoses(ReadOnlySpan<Matrix4x4> values)
    {
        bindPoses = values.ToArray();
        Changed();
    }

    /// <summary>
    /// Sets per-vertex bone counts and the flat list of all weights (each vertex's weights in order). Both
    /// empty clears the weights. Bone indices index <see cref="BindPoses"/> and the renderer's bones.
    /// </summary>
    public void SetBoneWeights(ReadOnlySpan<byte> perVertexCounts, ReadOnlySpan<BoneWeight1> weights)
    {
        EnsureReadable();
        if (perVertexCounts.Length != 0 && perVertexCounts.Length != vertexCount)
        {
            throw new ArgumentException(
                $"Mesh '{Name}': {perVertexCounts.Length} bone counts were given for {vertexCount} vertices.",
                nameof(perVertexCounts));
        }

        var total = 0;
        foreach (var count in perVertexCounts)
        {
            total += count;
        }

        if (total != weights.Length)
        {
            throw new ArgumentException(
                $"Mesh '{Name}': the bone counts add up to {total} but {weights.Length} weights were given.",
                nameof(weights));
        }

        for (var i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            if (w.BoneIndex < 0 || !float.IsFinite(w.Weight) || w.Weight < 0f)
            {
                throw new ArgumentException(
                    $"Mesh '{Name}': bone weight {i} (bone {w.BoneIndex}, weight {w.Weight}) needs a bone index >= 0 and a finite weight >= 0.",
                    nameof(weights));
            }
        }

        bonesPerVertex = perVertexCounts.ToArray();
        boneWeights = weights.ToArray();
        Changed();
    }

    public ReadOnlySpan<byte> GetBonesPerVertex() => Readable(bonesPerVertex);

    public ReadOnlySpan<BoneWeight1> GetAllBoneWeights() => Readable(boneWeights);

    /// <summary>
    /// Sets the index buffer and its sub-meshes, and drops the levels of detail (they are ranges of the old
    /// sub-meshes). Every index of every sub-mesh, with the sub-mesh's base vertex added, must lie inside the
    /// vertices; each sub-mesh's count must suit its topology. With <paramref name="calculateBounds"/> each
    /// sub-mesh's bounds are computed from the vertices it references, otherwise the given bounds are kept.
    /// </summary>
    public void SetIndices(ReadOnlySpan<int> values, ReadOnlySpan<SubMeshDescriptor> descriptors, bool calculateBounds = true)
    {
        EnsureReadable();
        var copy = values.ToArray();
        var subs = descriptors.ToArray();
        ValidateSubMeshes(copy, subs, vertexCount);
        AdoptIndices(copy, subs, calculateBounds);
    }

    /// <summary>One sub-mesh of triangles over all indices: the common case.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles) =>
        SetIndices(triangles, [new SubMeshDescriptor(0, triangles.Length)]);

    /// <summary>
    /// Replaces the indices and sub-meshes of a mesh that rewrites them often (shadow volumes, procedural
    /// geometry). While the index and sub-mesh counts stay the same and no snapshot shares the arrays, they
    /// are overwritten in place and only the index buffer is uploaded again, so the update allocates nothing;
    /// otherwise this is <see cref="SetIndices"/>. Levels of detail are dropped, as there.
    /// </summary>
    /// <param name="flags">
    /// <see cref="MeshUpdateFlags.DontValidateIndices"/>: the caller vouches that every index lies inside
    /// the vertices. <see cref="MeshUpdateFlags.DontRecalculateBounds"/>: the descriptors' bounds are kept.
    /// <see cref="MeshUpdateFlags.DontNotifyMeshUsers"/>: <see cref="Revision"/> is not advanced.
    /// </param>
    public void UpdateIndices(ReadOnlySpan<int> values, ReadOnlySpan<SubMeshDescriptor> descriptors, MeshUpdateFlags flags = MeshUpdateFlags.Default)
    {
        EnsureReadable();
        if (values.Length != indices.Length || descriptors.Length != subMeshes.Length || arraysShared)
        {
            var copy = values.ToArray();
            var subs = descriptors.ToArray();
            if ((flags & MeshUpdateFlags.DontValidateIndices) == 0)
            {
                ValidateSubMeshes(copy, subs, vertexCount);
            }

            AdoptIndices(copy, subs, (flags & MeshUpdateFlags.DontRecalculateBounds) == 0);
            return;
        }

        // Checked before anything is written, so a refused update leaves the mesh as it was.
        if ((flags & MeshUpdateFlags.DontValidateIndices) == 0)
        {
            ValidateSubMeshes(values, descriptors, vertexCount);
        }

        values.CopyTo(indices);
        for (var s = 0; s < descriptors.Length; s++)
        {
            var d = descriptors[s];
            if ((flags & MeshUpdateFlags.DontRecalculateBounds) == 0)
            {
                d = d with { Bounds = SubMeshBounds(positions, indices, d) };
            }

            subMeshes[s] = d;
            subMeshVertexRanges[s] = VertexRange(indices, d);
        }

        lods = [];
        if (indexFormat == IndexFormat.UInt16 && MaxIndex(indices) > ushort.MaxValue)
        {
            indexFormat = IndexFormat.UInt32;
            gpuDirty = true;
        }

        indexGpuDirty = true;
        if ((flags & MeshUpdateFlags.DontNotifyMeshUsers) == 0)
        {
            Revision++;
        }
    }

    /// <summary>
    /// Replaces the positions of a mesh whose vertices move often (baked or simulated poses) without
    /// changing their count: written in place while no snapshot shares them, so the update allocates
    /// nothing. The vertex count must stay the same (use <see cref="SetPositions"/> to change it).
    /// </summary>
    /// <param name="flags">
    /// <see cref="MeshUpdateFlags.DontRecalculateBounds"/>: <see cref="Bounds"/> is kept.
    /// <see cref="MeshUpdateFlags.DontNotifyMeshUsers"/>: <see cref="Revision"/> is not advanced.
    /// </param>
    /// <exception cref="ArgumentException">The count differs from <see cref="VertexCount"/>, or a position is not finite.</exception>
    public void UpdatePositions(ReadOnlySpan<Vector3> values, MeshUpdateFlags flags = MeshUpdateFlags.Default)
    {
        EnsureReadable();
        if (values.Length != vertexCount)
        {
            throw new ArgumentException($"Mesh '{Name}': {values.Length} positions were given to update {vertexCount} vertices.", nameof(values));
        }

        CheckFinite(values);
        if (arraysShared)
        {
            positions = values.ToArray();
        }
        else
        {
            values.CopyTo(positions);
        }

        if ((flags & MeshUpdateFlags.DontRecalculateBounds) == 0)
        {
            Bounds = Bounds.FromPoints(positions);
        }

        VertexStreamChanged(attributeStreams[(int)VertexAttribute.Position], flags);
    }

    /// <summary>
    /// Replaces the normals in place, as <see cref="UpdatePositions"/> does the positions: the mesh must have
    /// normals already (<see cref="SetNormals"/> adds them, which changes the layout), and only their stream
    /// is uploaded again. <see cref="MeshUpdateFlags.DontNotifyMeshUsers"/> keeps <see cref="Revision"/>.
    /// </summary>
    public void UpdateNormals(ReadOnlySpan<Vector3> values, MeshUpdateFlags flags = MeshUpdateFlags.Default) =>
        UpdateChannel(ref normals, values, VertexAttribute.Normal, "normals", flags);

    /// <summary>Replaces the tangents in place; see <see cref="UpdateNormals"/>.</summary>
    public void UpdateTangents(ReadOnlySpan<Vector4> values, MeshUpdateFlags flags = MeshUpdateFlags.Default) =>
        UpdateChannel(ref tangents, values, VertexAttribute.Tangent, "tangents", flags);

    /// <summary>Replaces the colours in place; see <see cref="UpdateNormals"/>.</summary>
    public void UpdateColors(ReadOnlySpan<Vector4> values, MeshUpdateFlags flags = MeshUpdateFlags.Default) =>
        UpdateChannel(ref colors, values, VertexAttribute.Color, "colours", flags);

    /// <summary>Replaces the UV0 coordinates in place; see <see cref="UpdateNormals"/>.</summary>
    public void UpdateUV0(ReadOnlySpan<Vector2> values, MeshUpdateFlags flags = MeshUpdateFlags.Default) =>
        UpdateChannel(ref uv0, values, VertexAttribute.TexCoord0, "UV0 coordinates", flags);

    /// <summary>Replaces the UV1 coordinates in place; see <see cref="UpdateNormals"/>.</summary>
    public void UpdateUV1(ReadOnlySpan<Vector2> values, MeshUpdateFlags flags = MeshUpdateFlags.Default) =>
        UpdateChannel(ref uv1, values, VertexAttribute.TexCoord1, "UV1 coordinates", flags);

    /// <summary>Drops all vertex, index, sub-mesh, level and skin data; the name and attribute formats stay.</summary>
    public void Clear()
    {
        EnsureReadable();
        positions = [];
        normals = [];
        tangents = [];
        colors = [];
        uv0 = [];
        uv1 = [];
        indices = [];
        subMeshes = [];
        subMeshVertexRanges = [];
        lods = [];
        bonesPerVertex = [];
        boneWeights = [];
        bindPoses = [];
        vertexCount = 0;
        indexCount = 0;
        Bounds = default;
        Changed();
    }

    /// <summary>A read-only view of the data as it is now; later edits do not show through it.</summary>
    public MeshDataSnapshot AcquireReadOnlyData()
    {
        EnsureReadable();

        // From now on the in-place updates copy instead: the snapshot must keep seeing these arrays.
        arraysShared = true;
        return new MeshDataSnapshot(this);
    }

    /// <summary>
    /// Drops the CPU copy (after the GPU upload); the mesh can still be drawn. Counts, sub-meshes, levels,
    /// bounds, bind poses and the vertex layout stay, since draws and renderers need them.
    /// </summary>
    internal void ReleaseCpuData()
    {
        if (!IsReadable)
        {
            return;
        }

        // The layout must survive the release: remember which channels existed before dropping them.
        releasedChannels.Clear();
        foreach (var a in Enum.GetValues<VertexAttribute>())
        {
            if (HasChannel(a))
            {
                releasedChannels.Add(a);
            }
        }

        vertexLayout ??= BuildLayout();
        IsReadable = false;
        positions = [];
        normals = [];
        tangents = [];
        colors = [];
        uv0 = [];
        uv1 = [];
        indices = [];
        bonesPerVertex = [];
        boneWeights = [];
    }

    private readonly HashSet<VertexAttribute> releasedChannels = [];

    // Takes ownership of the array: generators and importers hand over arrays they never touch again.
    internal void AdoptPositions(Vector3[] values)
    {
        positions = values;
        vertexCount = values.Length;
        Bounds = Bounds.FromPoints(values);
        Changed();
    }

    internal void AdoptNormals(Vector3[] values) => normals = AdoptChannel(values, "normals");

    internal void AdoptTangents(Vector4[] values) => tangents = AdoptChannel(values, "tangents");

    internal void AdoptColors(Vector4[] values) => colors = AdoptChannel(values, "colours");

    internal void AdoptUV0(Vector2[] values) => uv0 = AdoptChannel(values, "UV0");

    internal void AdoptUV1(Vector2[] values) => uv1 = AdoptChannel(values, "UV1");

    internal void AdoptIndices(int[] values, SubMeshDescriptor[] descriptors, bool calculateBounds)
    {
        if (calculateBounds)
        {
            for (var s = 0; s < descriptors.Length; s++)
            {
                descriptors[s] = descriptors[s] with { Bounds = SubMeshBounds(positions, values, descriptors[s]) };
            }
        }

        var ranges = new (int, int)[descriptors.Length];
        for (var s = 0; s < descriptors.Length; s++)
        {
            ranges[s] = VertexRange(values, descriptors[s]);
        }

        indices = values;
        indexCount = values.Length;
        subMeshes = descriptors;
        subMeshVertexRanges = ranges;
        lods = [];
        if (indexFormat == IndexFormat.UInt16 && MaxIndex(values) > ushort.MaxValue)
        {
            indexFormat = IndexFormat.UInt32;
        }

        Changed();
    }

    private static int MaxIndex(ReadOnlySpan<int> values)
    {
        MinMax(values, out _, out var max);
        return Math.Max(max, 0);
    }

    // Vectorised: dynamic meshes scan their indices on every update and upload.
    private static void MinMax(ReadOnlySpan<int> values, out int min, out int max)
    {
        min = int.MaxValue;
        max = int.MinValue;
        var i = 0;
        if (Vector.IsHardwareAccelerated && values.Length >= 2 * Vector<int>.Count)
        {
            var vectors = System.Runtime.InteropServices.MemoryMarshal.Cast<int, Vector<int>>(values);
            var low = new Vector<int>(int.MaxValue);
            var high = new Vector<int>(int.MinValue);
            foreach (var v in vectors)
            {
                low = Vector.Min(low, v);
                high = Vector.Max(high, v);
            }

            for (var k = 0; k < Vector<int>.Count; k++)
            {
                min = Math.Min(min, low[k]);
                max = Math.Max(max, high[k]);
            }

            i = vectors.Length * Vector<int>.Count;
        }

        for (; i < values.Length; i++)
        {
            min = Math.Min(min, values[i]);
            max = Math.Max(max, values[i]);
        }
    }

    private void ValidateSubMeshes(ReadOnlySpan<int> values, ReadOnlySpan<SubMeshDescriptor> subs, int vertices)
    {
        // Indices behind every sub-mesh (levels of detail) are checked when a level points at them, but none
        // may be negative: the index buffer stores them unsigned.
        for (var i = 0; i < values.Length; i++)
        {
            if (values[i] < 0)
            {
                throw new ArgumentException($"Mesh '{Name}': index {values[i]} at position {i} is negative.", "values");
            }
        }

        for (var s = 0; s < subs.Length; s++)
        {
            var d = subs[s];
            if (d.IndexStart < 0 || d.IndexCount < 0 || (long)d.IndexStart + d.IndexCount > values.Length)
            {
                throw new ArgumentException(
                    $"Mesh '{Name}': sub-mesh {s}'s index range {d.IndexStart}+{d.IndexCount} lies outside the {values.Length} indices.",
                    "descriptors");
            }

            if (!Enum.IsDefined(d.Topology))
            {
                throw new ArgumentException($"Mesh '{Name}': sub-mesh {s} has an unknown topology {(int)d.Topology}.", "descriptors");
            }

            CheckPrimitiveCount(d.Topology, d.IndexCount, $"sub-mesh {s}");
            CheckRange(values, d.IndexStart, d.IndexCount, d.BaseVertex, vertices, $"sub-mesh {s}");
        }
    }

    private void CheckPrimitiveCount(MeshTopology topology, int count, string what)
    {
        var ok = topology switch
        {
            MeshTopology.Triangles => count % 3 == 0,
            MeshTopology.Lines => count % 2 == 0,
            MeshTopology.LineStrip => count != 1,
            _ => true,
        };
        if (!ok)
        {
            throw new ArgumentException(
                $"Mesh '{Name}': {what} has {count} indices, which is not a whole number of {topology.ToString().ToLowerInvariant()}.",
                "descriptors");
        }
    }

    private void CheckRange(ReadOnlySpan<int> values, int start, int count, int baseVertex, int vertices, string what)
    {
        for (var i = start; i < start + count; i++)
        {
            var v = (long)values[i] + baseVertex;
            if (values[i] < 0 || v < 0 || v >= vertices)
            {
                var based = baseVertex == 0 ? string.Empty : $" (with base vertex {baseVertex}: {v})";
                throw new ArgumentException(
                    $"Mesh '{Name}': {what}: index {values[i]} at position {i}{based} is outside the {vertices} vertices.",
                    "values");
            }
        }
    }

    private void CheckResize(int newCount)
    {
        void Channel(int length, string what)
        {
            if (length != 0 && length != newCount)
            {
                throw new ArgumentException(
                    $"Mesh '{Name}': {newCount} positions would replace {vertexCount} vertices while the {what} still have {length} values; clear them (or call Clear) first.",
                    "values");
            }
        }

        Channel(normals.Length, "normals");
        Channel(tangents.Length, "tangents");
        Channel(colors.Length, "colours");
        Channel(uv0.Length, "UV0 coordinates");
        Channel(uv1.Length, "UV1 coordinates");
        Channel(bonesPerVertex.Length, "bone counts");
        if (newCount < vertexCount)
        {
            // Shrinking: every index that can be drawn must still point at a vertex.
            ValidateSubMeshes(indices, subMeshes, newCount);
            ValidateLods(lods, newCount);
        }
    }

    private static void CheckFinite(ReadOnlySpan<Vector3> values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            var p = values[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                throw new ArgumentException($"Position {i} is not finite: {p}.", nameof(values));
            }
        }
    }

    private void UpdateChannel<T>(ref T[] channel, ReadOnlySpan<T> values, VertexAttribute attribute, string what, MeshUpdateFlags flags)
    {
        EnsureReadable();
        if (channel.Length == 0)
        {
            throw new InvalidOperationException($"Mesh '{Name}' has no {what} to update; set them first (that changes the vertex layout).");
        }

        if (values.Length != vertexCount)
        {
            throw new ArgumentException($"Mesh '{Name}': {values.Length} {what} were given to update {vertexCount} vertices.", nameof(values));
        }

        if (arraysShared)
        {
            channel = values.ToArray();
        }
        else
        {
            values.CopyTo(channel);
        }

        VertexStreamChanged(attributeStreams[(int)attribute], flags);
    }

    // An array a snapshot or the skinning inputs may hold is copied before it is written.
    private T[] Writable<T>(ref T[] channel)
    {
        if (arraysShared)
        {
            channel = (T[])channel.Clone();
        }

        return channel;
    }

    // Vertex values of one stream changed in place: the layout stands, and only that stream needs uploading.
    private void VertexStreamChanged(int stream, MeshUpdateFlags flags)
    {
        streamGpuDirty |= 1 << stream;
        if ((flags & MeshUpdateFlags.DontNotifyMeshUsers) == 0)
        {
            Revision++;
        }
    }

    private T[] CopyChannel<T>(ReadOnlySpan<T> values, string what)
    {
        EnsureReadable();
        return AdoptChannel(values.ToArray(), what);
    }

    private T[] AdoptChannel<T>(T[] values, string what)
    {
        if (values.Length != 0 && values.Length != vertexCount)
        {
            throw new ArgumentException(
                $"Mesh '{Name}': {values.Length} {what} were given for {vertexCount} vertices.", nameof(values));
        }

        Changed();
        return values;
    }

    private ReadOnlySpan<T> Readable<T>(T[] data)
    {
        EnsureReadable();
        return data;
    }

    private void EnsureReadable()
    {
        if (!IsReadable)
        {
            throw new InvalidOperationException(
                $"Mesh '{Name}' is not readable: its data was uploaded without a CPU copy, so it can neither be read nor changed.");
        }
    }

    private void Changed()
    {
        Revision++;
        vertexLayout = null;

        // Without a CPU copy there is nothing to upload again (only bind poses can still change).
        if (IsReadable)
        {
            gpuDirty = true;
        }
    }

    private static (int, int) VertexRange(ReadOnlySpan<int> values, SubMeshDescriptor sm)
    {
        if (sm.IndexCount == 0)
        {
            return (sm.BaseVertex > 0 ? sm.BaseVertex : 0, 0);
        }

        MinMax(values.Slice(sm.IndexStart, sm.IndexCount), out var min, out var max);
        return (min + sm.BaseVertex, max - min + 1);
    }

    private static Bounds SubMeshBounds(ReadOnlySpan<Vector3> points, ReadOnlySpan<int> values, SubMeshDescriptor sm)
    {
        if (sm.IndexCount == 0)
        {
            return default;
        }

        var first = points[values[sm.IndexStart] + sm.BaseVertex];
        var min = first;
        var max = first;
        for (var i = sm.IndexStart + 1; i < sm.IndexStart + sm.IndexCount; i++)
        {
            var p = points[values[i] + sm.BaseVertex];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return Bounds.FromMinMax(min, max);
    }

    // The snapshot reads the current arrays; they are never edited after being stored.
    internal MeshDataSnapshot.Data CaptureData() => new(
        positions, normals, tangents, colors, uv0, uv1, indices, indexFormat, subMeshes, subMeshVertexRanges, lods, bonesPerVertex,
        boneWeights, bindPoses, Bounds, VertexAttributesArray, Revision, LodSelectionSlope, LodSelectionBias);
}
