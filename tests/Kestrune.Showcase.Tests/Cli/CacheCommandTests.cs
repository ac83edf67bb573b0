/*
 * Runs the cache commands through CommandLine.Run and checks the exit code, the summary on the
 * output lines and the progress or failures on the error lines. After a build, most tests reopen
 * the written file with ShadowVolumeTopologyCacheFile.Load and compare its entries with the
 * scene's meshes. Each test works in its own TemporaryFolder, and several run a second command on
 * the same output path, where the order matters: the first run leaves the cache that the second
 * reuses, replaces or lists. The Scene constant is the common input, and its five entries are the
 * count many assertions rest on.
 */
using System.Text.RegularExpressions;
using Halvex.Assets;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes.Serialization;
using Kestrune.Runtime.Topology;

namespace Kestrune.Showcase.Tests.Cli;

/// <summary>
/// `kestrune cache build` and `cache info` in-process, writing to temporary files: what the cache holds for
/// model and generated meshes, reuse on a second run, and clear failures. Building needs no graphics device:
/// these tests run without one (no GL fixture), so a scene read that tried to make a texture would fail.
/// </summary>
[Collection(CommandLineCollection.Name)]
public sealed class CacheCommandTests
{
    // A scene with a model mesh (cached by reference), a generated mesh with levels and one without.
    private const string Scene = """
        {
          "meshes": {
            "crate": { "model": "models/sample.glb", "mesh": "Crate" },
            "ball": { "generator": "sphereLods", "radius": 0.5, "segments": 16, "rings": 8, "lods": 3 },
            "block": { "generator": "cube", "size": 2 }
          },
          "materials": { "plain": { "shader": "Quor/Lit" } },
          "objects": [
            { "name": "Crate", "components": [ { "type": "MeshRenderer", "mesh": "crate", "materials": ["plain"] } ] },
            { "name": "Ball", "components": [ { "type": "MeshRenderer", "mesh": "ball", "materials": ["plain"] } ] },
            { "name": "Block", "active": false, "components": [ { "type": "MeshRenderer", "mesh": "block", "materials": ["plain"] } ] }
          ]
        }
        """;

    [Fact]
    public void Build_caches_every_mesh_and_level_and_a_second_run_reuses_them()
    {
        using var folder = new TemporaryFolder();
        var scene = folder.Write("test-scene.json", Scene);
        var output = Path.Combine(folder.Path, "topology.bin");

        var run = CommandLine.Run("cache", "build", "--scene", scene, "--output", output);
        Assert.Equal(0, run.ExitCode);
        // The five entries are one for the crate, three for the ball's levels and one for the
        // block. The block's object is inactive, so this also shows that inactive objects are
        // cached.
        Assert.Equal([$"wrote {output}: 5 entries (5 built, 0 reused, 0 removed)."], run.OutputLines);
        // Progress goes to the error lines, one numbered line per entry, which leaves the summary
        // alone on the output lines.
        Assert.Equal(5, run.ErrorLines.Count(l => l.StartsWith("[", StringComparison.Ordinal)));
        Assert.Contains("[5/5] ", run.ErrorLines[^1]);

        var cache = ShadowVolumeTopologyCacheFile.Load(output, new ShadowVolumeModelMeshResolver());
        // Only the crate comes from a model file, so it is the one entry with a mesh reference.
        // Generated meshes have an empty one and are named after the scene file that defines them.
        var crate = Assert.Single(cache.Entries, e => !e.MeshReference.IsEmpty);
        Assert.Equal(new ShadowVolumeMeshReference("models/sample.glb", 0, "Crate"), crate.MeshReference);
        Assert.Equal("models/sample.glb#0", crate.SourceAsset);
        // The ball is the only mesh with three levels. Comparing the sequence, not a set, also
        // requires its levels to be stored in ascending order.
        Assert.Equal([0, 1, 2], cache.Entries.Where(e => e.MeshLodCount == 3).Select(e => e.MeshLod));
        Assert.All(cache.Entries.Where(e => e.MeshReference.IsEmpty), e => Assert.StartsWith("test-scene.json#", e.SourceAsset));

        // The reference finds the very mesh the scenes draw, through the model cache.
        var modelMesh = ModelCache.Load(Path.Combine(Resources.RequireAssetsRoot(), "models", "sample.glb")).FindMesh("Crate")!.Mesh;
        // The build ran without --weld, so the lookup has to use the command's default tolerance.
        Assert.True(cache.TryGet(modelMesh, CommandValuesWeld, out var topology));
        // Twelve triangles have 36 sides, and 36 / 2 = 18: the sides pair up as on a closed
        // surface. Without welding, the separate vertices of neighbouring faces would leave more
        // edges.
        Assert.Equal(18, topology.EdgeCount);

        // Same scene, output and weld as before, so nothing may be rebuilt: the summary changes
        // from "wrote" to "is up to date" and each progress line ends in "(cached)".
        var again = CommandLine.Run("cache", "build", "--scene", scene, "--output", output);
        Assert.Equal(0, again.ExitCode);
        Assert.Equal([$"{output} is up to date: 5 entries."], again.OutputLines);
        Assert.All(again.ErrorLines, l => Assert.EndsWith("(cached)", l));
    }

