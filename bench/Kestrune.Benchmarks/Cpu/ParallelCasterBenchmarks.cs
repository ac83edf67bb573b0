/*
 * Measures scheduling 256 shadow volume builds and waiting for them together, at several worker
 * counts. Setup builds one topology, constructs every generator from it and pairs each by index
 * with its own transform. Cleanup disposes the generators and puts the earlier worker count back.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvex.Collections;
using Halvex.Jobs;
using Halvex.Mathematics;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;

namespace Kestrune.Benchmarks.Cpu;

/// <summary>
/// A frame of many small moving casters: every volume scheduled, then one combined wait, as the CPU backend
/// does. Run at several worker counts to see how generation scales with cores; allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class ParallelCasterBenchmarks
{
    private const int CasterCount = 256;
    private static readonly ShadowVolumeLight Light = ShadowVolumeLight.Directional(new Vector3(0.3f, 1f, -0.5f));

    private readonly CpuShadowVolumeGenerator[] generators = new CpuShadowVolumeGenerator[CasterCount];
    private readonly Matrix4x4[] transforms = new Matrix4x4[CasterCount];
    private readonly JobHandle[] handles = new JobHandle[CasterCount];
    private int previousWorkerCount;

    [Params(1, 2, 4, 8, 14)]
    public int Workers { get; set; }

    /// <summary>Triangles of each caster.</summary>
    [Params(2_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The worker count belongs to the shared scheduler, so it is kept here for Cleanup to
        // restore.
        previousWorkerCount = JobScheduler.WorkerCount;
        JobScheduler.SetWorkerCount(Workers);
        var (positions, indices) = BenchmarkMeshes.TorusKnot(Triangles);
        var topology = ShadowVolumeTopologyBuilder.Build(positions, indices, null, 1e-4f).Data;
        // The fixed seed repeats the same rotations, so runs at different worker counts build the
        // same casters.
        var random = new Random(7);
        for (var i = 0; i < CasterCount; i++)
        {
            generators[i] = new CpuShadowVolumeGenerator(topology, Allocator.Persistent, $"caster {i}");
            var rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, random.NextSingle() * 6, random.NextSingle() * 6);
            // A 16 by 16 grid: i = 35 gives x = 3, z = 2.
            transforms[i] = MatrixMath.TRS(new Vector3(i % 16, 0, i / 16), rotation, Vector3.One);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var generator in generators)
        {
            generator?.Dispose();
        }

        JobScheduler.SetWorkerCount(previousWorkerCount);
    }

    [Benchmark]
    public void BuildAllCasters()
    {
        for (var i = 0; i < CasterCount; i++)
        {
            handles[i] = generators[i].Schedule(transforms[i], Light);
        }

        // Waiting after the loop lets builds overlap; completing each handle inside it would
        // serialise them. It also leaves no build running when the next call reuses the
        // generators.
        JobHandle.CombineDependencies(handles).Complete();
    }
}
