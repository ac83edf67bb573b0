/*
 * Runs the `topology` and `volume` commands through CommandLine.Run and reads their JSON lines
 * back, one object per mesh. Expected values come from three places: a direct ModelImporter.Import
 * of the same file, relations between the counts that hold for any mesh, and hand-counted figures
 * for simple shapes. The second half feeds in bad arguments, missing levels and broken OBJ text,
 * and checks the exit code together with the exact error lines. Small helpers at the end build the
 * arguments and pick a mesh out of the output by name.
 */
using System.Text.Json;
using Halvex.Assets;
using Halvex.Import;
using Kestrune.Runtime.Topology;
using Kestrune.Showcase.Cli;

namespace Kestrune.Showcase.Tests.Cli;

/// <summary>
/// `kestrune topology` and `kestrune volume` run in-process on the sample models: their JSON lines carry
/// exactly the documented fields, agree with the geometry the samples are known to have, and bad input is
/// one clear line.
/// </summary>
[Collection(CommandLineCollection.Name)]
public sealed class GeometryCommandTests
{
    /// <summary>
    /// The order counts as well as the names: the test compares the sequences, so a field that is
    /// added, dropped or moved fails it.
    /// </summary>
    private static readonly string[] TopologyFields =
    [
        "name", "vertexCount", "triangleCount", "edgeCount", "faceEdgeCount", "degenerateTriangleCount", "boundaryEdgeCount",
        "nonManifoldEdgeCount", "divergentSkinSeamCount", "ignoredSubmeshCount", "flags", "maxOutputIndexCount", "buildMilliseconds",
    ];

    private static readonly string[] VolumeFields = ["name", "facingTriangleCount", "silhouetteEdgeCount", "indexCount", "usesShortIndices", "closed"];

    public static TheoryData<string> Models()
    {
        var data = new TheoryData<string>();
        // Sorted by ordinal comparison, because the order in which a directory is enumerated is
        // not guaranteed and the test cases should come out the same everywhere.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Resources.RequireAssetsRoot(), "models")).Order(StringComparer.Ordinal))
        {
            // Skips the other files a model folder may hold, such as materials and buffers, which
            // cannot be imported on their own.
            if (Path.GetExtension(file) is ".obj" or ".glb" or ".gltf")
            {
                data.Add(Path.GetFileName(file));
            }
        }

        return data;
    }

    /// <summary>
    /// Imports the file a second time and compares by position, so the command must report the
    /// meshes in the importer's order and leave none out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Models))]
    public void Topology_json_has_one_line_per_mesh_with_exactly_the_documented_fields(string model)
    {
        var path = ModelPath(model);
        var run = CommandLine.Run("topology", path, "--json");
        Assert.Equal(0, run.ExitCode);

        var meshes = ModelImporter.Import(path).Meshes;
        var lines = run.OutputLines;
        Assert.Equal(meshes.Count, lines.Length);
        for (var i = 0; i < lines.Length; i++)
        {
            using var json = JsonDocument.Parse(lines[i]);
            var o = json.RootElement;
            Assert.Equal(TopologyFields, o.EnumerateObject().Select(p => p.Name));
            Assert.Equal(meshes[i].Mesh.Name, o.GetProperty("name").GetString());
            Assert.Equal(meshes[i].Mesh.VertexCount, o.GetProperty("vertexCount").GetInt32());

            // Relations every topology keeps, whatever the mesh.
            int triangles = Int(o, "triangleCount"), edges = Int(o, "edgeCount"), boundary = Int(o, "boundaryEdgeCount");
            // An inner edge is used by two triangle sides and a boundary edge by one. The open box
            // has 17 edges, 4 of them open: 2 * 17 - 4 = 30, which is 3 sides for each of its 10
            // triangles.
            Assert.Equal((2 * edges) - boundary, Int(o, "faceEdgeCount"));
            // The upper bound allows six indices, or two triangles, for each triangle and each
            // edge. For the open box that is 6 * (10 + 17) = 162.
            Assert.Equal(6 * (triangles + edges), Int(o, "maxOutputIndexCount"));
            var flags = o.GetProperty("flags").EnumerateArray().Select(f => f.GetString()).ToArray();
            // Tested in both directions: the flag must be set when there are open edges and absent
            // when there are none.
            Assert.Equal(boundary > 0, flags.Contains("Boundary"));
            Assert.Equal(Int(o, "degenerateTriangleCount") > 0, flags.Contains("DegenerateTriangles"));
            Assert.True(o.GetProperty("buildMilliseconds").GetDouble() >= 0);
        }
    }

