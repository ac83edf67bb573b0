using System.Numerics;
using Halvex.Collections;
using Halvex.Jobs;
using Kestrune.Runtime.Topology;

namespace Kestrune.Benchmarks.Cpu;

/// <summary>
/// What a volume build cannot beat: one pass over the same positions, triangles and edges, then writing as
/// many indices, of the same width, as the real build emits. The written values depend on what was read, so nothing is skipped.
/// </summary>
public struct BandwidthBaselineJob : IJob
{
    public NativeArray<Vector3> Positions;
    public NativeArray<int> Triangles;
    public NativeArray<ShadowVolumeEdge> Edges;
    public bool UseShortIndices;
    public NativeList<ushort> ShortOutput;
    public NativeList<uint> Output;
    public int OutputCount;

    public void Execute()
    {
        var sum = Vector3.Zero;
        foreach (var p in Positions.AsReadOnlySpan())
        {
            sum += p;
        }

        var mix = (int)(sum.X + sum.Y + sum.Z);
        foreach (var t in Triangles.AsReadOnlySpan())
        {
            mix ^= t;
        }

        foreach (var e in Edges.AsReadOnlySpan())
        {
            mix += e.FaceA ^ e.FaceB ^ e.FaceAStart ^ e.FaceAEnd ^ e.FaceBStart ^ e.FaceBEnd;
        }

        if (UseShortIndices)
        {
            ShortOutput.Resize(OutputCount, NativeArrayOptions.UninitializedMemory);
            var output = ShortOutput.AsSpan();
            for (var i = 0; i < output.Length; i++)
            {
                output[i] = (ushort)(mix + i);
            }
        }
        else
        {
            Output.Resize(OutputCount, NativeArrayOptions.UninitializedMemory);
            var output = Output.AsSpan();
            for (var i = 0; i < output.Length; i++)
            {
                output[i] = (uint)(mix + i);
            }
        }
    }
}
