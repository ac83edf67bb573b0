using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>
/// Measures GPU time between <see cref="Begin"/> and <see cref="End"/> with timestamp queries. Results
/// arrive a few frames later without stalling: <see cref="Poll"/> picks up the newest finished
/// measurement. Timestamps (not elapsed-time queries) allow timers to nest.
/// </summary>
public sealed class GpuTimer : GraphicsResource
{
    private const int Depth = 4;

    private readonly uint[] begin = new uint[Depth];
    private readonly uint[] end = new uint[Depth];
    private readonly bool[] issued = new bool[Depth];
    private int next;
    private bool open;

    public GpuTimer(string? name = null)
        : base(name)
    {
        for (var i = 0; i < Depth; i++)
        {
            begin[i] = Gl.GenQuery();
            end[i] = Gl.GenQuery();
        }
    }

    /// <summary>The newest finished measurement in milliseconds; NaN until one is available.</summary>
    public double LastMilliseconds { get; private set; } = double.NaN;

    /// <summary>Measurements finished so far.</summary>
    public int ResultCount { get; private set; }

    public void Begin()
    {
        ThrowIfDisposed();
        Device.CheckThread();
        if (open)
        {
            throw new InvalidOperationException($"{this}: Begin was called twice without End.");
        }

        Poll();
        if (issued[next])
        {
            // Every slot is still in flight: drop the oldest instead of stalling.
            issued[next] = false;
        }

        Gl.QueryCounter(begin[next], QueryCounterTarget.Timestamp);
        open = true;
    }

    public void End()
    {
        ThrowIfDisposed();
        Device.CheckThread();
        if (!open)
        {
            throw new InvalidOperationException($"{this}: End was called without Begin.");
        }

        Gl.QueryCounter(end[next], QueryCounterTarget.Timestamp);
        issued[next] = true;
        open = false;
        next = (next + 1) % Depth;
    }

    /// <summary>Collects finished measurements; returns true when a new one arrived.</summary>
    public bool Poll()
    {
        ThrowIfDisposed();
        var got = false;
        for (var k = 0; k < Depth; k++)
        {
            var i = (next + k) % Depth; // oldest first
            if (!issued[i])
            {
                continue;
            }

            Gl.GetQueryObject(end[i], QueryObjectParameterName.ResultAvailable, out int available);
            if (available == 0)
            {
                continue;
            }

            Gl.GetQueryObject(begin[i], QueryObjectParameterName.Result, out ulong t0);
            Gl.GetQueryObject(end[i], QueryObjectParameterName.Result, out ulong t1);
            LastMilliseconds = (t1 - t0) / 1_000_000.0;
            ResultCount++;
            issued[i] = false;
            got = true;
        }

        return got;
    }

    private protected override void ReleaseGpu()
    {
        for (var i = 0; i < Depth; i++)
        {
            Device.Delete(GlObjectKind.Query, begin[i]);
            Device.Delete(GlObjectKind.Query, end[i]);
        }
    }

    private protected override void ApplyLabel()
    {
    }
}
