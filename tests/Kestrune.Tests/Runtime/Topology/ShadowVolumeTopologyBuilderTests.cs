/*
 * Pins down how a triangle soup becomes shadow volume topology: vertices weld by distance and skin
 * signature, degenerate triangles drop out, and the remaining sides pair into edges or stay open
 * as boundaries. Most tests go through Build and check edges, flags and diagnostics. Those about
 * the welding itself call WeldVertices, whose result gives for each vertex the index of the vertex
 * that stands for it. The order of faces, edges and weld candidates is part of what is tested, so
 * several tests compare whole arrays.
 */
using System.Numerics;
using Kestrune.Runtime.Topology;
using static Kestrune.Tests.Runtime.Topology.TopologyAssert;

namespace Kestrune.Tests.Runtime.Topology;

public class ShadowVolumeTopologyBuilderTests
{
    private const float Tolerance = 1e-4f;

    private static ShadowVolumeTopologyBuildResult Build(Vector3[] positions, int[] indices, ulong[]? signatures = null, float tolerance = Tolerance) =>
        ShadowVolumeTopologyBuilder.Build(positions, indices, signatures, tolerance);

    [Fact]
    public void Cube_of_24_vertices_welds_to_8_and_pairs_all_18_edges()
    {
        var cube = TestGeometry.Cube();
        var result = Build(cube.Positions, cube.Indices);
        var topology = result.Data;

        Assert.Equal(8, UsedCanonicalCount(topology, Tolerance));
        // Twelve triangles have 36 sides, and two sides make one edge. The 18 include the diagonal
        // of each of the six faces.
        Assert.Equal(18, topology.EdgeCount);
        Assert.All(topology.Edges.ToArray(), e => Assert.False(e.IsBoundary));
        Assert.Equal(ShadowVolumeTopologyFlags.None, topology.Flags);
        Assert.Equal(default, result.Diagnostics);
        // Counts sides of faces, not edge records: a paired edge contributes two, an open one
        // contributes one.
        Assert.Equal(36, topology.FaceEdgeCount);
        // Six indices per triangle and six per edge: 72 + 108 = 180. The seam-split limit below
        // charges each side of an edge separately, so its second term doubles: 72 + 216 = 288.
        Assert.Equal((6 * 12) + (6 * 18), topology.MaxOutputIndexCount);
        Assert.Equal((6 * 12) + (6 * 36), topology.MaxSeamSplitOutputIndexCount);
        Consistent(topology, Tolerance);
    }

    [Fact]
    public void Single_triangle_has_three_boundary_edges()
    {
        var result = Build([V(0, 0, 0), V(0, 1, 0), V(1, 0, 0)], [0, 1, 2]);
        var topology = result.Data;

        Assert.Equal(3, topology.EdgeCount);
        Assert.All(topology.Edges.ToArray(), e => Assert.True(e.IsBoundary));
        Assert.Equal(ShadowVolumeTopologyFlags.Boundary, topology.Flags);
        Assert.Equal(3, result.Diagnostics.BoundaryEdgeCount);
        Assert.Equal(3, topology.FaceEdgeCount);
        // 6 x 1 + 6 x 3 = 24. Both limits agree because an open edge has only one side to count.
        Assert.Equal(24, topology.MaxOutputIndexCount);
        Assert.Equal(24, topology.MaxSeamSplitOutputIndexCount);

        // Sorted by welded pair: (0, 1), (0, 2), (1, 2), each in the face's own direction.
        Assert.Equal(
            [ShadowVolumeEdge.Boundary(0, 0, 1), ShadowVolumeEdge.Boundary(0, 2, 0), ShadowVolumeEdge.Boundary(0, 1, 2)],
            topology.Edges.ToArray());
    }

    /// <summary>
    /// The numbers are the edge records and how many of them are paired. Two triangles have six
    /// sides, and a pair folds two into one record, which leaves five. Sides pair only when they
    /// run in opposite directions, so 0-1 walked twice the same way gives six open records.
    /// </summary>
    public static TheoryData<string, int[], int, int, ShadowVolumeTopologyFlags> SharedEdgeCases => new()
    {
        // Vertices 0 and 1 are the shared edge; 2 and 3 lie on either side of it.
        { "opposite winding pairs the shared edge", [0, 1, 2, 1, 0, 3], 5, 1, ShadowVolumeTopologyFlags.Boundary },
        { "same winding leaves it open twice", [0, 1, 2, 0, 1, 3], 6, 0, ShadowVolumeTopologyFlags.Boundary },
        { "separate copies of the shared vertices weld and pair", [4, 5, 2, 1, 0, 3], 5, 1, ShadowVolumeTopologyFlags.Boundary },
    };