    [Fact]
    public void Info_lists_every_entry()
    {
        using var folder = new TemporaryFolder();
        var scene = folder.Write("test-scene.json", Scene);
        var output = Path.Combine(folder.Path, "topology.bin");
        Assert.Equal(0, CommandLine.Run("cache", "build", "--scene", scene, "--output", output).ExitCode);

        var run = CommandLine.Run("cache", "info", "--file", output);
        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith($"{output}: 5 entries, format 1, ", run.OutputLines[0]);
        // One heading line, then two lines for each of the five entries.
        Assert.Equal(1 + (2 * 5), run.OutputLines.Length);
        // The text is matched literally, so a change to the default weld, the sample model or the
        // line layout has to be carried over here.
        Assert.Contains(run.OutputLines, l => l.Contains("models/sample.glb#0 'Crate'  level 0/1  weld 0.0001  24 vertices, 12 triangles, 18 edges, flags none", StringComparison.Ordinal));
    }

    [Fact]
    public void A_changed_weld_rebuilds_and_replaces_the_old_entries()
    {
        using var folder = new TemporaryFolder();
        var scene = folder.Write("test-scene.json", Scene);
        var output = Path.Combine(folder.Path, "topology.bin");
        Assert.Equal(0, CommandLine.Run("cache", "build", "--scene", scene, "--output", output).ExitCode);

        var run = CommandLine.Run("cache", "build", "--scene", scene, "--output", output, "--weld", "0.001");
        // The weld tolerance is part of what makes an entry reusable. With 0.001 none of the five
        // old entries fits, so five are built, and the five old ones are dropped instead of
        // staying beside them.
        Assert.Equal([$"wrote {output}: 5 entries (5 built, 0 reused, 5 removed)."], run.OutputLines);
        Assert.All(ShadowVolumeTopologyCacheFile.Load(output, null).Entries, e => Assert.Equal(0.001f, e.WeldTolerance));
    }

    [Fact]
    public void An_unreadable_existing_cache_is_rebuilt_with_a_warning()
    {
        using var folder = new TemporaryFolder();
        var scene = folder.Write("test-scene.json", Scene);
        // The junk is placed at the output path itself, so the build meets it as its own earlier
        // cache.
        var output = folder.Write("topology.bin", "not a cache");

        var run = CommandLine.Run("cache", "build", "--scene", scene, "--output", output);
        Assert.Equal(0, run.ExitCode);
        // The progress lines share this stream, so the predicate picks out the warning, which may
        // appear only once.
        Assert.Single(run.ErrorLines, l => l.StartsWith($"kestrune: warning: Topology cache '{output}' is ", StringComparison.Ordinal));
        Assert.Equal(5, ShadowVolumeTopologyCacheFile.Load(output, null).Entries.Count);
    }

    [Fact]
    public void Bad_scenes_and_files_are_one_line_and_exit_code_1()
    {
        using var folder = new TemporaryFolder();
        var output = Path.Combine(folder.Path, "topology.bin");

        // An unknown scene name is answered with the list of known scenes. Assert.Single on the
        // error lines also rules out a stack trace or progress printed before the failure.
        var run = CommandLine.Run("cache", "build", "--scene", "no-such-scene", "--output", output);
        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("kestrune: scene 'no-such-scene' was not found. Scenes: ", Assert.Single(run.ErrorLines));
        // A failed build must leave no file behind, or a later run would find a cache that no
        // successful build wrote.
        Assert.False(File.Exists(output));

        // Valid JSON with an unknown component type, so the failure comes from reading the scene
        // and not from parsing the text. The message has to name the file at fault.
        var broken = folder.Write("broken.json", "{ \"objects\": [ { \"name\": \"X\", \"components\": [ { \"type\": \"Nope\" } ] } ] }");
        run = CommandLine.Run("cache", "build", "--scene", broken, "--output", output);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("broken.json", Assert.Single(run.ErrorLines));
        Assert.False(File.Exists(output));

        run = CommandLine.Run("cache", "info", "--file", Path.Combine(folder.Path, "missing.bin"));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("there is no topology cache at", Assert.Single(run.ErrorLines));

        var corrupt = folder.Write("corrupt.bin", "\u0089KTC\r\n\u001a\n and then nothing sensible at all, to be long enough");
        // A file that exists but cannot be read is an error for info, which has nothing else to
        // show. For build the same condition is only a warning, since it can write a new cache.
        run = CommandLine.Run("cache", "info", "--file", corrupt);
        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith($"kestrune: Topology cache '{corrupt}' is ", Assert.Single(run.ErrorLines));
    }

