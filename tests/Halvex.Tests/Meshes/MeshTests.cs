/*
 * Exercises mesh editing, index and level validation, vertex packing, and what remains after the
 * CPU data is released. Tests build a small mesh, often with Quad, make an edit, and read the
 * result from the mesh or from a snapshot taken earlier. Positions are set first, since indices,
 * normals and bone weights are checked against the vertex count. Refusal tests look for the
 * offending number or name in the exception message, and several also check that the mesh kept its
 * old state.
 */
using System.Buffers.Binary;
using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;

namespace Halvex.Tests.Meshes;

public sealed class MeshTests
{
    /// <summary>
    /// A unit square at z = 0, with two triangles that share the diagonal from 0 to 2 and face -Z.
    /// Tests depend on its 4 vertices, 6 indices and highest index of 3.
    /// </summary>
    private static Mesh Quad(string name = "quad")
    {
        var mesh = new Mesh(name);
        mesh.SetPositions([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    /// <summary>
    /// Takes a snapshot, then edits positions, normals, indices, bounds, weights and index format,
    /// and expects the old values from the snapshot throughout.
    /// </summary>
    [Fact]
    public void Snapshots_do_not_see_later_edits()
    {
        var mesh = Quad();
        mesh.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        // One weight per vertex: the first two vertices follow bone 0, the other two bone 1.
        mesh.SetBoneWeights([1, 1, 1, 1], [new(0, 1f), new(0, 1f), new(1, 1f), new(1, 1f)]);
        using var snapshot = mesh.AcquireReadOnlyData();
        var revision = mesh.Revision;

        // The same square moved by 5 on each axis, so its bounds centre becomes (5.5, 5.5, 5) and
        // cannot be mistaken for the old one.
        mesh.SetPositions([new(5, 5, 5), new(5, 6, 5), new(6, 6, 5), new(6, 5, 5)]);
        mesh.SetNormals([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
        mesh.SetIndices([0, 1, 2], [new SubMeshDescriptor(0, 3)]);
        mesh.RecalculateBounds();
        mesh.SetBoneWeights([], []);
        mesh.IndexFormat = IndexFormat.UInt32;

        Assert.True(mesh.Revision > revision);
        Assert.Equal(revision, snapshot.Revision);
        Assert.Equal(new Vector3(1, 1, 0), snapshot.Positions[2]);
        Assert.Equal(-Vector3.UnitZ, snapshot.Normals[0]);
        Assert.Equal(6, snapshot.IndexCount);
        Assert.Equal(6, snapshot.GetSubMesh(0).IndexCount);
        // The centre of the square before the move. Both the sub-mesh bounds and the mesh bounds
        // have to be captured, not looked up again.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), snapshot.GetSubMesh(0).Bounds.Center);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), snapshot.Bounds.Center);
        Assert.Equal(4, snapshot.BoneWeights.Length);
        Assert.Equal(IndexFormat.UInt16, snapshot.IndexFormat);
    }

    [Fact]
    public void A_disposed_snapshot_refuses_reads()
    {
        // No using here, because the test disposes the snapshot itself before reading it.
        var snapshot = Quad().AcquireReadOnlyData();
        snapshot.Dispose();
        var ex = Assert.Throws<ObjectDisposedException>(() => snapshot.Positions.Length);
        Assert.Contains(nameof(MeshDataSnapshot), ex.Message);
    }

    /// <summary>
    /// The rows run against the 4 vertices of Quad, so 3 is the highest index allowed after the
    /// base vertex is added. Base vertex 2 turns the valid index 2 into 4, and base vertex -1 turns
    /// 0 into -1. The last row shows that the message names the sub-mesh at fault.
    /// </summary>
    public static TheoryData<string, int[], SubMeshDescriptor[], string> BadIndexCases() => new()
    {
        { "past the vertices", [0, 1, 4], [new(0, 3)], "index 4 at position 2" },
        { "negative", [0, -1, 2], [new(0, 3)], "index -1" },
        { "base vertex pushes out", [0, 1, 2], [new(0, 3, MeshTopology.Triangles, 2)], "with base vertex 2: 4" },
        { "negative base vertex", [0, 1, 2], [new(0, 3, MeshTopology.Triangles, -1)], "with base vertex -1: -1" },
        { "range past the buffer", [0, 1, 2], [new(0, 6)], "lies outside the 3 indices" },
        { "partial triangle", [0, 1, 2, 3], [new(0, 4)], "not a whole number of triangles" },
        { "odd line list", [0, 1, 2], [new(0, 3, MeshTopology.Lines)], "not a whole number of lines" },
        { "second sub-mesh", [0, 1, 2, 0, 9, 2], [new(0, 3), new(3, 3)], "sub-mesh 1: index 9" },
    };

    /// <summary>
    /// Checks that a refused SetIndices names both the mesh and the exact problem, and that
    /// validation finishes before anything is stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadIndexCases))]
    public void Out_of_range_indices_are_refused_with_a_clear_message(string why, int[] indices, SubMeshDescriptor[] subMeshes, string expected)
    {
        // The name is unusual on purpose of the check: it is searched for in the message below.
        var mesh = Quad("crate");
        var revision = mesh.Revision;
        var ex = Assert.Throws<ArgumentException>(() => mesh.SetIndices(indices, subMeshes));
        Assert.Contains("crate", ex.Message);
        Assert.Contains(expected, ex.Message);

        // Nothing changed: the old indices are still there.
        Assert.Equal(revision, mesh.Revision);
        Assert.Equal(6, mesh.IndexCount);
        // The label only tells the rows apart in the test output; the discard counts as a use of
        // the parameter.
        _ = why;
    }

    /// <summary>
    /// Three sub-meshes of different topology share one index buffer, and each base vertex shifts
    /// the small indices to that sub-mesh's own vertices.
    /// </summary>
    [Fact]
    public void Points_lines_and_base_vertices_are_kept_per_sub_mesh()
    {
        var mesh = new Mesh("mixed");
        mesh.SetPositions([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(5, 0, 0), new(5, 1, 0), new(9, 9, 9)]);
        mesh.SetIndices(
            [0, 1, 2, 0, 1, 0],
            [new(0, 3), new(3, 2, MeshTopology.Lines, 3), new(5, 1, MeshTopology.Points, 5)]);
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(MeshTopology.Lines, mesh.GetSubMesh(1).Topology);
        // Indices 0 and 1 with base vertex 3 reach vertices 3 and 4, so the centre lies halfway
        // between (5, 0, 0) and (5, 1, 0).
        Assert.Equal(new Vector3(5f, 0.5f, 0f), mesh.GetSubMesh(1).Bounds.Center);
        Assert.Equal(new Vector3(9f), mesh.GetSubMesh(2).Bounds.Center);
        // The pairs are first vertex and vertex count, with the base vertex already added: the
        // line gives (3, 2), not (0, 2).
        Assert.Equal((0, 3), mesh.GetSubMeshVertexRange(0));
        Assert.Equal((3, 2), mesh.GetSubMeshVertexRange(1));
        Assert.Equal((5, 1), mesh.GetSubMeshVertexRange(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetSubMesh(3));
    }

    /// <summary>
    /// 65535 is the largest value 16 bits can hold, so the two rows sit on either side of the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(65535, IndexFormat.UInt16)]
    [InlineData(65536, IndexFormat.UInt32)]
    public void Index_format_switches_to_32_bits_only_when_an_index_needs_it(int maxIndex, IndexFormat expected)
    {
        var mesh = new Mesh("big");
        // One more vertex than the highest index, so that index is valid and only its width is
        // tested.
        mesh.SetPositions(new Vector3[maxIndex + 1]);
        // Points need no grouping, so four indices are accepted; the largest one is second to make
        // its byte position depend on the stride.
        mesh.SetIndices([0, maxIndex, 1, 2], [new(0, 4, MeshTopology.Points)]);
        Assert.Equal(expected, mesh.IndexFormat);

        var bytes = mesh.GetIndexData();
        Assert.Equal(4 * mesh.IndexStride, bytes.Length);
        // The second index starts at byte 2 with 16-bit indices and at byte 4 with 32-bit ones.
        var second = expected == IndexFormat.UInt16
            ? BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(2))
            : BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4));
        Assert.Equal((uint)maxIndex, second);
    }

    /// <summary>
    /// Shows that the format widens by itself when needed, but goes back to 16 bits only on request
    /// and only if every index fits.
    /// </summary>
    [Fact]
    public void Explicit_index_format_must_fit_every_index()
    {
        var mesh = new Mesh("big");
        mesh.SetPositions(new Vector3[70000]);
        // 69999 is above 65535, so this call switches the mesh to 32 bits.
        mesh.SetIndices([0, 69999, 1], [new(0, 3, MeshTopology.Points)]);
        var ex = Assert.Throws<InvalidOperationException>(() => mesh.IndexFormat = IndexFormat.UInt16);
        Assert.Contains("69999", ex.Message);

        mesh.SetIndices([0, 1, 2], [new(0, 3, MeshTopology.Points)]);
        // Small indices alone do not narrow the format again; the next line has to ask for it.
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
        mesh.IndexFormat = IndexFormat.UInt16;
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
        mesh.IndexFormat = IndexFormat.UInt32;
        // Three indices of 4 bytes each.
        Assert.Equal(12, mesh.GetIndexData().Length);
    }

    /// <summary>
    /// Follows one mesh through the rules for changing its vertex count: other channels must be
    /// cleared first, and no index may be left pointing past the end.
    /// </summary>
    [Fact]
    public void Vertex_count_changes_need_cleared_channels_and_in_range_indices()
    {
        var mesh = Quad("q");
        mesh.SetUV0([Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX]);
        // The UVs still hold 4 entries, so 8 positions would leave the channels with different
        // lengths.
        var ex = Assert.Throws<ArgumentException>(() => mesh.SetPositions(new Vector3[8]));
        Assert.Contains("UV0", ex.Message);
        Assert.Equal(4, mesh.VertexCount);

        // An empty array removes the channel, which lifts the obstacle to the new count.
        mesh.SetUV0([]);
        mesh.SetPositions(new Vector3[8]);
        Assert.Equal(8, mesh.VertexCount);

        // Shrinking below a used index would leave it dangling.
        ex = Assert.Throws<ArgumentException>(() => mesh.SetPositions(new Vector3[3]));
        Assert.Contains("index 3", ex.Message);

        // With the indices gone, nothing refers to vertex 3 and the same 3 positions are accepted.
        mesh.Clear();
        Assert.Equal(0, mesh.IndexCount);
        mesh.SetPositions(new Vector3[3]);
        Assert.Equal(3, mesh.VertexCount);

        // Four normals for three vertices: a channel must match the current count.
        Assert.Throws<ArgumentException>(() => mesh.SetNormals(new Vector3[4]));
    }

    [Fact]
    public void Non_finite_positions_are_refused()
    {
        var mesh = new Mesh("nan");
        // The bad value is in the second vertex, so the message has to count from zero and say 1.
        var ex = Assert.Throws<ArgumentException>(() => mesh.SetPositions([Vector3.Zero, new(float.NaN, 0, 0)]));
        Assert.Contains("Position 1", ex.Message);
        Assert.Throws<ArgumentException>(() => mesh.SetPositions([new(0, float.PositiveInfinity, 0)]));
    }

    /// <summary>
    /// Level ranges start relative to their sub-mesh's first index, not to the buffer, which is
    /// easy to get wrong when writing or reading them.
    /// </summary>
    [Fact]
    public void Levels_of_detail_are_ranges_after_each_sub_mesh_start()
    {
        var mesh = new Mesh("lods");
        // Only indices matter here, so all the vertices may sit at the origin.
        mesh.SetPositions(new Vector3[8]);

        // Sub-mesh 0 (6 indices) and 1 (3 indices) at level 0, then their level-1 ranges.
        mesh.SetIndices([0, 1, 2, 0, 2, 3, 4, 5, 6, 0, 1, 2, 4, 5, 7], [new(0, 6), new(6, 3)]);
        // For sub-mesh 1, which starts at index 6, the level-1 range (6, 3) means buffer positions
        // 12 to 14. Sub-mesh 0 starts at 0, so its (9, 3) means positions 9 to 11.
        mesh.SetLods([[new(0, 6), new(9, 3)], [new(0, 3), new(6, 3)]]);
        Assert.Equal(2, mesh.LodCount);
        Assert.Equal(new MeshLodRange(9, 3), mesh.GetLod(0, 1));

        using var snapshot = mesh.AcquireReadOnlyData();
        // Positions 12 to 14 of the buffer, found by adding the sub-mesh start to the range start.
        Assert.Equal([4, 5, 7], snapshot.GetIndices(1, 1).ToArray());
        // Two levels and two sub-meshes exist, so the number 2 is the first invalid one for either
        // argument.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetLod(0, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => snapshot.GetLod(2, 0));

        // New indices make the old ranges meaningless.
        mesh.SetTriangles([0, 1, 2]);
        // Back to the single level that each sub-mesh has by itself, while the snapshot below
        // keeps both.
        Assert.Equal(1, mesh.LodCount);
        Assert.Equal(2, snapshot.LodCount);
    }

    /// <summary>
    /// The rows are tried on one sub-mesh of 6 indices in a buffer of 9. A range (6, 6) would end
    /// at 12, and (3, 6) stays inside the buffer but reaches the index 7 at its end.
    /// </summary>
    public static TheoryData<string, MeshLodRange[][], string> BadLodCases() => new()
    {
        { "level 0 not the sub-mesh", [[new(0, 3), new(6, 3)]], "level 0 of sub-mesh 0 must be" },
        { "past the buffer", [[new(0, 6), new(6, 6)]], "lies outside the 9 indices" },
        { "negative start", [[new(0, 6), new(-3, 3)]], "lies outside" },
        { "partial triangle", [[new(0, 6), new(6, 2)]], "not a whole number of triangles" },
        { "index past the vertices", [[new(0, 6), new(3, 6)]], "index 7" },
        { "levels for too many sub-meshes", [[new(0, 6)], [new(0, 6)]], "levels were given for 2 sub-meshes" },
    };

    [Theory]
    [MemberData(nameof(BadLodCases))]
    public void Bad_level_ranges_are_refused(string why, MeshLodRange[][] ranges, string expected)
    {
        // Index 7 sits behind the only sub-mesh, where no draw reaches it unless a level points there.
        var mesh = new Mesh("lods");
        // Seven vertices make 6 the highest valid index.
        mesh.SetPositions(new Vector3[7]);
        // Accepted although it contains 7, because the sub-mesh covers only the first six indices.
        mesh.SetIndices([0, 1, 2, 0, 2, 3, 0, 1, 7], [new(0, 6)]);
        var ex = Assert.Throws<ArgumentException>(() => mesh.SetLods(ranges));
        Assert.Contains(expected, ex.Message);
        // A refused set of ranges leaves the mesh with its single level.
        Assert.Equal(1, mesh.LodCount);
        _ = why;
    }

    /// <summary>
    /// The expected levels fit max(0, slope × log2(distance / diameter)) + bias, floored and capped
    /// at the last level. The diameter is 1 here, since the radius is 0.5. Distance 8 with slope 1
    /// gives 3, distance 2 with slope 2 gives 2, and bias 1.5 at distance 1 gives 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0)] // the bounding sphere's diameter at scale 1: finest level
    [InlineData(1f, 0f, 2f, 1)] // twice as far: one level coarser
    [InlineData(1f, 0f, 8f, 3)]
    [InlineData(1f, 0f, 1e9f, 3)] // clamped to the last level
    [InlineData(2f, 0f, 2f, 2)] // steeper slope
    [InlineData(1f, 1.5f, 1f, 1)] // bias adds levels, floored
    [InlineData(1f, 0f, 0.01f, 0)] // nearer never goes below level 0
    [InlineData(1f, 0f, 0f, 0)]
    [InlineData(1f, 0f, float.NaN, 0)]
    public void Lod_selection_follows_the_slope_and_bias(float slope, float bias, float scaledDistance, int expected)
    {
        // Four levels, so 3 is the last one and the cap in the assertions below.
        var mesh = MeshGenerators.SphereWithLods(1f, 32, 16, 4);
        mesh.LodSelectionSlope = slope;
        mesh.LodSelectionBias = bias;
        Assert.Equal(expected, mesh.SelectLod(scaledDistance, radius: 0.5f));
        if (!float.IsNaN(scaledDistance))
        {
            // A renderer bias of 1 adds one level, up to 3. At distances 0.01 and 0 the result
            // must be 1, so the distance term has to stop at 0 before the bias is added; otherwise
            // the negative logarithm would swallow it. NaN is left out of this check.
            Assert.Equal(Math.Min(expected + 1, 3), mesh.SelectLod(scaledDistance, 0.5f, rendererBias: 1f));
        }

        // A forced level wins at any distance, even NaN, and is capped at the last level: 9
        // becomes 3.
        Assert.Equal(2, mesh.SelectLod(scaledDistance, 0.5f, forcedLevel: 2));
        Assert.Equal(3, mesh.SelectLod(scaledDistance, 0.5f, forcedLevel: 9));
        Assert.Equal(0, Mesh.SelectLod(1, slope, bias, 1e9f, 0.5f));
        // NaN is tolerated as a distance but refused as a slope.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.LodSelectionSlope = float.NaN);
    }

    /// <summary>
    /// The first array gives the number of weights for each vertex, the second lists all weights in
    /// vertex order; the refusals cover each way the two can fail to fit.
    /// </summary>
    [Fact]
    public void Bone_weights_are_checked_against_vertices_and_counts()
    {
        var mesh = Quad("skin");
        Assert.Contains("3 bone counts", Assert.Throws<ArgumentException>(() => mesh.SetBoneWeights([1, 1, 1], [new(0, 1), new(0, 1), new(0, 1)])).Message);
        // The counts add up to 2 + 1 + 1 + 1 = 5, but only one weight is given.
        Assert.Contains("add up to 5", Assert.Throws<ArgumentException>(() => mesh.SetBoneWeights([2, 1, 1, 1], [new(0, 1)])).Message);
        // The counts are right here, so the negative bone index of the second weight is what gets
        // refused.
        Assert.Contains("bone weight 1", Assert.Throws<ArgumentException>(() => mesh.SetBoneWeights([1, 1, 0, 0], [new(0, 1), new(-1, 1)])).Message);
        Assert.Throws<ArgumentException>(() => mesh.SetBoneWeights([1, 1, 0, 0], [new(0, 1), new(1, float.NaN)]));

        // Vertex 0 takes the first two weights, vertex 1 the third, vertex 2 none and vertex 3 the
        // last. A count of 0 is allowed.
        mesh.SetBoneWeights([2, 1, 0, 1], [new(0, 0.75f), new(1, 0.25f), new(1, 1f), new(2, 1f)]);
        // One pose for each of the bones 0 to 2 used above.
        mesh.SetBindPoses([Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.Identity]);
        Assert.True(mesh.HasBoneWeights);
        Assert.Equal([2, 1, 0, 1], mesh.GetBonesPerVertex().ToArray());
        // Entry 1 of the flat list is still vertex 0's second weight, not the first weight of
        // vertex 1.
        Assert.Equal(new BoneWeight1(1, 0.25f), mesh.GetAllBoneWeights()[1]);
        Assert.Equal(3, mesh.BindPoses.Length);
    }

    /// <summary>
    /// Without an explicit layout, the mesh derives one from the channels it has; changing a format
    /// or stream then moves the channels behind it.
    /// </summary>
    [Fact]
    public void Layout_follows_present_channels_and_formats()
    {
        var mesh = Quad();
        mesh.SetNormals(new Vector3[4]);
        mesh.SetUV0(new Vector2[4]);
        Assert.Equal(
            [
                new VertexAttributeDescriptor(VertexAttribute.Position, VertexAttributeFormat.Float32, 3, 0, 0),
                new VertexAttributeDescriptor(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3, 0, 12),
                new VertexAttributeDescriptor(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2, 0, 24),
            ],
            mesh.VertexAttributes);
        // 12 bytes of position, 12 of normal and 8 of UV.
        Assert.Equal(32, mesh.VertexStride);

        var revision = mesh.Revision;
        mesh.SetAttributeFormat(VertexAttribute.Position, VertexAttributeFormat.Float16);
        mesh.SetAttributeFormat(VertexAttribute.Normal, VertexAttributeFormat.SNorm8);
        mesh.SetColors(new Vector4[4]);
        mesh.SetAttributeFormat(VertexAttribute.Color, VertexAttributeFormat.UNorm8, stream: 1);
        Assert.True(mesh.Revision > revision);

        // Float16 x3 = 6 bytes, padded to 8; snorm8 x3 padded to 4; the colour moved to stream 1.
        Assert.True(mesh.TryGetVertexAttribute(VertexAttribute.TexCoord0, out var uv));
        Assert.Equal(12, uv.Offset);
        // The UVs start at 12 and take 8 bytes. The colour adds nothing here, as it has a stream
        // of its own.
        Assert.Equal(20, mesh.GetVertexStride(0));
        Assert.Equal(4, mesh.GetVertexStride(1));
        Assert.Equal(2, mesh.VertexStreamCount);
        Assert.False(mesh.TryGetVertexAttribute(VertexAttribute.Tangent, out _));

        // Refused in turn: an unsigned normalized position, a plain integer format, a bone
        // channel, and a stream number past the valid range.
        Assert.Throws<ArgumentException>(() => mesh.SetAttributeFormat(VertexAttribute.Position, VertexAttributeFormat.UNorm8));
        Assert.Throws<ArgumentException>(() => mesh.SetAttributeFormat(VertexAttribute.TexCoord0, VertexAttributeFormat.UInt16));
        Assert.Throws<ArgumentException>(() => mesh.SetAttributeFormat(VertexAttribute.BlendWeight, VertexAttributeFormat.Float32));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetAttributeFormat(VertexAttribute.Normal, VertexAttributeFormat.Float32, 4));
    }

    /// <summary>
    /// Checks single bytes after conversion, with inputs chosen to show rounding, clamping and
    /// padding.
    /// </summary>
    [Fact]
    public void Packed_streams_hold_the_converted_values()
    {
        var mesh = new Mesh("packed");
        mesh.SetPositions([new(1.5f, -2f, 0.25f), new(0, 0, 0)]);
        mesh.SetNormals([new(0, -1, 0), new(1, 0, 0)]);
        // The alpha of 2 lies outside what UNorm8 can store and has to be clamped.
        mesh.SetColors([new(1f, 0.5f, 0f, 2f), new(0, 0, 0, 0)]);
        mesh.SetUV0([new(0.25f, 1f), Vector2.Zero]);
        mesh.SetAttributeFormat(VertexAttribute.Position, VertexAttributeFormat.Float16);
        mesh.SetAttributeFormat(VertexAttribute.Normal, VertexAttributeFormat.SNorm8);
        mesh.SetAttributeFormat(VertexAttribute.Color, VertexAttributeFormat.UNorm8);
        mesh.SetAttributeFormat(VertexAttribute.TexCoord0, VertexAttributeFormat.UNorm16);

        var stride = mesh.VertexStride;
        // Position 6 bytes padded to 8, normal 3 padded to 4, colour 4, and UV 2 × 2 = 4.
        Assert.Equal(8 + 4 + 4 + 4, stride);
        var bytes = mesh.GetVertexStreamData(0);
        Assert.Equal(2 * stride, bytes.Length);
        Assert.Equal((Half)1.5f, BinaryPrimitives.ReadHalfLittleEndian(bytes.AsSpan(0)));
        Assert.Equal((Half)(-2f), BinaryPrimitives.ReadHalfLittleEndian(bytes.AsSpan(2)));
        // Byte 9 is the Y of the first normal. -1 maps to -127, so the scale is 127 and -128 is
        // not used.
        Assert.Equal((sbyte)-127, (sbyte)bytes[8 + 1]);
        // 0.5 × 255 = 127.5 rounds up to 128, and the alpha of 2 ends at 255.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, bytes[12..16]);
        // 0.25 × 65535 = 16383.75, which rounds to 16384.
        Assert.Equal(16384, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(16)));
        Assert.Equal(65535, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(18)));

        // A snapshot packs with the layout it captured, even after the mesh changes format.
        using var snapshot = mesh.AcquireReadOnlyData();
        mesh.SetAttributeFormat(VertexAttribute.Position, VertexAttributeFormat.Float32);
        var again = new byte[snapshot.GetVertexStride(0) * 2];
        snapshot.CopyVertexStream(0, again);
        Assert.Equal(bytes, again);
    }

