/*
 * Produces two comparable triangle lists for a caster, one from the CPU generator and one read
 * back from the buffers the kernels wrote. Both sides pass through Canonical and are sorted, so
 * emission order and starting corner drop out while winding still counts. Run also turns
 * batch-wide indices into caster-local ones and returns the raw draw arguments and counters for
 * tests to check.
 */
using System.Numerics;
using Halvex.Collections;
using Halvex.Graphics;
using Halvex.Meshes;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Gpu;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;

namespace Kestrune.Tests.Runtime.Gpu;

/// <summary>
/// Runs the generation kernels on real casters and reads back what they emitted, next to what the CPU
/// generator builds for the same topology, transform and light. Triangles are compared as sets of
/// (caster-local pair index) triples, each rotated so its smallest index comes first (winding kept).
/// </summary>
internal static class GpuGeneration
{
    public const float WeldTolerance = 1e-4f;

    private static ComputeShader? shader;

    /// <summary>
    /// Looked up on first use and then shared; a missing shader fails here with a clear message
    /// instead of later inside a pass.
    /// </summary>
    public static ComputeShader Shader => shader ??= ComputeShader.Find(GpuShadowVolumeComputePass.ComputeShaderName)
        ?? throw new InvalidOperationException("The generation compute shader was not found.");

    /// <summary>
    /// Callers go on using the topology after this short-lived provider has been disposed.
    /// </summary>
    public static ShadowVolumeTopologyData TopologyOf(Mesh mesh)
    {
        using var provider = new ShadowVolumeTopologyProvider(null, new StencilShadowDiagnostics(false));
        return provider.TryGetTopology(mesh, WeldTolerance, out var topology) ? topology : throw new InvalidOperationException($"No topology for {mesh.Name}.");
    }

    /// <summary>The CPU generator's triangles for one caster.</summary>
    public static List<(uint, uint, uint)> CpuTriangles(ShadowVolumeTopologyData topology, in Matrix4x4 localToWorld, in ShadowVolumeLight light)
    {
        using var generator = new CpuShadowVolumeGenerator(topology, Allocator.Persistent);
        // Complete waits for the scheduled work; the index count and indices are read only after
        // it.
        generator.Schedule(localToWorld, light).Complete();
        var count = generator.GetIndexCount();
        var result = new List<(uint, uint, uint)>(count / 3);
        for (var i = 0; i + 2 < count; i += 3)
        {
            result.Add(Canonical(generator.GetIndex(i), generator.GetIndex(i + 1), generator.GetIndex(i + 2)));
        }

        result.Sort();
        return result;
    }

    /// <summary>
    /// Rotates without swapping: (5,2,9) becomes (2,9,5), while the reversed triangle (9,2,5)
    /// becomes (2,5,9), so a flipped face still counts as different.
    /// </summary>
    public static (uint, uint, uint) Canonical(uint a, uint b, uint c) =>
        a <= b && a <= c ? (a, b, c) : b <= a && b <= c ? (b, c, a) : (c, a, b);

    /// <summary>Runs one batch through the six kernels (immediately) and returns each caster's output.</summary>
    public static Output[] Run(GraphicsDevice device, GpuShadowVolumeArena arena, GpuShadowVolumeDispatchBatch batch, GpuCasterRegion[] regions)
    {
        var pass = new GpuShadowVolumeComputePass(Shader);
        var cmd = new CommandList("GPU generation test");
        pass.Execute(cmd, arena, batch);
        device.Execute(cmd);
        var args = arena.ArgumentsBuffer!.GetData<uint>();
        var indices = arena.OutputBuffer!.GetData<uint>();
        var counters = arena.CounterBuffer!.GetData<uint>();
        var world = arena.WorldPositionBuffer!.GetData<float>();
        var outputs = new Output[regions.Length];
        for (var r = 0; r < regions.Length; r++)
        {
            var region = regions[r];
            var slot = region.Slot;
            // Each slot owns five argument words, with the index count first and the start index
            // third. Slot 3 begins at word 15, so its start index is word 17.
            var count = (int)args[5 * slot];
            var first = (int)args[(5 * slot) + 2];
            var triangles = new List<(uint, uint, uint)>(count / 3);
            // Each world position stands for a pair of output vertices, so a region at position
            // offset 100 has indices from 200 upwards. Subtracting the bias gives the numbering
            // the CPU generator uses.
            var bias = 2u * (uint)region.WorldPositionOffset;
            var outOfRange = 0;
            for (var i = first; i + 2 < first + count; i += 3)
            {
                var a = indices[i] - bias;
                var b = indices[i + 1] - bias;
                var c = indices[i + 2] - bias;
                // The subtraction is unsigned, so an index below the region wraps to a huge number
                // and is caught by this same upper bound. The triangle still joins the list, so it
                // also shows up in the comparison.
                if (a >= 2u * (uint)region.Mesh.VertexCount || b >= 2u * (uint)region.Mesh.VertexCount || c >= 2u * (uint)region.Mesh.VertexCount)
                {
                    outOfRange++;
                }

                triangles.Add(Canonical(a, b, c));
            }

            triangles.Sort();
            var positions = new Vector3[region.Mesh.VertexCount];
            for (var v = 0; v < positions.Length; v++)
            {
                // World positions are packed as three floats each, with no padding.
                var at = 3 * (region.WorldPositionOffset + v);
                positions[v] = new Vector3(world[at], world[at + 1], world[at + 2]);
            }

            // The counter buffer holds two words per slot: the emitted index count, then the
            // overflow word.
            outputs[r] = new Output(triangles, positions, args.AsSpan(5 * slot, 5).ToArray(), counters[2 * slot], counters[(2 * slot) + 1], outOfRange, first);
        }

        return outputs;
    }

    /// <summary>What the kernels left for one caster.</summary>
    public sealed record Output(List<(uint, uint, uint)> Triangles, Vector3[] WorldPositions, uint[] Arguments, uint Emitted, uint OverflowWord, int OutOfRange, int FirstIndex);
}
