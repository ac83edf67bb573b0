using BenchmarkDotNet.Attributes;
using Halvex.Meshes;
using Kestrune.Runtime;

namespace Kestrune.Benchmarks.Gpu;

/// <summary>
/// GPU against CPU volume generation in one run, on this machine's GPU (software on the build machine):
/// 10, 100 and 1000 moving casters of a 528-triangle sphere, and one moving caster of a million triangles.
/// Every caster turns every frame, so every volume is generated again; a frame includes uploading the CPU
/// volumes and waiting for the GPU. Managed bytes per frame are reported (target 0).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class GenerationBackendBenchmarks
{
    private GenerationDriver? driver;

    [Params(ShadowVolumeBackendMode.Cpu, ShadowVolumeBackendMode.Gpu)]
    public ShadowVolumeBackendMode Backend { get; set; }

    [Params("10 casters", "100 casters", "1000 casters", "1M triangles")]
    public string Load { get; set; } = "10 casters";

    [GlobalSetup]
    public void Setup()
    {
        var (count, mesh) = Load switch
        {
            "1M triangles" => (1, MeshGenerators.TorusKnot(2, 3, 4f, 1f, 31250, 16)),
            "1000 casters" => (1000, MeshGenerators.Sphere(0.5f, 24, 12)),
            "100 casters" => (100, MeshGenerators.Sphere(0.5f, 24, 12)),
            _ => (10, MeshGenerators.Sphere(0.5f, 24, 12)),
        };
        driver = new GenerationDriver(Backend, count, mesh);

        // Warm-up builds every topology and volume, sizes every buffer and compiles the kernels.
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }

        if (driver.VolumeCount != count || (Backend == ShadowVolumeBackendMode.Gpu && driver.GpuVolumeCount != count))
        {
            throw new InvalidOperationException($"{driver.VolumeCount} volumes ({driver.GpuVolumeCount} on the GPU) for {count} casters.");
        }
    }

    [Benchmark]
    public void Frame()
    {
        driver!.MoveAll();
        driver.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => driver?.Dispose();
}