    /// <summary>
    /// Complements the relations above, which wrong counts could still satisfy as long as they
    /// agree with each other.
    /// </summary>
    [Fact]
    public void Topology_counts_match_the_known_sample_geometry()
    {
        // The open box is a cube without its lid: 5 faces, 17 edges (12 minus none, plus 5 diagonals), the 4 rim edges open.
        var box = Single(CommandLine.Run("topology", ModelPath("open_box.obj"), "--json"), "OpenBox");
        Assert.Equal((10, 17, 4), (Int(box, "triangleCount"), Int(box, "edgeCount"), Int(box, "boundaryEdgeCount")));

        // The crate is a 24-vertex cube that welds closed: 18 edges, all paired; the gizmo is lines and points only.
        var run = CommandLine.Run("topology", ModelPath("sample.glb"), "--json");
        var crate = Single(run, "Crate");
        Assert.Equal((24, 12, 18, 0), (Int(crate, "vertexCount"), Int(crate, "triangleCount"), Int(crate, "edgeCount"), Int(crate, "boundaryEdgeCount")));
        var gizmo = Single(run, "Gizmo");
        // Without triangles the gizmo is still reported, with its two submeshes counted as
        // ignored.
        Assert.Equal((0, 2), (Int(gizmo, "triangleCount"), Int(gizmo, "ignoredSubmeshCount")));

        // Unsupported content is a warning about that mesh; the others are still reported.
        Assert.All(run.ErrorLines, line => Assert.Contains("'Gizmo'", line));
        // Assert.All passes on an empty list, so the count is what proves that the warnings were
        // printed.
        Assert.Equal(2, run.ErrorLines.Length);
    }

    [Fact]
    public void Topology_text_names_every_mesh()
    {
        var run = CommandLine.Run("topology", ModelPath("open_box.obj"));
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("OpenBox", run.OutputLines[0]);
        Assert.Contains(run.OutputLines, l => l.Trim() == "flags       Boundary");
        // The same bound as in the JSON form, 6 * (10 + 17) = 162, here found in the text form.
        Assert.Contains(run.OutputLines, l => l.Trim() == "max indices 162");
    }

    /// <summary>
    /// A light square to one side of the cube faces 2 triangles, whose outline has 4 edges. An
    /// oblique light faces three sides, so 6 triangles, and the outline is a hexagon of 6 edges. A
    /// light position gives the same counts as a direction when it sees the same sides.
    /// </summary>
    public static TheoryData<string, int, int, bool> CrateLights => new()
    {
        // light, facing triangles, silhouette edges, closed
        { "--light-dir=0,1,0", 2, 4, true },
        { "--light-dir=0.3,1,0.2", 6, 6, true },
        { "--light-dir=0,-1,0", 2, 4, true },
        { "--light-pos=0,5,0", 2, 4, true },
        { "--light-pos=3,4,5", 6, 6, true },
    };

    /// <summary>
    /// Checks the fields and the index count on every mesh of the file, but the exact figures on
    /// the crate alone, the shape whose result can be worked out by hand.
    /// </summary>
    [Theory]
    [MemberData(nameof(CrateLights))]
    public void Volume_json_reads_the_generated_volume(string light, int facing, int silhouette, bool closed)
    {
        var run = CommandLine.Run("volume", ModelPath("sample.glb"), light, "--json");
        Assert.Equal(0, run.ExitCode);
        foreach (var line in run.OutputLines)
        {
            using var json = JsonDocument.Parse(line);
            Assert.Equal(VolumeFields, json.RootElement.EnumerateObject().Select(p => p.Name));
            var o = json.RootElement;
            // Each facing triangle and each silhouette edge adds six indices. The crate lit from
            // straight above gives 6 * (2 + 4) = 36, and an oblique light 6 * (6 + 6) = 72.
            Assert.Equal(6 * (Int(o, "facingTriangleCount") + Int(o, "silhouetteEdgeCount")), Int(o, "indexCount"));
            Assert.True(o.GetProperty("usesShortIndices").GetBoolean());
        }

        var crate = Single(run, "Crate");
        Assert.Equal((facing, silhouette, closed), (Int(crate, "facingTriangleCount"), Int(crate, "silhouetteEdgeCount"), crate.GetProperty("closed").GetBoolean()));
        Assert.True(Single(run, "Tetra").GetProperty("closed").GetBoolean());
    }

