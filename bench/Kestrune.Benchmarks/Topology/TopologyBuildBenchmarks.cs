using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrune.Runtime.Topology;

namespace Kestrune.Benchmarks.Topology;

/// <summary>Welding and edge pairing of one mesh: once per mesh and level, so it may allocate, but must stay linear.</summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class TopologyBuildBenchmarks
{
    private Vector3[] positions = [];
    private int[] indices = [];

    [Params(10_000, 100_000, 1_000_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void Setup() => (positions, indices) = BenchmarkMeshes.TorusKnot(Triangles);

    [Benchmark]
    public ShadowVolumeTopologyData Build() =>
        ShadowVolumeTopologyBuilder.Build(positions, indices, null, 1e-4f).Data;

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new PerTriangleColumn());
    }
}
