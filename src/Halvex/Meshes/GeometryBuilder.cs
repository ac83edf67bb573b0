using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Meshes;

/// <summary>
/// Growable vertex and triangle arrays for the generators; hands its arrays to the mesh without a copy.
/// Every vertex has a normal, a tangent and UV0.
/// </summary>
internal sealed class GeometryBuilder
{
    private Vector3[] positions;
    private Vector3[] normals;
    private Vector4[] tangents;
    private Vector2[] uvs;
    private int[] indices;

    public GeometryBuilder(int vertexCapacity, int indexCapacity)
    {
        positions = new Vector3[Math.Max(vertexCapacity, 4)];
        normals = new Vector3[positions.Length];
        tangents = new Vector4[positions.Length];
        uvs = new Vector2[positions.Length];
        indices = new int[Math.Max(indexCapacity, 6)];
    }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public Vector3 PositionAt(int vertex) => positions[vertex];

    public Vector2 UvAt(int vertex) => uvs[vertex];

    public int AddVertex(Vector3 position, Vector3 normal, Vector4 tangent, Vector2 uv)
    {
        if (VertexCount == positions.Length)
        {
            var size = positions.Length * 2;
            Array.Resize(ref positions, size);
            Array.Resize(ref normals, size);
            Array.Resize(ref tangents, size);
            Array.Resize(ref uvs, size);
        }

        // Adding +0 turns -0 into +0, so equal positions are equal bit for bit (and hash alike).
        positions[VertexCount] = position + Vector3.Zero;
        normals[VertexCount] = normal;
        tangents[VertexCount] = tangent;
        uvs[VertexCount] = uv;
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > indices.Length)
        {
            Array.Resize(ref indices, indices.Length * 2);
        }

        indices[IndexCount++] = a;
        indices[IndexCount++] = b;
        indices[IndexCount++] = c;
    }

    /// <summary>
    /// A flat quad whose corners run bottom-left, top-left, top-right, bottom-right as seen from its front
    /// (clockwise), with UVs given per corner; the tangent points along +u, so w is -1.
    /// </summary>
    public void AddQuad(Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, Vector3 normal, Vector3 tangent, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        var t = new Vector4(tangent, -1f);
        var a = AddVertex(c0, normal, t, uv0);
        var b = AddVertex(c1, normal, t, uv1);
        var c = AddVertex(c2, normal, t, uv2);
        var d = AddVertex(c3, normal, t, uv3);
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>A quad facing <paramref name="normal"/> centred on <paramref name="center"/>, with half axes
    /// <paramref name="halfU"/> (right as seen from the front) and <paramref name="halfV"/> (up); UVs span 0..1.</summary>
    public void AddQuad(Vector3 center, Vector3 halfU, Vector3 halfV, Vector3 normal)
    {
        AddQuad(
            center - halfU - halfV,
            center - halfU + halfV,
            center + halfU + halfV,
            center + halfU - halfV,
            normal,
            Vector3.Normalize(halfU),
            new Vector2(0f, 0f),
            new Vector2(0f, 1f),
            new Vector2(1f, 1f),
            new Vector2(1f, 0f));
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        FillMesh(mesh);
        return mesh;
    }

    public void FillMesh(Mesh mesh)
    {
        mesh.AdoptPositions(positions[..VertexCount]);
        mesh.AdoptNormals(normals[..VertexCount]);
        mesh.AdoptTangents(tangents[..VertexCount]);
        mesh.AdoptUV0(uvs[..VertexCount]);
        mesh.AdoptIndices(indices[..IndexCount], [new SubMeshDescriptor(0, IndexCount)], calculateBounds: true);
    }
}
