/*
 * Builds glTF files with chosen faults, imports them and checks which meshes survive, what is
 * reported and how nodes are renumbered. A test first adds data to a GltfJson, which returns
 * accessor numbers; it places those numbers in its own JSON for meshes, nodes and scenes, and
 * Write then joins both into a .gltf or .glb file for GltfImporter. Accessors are numbered in the
 * order they are added, and some expected messages contain such a number, so the order of those
 * calls matters. Faults in mesh data end up in the model's Problems, while faults elsewhere in the
 * file throw ModelImportException.
 */
using System.Globalization;
using System.Text;
using Halvex.Import;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Halvex.Tests.Import;

/// <summary>
/// glTF files written here as JSON with one broken primitive: the mesh that holds it is left out with one
/// message naming the mesh and primitive, whether the importer's own checks or the file's validation find
/// the fault, and everything else imports. Faults outside meshes still fail the whole file.
/// </summary>
[Collection(ImportLogCollection.Name)]
public sealed class GltfMeshProblemTests : IDisposable
{
    /// <summary>
    /// Three points as nine floats. Tests pass this same data with a count of 3 when it should be
    /// sound, and with 5 or 7 when the accessor should claim more than it has.
    /// </summary>
    private static readonly float[] Triangle = [0, 0, 0, 1, 0, 0, 0, 1, 0];

    private readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The first string of a case is also the key that BrokenPrimitive switches on, so the two must
    /// stay spelled alike; an unknown key throws there. Accessor[2] in the last two messages is the
    /// broken data, added after the shared positions (0) and indices (1).
    /// </summary>
    public static TheoryData<string, string, bool> BrokenPrimitives()
    {
        // why, message fragment, whether the glTF is packed as .glb
        string[][] cases =
        [
            ["index out of range", "index 9 is outside its 3 vertices"],
            ["NaN position", "POSITION has a non-finite value <1, NaN, 0> at vertex 1"],
            ["infinite position", "POSITION has a non-finite value <1, Infinity, 0> at vertex 1"],
            ["positions past their buffer view", "POSITION declares 5 values, but its buffer holds 3"],
            ["normals of another count", "NORMAL has 2 values for 3 positions"],
            ["NaN normal", "NORMAL has a non-finite value at vertex 2"],
            ["positions that are not 3D", "the data is not valid glTF 2.0: Accessor[2] Format: value FLOAT2 is not one of [FLOAT3]"],
            ["normals that are not unit length", "the data is not valid glTF 2.0: Accessor[2] NORMAL[0]: Invalid Normal"],
        ];
        var data = new TheoryData<string, string, bool>();
        // Each of the eight cases runs once as .gltf and once as .glb, sixteen runs in all, with
        // the same message expected from both containers.
        foreach (var glb in new[] { false, true })
        {
            foreach (var c in cases)
            {
                data.Add(c[0], c[1], glb);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenPrimitives))]
    public void A_broken_primitive_leaves_its_mesh_out_and_the_rest_imports(string why, string fragment, bool glb)
    {
        var json = new GltfJson();
        // Keep this order: positions become accessor 0, indices accessor 1, and whatever
        // BrokenPrimitive adds becomes accessor 2, the number the validation messages are expected
        // to name.
        var positions = json.Floats("VEC3", 3, Triangle);
        var indices = json.Indices(0, 1, 2);
        var broken = BrokenPrimitive(json, why, positions);
        var path = Write(json, ThreeMeshes(positions, indices, broken), glb);

        // Opened before the import so that the errors logged during it can be compared with the
        // model's problem below.
        using var log = new ImportLog(path);
        var model = GltfImporter.Import(path);
        Assert.Equal(["Good", "After"], model.Meshes.Select(m => m.Mesh.Name));
        Assert.All(model.Meshes, m => Assert.Equal(3, m.Mesh.VertexCount));

        // The broken mesh's node keeps its place, drawing nothing; the others point at their meshes.
        Assert.Equal([0, -1, 1], new[] { "GoodNode", "BrokenNode", "AfterNode" }.Select(n => model.Nodes[model.FindNode(n)].Mesh));

        var problem = Assert.Single(model.Problems);
        // Primitive 0 of the broken mesh is sound, so primitive 1 must be named, and one bad
        // primitive is enough to drop the whole mesh. MeshIndex counts meshes as the file does,
        // and Line stays 0 for glTF.
        Assert.Equal((path, "Broken", 1, 1, 0), (problem.FilePath, problem.MeshName, problem.MeshIndex, problem.Primitive, problem.Line));
        Assert.Contains(fragment, problem.Problem);
        Assert.StartsWith($"{path}: mesh 1 'Broken', primitive 1: ", problem.Message);
        Assert.EndsWith("; the mesh is not imported.", problem.Message);
        Assert.Equal([problem.Message], log.Errors);
        Assert.Empty(model.Warnings);
        // A problem exists, yet this is null because the file's first mesh, "Good", did import.
        // FindProblem still reaches the problem by mesh name.
        Assert.Null(model.FirstMeshProblem);
        Assert.Same(problem, model.FindProblem("Broken"));
    }

