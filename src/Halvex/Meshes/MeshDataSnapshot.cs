using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;

namespace Halvex.Meshes;

/// <summary>
/// Read-only data of a mesh at the moment it was taken. It shares the mesh's arrays, which the mesh
/// replaces rather than edits, so it costs no copy and stays consistent while the mesh changes. Disposing
/// it ends its use; reading it afterwards fails.
/// </summary>
public sealed class MeshDataSnapshot : IDisposable
{
    private readonly Data data;
    private bool disposed;

    internal MeshDataSnapshot(Mesh mesh)
    {
        Mesh = mesh;
        Name = mesh.Name;
        data = mesh.CaptureData();
    }

    /// <summary>The arrays and settings a snapshot holds; none of them is edited after capture.</summary>
    internal readonly record struct Data(
        Vector3[] Positions,
        Vector3[] Normals,
        Vector4[] Tangents,
        Vector4[] Colors,
        Vector2[] UV0,
        Vector2[] UV1,
        int[] Indices,
        IndexFormat IndexFormat,
        SubMeshDescriptor[] SubMeshes,
        (int FirstVertex, int VertexCount)[] SubMeshVertexRanges,
        MeshLodRange[][] Lods,
        byte[] BonesPerVertex,
        BoneWeight1[] BoneWeights,
        Matrix4x4[] BindPoses,
        Bounds Bounds,
        VertexAttributeDescriptor[] Layout,
        int Revision,
        float LodSelectionSlope,
        float LodSelectionBias);

    public Mesh Mesh { get; }

    /// <summary>The mesh's name when the snapshot was taken.</summary>
    public string Name { get; }

    /// <summary>The mesh's revision when the snapshot was taken.</summary>
    public int Revision => Check().Revision;

    public int VertexCount => Check().Positions.Length;

    public int IndexCount => Check().Indices.Length;

    public IndexFormat IndexFormat => Check().IndexFormat;

    public Bounds Bounds => Check().Bounds;

    public int SubMeshCount => Check().SubMeshes.Length;

    public int LodCount => Check().Lods.Length == 0 ? 1 : data.Lods[0].Length;

    public float LodSelectionSlope => Check().LodSelectionSlope;

    public float LodSelectionBias => Check().LodSelectionBias;

    public IReadOnlyList<VertexAttributeDescriptor> VertexAttributes => Check().Layout;

    public ReadOnlySpan<Vector3> Positions => Check().Positions;

    public ReadOnlySpan<Vector3> Normals => Check().Normals;

    public ReadOnlySpan<Vector4> Tangents => Check().Tangents;

    public ReadOnlySpan<Vector4> Colors => Check().Colors;

    public ReadOnlySpan<Vector2> UV0 => Check().UV0;

    public ReadOnlySpan<Vector2> UV1 => Check().UV1;

    /// <summary>All indices; sub-mesh and level ranges index into it, base vertices not applied.</summary>
    public ReadOnlySpan<int> Indices => Check().Indices;

    public ReadOnlySpan<SubMeshDescriptor> SubMeshes => Check().SubMeshes;

    public ReadOnlySpan<byte> BonesPerVertex => Check().BonesPerVertex;

    public ReadOnlySpan<BoneWeight1> BoneWeights => Check().BoneWeights;

    public ReadOnlySpan<Matrix4x4> BindPoses => Check().BindPoses;

    public bool HasAttribute(VertexAttribute attribute)
    {
        var d = Check();
        return attribute switch
        {
            VertexAttribute.Position => d.Positions.Length > 0,
            VertexAttribute.Normal => d.Normals.Length > 0,
            VertexAttribute.Tangent => d.Tangents.Length > 0,
            VertexAttribute.Color => d.Colors.Length > 0,
            VertexAttribute.TexCoord0 => d.UV0.Length > 0,
            VertexAttribute.TexCoord1 => d.UV1.Length > 0,
            VertexAttribute.BlendWeight or VertexAttribute.BlendIndices => d.BonesPerVertex.Length > 0,
            _ => false,
        };
    }

    public SubMeshDescriptor GetSubMesh(int index)
    {
        var subs = Check().SubMeshes;
        if ((uint)index >= (uint)subs.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Mesh '{Name}' has {subs.Length} sub-meshes.");
        }

        return subs[index];
    }

    /// <summary>The vertices a sub-mesh's own indices reach: the first one and how many up to the last one.</summary>
    public (int FirstVertex, int VertexCount) GetSubMeshVertexRange(int index)
    {
        GetSubMesh(index);
        return data.SubMeshVertexRanges[index];
    }

    /// <summary>The index range of a sub-mesh at a level, relative to the sub-mesh's start.</summary>
    public MeshLodRange GetLod(int subMesh, int level)
    {
        var sm = GetSubMesh(subMesh);
        if ((uint)level >= (uint)LodCount)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, $"Mesh '{Name}' has {LodCount} levels of detail.");
        }

        return data.Lods.Length == 0 ? new MeshLodRange(0, sm.IndexCount) : data.Lods[subMesh][level];
    }

    /// <summary>The indices of a sub-mesh at a level (base vertex not applied).</summary>
    public ReadOnlySpan<int> GetIndices(int subMesh, int level = 0)
    {
        var r = GetLod(subMesh, level);
        return data.Indices.AsSpan(data.SubMeshes[subMesh].IndexStart + r.IndexStart, r.IndexCount);
    }

    /// <summary>Number of streams in use in the captured layout (highest stream of an attribute + 1).</summary>
    public int VertexStreamCount
    {
        get
        {
            var count = 0;
            foreach (var d in Check().Layout)
            {
                count = Math.Max(count, d.Stream + 1);
            }

            return count;
        }
    }

    /// <summary>Bytes per vertex of one stream of the layout captured with the snapshot.</summary>
    public int GetVertexStride(int stream)
    {
        CheckStream(stream);
        return VertexLayout.Stride(Check().Layout, stream);
    }

    /// <summary>Where the stream starts in a vertex buffer of this snapshot's vertices (see <see cref="Mesh.GetVertexStreamOffset"/>).</summary>
    public int GetVertexStreamOffset(int stream)
    {
        CheckStream(stream);
        return VertexLayout.StreamOffset(Check().Layout, stream, data.Positions.Length);
    }

    /// <summary>Packs one vertex stream as the captured layout describes.</summary>
    public void CopyVertexStream(int stream, Span<byte> destination) => VertexPacking.WriteStream(Check(), stream, destination);

    /// <summary>The index buffer in the captured <see cref="IndexFormat"/>, little-endian.</summary>
    public void CopyIndexData(Span<byte> destination) => VertexPacking.WriteIndices(Check().Indices, data.IndexFormat, destination);

    public void Dispose() => disposed = true;

    private void CheckStream(int stream)
    {
        if ((uint)stream >= Mesh.MaxVertexStreams)
        {
            throw new ArgumentOutOfRangeException(nameof(stream), stream, $"Mesh '{Name}': streams run from 0 to {Mesh.MaxVertexStreams - 1}.");
        }
    }

    private ref readonly Data Check()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return ref data;
    }
}
