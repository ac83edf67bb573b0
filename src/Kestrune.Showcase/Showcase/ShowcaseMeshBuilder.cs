using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// Vertex and triangle lists for the showcase's generators. Triangles are given with a direction that points
/// out of the solid, and wound so that (b − a) × (c − a) points that way (front faces clockwise from outside).
/// </summary>
internal sealed class ShowcaseMeshBuilder
{
    private readonly List<Vector3> positions = new(1024);
    private readonly List<Vector3> normals = new(1024);
    private readonly List<Vector2> uv0 = new(1024);
    private readonly List<Vector2> uv1 = new(1024);
    private readonly List<int> indices = new(4096);
    private readonly List<int> subMeshStarts = [0];

    public int VertexCount => positions.Count;

    public Vector3 Position(int vertex) => positions[vertex];

    public int Vertex(Vector3 position, Vector2 uv, Vector2 data, Vector3 normal = default)
    {
        // Adding +0 turns -0 into +0, so coincident vertices are equal bit for bit and weld.
        positions.Add(position + Vector3.Zero);
        normals.Add(normal);
        uv0.Add(uv);
        uv1.Add(data);
        return positions.Count - 1;
    }

    /// <summary>Triangles added from now on form the next sub-mesh (drawn with the renderer's next material).</summary>
    public void BeginSubMesh()
    {
        if (indices.Count > subMeshStarts[^1])
        {
            subMeshStarts.Add(indices.Count);
        }
    }

    /// <summary>Adds a triangle facing <paramref name="outward"/>, swapping two corners when needed.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(face, outward) < 0f)
        {
            (b, c) = (c, b);
        }

        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Two triangles over the corners a, b, c, d in order around the quad.</summary>
    public void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>Builds the mesh; normals are recomputed from the triangles unless they were all given.</summary>
    public Mesh ToMesh(string name, bool recalculateNormals)
    {
        var mesh = new Mesh(name);
        mesh.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions));
        mesh.SetUV0(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uv0));
        mesh.SetUV1(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uv1));
        var subMeshes = new SubMeshDescriptor[subMeshStarts.Count];
        for (var i = 0; i < subMeshes.Length; i++)
        {
            var end = i + 1 < subMeshStarts.Count ? subMeshStarts[i + 1] : indices.Count;
            subMeshes[i] = new SubMeshDescriptor(subMeshStarts[i], end - subMeshStarts[i]);
        }

        mesh.SetIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), subMeshes);
        if (recalculateNormals)
        {
            mesh.RecalculateNormals();
        }
        else
        {
            mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals));
        }

        mesh.RecalculateBounds();
        return mesh;
    }
}
