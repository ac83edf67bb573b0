using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Meshes;

/// <summary>
/// Read-only data of a mesh at the moment it was taken. It shares the mesh's arrays, which the mesh
/// replaces rather than edits, so it costs no copy and stays consistent while the mesh changes.
/// </summary>
public sealed class MeshDataSnapshot : IDisposable
{
    private readonly Vector3[] positions;
    private readonly Vector3[] normals;
    private readonly Vector2[] uv0;
    private readonly int[] indices;
    private readonly SubMeshDescriptor[] subMeshes;
    private readonly MeshLodRange[][] lods;
    private readonly byte[] bonesPerVertex;
    private readonly BoneWeight1[] boneWeights;
    private bool disposed;

    internal MeshDataSnapshot(
        Mesh mesh,
        Vector3[] positions,
        Vector3[] normals,
        Vector2[] uv0,
        int[] indices,
        IndexFormat indexFormat,
        SubMeshDescriptor[] subMeshes,
        MeshLodRange[][] lods,
        byte[] bonesPerVertex,
        BoneWeight1[] boneWeights)
    {
        Mesh = mesh;
        this.positions = positions;
        this.normals = normals;
        this.uv0 = uv0;
        this.indices = indices;
        IndexFormat = indexFormat;
        this.subMeshes = subMeshes;
        this.lods = lods;
        this.bonesPerVertex = bonesPerVertex;
        this.boneWeights = boneWeights;
    }

    public Mesh Mesh { get; }

    public int VertexCount => Check(positions).Length;

    public IndexFormat IndexFormat { get; }

    public int SubMeshCount => Check(subMeshes).Length;

    public int LodCount => lods.Length == 0 ? 1 : lods[0].Length;

    public ReadOnlySpan<Vector3> Positions => Check(positions);

    public ReadOnlySpan<Vector3> Normals => Check(normals);

    public ReadOnlySpan<Vector2> UV0 => Check(uv0);

    /// <summary>All indices; sub-mesh and level ranges index into it, base vertices not applied.</summary>
    public ReadOnlySpan<int> Indices => Check(indices);

    public ReadOnlySpan<byte> BonesPerVertex => Check(bonesPerVertex);

    public ReadOnlySpan<BoneWeight1> BoneWeights => Check(boneWeights);

    public SubMeshDescriptor GetSubMesh(int index) => Check(subMeshes)[index];

    public MeshLodRange GetLod(int subMesh, int level)
    {
        Check(subMeshes);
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

    public void Dispose() => disposed = true;

    private T[] Check<T>(T[] data)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return data;
    }
}
