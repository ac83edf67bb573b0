using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Meshes;

// The (p, q) torus knot: a tube swept along a curve wound p times around Y and q times through the hole.
// Built straight into arrays, in parallel above a size, since benchmarks ask for a million triangles.
public static partial class MeshGenerators
{
    private const int ParallelVertexThreshold = 32 * 1024;

    /// <summary>
    /// A (p, q) torus knot centred on the origin, about <paramref name="radius"/> + <paramref name="tube"/> wide,
    /// with 2 × segments × tubeSegments triangles. The curve lies on a torus of major radius 2/3 and minor
    /// radius 1/3 of <paramref name="radius"/>; the tube's frame follows that torus's normal, which is periodic,
    /// so the tube closes without a twist. p and q should be coprime for a single knotted tube.
    /// </summary>
    public static Mesh TorusKnot(int p = 2, int q = 3, float radius = 0.5f, float tube = 0.12f, int segments = 256, int tubeSegments = 16)
    {
        var mesh = new Mesh("TorusKnot");
        var data = BuildTorusKnot(p, q, radius, tube, segments, tubeSegments);
        data.Fill(mesh);
        return mesh;
    }

    /// <summary>Segment counts for a torus knot of about <paramref name="triangles"/> triangles, with
    /// segments about eight times tubeSegments (10 000 → 200 × 25, 1 000 000 → 2000 × 250).</summary>
    public static (int Segments, int TubeSegments) TorusKnotResolution(int triangles)
    {
        AtLeast(triangles, 2 * 3 * 3, nameof(triangles));
        var tubeSegments = Math.Max(3, (int)MathF.Round(MathF.Sqrt(triangles / 16f)));
        var segments = Math.Max(3, (triangles + 2 * tubeSegments - 1) / (2 * tubeSegments));
        return (segments, tubeSegments);
    }

    /// <summary>Arrays of one generated shape, handed to a mesh without a copy.</summary>
    private sealed record GeneratedArrays(Vector3[] Positions, Vector3[] Normals, Vector4[] Tangents, Vector2[] Uvs, int[] Indices)
    {
        public void Fill(Mesh mesh)
        {
            mesh.AdoptPositions(Positions);
            mesh.AdoptNormals(Normals);
            mesh.AdoptTangents(Tangents);
            mesh.AdoptUV0(Uvs);
            mesh.AdoptIndices(Indices, [new SubMeshDescriptor(0, Indices.Length)], calculateBounds: true);
        }
    }

    private static GeneratedArrays BuildTorusKnot(int p, int q, float radius, float tube, int segments, int tubeSegments)
    {
        AtLeast(p, 1, nameof(p));
        AtLeast(q, 1, nameof(q));
        Positive(radius, nameof(radius));
        Positive(tube, nameof(tube));
        AtLeast(segments, 3, nameof(segments));
        AtLeast(tubeSegments, 3, nameof(tubeSegments));
        CheckGeneratedSize(((double)segments + 1) * ((double)tubeSegments + 1), 6.0 * segments * tubeSegments, nameof(segments));

        var rows = tubeSegments + 1;
        var vertexCount = (segments + 1) * rows;
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var tangents = new Vector4[vertexCount];
        var uvs = new Vector2[vertexCount];
        var indices = new int[segments * tubeSegments * 6];
        var (cosTube, sinTube) = AngleTable(tubeSegments);
        var parallel = vertexCount >= ParallelVertexThreshold;

        // Vertices column by column (one column per curve sample, rows around the tube); the last column
        // repeats the first exactly so the seam closes.
        For(0, segments, parallel, s =>
        {
            var (c, n, bn) = KnotFrame(p, q, radius, Math.Tau * s / segments);
            var u = (float)s / segments;
            for (var t = 0; t < rows; t++)
            {
                var d = n * cosTube[t] + bn * sinTube[t];
                var v = s * rows + t;
                positions[v] = c + d * tube + Vector3.Zero;
                normals[v] = d;
                uvs[v] = new Vector2(u, (float)t / tubeSegments);
            }
        });
        Array.Copy(positions, 0, positions, segments * rows, rows);
        Array.Copy(normals, 0, normals, segments * rows, rows);
        for (var t = 0; t < rows; t++)
        {
            uvs[segments * rows + t] = new Vector2(1f, (float)t / tubeSegments);
        }

        // Tangents along +u from the neighbouring columns (wrapping over the seam), made normal to the tube.
        For(0, segments + 1, parallel, s =>
        {
            var prev = (s == 0 ? segments - 1 : s - 1) * rows;
            var next = (s == segments ? 1 : s + 1) * rows;
            for (var t = 0; t < rows; t++)
            {
                var v = s * rows + t;
                var n = normals[v];
                var along = positions[next + t] - positions[prev + t];
                along -= n * Vector3.Dot(n, along);
                tangents[v] = new Vector4(Vector3.Normalize(along), -1f);
            }
        });

        // Around-the-tube direction x along-the-curve direction is outward, as for every grid here.
        For(0, segments, parallel, s =>
        {
            var k = s * tubeSegments * 6;
            for (var t = 0; t < tubeSegments; t++)
            {
                var a = s * rows + t;
                var next = a + rows;
                indices[k++] = a;
                indices[k++] = a + 1;
                indices[k++] = next + 1;
                indices[k++] = a;
                indices[k++] = next + 1;
                indices[k++] = next;
            }
        });

        return new GeneratedArrays(positions, normals, tangents, uvs, indices);
    }

    // The knot curve at angle t, the normal of the torus it lies on there, and the binormal T x N.
    private static (Vector3 Point, Vector3 Normal, Vector3 Binormal) KnotFrame(int p, int q, float radius, double t)
    {
        double major = radius * 2.0 / 3.0, minor = radius / 3.0;
        var (sp, cp) = Math.SinCos(p * t);
        var (sq, cq) = Math.SinCos(q * t);
        var ring = major + minor * cq;
        var point = new Vector3((float)(ring * cp), (float)(minor * sq), (float)(ring * sp));
        var dRing = -minor * q * sq;
        var tangent = Vector3.Normalize(new Vector3(
            (float)(dRing * cp - ring * p * sp),
            (float)(minor * q * cq),
            (float)(dRing * sp + ring * p * cp)));
        var normal = new Vector3((float)(cq * cp), (float)sq, (float)(cq * sp));
        normal = Vector3.Normalize(normal - tangent * Vector3.Dot(normal, tangent));
        return (point, normal, Vector3.Cross(tangent, normal));
    }

    private static void For(int from, int to, bool parallel, Action<int> body)
    {
        if (parallel)
        {
            Parallel.For(from, to, body);
        }
        else
        {
            for (var i = from; i < to; i++)
            {
                body(i);
            }
        }
    }
}
