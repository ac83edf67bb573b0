/*
 * Pins how NativeList grows, removes, shares state between copies and takes parallel appends.
 * Copies of the struct refer to one list, so length, growth and disposal made through one copy
 * must show in the others. The parallel tests schedule a job that appends through a
 * ParallelWriter, then call Complete before reading the list on the test thread.
 */
using Halvex.Collections;
using Halvex.Tests.Runtime;
using Halvex.Jobs;

namespace Halvex.Tests.Collections;

// Schedules jobs: runs with the engine-state tests that count live job records.
[Collection(EngineStateCollection.Name)]
public class NativeListTests
{
    [Fact]
    public void Add_grows_and_keeps_contents_in_order()
    {
        // Capacity 0 makes the very first Add grow the list, a case that merely doubling the
        // capacity would not handle.
        using var list = new NativeList<int>(0, Allocator.Temp);
        for (var i = 0; i < 1000; i++)
        {
            list.Add(i);
        }

        Assert.Equal(1000, list.Length);
        Assert.True(list.Capacity >= 1000);
        for (var i = 0; i < 1000; i++)
        {
            Assert.Equal(i, list[i]);
        }
    }

    [Fact]
    public void AddNoResize_refuses_to_overflow_and_adds_nothing()
    {
        // The capacity must be exactly 3, not rounded up, or the fourth add would fit.
        using var list = new NativeList<ushort>(3, Allocator.Temp);
        list.AddNoResize(1);
        list.AddNoResize(2);
        list.AddNoResize(3);
        Assert.Throws<InvalidOperationException>(() => list.AddNoResize(4));
        Assert.Throws<InvalidOperationException>(() => list.AddRangeNoResize([5, 6]));
        Assert.Equal(3, list.Length);
        Assert.Equal(3, list.Capacity);
        Assert.Equal(new ushort[] { 1, 2, 3 }, list.ToArray());
    }

    [Fact]
    public void Copies_share_contents_and_length()
    {
        // Capacity 2 makes the third add through the copy grow the storage, so reading 7 through
        // the other variable shows that it follows the move.
        using var list = new NativeList<int>(2, Allocator.Temp);
        var copy = list;
        copy.Add(5);
        copy.Add(6);
        copy.Add(7);
        Assert.Equal(3, list.Length);
        Assert.Equal(7, list[2]);
        list.Clear();
        Assert.Equal(0, copy.Length);
    }

    [Fact]
    public void Removal_and_resize_keep_the_rest()
    {
        using var list = new NativeList<int>(4, Allocator.Temp);
        list.AddRange([10, 11, 12, 13, 14]);
        list.RemoveAt(1);
        Assert.Equal(new[] { 10, 12, 13, 14 }, list.ToArray());
        // The last element, 14, fills the gap at index 0, so order is not kept, unlike RemoveAt.
        list.RemoveAtSwapBack(0);
        Assert.Equal(new[] { 14, 12, 13 }, list.ToArray());
        // Slots 3 and 4 held items before the removals, so zeros there show that Resize clears
        // what it exposes.
        list.Resize(5);
        Assert.Equal(new[] { 14, 12, 13, 0, 0 }, list.ToArray());
        // Index 5 equals the length and is the first invalid one; a capacity of 2 is refused
        // because it could not hold the 5 elements.
        Assert.Throws<IndexOutOfRangeException>(() => list.RemoveAt(5));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Capacity = 2);
    }

    [Fact]
    public void Disposed_list_fails_on_every_copy()
    {
        var list = new NativeList<int>(4, Allocator.Persistent);
        var copy = list;
        list.Dispose();
        list.Dispose();
        var error = Assert.Throws<ObjectDisposedException>(() => copy.Add(1));
        Assert.Equal("NativeList", error.ObjectName);
        Assert.Throws<ObjectDisposedException>(() => copy.Length);
        Assert.False(copy.IsCreated);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(256)]
    public void Parallel_writer_fills_each_slot_once(int batch)
    {
        const int Count = 10_000;
        using var list = new NativeList<int>(Count, Allocator.TempJob);
        // Batches may finish in any order, so the checks below look at which values arrived, not
        // where.
        new AppendJob { Output = list.AsParallelWriter() }.Schedule(Count, batch).Complete();
        Assert.Equal(Count, list.Length);
        var seen = new bool[Count];
        foreach (var value in list)
        {
            // With 10,000 entries, no repeats and the array bounds limiting values to 0 to 9999,
            // every index must have been written once.
            Assert.False(seen[value]);
            seen[value] = true;
        }
    }

    [Fact]
    public void Parallel_writer_overflow_surfaces_and_never_writes_past_capacity()
    {
        using var list = new NativeList<int>(100, Allocator.TempJob);
        // 150 appends compete for 100 slots. The failure inside the job is rethrown by Complete,
        // and the length must stop at 100 even though more appends were tried.
        var handle = new AppendJob { Output = list.AsParallelWriter() }.Schedule(150, 10);
        Assert.Throws<InvalidOperationException>(handle.Complete);
        Assert.Equal(100, list.Length);
    }

    private struct AppendJob : IJobParallelFor
    {
        public NativeList<int>.ParallelWriter Output;

        public void Execute(int index) => Output.AddNoResize(index);
    }
}
