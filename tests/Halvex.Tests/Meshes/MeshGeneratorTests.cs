/*
 * Checks the generated meshes for their counts, bounds, closed surface, winding and tangents.
 * Shapes() is the shared table: four theories build every row afresh through its Build delegate
 * and let MeshGeometry measure the result. The remaining tests cover what the table cannot
 * express: the paired faces of the foliage card, the choice of index width, level-of-detail chains
 * and refused arguments.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;

namespace Halvex.Tests.Meshes;

public sealed class MeshGeneratorTests
{
    /// <summary>
    /// Expected results for one generator call. A NaN Volume skips the range check, though a closed
    /// shape must still have a positive volume; a null Min or Max skips the comparison with known
    /// bounds. VolumeTolerance is a fraction of Volume, needed because flat facets only approximate
    /// a curved surface.
    /// </summary>
    public sealed record Shape(
        string Name,
        Func<Mesh> Build,
        int Vertices,
        int Triangles,
        bool Closed,
        double Volume,
        double VolumeTolerance,
        Vector3? Min,
        Vector3? Max)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Counts are written as formulas. A sphere of 48 by 24 has 49 * 25 vertices, since the seam
    /// column and the pole rows repeat positions, and 48 * (2 * 24 - 2) triangles, since each
    /// segment has one triangle instead of two in the rows at the poles. Five stairs have a volume
    /// of 2 * 0.2 * 0.3 * (1 + 2 + 3 + 4 + 5) = 1.8.
    /// </summary>
    public static TheoryData<Shape> Shapes() =>
    [
        new("plane", () => MeshGenerators.Plane(2f, 3f, 4), 25, 32, false, double.NaN, 0, new(-1f, 0f, -1.5f), new(1f, 0f, 1.5f)),
        new("cube", () => MeshGenerators.Cube(2f), 24, 12, true, 8, 1e-6, new(-1f), new(1f)),
        new("box", () => MeshGenerators.Box(new Vector3(1f, 2f, 3f)), 24, 12, true, 6, 1e-6, new(-0.5f, -1f, -1.5f), new(0.5f, 1f, 1.5f)),
        new("sphere", () => MeshGenerators.Sphere(1f, 48, 24), 49 * 25, 48 * 46, true, 4.0 / 3.0 * Math.PI, 0.02, new(-1f), new(1f)),
        new("coarse sphere", () => MeshGenerators.Sphere(0.5f, 3, 2), 4 * 3, 6, true, double.NaN, 0, new(-0.25f, -0.5f, -0.4330127f), new(0.5f, 0.5f, 0.4330127f)),
        new("cylinder", () => MeshGenerators.Cylinder(0.5f, 2f, 64, true), 2 * 65 + 2 * 65, 4 * 64, true, Math.PI * 0.25 * 2, 0.01, new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f)),
        new("open cylinder", () => MeshGenerators.Cylinder(0.5f, 2f, 16, false), 2 * 17, 32, false, double.NaN, 0, new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f)),
        new("capsule", () => MeshGenerators.Capsule(0.5f, 3f, 48, 12), 26 * 49, 48 * (2 * 25 - 2), true, Math.PI * 0.25 * 2 + 4.0 / 3.0 * Math.PI * 0.125, 0.02, new(-0.5f, -1.5f, -0.5f), new(0.5f, 1.5f, 0.5f)),
        new("capsule without body", () => MeshGenerators.Capsule(0.5f, 1f, 16, 4), 9 * 17, 16 * (2 * 8 - 2), true, 4.0 / 3.0 * Math.PI * 0.125, 0.1, new(-0.5f), new(0.5f)),
        new("torus", () => MeshGenerators.Torus(1f, 0.25f, 64, 32), 65 * 33, 2 * 64 * 32, true, 2 * Math.PI * Math.PI * 1 * 0.0625, 0.01, new(-1.25f, -0.25f, -1.25f), new(1.25f, 0.25f, 1.25f)),
        new("torus knot", () => MeshGenerators.TorusKnot(2, 3, 1f, 0.1f, 200, 12), 201 * 13, 2 * 200 * 12, true, double.NaN, 0, null, null),
        new("foliage card", () => MeshGenerators.FoliageCard(2f, 3f), 16, 8, true, 0, 1e-6, new(-1f, 0f, -1f), new(1f, 3f, 1f)),
        new("stairs", () => MeshGenerators.Stairs(5, 2f, 0.2f, 0.3f), 12 * 5 + 4 + 2 * (4 + 5 * 4), 12 * 5, true, 2 * 0.2 * 0.3 * 15, 1e-4, new(-1f, 0f, 0f), new(1f, 1f, 1.5f)),
        new("one stair", () => MeshGenerators.Stairs(1, 1f, 0.5f, 0.5f), 12 + 4 + 8, 12, true, 0.25, 1e-5, new(-0.5f, 0f, 0f), new(0.5f, 0.5f, 0.5f)),
    ];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Counts_and_bounds_match_the_shape(Shape shape)
    {
        var mesh = shape.Build();
        Assert.Equal(shape.Vertices, mesh.VertexCount);
        Assert.Equal(shape.Triangles * 3, mesh.GetSubMesh(0).IndexCount);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UV0.Length);
        Assert.Equal(mesh.VertexCount, mesh.Tangents.Length);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        // Exact equality is fair here: a minimum or maximum picks one of the stored values and
        // involves no rounding.
        Assert.Equal(min, mesh.Bounds.Min);
        Assert.Equal(max, mesh.Bounds.Max);
        Assert.Equal(mesh.Bounds, mesh.GetSubMesh(0).Bounds);
        if (shape.Min is { } expectedMin && shape.Max is { } expectedMax)
        {
            AssertClose(expectedMin, min, 1e-5f);
            AssertClose(expectedMax, max, 1e-5f);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Welded_edges_pair_up_exactly_for_closed_shapes(Shape shape)
    {
        var mesh = shape.Build();
        // Edges must be matched by position, not by index: the cube has 24 vertices, four for each
        // face, so neighbouring faces share no index and would all look open.
        var report = MeshGeometry.PairEdges(mesh.Positions, MeshGeometry.Triangles(mesh));
        Assert.Equal(0, report.DegenerateTriangles);
        Assert.Equal(0, report.OverusedEdges);
        if (shape.Closed)
        {
            Assert.True(report.IsClosed, $"{shape.Name}: {report.BoundaryEdges} boundary edges");
        }
        else
        {
            Assert.True(report.BoundaryEdges > 0);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Faces_wind_clockwise_from_outside(Shape shape)
    {
        var mesh = shape.Build();
        var triangles = MeshGeometry.Triangles(mesh);
        Assert.Equal(0, MeshGeometry.FacesAgainstNormals(mesh, triangles));
        if (!double.IsNaN(shape.Volume))
        {
            // The sign catches a mesh turned wholly inside out, whose faces would still agree with
            // its equally reversed normals.
            var volume = MeshGeometry.SignedVolume(mesh.Positions, triangles);
            // The fixed 1e-6 matters for the foliage card: its volume is 0, so a purely relative
            // tolerance would leave a range of zero width.
            Assert.InRange(volume, shape.Volume * (1 - shape.VolumeTolerance) - 1e-6, shape.Volume * (1 + shape.VolumeTolerance) + 1e-6);
        }
        else if (shape.Closed)
        {
            Assert.True(MeshGeometry.SignedVolume(mesh.Positions, triangles) > 0);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Tangents_follow_the_uv_directions(Shape shape)
    {
        var mesh = shape.Build();
        Assert.Equal(0, MeshGeometry.TangentFrameErrors(mesh, MeshGeometry.Triangles(mesh)));
        foreach (var n in mesh.Normals)
        {
            Assert.InRange(n.Length(), 0.999f, 1.001f);
        }
    }

    [Fact]
    public void Foliage_card_backs_mirror_their_fronts()
    {
        var mesh = MeshGenerators.FoliageCard();
        var p = mesh.Positions;
        var n = mesh.Normals;
        var uv = mesh.UV0;

        // Every vertex has a twin at the same place with the same UV and the opposite normal.
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var twins = 0;
            for (var j = 0; j < mesh.VertexCount; j++)
            {
                // A vertex cannot count itself, because the dot product of its normal with itself
                // is about +1.
                if (p[j] == p[i] && uv[j] == uv[i] && Vector3.Dot(n[j], n[i]) < -0.999f)
                {
                    twins++;
                }
            }

            Assert.Equal(1, twins);
        }
    }

    [Fact]
    public void Large_torus_knots_switch_to_32_bit_indices()
    {
        // The argument is a triangle budget: 2 * 2000 * 250 = 1,000,000, and 2 * 200 * 25 = 10,000
        // for the smaller one.
        var (segments, tube) = MeshGenerators.TorusKnotResolution(1_000_000);
        Assert.Equal((2000, 250), (segments, tube));
        Assert.Equal((200, 25), MeshGenerators.TorusKnotResolution(10_000));

        var mesh = MeshGenerators.TorusKnot(3, 5, 1f, 0.1f, segments, tube);
        Assert.Equal(1_000_000 * 3, mesh.IndexCount);
        // This knot has 2001 * 251 = 502,251 vertices, beyond the 65,536 that 16 bits can address;
        // the small one has 201 * 26 = 5,226.
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
        Assert.True(MeshGeometry.PairEdges(mesh.Positions, mesh.Indices).IsClosed);

        var small = MeshGenerators.TorusKnot(2, 3, 1f, 0.1f, 200, 25);
        Assert.Equal(IndexFormat.UInt16, small.IndexFormat);
    }

    [Fact]
    public void Lod_chains_hold_each_resolution_as_a_closed_level()
    {
        var mesh = MeshGenerators.SphereWithLods(1f, 32, 16, 4);
        Assert.Equal(4, mesh.LodCount);
        Assert.Equal(1, mesh.SubMeshCount);

        // A plain draw of the sub-mesh shows level 0.
        Assert.Equal(new MeshLodRange(0, mesh.GetSubMesh(0).IndexCount), mesh.GetLod(0, 0));
        var previous = int.MaxValue;
        var covered = 0;
        for (var level = 0; level < mesh.LodCount; level++)
        {
            // Each level halves both resolutions: 32 x 16, 16 x 8, 8 x 4, 4 x 2, which makes 960,
            // 224, 48 and 8 triangles. The array holds indices, three per triangle, so the lengths
            // can be summed against IndexCount. The last level has a volume of 4/3, which is why
            // the bound is 1.0.
            var triangles = MeshGeometry.Triangles(mesh, 0, level);
            Assert.True(triangles.Length < previous);
            previous = triangles.Length;
            covered += triangles.Length;
            Assert.True(MeshGeometry.PairEdges(mesh.Positions, triangles).IsClosed);
            // Even the coarsest level (an octahedron) keeps its volume positive.
            Assert.True(MeshGeometry.SignedVolume(mesh.Positions, triangles) > 1.0);
        }

        Assert.Equal(mesh.IndexCount, covered);
        var expected = MeshGenerators.Sphere(1f, 32 >> 3, 16 >> 3);
        Assert.Equal(expected.IndexCount, mesh.GetLod(0, 3).IndexCount);

        var knot = MeshGenerators.TorusKnotWithLods(2, 3, 1f, 0.1f, 128, 16, 3);
        Assert.Equal(3, knot.LodCount);
        // Two halvings turn 128 x 16 into 32 x 4, with two triangles per cell and three indices
        // each.
        Assert.Equal(2 * 32 * 4 * 3, knot.GetLod(0, 2).IndexCount);
        Assert.True(MeshGeometry.PairEdges(knot.Positions, MeshGeometry.Triangles(knot, 0, 2)).IsClosed);
    }

    [Fact]
    public void Combining_levels_refuses_mismatched_channels()
    {
        var plain = new Mesh("plain");
        plain.SetPositions([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        plain.SetTriangles([0, 1, 2]);
        // The second mesh has only positions and triangles, while the cube also carries normals,
        // UVs and tangents. The message must name the mesh that does not fit.
        var ex = Assert.Throws<ArgumentException>(() => MeshGenerators.CombineLods("x", MeshGenerators.Cube(), plain));
        Assert.Contains("plain", ex.Message);
    }

    /// <summary>
    /// The NaN row is needed because NaN makes every ordering comparison false, so a check such as
    /// width &lt;= 0 alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1)]
    [InlineData(1f, -1f, 1)]
    [InlineData(1f, 1f, 0)]
    [InlineData(float.NaN, 1f, 1)]
    public void Bad_plane_arguments_are_refused(float width, float depth, int subdivisions) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshGenerators.Plane(width, depth, subdivisions));

    [Fact]
    public void Impossible_shapes_are_refused()
    {
        // The height includes both caps, so it must be at least twice the radius: 1.5 is under 2,
        // whereas exactly twice is the accepted capsule without body.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshGenerators.Capsule(1f, 1.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshGenerators.Sphere(1f, 2, 8));
        // This would need 2 * 10^10 triangles, more than an int can count, so the refusal has to
        // come before a wrapped product is used as a size.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshGenerators.TorusKnot(2, 3, 1f, 0.1f, 100_000, 100_000));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