    /// <summary>
    /// Splits what survives ReleaseCpuData, namely counts, ranges, bounds and layout, from what
    /// then throws because it needs the vertex or index data.
    /// </summary>
    [Fact]
    public void Released_meshes_keep_counts_and_layout_but_refuse_data_access()
    {
        var mesh = MeshGenerators.SphereWithLods(1f, 16, 8, 2);
        var layout = mesh.VertexAttributes.ToArray();
        // Read before the release and compared as one tuple after it.
        var (vertices, indices, subMesh, lod, bounds) = (mesh.VertexCount, mesh.IndexCount, mesh.GetSubMesh(0), mesh.GetLod(0, 1), mesh.Bounds);
        using var before = mesh.AcquireReadOnlyData();

        mesh.ReleaseCpuData();
        Assert.False(mesh.IsReadable);
        Assert.Equal((vertices, indices, subMesh, lod, bounds), (mesh.VertexCount, mesh.IndexCount, mesh.GetSubMesh(0), mesh.GetLod(0, 1), mesh.Bounds));
        Assert.Equal(layout, mesh.VertexAttributes);
        Assert.True(mesh.HasAttribute(VertexAttribute.Tangent));
        Assert.Throws<InvalidOperationException>(() => mesh.Positions.Length);
        Assert.Throws<InvalidOperationException>(() => mesh.AcquireReadOnlyData());
        // The array has the right length, so the refusal can only come from the released data.
        Assert.Contains("not readable", Assert.Throws<InvalidOperationException>(() => mesh.SetUV1(new Vector2[vertices])).Message);

        // The uploaded buffers cannot be repacked in another layout or index width.
        Assert.Throws<InvalidOperationException>(() => mesh.SetAttributeFormat(VertexAttribute.Normal, VertexAttributeFormat.Float16));
        Assert.Throws<InvalidOperationException>(() => mesh.IndexFormat = IndexFormat.UInt32);
        // Compares two truths: a sub-mesh that has indices must still report a vertex range that
        // is not empty, although the indices can no longer be read.
        Assert.Equal(mesh.GetSubMesh(0).IndexCount > 0, mesh.GetSubMeshVertexRange(0).VertexCount > 0);

        // A snapshot taken before still has the data.
        Assert.Equal(vertices, before.Positions.Length);
    }

