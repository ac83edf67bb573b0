using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Halvex.Assets;
using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes.Serialization;
using Kestrune.Runtime.Topology;
using Kestrune.Showcase.App;

namespace Kestrune.Showcase.Cli;

/// <summary>
/// `kestrune cache build` fills the serialized topology cache from the meshes of the scenes, reusing every
/// entry whose mesh did not change; `kestrune cache info` lists what a cache file holds. Meshes of model
/// files are cached by reference (found by identity at run time); meshes the scenes generate have no asset
/// to refer to and are cached by fingerprint. Scenes are read for their geometry only, so building needs no
/// graphics device: no texture is read and no behaviour runs.
/// </summary>
public static class CacheCommands
{
    public static Command Build(TextWriter output, TextWriter error)
    {
        var command = new Command("cache", "Build or inspect the serialized shadow topology cache.");
        command.Subcommands.Add(BuildCommand(output, error));
        command.Subcommands.Add(InfoCommand(output));
        return command;
    }

    /// <summary>
    /// The tool's hash of what a mesh's topology is built from: positions, indices, sub-meshes, levels and
    /// bone weights. Equal hashes mean the cached topology can stand.
    /// </summary>
    public static Hash128 DependencyHash(MeshDataSnapshot snapshot) => ShadowVolumeMeshDependencyHash.Compute(snapshot);