    [Theory]
    [MemberData(nameof(SharedEdgeCases))]
    public void Two_triangles_on_one_edge(string because, int[] indices, int edgeCount, int pairedCount, ShadowVolumeTopologyFlags flags)
    {
        // Vertices 4 and 5 repeat 0 and 1, and only the last case uses them.
        Vector3[] positions = [V(0, 0, 0), V(1, 0, 0), V(0.5f, 1, 0), V(0.5f, -1, 0), V(0, 0, 0), V(1, 0, 0)];
        var topology = Build(positions, indices).Data;

        Assert.True(edgeCount == topology.EdgeCount, because);
        Assert.Equal(pairedCount, topology.Edges.ToArray().Count(e => !e.IsBoundary));
        Assert.Equal(flags, topology.Flags);
        Consistent(topology, Tolerance);
    }

    /// <summary>
    /// The number is how many records cover edge 0-1. A side completes an earlier record only if
    /// that one is still open and runs the other way; otherwise it starts a record of its own.
    /// </summary>
    public static TheoryData<int[], int> NonManifoldCases => new()
    {
        // Faces 0 and 1 walk 0-1 opposite ways; face 2 walks it the same way as face 0.
        { [0, 1, 2, 1, 0, 3, 0, 1, 4], 2 },
        // Face 2 walks it the same way as face 1, which is taken already.
        { [0, 1, 2, 1, 0, 3, 1, 0, 4], 2 },
        // A fourth side pairs with the third: two records, still one non-manifold edge.
        { [0, 1, 2, 1, 0, 3, 0, 1, 4, 1, 0, 5], 2 },
    };

    [Theory]
    [MemberData(nameof(NonManifoldCases))]
    public void Three_or_more_faces_on_one_edge_count_once_and_pair_in_arrival_order(int[] indices, int sharedRecords)
    {
        // Vertices 2 to 5 are the far corners, one per face, so that the faces share nothing but
        // edge 0-1. Vertex 5 is used only when there are four faces.
        Vector3[] positions = [V(0, 0, 0), V(1, 0, 0), V(0.5f, 1, 0), V(0.5f, -1, 0), V(0.5f, 0, 1), V(0.5f, 0, -1)];
        var result = Build(positions, indices);
        var edges = result.Data.Edges.ToArray();

        // Counted per welded vertex pair, so the two records on 0-1 still add one.
        Assert.Equal(1, result.Diagnostics.NonManifoldEdgeCount);
        Assert.True(result.Data.Flags.HasFlag(ShadowVolumeTopologyFlags.NonManifold));

        // The chain of edge 0-1 sorts first: faces 0 and 1 paired, then the later sides in order.
        Assert.Equal(new ShadowVolumeEdge(0, 1, 0, 1, 1, 0), edges[0]);
        var third = edges[1];
        Assert.Equal(2, third.FaceA);
        // Twelve indices mean four faces: face 3 then closes the record that face 2 opened. With
        // nine, face 2 has no partner.
        if (indices.Length == 12)
        {
            Assert.Equal(3, third.FaceB);
        }
        else
        {
            Assert.True(third.IsBoundary);
        }

        // A record may run either way, hence the minimum and maximum. Comparing stored indices
        // with 0 and 1 works because no copies of these vertices exist here.
        Assert.Equal(sharedRecords, edges.Count(e => Math.Min(e.FaceAStart, e.FaceAEnd) == 0 && Math.Max(e.FaceAStart, e.FaceAEnd) == 1));
        Consistent(result.Data, Tolerance);
    }

