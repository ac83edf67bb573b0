using System.Numerics;

namespace Halvex.Meshes;

/// <summary>
/// Procedural meshes with normals, UV0, tangents and bounds. Front faces wind clockwise seen from outside, so
/// (b - a) x (c - a) is the outward normal. UVs run left to right and bottom to top as seen from outside
/// (v = 0 at the bottom of the image), so tangents point along +u with w = -1 (cross(normal, tangent) × w
/// is +v). Closed shapes are closed once welded by position: vertices on seams and poles repeat their
/// positions bit for bit.
/// </summary>
public static partial class MeshGenerators
{
    /// <summary>
    /// Most vertices a generated mesh may have. The target devices include phones and tablets, whose GPUs
    /// often address at most 128 MB in one storage buffer: 4 million positions, plus the shadow volume's
    /// output, fit that; a scene asking for more is far more likely a typo than a wish.
    /// </summary>
    public const int MaxGeneratedVertices = 4_000_000;

    /// <summary>Most indices a generated mesh may have: 4 million triangles.</summary>
    public const int MaxGeneratedIndices = 12_000_000;

    /// <summary>
    /// Most levels of detail a generated chain may have: each level halves the one before, so 16 take even
    /// 65 536 segments down to the smallest shape; more would only repeat it.
    /// </summary>
    public const int MaxGeneratedLevels = 16;

    /// <summary>
    /// Throws an out-of-range error naming <paramref name="parameter"/> when a mesh of this many vertices and
    /// indices would pass <see cref="MaxGeneratedVertices"/> or <see cref="MaxGeneratedIndices"/>. Counts are
    /// doubles so products of large parameters cannot wrap.
    /// </summary>
    public static void CheckGeneratedSize(double vertices, double indices, string parameter)
    {
        if (vertices > MaxGeneratedVertices || indices > MaxGeneratedIndices)
        {
            throw new ArgumentOutOfRangeException(
                parameter,
                $"{parameter} asks for a mesh of {Count(vertices)} vertices and {Count(indices)} indices; a generated mesh may have at most {MaxGeneratedVertices:N0} vertices and {MaxGeneratedIndices:N0} indices.");
        }
    }

    /// <summary>A flat grid on the XZ plane facing +Y, centred on the origin; u along +X, v along +Z.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, int subdivisions = 1)
    {
        Positive(width, nameof(width));
        Positive(depth, nameof(depth));
        AtLeast(subdivisions, 1, nameof(subdivisions));
        CheckGeneratedSize(((double)subdivisions + 1) * ((double)subdivisions + 1), 6.0 * subdivisions * subdivisions, nameof(subdivisions));

        var n = subdivisions;
        var b = new GeometryBuilder((n + 1) * (n + 1), n * n * 6);
        for (var j = 0; j <= n; j++)
        {
            var v = (float)j / n;
            for (var i = 0; i <= n; i++)
            {
                var u = (float)i / n;
                b.AddVertex(
                    new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth),
                    Vector3.UnitY,
                    new Vector4(1f, 0f, 0f, -1f),
                    new Vector2(u, v));
            }
        }

        EmitGrid(b, 0, n, n);
        return b.ToMesh("Plane");
    }

    /// <summary>A cube of edge <paramref name="size"/> centred on the origin: 24 vertices (4 per face, split
    /// normals), 12 triangles; faces in the order +X, -X, +Y, -Y, +Z, -Z, each with UVs 0..1.</summary>
    public static Mesh Cube(float size = 1f)
    {
        Positive(size, nameof(size));
        var mesh = Box(new Vector3(size));
        mesh.Name = "Cube";
        return mesh;
    }

    /// <summary>A box of the given edge lengths centred on the origin, laid out like <see cref="Cube"/>.</summary>
    public static Mesh Box(Vector3 size)
    {
        Positive(size.X, nameof(size));
        Positive(size.Y, nameof(size));
        Positive(size.Z, nameof(size));
        var h = size * 0.5f;
        var b = new GeometryBuilder(24, 36);

        // Per face: outward normal and the axis that points right as seen from outside; up = right x normal.
        ReadOnlySpan<(Vector3 Normal, Vector3 Right)> faces =
        [
            (Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitY, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX),
            (Vector3.UnitZ, -Vector3.UnitX),
            (-Vector3.UnitZ, Vector3.UnitX),
        ];
        foreach (var (normal, right) in faces)
        {
            var up = Vector3.Cross(right, normal);
            b.AddQuad(normal * h, right * h, up * h, normal);
        }

        return b.ToMesh("Box");
    }

    /// <summary>
    /// A crossed pair of vertical cards (in the XY and ZY planes) standing on the origin, each double-sided:
    /// the back of a card has its own vertices with the same positions and UVs and the opposite normal, so an
    /// alpha-clipped material cuts the same shape from both sides. Meant for an alpha-clipped material. Each
    /// card's back is split along the other diagonal, so front and back close into a flat manifold shell.
    /// </summary>
    public static Mesh FoliageCard(float width = 1f, float height = 1f)
    {
        Positive(width, nameof(width));
        Positive(height, nameof(height));
        var b = new GeometryBuilder(16, 24);
        var halfV = new Vector3(0f, height * 0.5f, 0f);
        var center = halfV;
        AddDoubleSidedCard(b, center, new Vector3(width * 0.5f, 0f, 0f), halfV, -Vector3.UnitZ);
        AddDoubleSidedCard(b, center, new Vector3(0f, 0f, -width * 0.5f), halfV, -Vector3.UnitX);
        return b.ToMesh("FoliageCard");
    }

    private static void AddDoubleSidedCard(GeometryBuilder b, Vector3 center, Vector3 halfU, Vector3 halfV, Vector3 front)
    {
        var first = b.VertexCount;
        b.AddQuad(center, halfU, halfV, front);

        // The back: the front's corners and UVs with the opposite normal. The tangent still follows +u, but
        // +v now lies on the other side of it, hence w = +1.
        var tangent = new Vector4(Vector3.Normalize(halfU), 1f);
        var back = b.VertexCount;
        for (var i = 0; i < 4; i++)
        {
            b.AddVertex(b.PositionAt(first + i), -front, tangent, b.UvAt(first + i));
        }

        // Reversed winding, split along the diagonal 1-3 (the front uses 0-2).
        b.AddTriangle(back, back + 3, back + 1);
        b.AddTriangle(back + 1, back + 3, back + 2);
    }

    // Triangles of a (cols + 1) x (rows + 1) vertex grid stored row by row from firstVertex. The grid's
    // row direction crossed with its column direction must point outward.
    private static void EmitGrid(GeometryBuilder b, int firstVertex, int cols, int rows)
    {
        var stride = cols + 1;
        for (var t = 0; t < rows; t++)
        {
            for (var s = 0; s < cols; s++)
            {
                var a = firstVertex + t * stride + s;
                var up = a + stride;
                b.AddTriangle(a, up, up + 1);
                b.AddTriangle(a, up + 1, a + 1);
            }
        }
    }

    private static void Positive(float value, string name)
    {
        if (!(value > 0f) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a positive, finite number.");
        }
    }

    private static void AtLeast(int value, int minimum, string name)
    {
        if (value < minimum)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be at least {minimum}.");
        }
    }

    private static void AtMost(int value, int maximum, string name)
    {
        if (value > maximum)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be at most {maximum}.");
        }
    }

    private static string Count(double value) =>
        value < 1e15 ? value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : value.ToString("0.#e+0", System.Globalization.CultureInfo.InvariantCulture);
}
