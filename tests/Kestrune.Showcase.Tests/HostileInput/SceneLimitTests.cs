/*
 * Feeds `cache build` small scene files whose cost or file references go beyond the limits, and
 * checks the single error line each one gives; neighbouring tests build scenes just inside the
 * same limits. SceneWith writes a scene around one generated mesh, while ModelLayout lays out
 * folders and links around one model file. Build then runs the command in-process under the time
 * limit of Timed.Run, so a build that really tried to generate billions of vertices would fail the
 * test by running out of time. Everything is written below one temporary folder.
 */
using Halvex.Assets;
using Kestrune.Showcase.Tests.Cli;

namespace Kestrune.Showcase.Tests.HostileInput;

/// <summary>
/// Small scene files that ask for too much (a generator of billions of vertices, includes that multiply into
/// tens of thousands of objects) or for files outside their folders: `cache build` reads them for their
/// geometry and ends at once with one line naming the file, the object and the field, while the same
/// files with sane values build.
/// </summary>
[Collection(CommandLineCollection.Name)]
public sealed class SceneLimitTests : IDisposable
{
    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    // generator entry (a "meshes" or "showcaseMeshes" entry), what the line says after the file name
    public static TheoryData<string, string, string> OversizedGenerators() => new()
    {
        { "meshes", """{ "generator": "plane", "subdivisions": 6000 }""", "mesh 'm', field 'subdivisions': subdivisions asks for a mesh of 36,012,001 vertices and 216,000,000 indices; a generated mesh may have at most 4,000,000 vertices and 12,000,000 indices." },
        { "meshes", """{ "generator": "plane", "subdivisions": 2147483647 }""", "mesh 'm', field 'subdivisions': subdivisions asks for a mesh of 4.6e+18 vertices" },
        { "meshes", """{ "generator": "sphereLods", "lods": 100000 }""", "mesh 'm', field 'lods': lods must be at most 16." },
        { "meshes", """{ "generator": "sphere", "segments": 100000, "rings": 100000 }""", "mesh 'm', field 'segments': segments asks for a mesh of 10,000,200,001 vertices" },
        { "meshes", """{ "generator": "torus", "majorSegments": 3000, "minorSegments": 3000 }""", "mesh 'm', field 'majorSegments': majorSegments asks for a mesh of" },
        { "meshes", """{ "generator": "torusKnot", "segments": 2000000000, "tubeSegments": 2000000000 }""", "mesh 'm', field 'segments': segments asks for" },
        { "meshes", """{ "generator": "stairs", "steps": 2000000000 }""", "mesh 'm', field 'steps': steps asks for" },
        { "meshes", """{ "generator": "cylinder", "segments": 2000000000 }""", "mesh 'm', field 'segments': segments asks for" },
        { "showcaseMeshes", """{ "generator": "banner", "columns": 2147483647, "rows": 2147483647 }""", "showcase mesh 'm', field 'columns': columns asks for" },
        { "showcaseMeshes", """{ "generator": "geode", "crystals": 2147483647, "outerCrystals": 2147483647 }""", "showcase mesh 'm', field 'crystals': crystals asks for" },
        { "showcaseMeshes", """{ "generator": "serpent", "bones": 100000, "sides": 100000, "ringsPerBone": 100000 }""", "showcase mesh 'm', field 'bones': bones asks for" },
        { "showcaseMeshes", """{ "generator": "reeds", "count": 2000000000 }""", "showcase mesh 'm', field 'count': count asks for" },
    };

    /// <summary>
    /// The counts follow from the grid: a plane of 6000 subdivisions has 6001 × 6001 = 36,012,001
    /// vertices and 6000 × 6000 × 6 = 216,000,000 indices. With 2147483647 the product is about
    /// 4.6e+18, which 32-bit arithmetic could not hold.
    /// </summary>
    [Theory]
    [MemberData(nameof(OversizedGenerators))]
    public void A_generator_asking_for_more_than_a_mesh_may_have_is_one_line(string section, string entry, string message)
    {
        var scene = folder.Write("big.json", SceneWith(section, entry));

        var run = Build(scene);

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);