    /// <summary>
    /// The limit is inclusive. Grid cells are one tolerance wide, so a partner within reach can lie
    /// in a neighbouring cell, even a diagonal one: at tolerance 1, 0.99 and 1.01 fall in cells 0
    /// and 1. Being neighbours is not enough, as 0.1 and 1.2 are 1.1 apart. The far case moves by
    /// 1/16, which floats near 3000 hold exactly, so rounding does not blur the distance.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, bool> WeldDistanceCases => new()
    {
        { "exactly at the tolerance", V(0, 0, 0), V(0.5f, 0, 0), 0.5f, true },
        { "one float step beyond it", V(0, 0, 0), V(BitIncrement(0.5f), 0, 0), 0.5f, false },
        { "either side of a cell border", V(0.99f, 0, 0), V(1.01f, 0, 0), 1f, true },
        { "either side of the origin's border", V(-0.01f, 0, 0), V(0.01f, 0, 0), 1f, true },
        { "diagonal neighbour cell", V(0.99f, 0.99f, 0.99f), V(1.01f, 1.01f, 1.01f), 1f, true },
        { "neighbour cell but too far", V(0.1f, 0, 0), V(1.2f, 0, 0), 1f, false },
        { "far from the origin", V(1000.25f, -2000.5f, 3000.75f), V(1000.25f, -2000.5f, 3000.75f + 0.0625f), 0.0625f, true },
    };

    [Theory]
    [MemberData(nameof(WeldDistanceCases))]
    public void Weld_distance(string because, Vector3 first, Vector3 second, float tolerance, bool welds)
    {
        var canonical = ShadowVolumeTopologyBuilder.WeldVertices([first, second], null, tolerance, out _);
        // The first vertex has nothing to weld to and stands for itself, so a 0 in the second
        // place means the two were joined.
        Assert.True((canonical[1] == 0) == welds, because);

        // The same decision shows in the edges: two triangles meet along first-p and p-second, which pair
        // only when first and second weld.
        var far = 10 * tolerance;
        // Ten tolerances put p and the outer corners out of welding reach of first and second, so
        // the shared edge depends on the tested pair alone.
        var p = first + V(0, far, 0);
        // The two copies of p always weld. The sides first to p and p to second run in opposite
        // directions, as pairing requires, and the outer corners lie on either side.
        Vector3[] positions = [first, p, first + V(far, 0, 0), p, second, first - V(far, 0, 0)];
        var topology = Build(positions, [0, 1, 2, 3, 4, 5], tolerance: tolerance).Data;
        Assert.Equal(welds ? 5 : 6, topology.EdgeCount);
    }

    [Fact]
    public void Welding_takes_the_first_candidate_in_search_order_not_the_nearest()
    {
        // Vertex 1 sits in the cell below vertex 0's (z = -1); cells with lower Z are searched first, so
        // vertex 2 welds to 1 although 0 is nearer and older.
        var zOrder = ShadowVolumeTopologyBuilder.WeldVertices([V(0, 0, 0.5f), V(0, 0, -0.6f), V(0, 0, 0.1f)], null, 1f, out _);
        // Vertex 2 is 0.4 from vertex 0 and 0.7 from vertex 1, so both are allowed and the search
        // order decides. Vertices 0 and 1 are 1.1 apart and stay separate.
        Assert.Equal([0, 1, 1], zOrder);

        // Within one cell, the vertex added first wins over the nearer one.
        var addOrder = ShadowVolumeTopologyBuilder.WeldVertices([V(0, 0, 0), V(0.9f, 0.9f, 0), V(0.5f, 0.6f, 0)], null, 1f, out _);
        // Vertex 2 is about 0.78 from vertex 0 and only 0.5 from vertex 1. The first two are about
        // 1.27 apart, so both are candidates.
        Assert.Equal([0, 1, 0], addOrder);

        // A vertex that welds never becomes a candidate: 2 is within reach of 1 but not of 0.
        var chain = ShadowVolumeTopologyBuilder.WeldVertices([V(0, 0, 0), V(0.8f, 0, 0), V(1.6f, 0, 0)], null, 1f, out _);
        // Vertex 1 has been merged into 0, which is 1.6 away from vertex 2. The 0.8 between 1 and
        // 2 does not count, so welds do not creep along a chain.
        Assert.Equal([0, 0, 2], chain);
    }

