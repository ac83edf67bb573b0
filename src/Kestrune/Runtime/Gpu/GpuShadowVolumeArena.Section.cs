/*
 * Pairs one GPU buffer with a cursor that moves forward only: Allocate creates the buffer, Reserve
 * advances Used, and Release drops the buffer and resets both counts. A single range cannot be
 * handed back, so the arena reclaims space by reallocating the section.
 */
using Halvex.Graphics;

namespace Kestrune.Runtime.Gpu;

public sealed partial class GpuShadowVolumeArena
{
    /// <summary>One arena buffer: its elements, how many are handed out, and the buffer itself.</summary>
    internal sealed class Section
    {
        public Section(string name, int stride, GraphicsBufferTarget target)
        {
            Name = name;
            Stride = stride;
            Target = target;
        }

        public string Name { get; }

        public int Stride { get; }

        public GraphicsBufferTarget Target { get; }

        public GraphicsBuffer? Buffer { get; private set; }

        public int Capacity { get; private set; }

        public int Used { get; private set; }

        public int Available => Capacity - Used;

        public long MaxElements(long maxBytes) => Stride == 0 ? 0 : Math.Min(int.MaxValue, maxBytes / Stride);

        public bool CanHold(long count, long maxBytes) => MaxElements(maxBytes) >= count;

        /// <summary>Hands out <paramref name="count"/> elements; returns where they start.</summary>
        public int Reserve(int count)
        {
            // Capacity is not checked here, so the caller must make sure of the room first. With
            // Used at 10, reserving 4 returns 10 and leaves Used at 14.
            var start = Used;
            Used += count;
            return start;
        }

        public void Allocate(int capacity)
        {
            Release();
            // A total of zero still creates a one-element buffer.
            capacity = Math.Max(1, capacity);
            Buffer = new GraphicsBuffer(Target, capacity, Stride, "Stencil Shadow " + Name);
            Capacity = capacity;
        }

        public void ClearToZero() => Buffer?.Clear();

        public void Release()
        {
            Buffer?.Dispose();
            Buffer = null;
            Capacity = 0;
            Used = 0;
        }
    }
}
