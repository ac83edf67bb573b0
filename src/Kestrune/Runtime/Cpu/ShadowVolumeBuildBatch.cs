using System.Numerics;
using Halvex.Jobs;
using Kestrune.Runtime.Lighting;

namespace Kestrune.Runtime.Cpu;

/// <summary>
/// Runs many volume builds as a few jobs of similar size. A job costs a microsecond or two to schedule and
/// wake, as much as the whole build of a small caster, so builds are packed into groups of at least
/// <see cref="MinimumGroupCost"/> faces and edges (and about <see cref="GroupsPerWorker"/> groups per worker
/// when there is enough work), and each group runs on one worker. Builds are added and scheduled on the
/// render thread; what a scheduled group reads is never written again until <see cref="Reset"/>, which the
/// owner calls only once every scheduled group has completed.
/// </summary>
public sealed class ShadowVolumeBuildBatch
{
    /// <summary>Faces plus edges a group holds at least (about 10 µs of work), unless the batch has less.</summary>
    public const int MinimumGroupCost = 4096;

    /// <summary>Groups per worker the batch aims at when there is work enough, so uneven groups even out.</summary>
    public const int GroupsPerWorker = 4;

    private ShadowVolumeBuildJob[] builds = new ShadowVolumeBuildJob[32];
    private CpuShadowVolumeGenerator?[] generators = new CpuShadowVolumeGenerator?[32];
    private int[] costs = new int[32];
    private int[] groupEnds = new int[32];
    private int count;
    private int scheduled;
    private int groupCount;

    /// <summary>Builds added since the last <see cref="Reset"/>.</summary>
    public int Count => count;

    /// <summary>Builds added and not yet scheduled.</summary>
    public int PendingCount => count - scheduled;

    /// <summary>Groups scheduled since the last <see cref="Reset"/>.</summary>
    public int GroupCount => groupCount;

    /// <summary>Adds the build of <paramref name="generator"/> for this transform and light; it starts with the next <see cref="TrySchedule"/>.</summary>
    public void Add(CpuShadowVolumeGenerator generator, in Matrix4x4 localToWorld, in ShadowVolumeLight light)
    {
        ArgumentNullException.ThrowIfNull(generator);
        if (count == builds.Length)
        {
            // Scheduled groups keep reading the old arrays, which nothing writes any more.
            Array.Resize(ref builds, count * 2);
            Array.Resize(ref generators, count * 2);
            Array.Resize(ref costs, count * 2);
        }

        builds[count] = generator.CreateBatchedBuild(localToWorld, light);
        generators[count] = generator;
        costs[count] = Math.Max(1, generator.BuildCost);
        count++;
    }

    /// <summary>
    /// Schedules every pending build as one job over its groups and attaches the handle to their
    /// generators; false when nothing was pending.
    /// </summary>
    public bool TrySchedule(out JobHandle handle)
    {
        handle = default;
        DropDisposed();
        var first = scheduled;
        if (first == count)
        {
            return false;
        }

        var total = 0L;
        for (var i = first; i < count; i++)
        {
            total += costs[i];
        }

        var target = Math.Max(MinimumGroupCost, total / Math.Max(1, JobScheduler.WorkerCount * GroupsPerWorker));
        var firstGroup = groupCount;
        var running = 0L;
        for (var i = first; i < count; i++)
        {
            running += costs[i];
            if (running >= target || i == count - 1)
            {
                AddGroupEnd(i + 1);
                running = 0;
            }
        }

        var job = new GroupJob { Builds = builds, GroupEnds = groupEnds, FirstBuild = first, FirstGroup = firstGroup };
        handle = job.Schedule(groupCount - firstGroup, 1);
        for (var i = first; i < count; i++)
        {
            generators[i]!.AttachBatch(handle);
        }

        scheduled = count;
        return true;
    }

    /// <summary>Forgets every build. Only once every handle from <see cref="TrySchedule"/> has completed.</summary>
    public void Reset()
    {
        Array.Clear(builds, 0, count);
        Array.Clear(generators, 0, count);
        count = 0;
        scheduled = 0;
        groupCount = 0;
    }

    // A generator disposed before its build started takes its buffers with it: drop the build.
    private void DropDisposed()
    {
        var kept = scheduled;
        for (var i = scheduled; i < count; i++)
        {
            if (generators[i]!.IsDisposed)
            {
                continue;
            }

            builds[kept] = builds[i];
            generators[kept] = generators[i];
            costs[kept] = costs[i];
            kept++;
        }

        Array.Clear(builds, kept, count - kept);
        Array.Clear(generators, kept, count - kept);
        count = kept;
    }

    private void AddGroupEnd(int end)
    {
        if (groupCount == groupEnds.Length)
        {
            Array.Resize(ref groupEnds, groupCount * 2);
        }

        groupEnds[groupCount++] = end;
    }

    private struct GroupJob : IJobParallelFor
    {
        public ShadowVolumeBuildJob[] Builds;
        public int[] GroupEnds;
        public int FirstBuild;
        public int FirstGroup;

        public void Execute(int index)
        {
            var group = FirstGroup + index;
            var start = index == 0 ? FirstBuild : GroupEnds[group - 1];
            var end = GroupEnds[group];
            for (var i = start; i < end; i++)
            {
                Builds[i].Execute();
            }
        }
    }
}
