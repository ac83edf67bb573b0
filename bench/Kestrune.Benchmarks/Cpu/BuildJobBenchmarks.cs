using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Halvex.Collections;
using Halvex.Jobs;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;

namespace Kestrune.Benchmarks.Cpu;

/// <summary>
/// One volume build of a torus knot, as the CPU backend runs it every frame a caster or its light moves:
/// scheduled on a worker and waited for. Steady state allocates nothing. The baseline streams the same
/// arrays and writes as many indices, so the ratio shows how far the build is from memory speed.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class BuildJobBenchmarks
{
    private static readonly Matrix4x4 Transform = Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f) * Matrix4x4.CreateTranslation(1, 2, 3);
    private static readonly ShadowVolumeLight Light = ShadowVolumeLight.Directional(new Vector3(0.3f, 1f, -0.5f));

    private CpuShadowVolumeGenerator? generator;
    private BandwidthBaselineJob baseline;

    [Params(10_000, 100_000, 1_000_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var (positions, indices) = BenchmarkMeshes.TorusKnot(Triangles);
        var topology = ShadowVolumeTopologyBuilder.Build(positions, indices, null, 1e-4f).Data;
        generator = new CpuShadowVolumeGenerator(topology, Allocator.Persistent, "benchmark volume");

        // The first build writes the vertex pairs; the measured ones rebuild indices only, like a moving caster.
        generator.Schedule(Transform, Light);
        var emitted = generator.GetIndexCount();
        baseline = new BandwidthBaselineJob
        {
            Positions = new NativeArray<Vector3>(topology.Positions, Allocator.Persistent),
            Triangles = new NativeArray<int>(topology.Triangles, Allocator.Persistent),
            Edges = new NativeArray<ShadowVolumeEdge>(topology.Edges, Allocator.Persistent),
            UseShortIndices = generator.UsesShortIndices,
            ShortOutput = new NativeList<ushort>(emitted, Allocator.Persistent),
            Output = new NativeList<uint>(emitted, Allocator.Persistent),
            OutputCount = emitted,
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        generator?.Dispose();
        baseline.Positions.Dispose();
        baseline.Triangles.Dispose();
        baseline.Edges.Dispose();
        baseline.ShortOutput.Dispose();
        baseline.Output.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void StreamSameArrays() => baseline.Schedule().Complete();

    [Benchmark]
    public int BuildVolume()
    {
        generator!.Schedule(Transform, Light).Complete();
        return generator.GetIndexCount();
    }

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new PerTriangleColumn());
    }
}
