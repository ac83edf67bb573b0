using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;

namespace Halvex.Tests.Meshes;

/// <summary>Independent checks of mesh geometry: welding by exact position, edge pairing, signed volume.</summary>
internal static class MeshGeometry
{
    /// <summary>The triangles of a sub-mesh at a level, as absolute vertex indices.</summary>
    public static int[] Triangles(Mesh mesh, int subMesh = 0, int level = 0)
    {
        var sm = mesh.GetSubMesh(subMesh);
        var r = mesh.GetLod(subMesh, level);
        var result = new int[r.IndexCount];
        var indices = mesh.Indices;
        for (var i = 0; i < r.IndexCount; i++)
        {
            result[i] = indices[sm.IndexStart + r.IndexStart + i] + sm.BaseVertex;
        }

        return result;
    }

    /// <summary>Every vertex mapped to the first vertex with bit-identical position (+0 and -0 alike).</summary>
    public static int[] WeldByPosition(ReadOnlySpan<Vector3> positions)
    {
        var first = new Dictionary<(int, int, int), int>(positions.Length);
        var canonical = new int[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            var p = positions[i] + Vector3.Zero;
            var key = (BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z));
            if (!first.TryGetValue(key, out var c))
            {
                first[key] = c = i;
            }

            canonical[i] = c;
        }

        return canonical;
    }

    public readonly record struct EdgeReport(int BoundaryEdges, int OverusedEdges, int DegenerateTriangles)
    {
        public bool IsClosed => BoundaryEdges == 0 && OverusedEdges == 0 && DegenerateTriangles == 0;
    }

    /// <summary>
    /// Pairs welded directed edges: in a closed, consistently wound surface every directed edge a→b appears
    /// once and its reverse b→a appears once.
    /// </summary>
    public static EdgeReport PairEdges(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles)
    {
        var weld = WeldByPosition(positions);
        var directed = new Dictionary<(int, int), int>(triangles.Length);
        var degenerate = 0;
        for (var i = 0; i < triangles.Length; i += 3)
        {
            int a = weld[triangles[i]], b = weld[triangles[i + 1]], c = weld[triangles[i + 2]];
            if (a == b || b == c || c == a)
            {
                degenerate++;
                continue;
            }

            foreach (var e in new[] { (a, b), (b, c), (c, a) })
            {
                directed[e] = directed.GetValueOrDefault(e) + 1;
            }
        }

        int boundary = 0, overused = 0;
        foreach (var ((a, b), count) in directed)
        {
            if (count > 1)
            {
                overused++;
            }

            if (!directed.ContainsKey((b, a)))
            {
                boundary++;
            }
        }

        return new EdgeReport(boundary, overused, degenerate);
    }

    /// <summary>The enclosed volume; positive when (b - a) x (c - a) points outward.</summary>
    public static double SignedVolume(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles)
    {
        double sum = 0;
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = positions[triangles[i]];
            var b = positions[triangles[i + 1]];
            var c = positions[triangles[i + 2]];
            sum += Vector3.Dot(a, Vector3.Cross(b, c));
        }

        return sum / 6.0;
    }

    /// <summary>Triangles whose face normal disagrees with one of their corners' normals.</summary>
    public static int FacesAgainstNormals(Mesh mesh, ReadOnlySpan<int> triangles)
    {
        var p = mesh.Positions;
        var n = mesh.Normals;
        var bad = 0;
        for (var i = 0; i < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            if (Vector3.Dot(face, n[a]) <= 0f || Vector3.Dot(face, n[b]) <= 0f || Vector3.Dot(face, n[c]) <= 0f)
            {
                bad++;
            }
        }

        return bad;
    }

    /// <summary>
    /// Corners whose tangent frame disagrees with the triangle's UV gradients: the tangent must lean toward +u
    /// and cross(normal, tangent) × w toward +v.
    /// </summary>
    public static int TangentFrameErrors(Mesh mesh, ReadOnlySpan<int> triangles)
    {
        var p = mesh.Positions;
        var n = mesh.Normals;
        var uv = mesh.UV0;
        var tangents = mesh.Tangents;
        var bad = 0;
        for (var i = 0; i < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var e1 = p[b] - p[a];
            var e2 = p[c] - p[a];
            var d1 = uv[b] - uv[a];
            var d2 = uv[c] - uv[a];
            var det = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(det) < 1e-12f)
            {
                continue;
            }

            var du = (e1 * d2.Y - e2 * d1.Y) / det;
            var dv = (e2 * d1.X - e1 * d2.X) / det;
            foreach (var v in new[] { a, b, c })
            {
                var t = tangents[v];
                var t3 = new Vector3(t.X, t.Y, t.Z);
                var bitangent = Vector3.Cross(n[v], t3) * t.W;
                if (MathF.Abs(MathF.Abs(t.W) - 1f) > 1e-6f
                    || MathF.Abs(Vector3.Dot(t3, n[v])) > 1e-3f
                    || Vector3.Dot(t3, du) <= 0f
                    || Vector3.Dot(bitangent, dv) <= 0f)
                {
                    bad++;
                }
            }
        }

        return bad;
    }
}
