namespace Halvex.Jobs;

/// <summary>
/// Ready work for the pool: a ring of (record, version) entries behind one lock. A parallel-for is
/// entered once per worker that should join it; stale entries (the record moved on) are dropped by
/// whoever takes them.
/// </summary>
internal sealed class WorkQueue
{
    public readonly object Gate = new();
    public int IdleWorkers;

    private long[] items = new long[256];
    private int head;
    private int count;

    public int Count => Volatile.Read(ref count);

    public void Enqueue(long entry, int copies)
    {
        lock (Gate)
        {
            if (count + copies > items.Length)
            {
                Grow(count + copies);
            }

            var mask = items.Length - 1;
            for (var i = 0; i < copies; i++)
            {
                items[(head + count) & mask] = entry;
                count++;
            }

            if (IdleWorkers > 0)
            {
                if (copies == 1)
                {
                    Monitor.Pulse(Gate);
                }
                else
                {
                    Monitor.PulseAll(Gate);
                }
            }
        }
    }

    public bool TryDequeue(out long entry)
    {
        if (Volatile.Read(ref count) == 0)
        {
            entry = 0;
            return false;
        }

        lock (Gate)
        {
            return TryDequeueLocked(out entry);
        }
    }

    public bool TryDequeueLocked(out long entry)
    {
        if (count == 0)
        {
            entry = 0;
            return false;
        }

        entry = items[head];
        head = (head + 1) & (items.Length - 1);
        count--;
        return true;
    }

    private void Grow(int required)
    {
        var size = items.Length;
        while (size < required)
        {
            size *= 2;
        }

        var grown = new long[size];
        for (var i = 0; i < count; i++)
        {
            grown[i] = items[(head + i) & (items.Length - 1)];
        }

        items = grown;
        head = 0;
    }
}
