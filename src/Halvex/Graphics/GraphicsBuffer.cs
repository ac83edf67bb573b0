using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>
/// A GPU buffer of <see cref="Count"/> elements of <see cref="Stride"/> bytes. Every GL buffer can be
/// bound to every role; the target flags say which roles the owner intends and are checked where the
/// buffer is bound (an index buffer must have <see cref="GraphicsBufferTarget.Index"/>, ...).
/// </summary>
public sealed unsafe class GraphicsBuffer : GraphicsResource
{
    public GraphicsBuffer(GraphicsBufferTarget target, int count, int stride, string? name = null)
        : base(name)
    {
        if (target == GraphicsBufferTarget.None)
        {
            throw new ArgumentException("A buffer needs at least one target.", nameof(target));
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stride);
        if ((target & GraphicsBufferTarget.Index) != 0 && stride != 2 && stride != 4)
        {
            throw new ArgumentException($"An index buffer's stride must be 2 or 4 bytes, not {stride}.", nameof(stride));
        }

        if ((target & GraphicsBufferTarget.Raw) != 0 && stride % 4 != 0)
        {
            throw new ArgumentException($"A raw buffer's stride must be a multiple of 4 bytes, not {stride}.", nameof(stride));
        }

        var size = (long)count * stride;
        if (size > int.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"{count} x {stride} bytes is larger than a buffer may be.");
        }

        Target = target;
        Count = count;
        Stride = stride;
        Handle = Gl.CreateBuffer();
        // Immutable storage: the size never changes, contents are updated with sub-data copies.
        Gl.NamedBufferStorage(Handle, (nuint)size, null, BufferStorageMask.DynamicStorageBit);
        ApplyLabel();
    }

    public GraphicsBufferTarget Target { get; }

    public int Count { get; }

    public int Stride { get; }

    public int SizeInBytes => Count * Stride;

    /// <summary>The GL buffer name (0 after disposal).</summary>
    internal uint Handle { get; private set; }

    /// <summary>For index buffers: the element type that their stride implies.</summary>
    public IndexFormat IndexFormat => Stride == 2 ? IndexFormat.UInt16 : IndexFormat.UInt32;

    /// <summary>Copies all of <paramref name="data"/> to the start of the buffer.</summary>
    public void SetData<T>(ReadOnlySpan<T> data)
        where T : unmanaged => SetData(data, 0, 0, data.Length);

    public void SetData<T>(T[] data)
        where T : unmanaged => SetData<T>(data.AsSpan(), 0, 0, data.Length);

    /// <summary>
    /// Copies <paramref name="count"/> elements of T from <paramref name="data"/>[dataStart] to the buffer at
    /// element <paramref name="bufferStart"/> (in units of T, so byte offset = bufferStart x sizeof(T)).
    /// </summary>
    public void SetData<T>(ReadOnlySpan<T> data, int dataStart, int bufferStart, int count)
        where T : unmanaged
    {
        ThrowIfDisposed();
        Device.CheckThread();
        var bytes = CheckRange<T>(data.Length, dataStart, bufferStart, count);
        if (bytes == 0)
        {
            return;
        }

        Device.SyncComputeWrites();
        fixed (T* p = data)
        {
            Gl.NamedBufferSubData(Handle, (nint)((long)bufferStart * sizeof(T)), (nuint)bytes, p + dataStart);
        }
    }

    /// <summary>Copies raw bytes to the buffer at a byte offset.</summary>
    public void SetBytes(ReadOnlySpan<byte> data, int byteOffset)
    {
        ThrowIfDisposed();
        Device.CheckThread();
        if (byteOffset < 0 || (long)byteOffset + data.Length > SizeInBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(byteOffset), $"Bytes {byteOffset}..{byteOffset + data.Length} lie outside {this} ({SizeInBytes} bytes).");
        }

        if (data.IsEmpty)
        {
            return;
        }

        Device.SyncComputeWrites();
        fixed (byte* p = data)
        {
            Gl.NamedBufferSubData(Handle, byteOffset, (nuint)data.Length, p);
        }
    }

    /// <summary>Reads the buffer back (blocks until the GPU has written it).</summary>
    public void GetData<T>(Span<T> destination)
        where T : unmanaged => GetData(destination, 0, 0, destination.Length);

    public T[] GetData<T>()
        where T : unmanaged
    {
        var result = new T[SizeInBytes / sizeof(T)];
        GetData<T>(result);
        return result;
    }

    /// <summary>Reads <paramref name="count"/> elements from buffer element <paramref name="bufferStart"/> (units of T).</summary>
    public void GetData<T>(Span<T> destination, int destinationStart, int bufferStart, int count)
        where T : unmanaged
    {
        ThrowIfDisposed();
        Device.CheckThread();
        var bytes = CheckRange<T>(destination.Length, destinationStart, bufferStart, count);
        if (bytes == 0)
        {
            return;
        }

        Device.SyncComputeWrites();
        fixed (T* p = destination)
        {
            Gl.GetNamedBufferSubData(Handle, (nint)((long)bufferStart * sizeof(T)), (nuint)bytes, p + destinationStart);
        }
    }

    /// <summary>Fills the buffer with zeros.</summary>
    public void Clear()
    {
        ThrowIfDisposed();
        Device.CheckThread();
        Device.SyncComputeWrites();
        uint zero = 0;
        Gl.ClearNamedBufferData(Handle, GLEnum.R32ui, GLEnum.RedInteger, GLEnum.UnsignedInt, &zero);
    }

    /// <summary>Copies bytes between buffers on the GPU.</summary>
    public static void Copy(GraphicsBuffer source, int sourceOffset, GraphicsBuffer destination, int destinationOffset, int bytes)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        source.ThrowIfDisposed();
        destination.ThrowIfDisposed();
        source.Device.CheckThread();
        if (sourceOffset < 0 || bytes < 0 || (long)sourceOffset + bytes > source.SizeInBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(sourceOffset), $"Bytes {sourceOffset}+{bytes} lie outside {source}.");
        }

        if (destinationOffset < 0 || (long)destinationOffset + bytes > destination.SizeInBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(destinationOffset), $"Bytes {destinationOffset}+{bytes} lie outside {destination}.");
        }

        if (bytes == 0)
        {
            return;
        }

        source.Device.SyncComputeWrites();
        source.Gl.CopyNamedBufferSubData(source.Handle, destination.Handle, sourceOffset, destinationOffset, (nuint)bytes);
    }

    internal bool Has(GraphicsBufferTarget flag) => (Target & flag) != 0;

    private protected override void ReleaseGpu()
    {
        Device.Delete(GlObjectKind.Buffer, Handle);
        Handle = 0;
    }

    private protected override void ApplyLabel() => Label(GLEnum.Buffer, Handle);

    private long CheckRange<T>(int spanLength, int spanStart, int bufferStart, int count)
        where T : unmanaged
    {
        if (spanStart < 0 || count < 0 || (long)spanStart + count > spanLength)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"Elements {spanStart}+{count} lie outside the {spanLength} given.");
        }

        var size = sizeof(T);
        var end = ((long)bufferStart + count) * size;
        if (bufferStart < 0 || end > SizeInBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(bufferStart),
                $"Elements {bufferStart}+{count} of {size} bytes lie outside {this} ({SizeInBytes} bytes).");
        }

        return (long)count * size;
    }
}
