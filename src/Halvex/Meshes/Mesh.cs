using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Mathematics;

namespace Halvex.Meshes;

/// <summary>
/// Vertex streams, indices, sub-meshes, levels of detail and bone weights of one mesh. Setters copy, so a
/// read-only snapshot taken earlier keeps seeing the data it was taken from. The GPU side lives in
/// Mesh.Gpu.cs.
/// </summary>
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
    private MeshLodRange[][] lods = [];
    private byte[] bonesPerVertex = [];
    private BoneWeight1[] boneWeights = [];
    private Matrix4x4[] bindPoses = [];

    public Mesh(string? name = null)
        : base(name)
    {
    }

    /// <summary>Increments on every change of vertex, index or sub-mesh data.</summary>
    public int Revision { get; private set; }

    /// <summary>False once the data was uploaded with markNoLongerReadable: the CPU copy is gone.</summary>
    public bool IsReadable { get; private set; } = true;

    public IndexFormat IndexFormat { get; set; } = IndexFormat.UInt16;

    public Bounds Bounds { get; set; }

    public int VertexCount => positions.Length;

    public int SubMeshCount => subMeshes.Length;

    /// <summary>Number of mesh levels of detail; 1 when the mesh has none beyond its full index ranges.</summary>
    public int LodCount => lods.Length == 0 ? 1 : lods[0].Length;

    /// <summary>Slope and bias of the mesh-level selection curve.</summary>
    public float LodSelectionSlope { get; set; } = 1f;

    public float LodSelectionBias { get; set; }

    /// <summary>Attributes as they are laid out in the vertex streams; derived from the present channels.</summary>
    public IReadOnlyList<VertexAttributeDescriptor> VertexAttributes => vertexLayout ??= BuildLayout();

    /// <summary>Requests a format for one attribute (float16 positions, unorm8 colours, ...).</summary>
    public void SetAttributeFormat(VertexAttribute attribute, VertexAttributeFormat format)
    {
        attributeFormats[attribute] = format;
        Changed();
    }

    private readonly Dictionary<VertexAttribute, VertexAttributeFormat> attributeFormats = new();
    private VertexAttributeDescriptor[]? vertexLayout;

    public ReadOnlySpan<Vector3> Positions => RequireReadable(positions);

    public ReadOnlySpan<Vector3> Normals => RequireReadable(normals);

    public ReadOnlySpan<Vector4> Tangents => RequireReadable(tangents);

    public ReadOnlySpan<Vector4> Colors => RequireReadable(colors);

    public ReadOnlySpan<Vector2> UV0 => RequireReadable(uv0);

    public ReadOnlySpan<Vector2> UV1 => RequireReadable(uv1);

    public ReadOnlySpan<Matrix4x4> BindPoses => bindPoses;

    public bool HasAttribute(VertexAttribute attribute) => attribute switch
    {
        VertexAttribute.Position => positions.Length > 0,
        VertexAttribute.Normal => normals.Length > 0,
        VertexAttribute.Tangent => tangents.Length > 0,
        VertexAttribute.Color => colors.Length > 0,
        VertexAttribute.TexCoord0 => uv0.Length > 0,
        VertexAttribute.TexCoord1 => uv1.Length > 0,
        VertexAttribute.BlendWeight or VertexAttribute.BlendIndices => boneWeights.Length > 0,
        _ => false,
    };

    public void SetPositions(ReadOnlySpan<Vector3> values)
    {
        EnsureWritable();
        positions = values.ToArray();
        Changed();
    }

    public void SetNormals(ReadOnlySpan<Vector3> values) => SetChannel(ref normals, values);

    public void SetTangents(ReadOnlySpan<Vector4> values) => SetChannel(ref tangents, values);

    public void SetColors(ReadOnlySpan<Vector4> values) => SetChannel(ref colors, values);

    public void SetUV0(ReadOnlySpan<Vector2> values) => SetChannel(ref uv0, values);

    public void SetUV1(ReadOnlySpan<Vector2> values) => SetChannel(ref uv1, values);

    public void SetBindPoses(ReadOnlySpan<Matrix4x4> values)
    {
        bindPoses = values.ToArray();
        Changed();
    }

    /// <summary>Sets per-vertex bone counts and the flat list of all weights (each vertex's weights in order).</summary>
    public void SetBoneWeights(ReadOnlySpan<byte> perVertexCounts, ReadOnlySpan<BoneWeight1> weights)
    {
        EnsureWritable();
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

        bonesPerVertex = perVertexCounts.ToArray();
        boneWeights = weights.ToArray();
        Changed();
    }

    public ReadOnlySpan<byte> GetBonesPerVertex() => RequireReadable(bonesPerVertex);

    public ReadOnlySpan<BoneWeight1> GetAllBoneWeights() => RequireReadable(boneWeights);

    /// <summary>
    /// Sets the index buffer and its sub-meshes. Indices are checked against the vertex count (with each
    /// sub-mesh's base vertex), so a mesh never holds an index that points outside its vertices.
    /// </summary>
    public void SetIndices(ReadOnlySpan<int> values, ReadOnlySpan<SubMeshDescriptor> descriptors)
    {
        EnsureWritable();
        foreach (var d in descriptors)
        {
            if (d.IndexStart < 0 || d.IndexCount < 0 || d.IndexStart + d.IndexCount > values.Length)
            {
                throw new ArgumentException(
                    $"Mesh '{Name}': a sub-mesh's index range {d.IndexStart}+{d.IndexCount} lies outside the {values.Length} indices.",
                    nameof(descriptors));
            }

            for (var i = d.IndexStart; i < d.IndexStart + d.IndexCount; i++)
            {
                var v = values[i] + d.BaseVertex;
                if ((uint)v >= (uint)positions.Length)
                {
                    throw new ArgumentException(
                        $"Mesh '{Name}': index {values[i]} at position {i} is outside the {positions.Length} vertices.",
                        nameof(values));
                }
            }
        }

        indices = values.ToArray();
        subMeshes = descriptors.ToArray();
        lods = [];
        var max = 0;
        foreach (var index in values)
        {
            max = Math.Max(max, index);
        }

        if (max > ushort.MaxValue)
        {
            IndexFormat = IndexFormat.UInt32;
        }

        Changed();
    }

    /// <summary>One sub-mesh of triangles over all indices: the common case.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles) =>
        SetIndices(triangles, [new SubMeshDescriptor(0, triangles.Length)]);

    public SubMeshDescriptor GetSubMesh(int index) => subMeshes[index];

    public ReadOnlySpan<SubMeshDescriptor> SubMeshes => subMeshes;

    /// <summary>All indices of the mesh (sub-mesh ranges index into it; base vertices not applied).</summary>
    public ReadOnlySpan<int> Indices => RequireReadable(indices);

    /// <summary>
    /// Sets the mesh levels of detail: ranges[subMesh][level], each relative to the sub-mesh's index start.
    /// Every sub-mesh must have the same number of levels.
    /// </summary>
    public void SetLods(MeshLodRange[][] ranges)
    {
        ArgumentNullException.ThrowIfNull(ranges);
        if (ranges.Length != subMeshes.Length)
        {
            throw new ArgumentException($"Mesh '{Name}': levels are needed for each of the {subMeshes.Length} sub-meshes.", nameof(ranges));
        }

        var count = ranges.Length == 0 ? 0 : ranges[0].Length;
        for (var s = 0; s < ranges.Length; s++)
        {
            if (ranges[s].Length != count || count == 0)
            {
                throw new ArgumentException($"Mesh '{Name}': every sub-mesh needs the same, non-zero number of levels.", nameof(ranges));
            }

            foreach (var r in ranges[s])
            {
                if (r.IndexStart < 0 || r.IndexCount < 0 || r.IndexStart + r.IndexCount > subMeshes[s].IndexCount)
                {
                    throw new ArgumentException($"Mesh '{Name}': a level's index range lies outside sub-mesh {s}.", nameof(ranges));
                }
            }
        }

        lods = ranges.Select(static r => (MeshLodRange[])r.Clone()).ToArray();
        Changed();
    }

    /// <summary>The index range of a sub-mesh at a level, relative to the sub-mesh's start.</summary>
    public MeshLodRange GetLod(int subMesh, int level)
    {
        if (lods.Length == 0)
        {
            if (level != 0)
            {
                throw new ArgumentOutOfRangeException(nameof(level));
            }

            return new MeshLodRange(0, subMeshes[subMesh].IndexCount);
        }

        return lods[subMesh][level];
    }

    public void RecalculateBounds()
    {
        Bounds = Bounds.FromPoints(positions);
        for (var s = 0; s < subMeshes.Length; s++)
        {
            subMeshes[s] = subMeshes[s] with { Bounds = SubMeshBounds(subMeshes[s]) };
        }
    }

    /// <summary>Smooth normals from the triangles (area weighted), for generators and imports without them.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[positions.Length];
        foreach (var sm in subMeshes)
        {
            if (sm.Topology != MeshTopology.Triangles)
            {
                continue;
            }

            for (var i = sm.IndexStart; i + 2 < sm.IndexStart + sm.IndexCount; i += 3)
            {
                int a = indices[i] + sm.BaseVertex, b = indices[i + 1] + sm.BaseVertex, c = indices[i + 2] + sm.BaseVertex;
                var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }

        for (var i = 0; i < n.Length; i++)
        {
            var len = n[i].Length();
            n[i] = len > 0f ? n[i] / len : Vector3.UnitY;
        }

        normals = n;
        Changed();
    }

    /// <summary>A read-only view of the data as it is now; later edits do not show through it.</summary>
    public MeshDataSnapshot AcquireReadOnlyData()
    {
        if (!IsReadable)
        {
            throw new InvalidOperationException($"Mesh '{Name}' is not readable: its data was uploaded without a CPU copy.");
        }

        return new MeshDataSnapshot(this, positions, normals, uv0, indices, IndexFormat, subMeshes, lods, bonesPerVertex, boneWeights);
    }

    /// <summary>Drops the CPU copy (after the GPU upload); the mesh can still be drawn.</summary>
    internal void ReleaseCpuData()
    {
        IsReadable = false;
    }

    private Bounds SubMeshBounds(SubMeshDescriptor sm)
    {
        if (sm.IndexCount == 0)
        {
            return default;
        }

        var first = positions[indices[sm.IndexStart] + sm.BaseVertex];
        var min = first;
        var max = first;
        for (var i = sm.IndexStart; i < sm.IndexStart + sm.IndexCount; i++)
        {
            var p = positions[indices[i] + sm.BaseVertex];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return Bounds.FromMinMax(min, max);
    }

    private void SetChannel<T>(ref T[] channel, ReadOnlySpan<T> values)
    {
        EnsureWritable();
        if (values.Length != 0 && values.Length != positions.Length)
        {
            throw new ArgumentException(
                $"Mesh '{Name}': {values.Length} values were given for {positions.Length} vertices.", nameof(values));
        }

        channel = values.ToArray();
        Changed();
    }

    private ReadOnlySpan<T> RequireReadable<T>(T[] data)
    {
        if (!IsReadable)
        {
            throw new InvalidOperationException($"Mesh '{Name}' is not readable: its data was uploaded without a CPU copy.");
        }

        return data;
    }

    private void EnsureWritable()
    {
        if (!IsReadable)
        {
            throw new InvalidOperationException($"Mesh '{Name}' is not readable, so its data cannot be changed.");
        }
    }

    private void Changed()
    {
        Revision++;
        vertexLayout = null;
        gpuDirty = true;
    }

    private VertexAttributeDescriptor[] BuildLayout()
    {
        var list = new List<VertexAttributeDescriptor>(8);
        var offset = 0;
        void Add(VertexAttribute a, int dim, VertexAttributeFormat fallback)
        {
            if (!HasAttribute(a))
            {
                return;
            }

            var format = attributeFormats.TryGetValue(a, out var f) ? f : fallback;
            var d = new VertexAttributeDescriptor(a, format, dim, 0, offset);
            // Keep every attribute 4-byte aligned, as GL prefers.
            offset += (d.Size + 3) & ~3;
            list.Add(d);
        }

        Add(VertexAttribute.Position, 3, VertexAttributeFormat.Float32);
        Add(VertexAttribute.Normal, 3, VertexAttributeFormat.Float32);
        Add(VertexAttribute.Tangent, 4, VertexAttributeFormat.Float32);
        Add(VertexAttribute.Color, 4, VertexAttributeFormat.Float32);
        Add(VertexAttribute.TexCoord0, 2, VertexAttributeFormat.Float32);
        Add(VertexAttribute.TexCoord1, 2, VertexAttributeFormat.Float32);
        return [.. list];
    }

    /// <summary>Bytes per vertex of stream 0.</summary>
    public int VertexStride
    {
        get
        {
            var layout = VertexAttributes;
            if (layout.Count == 0)
            {
                return 0;
            }

            var last = layout[^1];
            return last.Offset + ((last.Size + 3) & ~3);
        }
    }
}
