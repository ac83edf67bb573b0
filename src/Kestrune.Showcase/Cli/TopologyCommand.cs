using System.CommandLine;
using System.Diagnostics;
using System.Text.Json;
using Halvex.Diagnostics;
using Halvex.Import;
using Halvex.Meshes;
using Kestrune.Runtime.Topology;

namespace Kestrune.Showcase.Cli;

/// <summary>
/// `kestrune topology FILE`: the shadow topology of every mesh of a model file, built by the renderer's
/// own mesh extractor, with what the build kept, dropped and left open. A mesh the file holds bad data for is
/// one error line (from the importer) and is skipped; a mesh that cannot be built is one error line too. The
/// others are still reported either way; see <see cref="ExitCodes"/> for what the exit code says.
/// </summary>
public static class TopologyCommand
{
    /// <summary>The exit code rule of the geometry commands, as their help states it.</summary>
    public const string ExitCodes =
        "A mesh the file holds bad data for is reported on one error line and skipped; the other meshes are still reported. "
        + "Exit code 0 when every mesh that could be read was reported; 1 when no mesh of the file could be read, "
        + "when a readable mesh could not be processed, or for bad arguments or an unreadable file.";

    public static Command Build(TextWriter output, TextWriter error)
    {
        // The exit code rule sits with FILE, so the root help's command list keeps one short line per command.
        var file = new Argument<string>("FILE") { Description = "A glTF (.gltf, .glb) or Wavefront OBJ model. " + ExitCodes };
        var weld = WeldOption();
        var lod = new Option<int>("--lod") { Description = "Mesh level of detail to build (default 0)." };
        var json = new Option<bool>("--json")
        {
            Description = "One JSON object per mesh per line: name, vertexCount (source), triangleCount (kept), edgeCount, faceEdgeCount, "
                + "degenerateTriangleCount, boundaryEdgeCount, nonManifoldEdgeCount, divergentSkinSeamCount, ignoredSubmeshCount, "
                + "flags, maxOutputIndexCount, buildMilliseconds.",
        };
        var command = new Command("topology", "Build and describe the shadow topology of every mesh of a model file.") { file, weld, lod, json };
        command.SetAction(result =>
        {
            var tolerance = CommandValues.Weld(result.GetValue(weld));
            var level = result.GetValue(lod);
            if (level < 0)
            {
                throw new UsageException($"--lod {level} must be 0 or more.");
            }

            using var log = new LogRedirect(error);
            var model = Import(result.GetValue(file)!);
            var failures = 0;
            foreach (var modelMesh in model.Meshes)
            {
                if (!Describe(modelMesh.Mesh, tolerance, level, result.GetValue(json), output, error))
                {
                    failures++;
                }
            }

            return failures == 0 ? 0 : 1;
        });
        return command;
    }

    /// <summary>The --weld option every geometry command takes.</summary>
    public static Option<float> WeldOption() => new("--weld")
    {
        Description = "Vertex weld tolerance in world units; the renderer's by default.",
        DefaultValueFactory = static _ => CommandValues.DefaultWeldTolerance,
    };

    /// <summary>
    /// Imports a model file for a command; import failures are user-facing errors. Run it inside a
    /// <see cref="LogRedirect"/>: the importer logs each mesh it leaves out for bad data as one error line, and
    /// its warnings, so the command itself only reports the meshes that did import. Throws when none did.
    /// </summary>
    public static ModelAsset Import(string path)
    {
        var full = CommandValues.ModelFile(path);
        var model = ModelImporter.Import(full, new ModelImportOptions { ResourceRoot = Path.GetDirectoryName(full) });
        CommandValues.RequireMeshes(model, path);
        return model;
    }

