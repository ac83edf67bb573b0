using BenchmarkDotNet.Attributes;
using Halvex.Meshes;

namespace Kestrune.Benchmarks.Backend;

/// <summary>
/// The CPU backend's share of a frame for 1, 100 and 1000 casters (a 24 x 12 sphere, 528 triangles), all
/// static or all turning every frame, with managed bytes per frame (target 0 in both cases).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class CpuBackendFrameBenchmarks
{
    private BackendFrameDriver? driver;

    [Params(1, 100, 1000)]
    public int Casters { get; set; }

    [Params(false, true)]
    public bool Moving { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        driver = new BackendFrameDriver(Casters, MeshGenerators.Sphere(0.5f, 24, 12));

        // Warm-up builds every volume, sizes every buffer and runs a periodic scan.
        for (var i = 0; i < 90; i++)
        {
            Frame();
        }

        if (driver.Packets.Count != Casters)
        {
            throw new InvalidOperationException($"{driver.Packets.Count} packets for {Casters} casters.");
        }
    }

    [Benchmark]
    public void Frame()
    {
        if (Moving)
        {
            driver!.MoveAll();
        }

        driver!.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => driver?.Dispose();
}
