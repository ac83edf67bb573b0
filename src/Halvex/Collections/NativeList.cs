using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Halvex.Collections;

/// <summary>
/// A growable list in unmanaged memory. Length, capacity and buffer live in a native header, so every
/// copy (for example one inside a job struct) sees the same contents and length.
/// Thread rules: one writer at a time, except through <see cref="AsParallelWriter"/>, whose
/// AddNoResize may be called from many threads. Growing moves the buffer: spans and pointers taken
/// earlier are invalid afterwards, and a list must not grow while another thread reads it.
/// Dispose only after every job using the list has completed.
/// </summary>
public unsafe struct NativeList<T> : IDisposable
    where T : unmanaged
{
    private const string TypeName = "NativeList";

    private ListHeader* header;
    private Allocator allocator;
    private NativeSafetyHandle safety;

    public NativeList(int initialCapacity, Allocator allocator)
    {
        NativeAllocations.ValidateAllocator(allocator, nameof(allocator));
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        header = (ListHeader*)NativeAllocations.Allocate(sizeof(ListHeader), clear: true);
        header->Buffer = NativeAllocations.Allocate((long)initialCapacity * sizeof(T), clear: false);
        header->Capacity = initialCapacity;
        this.allocator = allocator;
        safety = NativeSafetyHandle.Create();
        NativeAllocations.TrackContainer(allocator, 1);
    }

    public readonly bool IsCreated => safety.IsValid;

    public readonly Allocator Allocator => allocator;

    public readonly int Length
    {
        get
        {
            safety.CheckAccess(TypeName);
            return header->Length;
        }
    }

    public readonly bool IsEmpty => Length == 0;

    /// <summary>Elements the list holds without growing. Setting it below Length throws.</summary>
    public readonly int Capacity
    {
        get
        {
            safety.CheckAccess(TypeName);
            return header->Capacity;
        }

        set
        {
            safety.CheckAccess(TypeName);
            if (value < header->Length)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Capacity cannot be below the list length.");
            }

            Reallocate(value);
        }
    }

    public readonly ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            safety.CheckAccess(TypeName);
            if ((uint)index >= (uint)header->Length)
            {
                ThrowIndex(index, header->Length);
            }

            return ref ((T*)header->Buffer)[index];
        }
    }

    /// <summary>Appends, doubling the capacity when full.</summary>
    public readonly void Add(in T value)
    {
        safety.CheckAccess(TypeName);
        var length = header->Length;
        if (length == header->Capacity)
        {
            Reallocate(Math.Max(4, length * 2));
        }

        ((T*)header->Buffer)[length] = value;
        header->Length = length + 1;
    }

    /// <summary>Appends within the current capacity; a full list throws instead of growing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void AddNoResize(in T value)
    {
        safety.CheckAccess(TypeName);
        var length = header->Length;
        if (length >= header->Capacity)
        {
            ThrowFull(header->Capacity);
        }

        ((T*)header->Buffer)[length] = value;
        header->Length = length + 1;
    }

    public readonly void AddRange(ReadOnlySpan<T> values)
    {
        safety.CheckAccess(TypeName);
        var length = header->Length;
        var required = length + values.Length;
        if (required > header->Capacity)
        {
            Reallocate(Math.Max(required, header->Capacity * 2));
        }

        values.CopyTo(new Span<T>((T*)header->Buffer + length, values.Length));
        header->Length = required;
    }

    /// <summary>Appends within the current capacity; throws, adding nothing, when the values do not fit.</summary>
    public readonly void AddRangeNoResize(ReadOnlySpan<T> values)
    {
        safety.CheckAccess(TypeName);
        var length = header->Length;
        if (values.Length > header->Capacity - length)
        {
            ThrowFull(header->Capacity);
        }

        values.CopyTo(new Span<T>((T*)header->Buffer + length, values.Length));
        header->Length = length + values.Length;
    }

    public readonly void Clear()
    {
        safety.CheckAccess(TypeName);
        header->Length = 0;
    }

    /// <summary>Sets the length, growing the capacity if needed; new elements are zeroed unless told otherwise.</summary>
    public readonly void Resize(int length, NativeArrayOptions options = NativeArrayOptions.ClearMemory)
    {
        safety.CheckAccess(TypeName);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var old = header->Length;
        if (length > header->Capacity)
        {
            Reallocate(length);
        }

        if (length > old && options == NativeArrayOptions.ClearMemory)
        {
            new Span<T>((T*)header->Buffer + old, length - old).Clear();
        }

        header->Length = length;
    }

    /// <summary>Removes an element, keeping order.</summary>
    public readonly void RemoveAt(int index)
    {
        var span = AsSpan();
        if ((uint)index >= (uint)span.Length)
        {
            ThrowIndex(index, span.Length);
        }

        span[(index + 1)..].CopyTo(span[index..]);
        header->Length--;
    }

    /// <summary>Removes an element by moving the last one into its place.</summary>
    public readonly void RemoveAtSwapBack(int index)
    {
        var span = AsSpan();
        if ((uint)index >= (uint)span.Length)
        {
            ThrowIndex(index, span.Length);
        }

        span[index] = span[^1];
        header->Length--;
    }

    public readonly Span<T> AsSpan()
    {
        safety.CheckAccess(TypeName);
        return new Span<T>(header->Buffer, header->Length);
    }

    public readonly ReadOnlySpan<T> AsReadOnlySpan()
    {
        safety.CheckAccess(TypeName);
        return new ReadOnlySpan<T>(header->Buffer, header->Length);
    }

    public readonly Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    public readonly T[] ToArray() => AsReadOnlySpan().ToArray();

    /// <summary>The first element's address, for uploads; valid until the list grows or is disposed.</summary>
    public readonly T* GetUnsafePtr()
    {
        safety.CheckAccess(TypeName);
        return (T*)header->Buffer;
    }

    /// <summary>A writer whose AddNoResize many threads may call at once.</summary>
    public readonly ParallelWriter AsParallelWriter()
    {
        safety.CheckAccess(TypeName);
        return new ParallelWriter(header, safety);
    }

    /// <summary>Frees the memory. Safe to call more than once and on any copy; later use of any copy throws.</summary>
    public void Dispose()
    {
        if (safety.TryRelease())
        {
            NativeAllocations.Free(header->Buffer, (long)header->Capacity * sizeof(T));
            NativeAllocations.Free(header, sizeof(ListHeader));
            NativeAllocations.TrackContainer(allocator, -1);
        }

        header = null;
    }

    private readonly void Reallocate(int capacity)
    {
        if (capacity == header->Capacity)
        {
            return;
        }

        var buffer = NativeAllocations.Allocate((long)capacity * sizeof(T), clear: false);
        new ReadOnlySpan<T>(header->Buffer, header->Length).CopyTo(new Span<T>(buffer, capacity));
        NativeAllocations.Free(header->Buffer, (long)header->Capacity * sizeof(T));
        header->Buffer = buffer;
        header->Capacity = capacity;
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowIndex(int index, int length) =>
        throw new IndexOutOfRangeException($"Index {index} is outside the NativeList of length {length}.");

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowFull(int capacity) =>
        throw new InvalidOperationException($"The NativeList is full (capacity {capacity}) and may not grow here.");

    /// <summary>Concurrent appends within a fixed capacity.</summary>
    public readonly struct ParallelWriter
    {
        private readonly ListHeader* header;
        private readonly NativeSafetyHandle safety;

        internal ParallelWriter(ListHeader* header, NativeSafetyHandle safety)
        {
            this.header = header;
            this.safety = safety;
        }

        /// <summary>Appends at a slot no other thread gets; a full list throws and adds nothing.</summary>
        public void AddNoResize(in T value)
        {
            safety.CheckAccess(TypeName);
            var capacity = header->Capacity;
            int index;
            do
            {
                index = Volatile.Read(ref header->Length);
                if (index >= capacity)
                {
                    ThrowFull(capacity);
                }
            }
            while (Interlocked.CompareExchange(ref header->Length, index + 1, index) != index);

            ((T*)header->Buffer)[index] = value;
        }
    }
}