    /// <summary>
    /// Uses the generated cube as the reference: a copy gets only its positions, UVs and indices,
    /// and must arrive at the same normals and tangents.
    /// </summary>
    [Fact]
    public void Recalculated_normals_and_tangents_match_a_cube_built_by_hand()
    {
        var cube = MeshGenerators.Cube();
        var mesh = new Mesh("copy");
        mesh.SetPositions(cube.Positions);
        mesh.SetUV0(cube.UV0);
        mesh.SetTriangles(cube.Indices);
        // Tangents are computed from the normals, which the copy does not have yet, so the order
        // of the next two calls matters.
        Assert.Throws<InvalidOperationException>(() => mesh.RecalculateTangents());
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        for (var i = 0; i < cube.VertexCount; i++)
        {
            // A small tolerance, since recalculated values may differ in the last bits.
            Assert.True(Vector3.Distance(cube.Normals[i], mesh.Normals[i]) < 1e-6f);
            Assert.True(Vector4.Distance(cube.Tangents[i], mesh.Tangents[i]) < 1e-6f);
        }

        // Levels beyond 0 get normals too (a vertex no triangle reached would keep +Y).
        var lods = MeshGenerators.SphereWithLods(1f, 16, 8, 3);
        lods.RecalculateNormals();
        // Level 2 is the coarsest of the three. Its indices are reached through the level range,
        // not through the sub-mesh's own.
        foreach (var v in MeshGeometry.Triangles(lods, 0, 2))
        {
            // On a sphere of radius 1 around the origin, a position is also its outward direction,
            // so the product is near 1 for a good normal. One left at +Y would give about 0 at the
            // equator.
            Assert.True(Vector3.Dot(lods.Positions[v], lods.Normals[v]) > 0.5f);
        }
    }
}