    /// <summary>
    /// Each row gives the signatures, the expected weld targets and the number of divergent
    /// vertices. Vertices are counted, not pairs: with 7, 8, 9 there are three differing pairs, but
    /// only vertices 1 and 2 found a coincident vertex with another signature when their turn came.
    /// </summary>
    public static TheoryData<ulong[], int[], int> SkinSeamCases => new()
    {
        { [7, 7, 7], [0, 0, 0], 0 },
        { [7, 8, 7], [0, 1, 0], 1 },
        // Vertex 2 meets 0 first (another signature, noted), then welds to 1: it still counts once.
        { [7, 8, 8], [0, 1, 1], 2 },
        { [7, 8, 9], [0, 1, 2], 2 },
    };

    [Theory]
    [MemberData(nameof(SkinSeamCases))]
    public void Coincident_vertices_weld_only_with_equal_skin_signatures(ulong[] signatures, int[] expected, int divergent)
    {
        // All three vertices share one point, so distance plays no part and only the signatures
        // can keep them apart.
        var p = V(1, 2, 3);
        var canonical = ShadowVolumeTopologyBuilder.WeldVertices([p, p, p], signatures, Tolerance, out var count);
        Assert.Equal(expected, canonical);
        Assert.Equal(divergent, count);
    }

    [Fact]
    public void Divergent_skin_seam_stays_open_and_is_flagged()
    {
        // Two triangles share edge 0-1 through copies 4 and 5; copy 5 is bound to another bone.
        Vector3[] positions = [V(0, 0, 0), V(1, 0, 0), V(0.5f, 1, 0), V(0.5f, -1, 0), V(0, 0, 0), V(1, 0, 0)];
        ulong[] signatures = [1, 1, 1, 1, 1, 2];
        var result = Build(positions, [0, 1, 2, 5, 4, 3], signatures);

        // Only vertex 5 diverges, from vertex 1. Vertex 4 has the signature of vertex 0 and welds
        // to it, yet an edge needs both ends to match, so the seam stays open.
        Assert.Equal(1, result.Diagnostics.DivergentSkinSeamCount);
        Assert.True(result.Data.Flags.HasFlag(ShadowVolumeTopologyFlags.DivergentSkinSeam));
        Assert.Equal(6, result.Data.EdgeCount);
        Assert.All(result.Data.Edges.ToArray(), e => Assert.True(e.IsBoundary));
        Consistent(result.Data, Tolerance, signatures);

        // With matching signatures the same seam closes.
        Assert.Equal(5, Build(positions, [0, 1, 2, 5, 4, 3], [1, 1, 1, 1, 1, 1]).Data.EdgeCount);
    }

    /// <summary>
    /// The first case welds two corners, 0.00001 apart, into one. In the area case the corners are
    /// ten tolerances apart and do not weld, so the tiny area alone must drop the triangle. The
    /// last two cases have no finite area to measure.
    /// </summary>
    public static TheoryData<string, Vector3[], float> DegenerateCases => new()
    {
        { "a welded corner used twice", [V(0, 0, 0), V(1, 0, 0), V(1, 0.00001f, 0)], Tolerance },
        { "collinear corners", [V(0, 0, 0), V(1, 0, 0), V(2, 0, 0)], Tolerance },
        { "area below the threshold", [V(0, 0, 0), V(1e-6f, 0, 0), V(0, 1e-6f, 0)], 1e-7f },
        { "a corner that is not a number", [V(0, 0, 0), V(1, 0, 0), V(float.NaN, 1, 0)], Tolerance },
        { "a corner at infinity", [V(0, 0, 0), V(1, 0, 0), V(0, float.PositiveInfinity, 0)], Tolerance },
    };

    [Theory]
    [MemberData(nameof(DegenerateCases))]
    public void Degenerate_triangles_are_dropped_and_later_faces_close_up(string because, Vector3[] corners, float tolerance)
    {
        // A good triangle, the degenerate one, then another good triangle sharing an edge with the first.
        Vector3[] positions = [V(0, 0, 0), V(0, 1, 0), V(1, 0, 0), V(1, 1, 0), .. corners];
        // Vertices 4 to 6 are the corners of the bad triangle, placed in the middle so that the
        // face after it has to move up.
        var result = Build(positions, [0, 1, 2, 4, 5, 6, 2, 1, 3], tolerance: tolerance);
        var topology = result.Data;

        Assert.True(result.Diagnostics.DegenerateTriangleCount == 1, because);
        Assert.True(topology.Flags.HasFlag(ShadowVolumeTopologyFlags.DegenerateTriangles));
        // The stored triangles keep their source vertex indices; only the face positions close up.
        Assert.Equal([0, 1, 2, 2, 1, 3], topology.Triangles.ToArray());
        Assert.Equal(5, topology.EdgeCount);
        // The second good triangle was face 2 in the input and is face 1 here: edges refer to
        // faces as numbered after the drop. Its side runs 2 to 1 against 1 to 2 in face 0.
        Assert.Contains(new ShadowVolumeEdge(0, 1, 1, 2, 2, 1), topology.Edges.ToArray());
        Consistent(topology, tolerance);
    }

