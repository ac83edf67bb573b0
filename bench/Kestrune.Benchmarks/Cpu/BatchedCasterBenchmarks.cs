/*
 * Rebuilds one set of volumes in two ways, so the benchmarks differ only in how the builds are
 * scheduled. Setup fixes the worker count, creates all generators from one shared topology and
 * completes a first build for each. Both benchmarks then schedule those generators again with the
 * same transforms and light, and wait before returning, so no build is still running when the next
 * invocation starts.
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
/// A frame of 200 small moving casters (about 300 triangles each) rebuilt for one directional light, at
/// several worker counts: packed into a few jobs by <see cref="ShadowVolumeBuildBatch"/>, as the CPU backend
/// does, against one job per caster. Both wait for every build once; neither allocates.
/// </summary>
[MemoryDiagnoser]
public class BatchedCasterBenchmarks
{
    private const int CasterCount = 200;
    private static readonly ShadowVolumeLight Light = ShadowVolumeLight.Directional(new Vector3(0.3f, 1f, -0.5f));

    private readonly CpuShadowVolumeGenerator[] generators = new CpuShadowVolumeGenerator[CasterCount];
    private readonly Matrix4x4[] transforms = new Matrix4x4[CasterCount];
    private readonly JobHandle[] handles = new JobHandle[CasterCount];
    private readonly ShadowVolumeBuildBatch batch = new();
    /// <summary>
    /// The scheduler's worker count is static state, so the value found by setup is kept here for
    /// cleanup to restore.
    /// </summary>
    private int previousWorkerCount;

    [Params(1, 2, 4, 8, 14)]
    public int Workers { get; set; }

    [Params(300)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        previousWorkerCount = JobScheduler.WorkerCount;
        JobScheduler.SetWorkerCount(Workers);
        var (positions, indices) = BenchmarkMeshes.TorusKnot(Triangles);
        var topology = ShadowVolumeTopologyBuilder.Build(positions, indices, null, 1e-4f).Data;
        // A fixed seed gives the same rotations at every worker count, which keeps the results
        // comparable.
        var random = new Random(7);
        for (var i = 0; i < CasterCount; i++)
        {
            generators[i] = new CpuShadowVolumeGenerator(topology, Allocator.Persistent, $"caster {i}");
            var rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, random.NextSingle() * 6, random.NextSingle() * 6);
            // Casters stand in rows of 20: caster 45 lands at x = 5, z = 2.
            transforms[i] = MatrixMath.TRS(new Vector3(i % 20, 0, i / 20), rotation, Vector3.One);
            // The first build is completed here so that its one-time work stays out of the
            // measurements.
            generators[i].Schedule(transforms[i], Light).Complete();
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

    [Benchmark(Baseline = true)]
    public void OneJobPerCaster()
    {
        for (var i = 0; i < CasterCount; i++)
        {
            handles[i] = generators[i].Schedule(transforms[i], Light);
        }

        JobHandle.CompleteAll(handles);
    }

    [Benchmark]
    public void Batched()
    {
        for (var i = 0; i < CasterCount; i++)
        {
            batch.Add(generators[i], transforms[i], Light);
        }

        if (batch.TrySchedule(out var handle))
        {
            handle.Complete();
        }

        // Emptying the batch comes after the wait; without it the next invocation would add the
        // same generators again.
        batch.Reset();
    }
}