    /// <summary>
    /// Calls VolumeCommand.IsClosed directly with hand-made index lists, so that open volumes can
    /// be tried too, which the crate cases above do not produce.
    /// </summary>
    [Fact]
    public void Closed_means_every_directed_edge_has_its_opposite()
    {
        var cube = Halvex.Meshes.MeshGenerators.Cube(1f);
        // The tolerance lets the corners that the cube repeats for each face weld together.
        // Without that, edges of neighbouring faces would not be recognised as the same edge.
        var topology = ShadowVolumeTopologyBuilder.Build(cube.Positions.ToArray(), cube.Indices.ToArray(), null, 1e-4f).Data;

        // The whole cube as front caps: its split corners weld, so it is closed.
        var caps = topology.Triangles.ToArray().Select(i => 2 * i).ToArray();
        Assert.True(VolumeCommand.IsClosed(topology, caps));

        // One face fewer leaves a hole; a lone extruded triangle is open too.
        Assert.False(VolumeCommand.IsClosed(topology, caps[6..]));
        // Indices 1, 3 and 5 are the extruded copies of vertices 0, 1 and 2.
        Assert.False(VolumeCommand.IsClosed(topology, [1, 3, 5]));
        // With no triangles there is no edge that lacks its opposite, so an empty volume counts as
        // closed.
        Assert.True(VolumeCommand.IsClosed(topology, []));
    }

