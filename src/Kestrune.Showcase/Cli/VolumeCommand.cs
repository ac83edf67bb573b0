using System.CommandLine;
using System.Numerics;
using System.Text.Json;
using Halvex.Collections;
using Halvex.Diagnostics;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;

namespace Kestrune.Showcase.Cli;

/// <summary>
/// `kestrune volume FILE`: the shadow volume the CPU generator builds for every mesh of a model file under
/// one light, with the identity transform, and whether the volume is closed. The counts are read back from
/// the generated index list, so they describe what the renderer would draw. Meshes with bad data are
/// skipped with one error line each, as for `kestrune topology` (<see cref="TopologyCommand.ExitCodes"/>).
/// </summary>
public static class VolumeCommand
{
    // The generator ignores a positional light's range (extrusion happens in the volume shader); any valid one serves.
    private const float PositionalRange = 1f;

    public static Command Build(TextWriter output, TextWriter error)
    {
        // The exit code rule sits with FILE, so the root help's command list keeps one short line per command.
        var file = new Argument<string>("FILE") { Description = "A glTF (.gltf, .glb) or Wavefront OBJ model. " + TopologyCommand.ExitCodes };
        var direction = new Option<string?>("--light-dir") { Description = "Directional light: the direction from the model toward the light, X,Y,Z." };
        var position = new Option<string?>("--light-pos") { Description = "Point or spot light: its position in model space, X,Y,Z." };
        var weld = TopologyCommand.WeldOption();
        var json = new Option<bool>("--json")
        {
            Description = "One JSON object per mesh per line: name, facingTriangleCount, silhouetteEdgeCount, indexCount, usesShortIndices, closed.",
        };
        var command = new Command("volume", "Build the CPU shadow volume of every mesh of a model file for one light.") { file, direction, position, weld, json };
        command.SetAction(result =>
        {
            var light = Light(result.GetValue(direction), result.GetValue(position));
            var tolerance = CommandValues.Weld(result.GetValue(weld));
            using var log = new LogRedirect(error);
            var model = TopologyCommand.Import(result.GetValue(file)!);
            var failures = 0;
            foreach (var modelMesh in model.Meshes)
            {
                var mesh = modelMesh.Mesh;
                if (!TopologyCommand.TryBuild(mesh, tolerance, 0, error, out var topology, out _, out _))
                {
                    failures++;
                    continue;
                }

                var volume = Measure(topology, light, mesh.Name);
                if (result.GetValue(json))
                {
                    output.WriteLine(Json(mesh.Name, volume));
                }
                else
                {
                    output.WriteLine(
                        $"{TerminalText.Escape(mesh.Name)}: {volume.FacingTriangleCount} facing triangles, {volume.SilhouetteEdgeCount} silhouette edges, "
                        + $"{volume.IndexCount} indices ({(volume.UsesShortIndices ? 16 : 32)}-bit), {(volume.Closed ? "closed" : "open")}");
                }
            }

            return failures == 0 ? 0 : 1;
        });
        return command;
    }

    /// <summary>What one generated volume holds.</summary>
    public readonly record struct VolumeCounts(int FacingTriangleCount, int SilhouetteEdgeCount, int IndexCount, bool UsesShortIndices, bool Closed);

    /// <summary>Generates the volume with the renderer's CPU generator and counts what it emitted.</summary>
    public static VolumeCounts Measure(ShadowVolumeTopologyData topology, in ShadowVolumeLight light, string name)
    {
        using var generator = new CpuShadowVolumeGenerator(topology, Allocator.Persistent, name);
        generator.Schedule(Matrix4x4.Identity, light);
        var count = generator.GetIndexCount();
        var indices = new int[count];
        for (var i = 0; i < count; i++)
        {
            indices[i] = (int)generator.GetIndex(i);
        }

        // Vertex 2v is source vertex v in place, 2v + 1 its extruded copy: caps use one kind only, the
        // quads of silhouette edges both (two triangles per edge).
        int frontCaps = 0, sides = 0;
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var extruded = (indices[t] & 1) + (indices[t + 1] & 1) + (indices[t + 2] & 1);
            if (extruded == 0)
            {
                frontCaps++;
            }
            else if (extruded != 3)
            {
                sides++;
            }
        }

        return new VolumeCounts(frontCaps, sides / 2, count, generator.UsesShortIndices, IsClosed(topology, indices));
    }

    /// <summary>
    /// True when every directed edge of the volume's triangles is matched by the opposite edge. Vertices
    /// the topology welded count as one, so a closed mesh with split seams still gives a closed volume.
    /// </summary>
    public static bool IsClosed(ShadowVolumeTopologyData topology, ReadOnlySpan<int> indices)
    {
        // The paired edges say which source vertices the builder welded: face B's start is face A's end.
        var parent = new int[topology.VertexCount];
        for (var v = 0; v < parent.Length; v++)
        {
            parent[v] = v;
        }

        foreach (var edge in topology.Edges)
        {
            if (!edge.IsBoundary)
            {
                Union(parent, edge.FaceAStart, edge.FaceBEnd);
                Union(parent, edge.FaceAEnd, edge.FaceBStart);
            }
        }

        var balance = new Dictionary<(int, int), int>(indices.Length);
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var from = Canonical(parent, indices[t + k]);
                var to = Canonical(parent, indices[t + ((k + 1) % 3)]);
                var (key, step) = from < to ? ((from, to), 1) : ((to, from), -1);
                balance[key] = balance.GetValueOrDefault(key) + step;
            }
        }

        foreach (var value in balance.Values)
        {
            if (value != 0)
            {
                return false;
            }
        }

        return true;
    }

    private static ShadowVolumeLight Light(string? direction, string? position)
    {
        if ((direction is null) == (position is null))
        {
            throw new UsageException("give exactly one of --light-dir X,Y,Z and --light-pos X,Y,Z.");
        }

        if (direction is not null)
        {
            var d = CommandValues.Vector("--light-dir", direction);
            return d.LengthSquared() > 1e-12f
                ? ShadowVolumeLight.Directional(d)
                : throw new UsageException($"--light-dir '{direction}' has no direction: it must not be zero.");
        }

        return ShadowVolumeLight.Positional(default, CommandValues.Vector("--light-pos", position!), PositionalRange);
    }

    private static string Json(string name, VolumeCounts volume)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("name", name);
            writer.WriteNumber("facingTriangleCount", volume.FacingTriangleCount);
            writer.WriteNumber("silhouetteEdgeCount", volume.SilhouetteEdgeCount);
            writer.WriteNumber("indexCount", volume.IndexCount);
            writer.WriteBoolean("usesShortIndices", volume.UsesShortIndices);
            writer.WriteBoolean("closed", volume.Closed);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    // Pair vertex 2v + e stands for (welded v, e).
    private static int Canonical(int[] parent, int pairIndex) => (Find(parent, pairIndex >> 1) << 1) | (pairIndex & 1);

    private static int Find(int[] parent, int v)
    {
        while (parent[v] != v)
        {
            parent[v] = parent[parent[v]];
            v = parent[v];
        }

        return v;
    }

    private static void Union(int[] parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        if (a != b)
        {
            parent[Math.Max(a, b)] = Math.Min(a, b);
        }
    }
}
