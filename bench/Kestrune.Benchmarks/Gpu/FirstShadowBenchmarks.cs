using BenchmarkDotNet.Attributes;
using Halvex.Meshes;
using Kestrune.Runtime;

namespace Kestrune.Benchmarks.Gpu;

/// <summary>
/// Time to the first shadow after a caster appears: a renderer with a mesh never seen before (a 4 000-triangle
/// torus knot, so its topology is built) joins a scene of 100 casters, and frames run until its volume is
/// drawn. One frame for both backends; the time is the topology build plus generating and placing the volume.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class FirstShadowBenchmarks
{
    private GenerationDriver? driver;

    [Params(ShadowVolumeBackendMode.Cpu, ShadowVolumeBackendMode.Gpu)]
    public ShadowVolumeBackendMode Backend { get; set; }

    public int FramesToShadow { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        driver = new GenerationDriver(Backend, 100, MeshGenerators.Sphere(0.5f, 24, 12));
        for (var i = 0; i < 10; i++)
        {
            driver.RunFrame();
        }
    }

    [IterationSetup]
    public void AddCaster() => driver!.AddCaster(MeshGenerators.TorusKnot(2, 3, 0.5f, 0.12f, 125, 16));

    [Benchmark]
    public int FirstShadow()
    {
        var before = driver!.VolumeCount;
        var frames = 0;
        while (driver.VolumeCount == before && frames < 10)
        {
            driver.RunFrame();
            frames++;
        }

        if (driver.VolumeCount != before + 1)
        {
            throw new InvalidOperationException($"The new caster cast no shadow within {frames} frames.");
        }

        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => driver?.Dispose();
}
