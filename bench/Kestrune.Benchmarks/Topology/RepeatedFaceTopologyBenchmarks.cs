using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrune.Runtime.Topology;

namespace Kestrune.Benchmarks.Topology;

/// <summary>
/// Edge pairing when one triangle repeats, as written into hostile model files and sloppy exports: every
/// copy's sides run the same way, so none pair and each edge gathers a record per copy. The cost per
/// triangle must stay flat as the copies grow.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class RepeatedFaceTopologyBenchmarks
{
    private readonly Vector3[] positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];
    private int[] indices = [];

    [Params(10_000, 100_000, 1_000_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        indices = new int[3 * Triangles];
        for (var i = 0; i < indices.Length; i++)
        {
            indices[i] = i % 3;
        }
    }

    [Benchmark]
    public ShadowVolumeTopologyData Build() =>
        ShadowVolumeTopologyBuilder.Build(positions, indices, null, 1e-4f).Data;

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new PerTriangleColumn());
    }
}