    /// <summary>
    /// Builds one mesh's topology the way the renderer does and checks that the level exists; false (with
    /// one error line) when it cannot be built.
    /// </summary>
    public static bool TryBuild(
        Mesh mesh,
        float weldTolerance,
        int meshLod,
        TextWriter error,
        out ShadowVolumeTopologyData topology,
        out ShadowVolumeTopologyBuildDiagnostics diagnostics,
        out double milliseconds)
    {
        topology = null!;
        diagnostics = default;
        milliseconds = 0;
        var levels = ShadowVolumeMeshLods.GetLodCount(mesh);
        if (meshLod >= levels)
        {
            var has = levels == 1 ? "it has only level 0" : $"it has levels 0 to {levels - 1}";
            error.WriteLine($"kestrune: mesh '{TerminalText.Escape(mesh.Name)}': level of detail {meshLod} does not exist ({has}).");
            return false;
        }

        var clock = Stopwatch.StartNew();
        try
        {
            if (!ShadowVolumeMeshExtractor.TryRead(mesh, weldTolerance, meshLod, out var built, out diagnostics))
            {
                error.WriteLine($"kestrune: mesh '{TerminalText.Escape(mesh.Name)}': its data cannot be read.");
                return false;
            }

            topology = built;
        }
        catch (Exception e) when (e is ArgumentException or OverflowException or InvalidOperationException)
        {
            error.WriteLine($"kestrune: mesh '{TerminalText.Escape(mesh.Name)}': no topology can be built: {FirstLine(e.Message)}");
            return false;
        }

        milliseconds = clock.Elapsed.TotalMilliseconds;
        if (diagnostics.IgnoredSubmeshCount > 0)
        {
            error.WriteLine($"kestrune: warning: mesh '{TerminalText.Escape(mesh.Name)}': {diagnostics.IgnoredSubmeshCount} line or point sub-mesh(es) cast no shadow and were skipped.");
        }

        if (topology.TriangleCount == 0)
        {
            error.WriteLine($"kestrune: warning: mesh '{TerminalText.Escape(mesh.Name)}' has no triangles with area, so it casts no shadow.");
        }

        return true;
    }

    /// <summary>The flag names, e.g. ["Boundary", "DegenerateTriangles"]; none for no flags.</summary>
    public static string[] FlagNames(ShadowVolumeTopologyFlags flags)
    {
        var names = new List<string>(4);
        foreach (var flag in Enum.GetValues<ShadowVolumeTopologyFlags>())
        {
            if (flag != ShadowVolumeTopologyFlags.None && (flags & flag) == flag)
            {
                names.Add(flag.ToString());
            }
        }

        return [.. names];
    }

    private static bool Describe(Mesh mesh, float weldTolerance, int meshLod, bool json, TextWriter output, TextWriter error)
    {
        if (!TryBuild(mesh, weldTolerance, meshLod, error, out var topology, out var d, out var milliseconds))
        {
            return false;
        }

        int maxIndices;
        try
        {
            maxIndices = topology.MaxOutputIndexCount;
        }
        catch (OverflowException)
        {
            error.WriteLine($"kestrune: mesh '{TerminalText.Escape(mesh.Name)}': its volume would need more than 2^31 indices.");
            return false;
        }

        var flags = FlagNames(topology.Flags);
        if (json)
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                writer.WriteString("name", mesh.Name);
                writer.WriteNumber("vertexCount", mesh.VertexCount);
                writer.WriteNumber("triangleCount", topology.TriangleCount);
                writer.WriteNumber("edgeCount", topology.EdgeCount);
                writer.WriteNumber("faceEdgeCount", topology.FaceEdgeCount);
                writer.WriteNumber("degenerateTriangleCount", d.DegenerateTriangleCount);
                writer.WriteNumber("boundaryEdgeCount", d.BoundaryEdgeCount);
                writer.WriteNumber("nonManifoldEdgeCount", d.NonManifoldEdgeCount);
                writer.WriteNumber("divergentSkinSeamCount", d.DivergentSkinSeamCount);
                writer.WriteNumber("ignoredSubmeshCount", d.IgnoredSubmeshCount);
                writer.WriteStartArray("flags");
                foreach (var flag in flags)
                {
                    writer.WriteStringValue(flag);
                }

                writer.WriteEndArray();
                writer.WriteNumber("maxOutputIndexCount", maxIndices);
                writer.WriteNumber("buildMilliseconds", Math.Round(milliseconds, 3));
                writer.WriteEndObject();
            }

            output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
            return true;
        }

        output.WriteLine(TerminalText.Escape(mesh.Name));
        output.WriteLine($"  source      {mesh.VertexCount} vertices, {topology.TriangleCount + d.DegenerateTriangleCount} triangles");
        output.WriteLine($"  topology    {topology.TriangleCount} triangles, {topology.EdgeCount} edges, {topology.FaceEdgeCount} face edges");
        output.WriteLine($"  dropped     {d.DegenerateTriangleCount} degenerate triangles, {d.IgnoredSubmeshCount} ignored sub-meshes");
        output.WriteLine($"  open        {d.BoundaryEdgeCount} boundary edges, {d.NonManifoldEdgeCount} non-manifold edges, {d.DivergentSkinSeamCount} divergent skin seams");
        output.WriteLine($"  flags       {(flags.Length == 0 ? "none" : string.Join(", ", flags))}");
        output.WriteLine($"  max indices {maxIndices}");
        output.WriteLine($"  build       {CommandValues.Number(milliseconds)} ms");
        return true;
    }

    private static string FirstLine(string text)
    {
        var newline = text.IndexOfAny(['\r', '\n']);
        return newline < 0 ? text : text[..newline];
    }
}
