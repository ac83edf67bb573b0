/*
 * Checks how a mesh becomes shadow volume topology: which index ranges count as triangles, how a
 * level of detail picks its range, and how bone weights turn into per-vertex signatures that
 * decide which copies may weld. Most tests build a small mesh in memory, read it through TryRead
 * and compare the topology and diagnostics with counts worked out by hand. The others pin the
 * failure contract: TryRead answers false with a null topology for a missing mesh or level, while
 * Read and BuildFromSnapshot throw.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;
using Kestrune.Runtime.Topology;
using static Kestrune.Tests.Runtime.Topology.TopologyAssert;

namespace Kestrune.Tests.Runtime.Topology;

public class ShadowVolumeMeshExtractorTests
{
    /// <summary>
    /// Small against the distances of 0.5 and more between distinct hand-placed vertices, so only
    /// coincident copies weld.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// The cube has 24 vertices for its 8 corners, so its faces connect only once the copies are
    /// welded.
    /// </summary>
    private static Mesh CubeMesh(string name = "cube")
    {
        var cube = TestGeometry.Cube();
        var mesh = new Mesh(name);
        mesh.SetPositions(cube.Positions);
        mesh.SetTriangles(cube.Indices);
        return mesh;
    }

    [Fact]
    public void Readable_mesh_builds_like_its_soup()
    {
        var cube = TestGeometry.Cube();
        Assert.True(ShadowVolumeMeshExtractor.TryRead(CubeMesh(), Tolerance, out var topology, out var diagnostics));
        // The mesh carries no bone weights, so the direct build gets null signatures. The arrays
        // must then agree in order too, not just in content.
        var direct = ShadowVolumeTopologyBuilder.Build(cube.Positions, cube.Indices, null, Tolerance).Data;

        Assert.Equal(direct.Triangles.ToArray(), topology.Triangles.ToArray());
        Assert.Equal(direct.Edges.ToArray(), topology.Edges.ToArray());
        Assert.Equal(default, diagnostics);
    }

    [Fact]
    public void Line_and_point_submeshes_are_ignored_and_base_vertices_applied()
    {
        // Sub-mesh 0: a triangle on vertices 0-2. Sub-mesh 1: lines. Sub-mesh 2: a triangle on vertices
        // 3-5 stored as 0-2 with base vertex 3. Sub-mesh 3: points.
        var mesh = new Mesh("mixed");
        mesh.SetPositions([V(0, 0, 0), V(0, 1, 0), V(1, 0, 0), V(5, 0, 0), V(5, 1, 0), V(6, 0, 0)]);
        mesh.SetIndices(
            [0, 1, 2, 0, 1, 1, 2, 0, 1, 2, 0, 1, 2],
            [
                new SubMeshDescriptor(0, 3),
                new SubMeshDescriptor(3, 4, MeshTopology.Lines),
                new SubMeshDescriptor(7, 3, MeshTopology.Triangles, BaseVertex: 3),
                new SubMeshDescriptor(10, 3, MeshTopology.Points),
            ]);

        Assert.True(ShadowVolumeMeshExtractor.TryRead(mesh, Tolerance, out var topology, out var diagnostics));
        // The last triangle is stored as 0, 1, 2 and comes out as 3, 4, 5, because the base vertex
        // is added to each index. The seven line and point indices leave no trace.
        Assert.Equal([0, 1, 2, 3, 4, 5], topology.Triangles.ToArray());
        Assert.Equal(2, diagnostics.IgnoredSubmeshCount);
        // The two triangles lie apart and share no vertex, so all 2 x 3 sides stay open.
        Assert.Equal(6, diagnostics.BoundaryEdgeCount);
    }

    [Fact]
    public void Each_level_of_detail_reads_its_own_range()
    {
        // Level 0 is the whole cube; level 1 keeps only its first face (two triangles).
        var mesh = CubeMesh();
        // The outer list has one entry per sub-mesh, the inner one a start and count per level.
        // Both levels read the same index buffer.
        mesh.SetLods([[new MeshLodRange(0, 36), new MeshLodRange(0, 6)]]);
        Assert.Equal(2, ShadowVolumeMeshLods.GetLodCount(mesh));

        Assert.True(ShadowVolumeMeshExtractor.TryRead(mesh, Tolerance, 0, out var full, out _));
        Assert.True(ShadowVolumeMeshExtractor.TryRead(mesh, Tolerance, 1, out var coarse, out var diagnostics));
        Assert.Equal(12, full.TriangleCount);
        Assert.Equal(2, coarse.TriangleCount);
        // Two triangles have six sides; the shared diagonal takes two of them, which leaves four
        // open.
        Assert.Equal(4, diagnostics.BoundaryEdgeCount);
        // A coarser level drops triangles, not vertices: indices still refer to the full vertex
        // array of the mesh.
        Assert.Equal(24, coarse.VertexCount);

        // With two levels only 0 and 1 are valid. TryRead reports a level outside that range by
        // returning false, on either side.
        Assert.False(ShadowVolumeMeshExtractor.TryRead(mesh, Tolerance, 2, out var missing, out _));
        Assert.Null(missing);
        Assert.False(ShadowVolumeMeshExtractor.TryRead(mesh, Tolerance, -1, out _, out _));

        using var snapshot = mesh.AcquireReadOnlyData();
        ShadowVolumeMeshLods.GetSubMeshIndexRange(snapshot, 0, 1, out var start, out var count);
        Assert.Equal((0, 6), (start, count));
        // The snapshot path has no false result to give, so the same level 2 throws here and names
        // its parameter.
        var exception = Assert.Throws<ArgumentOutOfRangeException>(() =>
            ShadowVolumeMeshExtractor.BuildFromSnapshot(snapshot, 2, null, Tolerance, out _));
        Assert.Equal("meshLod", exception.ParamName);
    }

    [Fact]
    public void Level_ranges_are_relative_to_their_submesh()
    {
        // Two sub-meshes of one triangle each; level 1 of sub-mesh 1 starts 3 indices into it.
        var mesh = new Mesh("levels");
        mesh.SetPositions([V(0, 0, 0), V(0, 1, 0), V(1, 0, 0), V(2, 0, 0), V(2, 1, 0), V(3, 0, 0)]);
        mesh.SetIndices([0, 1, 2, 0, 1, 2, 3, 4, 5], [new SubMeshDescriptor(0, 3), new SubMeshDescriptor(3, 6)]);
        mesh.SetLods([[new MeshLodRange(0, 3), new MeshLodRange(0, 3)], [new MeshLodRange(0, 6), new MeshLodRange(3, 3)]]);

        // Level 1 of sub-mesh 1 starts at 3 + 3 = 6 and reads 3, 4, 5. Taken as an absolute
        // position, its start of 3 would read 0, 1, 2 a second time.
        Assert.True(ShadowVolumeMeshExtractor.TryRead(mesh, Tolerance, 1, out var topology, out _));
        Assert.Equal([0, 1, 2, 3, 4, 5], topology.Triangles.ToArray());
    }

    [Fact]
    public void Missing_mesh_is_not_readable()
    {
        Assert.False(ShadowVolumeMeshExtractor.TryRead(null, Tolerance, out var topology, out var diagnostics));
        Assert.Null(topology);
        Assert.Equal(default, diagnostics);
        // The cast gives the bare null a type for overload resolution. A missing mesh counts as
        // one level, not zero.
        Assert.Equal(1, ShadowVolumeMeshLods.GetLodCount((Mesh?)null));

        // Read returns the topology itself and has no flag for failure, so it throws, with <null>
        // where the mesh would be named.
        var exception = Assert.Throws<InvalidOperationException>(() => ShadowVolumeMeshExtractor.Read(null, Tolerance));
        Assert.Equal("Mesh topology could not be read: <null>", exception.Message);
    }

    [Fact]
    public void Read_returns_level_zero()
    {
        Assert.Equal(12, ShadowVolumeMeshExtractor.Read(CubeMesh(), Tolerance).TriangleCount);
    }

    [Fact]
    public void Bad_tolerance_still_throws_through_TryRead()
    {
        // False is kept for meshes and levels that cannot be read; a tolerance of zero is a
        // caller's mistake and must not be hidden behind it.
        Assert.Throws<ArgumentOutOfRangeException>(() => ShadowVolumeMeshExtractor.TryRead(CubeMesh(), 0f, out _, out _));
    }

    [Fact]
    public void Skinned_seams_stay_open_where_the_bones_differ()
    {
        // Two triangles meet along 0-1 and 5-4 (copies). Vertex 5 is bound to another bone than vertex 1.
        var mesh = new Mesh("skinned");
        mesh.SetPositions([V(0, 0, 0), V(1, 0, 0), V(0.5f, 1, 0), V(0.5f, -1, 0), V(0, 0, 0), V(1, 0, 0)]);
        mesh.SetTriangles([0, 1, 2, 5, 4, 3]);
        // The first array holds the number of influences per vertex, the second the influences in
        // vertex order: 2 + 1 + 1 + 1 + 2 + 1 = 8.
        mesh.SetBoneWeights(
            [2, 1, 1, 1, 2, 1],
            [
                new BoneWeight1(0, 0.5f), new BoneWeight1(1, 0.5f),
                new BoneWeight1(0, 1f),
                new BoneWeight1(0, 1f),
                new BoneWeight1(0, 1f),
                new BoneWeight1(1, 0.5f), new BoneWeight1(0, 0.5f),
                new BoneWeight1(3, 1f),
            ]);

        var signatures = ShadowVolumeMeshExtractor.ComputeSkinSignatures(mesh, 6);
        Assert.NotNull(signatures);
        // Vertices 0 and 4 list the same two bones in opposite order, which must not change the
        // signature.
        Assert.Equal(signatures[0], signatures[4]);
        Assert.NotEqual(signatures[1], signatures[5]);

        Assert.True(ShadowVolumeMeshExtractor.TryRead(mesh, Tolerance, out var topology, out var diagnostics));
        Assert.Equal(1, diagnostics.DivergentSkinSeamCount);
        // Vertex 4 welds to 0 but 5 stays apart from 1, so sides 0-1 and 5-4 do not meet and all
        // six remain. A closed seam would give five.
        Assert.Equal(6, topology.EdgeCount);
        Assert.True(topology.Flags.HasFlag(ShadowVolumeTopologyFlags.DivergentSkinSeam));
        Consistent(topology, Tolerance, signatures);
    }

    [Fact]
    public void Mesh_without_weights_has_no_signatures()
    {
        Assert.Null(ShadowVolumeMeshExtractor.ComputeSkinSignatures(CubeMesh(), 24));

        // Counts that do not cover every vertex are not a skin either.
        var mesh = CubeMesh();
        // All 24 counts are zero and the influence list is empty: the answer is null, not 24 equal
        // signatures.
        mesh.SetBoneWeights(new byte[24], []);
        Assert.Null(ShadowVolumeMeshExtractor.ComputeSkinSignatures(mesh, 24));
        Assert.Null(ShadowVolumeMeshExtractor.ComputeSkinSignatures(CubeMesh(), 23));
    }
}
