/*
 * Builds simple meshes and cameras for the graphics tests and supplies the CPU geometry that
 * rendered results are compared with. Box and Quad give triangles with a known outward winding,
 * and WorldTriangles moves them to world space. PixelRay turns a pixel into a ray, Intersect finds
 * where it meets a triangle, and ToWindow takes the hit point back to pixel coordinates and depth.
 * The methods keep no state, but they share conventions that must change together: outward
 * winding, a lower-left window origin and depth from 0 to 1.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Meshes;

namespace Halvex.Tests.Graphics;

/// <summary>Geometry and camera helpers shared by the GL tests, with CPU ray casts for references.</summary>
internal static class TestScene
{
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var h = size * 0.5f;
        Vector3[] corners =
        [
            new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z),
            new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z),
        ];
        // Each group of four walks round one face. Its direction does not matter, since AddOutward
        // settles the winding, but the order must follow the outline for the split into two
        // triangles to work.
        int[] quads = [0, 1, 2, 3, 5, 4, 7, 6, 4, 0, 3, 7, 1, 5, 6, 2, 3, 2, 6, 7, 4, 5, 1, 0];
        var indices = new List<int>();
        for (var q = 0; q < quads.Length; q += 4)
        {
            AddOutward(corners, indices, quads[q], quads[q + 1], quads[q + 2]);
            AddOutward(corners, indices, quads[q], quads[q + 2], quads[q + 3]);
        }

        var mesh = new Mesh(name);
        mesh.SetPositions(corners);
        mesh.SetTriangles(indices.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    public static Mesh Quad(float halfSize, float y, string name = "plane")
    {
        var mesh = new Mesh(name);
        mesh.SetPositions([new(-halfSize, y, -halfSize), new(-halfSize, y, halfSize), new(halfSize, y, halfSize), new(halfSize, y, -halfSize)]);
        // Clockwise seen from above, so the outward normal is +Y.
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    /// <summary>
    /// Adds one triangle, swapping two corners if its normal points inwards. The test compares the
    /// normal with the direction from the origin to the centroid, so it holds only for a convex
    /// shape with the origin inside, as in Box.
    /// </summary>
    private static void AddOutward(Vector3[] p, List<int> indices, int a, int b, int c)
    {
        var n = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        var centroid = (p[a] + p[b] + p[c]) / 3f;
        if (Vector3.Dot(n, centroid) < 0f)
        {
            (b, c) = (c, b);
        }

        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>World-space triangles of a mesh under a matrix (row-vector System.Numerics matrix).</summary>
    public static List<(Vector3 A, Vector3 B, Vector3 C)> WorldTriangles(Mesh mesh, in Matrix4x4 localToWorld)
    {
        var result = new List<(Vector3, Vector3, Vector3)>();
        var p = mesh.Positions;
        var idx = mesh.Indices;
        // Corner order is kept, so callers can still tell front from back faces, provided the
        // matrix does not mirror.
        for (var i = 0; i < idx.Length; i += 3)
        {
            result.Add((MatrixMath.MultiplyPoint3x4(localToWorld, p[idx[i]]), MatrixMath.MultiplyPoint3x4(localToWorld, p[idx[i + 1]]), MatrixMath.MultiplyPoint3x4(localToWorld, p[idx[i + 2]])));
        }

        return result;
    }

    public static (Matrix4x4 View, Matrix4x4 Projection) Camera(Vector3 position, Vector3 target, float fov, float aspect, float near, float far)
    {
        var cameraToWorld = MatrixMath.TRS(position, MatrixMath.LookRotation(target - position, Vector3.UnitY), Vector3.One);
        return (MatrixMath.WorldToCamera(cameraToWorld), MatrixMath.Perspective(fov, aspect, near, far));
    }

    /// <summary>The world ray through a pixel centre (window coordinates, origin lower left): start on the near plane.</summary>
    public static (Vector3 Origin, Vector3 Direction) PixelRay(in Matrix4x4 inverseViewProjection, int x, int y, int width, int height)
    {
        // The half moves to the pixel centre before scaling to -1..1: for width 96, x = 0 gives
        // -0.9896 and x = 95 gives 0.9896.
        var nx = (x + 0.5f) / width * 2f - 1f;
        var ny = (y + 0.5f) / height * 2f - 1f;
        var near = MatrixMath.MultiplyPoint(inverseViewProjection, new Vector3(nx, ny, 0f));
        var far = MatrixMath.MultiplyPoint(inverseViewProjection, new Vector3(nx, ny, 1f));
        // Left unnormalised on purpose of scale: the ray parameter is 0 on the near plane and 1 on
        // the far plane.
        return (near, far - near);
    }

    /// <summary>Ray parameter of a triangle hit (two-sided), or NaN.</summary>
    public static float Intersect(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray runs parallel to the triangle or the triangle has
        // no area; dividing by it would give useless values.
        if (MathF.Abs(det) < 1e-12f)
        {
            return float.NaN;
        }

        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        // u and v are the hit's weights for corners b and c. The hit is inside when neither is
        // negative and their sum is at most 1.
        if (u < 0f || u > 1f)
        {
            return float.NaN;
        }

        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return float.NaN;
        }

        var t = Vector3.Dot(e2, q) * inv;
        // Hits at or behind the origin do not count. There is no upper limit, so a hit beyond the
        // far plane is still returned.
        return t > 0f ? t : float.NaN;
    }

    /// <summary>Window position of a world point.</summary>
    public static Vector3 ToWindow(in Matrix4x4 viewProjection, Vector3 p, int width, int height)
    {
        var clip = MatrixMath.MultiplyPoint4(viewProjection, p);
        // The perspective divide needs a point in front of the camera; W of zero would give
        // infinities or NaN.
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        // X and Y go from -1..1 to pixels, while Z is already in 0..1 and is passed through.
        return new Vector3((ndc.X + 1f) * 0.5f * width, (ndc.Y + 1f) * 0.5f * height, ndc.Z);
    }

    /// <summary>Distance in pixels from a point to the nearest edge of a projected triangle.</summary>
    public static float EdgeDistance(Vector2 point, Vector3 a, Vector3 b, Vector3 c)
    {
        // The distance is unsigned, so a point inside the triangle also gets a positive value.
        return MathF.Min(Segment(point, a, b), MathF.Min(Segment(point, b, c), Segment(point, c, a)));

        static float Segment(Vector2 p, Vector3 a3, Vector3 b3)
        {
            var a = new Vector2(a3.X, a3.Y);
            var b = new Vector2(b3.X, b3.Y);
            var ab = b - a;
            // Clamping keeps the nearest point on the segment: for p (5,3), a (0,0), b (4,0), 20 /
            // 16 = 1.25 becomes 1 and the distance is measured to b. The small minimum avoids
            // dividing by zero when both ends coincide.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
            return Vector2.Distance(p, a + ab * t);
        }
    }
}