        // Meshes are read where an object first uses them; showcase meshes before any object.
        var where = section == "meshes" ? "object 'Thing', component MeshRenderer, field 'mesh': uses " : string.Empty;
        // Compares the beginning only, because several rows stop before the counts or the limits.
        Assert.StartsWith($"kestrune: {scene}: {where}{message}", line);
    }

    /// <summary>
    /// The plane has 1001 × 1001 = 1,002,001 vertices and 6,000,000 indices, inside the limits of
    /// 4,000,000 and 12,000,000. The sphere uses 16 levels, exactly the most allowed, so the bound
    /// is inclusive.
    /// </summary>
    [Theory]
    [InlineData("meshes", """{ "generator": "plane", "subdivisions": 1000 }""")]
    [InlineData("meshes", """{ "generator": "sphereLods", "segments": 128, "rings": 64, "lods": 16 }""")]
    [InlineData("showcaseMeshes", """{ "generator": "reeds", "count": 200 }""")]
    public void Generators_within_the_limits_build(string section, string entry)
    {
        var scene = folder.Write("fine.json", SceneWith(section, entry));

        var run = Build(scene);

        Assert.True(run.ExitCode == 0, string.Join('\n', run.ErrorLines));
    }

    /// <summary>
    /// 6^6 is 46,656 objects, more than twice the 20,000 allowed, from seven tiny files.
    /// </summary>
    [Fact]
    public void Includes_that_multiply_past_the_object_limit_stop_at_once()
    {
        // Seven files, each including the next six times: 6^6 copies of the last one's object.
        for (var i = 0; i < 6; i++)
        {
            // With two dollar signs, double braces are the holes and single braces stay JSON. Each
            // of the six copies gets its own x position from k, and the include names the next
            // file without its extension.
            var includes = string.Join(", ", Enumerable.Range(0, 6).Select(k => $$"""{ "scene": "chain{{i + 1}}", "position": [{{k}}, 0, 0] }"""));
            folder.Write($"chain{i}.json", $$"""{ "includes": [ {{includes}} ] }""");
        }

        folder.Write("chain6.json", SceneWith("meshes", """{ "generator": "cube" }"""));

        var run = Timed.Run(TimeSpan.FromSeconds(60), "cache", "build", "--scene", Path.Combine(folder.Path, "chain0.json"), "--output", Output);

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        // The pattern accepts any file of the chain, since the limit may be passed at any depth of
        // the includes; the rest of the wording is fixed.
        Assert.Matches(@"^kestrune: .*chain\d\.json: .*the scene and the files it includes build more than 20000 objects, the most one scene may have; include fewer copies\.$", line);
        Assert.False(File.Exists(Output));

        // Four levels (6^4 = 1296 copies) are well inside the limit.
        folder.Write("chain4.json", SceneWith("meshes", """{ "generator": "cube" }"""));
        // chain4.json now holds an object instead of includes, so the chain ends there and chain5
        // and chain6 are no longer reached.
        Assert.Equal(0, Build(Path.Combine(folder.Path, "chain0.json")).ExitCode);
    }

    [Fact]
    public void Generated_meshes_together_are_bounded_too_also_across_includes()
    {
        // Each plane is within the limit of one mesh (1 962 801 vertices, 11 760 000 indices); the third
        // passes what one scene may generate.
        var planes = string.Join(", ", Enumerable.Range(0, 3).Select(i => $$"""
            "p{{i}}": { "generator": "plane", "subdivisions": 1400 }
            """));
        // The indices decide here, not the vertices: 1400 × 1400 × 6 = 11,760,000 each, so two
        // planes make 23,520,000 and the third brings 35,280,000, past 24,000,000. The 5,888,403
        // vertices stay below their own limit. No object uses the planes, and the expected line
        // names none.
        var scene = folder.Write("planes.json", $$"""{ "meshes": { {{planes}} } }""");

        var run = Build(scene);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal(
            [$"kestrune: {scene}: mesh 'p2', field 'generator': with this mesh the scene and the files it includes generate 5,888,403 vertices and 35,280,000 indices; one scene may generate at most 8,000,000 vertices and 24,000,000 indices."],
            run.ErrorLines);

        // One such plane is fine alone, and so are two copies of it; three copies are not.
        var set = folder.Write("set.json", """{ "meshes": { "p": { "generator": "plane", "subdivisions": 1400 } } }""");
        // Writes a scene that includes set.json n times and returns its path. The copies name the
        // same file, yet each one counts towards the total: two pass with 23,520,000 indices and
        // three do not.
        string Copies(int n) => folder.Write($"copies{n}.json", $$"""{ "includes": [ {{string.Join(", ", Enumerable.Repeat("""{ "scene": "set" }""", n))}} ] }""");
        Assert.Equal(0, Build(set).ExitCode);
        Assert.Equal(0, Build(Copies(2)).ExitCode);
        var three = Build(Copies(3));
        Assert.Equal(1, three.ExitCode);
        Assert.Contains("one scene may generate at most 8,000,000 vertices", Assert.Single(three.ErrorLines));
    }

    // model field, what the line says about it
    public static TheoryData<string, string> FilesOutsideTheFolders() => new()
    {
        { "/etc/passwd", "'/etc/passwd' is not a path relative to the assets folder or the scene's folder." },
        { "../outside.obj", "file '../outside.obj' leads outside the assets folder and the scene's folder (links followed); scenes may only use files inside them." },
        { "inside/../../outside.obj", "file 'inside/../../outside.obj' leads outside the assets folder and the scene's folder (links followed); scenes may only use files inside them." },
        { "link.obj", "file 'link.obj' leads outside the assets folder and the scene's folder (links followed); scenes may only use files inside them." },
        { "linked/box.obj", "file 'linked/box.obj' leads outside the assets folder and the scene's folder (links followed); scenes may only use files inside them." },
    };

    /// <summary>
    /// The absolute path is refused for its form, the others for where they lead. ModelLayout puts
    /// a real model at the end of each relative path, so a refusal cannot be mistaken for a missing
    /// file.
    /// </summary>
    [Theory]
    [MemberData(nameof(FilesOutsideTheFolders))]
    public void A_model_outside_the_assets_and_the_scene_folder_is_refused(string model, string problem)
    {
        var (scene, _) = ModelLayout(model);

        var run = Build(scene);

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.Equal($"kestrune: {scene}: object 'Thing', component MeshRenderer, field 'mesh': uses mesh 'm', field 'model': {problem}", line);
    }

    /// <summary>
    /// Counterparts of the refused paths: ".." is fine while the result stays inside, even through
    /// "sub", which does not exist; "models/open_box.obj" is found in the assets folder; and a link
    /// is accepted when its target lies beside the scene.
    /// </summary>
    [Theory]
    [InlineData("box.obj")]
    [InlineData("./sub/../box.obj")]
    [InlineData("models/open_box.obj")]
    [InlineData("inner-link.obj")]
    public void Models_inside_the_folders_load(string model)
    {
        var (scene, _) = ModelLayout(model);

        var run = Build(scene);

        Assert.True(run.ExitCode == 0, string.Join('\n', run.ErrorLines));
    }

    /// <summary>
    /// One path for all builds of a test, so a later build in the same test writes to the same
    /// place.
    /// </summary>
    private string Output => Path.Combine(folder.Path, "out.bin");

    private CommandLine.Result Build(string scene) => Timed.Run("cache", "build", "--scene", scene, "--output", Output);

    // The scene sits in folder/scene/, a box model beside it; outside.obj one level up; link.obj links to it,
    // linked/ to the folder above, inner-link.obj to the box beside the scene.
    private (string Scene, string SceneFolder) ModelLayout(string model)
    {
        var sceneFolder = Path.Combine(folder.Path, "scene");
        Directory.CreateDirectory(sceneFolder);
        var box = File.ReadAllText(Path.Combine(Resources.RequireAssetsRoot(), "models", "open_box.obj"));
        File.WriteAllText(Path.Combine(sceneFolder, "box.obj"), box);
        File.WriteAllText(Path.Combine(folder.Path, "outside.obj"), box);
        // A second copy above the scene's folder, which is what "linked/box.obj" reaches through
        // the folder link.
        File.WriteAllText(Path.Combine(folder.Path, "box.obj"), box);
        File.CreateSymbolicLink(Path.Combine(sceneFolder, "link.obj"), Path.Combine(folder.Path, "outside.obj"));
        Directory.CreateSymbolicLink(Path.Combine(sceneFolder, "linked"), folder.Path);
        // The target is relative and resolves from the folder holding the link, so it means the
        // box beside the scene.
        File.CreateSymbolicLink(Path.Combine(sceneFolder, "inner-link.obj"), "box.obj");
        var scene = Path.Combine(sceneFolder, "scene.json");
        // The model path goes into the JSON string as it is, so it must not contain quotes or
        // backslashes.
        File.WriteAllText(scene, $$"""
            {
              "meshes": { "m": { "model": "{{model}}" } },
              "materials": { "plain": { "color": [1, 1, 1] } },
              "objects": [ { "name": "Thing", "components": [ { "type": "MeshRenderer", "mesh": "m", "materials": ["plain"] } ] } ]
            }
            """);
        return (scene, sceneFolder);
    }

    /// <summary>
    /// The entry is inserted as raw JSON and must be a complete object. The mesh name "m" and the
    /// object name "Thing" are quoted in the expected error lines, so renaming them here breaks
    /// those tests.
    /// </summary>
    private static string SceneWith(string section, string entry) => $$"""
        {
          "{{section}}": { "m": {{entry}} },
          "materials": { "plain": { "color": [1, 1, 1] } },
          "objects": [ { "name": "Thing", "components": [ { "type": "MeshRenderer", "mesh": "m", "materials": ["plain"] } ] } ]
        }
        """;
}
