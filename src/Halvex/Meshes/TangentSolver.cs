/*
 * Turns triangles with UVs into one tangent per vertex, xyz being the unit direction and w its
 * handedness. Both Compute overloads allocate two zeroed sums per vertex, let Accumulate add every
 * triangle to them and hand them to Finish. Finish must run last, because a vertex shared by
 * several triangles or ranges needs its complete sums. Normals are expected to be unit length and
 * to cover every position.
 */
using System.Numerics;

namespace Halvex.Meshes;

/// <summary>
/// Per-vertex tangents from UV gradients: each triangle adds its u and v directions to its corners, then
/// the u direction is made orthogonal to the normal and w records on which side the v direction lies.
/// </summary>
internal static class TangentSolver
{
    /// <summary>
    /// One pair of sums serves all ranges, so a vertex used by two ranges gets a tangent blended
    /// from both.
    /// </summary>
    public static Vector4[] Compute(
        ReadOnlySpan<Vector3> positions,
        ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<int> indices,
        List<(int Start, int Count, int BaseVertex)> ranges)
    {
        var tan = new Vector3[positions.Length];
        var bit = new Vector3[positions.Length];
        foreach (var (start, count, baseVertex) in ranges)
        {
            Accumulate(positions, uvs, indices.Slice(start, count), baseVertex, tan, bit);
        }

        return Finish(normals, tan, bit);
    }

    public static Vector4[] Compute(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> triangles)
    {
        var tan = new Vector3[positions.Length];
        var bit = new Vector3[positions.Length];
        Accumulate(positions, uvs, triangles, 0, tan, bit);
        return Finish(normals, tan, bit);
    }

    private static void Accumulate(
        ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> triangles, int baseVertex, Vector3[] tan, Vector3[] bit)
    {
        // One or two leftover indices at the end are ignored.
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i] + baseVertex, b = triangles[i + 1] + baseVertex, c = triangles[i + 2] + baseVertex;
            var e1 = positions[b] - positions[a];
            var e2 = positions[c] - positions[a];
            var d1 = uvs[b] - uvs[a];
            var d2 = uvs[c] - uvs[a];
            var det = d1.X * d2.Y - d2.X * d1.Y;
            // A triangle with no UV area has no gradient, and dividing by det would give
            // infinities or NaNs.
            if (MathF.Abs(det) < 1e-20f)
            {
                continue;
            }

            // Weighting by the unnormalised gradients (scaled by the triangle's UV area sign) keeps large
            // triangles dominant, like area-weighted normals.
            var r = 1f / det;
            var t = (e1 * d2.Y - e2 * d1.Y) * r;
            var s = (e2 * d1.X - e1 * d2.X) * r;
            tan[a] += t;
            tan[b] += t;
            tan[c] += t;
            bit[a] += s;
            bit[b] += s;
            bit[c] += s;
        }
    }

    private static Vector4[] Finish(ReadOnlySpan<Vector3> normals, Vector3[] tan, Vector3[] bit)
    {
        var result = new Vector4[tan.Length];
        for (var v = 0; v < tan.Length; v++)
        {
            var n = normals[v];
            var t = tan[v] - n * Vector3.Dot(n, tan[v]);
            // Nothing is left when no triangle contributed, mirrored ones cancelled out or the sum
            // runs along the normal; normalising that would give NaN.
            if (t.LengthSquared() < 1e-24f)
            {
                t = AnyPerpendicular(n);
            }

            t = Vector3.Normalize(t);
            // For n = +Y, t = +X and v along +Z, cross(n, t) is -Z, so w is -1. A zero dot gives
            // +1.
            var w = Vector3.Dot(Vector3.Cross(n, t), bit[v]) < 0f ? -1f : 1f;
            result[v] = new Vector4(t, w);
        }

        return result;
    }

    public static Vector3 AnyPerpendicular(Vector3 n)
    {
        // A unit normal with |X| of 0.9 or more has |Y| below 0.44, so the chosen axis is never
        // parallel to it.
        var axis = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var t = axis - n * Vector3.Dot(n, axis);
        return t.LengthSquared() > 0f ? Vector3.Normalize(t) : Vector3.UnitX;
    }
}
