namespace Halvex.Graphics;

internal enum ReadbackState
{
    Free,
    Pending,
    Done,
    Failed,
}

/// <summary>A pooled readback: a staging buffer, the fence after the copy, the callback and the bytes.</summary>
internal sealed class ReadbackSlot
{
    public int Version;
    public ReadbackState State;
    public string? Error;
    public uint Staging;
    public int StagingCapacity;
    public nint Fence;
    public int Size;
    public int Width;
    public int Height;
    public byte[] Data = [];
    public Action<AsyncGpuReadbackRequest>? Callback;
}
