using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Halvex.Collections;

/// <summary>
/// Lets every copy of a native container notice that one copy disposed it, without GC handles or
/// finalizers: each container owns a version cell in never-freed native memory; Dispose bumps the
/// version and every copy compares its own. Cells are recycled, and a recycled cell's version never
/// matches an old copy.
/// </summary>
internal readonly unsafe struct NativeSafetyHandle
{
    private const int ChunkShift = 10;
    private const int ChunkSize = 1 << ChunkShift;
    private const int MaxChunks = 1 << 12;

    private static readonly object Gate = new();
    private static readonly nint[] Chunks = new nint[MaxChunks];
    private static int[] freeIndices = new int[256];
    private static int freeCount;
    private static int cellCount;

    private readonly int* cell;
    private readonly int version;
    private readonly int index;

    private NativeSafetyHandle(int* cell, int version, int index)
    {
        this.cell = cell;
        this.version = version;
        this.index = index;
    }

    /// <summary>True for copies of the same container (valid or not).</summary>
    public bool SameAs(NativeSafetyHandle other) => cell == other.cell && version == other.version;

    public override int GetHashCode() => HashCode.Combine((nint)cell, version);

    public bool IsValid => cell != null && Volatile.Read(ref *cell) == version;

    public static NativeSafetyHandle Create()
    {
        lock (Gate)
        {
            int index;
            if (freeCount > 0)
            {
                index = freeIndices[--freeCount];
            }
            else
            {
                index = cellCount;
                var chunk = index >> ChunkShift;
                if (chunk >= MaxChunks)
                {
                    throw new InvalidOperationException("Too many live native containers.");
                }

                if (Chunks[chunk] == 0)
                {
                    var cells = (int*)NativeMemory.Alloc(ChunkSize, sizeof(int));
                    new Span<int>(cells, ChunkSize).Fill(1);
                    Chunks[chunk] = (nint)cells;
                }

                cellCount++;
            }

            var cellPointer = (int*)Chunks[index >> ChunkShift] + (index & (ChunkSize - 1));
            return new NativeSafetyHandle(cellPointer, *cellPointer, index);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void CheckAccess(string typeName)
    {
        if (cell == null || *cell != version)
        {
            ThrowInvalid(typeName);
        }
    }

    /// <summary>Invalidates every copy; true for the one caller that wins, so memory is freed once.</summary>
    public bool TryRelease()
    {
        if (cell == null || Interlocked.CompareExchange(ref *cell, version + 1, version) != version)
        {
            return false;
        }

        lock (Gate)
        {
            if (freeCount == freeIndices.Length)
            {
                Array.Resize(ref freeIndices, freeIndices.Length * 2);
            }

            freeIndices[freeCount++] = index;
        }

        return true;
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowInvalid(string typeName)
    {
        if (cell == null)
        {
            throw new InvalidOperationException($"The {typeName} was never created.");
        }

        throw new ObjectDisposedException(typeName, $"The {typeName} has been disposed.");
    }
}
