/*
 * Pins the contract of NativeArray as callers see it: construction limits, alignment, bounds,
 * copying, equality and behaviour after Dispose. A NativeArray is a small struct over unmanaged
 * memory, so assigning it copies the handle, not the elements, and disposing one copy must end the
 * others. The second class measures the allocation counters and managed garbage around the same
 * calls. It compares counters with a baseline read at the start of the test, so nothing else may
 * allocate or free native memory between the two readings.
 */
using Halvex.Collections;
using Halvex.Tests.Runtime;

namespace Halvex.Tests.Collections;

public class NativeArrayTests
{
    [Theory]
    [InlineData(Allocator.Invalid)]
    [InlineData(Allocator.None)]
    [InlineData((Allocator)99)]
    public void Refuses_allocators_that_are_not_a_lifetime(Allocator allocator)
    {
        // Checking ParamName proves the allocator was refused, since the length of 4 is valid; the
        // cast 99 covers values outside the enum.
        var array = Assert.Throws<ArgumentException>(() => new NativeArray<int>(4, allocator));
        Assert.Equal("allocator", array.ParamName);
        var list = Assert.Throws<ArgumentException>(() => new NativeList<int>(4, allocator));
        Assert.Equal("allocator", list.ParamName);
    }

    [Fact]
    public void Refuses_negative_length()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new NativeArray<int>(-1, Allocator.Temp));
    }

    [Theory]
    [InlineData(Allocator.Temp)]
    [InlineData(Allocator.TempJob)]
    [InlineData(Allocator.Persistent)]
    public void Cleared_array_reads_zero_and_keeps_writes(Allocator allocator)
    {
        // No options are passed, so the constructor's default must clear the memory.
        using var array = new NativeArray<long>(1000, allocator);
        Assert.Equal(1000, array.Length);
        Assert.Equal(allocator, array.Allocator);
        foreach (var value in array)
        {
            Assert.Equal(0, value);
        }

        for (var i = 0; i < array.Length; i++)
        {
            array[i] = i * 3L;
        }

        // The indexer returns a reference into the array, not a value: element 10 holds 30, and
        // incrementing through the reference makes the array itself read 31.
        ref var element = ref array[10];
        element++;
        Assert.Equal(31, array[10]);
        Assert.Equal(999 * 3L, array.AsReadOnlySpan()[999]);
    }

    [Fact]
    public unsafe void Memory_is_aligned_for_vector_loads()
    {
        // A length of 3 bytes would not be a multiple of 64 by itself, so the alignment has to
        // come from the allocator. The test only takes the address, so the contents may stay
        // uninitialized.
        using var array = new NativeArray<byte>(3, Allocator.Temp, NativeArrayOptions.UninitializedMemory);
        Assert.Equal(0, (long)array.GetUnsafePtr() % 64);
    }

    /// <summary>
    /// For length 5 the index 5 is the first one past the end; the negative cases would slip
    /// through a check that only compared against the upper bound as signed integers.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(int.MinValue)]
    public void Index_outside_the_array_throws(int index)
    {
        using var array = new NativeArray<int>(5, Allocator.Temp);
        Assert.Throws<IndexOutOfRangeException>(() => array[index]);
    }

    [Fact]
    public void Copies_round_trip_and_refuse_length_mismatch()
    {
        int[] source = [1, 2, 3, 4];
        using var a = new NativeArray<int>(source, Allocator.Temp);
        using var b = new NativeArray<int>(4, Allocator.Temp, NativeArrayOptions.UninitializedMemory);
        b.CopyFrom(a);
        var back = new int[4];
        b.CopyTo(back);
        Assert.Equal(source, back);
        Assert.Equal(source, b.ToArray());
        // Lengths must match exactly in both directions. A destination of 5 for 4 elements is
        // refused too, unlike Span.CopyTo, which accepts a longer destination.
        Assert.Throws<ArgumentException>(() => b.CopyFrom(new int[3]));
        Assert.Throws<ArgumentException>(() => b.CopyTo(new int[5]));
    }

    [Fact]
    public void Copies_are_equal_and_distinct_arrays_are_not()
    {
        // Both arrays are empty, so their contents cannot tell them apart; equality has to compare
        // which allocation a handle refers to.
        using var a = new NativeArray<int>(0, Allocator.Temp);
        using var b = new NativeArray<int>(0, Allocator.Temp);
        var copy = a;
        Assert.True(a == copy);
        Assert.False(a == b);
        Assert.Equal(a.GetHashCode(), copy.GetHashCode());
    }

    [Fact]
    public void Empty_array_is_created_and_disposable()
    {
        // Length zero is a real allocation state, distinct from a default array: IsCreated is true
        // until Dispose.
        var array = new NativeArray<int>(0, Allocator.Temp);
        Assert.True(array.IsCreated);
        Assert.Equal(0, array.Length);
        Assert.True(array.AsSpan().IsEmpty);
        array.Dispose();
        Assert.False(array.IsCreated);
    }

    [Fact]
    public void Dispose_twice_and_on_every_copy_is_harmless()
    {
        var array = new NativeArray<int>(8, Allocator.Persistent);
        var copy = array;
        // The second call on the same variable and the call on the copy both reach memory that is
        // already released, and must do nothing.
        array.Dispose();
        array.Dispose();
        copy.Dispose();
        Assert.False(array.IsCreated);
        Assert.False(copy.IsCreated);
    }

    [Fact]
    public void Every_copy_fails_after_one_copy_is_disposed()
    {
        var array = new NativeArray<int>(8, Allocator.Persistent);
        var copy = array;
        array.Dispose();

        // The copy was never disposed itself, so this only throws if the disposed state is shared
        // outside the struct. Length and AsSpan are checked as well as element access, because a
        // stale span would bypass later checks.
        var index = Assert.Throws<ObjectDisposedException>(() => copy[0]);
        Assert.Equal("NativeArray", index.ObjectName);
        Assert.Throws<ObjectDisposedException>(() => copy.Length);
        Assert.Throws<ObjectDisposedException>(() => copy.AsSpan());
        Assert.Throws<ObjectDisposedException>(() => copy.CopyFrom(new int[8]));
        Assert.Throws<ObjectDisposedException>(() => array[0]);
    }

    [Fact]
    public void Stale_copy_still_fails_when_its_safety_slot_is_reused()
    {
        // Slots are recycled; the version in each copy must keep an old copy from reading a new array.
        var old = new NativeArray<int>(4, Allocator.Temp);
        var stale = old;
        old.Dispose();
        // Allocating 16 arrays right after the dispose gives the freed slot a chance to be handed
        // out again, which is when a stale copy could be mistaken for a live one.
        var fresh = new NativeArray<int>[16];
        for (var i = 0; i < fresh.Length; i++)
        {
            fresh[i] = new NativeArray<int>(4, Allocator.Temp);
        }

        Assert.Throws<ObjectDisposedException>(() => stale[0]);
        Assert.False(stale.IsCreated);
        foreach (var array in fresh)
        {
            Assert.True(array.IsCreated);
            array[3] = 7;
            array.Dispose();
        }
    }

    [Fact]
    public void Default_array_is_not_created_and_says_so()
    {
        var array = default(NativeArray<int>);
        Assert.False(array.IsCreated);
        // Assert.Throws matches the exact type, so ObjectDisposedException, which derives from
        // InvalidOperationException, would fail here: never created and already disposed must stay
        // distinguishable.
        var error = Assert.Throws<InvalidOperationException>(() => array[0]);
        Assert.Contains("NativeArray", error.Message);
        // Disposing an array that was never created must not throw.
        array.Dispose();
    }
}