    [Fact]
    public void Small_but_real_triangle_is_kept()
    {
        // Legs of ten tolerances, just like the dropped triangle with legs of 1e-6, but with
        // 10,000 times its area. The area limit is therefore not a fixed multiple of the squared
        // tolerance.
        var topology = Build([V(0, 0, 0), V(1e-4f, 0, 0), V(0, 1e-4f, 0)], [0, 1, 2], tolerance: 1e-5f).Data;
        Assert.Equal(1, topology.TriangleCount);
        Assert.Equal(ShadowVolumeTopologyFlags.Boundary, topology.Flags);
    }

    [Fact]
    public void Triangle_whose_area_overflows_is_degenerate()
    {
        // The corners are finite, but the product of the two legs is 1e60, far past the float
        // limit of about 3.4e38. Such a triangle is dropped, not kept as a very large one.
        var result = Build([V(0, 0, 0), V(1e30f, 0, 0), V(0, 1e30f, 0)], [0, 1, 2], tolerance: 1e12f);
        Assert.Equal(0, result.Data.TriangleCount);
        Assert.Equal(1, result.Diagnostics.DegenerateTriangleCount);
    }

    /// <summary>
    /// What matters is the coordinate divided by the tolerance: 1e16 / 1e-4 is 1e20 cells, and a
    /// coordinate of just 1 with a tolerance of 1e-30 gives 1e30.
    /// </summary>
    public static TheoryData<string, float, float> FarCoordinates => new()
    {
        // why, coordinate, tolerance
        { "a coordinate past the weld grid's range", 1e16f, Tolerance },
        { "a coordinate near the float limit", 3e38f, Tolerance },
        { "a negative coordinate near the float limit", -3e38f, Tolerance },
        { "a coordinate at 1e20", 1e20f, Tolerance },
        { "a tolerance far below the float spacing", 1f, 1e-30f },
        { "the smallest tolerance there is", 3e38f, float.Epsilon },
    };

    [Theory]
    [MemberData(nameof(FarCoordinates))]
    public void Coordinates_past_the_weld_grid_weld_identical_positions_and_nothing_else(string why, float coordinate, float tolerance)
    {
        // Past the grid, neighbouring floats are many tolerances apart: only identical coordinates can weld.
        var next = MathF.BitIncrement(coordinate);
        // Vertices 2 and 4 repeat 0 and 1 exactly. Vertex 1 is one float step from 0, vertex 3
        // differs only in Y, and vertex 5 has the far value on another axis, so a grid that lumped
        // far points together would show up here.
        Vector3[] positions = [V(coordinate, 0, 0), V(next, 0, 0), V(coordinate, 0, 0), V(coordinate, 1, 0), V(next, 0, 0), V(0, coordinate, 0)];
        var canonical = ShadowVolumeTopologyBuilder.WeldVertices(positions, null, tolerance, out _);
        Assert.True(canonical.SequenceEqual([0, 1, 0, 3, 1, 5]), why + ": " + string.Join(", ", canonical));
    }

    /// <summary>
    /// The sizes stay well above the float spacing at their offset, which is about 1e9 at 1e16. The
    /// corners therefore stay distinct, while copies of one corner round to identical values and
    /// can weld.
    /// </summary>
    public static TheoryData<float, float, float> FarCubes => new()
    {
        // offset, size, tolerance
        { 1e16f, 1e12f, Tolerance },
        { -1e20f, 1e16f, Tolerance },
        { 0f, 1f, 1e-30f },
        { 5f, 1f, float.Epsilon },
    };

