using System.Runtime.InteropServices;

namespace Halvex.Collections;

/// <summary>
/// Counts live native containers so tests and the app can spot leaks. A container counts once from
/// construction to Dispose, whatever its length.
/// </summary>
public static unsafe class NativeAllocations
{
    // Cache-line alignment keeps neighbouring allocations written by different workers apart.
    internal const int Alignment = 64;

    private static readonly int[] LiveByAllocator = new int[5];
    private static int liveCount;
    private static long liveBytes;

    /// <summary>Native containers constructed and not yet disposed, on all threads.</summary>
    public static int LiveCount => Volatile.Read(ref liveCount);

    /// <summary>Bytes held by live native containers.</summary>
    public static long LiveBytes => Interlocked.Read(ref liveBytes);

    /// <summary>Live native containers made with <paramref name="allocator"/>.</summary>
    public static int LiveCountFor(Allocator allocator)
    {
        var index = (int)allocator;
        return (uint)index < (uint)LiveByAllocator.Length ? Volatile.Read(ref LiveByAllocator[index]) : 0;
    }

    internal static void ValidateAllocator(Allocator allocator, string paramName)
    {
        if (allocator is not (Allocator.Temp or Allocator.TempJob or Allocator.Persistent))
        {
            throw new ArgumentException("A concrete native allocator is required.", paramName);
        }
    }

    internal static void TrackContainer(Allocator allocator, int delta)
    {
        Interlocked.Add(ref liveCount, delta);
        Interlocked.Add(ref LiveByAllocator[(int)allocator], delta);
    }

    /// <summary>Allocates <paramref name="bytes"/>; zero bytes gives null (a valid empty buffer).</summary>
    internal static void* Allocate(long bytes, bool clear)
    {
        if (bytes == 0)
        {
            return null;
        }

        var pointer = NativeMemory.AlignedAlloc((nuint)bytes, Alignment);
        if (clear)
        {
            NativeMemory.Clear(pointer, (nuint)bytes);
        }

        Interlocked.Add(ref liveBytes, bytes);
        return pointer;
    }

    internal static void Free(void* pointer, long bytes)
    {
        if (pointer == null)
        {
            return;
        }

        NativeMemory.AlignedFree(pointer);
        Interlocked.Add(ref liveBytes, -bytes);
    }
}