    [Fact]
    public void A_left_out_skinned_mesh_leaves_its_skin_and_joints_in_place()
    {
        var json = new GltfJson();
        var positions = json.Floats("VEC3", 3, Triangle);
        // Every vertex names joint 0 in all four slots, and the weights below give the first slot
        // 1 and the rest 0, so the skinning data itself is sound.
        var joints = json.Bytes("VEC4", 3, [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        var weights = json.Floats("VEC4", 3, [1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0]);
        // Index 7 is the one fault here. The first skinned primitive has no indices and is good,
        // which is why the problem must name primitive 1.
        var badIndices = json.Indices(0, 1, 7);
        var skinned = $$"""{ "POSITION": {{positions}}, "JOINTS_0": {{joints}}, "WEIGHTS_0": {{weights}} }""";
        var path = Write(json, $$"""
            "meshes": [
              { "name": "Good", "primitives": [ { "attributes": { "POSITION": {{positions}} } } ] },
              { "name": "Broken", "primitives": [ { "attributes": {{skinned}} }, { "attributes": {{skinned}}, "indices": {{badIndices}} } ] }
            ],
            "nodes": [ { "name": "GoodNode", "mesh": 0 }, { "name": "BrokenNode", "mesh": 1, "skin": 0 }, { "name": "Joint" } ],
            "skins": [ { "name": "Rig", "joints": [ 2 ] } ],
            "scenes": [ { "nodes": [ 0, 1, 2 ] } ]
            """);

        var model = GltfImporter.Import(path);
        Assert.Equal("Good", Assert.Single(model.Meshes).Mesh.Name);
        Assert.Equal((1, "index 7 is outside its 3 vertices"), (Assert.Single(model.Problems).Primitive, model.Problems[0].Problem));
        var node = model.Nodes[model.FindNode("BrokenNode")];
        // The node loses its skin together with its mesh, but the skin stays in the model's list.
        Assert.Equal((-1, -1), (node.Mesh, node.Skin));
        // The joint is looked up by name, so the check holds whatever index the importer gave that
        // node.
        Assert.Equal([model.FindNode("Joint")], Assert.Single(model.Skins).Joints);
    }

    [Fact]
    public void A_broken_accessor_no_mesh_uses_is_a_warning()
    {
        var json = new GltfJson();
        var positions = json.Floats("VEC3", 3, Triangle);
        // Claims 7 positions over the data of 3. The returned number, 1, is dropped on purpose: no
        // mesh may refer to this accessor, or the fault would become a mesh problem instead of a
        // warning.
        json.Floats("VEC3", 7, Triangle);
        var path = Write(json, $$"""
            "meshes": [ { "name": "Good", "primitives": [ { "attributes": { "POSITION": {{positions}} } } ] } ],
            "nodes": [ { "name": "GoodNode", "mesh": 0 } ],
            "scenes": [ { "nodes": [ 0 ] } ]
            """);

        var model = GltfImporter.Import(path);
        Assert.Equal("Good", Assert.Single(model.Meshes).Mesh.Name);
        Assert.Empty(model.Problems);
        Assert.Single(model.Warnings, w => w.StartsWith($"{path}: accessor 1 is not used by any mesh", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mesh_without_primitives_is_skipped_with_a_warning()
    {
        var json = new GltfJson();
        var positions = json.Floats("VEC3", 3, Triangle);
        // The empty mesh comes first, so "Good" has to move from file index 1 to model index 0 and
        // its node has to follow.
        var path = Write(json, $$"""
            "meshes": [ { "name": "Empty", "primitives": [] }, { "name": "Good", "primitives": [ { "attributes": { "POSITION": {{positions}} } } ] } ],
            "nodes": [ { "name": "EmptyNode", "mesh": 0 }, { "name": "GoodNode", "mesh": 1 } ],
            "scenes": [ { "nodes": [ 0, 1 ] } ]
            """);

        var model = GltfImporter.Import(path);
        Assert.Equal("Good", Assert.Single(model.Meshes).Mesh.Name);
        // The node of the skipped mesh stays and gets -1, just as for a broken mesh, although an
        // empty mesh counts as a warning and not as a problem.
        Assert.Equal([-1, 0], model.Nodes.Select(n => n.Mesh));
        Assert.Empty(model.Problems);
        Assert.Equal([$"{path}: mesh 0 'Empty' has no primitives; skipped."], model.Warnings);
    }

    [Fact]
    public void Every_mesh_broken_gives_no_meshes_and_a_problem_each()
    {
        var json = new GltfJson();
        // The fourth float is the X of vertex 1. Both meshes share this accessor, and each must
        // still get a problem of its own.
        var nan = json.Floats("VEC3", 3, [0, 0, 0, float.NaN, 0, 0, 0, 1, 0]);
        var path = Write(json, $$"""
            "meshes": [
              { "primitives": [ { "attributes": { "POSITION": {{nan}} } } ] },
              { "name": "Second", "primitives": [ { "attributes": { "POSITION": {{nan}} } } ] }
            ],
            "nodes": [ { "name": "A", "mesh": 0 }, { "name": "B", "mesh": 1 } ],
            "scenes": [ { "nodes": [ 0, 1 ] } ]
            """);

        var model = GltfImporter.Import(path);
        Assert.Empty(model.Meshes);
        // The first mesh has no name in the file, so it is reported under one made from its index,
        // "mesh0".
        Assert.Equal([("mesh0", 0), ("Second", 1)], model.Problems.Select(p => (p.MeshName, p.MeshIndex)));
        // Here the file's mesh 0 is itself left out, so FirstMeshProblem is set, and it is the
        // same object as the first entry of Problems.
        Assert.Same(model.Problems[0], model.FirstMeshProblem);
        Assert.All(model.Nodes, n => Assert.Equal(-1, n.Mesh));
    }

    [Fact]
    public void Many_meshes_that_only_validation_finds_faulty_are_each_reported_and_the_good_ones_import()
    {
        // Good and broken meshes alternate; the broken ones have normals that are not unit length (or, one
        // of them, positions that are not 3D), which only the file's validation notices.
        var json = new GltfJson();
        var positions = json.Floats("VEC3", 3, Triangle);
        var meshes = new List<string>();
        var nodes = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            // Even meshes are sound, mesh 5 has two-component positions and the other odd ones
            // have normals of length 2. Each json.Floats call inside the strings also adds an
            // accessor, so every broken mesh has its own bad accessor while the good ones share
            // the first.
            var attributes = i % 2 == 0
                ? $$"""{ "POSITION": {{positions}} }"""
                : i == 5
                    ? $$"""{ "POSITION": {{json.Floats("VEC2", 3, [0, 0, 1, 0, 0, 1])}} }"""
                    : $$"""{ "POSITION": {{positions}}, "NORMAL": {{json.Floats("VEC3", 3, [0, 0, 2, 0, 0, 2, 0, 0, 2])}} }""";
            meshes.Add($$"""{ "name": "M{{i}}", "primitives": [ { "attributes": {{attributes}} } ] }""");
            nodes.Add($$"""{ "name": "N{{i}}", "mesh": {{i}} }""");
        }

        var path = Write(json, $$"""
            "meshes": [ {{string.Join(", ", meshes)}} ],
            "nodes": [ {{string.Join(", ", nodes)}} ],
            "scenes": [ { "nodes": [ {{string.Join(", ", Enumerable.Range(0, 12))}} ] } ]
            """);

        var model = GltfImporter.Import(path);
        Assert.Equal(["M0", "M2", "M4", "M6", "M8", "M10"], model.Meshes.Select(m => m.Mesh.Name));
        Assert.Equal(["M1", "M3", "M5", "M7", "M9", "M11"], model.Problems.Select(p => p.MeshName));
        Assert.All(model.Problems.Where(p => p.MeshName != "M5"), p => Assert.Contains("Invalid Normal", p.Problem));
        Assert.Contains("is not one of [FLOAT3]", model.FindProblem("M5")!.Problem);
        // Six of twelve meshes remain, so the node of an even mesh i points at i / 2, for example
        // node 4 at mesh 2, and the node of an odd mesh at -1.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i % 2 == 0 ? i / 2 : -1), model.Nodes.Select(n => n.Mesh));
    }

    /// <summary>
    /// The test picks the fault by looking for words in the first string: "missing accessor",
    /// "translation", "buffer view" and "GLB". Rewording a case without those words would leave its
    /// file sound and the expected exception would not come.
    /// </summary>
    public static TheoryData<string, string> FileLevelFaults() => new()
    {
        // why, message fragment
        { "a node with an infinite translation", "Node[0] Translation" },
        { "a buffer view past its buffer", "not valid glTF 2.0" },
        { "a primitive naming a missing accessor", "not valid glTF 2.0" },
        { "a GLB with a cut-off chunk", "not valid glTF 2.0" },
    };

    [Theory]
    [MemberData(nameof(FileLevelFaults))]
    public void Faults_outside_mesh_data_still_fail_the_whole_file(string why, string fragment)
    {
        var json = new GltfJson();
        var positions = json.Floats("VEC3", 3, Triangle);
        // Accessor 0 is the only one in this file, so 9 names none. Such a reference fails the
        // file as a whole, unlike bad values inside an accessor that exists.
        var meshes = $$"""
            "meshes": [ { "name": "Good", "primitives": [ { "attributes": { "POSITION": {{(why.Contains("missing accessor", StringComparison.Ordinal) ? 9 : positions)}} } } ] } ],
            """;
        // 1e39 is a valid JSON number but lies beyond the largest float, about 3.4e38, so it turns
        // infinite when read as one.
        var node = why.Contains("translation", StringComparison.Ordinal) ? """{ "name": "GoodNode", "mesh": 0, "translation": [ 0, 1e39, 0 ] }""" : """{ "name": "GoodNode", "mesh": 0 }""";
        if (why.Contains("buffer view", StringComparison.Ordinal))
        {
            // The buffer holds 36 bytes, the nine floats of the triangle, so a view of 4096 runs
            // past its end. No accessor uses the view; its being there is the whole fault.
            json.View(0, 4096);
        }

        var body = meshes + $$"""
            "nodes": [ {{node}} ],
            "scenes": [ { "nodes": [ 0 ] } ]
            """;
        string path;
        if (why.Contains("GLB", StringComparison.Ordinal))
        {
            var whole = System.IO.File.ReadAllBytes(Write(json, body, glb: true));
            // Cutting the last 8 bytes leaves the lengths declared inside the file larger than
            // what is there.
            path = dir.Write("cut.glb", whole[..(whole.Length - 8)]);
        }
        else
        {
            path = Write(json, body);
        }

        var ex = Assert.Throws<ModelImportException>(() => GltfImporter.Import(path));
        // The path has to be on the exception and at the start of its message, so either one is
        // enough to find the file.
        Assert.Equal(path, ex.FilePath);
        Assert.StartsWith(path, ex.Message);
        Assert.Contains(fragment, ex.Message);
    }

    /// <summary>The second primitive of mesh "Broken", broken as <paramref name="why"/> says.</summary>
    private static string BrokenPrimitive(GltfJson json, string why, int positions) => why switch
    {
        "index out of range" => $$"""{ "attributes": { "POSITION": {{positions}} }, "indices": {{json.Indices(0, 1, 9)}} }""",
        "NaN position" => $$"""{ "attributes": { "POSITION": {{json.Floats("VEC3", 3, [0, 0, 0, 1, float.NaN, 0, 0, 1, 0])}} } }""",
        "infinite position" => $$"""{ "attributes": { "POSITION": {{json.Floats("VEC3", 3, [0, 0, 0, 1, float.PositiveInfinity, 0, 0, 1, 0])}} } }""",
        "positions past their buffer view" => $$"""{ "attributes": { "POSITION": {{json.Floats("VEC3", 5, Triangle)}} } }""",
        "normals of another count" => $$"""{ "attributes": { "POSITION": {{positions}}, "NORMAL": {{json.Floats("VEC3", 2, [0, 0, 1, 0, 0, 1])}} } }""",
        "NaN normal" => $$"""{ "attributes": { "POSITION": {{positions}}, "NORMAL": {{json.Floats("VEC3", 3, [0, 0, 1, 0, 0, 1, 0, float.NaN, 1])}} } }""",
        "positions that are not 3D" => $$"""{ "attributes": { "POSITION": {{json.Floats("VEC2", 3, [0, 0, 1, 0, 0, 1])}} } }""",
        "normals that are not unit length" => $$"""{ "attributes": { "POSITION": {{positions}}, "NORMAL": {{json.Floats("VEC3", 3, [0, 0, 2, 0, 0, 2, 0, 0, 2])}} } }""",
        _ => throw new ArgumentOutOfRangeException(nameof(why), why, null),
    };

    // Mesh 1 sits between two good meshes, so the left-out mesh's index is remapped around.
    private static string ThreeMeshes(int positions, int indices, string broken) => $$"""
        "meshes": [
          { "name": "Good", "primitives": [ { "attributes": { "POSITION": {{positions}} }, "indices": {{indices}} } ] },
          { "name": "Broken", "primitives": [ { "attributes": { "POSITION": {{positions}} }, "indices": {{indices}} }, {{broken}} ] },
          { "name": "After", "primitives": [ { "attributes": { "POSITION": {{positions}} } } ] }
        ],
        "nodes": [ { "name": "GoodNode", "mesh": 0 }, { "name": "BrokenNode", "mesh": 1 }, { "name": "AfterNode", "mesh": 2 } ],
        "scenes": [ { "nodes": [ 0, 1, 2 ] } ],
        "scene": 0
        """;

    /// <summary>
    /// The .glb is made by loading the same JSON text that a .gltf would hold and saving it again,
    /// so both forms carry the same fault. The random part of the name keeps files of one test
    /// apart.
    /// </summary>
    private string Write(GltfJson json, string body, bool glb = false)
    {
        var text = json.Document(body);
        var name = $"model{Guid.NewGuid():N}";
        if (!glb)
        {
            return dir.Write(name + ".gltf", text);
        }

        // Packed without validation, so the broken data reaches the importer as written.
        var context = ReadContext.Create(_ => throw new FileNotFoundException());
        // Reading needs validation off as well as saving: with it on, the broken data would be
        // rejected here and not by the importer under test.
        context.WithSettingsFrom(new ReadSettings { Validation = ValidationMode.Skip });
        var model = context.ReadSchema2(new MemoryStream(Encoding.UTF8.GetBytes(text)));
        var path = Path.Combine(dir.Path, name + ".glb");
        // Merging moves the embedded buffer into the one binary chunk that a .glb carries.
        model.SaveGLB(path, new WriteSettings { Validation = ValidationMode.Skip, MergeBuffers = true });
        return path;
    }

    /// <summary>One embedded buffer, its views and accessors, written as glTF JSON.</summary>
    private sealed class GltfJson
    {
        /// <summary>
        /// An entry's place in the lists below is its number in the JSON, so entries are only ever
        /// appended. Removing or reordering them would break numbers already handed out.
        /// </summary>
        private readonly MemoryStream buffer = new();
        private readonly List<string> views = [];
        private readonly List<string> accessors = [];

        /// <summary>A float accessor of <paramref name="count"/> items (which may disagree with the data).</summary>
        public int Floats(string type, int count, float[] values)
        {
            // The byte length comes from the values and the declared count from the caller.
            // Floats("VEC3", 5, Triangle) writes 36 bytes but claims 5 × 12 = 60, which is how a
            // test makes an accessor that overruns its view.
            var bytes = new byte[values.Length * 4];
            // Written with its namespace because SharpGLTF.Schema2 has a Buffer type too.
            System.Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
            return Accessor(bytes, 5126, type, count);
        }

        public int Bytes(string type, int count, byte[] values) => Accessor(values, 5121, type, count);

        /// <summary>
        /// Unlike Floats, the count here is taken from the values, so an index accessor matches its
        /// data and can be wrong only in the index values themselves.
        /// </summary>
        public int Indices(params ushort[] values)
        {
            var bytes = new byte[values.Length * 2];
            System.Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
            return Accessor(bytes, 5123, "SCALAR", values.Length);
        }

        /// <summary>
        /// The range is not compared with the buffer, which lets a test declare a view past its
        /// end. An extra view does not disturb later accessors, since each refers to the view added
        /// just before it.
        /// </summary>
        public void View(int offset, int length) =>
            views.Add(string.Create(CultureInfo.InvariantCulture, $$"""{ "buffer": 0, "byteOffset": {{offset}}, "byteLength": {{length}} }"""));

        public string Document(string body)
        {
            // Takes the buffer, views and accessors as they stand now, so every accessor the body
            // refers to must be added before this call.
            var data = Convert.ToBase64String(buffer.ToArray());
            return $$"""
                {
                  "asset": { "version": "2.0" },
                  "buffers": [ { "uri": "data:application/octet-stream;base64,{{data}}", "byteLength": {{buffer.Length}} } ],
                  "bufferViews": [ {{string.Join(", ", views)}} ],
                  "accessors": [ {{string.Join(", ", accessors)}} ],
                  {{body}}
                }
                """;
        }

        private int Accessor(byte[] bytes, int componentType, string type, int count)
        {
            // The offset is read before writing, and the view gets the unpadded length. Zero bytes
            // then fill the buffer to a multiple of 4, so the next accessor starts aligned for
            // floats: three indices at offset 36 take 6 bytes, 2 more are added and the next data
            // starts at 44.
            var offset = (int)buffer.Length;
            buffer.Write(bytes);
            while (buffer.Length % 4 != 0)
            {
                buffer.WriteByte(0);
            }

            View(offset, bytes.Length);
            // Must follow the View call, since views.Count - 1 is taken to be the view of this
            // accessor.
            accessors.Add($$"""{ "bufferView": {{views.Count - 1}}, "componentType": {{componentType}}, "count": {{count}}, "type": "{{type}}" }""");
            return accessors.Count - 1;
        }
    }
}