    [Theory]
    [MemberData(nameof(FarCubes))]
    public void A_cube_far_out_or_with_a_tiny_tolerance_welds_and_pairs_like_one_at_the_origin(float offset, float size, float tolerance)
    {
        var cube = TestGeometry.Cube(size);
        var positions = cube.Positions.Select(p => p + V(offset, offset, 0)).ToArray();
        var result = Build(positions, cube.Indices, tolerance: tolerance);
        Assert.Equal(18, result.Data.EdgeCount);
        Assert.All(result.Data.Edges.ToArray(), e => Assert.False(e.IsBoundary));
        Assert.Equal(ShadowVolumeTopologyFlags.None, result.Data.Flags);
        Assert.True(float.IsFinite(result.Data.SourceBounds.Extents.X));
    }

    [Fact]
    public void Bounds_of_coordinates_at_the_float_limit_stay_finite()
    {
        // The width along X is 6e38, which no float can hold. Extents of 3e38 come out only if the
        // values are halved before they are subtracted.
        var bounds = Build([V(-3e38f, 0, 0), V(3e38f, 1, 0), V(0, 0, 3e38f)], [0, 1, 2]).Data.SourceBounds;
        Assert.Equal(V(0, 0.5f, 1.5e38f), bounds.Center);
        Assert.Equal(V(3e38f, 0.5f, 1.5e38f), bounds.Extents);
    }

    /// <summary>
    /// The last two columns are the expected parameter name and the start of the message, where
    /// null leaves the message unchecked. Rows with two mistakes fix the order of the checks:
    /// positions before indices, and the index count before the tolerance.
    /// </summary>
    public static TheoryData<string, Vector3[]?, int[]?, ulong[]?, float, Type, string, string?> InvalidInputCases => new()
    {
        { "missing positions", null, [0, 1, 2], null, Tolerance, typeof(ArgumentNullException), "positions", null },
        { "missing indices", Triangle, null, null, Tolerance, typeof(ArgumentNullException), "triangleIndices", null },
        { "both missing", null, null, null, Tolerance, typeof(ArgumentNullException), "positions", null },
        { "seven indices", Triangle, [0, 1, 2, 0, 1, 2, 0], null, Tolerance, typeof(ArgumentException), "triangleIndices", "Triangle index count must be divisible by three." },
        { "seven indices before a bad tolerance", Triangle, [0, 1, 2, 0, 1, 2, 0], null, 0f, typeof(ArgumentException), "triangleIndices", "Triangle index count must be divisible by three." },
        { "too few signatures", Triangle, [0, 1, 2], [1, 2], Tolerance, typeof(ArgumentException), "skinSignatures", "Skin signature count must match the vertex count." },
        { "zero tolerance", Triangle, [0, 1, 2], null, 0f, typeof(ArgumentOutOfRangeException), "weldTolerance", null },
        { "negative tolerance", Triangle, [0, 1, 2], null, -1f, typeof(ArgumentOutOfRangeException), "weldTolerance", null },
        { "NaN tolerance", Triangle, [0, 1, 2], null, float.NaN, typeof(ArgumentOutOfRangeException), "weldTolerance", null },
        { "infinite tolerance", Triangle, [0, 1, 2], null, float.PositiveInfinity, typeof(ArgumentOutOfRangeException), "weldTolerance", null },
        { "index equal to the vertex count", Triangle, [0, 1, 3], null, Tolerance, typeof(ArgumentOutOfRangeException), "index", "Triangle index is outside the source vertex array." },
        { "negative index", Triangle, [0, -1, 2], null, Tolerance, typeof(ArgumentOutOfRangeException), "index", "Triangle index is outside the source vertex array." },
    };

