/*
 * Imports one sample model and checks that the conversion from glTF space to the engine's space is
 * consistent across vertices, triangles, nodes and skins. The constructor writes the model built
 * by SampleGltf to a temporary .glb and imports it, so the tests can compare the source with the
 * imported model. The conversion negates X, which also reverses triangle winding, and flips V.
 * Later tests write small files of their own to check folder limits and error messages, and one
 * compares the sample kept in the repository with a freshly written one.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Import;
using Halvex.Meshes;
using Halvex.Tests.Meshes;
using SharpGLTF.Schema2;

namespace Halvex.Tests.Import;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(ImportLogCollection.Name)]
public sealed class GltfImporterTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly ModelRoot source = SampleGltf.Build();
    private readonly ModelAsset model;

    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own folder, file and
    /// imported model.
    /// </summary>
    public GltfImporterTests()
    {
        var path = Path.Combine(dir.Path, "sample.glb");
        source.SaveGLB(path);
        model = GltfImporter.Import(path);
    }

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Works for both positions and normals, because negating one axis keeps a normal's length.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    [Fact]
    public void Primitives_become_sub_meshes_that_share_their_vertices()
    {
        Assert.Equal(["Crate", "Tetra", "Gizmo", "Arm"], model.Meshes.Select(m => m.Mesh.Name));
        var crate = model.FindMesh("Crate")!;
        var mesh = crate.Mesh;
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(2, mesh.SubMeshCount);
        // A cube has 6 faces with 4 corners each, so 24 vertices, and 12 triangles with 36
        // indices. Five faces use the first 30 indices and the sixth uses the last 6. Base vertex
        // 0 in both shows that they index the same vertices.
        Assert.Equal((0, 30, 0), (mesh.GetSubMesh(0).IndexStart, mesh.GetSubMesh(0).IndexCount, mesh.GetSubMesh(0).BaseVertex));
        Assert.Equal((30, 6, 0), (mesh.GetSubMesh(1).IndexStart, mesh.GetSubMesh(1).IndexCount, mesh.GetSubMesh(1).BaseVertex));
        Assert.Equal(["Painted", "Grate"], crate.SubMeshMaterials.Select(i => model.Materials[i].Name));
    }

    [Fact]
    public void Positions_normals_and_uvs_are_converted_and_triangles_reversed()
    {
        var (p, n, uv, indices) = SampleGltf.Cube();
        var mesh = model.FindMesh("Crate")!.Mesh;
        for (var i = 0; i < p.Length; i++)
        {
            Assert.Equal(Mirror(p[i]), mesh.Positions[i]);
            Assert.Equal(Mirror(n[i]), mesh.Normals[i]);
            // The V axis runs the opposite way in the engine, so 0 becomes 1 and 1 becomes 0.
            Assert.Equal(new Vector2(uv[i].X, 1f - uv[i].Y), mesh.UV0[i]);
        }

        for (var t = 0; t < indices.Length; t += 3)
        {
            // Mirroring one axis turns every triangle inside out. Swapping its last two corners,
            // such as 0, 1, 2 to 0, 2, 1, turns it back and keeps the first corner in place.
            Assert.Equal([indices[t], indices[t + 2], indices[t + 1]], mesh.Indices.Slice(t, 3).ToArray());
        }

        // Whatever the bookkeeping, the result must be an outward-facing closed box in the engine's space.
        var all = mesh.Indices.ToArray();
        Assert.True(MeshGeometry.PairEdges(mesh.Positions, all).IsClosed);
        // The signed volume would be -1 if the winding were wrong everywhere, so the sign matters
        // as much as the size.
        Assert.Equal(1.0, MeshGeometry.SignedVolume(mesh.Positions, all), 5);
        Assert.Equal(0, MeshGeometry.FacesAgainstNormals(mesh, all));

        // The computed tangents follow +u, and the bottom-left corner of each face is at v = 0.
        Assert.Equal(0, MeshGeometry.TangentFrameErrors(mesh, all));
        Assert.Equal(new Vector2(0, 0), mesh.UV0[0]);
    }

    [Fact]
    public void Primitives_without_normals_get_flat_ones()
    {
        var mesh = model.FindMesh("Tetra")!.Mesh;
        // Flat normals differ from face to face, so corners cannot be shared: 4 faces with 3
        // corners each give 12 vertices.
        Assert.Equal(12, mesh.VertexCount);
        var triangles = MeshGeometry.Triangles(mesh);
        Assert.True(MeshGeometry.PairEdges(mesh.Positions, triangles).IsClosed);
        // A corner tetrahedron with three unit edges has a volume of 1/6, positive when its faces
        // point outwards.
        Assert.Equal(1.0 / 6.0, MeshGeometry.SignedVolume(mesh.Positions, triangles), 5);
        Assert.Equal(0, MeshGeometry.FacesAgainstNormals(mesh, triangles));
        Assert.False(mesh.HasAttribute(VertexAttribute.TexCoord0));
    }

    [Fact]
    public void Lines_and_points_keep_their_topology()
    {
        var mesh = model.FindMesh("Gizmo")!.Mesh;
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal((MeshTopology.Lines, 6), (mesh.GetSubMesh(0).Topology, mesh.GetSubMesh(0).IndexCount));
        Assert.Equal((MeshTopology.Points, 4), (mesh.GetSubMesh(1).Topology, mesh.GetSubMesh(1).IndexCount));
        // Line indices keep their order, since only triangles have a winding to reverse. Each pair
        // joins vertex 0 to one of the other three.
        Assert.Equal([0, 1, 0, 2, 0, 3], MeshGeometry.Triangles(mesh, 0));
        Assert.False(mesh.HasAttribute(VertexAttribute.Normal));
        Assert.Equal(new Vector3(-1, 0, 0), mesh.Positions[1]);
    }

    [Fact]
    public void Materials_carry_colour_texture_alpha_mode_and_sides()
    {
        var painted = model.Materials.Single(m => m.Name == "Painted");
        Assert.Equal(SampleGltf.PaintedColor, painted.BaseColor);
        Assert.Equal(ModelAlphaMode.Opaque, painted.AlphaMode);
        Assert.False(painted.DoubleSided);
        var texture = painted.BaseColorTexture!;
        Assert.True(texture.IsEmbedded);
        Assert.Equal("image/png", texture.MimeType);
        // An embedded image is handed on byte for byte, still encoded as PNG.
        Assert.Equal(SampleGltf.Checker(), texture.Content.ToArray());

        var grate = model.Materials.Single(m => m.Name == "Grate");
        Assert.Equal((ModelAlphaMode.Mask, 0.3f, true), (grate.AlphaMode, grate.AlphaCutoff, grate.DoubleSided));
        Assert.Null(grate.BaseColorTexture);

        var skin = model.Materials.Single(m => m.Name == "Skin");
        Assert.Equal(ModelAlphaMode.Blend, skin.AlphaMode);
        Assert.Equal(0.5f, skin.BaseColor.W);
    }

    [Fact]
    public void Nodes_come_parents_first_with_mirrored_transforms()
    {
        var nodes = model.Nodes;
        for (var i = 0; i < nodes.Count; i++)
        {
            // A root has a negative parent, so it passes too. With parents first, one forward pass
            // over the list can compute every world matrix.
            Assert.True(nodes[i].Parent < i);
        }

        Assert.Equal(["Root", "ArmRoot", "Gizmo"], model.RootNodes.Select(i => nodes[i].Name));
        var root = nodes[model.FindNode("Root")];
        // Only X changes sign in a translation; the scale of the crate node below is unaffected by
        // the mirror.
        Assert.Equal(new Vector3(-1, 2, 3), root.LocalPosition);
        var crateNode = nodes[model.FindNode("CrateNode")];
        Assert.Equal(model.FindNode("Root"), crateNode.Parent);
        Assert.Equal(new Vector3(2f), crateNode.LocalScale);
        // A node's mesh is an index into model.Meshes, so it is compared with the position found
        // by name.
        Assert.Equal(model.Meshes.ToList().FindIndex(m => m.Mesh.Name == "Crate"), crateNode.Mesh);

        // Every node's world matrix is the mirror S W S of its glTF world matrix, TRS or matrix alike.
        foreach (var gltfNode in source.LogicalNodes)
        {
            // Source and imported nodes are matched by name, which works only while the names in
            // the sample are unique.
            var index = model.FindNode(gltfNode.Name);
            var world = Matrix4x4.Identity;
            for (var i = index; i >= 0; i = nodes[i].Parent)
            {
                // System.Numerics transforms row vectors, so the local matrix comes first and each
                // parent is multiplied on the right. The walk ends at a root, whose parent is
                // negative.
                world *= nodes[i].LocalMatrix;
            }

            var mirror = Matrix4x4.CreateScale(-1, 1, 1);
            // The mirror is its own inverse. The left factor takes an engine point to glTF space,
            // the world matrix moves it there, and the right factor brings it back.
            var expected = mirror * gltfNode.WorldMatrix * mirror;
            AssertClose(expected, world);
        }
    }

    [Fact]
    public void Skins_map_joints_to_nodes_and_bind_poses_to_the_mesh()
    {
        var skin = Assert.Single(model.Skins);
        Assert.Equal("ArmSkin", skin.Name);
        // Joints hold indices into the imported node list, in the skin's own order. The bone
        // indices in the mesh refer to positions in this list, not to nodes.
        Assert.Equal([model.FindNode("Joint0"), model.FindNode("Joint1")], skin.Joints);
        Assert.Equal(model.FindNode("ArmRoot"), skin.Skeleton);
        var armNode = model.Nodes[model.FindNode("ArmMesh")];
        Assert.Equal(0, armNode.Skin);

        var mesh = model.Meshes[armNode.Mesh].Mesh;
        Assert.Equal(skin.InverseBindMatrices, mesh.BindPoses.ToArray());
        Assert.Equal(Matrix4x4.CreateTranslation(-2, 0, 0), mesh.BindPoses[0]);

        // Zero weights are dropped, the rest sorted heaviest first.
        Assert.Equal([1, 1, 1, 1, 2, 2, 2, 2, 1, 1, 1, 1], mesh.GetBonesPerVertex().ToArray());
        var weights = mesh.GetAllBoneWeights();
        // Weights of all vertices lie in one flat list. The first four vertices have one weight
        // each, so vertex 4 starts at entry 4 with the first of its two halves.
        Assert.Equal(new BoneWeight1(0, 1f), weights[0]);
        Assert.Equal(0.5f, weights[4].Weight);
        Assert.Equal(new BoneWeight1(1, 1f), weights[^1]);

        // In the bind pose, skinning with the converted bind poses and joint world matrices must give back
        // the mesh as drawn: the conversions of vertices, bind poses and nodes agree.
        var jointWorld = skin.Joints.Select(WorldOf).ToArray();
        var counts = mesh.GetBonesPerVertex();
        // This position in the flat weight list runs on across vertices and must not be reset for
        // each one; the counts alone say where a vertex's weights end.
        var at = 0;
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var skinned = Vector3.Zero;
            for (var k = 0; k < counts[v]; k++, at++)
            {
                var w = weights[at];
                // The bind pose takes the vertex into the joint's space and the joint's world
                // matrix takes it out again. In the bind pose the two cancel, so the weighted sum
                // returns the starting position.
                skinned += Vector3.Transform(mesh.Positions[v], mesh.BindPoses[w.BoneIndex] * jointWorld[w.BoneIndex]) * w.Weight;
            }

            Assert.True(Vector3.Distance(mesh.Positions[v], skinned) < 1e-5f, $"vertex {v}: {skinned}");
        }

        var triangles = MeshGeometry.Triangles(mesh);
        Assert.Equal(0, MeshGeometry.FacesAgainstNormals(mesh, triangles));
    }

    [Fact]
    public void The_committed_sample_imports_like_the_one_written_here()
    {
        var committed = Path.Combine(RepositoryRoot(), "assets", "models", "sample.glb");
        var fresh = source.WriteGLB().ToArray();
        // Setting this variable to 1 overwrites the sample in the repository. The comparison below
        // then runs against the file just written.
        if (Environment.GetEnvironmentVariable("HALVEX_WRITE_SAMPLES") == "1")
        {
            File.WriteAllBytes(committed, fresh);
        }

        Assert.True(File.Exists(committed), $"{committed} is missing; regenerate it with HALVEX_WRITE_SAMPLES=1.");
        var imported = ModelImporter.Import(committed);
        Assert.Equal(model.Meshes.Select(m => (m.Mesh.Name, m.Mesh.VertexCount, m.Mesh.IndexCount)), imported.Meshes.Select(m => (m.Mesh.Name, m.Mesh.VertexCount, m.Mesh.IndexCount)));
        // Whole nodes are compared by value, so a change in any name, parent, transform or index
        // shows up.
        Assert.Equal(model.Nodes, imported.Nodes);
        // The textures are set to null on both sides, so this compares only the other material
        // values.
        Assert.Equal(model.Materials.Select(m => m with { BaseColorTexture = null }), imported.Materials.Select(m => m with { BaseColorTexture = null }));
    }

    [Fact]
    public void Files_outside_the_model_folder_are_refused()
    {
        dir.Write("secret.bin", new byte[64]);
        // The model goes one folder below the file it refers to, so "../secret.bin" points outside
        // the model's folder but stays inside the test's own directory.
        var sub = Directory.CreateDirectory(Path.Combine(dir.Path, "models")).FullName;
        var path = Path.Combine(sub, "escape.gltf");
        // The buffer length matches the accessor: 3 positions of 3 floats with 4 bytes each are 36
        // bytes. The path is then the only reason for refusal, and the same file can import once
        // the root is widened.
        File.WriteAllText(path, """
            {
              "asset": { "version": "2.0" },
              "buffers": [ { "uri": "../secret.bin", "byteLength": 36 } ],
              "bufferViews": [ { "buffer": 0, "byteLength": 36 } ],
              "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0,0,0], "max": [0,0,0] } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 } } ] } ]
            }
            """);
        var ex = Assert.Throws<ModelImportException>(() => GltfImporter.Import(path));
        Assert.Equal(path, ex.FilePath);
        Assert.Contains("outside the model's folder", ex.Message);

        // Allowed once the resource root includes it.
        var widened = GltfImporter.Import(path, new ModelImportOptions { ResourceRoot = dir.Path });
        Assert.Equal(3, widened.Meshes[0].Mesh.VertexCount);
    }

    // Bad data inside a mesh leaves only that mesh out (GltfMeshProblemTests); these leave nothing readable.
    public static TheoryData<string, string, string> BadFiles() => new()
    {
        { "not json", "{ this is not json", "not valid glTF" },
        { "wrong version", """{ "asset": { "version": "1.0" } }""", "not valid glTF" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_fail_with_the_file_name(string why, string json, string fragment)
    {
        // The case name becomes the file name, with spaces replaced by underscores.
        var path = dir.Write(why.Replace(' ', '_') + ".gltf", json);
        var ex = Assert.Throws<ModelImportException>(() => GltfImporter.Import(path));
        Assert.Equal(path, ex.FilePath);
        Assert.StartsWith(path, ex.Message);
        Assert.Contains(fragment, ex.Message);
    }

    [Fact]
    public void Unknown_extensions_and_missing_files_are_import_errors()
    {
        // The file exists, so the error is about the extension and not about a missing file.
        Assert.Contains("not a model format", Assert.Throws<ModelImportException>(() => ModelImporter.Import(dir.Write("x.fbx", "x"))).Message);
        Assert.Throws<ModelImportException>(() => ModelImporter.Import(Path.Combine(dir.Path, "missing.glb")));
    }

    /// <summary>
    /// Multiplies the node's local matrix by those of its parents up to the root, the same walk as
    /// in the node test.
    /// </summary>
    private Matrix4x4 WorldOf(int node)
    {
        var world = Matrix4x4.Identity;
        for (var i = node; i >= 0; i = model.Nodes[i].Parent)
        {
            world *= model.Nodes[i].LocalMatrix;
        }

        return world;
    }

    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        // The tolerance applies to each element on its own. A failure prints both matrices, since
        // one element seldom shows what went wrong.
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-5f, $"[{r},{c}] expected {expected} got {actual}");
            }
        }
    }

    /// <summary>
    /// Climbs from the test output folder until a folder contains the solution file. Parent is null
    /// above the drive root, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Kestrune.slnx")))
        {
            directory = directory.Parent;
        }

        return directory?.FullName ?? throw new InvalidOperationException("The repository root (Kestrune.slnx) was not found.");
    }
}
