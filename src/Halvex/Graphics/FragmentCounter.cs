using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>
/// Counts the samples that pass every per-fragment test (scissor, stencil, depth) between <see cref="Begin"/>
/// and <see cref="End"/>: an occlusion query. Measurements are read back in the order they were made with
/// <see cref="TryTake"/>, a few frames later, without stalling; none is ever dropped, so counts taken from
/// several counters in one frame stay paired. Only one counter can be open at a time.
/// </summary>
public sealed class FragmentCounter : GraphicsResource
{
    /// <summary>Measurements that may wait to be taken; beyond this <see cref="Begin"/> refuses.</summary>
    public const int MaxPending = 1024;

    private static FragmentCounter? open;

    private uint[] queries;
    private int oldest;
    private int pending;

    public FragmentCounter(string? name = null)
        : base(name)
    {
        queries = new uint[4];
        for (var i = 0; i < queries.Length; i++)
        {
            queries[i] = Gl.GenQuery();
        }
    }

    /// <summary>Measurements made and not yet taken.</summary>
    public int Pending => pending;

    /// <summary>Whether this counter is between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public bool IsOpen => ReferenceEquals(open, this);

    public void Begin()
    {
        ThrowIfDisposed();
        Device.CheckThread();
        if (open is not null)
        {
            throw new InvalidOperationException(open == this
                ? $"{this}: Begin was called twice without End."
                : $"{this}: {open} is still counting; only one fragment counter can be open at a time.");
        }

        if (pending == queries.Length)
        {
            Grow();
        }

        Gl.BeginQuery(QueryTarget.SamplesPassed, queries[(oldest + pending) % queries.Length]);
        open = this;
    }

    public void End()
    {
        ThrowIfDisposed();
        Device.CheckThread();
        if (!IsOpen)
        {
            throw new InvalidOperationException($"{this}: End was called without Begin.");
        }

        Gl.EndQuery(QueryTarget.SamplesPassed);
        open = null;
        pending++;
    }

    /// <summary>Takes the oldest measurement when its result has arrived; false when none is ready.</summary>
    public bool TryTake(out long samples)
    {
        ThrowIfDisposed();
        samples = 0;
        if (pending == 0)
        {
            return false;
        }

        Gl.GetQueryObject(queries[oldest], QueryObjectParameterName.ResultAvailable, out int available);
        if (available == 0)
        {
            return false;
        }

        samples = Pop();
        return true;
    }

    /// <summary>Takes the oldest measurement, waiting for the GPU if it has not arrived yet.</summary>
    public long Take()
    {
        ThrowIfDisposed();
        if (pending == 0)
        {
            throw new InvalidOperationException($"{this}: no measurement is pending.");
        }

        return Pop();
    }

    private long Pop()
    {
        Gl.GetQueryObject(queries[oldest], QueryObjectParameterName.Result, out ulong result);
        pending--;
        oldest = (oldest + 1) % queries.Length;
        return (long)result;
    }

    private void Grow()
    {
        if (pending == MaxPending)
        {
            throw new InvalidOperationException($"{this}: {MaxPending} measurements are waiting to be taken; take them before counting more.");
        }

        // Unroll the ring so the oldest is first, then add fresh queries behind it.
        var grown = new uint[Math.Min(queries.Length * 2, MaxPending)];
        for (var i = 0; i < pending; i++)
        {
            grown[i] = queries[(oldest + i) % queries.Length];
        }

        for (var i = pending; i < grown.Length; i++)
        {
            grown[i] = Gl.GenQuery();
        }

        queries = grown;
        oldest = 0;
    }

    private protected override void ReleaseGpu()
    {
        if (IsOpen)
        {
            open = null;
        }

        for (var i = 0; i < queries.Length; i++)
        {
            Device.Delete(GlObjectKind.Query, queries[i]);
        }
    }
}
