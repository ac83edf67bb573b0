/*
 * Measures one reset, fill and pack of a single reused layout. Setup draws the request sizes from
 * a fixed seed, so both packing modes get the same requests.
 */
using BenchmarkDotNet.Attributes;
using Kestrune.Runtime.Rendering;

namespace Kestrune.Benchmarks.Frames;

/// <summary>Packing one atlas frame of many tile requests: power-of-two slots on the Z-order curve, and continuous sizes on shelves.</summary>
[MemoryDiagnoser]
public class AtlasPackingBenchmarks
{
    private readonly ShadowCasterAtlasLayout layout = new();
    private float[] sizes = [];

    [Params(20, 200)]
    public int Requests { get; set; }

    [Params(false, true)]
    public bool Continuous { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        sizes = new float[Requests];
        for (var i = 0; i < sizes.Length; i++)
        {
            // Sizes are spread between 24 and 424; a draw of 0.5 gives 224.
            sizes[i] = 24f + (float)random.NextDouble() * 400f;
        }
    }

    [Benchmark]
    public int Pack()
    {
        layout.Reset(2048, 512, shrinkDistantFirst: true, Continuous);
        for (var i = 0; i < sizes.Length; i++)
        {
            layout.Add(sizes[i], i);
        }

        layout.Pack();
        // Returning a value that depends on the packing keeps the work from being optimised away.
        return layout.GetUsedSize(0);
    }
}