    [Theory]
    [MemberData(nameof(InvalidInputCases))]
    public void Invalid_input_is_refused(
        string because, Vector3[]? positions, int[]? indices, ulong[]? signatures, float tolerance, Type exceptionType, string parameter, string? message)
    {
        // ThrowsAny also accepts the derived null and range exceptions; the exact type is compared
        // on the next line.
        var exception = Assert.ThrowsAny<ArgumentException>(() => ShadowVolumeTopologyBuilder.Build(positions!, indices!, signatures, tolerance));
        Assert.True(exception.GetType() == exceptionType, $"{because}: {exception.GetType().Name}");
        Assert.Equal(parameter, exception.ParamName);
        if (message is not null)
        {
            // ArgumentException appends the parameter name to its message, so only the beginning
            // can be compared.
            Assert.StartsWith(message, exception.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Out_of_range_index_carries_its_value()
    {
        // The bad entry is the last of six. ActualValue holds the vertex index 3, not its position
        // 5 in the list.
        var exception = Assert.Throws<ArgumentOutOfRangeException>(() => Build(Triangle, [0, 1, 2, 2, 1, 3]));
        Assert.Equal(3, exception.ActualValue);
    }

    [Fact]
    public void Result_copies_positions_and_bounds_them_all()
    {
        // Vertex 3 is referenced by no triangle but still belongs to the positions and the bounds.
        Vector3[] positions = [V(0, 0, 0), V(0, 1, 0), V(1, 0, 0), V(-3, 5, 2)];
        var topology = Build(positions, [0, 1, 2]).Data;
        // Changed after the build: a topology that held on to the caller's array would now show
        // 100 at vertex 0.
        positions[0] = V(100, 100, 100);

        Assert.Equal(V(0, 0, 0), topology.Positions[0]);
        Assert.Equal(4, topology.VertexCount);
        Assert.Equal(V(-3, 0, 0), topology.SourceBounds.Min);
        Assert.Equal(V(1, 5, 2), topology.SourceBounds.Max);
        // Empty input is accepted and gives default bounds.
        Assert.Equal(default, Build([], []).Data.SourceBounds);
    }

    /// <summary>
    /// The numbers are the expected Euler characteristic, which is 2 for a sphere-like surface and
    /// 0 for a torus, knotted or not, and the expected count of dropped triangles.
    /// </summary>
    public static TheoryData<string, TestGeometry.Soup, int, int> ClosedMeshCases => new()
    {
        { "cube", TestGeometry.Cube(), 2, 0 },
        { "sphere", TestGeometry.Sphere(16, 8), 2, 32 },
        { "torus", TestGeometry.Torus(24, 12), 0, 0 },
        { "torus knot", TestGeometry.TorusKnot(96, 8), 0, 0 },
    };

    [Theory]
    [MemberData(nameof(ClosedMeshCases))]
    public void Generated_closed_meshes_weld_shut(string name, TestGeometry.Soup soup, int eulerCharacteristic, int degenerate)
    {
        var result = Build(soup.Positions, soup.Indices);
        var topology = result.Data;

        Assert.True(topology.Flags == (degenerate > 0 ? ShadowVolumeTopologyFlags.DegenerateTriangles : ShadowVolumeTopologyFlags.None), name);
        Assert.Equal(degenerate, result.Diagnostics.DegenerateTriangleCount);
        // On a closed surface each triangle has three sides and each edge uses two: for the cube 3
        // x 12 = 2 x 18.
        Assert.Equal(3 * topology.TriangleCount, 2 * topology.EdgeCount);
        // Welded vertices in use are counted, since the copies in the source array would spoil the
        // sum below. For the cube it is 8 - 18 + 12 = 2.
        var vertices = UsedCanonicalCount(topology, Tolerance);
        Assert.Equal(eulerCharacteristic, vertices - topology.EdgeCount + topology.TriangleCount);
        Consistent(topology, Tolerance);
    }

    [Fact]
    public void Open_grid_keeps_its_border_open()
    {
        var plane = TestGeometry.Plane(4);
        var result = Build(plane.Positions, plane.Indices);

        Assert.Equal(ShadowVolumeTopologyFlags.Boundary, result.Data.Flags);
        // Four open sides along each of the four borders; the sides inside the grid all pair.
        Assert.Equal(16, result.Diagnostics.BoundaryEdgeCount);
        Assert.Equal(16, result.Data.Edges.ToArray().Count(e => e.IsBoundary));
        Consistent(result.Data, Tolerance);
    }

    /// <summary>
    /// Three vertices, so 3 is the first index out of range. Each access builds a new array, so no
    /// test can disturb another through it.
    /// </summary>
    private static Vector3[] Triangle => [V(0, 0, 0), V(0, 1, 0), V(1, 0, 0)];

    private static float BitIncrement(float value) => MathF.BitIncrement(value);
}