    public static TheoryData<string[], string> BadInput => new()
    {
        { ["topology", "no-such-model.obj"], "kestrune: model file 'no-such-model.obj' was not found." },
        { ["topology", "@model", "--weld", "0"], "kestrune: --weld 0 is not a positive number of world units." },
        { ["topology", "@model", "--weld", "NaN"], "kestrune: --weld NaN is not a positive number of world units." },
        { ["topology", "@model", "--lod", "-1"], "kestrune: --lod -1 must be 0 or more." },
        { ["volume", "@model"], "kestrune: give exactly one of --light-dir X,Y,Z and --light-pos X,Y,Z." },
        { ["volume", "@model", "--light-dir", "1,0,0", "--light-pos", "1,0,0"], "kestrune: give exactly one of --light-dir X,Y,Z and --light-pos X,Y,Z." },
        { ["volume", "@model", "--light-dir", "0,0,0"], "kestrune: --light-dir '0,0,0' has no direction: it must not be zero." },
        { ["volume", "@model", "--light-pos", "1,2"], "kestrune: --light-pos '1,2' is not three finite numbers like 1,2.5,-3." },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_arguments_are_one_line_and_exit_code_1(string[] args, string message)
    {
        var run = CommandLine.Run(args.Select(a => a == "@model" ? ModelPath("open_box.obj") : a).ToArray());
        Assert.Equal(1, run.ExitCode);
        // Compares the complete list, so a usage text or a second message would fail. The output
        // lines must be empty too, which means the arguments are rejected before a mesh is
        // reported.
        Assert.Equal([message], run.ErrorLines);
        Assert.Empty(run.OutputLines);
    }

    /// <summary>
    /// Here a single mesh without the level makes the exit code 1 even though others are reported,
    /// unlike meshes with bad data, which leave it at 0 while one can be read.
    /// </summary>
    [Fact]
    public void A_mesh_without_the_level_asked_for_is_an_error_and_the_others_go_on()
    {
        var run = CommandLine.Run("topology", ModelPath("sample.glb"), "--lod", "1", "--json");
        Assert.Equal(1, run.ExitCode);
        var meshes = ModelImporter.Import(ModelPath("sample.glb")).Meshes;
        // Levels count from 0, so level 1 exists only when there are at least two. Every mesh must
        // end up either as an output line or as an error line.
        var withLevels = meshes.Count(m => m.Mesh.LodCount > 1);
        Assert.Equal(withLevels, run.OutputLines.Length);
        Assert.Equal(meshes.Count - withLevels, run.ErrorLines.Count(l => l.Contains("level of detail 1 does not exist", StringComparison.Ordinal)));
    }

    // Lines 1-4 define positions (the fourth is not finite); Index and NaN use bad data, the others do not.
    private const string PartlyBroken = "v 0 0 0\nv 1 0 0\nv 0 1 0\nv 0 nan 0\no Good\nf 1 2 3\no Index\nf 1 2 9\no NaN\nf 1 2 4\no After\nf 3 2 1\n";

    /// <summary>
    /// A bad position harms only the mesh that uses it: Good and After share the file with the
    /// broken vertex and are still reported, with exit code 0.
    /// </summary>
    [Theory]
    [InlineData("topology")]
    [InlineData("volume")]
    public void Each_mesh_with_bad_data_is_one_error_line_and_the_others_are_reported(string command)
    {
        using var folder = new TemporaryFolder();
        var path = folder.Write("parts.obj", PartlyBroken);
        var run = CommandLine.Run(Geometry(command, path, "--json"));
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(["Good", "After"], run.OutputLines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
        Assert.Equal(
            [
                $"kestrune: error: {path}(8): mesh 'Index': position index 9 is outside the 4 positions defined so far; the mesh is not imported.",
                $"kestrune: error: {path}(10): mesh 'NaN': position 4 (line 4) is unusable: a position (v) has a non-finite value 'nan'; the mesh is not imported.",
            ],
            run.ErrorLines);

        // The text form reports the same meshes.
        var text = CommandLine.Run(Geometry(command, path));
        Assert.Equal(0, text.ExitCode);
        Assert.Equal(2, text.ErrorLines.Length);
        Assert.Contains(text.OutputLines, l => l.StartsWith("Good", StringComparison.Ordinal));
        Assert.Contains(text.OutputLines, l => l.StartsWith("After", StringComparison.Ordinal));
        // The broken meshes may appear on the error lines only, not as empty or partial blocks in
        // the report.
        Assert.DoesNotContain(text.OutputLines, l => l.Contains("Index", StringComparison.Ordinal) || l.Contains("NaN", StringComparison.Ordinal));
    }

    /// <summary>
    /// The exit code is 1 only when no mesh is left to report. An object without faces is a warning
    /// and does not count as bad data. The closing summary has a singular and a plural form, hence
    /// one case with one bad mesh and one with two.
    /// </summary>
    public static TheoryData<string, string, int, string[]> BrokenFiles => new()
    {
        // why, file text, exit code, error lines (@ for the file's path)
        {
            "a non-finite position in the only mesh", "o Bad\nv 0 0 0\nv 1 0 0\nv nan 1 0\nf 1 2 3\n", 1,
            [
                "kestrune: error: @(5): mesh 'Bad': position 3 (line 4) is unusable: a position (v) has a non-finite value 'nan'; the mesh is not imported.",
                "kestrune: model file '@': no mesh could be read (1 mesh with bad data).",
            ]
        },
        {
            "every mesh with a bad index", "v 0 0 0\nv 1 0 0\nv 0 1 0\no A\nf 1 2 9\no B\nf 0 1 2\n", 1,
            [
                "kestrune: error: @(5): mesh 'A': position index 9 is outside the 3 positions defined so far; the mesh is not imported.",
                "kestrune: error: @(7): mesh 'B': position index 0 is outside the 3 positions defined so far; the mesh is not imported.",
                "kestrune: model file '@': no mesh could be read (2 meshes with bad data).",
            ]
        },
        {
            "an empty object beside a good one", "o Empty\no Tri\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n", 0,
            ["kestrune: warning: @(1): mesh 'Empty' has no faces, lines or points; skipped."]
        },
        {
            "no faces at all", "v 0 0 0\n", 1,
            ["kestrune: @: the file has no faces, lines or points"]
        },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_and_partly_empty_model_files_are_reported_clearly(string why, string text, int exitCode, string[] errors)
    {
        using var folder = new TemporaryFolder();
        var path = folder.Write("model.obj", text);
        // Both commands must give the same messages and the same exit code for the same file.
        foreach (var command in new[] { "topology", "volume" })
        {
            var run = CommandLine.Run(Geometry(command, path, "--json"));
            Assert.Equal(exitCode, run.ExitCode);
            Assert.Equal(errors.Select(e => e.Replace("@", path, StringComparison.Ordinal)), run.ErrorLines);
            // The one case that succeeds holds a single good mesh, so it gives one line. The
            // failing cases must print none.
            Assert.Equal(exitCode == 0 ? 1 : 0, run.OutputLines.Length);
        }

        // The text serves only to label the case in the test results. The discard counts as a use
        // of the parameter.
        _ = why;
    }

    [Theory]
    [InlineData("topology")]
    [InlineData("volume")]
    public void The_help_states_the_exit_code_rule(string command)
    {
        var run = CommandLine.Run(command, "--help");
        Assert.Equal(0, run.ExitCode);
        // The help wraps its text, so the lines are trimmed and joined with spaces. The sentence
        // is then found wherever the breaks fall.
        var help = string.Join(" ", run.OutputLines.Select(l => l.Trim()));
        Assert.Contains("Exit code 0 when every mesh that could be read was reported; 1 when no mesh of the file could be read", help);
    }

    /// <summary>
    /// `volume` refuses to run without exactly one light, while `topology` takes none. Adding the
    /// light here lets one test body serve both commands.
    /// </summary>
    private static string[] Geometry(string command, string path, params string[] more) =>
        command == "volume" ? ["volume", path, "--light-dir=0,1,0", .. more] : [command, path, .. more];

    private static string ModelPath(string name) => Path.Combine(Resources.RequireAssetsRoot(), "models", name);

    private static int Int(JsonElement o, string name) => o.GetProperty(name).GetInt32();

    /// <summary>
    /// Works on --json runs only, since each output line is parsed, and fails if the name is
    /// missing or occurs twice. The documents are not disposed, because the returned element still
    /// reads from its own.
    /// </summary>
    private static JsonElement Single(CommandLine.Result run, string mesh) =>
        Assert.Single(run.OutputLines.Select(l => JsonDocument.Parse(l).RootElement), o => o.GetProperty("name").GetString() == mesh);
}
