using System.Numerics;

namespace Kestrune.Tests.Runtime.Topology;

/// <summary>
/// Meshes for topology and volume tests, built here so the tests do not depend on the engine's
/// generators. Parametric surfaces repeat their seam vertices (as real meshes with UVs do), so they are
/// closed only after welding. Every closed mesh winds so that (b - a) x (c - a) points outward.
/// </summary>
public static class TestGeometry
{
    public readonly record struct Soup(Vector3[] Positions, int[] Indices)
    {
        public int TriangleCount => Indices.Length / 3;
    }

    /// <summary>A cube of 24 vertices (4 per face, each corner stored three times) and 12 triangles.</summary>
    public static Soup Cube(float size = 1f)
    {
        var h = size / 2f;
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        var positions = new Vector3[24];
        var indices = new int[36];
        for (var f = 0; f < 6; f++)
        {
            var (n, u, v) = faces[f];
            positions[(4 * f) + 0] = (n - u - v) * h;
            positions[(4 * f) + 1] = (n + u - v) * h;
            positions[(4 * f) + 2] = (n + u + v) * h;
            positions[(4 * f) + 3] = (n - u + v) * h;
            int[] quad = [0, 1, 2, 0, 2, 3];
            for (var k = 0; k < 6; k++)
            {
                indices[(6 * f) + k] = (4 * f) + quad[k];
            }
        }

        return new Soup(positions, indices);
    }

    /// <summary>A latitude-longitude sphere; the pole rows collapse, so it has degenerate triangles.</summary>
    public static Soup Sphere(int segments, int rings, float radius = 1f) =>
        Closed(Grid(segments, rings, (u, v) =>
        {
            var theta = Math.PI * v;
            var phi = 2 * Math.PI * u;
            return new Vector3(
                (float)(radius * Math.Sin(theta) * Math.Cos(phi)),
                (float)(radius * Math.Cos(theta)),
                (float)(radius * Math.Sin(theta) * Math.Sin(phi)));
        }));

    public static Soup Torus(int majorSegments, int minorSegments, float major = 1f, float minor = 0.35f) =>
        Closed(Grid(majorSegments, minorSegments, (u, v) =>
        {
            var a = 2 * Math.PI * u;
            var b = 2 * Math.PI * v;
            var ring = major + (minor * Math.Cos(b));
            return new Vector3((float)(ring * Math.Cos(a)), (float)(minor * Math.Sin(b)), (float)(ring * Math.Sin(a)));
        }));

    /// <summary>A (p, q) torus knot tube: 2 x segments x tubeSegments triangles.</summary>
    public static Soup TorusKnot(int segments, int tubeSegments, int p = 2, int q = 3, float tube = 0.3f) =>
        Closed(Grid(segments, tubeSegments, (u, v) =>
        {
            var t = 2 * Math.PI * u;
            var c = KnotPoint(t, p, q);
            var ahead = KnotPoint(t + 1e-4, p, q);
            var tangent = ahead - c;
            var normal = ahead + c;
            var binormal = Normalize(Cross(tangent, normal));
            normal = Normalize(Cross(binormal, tangent));
            var angle = 2 * Math.PI * v;
            var point = c + (tube * ((Math.Cos(angle) * normal) + (Math.Sin(angle) * binormal)));
            return new Vector3((float)point.X, (float)point.Y, (float)point.Z);
        }));

    /// <summary>The torus knot resolution whose triangle count is close to <paramref name="triangles"/>.</summary>
    public static Soup TorusKnotWithTriangles(int triangles)
    {
        var tubeSegments = triangles >= 500_000 ? 64 : triangles >= 50_000 ? 32 : 16;
        var segments = Math.Max(8, triangles / (2 * tubeSegments));
        return TorusKnot(segments, tubeSegments);
    }

    /// <summary>An open square grid in the XZ plane facing +Y: (n + 1)^2 vertices, 2n^2 triangles, 4n border edges.</summary>
    public static Soup Plane(int n, float size = 1f)
    {
        var soup = Grid(n, n, (u, v) => new Vector3((float)((u - 0.5) * size), 0f, (float)((v - 0.5) * size)));
        return FaceToward(soup, Vector3.UnitY);
    }

    /// <summary>
    /// A (u + 1) x (v + 1) vertex grid over the unit square with two triangles per cell; seam rows are
    /// repeated, not shared.
    /// </summary>
    public static Soup Grid(int uSegments, int vSegments, Func<double, double, Vector3> surface)
    {
        var positions = new Vector3[(uSegments + 1) * (vSegments + 1)];
        for (var j = 0; j <= vSegments; j++)
        {
            for (var i = 0; i <= uSegments; i++)
            {
                positions[(j * (uSegments + 1)) + i] = surface(i / (double)uSegments, j / (double)vSegments);
            }
        }

        var indices = new int[uSegments * vSegments * 6];
        var k = 0;
        for (var j = 0; j < vSegments; j++)
        {
            for (var i = 0; i < uSegments; i++)
            {
                var a = (j * (uSegments + 1)) + i;
                var b = a + 1;
                var d = a + uSegments + 1;
                var c = d + 1;
                indices[k++] = a;
                indices[k++] = b;
                indices[k++] = c;
                indices[k++] = a;
                indices[k++] = c;
                indices[k++] = d;
            }
        }

        return new Soup(positions, indices);
    }

    /// <summary>Rewinds a closed mesh so its signed volume is positive: normals point out.</summary>
    public static Soup Closed(Soup soup)
    {
        double volume = 0;
        var p = soup.Positions;
        var t = soup.Indices;
        for (var i = 0; i < t.Length; i += 3)
        {
            volume += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]]));
        }

        return volume >= 0 ? soup : Reversed(soup);
    }

    public static Soup FaceToward(Soup soup, Vector3 normal)
    {
        var p = soup.Positions;
        var t = soup.Indices;
        var n = Vector3.Cross(p[t[1]] - p[t[0]], p[t[2]] - p[t[0]]);
        return Vector3.Dot(n, normal) >= 0 ? soup : Reversed(soup);
    }

    public static Soup Reversed(Soup soup)
    {
        var indices = (int[])soup.Indices.Clone();
        for (var i = 0; i < indices.Length; i += 3)
        {
            (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }

        return soup with { Indices = indices };
    }

    private static Vector3d KnotPoint(double t, int p, int q)
    {
        var r = Math.Cos(q * t) + 2;
        return new Vector3d(r * Math.Cos(p * t), -Math.Sin(q * t), r * Math.Sin(p * t));
    }

    private static Vector3d Cross(Vector3d a, Vector3d b) =>
        new((a.Y * b.Z) - (a.Z * b.Y), (a.Z * b.X) - (a.X * b.Z), (a.X * b.Y) - (a.Y * b.X));

    private static Vector3d Normalize(Vector3d a)
    {
        var length = Math.Sqrt((a.X * a.X) + (a.Y * a.Y) + (a.Z * a.Z));
        return new Vector3d(a.X / length, a.Y / length, a.Z / length);
    }

    private readonly record struct Vector3d(double X, double Y, double Z)
    {
        public static Vector3d operator +(Vector3d a, Vector3d b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

        public static Vector3d operator -(Vector3d a, Vector3d b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

        public static Vector3d operator *(double s, Vector3d a) => new(s * a.X, s * a.Y, s * a.Z);
    }
}
