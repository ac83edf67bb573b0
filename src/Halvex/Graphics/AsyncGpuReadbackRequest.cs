using System.Runtime.InteropServices;

namespace Halvex.Graphics;

/// <summary>
/// The result of one asynchronous readback, handed to its callback. The data is valid while the callback
/// runs; copy what must outlive it (a later access throws).
/// </summary>
public readonly struct AsyncGpuReadbackRequest
{
    private readonly ReadbackSlot slot;
    private readonly int version;

    internal AsyncGpuReadbackRequest(ReadbackSlot slot)
    {
        this.slot = slot;
        version = slot.Version;
    }

    public bool Done => Slot.State != ReadbackState.Pending;

    public bool HasError => Slot.State == ReadbackState.Failed;

    /// <summary>Why the request failed, when it did.</summary>
    public string? Error => Slot.Error;

    /// <summary>Bytes read.</summary>
    public int Size => Slot.Size;

    /// <summary>Texel size of a texture readback (0 for buffers).</summary>
    public int Width => Slot.Width;

    public int Height => Slot.Height;

    /// <summary>The bytes read, as T. Throws when the request failed.</summary>
    public ReadOnlySpan<T> GetData<T>()
        where T : unmanaged
    {
        var s = Slot;
        if (s.State == ReadbackState.Failed)
        {
            throw new InvalidOperationException($"The readback failed: {s.Error}");
        }

        if (s.State != ReadbackState.Done)
        {
            throw new InvalidOperationException("The readback is not done yet.");
        }

        return MemoryMarshal.Cast<byte, T>(s.Data.AsSpan(0, s.Size));
    }

    private ReadbackSlot Slot =>
        slot is not null && slot.Version == version
            ? slot
            : throw new InvalidOperationException("This readback request is no longer valid: its data is only available during its callback.");
}
