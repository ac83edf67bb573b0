/*
 * Checks the container for one shadow volume topology: it copies the arrays it is given, treats
 * missing ones as empty, refuses indices that point outside them and derives its counts from the
 * triangles and edges. The tests build tiny topologies by hand, so the expected numbers can be
 * worked out from the literals, and the last one pins the layout of the edge record itself.
 */
using System.Numerics;
using Halvex.Mathematics;
using Kestrune.Runtime.Topology;
using static Kestrune.Tests.Runtime.Topology.TopologyAssert;

namespace Kestrune.Tests.Runtime.Topology;

public class ShadowVolumeTopologyDataTests
{
    [Fact]
    public void Missing_arrays_are_empty()
    {
        var topology = new ShadowVolumeTopologyData(null, null, null, default, ShadowVolumeTopologyFlags.None);
        Assert.Equal(0, topology.VertexCount);
        Assert.Equal(0, topology.TriangleCount);
        Assert.Equal(0, topology.EdgeCount);
        Assert.Equal(0, topology.FaceEdgeCount);
        Assert.Equal(0, topology.MaxOutputIndexCount);
        Assert.Equal(0, topology.MaxSeamSplitOutputIndexCount);
    }

    [Fact]
    public void Counts_follow_the_edges()
    {
        // The triangles share the edge between vertices 1 and 2. It counts for both faces and each
        // boundary edge for one, so FaceEdgeCount is 2 + 1 + 1 = 4. The index limits are 6 per
        // triangle plus 6 per edge, 12 + 18 = 30, or plus 6 per face edge, 12 + 24 = 36.
        ShadowVolumeEdge[] edges =
        [
            new(0, 1, 1, 2, 2, 1),
            ShadowVolumeEdge.Boundary(0, 0, 1),
            ShadowVolumeEdge.Boundary(1, 3, 2),
        ];
        var topology = new ShadowVolumeTopologyData(
            [V(0, 0, 0), V(0, 1, 0), V(1, 0, 0), V(1, 1, 0)], [0, 1, 2, 2, 1, 3], edges, default, ShadowVolumeTopologyFlags.Boundary);

        Assert.Equal(2, topology.TriangleCount);
        Assert.Equal(4, topology.FaceEdgeCount);
        Assert.Equal((6 * 2) + (6 * 3), topology.MaxOutputIndexCount);
        Assert.Equal((6 * 2) + (6 * 4), topology.MaxSeamSplitOutputIndexCount);
    }

    [Fact]
    public void Constructor_copies_its_arrays()
    {
        Vector3[] positions = [V(0, 0, 0), V(0, 1, 0), V(1, 0, 0)];
        int[] triangles = [0, 1, 2];
        ShadowVolumeEdge[] edges = [ShadowVolumeEdge.Boundary(0, 0, 1)];
        var topology = new ShadowVolumeTopologyData(positions, triangles, edges, new Bounds(V(1, 1, 1), V(2, 2, 2)), ShadowVolumeTopologyFlags.Boundary);
        positions[0] = V(9, 9, 9);
        triangles[0] = 2;
        edges[0] = ShadowVolumeEdge.Boundary(0, 1, 2);

        Assert.Equal(V(0, 0, 0), topology.Positions[0]);
        Assert.Equal(0, topology.Triangles[0]);
        Assert.Equal(ShadowVolumeEdge.Boundary(0, 0, 1), topology.Edges[0]);
        // The bounds are kept as given, not worked out from the positions.
        Assert.Equal(new Bounds(V(1, 1, 1), V(2, 2, 2)), topology.SourceBounds);
    }

    /// <summary>
    /// With three vertices and one triangle, vertex 3 and face 1 are the first values past the end.
    /// The last column is the constructor parameter the exception must name.
    /// </summary>
    public static TheoryData<string, int[], ShadowVolumeEdge[], string> Corrupt => new()
    {
        { "triangle index past the vertices", [0, 1, 3], [], "triangles" },
        { "negative triangle index", [0, -1, 2], [], "triangles" },
        { "incomplete triangle", [0, 1], [], "triangles" },
        { "edge of a face that does not exist", [0, 1, 2], [ShadowVolumeEdge.Boundary(1, 0, 1)], "edges" },
        { "edge vertex past the vertices", [0, 1, 2], [ShadowVolumeEdge.Boundary(0, 0, 7)], "edges" },
        { "face B that does not exist", [0, 1, 2], [new(0, 4, 0, 1, 1, 0)], "edges" },
        { "face B vertex missing", [0, 1, 2], [new(0, 0, 0, 1, -1, 0)], "edges" },
    };

    // Data from outside (a cache file) is checked once, because the volume builders index with it unchecked.
    [Theory]
    [MemberData(nameof(Corrupt))]
    public void Corrupt_data_is_refused(string because, int[] triangles, ShadowVolumeEdge[] edges, string parameter)
    {
        var exception = Assert.Throws<ArgumentException>(() =>
            new ShadowVolumeTopologyData([V(0, 0, 0), V(0, 1, 0), V(1, 0, 0)], triangles, edges, default, ShadowVolumeTopologyFlags.None));
        // Assert.True takes a message, so a failure shows the description of the row.
        Assert.True(parameter == exception.ParamName, because);
    }

    [Fact]
    public void Edge_is_a_plain_24_byte_record()
    {
        // Six 4-byte integers without padding make 24; another field or a wider type would change
        // the size.
        Assert.Equal(24, System.Runtime.CompilerServices.Unsafe.SizeOf<ShadowVolumeEdge>());
        var edge = new ShadowVolumeEdge(1, 2, 3, 4, 5, 6);
        Assert.Equal((1, 2, 3, 4, 5, 6), (edge.FaceA, edge.FaceB, edge.FaceAStart, edge.FaceAEnd, edge.FaceBStart, edge.FaceBEnd));
        Assert.False(edge.IsBoundary);
        Assert.True(ShadowVolumeEdge.Boundary(0, 1, 2).IsBoundary);
    }
}
