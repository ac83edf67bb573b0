using System.Runtime.CompilerServices;

namespace Halvex.Jobs;

/// <summary>
/// Pooled copies of scheduled jobs of one struct type. Slots are reused, so scheduling allocates only
/// while the number of jobs in flight reaches a new high.
/// </summary>
internal static class JobDataStore<T>
    where T : struct
{
    private static readonly object Gate = new();
    private static T[] slots = new T[4];
    private static int[] freeSlots = new int[4];
    private static int freeCount;
    private static int usedCount;

    /// <summary>Room for <paramref name="jobs"/> jobs of this type in flight at once.</summary>
    public static void Reserve(int jobs)
    {
        lock (Gate)
        {
            if (jobs > slots.Length)
            {
                var grown = new T[(int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)jobs)];
                slots.CopyTo(grown, 0);
                Volatile.Write(ref slots, grown);
            }

            if (jobs > freeSlots.Length)
            {
                Array.Resize(ref freeSlots, slots.Length);
            }
        }
    }

    public static int Store(in T job)
    {
        lock (Gate)
        {
            int slot;
            if (freeCount > 0)
            {
                slot = freeSlots[--freeCount];
            }
            else
            {
                slot = usedCount++;
                if (slot == slots.Length)
                {
                    // Readers holding the old array still see their own (unchanged) slots.
                    var grown = new T[slots.Length * 2];
                    slots.CopyTo(grown, 0);
                    Volatile.Write(ref slots, grown);
                }
            }

            slots[slot] = job;
            return slot;
        }
    }

    public static ref readonly T Get(int slot) => ref Volatile.Read(ref slots)[slot];

    public static void Release(int slot)
    {
        lock (Gate)
        {
            if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            {
                slots[slot] = default;
            }

            if (freeCount == freeSlots.Length)
            {
                Array.Resize(ref freeSlots, freeSlots.Length * 2);
            }

            freeSlots[freeCount++] = slot;
        }
    }
}
