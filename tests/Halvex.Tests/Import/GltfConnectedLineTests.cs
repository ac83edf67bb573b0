/*
 * Feeds small glTF files to GltfImporter and compares the index list, topology and problems that
 * come back. Each test passes Write the JSON of one mesh; Write wraps it in a complete file whose
 * single embedded buffer holds four fixed points and, when given, the indices. The mesh JSON
 * refers to that data by fixed number: accessor 0 is the points and accessor 1 the indices, which
 * exists only when the index array is not empty. The files go to a temporary directory that is
 * disposed with the test instance.
 */
using Halvex.Graphics;
using Halvex.Import;

namespace Halvex.Tests.Import;

/// <summary>
/// glTF line strips and loops, which the reader cannot list as lines itself: they become line lists, one
/// line per consecutive pair of points, a loop closed back to its first point, with or without indices.
/// </summary>
[Collection(ImportLogCollection.Name)]
public sealed class GltfConnectedLineTests : IDisposable
{
    private const int LineStrip = 3;
    private const int LineLoop = 2;

    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// A strip of n points gives 2(n - 1) indices and a loop 2n. The loop 3 1 0 2 becomes the pairs
    /// (3,1), (1,0), (0,2) and the closing (2,3). A loop of two points keeps both directions, 2 to
    /// 0 and 0 back to 2.
    /// </summary>
    public static TheoryData<string, int, ushort[]?, int[]> Lines => new()
    {
        // why, mode, indices (none: the points in order), the line list
        { "a strip", LineStrip, null, [0, 1, 1, 2, 2, 3] },
        { "a loop", LineLoop, null, [0, 1, 1, 2, 2, 3, 3, 0] },
        { "an indexed strip", LineStrip, [3, 1, 0, 2], [3, 1, 1, 0, 0, 2] },
        { "an indexed loop", LineLoop, [3, 1, 0, 2], [3, 1, 1, 0, 0, 2, 2, 3] },
        { "a loop of two points", LineLoop, [2, 0], [2, 0, 0, 2] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Strips_and_loops_become_line_lists(string why, int mode, ushort[]? indices, int[] expected)
    {
        // The "indices" property has to be absent when there are none, because Write then adds no
        // accessor 1 for it to name.
        var primitive = indices is null ? $$"""{ "attributes": { "POSITION": 0 }, "mode": {{mode}} }""" : $$"""{ "attributes": { "POSITION": 0 }, "indices": 1, "mode": {{mode}} }""";
        var model = GltfImporter.Import(Write(indices ?? [], $$"""{ "name": "Lines", "primitives": [ {{primitive}} ] }"""));

        var mesh = Assert.Single(model.Meshes).Mesh;
        Assert.Equal(MeshTopology.Lines, mesh.GetSubMesh(0).Topology);
        Assert.True(expected.AsSpan().SequenceEqual(mesh.Indices), $"{why}: {string.Join(", ", mesh.Indices.ToArray())}");
        Assert.Empty(model.Problems);
    }

    [Fact]
    public void A_strip_of_one_point_is_a_problem_of_its_mesh_only()
    {
        // A single index forms no pair, so the strip has no line to give and the mesh is reported
        // instead of imported empty.
        var model = GltfImporter.Import(Write([1], """{ "name": "Dot", "primitives": [ { "attributes": { "POSITION": 0 }, "indices": 1, "mode": 3 } ] }"""));
        Assert.Empty(model.Meshes);
        Assert.Equal("Dot", Assert.Single(model.Problems).MeshName);
        Assert.Contains("Dot", model.Problems[0].Message);
    }

    [Fact]
    public void A_loop_beside_a_triangle_is_a_line_sub_mesh_of_the_same_mesh()
    {
        var model = GltfImporter.Import(Write([0, 1, 2], """
            { "name": "Mixed", "primitives": [ { "attributes": { "POSITION": 0 }, "indices": 1 }, { "attributes": { "POSITION": 0 }, "mode": 2 } ] }
            """));

        var mesh = Assert.Single(model.Meshes).Mesh;
        // The first primitive names no mode, which glTF reads as triangles. The second has no
        // indices, so its loop runs over all four points: 4 lines of 2 indices are 8.
        Assert.Equal((MeshTopology.Triangles, 3), (mesh.GetSubMesh(0).Topology, mesh.GetSubMesh(0).IndexCount));
        Assert.Equal((MeshTopology.Lines, 8), (mesh.GetSubMesh(1).Topology, mesh.GetSubMesh(1).IndexCount));
    }

    // Four points of a unit square, and the indices (if any) after them in the one buffer.
    private string Write(ushort[] indices, string mesh)
    {
        float[] points = [0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0];
        // Four points of three 4-byte floats take 48 bytes, so the 2-byte indices start at offset
        // 48.
        var bytes = new byte[48 + (indices.Length * 2) + 4];
        Buffer.BlockCopy(points, 0, bytes, 0, 48);
        Buffer.BlockCopy(indices, 0, bytes, 48, indices.Length * 2);
        var indexAccessor = indices.Length == 0 ? string.Empty
            : $$""", { "bufferView": 1, "componentType": 5123, "count": {{indices.Length}}, "type": "SCALAR" }""";
        // The leading comma belongs to the optional entry, so leaving it out keeps the JSON list
        // valid.
        var indexView = indices.Length == 0 ? string.Empty : $$""", { "buffer": 0, "byteOffset": 48, "byteLength": {{indices.Length * 2}} }""";
        return dir.Write($"lines{Guid.NewGuid():N}.gltf", $$"""
            {
              "asset": { "version": "2.0" },
              "buffers": [ { "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(bytes)}}", "byteLength": {{bytes.Length}} } ],
              "bufferViews": [ { "buffer": 0, "byteOffset": 0, "byteLength": 48 }{{indexView}} ],
              "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3" }{{indexAccessor}} ],
              "meshes": [ {{mesh}} ],
              "nodes": [ { "mesh": 0 } ],
              "scenes": [ { "nodes": [ 0 ] } ]
            }
            """);
    }
}
