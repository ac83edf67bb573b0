namespace Halvex.Graphics;

/// <summary>
/// Reads buffers and textures back without stalling: the copy goes to a staging buffer behind a fence,
/// the device polls the fences once per frame (<see cref="GraphicsDevice.PollReadbacks"/>) and runs the
/// callback on the GL thread when the data has arrived.
/// </summary>
public static class AsyncGpuReadback
{
    /// <summary>Reads a whole buffer.</summary>
    public static void Request(GraphicsBuffer buffer, Action<AsyncGpuReadbackRequest> callback) =>
        Request(buffer, buffer?.SizeInBytes ?? 0, 0, callback);

    /// <summary>Reads <paramref name="size"/> bytes at byte <paramref name="offset"/> of a buffer.</summary>
    public static void Request(GraphicsBuffer buffer, int size, int offset, Action<AsyncGpuReadbackRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(callback);
        buffer.ThrowIfDisposed();
        buffer.Device.RequestReadback(buffer, size, offset, callback);
    }

    /// <summary>
    /// Reads level 0 of a texture (one slice of an array) in its own pixel format: RGBA8 as 4 bytes, float
    /// formats as floats, half formats as halves, depth as floats. Rows are bottom-up.
    /// </summary>
    public static void Request(Texture texture, Action<AsyncGpuReadbackRequest> callback, int slice = 0)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(callback);
        texture.ThrowIfDisposed();
        texture.Device.RequestReadback(texture, slice, callback);
    }

    /// <summary>Blocks until every pending readback is complete and its callback has run (tests, shutdown).</summary>
    public static void WaitAllRequests() => GraphicsDevice.Current.WaitAllReadbacks();
}