    private static Command BuildCommand(TextWriter output, TextWriter error)
    {
        var scenes = new Option<string[]>("--scene")
        {
            Description = "Scene name (assets/scenes) or scene file; repeatable. Default: every scene in assets/scenes. The cache then holds these scenes' meshes only.",
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
        var weld = TopologyCommand.WeldOption();
        var file = new Option<string?>("--output") { Description = "Cache file to write (default assets/cache/StencilShadowTopologyCache.bin)." };
        var command = new Command("build", "Build the topology of every mesh of the scenes into the cache asset.") { scenes, weld, file };
        command.SetAction(result =>
        {
            var tolerance = CommandValues.Weld(result.GetValue(weld));
            KestruneCommandLine.CheckOutputs(("--output", result.GetValue(file)));
            var root = Resources.RequireAssetsRoot();
            var path = result.GetValue(file) ?? ShadowVolumeTopologyCacheFile.ResourcePath(root);
            var requested = result.GetValue(scenes) is { Length: > 0 } named ? named : Resources.SceneNames().ToArray();
            if (requested.Length == 0)
            {
                throw new UsageException($"there are no scenes in '{Path.Combine(root, "scenes")}' to build a cache from.");
            }

            using var log = new LogRedirect(error);
            return BuildCache(requested, tolerance, path, root, output, error, log);
        });
        return command;
    }

    private static int BuildCache(string[] requested, float tolerance, string path, string root, TextWriter output, TextWriter error, LogRedirect log)
    {
        // Reading scenes needs the engine's file types and shaders (materials look theirs up). The topology
        // needs geometry only, so scenes are read for it: no graphics device, no textures, no behaviours.
        var pipeline = Quor.Rendering.PipelineAsset.Current;
        ShowcaseApp.Boot();
        Quor.Rendering.PipelineAsset.Current = pipeline;
        var resolver = new ShadowVolumeModelMeshResolver(root);
        var cache = LoadExisting(path, resolver, error);
        var work = new List<Work>();
        var loaded = new List<SceneGeometry>();
        try
        {
            var seen = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
            var unreferenced = new HashSet<string>(StringComparer.Ordinal);
            var referenced = new List<Mesh>();
            foreach (var name in requested)
            {
                var scenePath = ScenePath(name);
                var geometry = SceneGeometry.Read(scenePath);
                loaded.Add(geometry);
                foreach (var file in geometry.Files)
                {
                    TrackModels(file, resolver);
                }

                var renderers = new List<Renderer>();
                geometry.Scene.FindComponents(renderers, includeInactive: true);
                foreach (var renderer in renderers)
                {
                    if (renderer.DrawnMesh is not { } mesh || !seen.Add(mesh))
                    {
                        continue;
                    }

                    Hash128 dependency;
                    using (var snapshot = mesh.AcquireReadOnlyData())
                    {
                        dependency = DependencyHash(snapshot);
                    }

                    // A generated mesh is named by the file that defines it (an included set's own file, so the
                    // tour shares its sets' entries), its name and its data, so each distinct one keeps its entry.
                    var definingFile = geometry.DefiningFile(mesh) ?? scenePath;
                    var isReferenced = resolver.TryGetReference(mesh, out var reference);
                    var source = isReferenced
                        ? reference.AssetPath + "#" + reference.MeshIndex.ToString(CultureInfo.InvariantCulture)
                        : SceneAsset(definingFile, root) + "#" + mesh.Name + "#" + dependency;
                    if (isReferenced)
                    {
                        referenced.Add(mesh);
                    }
                    else if (!unreferenced.Add(source))
                    {
                        // Another mesh of the same data from the same file (the tour and a set it includes): one entry.
                        continue;
                    }

                    var label = TerminalText.Escape(Path.GetFileNameWithoutExtension(definingFile) + ": " + mesh.Name);
                    for (var lod = 0; lod < ShadowVolumeMeshLods.GetLodCount(mesh); lod++)
                    {
                        work.Add(new Work(label + (lod > 0 ? $" level {lod}" : string.Empty), mesh, lod, dependency, source, isReferenced));
                    }
                }
            }

            int built = 0, reused = 0, failed = 0;
            var progress = new ProgressBar(error, work.Count);
            log.BeforeWrite = progress.Finish;
            foreach (var (label, mesh, lod, dependency, source, isReferenced) in work)
            {
                if (!cache.NeedsRebuild(mesh, dependency, tolerance, lod, source, isReferenced))
                {
                    reused++;
                    progress.Step(label + " (cached)");
                    continue;
                }

                if (TopologyCommand.TryBuild(mesh, tolerance, lod, new ProgressWriter(progress), out var topology, out _, out var milliseconds))
                {
                    cache.Set(mesh, dependency, tolerance, topology, lod, source, isReferenced);
                    built++;
                    progress.Step($"{label} ({CommandValues.Number(milliseconds)} ms)");
                }
                else
                {
                    failed++;
                    progress.Step(label + " (failed)");
                }
            }

            progress.Finish();
            log.BeforeWrite = null;
            if (failed > 0)
            {
                error.WriteLine($"kestrune: {failed} topolog{(failed == 1 ? "y" : "ies")} could not be built; '{path}' was not changed.");
                return 1;
            }

            var before = cache.Entries.Count;
            var changed = cache.Retain(referenced, unreferenced, [tolerance]);
            var removed = before - cache.Entries.Count;
            var ambiguous = new List<ShadowVolumeTopologyCache.Entry>();
            cache.GetAmbiguousEntries(ambiguous);
            foreach (var entry in ambiguous)
            {
                error.WriteLine($"kestrune: warning: cached mesh '{TerminalText.Escape(entry.MeshReference.MeshName + (entry.MeshReference.IsEmpty ? entry.SourceAsset : string.Empty))}' shares its fingerprint with a different topology; non-readable meshes like it will not be served from the cache.");
            }

            if (built == 0 && !changed && File.Exists(path))
            {
                output.WriteLine($"{path} is up to date: {cache.Entries.Count} entries.");
                return 0;
            }

            try
            {
                ShadowVolumeTopologyCacheFile.Save(cache, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new UsageException($"the cache could not be written to '{path}': {e.Message}");
            }

            output.WriteLine($"wrote {path}: {cache.Entries.Count} entries ({built} built, {reused} reused, {removed} removed).");
            return 0;
        }
        finally
        {
            foreach (var geometry in loaded)
            {
                geometry.Dispose();
            }
        }
    }

    private static Command InfoCommand(TextWriter output)
    {
        var file = new Option<string?>("--file") { Description = "Cache file to read (default assets/cache/StencilShadowTopologyCache.bin)." };
        var command = new Command("info", "List the entries of the topology cache.") { file };
        command.SetAction(result =>
        {
            var path = result.GetValue(file) ?? ShadowVolumeTopologyCacheFile.ResourcePath(Resources.RequireAssetsRoot());
            if (!File.Exists(path))
            {
                throw new UsageException($"there is no topology cache at '{path}'; build one with 'kestrune cache build'.");
            }

            // Listed as stored: references are not resolved, so no model is imported.
            var cache = Read(path, resolver: null);
            var ambiguous = new List<ShadowVolumeTopologyCache.Entry>();
            cache.GetAmbiguousEntries(ambiguous);
            output.WriteLine($"{path}: {cache.Entries.Count} entries, format {ShadowVolumeTopologyCacheFile.FormatVersion}, {new FileInfo(path).Length} bytes");
            for (var i = 0; i < cache.Entries.Count; i++)
            {
                var e = cache.Entries[i];
                var what = e.MeshReference.IsEmpty ? "unreferenced" : e.MeshReference.ToString();
                var topology = e.Topology is { } t
                    ? $"{t.VertexCount} vertices, {t.TriangleCount} triangles, {t.EdgeCount} edges, flags {FlagText(t.Flags)}"
                    : "no topology";
                var notes = (e.TopologyVersion != ShadowVolumeTopologyBuilder.Version ? $", topology version {e.TopologyVersion} (not served)" : string.Empty)
                    + (ambiguous.Contains(e) ? ", ambiguous fingerprint" : string.Empty);
                output.WriteLine($"  {i,4}  {what}  level {e.MeshLod}/{e.MeshLodCount}  weld {CommandValues.Number(e.WeldTolerance)}  {topology}{notes}");
                output.WriteLine($"        source {(e.SourceAsset.Length == 0 ? "(none)" : e.SourceAsset)}  fingerprint {e.Fingerprint}  dependencies {e.DependencyHash}");
            }

            return 0;
        });
        return command;
    }

    private static string FlagText(ShadowVolumeTopologyFlags flags) =>
        TopologyCommand.FlagNames(flags) is { Length: > 0 } names ? string.Join(", ", names) : "none";

    private static ShadowVolumeTopologyCache Read(string path, IShadowVolumeMeshResolver? resolver)
    {
        try
        {
            return ShadowVolumeTopologyCacheFile.Load(path, resolver);
        }
        catch (Exception e) when (e is ShadowVolumeTopologyCacheFormatException or IOException or UnauthorizedAccessException)
        {
            throw new UsageException(e.Message);
        }
    }

    // The existing cache lets unchanged meshes keep their entries; one that cannot be read is started afresh.
    private static ShadowVolumeTopologyCache LoadExisting(string path, IShadowVolumeMeshResolver resolver, TextWriter error)
    {
        if (!File.Exists(path))
        {
            return new ShadowVolumeTopologyCache(resolver);
        }

        try
        {
            return ShadowVolumeTopologyCacheFile.Load(path, resolver);
        }
        catch (Exception e) when (e is ShadowVolumeTopologyCacheFormatException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"kestrune: warning: {e.Message} Every topology is built again.");
            return new ShadowVolumeTopologyCache(resolver);
        }
    }

    private static string ScenePath(string nameOrFile)
    {
        if (File.Exists(nameOrFile))
        {
            return Path.GetFullPath(nameOrFile);
        }

        return Resources.FindScene(nameOrFile)
            ?? throw new UsageException($"scene '{nameOrFile}' was not found. Scenes: {string.Join(", ", Resources.SceneNames())}.");
    }

    /// <summary>The scene as the cache names it: its path under the assets folder, or its file name outside it.</summary>
    private static string SceneAsset(string scenePath, string root)
    {
        var relative = Path.GetRelativePath(root, scenePath).Replace(Path.DirectorySeparatorChar, '/');
        return relative.StartsWith("../", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? Path.GetFileName(scenePath) : relative;
    }

    // The scene reader resolves a mesh's "model" against the assets folder first, then the scene's folder;
    // the same file through the model cache gives the same mesh objects, which the resolver can then name.
    // Called for every file a scene read, so the models of included sets are named too.
    private static void TrackModels(string scenePath, ShadowVolumeModelMeshResolver resolver)
    {
        using var document = JsonDocument.Parse(Halvex.IO.InputFile.ReadAllText(scenePath, Halvex.IO.InputFile.TextLimit), new JsonDocumentOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
        });
        if (!document.RootElement.TryGetProperty("meshes", out var meshes) || meshes.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        foreach (var mesh in meshes.EnumerateObject())
        {
            if (mesh.Value.ValueKind != JsonValueKind.Object || !mesh.Value.TryGetProperty("model", out var model) || model.ValueKind != JsonValueKind.String)
            {
                continue;
            }

            // Resolved as the scene reader resolves it, so the resolver sees the very file the scene read.
            if (SceneReadContext.ResolveFile(model.GetString()!, Path.GetDirectoryName(scenePath)!, out _) is { } full)
            {
                resolver.Track(full);
            }
        }
    }

    /// <summary>One topology to build: a mesh's level, with what the cache names it by.</summary>
    private readonly record struct Work(string Label, Mesh Mesh, int Lod, Hash128 Dependency, string Source, bool IsReferenced);

    /// <summary>Lets the topology builder's per-mesh messages go through the progress bar.</summary>
    private sealed class ProgressWriter : TextWriter
    {
        private readonly ProgressBar progress;

        public ProgressWriter(ProgressBar progress)
        {
            this.progress = progress;
        }

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void WriteLine(string? value) => progress.Line(value ?? string.Empty);
    }
}