    [Fact]
    public void A_build_removes_the_temporary_file_a_killed_build_left_and_keeps_a_running_writers()
    {
        using var folder = new TemporaryFolder();
        var scene = folder.Write("test-scene.json", Scene);
        var output = Path.Combine(folder.Path, "topology.bin");

        // Named by their writer's process id: one that no longer runs, and process 1, which always does.
        var stale = folder.Write(".topology.bin.2147483646.tmp", "half a cache");
        var running = folder.Write(".topology.bin.1.tmp", "being written");
        // Carries the same dead process id as the stale file but belongs to another cache name. It
        // must survive, because a build may clean up only after its own output file.
        var unrelated = folder.Write(".other.bin.2147483646.tmp", "another file's");

        Assert.Equal(0, CommandLine.Run("cache", "build", "--scene", scene, "--output", output).ExitCode);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(running));
        Assert.True(File.Exists(unrelated));
        // The leftovers must not disturb the build itself: the cache still holds all five entries.
        Assert.Equal(5, ShadowVolumeTopologyCacheFile.Load(output, null).Entries.Count);
    }

    /// <summary>
    /// MemberData reads this public static method and runs the theory once per name, so a scene
    /// added to Resources.SceneNames is tested without a change here.
    /// </summary>
    public static TheoryData<string> ShippedScenes()
    {
        var names = new TheoryData<string>();
        foreach (var name in Resources.SceneNames())
        {
            names.Add(name);
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void Every_shipped_scene_builds_without_a_device_and_caches_every_mesh_it_draws(string scene)
    {
        Assert.False(GraphicsDevice.HasCurrent, "a graphics device is current, so this test would not show that none is needed");
        using var folder = new TemporaryFolder();
        var output = Path.Combine(folder.Path, "topology.bin");

        var run = CommandLine.Run("cache", "build", "--scene", scene, "--output", output);
        Assert.True(run.ExitCode == 0, string.Join("\n", run.ErrorLines));
        var written = Assert.Single(run.OutputLines);
        // The \1 repeats the first number, so the built count must equal the total: "12 entries
        // (12 built, ..." matches and "12 entries (11 built, ..." does not. Nothing can be reused
        // or removed, because the folder is new.
        var count = Regex.Match(written, @"^wrote .+: (\d+) entries \(\1 built, 0 reused, 0 removed\)\.$");
        Assert.True(count.Success, written);

        // Only progress lines: no failed mesh, no warning from a behaviour that looked for a device.
        Assert.All(run.ErrorLines, l => Assert.Matches(@"^\[\d+/\d+\] .+ \([\d.]+ ms\)$", l));
        // The check at the start shows that no device was there to lean on; this one shows that
        // the build did not leave one current.
        Assert.False(GraphicsDevice.HasCurrent);

        // Every mesh the scene draws, included sets and inactive objects too, is found at every level.
        var cache = ShadowVolumeTopologyCacheFile.Load(output, null);
        // Ties the printed total to the number of entries read back from the file.
        Assert.Equal(int.Parse(count.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), cache.Entries.Count);
        // The scene is read a second time here, so the expected meshes come from its renderers and
        // not from what the command reported.
        using var geometry = SceneGeometry.Read(Resources.FindScene(scene)!);
        var renderers = new List<Renderer>();
        geometry.Scene.FindComponents(renderers, includeInactive: true);
        Assert.NotEmpty(renderers);
        // OfType drops renderers whose DrawnMesh is null or not a Mesh, and Distinct checks a mesh
        // shared by several renderers once.
        foreach (var mesh in renderers.Select(r => r.DrawnMesh).OfType<Mesh>().Distinct())
        {
            for (var lod = 0; lod < ShadowVolumeMeshLods.GetLodCount(mesh); lod++)
            {
                // The cache was loaded without a resolver, so the lookup goes by the mesh's
                // fingerprint together with weld and level. A hit flagged as ambiguous fails too.
                Assert.True(cache.TryGetByFingerprint(mesh, CommandValuesWeld, lod, out var topology, out var ambiguous), $"{mesh.Name} level {lod} is not cached");
                Assert.False(ambiguous, mesh.Name);
                // The topology of each level reports the vertex count of the whole mesh, not just
                // of the vertices that level uses.
                Assert.Equal(mesh.VertexCount, topology.VertexCount);
            }
        }
    }

    [Fact]
    public void The_tour_shares_the_entries_of_its_sets_and_all_scenes_build_together()
    {
        using var folder = new TemporaryFolder();
        var tourFile = Path.Combine(folder.Path, "tour.bin");
        var setsFile = Path.Combine(folder.Path, "sets.bin");
        Assert.Equal(0, CommandLine.Run("cache", "build", "--scene", "tour", "--output", tourFile).ExitCode);
        // Repeats the option for each name: scenes a and b become --scene a --scene b. The tour is
        // left out so that its keys can be compared with those of the other scenes.
        var sets = Resources.SceneNames().Where(n => n != "tour").SelectMany(n => new[] { "--scene", n });
        Assert.Equal(0, CommandLine.Run(["cache", "build", .. sets, "--output", setsFile]).ExitCode);

        // The tour's meshes are named by the set files that define them, not once more under the tour.
        static HashSet<(string, int)> Keys(string file) =>
            ShadowVolumeTopologyCacheFile.Load(file, null).Entries.Select(e => (e.SourceAsset, e.MeshLod)).ToHashSet();
        var tour = Keys(tourFile);
        // The first argument is the larger set: each asset and level pair of the tour must already
        // occur in the sets' cache, which may hold more.
        Assert.Subset(Keys(setsFile), tour);
        // Keeps the subset check from passing on an empty tour, and pins the name to the set file
        // that defines the mesh.
        Assert.Contains(tour, k => k.Item1.StartsWith("scenes/glass-and-foliage.json#", StringComparison.Ordinal));

        // Without --scene the command takes all scenes. It runs on the sets' file, so "up to date"
        // means that adding the tour brought no new entry and removed none.
        var all = CommandLine.Run("cache", "build", "--output", setsFile);
        Assert.Equal(0, all.ExitCode);
        Assert.Equal([$"{setsFile} is up to date: {Keys(setsFile).Count} entries."], all.OutputLines);
    }

    [Fact]
    public void An_included_scene_keeps_its_entries_model_references_included()
    {
        using var folder = new TemporaryFolder();
        var inner = folder.Write("test-scene.json", Scene);
        // The outer scene has no meshes of its own and includes the inner one by name, without the
        // extension, from the same folder.
        var outer = folder.Write("outer.json", """{ "includes": [ { "scene": "test-scene", "position": [5, 0, 0] } ] }""");
        var output = Path.Combine(folder.Path, "topology.bin");

        Assert.Equal(0, CommandLine.Run("cache", "build", "--scene", outer, "--output", output).ExitCode);
        var cache = ShadowVolumeTopologyCacheFile.Load(output, null);
        // Five again, the same count as for the inner scene built alone.
        Assert.Equal(5, cache.Entries.Count);
        Assert.Equal(new ShadowVolumeMeshReference("models/sample.glb", 0, "Crate"), Assert.Single(cache.Entries, e => !e.MeshReference.IsEmpty).MeshReference);
        Assert.All(cache.Entries.Where(e => e.MeshReference.IsEmpty), e => Assert.StartsWith("test-scene.json#", e.SourceAsset));

        // Building the inner scene onto the outer scene's cache finds nothing to do. The entries
        // are the same whichever scene led to them, and the included position does not enter into
        // them.
        var direct = CommandLine.Run("cache", "build", "--scene", inner, "--output", output);
        Assert.Equal([$"{output} is up to date: 5 entries."], direct.OutputLines);
    }

    [Fact]
    public void Missing_and_broken_textures_do_not_stop_a_build()
    {
        using var folder = new TemporaryFolder();
        // Covers both ways a texture can fail: this file exists but is no image, while the path
        // used by the leaves material does not exist.
        folder.Write("broken.png", "not an image");
        var scene = folder.Write("textured.json", """
            {
              "meshes": { "card": { "generator": "foliageCard" }, "pane": { "generator": "box", "size": [1, 1, 0.1] } },
              "materials": {
                "leaves": { "shader": "Quor/Lit", "alphaClip": 0.5, "texture": "textures/no-such-image.png" },
                "glass": { "shader": "Quor/Lit", "surface": "transparent", "texture": "broken.png" }
              },
              "objects": [
                { "name": "Card", "components": [ { "type": "MeshRenderer", "mesh": "card", "materials": ["leaves"] } ] },
                { "name": "Pane", "components": [ { "type": "MeshRenderer", "mesh": "pane", "materials": ["glass"] } ] }
              ]
            }
            """);
        var output = Path.Combine(folder.Path, "topology.bin");

        var run = CommandLine.Run("cache", "build", "--scene", scene, "--output", output);
        Assert.Equal(0, run.ExitCode);
        // One entry per mesh, card and pane, both built although neither texture can be loaded.
        Assert.Equal([$"wrote {output}: 2 entries (2 built, 0 reused, 0 removed)."], run.OutputLines);
    }

    /// <summary>
    /// The tolerance a build uses when --weld is not given. Lookups in these caches must pass the
    /// same value, since entries are kept per tolerance.
    /// </summary>
    private static float CommandValuesWeld => Kestrune.Showcase.Cli.CommandValues.DefaultWeldTolerance;
}
