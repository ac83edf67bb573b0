using System.Numerics;
using Halvex.Collections;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// Groups the opaque volume draws of each light into fold groups: members whose scissors do not overlap each
/// other, with a union box at most <see cref="MaximumFoldFill"/> times the members' summed area, so one fold
/// pass per group replaces one per caster without letting a caster's self-shadow clearing erase another
/// caster's shadow. Draws are staged per segment (one per light), then <see cref="Build"/> runs the grouping
/// over unmanaged working arrays that grow and are kept until disposal. Render thread only.
/// </summary>
public sealed class UnionFoldGrouping : IDisposable
{
    /// <summary>Only the most recently opened groups of a segment are tried for a new draw.</summary>
    public const int CandidateGroups = 16;

    /// <summary>A group's union box may cover at most this multiple of its members' summed area.</summary>
    public const float MaximumFoldFill = 2.0f;

    /// <summary>Smallest capacity of the working arrays.</summary>
    public const int MinimumCapacity = 64;

    /// <summary>Segments per build: the main light and up to seven others.</summary>
    public const int MaximumSegments = 8;

    internal const string TooManySegmentsMessage = "Too many union fold segments.";

    private Vector4[] stagedRects = new Vector4[MinimumCapacity];
    private int[] stagedDrawIndices = new int[MinimumCapacity];
    private readonly int[] segmentEnds = new int[MaximumSegments];
    private Buffers buffers;
    private int capacity;
    private int count;
    private int segmentCount;
    private bool disposed;

    public UnionFoldGrouping(string name = "Stencil Shadow Union Fold Grouping")
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    /// <summary>Draws staged since <see cref="Begin"/>.</summary>
    public int StagedCount
    {
        get
        {
            ThrowIfDisposed();
            return count;
        }
    }

    /// <summary>Segments closed since <see cref="Begin"/>.</summary>
    public int SegmentCount
    {
        get
        {
            ThrowIfDisposed();
            return segmentCount;
        }
    }

    /// <summary>Current capacity of the working arrays (0 before the first shared build).</summary>
    internal int Capacity => capacity;

    /// <summary>Forgets every staged draw and segment.</summary>
    public void Begin()
    {
        ThrowIfDisposed();
        count = 0;
        segmentCount = 0;
    }

