using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;

namespace Halvex.Meshes;

// Derived data: bounds, smooth normals and tangents computed from the triangles.
public sealed partial class Mesh
{
    /// <summary>Recomputes the mesh bounds from all vertices and each sub-mesh's bounds from its indices.</summary>
    public void RecalculateBounds()
    {
        EnsureReadable();
        Bounds = Bounds.FromPoints(positions);

        // A new array: snapshots hold the old one.
        var subs = (SubMeshDescriptor[])subMeshes.Clone();
        for (var s = 0; s < subs.Length; s++)
        {
            subs[s] = subs[s] with { Bounds = SubMeshBounds(positions, indices, subs[s]) };
        }

        subMeshes = subs;
    }

    /// <summary>
    /// Smooth normals from the triangles of every sub-mesh and level (area weighted, over shared vertex
    /// indices: split vertices keep split normals). Vertices no triangle uses get +Y.
    /// </summary>
    public void RecalculateNormals()
    {
        EnsureReadable();
        var n = new Vector3[vertexCount];
        foreach (var (start, count, baseVertex) in TriangleRanges())
        {
            for (var i = start; i + 2 < start + count; i += 3)
            {
                int a = indices[i] + baseVertex, b = indices[i + 1] + baseVertex, c = indices[i + 2] + baseVertex;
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

        AdoptNormals(n);
    }

    /// <summary>
    /// Tangents from the triangles' UV0 gradients, orthogonalised against the normals; w is chosen so that
    /// cross(normal, tangent.xyz) × w points along +v. Needs normals and UV0.
    /// </summary>
    public void RecalculateTangents()
    {
        EnsureReadable();
        if (normals.Length == 0 || uv0.Length == 0)
        {
            throw new InvalidOperationException($"Mesh '{Name}': tangents need normals and UV0.");
        }

        var ranges = TriangleRanges();
        AdoptTangents(TangentSolver.Compute(positions, normals, uv0, indices, ranges));
    }

    // Every triangle index range of the mesh: each triangle sub-mesh's levels, merged where they overlap so
    // that a triangle two levels share is counted once.
    private List<(int Start, int Count, int BaseVertex)> TriangleRanges()
    {
        var result = new List<(int, int, int)>(subMeshes.Length * LodCount);
        var levels = new List<(int Start, int End)>(LodCount);
        for (var s = 0; s < subMeshes.Length; s++)
        {
            var sm = subMeshes[s];
            if (sm.Topology != MeshTopology.Triangles)
            {
                continue;
            }

            levels.Clear();
            for (var level = 0; level < LodCount; level++)
            {
                var r = GetLod(s, level);
                if (r.IndexCount > 0)
                {
                    levels.Add((sm.IndexStart + r.IndexStart, sm.IndexStart + r.IndexStart + r.IndexCount));
                }
            }

            levels.Sort(static (a, b) => a.Start.CompareTo(b.Start));
            var k = 0;
            while (k < levels.Count)
            {
                var (start, end) = levels[k++];
                while (k < levels.Count && levels[k].Start < end)
                {
                    end = Math.Max(end, levels[k++].End);
                }

                result.Add((start, end - start, sm.BaseVertex));
            }
        }

        return result;
    }
}