/// <summary>
/// Shares a collection with the other engine-state tests, so xunit does not run them in parallel
/// with these and their allocations do not shift the counters.
/// </summary>
[Collection(EngineStateCollection.Name)]
public class NativeAllocationCountTests
{
    [Fact]
    public void Live_count_follows_construction_and_dispose()
    {
        var before = NativeAllocations.LiveCount;
        var beforeTempJob = NativeAllocations.LiveCountFor(Allocator.TempJob);
        var beforeBytes = NativeAllocations.LiveBytes;
        var a = new NativeArray<float>(256, Allocator.TempJob);
        var b = new NativeArray<float>(0, Allocator.Persistent);
        var list = new NativeList<int>(16, Allocator.Persistent);
        list.Add(1);
        // The empty array counts as an allocation as well, and the list counts as one, giving
        // three.
        Assert.Equal(before + 3, NativeAllocations.LiveCount);
        Assert.Equal(beforeTempJob + 1, NativeAllocations.LiveCountFor(Allocator.TempJob));
        // The 256 floats alone take 1024 bytes; the list's storage comes on top, hence a lower
        // bound instead of an exact figure.
        Assert.True(NativeAllocations.LiveBytes >= beforeBytes + 1024);

        // Disposing both the array and its copy must lower the count once, or the final comparison
        // would end below the baseline.
        var copy = a;
        a.Dispose();
        copy.Dispose();
        b.Dispose();
        list.Dispose();
        Assert.Equal(before, NativeAllocations.LiveCount);
        Assert.Equal(beforeTempJob, NativeAllocations.LiveCountFor(Allocator.TempJob));
        Assert.Equal(beforeBytes, NativeAllocations.LiveBytes);
    }

    [Fact]
    public void Create_use_and_dispose_allocate_nothing_managed_after_warm_up()
    {
        // A static local function cannot capture variables, so the call itself creates no closure
        // that would show up in the measurement.
        static long Cycle()
        {
            long sum = 0;
            var array = new NativeArray<int>(64, Allocator.Temp);
            // Starts at capacity 8 and receives 64 items, so growing the list is part of what must
            // not allocate managed memory.
            var list = new NativeList<int>(8, Allocator.Temp);
            for (var i = 0; i < array.Length; i++)
            {
                array[i] = i;
                list.Add(i);
            }

            foreach (var value in list.AsReadOnlySpan())
            {
                sum += value + array[value];
            }

            list.Dispose();
            array.Dispose();
            return sum;
        }

        // The first run absorbs one-time costs such as static initialisation, so the measured loop
        // sees only the steady state.
        Cycle();
        // This counter covers the current thread only, so allocations by other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        long total = 0;
        for (var i = 0; i < 1000; i++)
        {
            total += Cycle();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each value is added twice, once from the list and once from the array: 0 to 63 sums to
        // 2016, so one cycle gives 4032 and a thousand give 4,032,000.
        Assert.Equal(1000L * 2 * (63 * 64 / 2), total);
    }
}