    /// <summary>Room to stage <paramref name="draws"/> draws without growing.</summary>
    public void ReserveDraws(int draws)
    {
        ThrowIfDisposed();
        ArgumentOutOfRangeException.ThrowIfNegative(draws);
        if (draws > stagedRects.Length)
        {
            var size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)draws);
            Array.Resize(ref stagedRects, size);
            Array.Resize(ref stagedDrawIndices, size);
        }
    }

    /// <summary>Stages one draw with its scissor (pixels).</summary>
    public void Add(int drawIndex, in ScreenRect scissor)
    {
        ThrowIfDisposed();
        if (count == stagedRects.Length)
        {
            Array.Resize(ref stagedRects, stagedRects.Length * 2);
            Array.Resize(ref stagedDrawIndices, stagedDrawIndices.Length * 2);
        }

        stagedRects[count] = new Vector4(scissor.X, scissor.Y, scissor.X + scissor.Width, scissor.Y + scissor.Height);
        stagedDrawIndices[count] = drawIndex;
        count++;
    }

    /// <summary>Closes a segment at the current count; groups never mix draws of two segments.</summary>
    /// <exception cref="InvalidOperationException">Eight segments are already closed.</exception>
    public void EndSegment()
    {
        ThrowIfDisposed();
        if (segmentCount == MaximumSegments)
        {
            throw new InvalidOperationException(TooManySegmentsMessage);
        }

        segmentEnds[segmentCount++] = count;
    }

    /// <summary>
    /// Appends the draw indices in group order to <paramref name="order"/> and the groups to
    /// <paramref name="groups"/>, and writes each segment's range of groups into <paramref name="segmentGroups"/>.
    /// With <paramref name="share"/> false every draw is a group of its own. Draws staged after the last
    /// closed segment belong to no segment and are left out.
    /// </summary>
    public void Build(List<int> order, List<UnionFoldGroup> groups, IndexRange[] segmentGroups, bool share)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(order);
        ArgumentNullException.ThrowIfNull(groups);
        ArgumentNullException.ThrowIfNull(segmentGroups);
        if (segmentGroups.Length < segmentCount)
        {
            throw new ArgumentException($"{segmentCount} segments need as many group ranges; {segmentGroups.Length} were given.", nameof(segmentGroups));
        }

        var closed = segmentCount == 0 ? 0 : segmentEnds[segmentCount - 1];
        if (!share || closed == 0)
        {
            BuildSingles(order, groups, segmentGroups);
            return;
        }

        EnsureCapacity(closed);
        var rects = buffers.Rects.AsSpan(0, closed);
        stagedRects.AsSpan(0, closed).CopyTo(rects);
        for (var s = 0; s < MaximumSegments; s++)
        {
            buffers.SegmentEnds[s] = s < segmentCount ? segmentEnds[s] : closed;
            buffers.SegmentGroupEnds[s] = 0;
        }

        var job = new GroupingJob(buffers, segmentCount, CandidateGroups, MaximumFoldFill);
        job.Execute();

        var orderBefore = order.Count;
        var groupsBefore = groups.Count;
        for (var i = 0; i < closed; i++)
        {
            order.Add(stagedDrawIndices[buffers.Order[i]]);
        }

        var groupCount = buffers.SegmentGroupEnds[segmentCount - 1];
        for (var g = 0; g < groupCount; g++)
        {
            var box = buffers.GroupBox[g];
            groups.Add(new UnionFoldGroup(
                new IndexRange(orderBefore + buffers.GroupStart[g], buffers.GroupSize[g]),
                new ScreenRect(box.X, box.Y, box.Z - box.X, box.W - box.Y)));
        }

        var firstGroup = 0;
        for (var s = 0; s < segmentCount; s++)
        {
            var end = buffers.SegmentGroupEnds[s];
            segmentGroups[s] = new IndexRange(groupsBefore + firstGroup, end - firstGroup);
            firstGroup = end;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        buffers.Dispose();
        buffers = default;
        capacity = 0;
    }

    private void BuildSingles(List<int> order, List<UnionFoldGroup> groups, IndexRange[] segmentGroups)
    {
        var start = 0;
        for (var s = 0; s < segmentCount; s++)
        {
            var end = segmentEnds[s];
            var groupsBefore = groups.Count;
            for (var i = start; i < end; i++)
            {
                var r = stagedRects[i];
                groups.Add(new UnionFoldGroup(new IndexRange(order.Count, 1), new ScreenRect(r.X, r.Y, r.Z - r.X, r.W - r.Y)));
                order.Add(stagedDrawIndices[i]);
            }

            segmentGroups[s] = new IndexRange(groupsBefore, groups.Count - groupsBefore);
            start = end;
        }
    }

    private void EnsureCapacity(int required)
    {
        if (capacity >= required)
        {
            return;
        }

        var size = Math.Max(MinimumCapacity, (int)BitOperations.RoundUpToPowerOf2((uint)required));
        buffers.Dispose();
        buffers = new Buffers(size);
        capacity = size;
    }

    private void ThrowIfDisposed()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(UnionFoldGrouping));
        }
    }

    /// <summary>The working arrays of the grouping job; unmanaged so nothing reaches the GC per frame.</summary>
    internal struct Buffers : IDisposable
    {
        public NativeArray<Vector4> Rects;
        public NativeArray<int> Next;
        public NativeArray<int> Order;
        public NativeArray<int> GroupHead;
        public NativeArray<int> GroupTail;
        public NativeArray<int> GroupStart;
        public NativeArray<int> GroupSize;
        public NativeArray<Vector4> GroupBox;
        public NativeArray<float> GroupArea;
        public NativeArray<int> SegmentEnds;
        public NativeArray<int> SegmentGroupEnds;

        public Buffers(int size)
        {
            const NativeArrayOptions Uninitialised = NativeArrayOptions.UninitializedMemory;
            Rects = new NativeArray<Vector4>(size, Allocator.Persistent, Uninitialised);
            Next = new NativeArray<int>(size, Allocator.Persistent, Uninitialised);
            Order = new NativeArray<int>(size, Allocator.Persistent, Uninitialised);
            GroupHead = new NativeArray<int>(size, Allocator.Persistent, Uninitialised);
            GroupTail = new NativeArray<int>(size, Allocator.Persistent, Uninitialised);
            GroupStart = new NativeArray<int>(size, Allocator.Persistent, Uninitialised);
            GroupSize = new NativeArray<int>(size, Allocator.Persistent, Uninitialised);
            GroupBox = new NativeArray<Vector4>(size, Allocator.Persistent, Uninitialised);
            GroupArea = new NativeArray<float>(size, Allocator.Persistent, Uninitialised);
            SegmentEnds = new NativeArray<int>(MaximumSegments, Allocator.Persistent);
            SegmentGroupEnds = new NativeArray<int>(MaximumSegments, Allocator.Persistent);
        }

        public void Dispose()
        {
            if (!Rects.IsCreated)
            {
                return;
            }

            Rects.Dispose();
            Next.Dispose();
            Order.Dispose();
            GroupHead.Dispose();
            GroupTail.Dispose();
            GroupStart.Dispose();
            GroupSize.Dispose();
            GroupBox.Dispose();
            GroupArea.Dispose();
            SegmentEnds.Dispose();
            SegmentGroupEnds.Dispose();
        }
    }

    /// <summary>
    /// The grouping itself, job-shaped (a value over the working arrays) but run to completion on the caller's
    /// thread. Each rectangle tries the newest groups of its segment, oldest first, and joins the first whose
    /// grown box stays within the fill limit and none of whose members it overlaps.
    /// </summary>
    internal readonly struct GroupingJob
    {
        private readonly Buffers arrays;

        public GroupingJob(Buffers arrays, int segmentCount, int candidateGroups, float maximumFill)
        {
            this.arrays = arrays;
            SegmentCount = segmentCount;
            CandidateGroups = candidateGroups;
            MaximumFill = maximumFill;
        }

        public int SegmentCount { get; }

        public int CandidateGroups { get; }

        public float MaximumFill { get; }

        public void Execute()
        {
            var rects = arrays.Rects.AsSpan();
            var next = arrays.Next.AsSpan();
            var order = arrays.Order.AsSpan();
            var head = arrays.GroupHead.AsSpan();
            var tail = arrays.GroupTail.AsSpan();
            var start = arrays.GroupStart.AsSpan();
            var size = arrays.GroupSize.AsSpan();
            var box = arrays.GroupBox.AsSpan();
            var area = arrays.GroupArea.AsSpan();
            var segmentEnds = arrays.SegmentEnds.AsSpan();
            var segmentGroupEnds = arrays.SegmentGroupEnds.AsSpan();

            var groupCount = 0;
            var orderCount = 0;
            var rectStart = 0;
            for (var s = 0; s < SegmentCount; s++)
            {
                var firstGroup = groupCount;
                var rectEnd = segmentEnds[s];
                for (var r = rectStart; r < rectEnd; r++)
                {
                    var rect = rects[r];
                    var rectArea = Area(rect);
                    var chosen = -1;
                    var union = default(Vector4);
                    for (var g = Math.Max(firstGroup, groupCount - CandidateGroups); g < groupCount; g++)
                    {
                        var u = Union(box[g], rect);
                        if (Area(u) > MaximumFill * (rectArea + area[g]))
                        {
                            continue;
                        }

                        if (Overlaps(rect, box[g]) && OverlapsMember(rects, next, head[g], rect))
                        {
                            continue;
                        }

                        chosen = g;
                        union = u;
                        break;
                    }

                    next[r] = -1;
                    if (chosen >= 0)
                    {
                        next[tail[chosen]] = r;
                        tail[chosen] = r;
                        size[chosen]++;
                        box[chosen] = union;
                        area[chosen] += rectArea;
                    }
                    else
                    {
                        var g = groupCount++;
                        head[g] = r;
                        tail[g] = r;
                        size[g] = 1;
                        box[g] = rect;
                        area[g] = rectArea;
                    }
                }

                for (var g = firstGroup; g < groupCount; g++)
                {
                    start[g] = orderCount;
                    for (var m = head[g]; m >= 0; m = next[m])
                    {
                        order[orderCount++] = m;
                    }
                }

                segmentGroupEnds[s] = groupCount;
                rectStart = rectEnd;
            }
        }

        private static float Area(Vector4 r) => (r.Z - r.X) * (r.W - r.Y);

        private static Vector4 Union(Vector4 a, Vector4 b) =>
            new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Z, b.Z), MathF.Max(a.W, b.W));

        // Shared edges do not overlap: scissors that only touch may fold together.
        private static bool Overlaps(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && b.Y < a.W && a.Y < b.W;

        private static bool OverlapsMember(ReadOnlySpan<Vector4> rects, ReadOnlySpan<int> next, int first, Vector4 rect)
        {
            for (var m = first; m >= 0; m = next[m])
            {
                if (Overlaps(rect, rects[m]))
                {
                    return true;
                }
            }

            return false;
        }
    }
}
