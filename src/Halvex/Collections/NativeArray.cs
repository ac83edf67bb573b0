using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Halvex.Collections;

/// <summary>
/// A fixed-length array in unmanaged memory, for job data and GPU uploads: no GC traffic, 64-byte
/// aligned. It is a small struct holding a pointer, so copies (for example inside a job struct) share
/// the same memory.
/// Thread rules: any number of threads may read; parallel jobs may write distinct elements; Dispose
/// only after every job using the array has completed. Use after Dispose from any copy throws
/// <see cref="ObjectDisposedException"/> (best effort while a job races the Dispose, which is a bug).
/// Spans taken from the array are not checked: do not keep them past Dispose.
/// </summary>
public unsafe struct NativeArray<T> : IDisposable, IEquatable<NativeArray<T>>
    where T : unmanaged
{
    private const string TypeName = "NativeArray";

    private T* buffer;
    private int length;
    private Allocator allocator;
    private NativeSafetyHandle safety;

    public NativeArray(int length, Allocator allocator, NativeArrayOptions options = NativeArrayOptions.ClearMemory)
    {
        NativeAllocations.ValidateAllocator(allocator, nameof(allocator));
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        this.buffer = (T*)NativeAllocations.Allocate((long)length * sizeof(T), options == NativeArrayOptions.ClearMemory);
        this.length = length;
        this.allocator = allocator;
        safety = NativeSafetyHandle.Create();
        NativeAllocations.TrackContainer(allocator, 1);
    }

    /// <summary>A new array holding a copy of <paramref name="source"/>.</summary>
    public NativeArray(ReadOnlySpan<T> source, Allocator allocator)
        : this(source.Length, allocator, NativeArrayOptions.UninitializedMemory)
    {
        source.CopyTo(new Span<T>(buffer, length));
    }

    public NativeArray(T[] source, Allocator allocator)
        : this(new ReadOnlySpan<T>(source ?? throw new ArgumentNullException(nameof(source))), allocator)
    {
    }

    /// <summary>True while this array (or any copy of it) has not been disposed.</summary>
    public readonly bool IsCreated => safety.IsValid;

    public readonly int Length
    {
        get
        {
            safety.CheckAccess(TypeName);
            return length;
        }
    }

    public readonly Allocator Allocator => allocator;

    public readonly ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            safety.CheckAccess(TypeName);
            if ((uint)index >= (uint)length)
            {
                ThrowIndex(index, length);
            }

            return ref buffer[index];
        }
    }

    public readonly Span<T> AsSpan()
    {
        safety.CheckAccess(TypeName);
        return new Span<T>(buffer, length);
    }

    public readonly Span<T> AsSpan(int start, int count)
    {
        safety.CheckAccess(TypeName);
        return new Span<T>(buffer, length).Slice(start, count);
    }

    public readonly ReadOnlySpan<T> AsReadOnlySpan()
    {
        safety.CheckAccess(TypeName);
        return new ReadOnlySpan<T>(buffer, length);
    }

    public readonly Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    /// <summary>Copies all of <paramref name="source"/>, which must have this array's length.</summary>
    public readonly void CopyFrom(ReadOnlySpan<T> source)
    {
        safety.CheckAccess(TypeName);
        if (source.Length != length)
        {
            throw new ArgumentException($"Source length {source.Length} does not match array length {length}.", nameof(source));
        }

        source.CopyTo(new Span<T>(buffer, length));
    }

    public readonly void CopyFrom(NativeArray<T> source) => CopyFrom(source.AsReadOnlySpan());

    /// <summary>Copies the whole array into <paramref name="destination"/>, which must have this array's length.</summary>
    public readonly void CopyTo(Span<T> destination)
    {
        safety.CheckAccess(TypeName);
        if (destination.Length != length)
        {
            throw new ArgumentException($"Destination length {destination.Length} does not match array length {length}.", nameof(destination));
        }

        new ReadOnlySpan<T>(buffer, length).CopyTo(destination);
    }

    public readonly void CopyTo(NativeArray<T> destination) => CopyTo(destination.AsSpan());

    public readonly T[] ToArray() => AsReadOnlySpan().ToArray();

    /// <summary>The first element's address, for uploads; valid until Dispose.</summary>
    public readonly T* GetUnsafePtr()
    {
        safety.CheckAccess(TypeName);
        return buffer;
    }

    /// <summary>Frees the memory. Safe to call more than once and on any copy; later use of any copy throws.</summary>
    public void Dispose()
    {
        if (safety.TryRelease())
        {
            NativeAllocations.Free(buffer, (long)length * sizeof(T));
            NativeAllocations.TrackContainer(allocator, -1);
        }

        buffer = null;
        length = 0;
    }

    public readonly bool Equals(NativeArray<T> other) => safety.SameAs(other.safety);

    public override readonly bool Equals(object? obj) => obj is NativeArray<T> other && Equals(other);

    public override readonly int GetHashCode() => safety.GetHashCode();

    public static bool operator ==(NativeArray<T> left, NativeArray<T> right) => left.Equals(right);

    public static bool operator !=(NativeArray<T> left, NativeArray<T> right) => !left.Equals(right);

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowIndex(int index, int length) =>
        throw new IndexOutOfRangeException($"Index {index} is outside the NativeArray of length {length}.");
}
