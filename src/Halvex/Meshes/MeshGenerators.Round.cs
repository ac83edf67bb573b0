using System.Numerics;

namespace Halvex.Meshes;

// Surfaces of revolution around +Y (sphere, capsule, cylinder) and the torus.
public static partial class MeshGenerators
{
    /// <summary>
    /// A UV sphere centred on the origin: <paramref name="segments"/> around Y, <paramref name="rings"/> from
    /// pole to pole. The pole bands have one triangle per segment, so no triangle is degenerate.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        Positive(radius, nameof(radius));
        AtLeast(segments, 3, nameof(segments));
        AtLeast(rings, 2, nameof(rings));
        CheckGeneratedSize(((double)segments + 1) * ((double)rings + 1), 6.0 * segments * rings, nameof(segments));
        var b = new GeometryBuilder((segments + 1) * (rings + 1), segments * (rings - 1) * 6);
        AddSphere(b, radius, segments, rings);
        return b.ToMesh("Sphere");
    }

    /// <summary>
    /// A capsule along Y centred on the origin, <paramref name="height"/> tall in total (at least twice the
    /// radius), with <paramref name="rings"/> rings per hemisphere; v runs by arc length from pole to pole.
    /// </summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 32, int rings = 8)
    {
        Positive(radius, nameof(radius));
        Positive(height, nameof(height));
        AtLeast(segments, 3, nameof(segments));
        AtLeast(rings, 1, nameof(rings));
        if (height < 2f * radius)
        {
            throw new ArgumentOutOfRangeException(nameof(height), height, $"A capsule's height must be at least twice its radius ({2f * radius}).");
        }

        CheckGeneratedSize(((double)segments + 1) * (2.0 * rings + 2), 6.0 * segments * (2.0 * rings + 2), nameof(segments));
        var halfBody = (height - 2f * radius) * 0.5f;
        var length = MathF.PI * radius + 2f * halfBody;
        var rows = new List<ProfileRow>(2 * rings + 2);
        for (var r = 0; r <= rings; r++)
        {
            var theta = -MathF.PI * 0.5f + MathF.PI * 0.5f * r / rings;
            rows.Add(LatitudeRow(radius, theta, -halfBody, (radius * (theta + MathF.PI * 0.5f)) / length, r == 0));
        }

        for (var r = halfBody > 0f ? 0 : 1; r <= rings; r++)
        {
            var theta = MathF.PI * 0.5f * r / rings;
            rows.Add(LatitudeRow(radius, theta, halfBody, (radius * (theta + MathF.PI * 0.5f) + 2f * halfBody) / length, r == rings));
        }

        var b = new GeometryBuilder(segments * rows.Count + rows.Count, segments * rows.Count * 6);
        AddRevolution(b, segments, rows);
        return b.ToMesh("Capsule");
    }

    /// <summary>
    /// A cylinder along Y centred on the origin. With <paramref name="capped"/> the ends are closed by flat
    /// caps with their own normals (the ring positions repeat the side's exactly); without, it is an open tube.
    /// </summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 32, bool capped = true)
    {
        Positive(radius, nameof(radius));
        Positive(height, nameof(height));
        AtLeast(segments, 3, nameof(segments));
        CheckGeneratedSize(4.0 * (segments + 1.0), 12.0 * segments, nameof(segments));
        var h = height * 0.5f;
        var b = new GeometryBuilder(2 * (segments + 1) + (capped ? 2 * (segments + 1) : 0), segments * 12);
        AddRevolution(b, segments,
        [
            new ProfileRow(radius, -h, 1f, 0f, 0f, false),
            new ProfileRow(radius, h, 1f, 0f, 1f, false),
        ]);

        if (capped)
        {
            var (cos, sin) = AngleTable(segments);
            AddCap(b, radius, h, cos, sin, top: true);
            AddCap(b, radius, -h, cos, sin, top: false);
        }

        return b.ToMesh("Cylinder");
    }

    /// <summary>
    /// A torus around Y centred on the origin: a tube of <paramref name="minorRadius"/> around a ring of
    /// <paramref name="majorRadius"/>; u follows the ring, v goes around the tube.
    /// </summary>
    public static Mesh Torus(float majorRadius = 0.5f, float minorRadius = 0.2f, int majorSegments = 48, int minorSegments = 24)
    {
        Positive(majorRadius, nameof(majorRadius));
        Positive(minorRadius, nameof(minorRadius));
        AtLeast(majorSegments, 3, nameof(majorSegments));
        AtLeast(minorSegments, 3, nameof(minorSegments));
        CheckGeneratedSize(((double)majorSegments + 1) * ((double)minorSegments + 1), 6.0 * majorSegments * minorSegments, nameof(majorSegments));
        var (cosMajor, sinMajor) = AngleTable(majorSegments);
        var (cosMinor, sinMinor) = AngleTable(minorSegments);
        var b = new GeometryBuilder((majorSegments + 1) * (minorSegments + 1), majorSegments * minorSegments * 6);

        // Rows go around the tube, columns along the ring: row direction x column direction is outward.
        for (var t = 0; t <= minorSegments; t++)
        {
            for (var s = 0; s <= majorSegments; s++)
            {
                var ring = majorRadius + minorRadius * cosMinor[t];
                var normal = new Vector3(cosMinor[t] * cosMajor[s], sinMinor[t], cosMinor[t] * sinMajor[s]);
                b.AddVertex(
                    new Vector3(ring * cosMajor[s], minorRadius * sinMinor[t], ring * sinMajor[s]),
                    normal,
                    new Vector4(-sinMajor[s], 0f, cosMajor[s], -1f),
                    new Vector2((float)s / majorSegments, (float)t / minorSegments));
            }
        }

        EmitGrid(b, 0, majorSegments, minorSegments);
        return b.ToMesh("Torus");
    }

    private static void AddSphere(GeometryBuilder b, float radius, int segments, int rings)
    {
        var rows = new List<ProfileRow>(rings + 1);
        for (var r = 0; r <= rings; r++)
        {
            var theta = -MathF.PI * 0.5f + MathF.PI * r / rings;
            rows.Add(LatitudeRow(radius, theta, 0f, (float)r / rings, r == 0 || r == rings));
        }

        AddRevolution(b, segments, rows);
    }

    private static ProfileRow LatitudeRow(float radius, float theta, float yOffset, float v, bool pole)
    {
        if (pole)
        {
            // Exact poles: cos(±pi/2) is not quite 0 in floating point.
            var up = theta > 0f ? 1f : -1f;
            return new ProfileRow(0f, up * radius + yOffset, 0f, up, v, true);
        }

        var (sin, cos) = MathF.SinCos(theta);
        return new ProfileRow(radius * cos, radius * sin + yOffset, cos, sin, v, false);
    }

    /// <summary>One ring of a surface of revolution: its radius and height, the normal's radial and Y parts,
    /// its v coordinate, and whether it is a pole (radius 0, one vertex position).</summary>
    private readonly record struct ProfileRow(float Radius, float Y, float NormalRadial, float NormalY, float V, bool Pole);

    // Rows from bottom to top, each with segments + 1 vertices (the last repeats the first's position).
    // Poles may only be the first or last row; their bands get one triangle per segment.
    private static void AddRevolution(GeometryBuilder b, int segments, IReadOnlyList<ProfileRow> rows)
    {
        var (cos, sin) = AngleTable(segments);
        var first = b.VertexCount;
        var stride = segments + 1;
        for (var r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            for (var s = 0; s <= segments; s++)
            {
                float c = cos[s], sn = sin[s], u = (float)s / segments;
                if (row.Pole)
                {
                    // Pole vertices take the direction of the middle of their segment for u and the tangent.
                    var (ms, mc) = MathF.SinCos(MathF.Tau * (s + 0.5f) / segments);
                    c = mc;
                    sn = ms;
                    u = (s + 0.5f) / segments;
                }

                var position = row.Pole ? new Vector3(0f, row.Y, 0f) : new Vector3(row.Radius * c, row.Y, row.Radius * sn);
                b.AddVertex(
                    position,
                    new Vector3(row.NormalRadial * c, row.NormalY, row.NormalRadial * sn),
                    new Vector4(-sn, 0f, c, -1f),
                    new Vector2(u, row.V));
            }
        }

        for (var r = 0; r + 1 < rows.Count; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = first + r * stride + s;
                var up = a + stride;
                if (rows[r].Pole)
                {
                    b.AddTriangle(a, up, up + 1);
                }
                else if (rows[r + 1].Pole)
                {
                    // Column s's pole vertex carries this segment's u.
                    b.AddTriangle(a, up, a + 1);
                }
                else
                {
                    b.AddTriangle(a, up, up + 1);
                    b.AddTriangle(a, up + 1, a + 1);
                }
            }
        }
    }

    private static void AddCap(GeometryBuilder b, float radius, float y, float[] cos, float[] sin, bool top)
    {
        var segments = cos.Length - 1;
        var normal = top ? Vector3.UnitY : -Vector3.UnitY;
        var tangent = new Vector4(1f, 0f, 0f, -1f);

        // Seen from outside, u runs along +X on both caps; v along +Z on the top and -Z on the bottom.
        var vSign = top ? 1f : -1f;
        var center = b.AddVertex(new Vector3(0f, y, 0f), normal, tangent, new Vector2(0.5f, 0.5f));
        var ring = b.VertexCount;
        for (var s = 0; s < segments; s++)
        {
            b.AddVertex(
                new Vector3(radius * cos[s], y, radius * sin[s]),
                normal,
                tangent,
                new Vector2(cos[s] * 0.5f + 0.5f, vSign * sin[s] * 0.5f + 0.5f));
        }

        for (var s = 0; s < segments; s++)
        {
            var here = ring + s;
            var next = ring + (s + 1) % segments;
            if (top)
            {
                b.AddTriangle(center, next, here);
            }
            else
            {
                b.AddTriangle(center, here, next);
            }
        }
    }

    // Cosines and sines of segments + 1 equal steps around the circle; the last entry repeats the first
    // bit for bit, so seams close exactly.
    private static (float[] Cos, float[] Sin) AngleTable(int segments)
    {
        var cos = new float[segments + 1];
        var sin = new float[segments + 1];
        for (var s = 0; s < segments; s++)
        {
            var (sn, c) = Math.SinCos(Math.Tau * s / segments);
            cos[s] = (float)c;
            sin[s] = (float)sn;
        }

        cos[segments] = cos[0];
        sin[segments] = sin[0];
        return (cos, sin);
    }
}
