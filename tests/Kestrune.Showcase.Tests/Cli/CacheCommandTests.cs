using Halvex.Assets;
using Halvex.Meshes;
using Kestrune.Runtime.Topology;

namespace Kestrune.Showcase.Tests.Cli;

/// <summary>
/// `kestrune cache build` and `cache info` in-process, writing to temporary files: what the cache holds for
/// model and generated meshes, reuse on a second run, and clear failures.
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
        var output = Path.Combine(folder.Path, "cache", "topology.bin");

        var run = CommandLine.Run("cache", "build", "--scene", scene, "--output", output);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal([$"wrote {output}: 5 entries (5 built, 0 reused, 0 removed)."], run.OutputLines);
        Assert.Equal(5, run.ErrorLines.Count(l => l.StartsWith("[", StringComparison.Ordinal)));
        Assert.Contains("[5/5] ", run.ErrorLines[^1]);

        var cache = ShadowVolumeTopologyCacheFile.Load(output, new ShadowVolumeModelMeshResolver());
        var crate = Assert.Single(cache.Entries, e => !e.MeshReference.IsEmpty);
        Assert.Equal(new ShadowVolumeMeshReference("models/sample.glb", 0, "Crate"), crate.MeshReference);
        Assert.Equal("models/sample.glb#0", crate.SourceAsset);
        Assert.Equal([0, 1, 2], cache.Entries.Where(e => e.MeshLodCount == 3).Select(e => e.MeshLod));
        Assert.All(cache.Entries.Where(e => e.MeshReference.IsEmpty), e => Assert.StartsWith("test-scene.json#", e.SourceAsset));

        // The reference finds the very mesh the scenes draw, through the model cache.
        var modelMesh = ModelCache.Load(Path.Combine(Resources.RequireAssetsRoot(), "models", "sample.glb")).FindMesh("Crate")!.Mesh;
        Assert.True(cache.TryGet(modelMesh, CommandValuesWeld, out var topology));
        Assert.Equal(18, topology.EdgeCount);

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
        Assert.Equal(1 + (2 * 5), run.OutputLines.Length);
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
        Assert.Equal([$"wrote {output}: 5 entries (5 built, 0 reused, 5 removed)."], run.OutputLines);
        Assert.All(ShadowVolumeTopologyCacheFile.Load(output, null).Entries, e => Assert.Equal(0.001f, e.WeldTolerance));
    }

    [Fact]
    public void An_unreadable_existing_cache_is_rebuilt_with_a_warning()
    {
        using var folder = new TemporaryFolder();
        var scene = folder.Write("test-scene.json", Scene);
        var output = folder.Write("topology.bin", "not a cache");

        var run = CommandLine.Run("cache", "build", "--scene", scene, "--output", output);
        Assert.Equal(0, run.ExitCode);
        Assert.Single(run.ErrorLines, l => l.StartsWith($"kestrune: warning: Topology cache '{output}' is ", StringComparison.Ordinal));
        Assert.Equal(5, ShadowVolumeTopologyCacheFile.Load(output, null).Entries.Count);
    }

    [Fact]
    public void Bad_scenes_and_files_are_one_line_and_exit_code_1()
    {
        using var folder = new TemporaryFolder();
        var output = Path.Combine(folder.Path, "topology.bin");

        var run = CommandLine.Run("cache", "build", "--scene", "no-such-scene", "--output", output);
        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("kestrune: scene 'no-such-scene' was not found. Scenes: ", Assert.Single(run.ErrorLines));
        Assert.False(File.Exists(output));

        var broken = folder.Write("broken.json", "{ \"objects\": [ { \"name\": \"X\", \"components\": [ { \"type\": \"Nope\" } ] } ] }");
        run = CommandLine.Run("cache", "build", "--scene", broken, "--output", output);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("broken.json", Assert.Single(run.ErrorLines));
        Assert.False(File.Exists(output));

        run = CommandLine.Run("cache", "info", "--file", Path.Combine(folder.Path, "missing.bin"));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("there is no topology cache at", Assert.Single(run.ErrorLines));

        var corrupt = folder.Write("corrupt.bin", "\u0089KTC\r\n\u001a\n and then nothing sensible at all, to be long enough");
        run = CommandLine.Run("cache", "info", "--file", corrupt);
        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith($"kestrune: Topology cache '{corrupt}' is ", Assert.Single(run.ErrorLines));
    }

    private static float CommandValuesWeld => Kestrune.Showcase.Cli.CommandValues.DefaultWeldTolerance;
}
