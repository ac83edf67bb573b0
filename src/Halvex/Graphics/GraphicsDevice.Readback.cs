/*
 * Copies buffer and texture contents back to the CPU without stalling the frame. A request rents a
 * slot, records a GPU copy into the slot's staging buffer, and Submit queues the slot behind a
 * fence. Collect tests the fences, moves finished data into the slot's byte array, and passes the
 * slots to DeliverCompleting, which runs the callbacks and puts the slots back on the free stack.
 * BeginFrame and EndFrame poll, and Dispose calls CancelReadbacks. The lists have no lock, because
 * the work stays on the GL thread.
 */
using Halvex.Mathematics;
using Silk.NET.OpenGL;

namespace Halvex.Graphics;

// Asynchronous readback: staging copies behind fences, polled once per frame.
public sealed partial class GraphicsDevice
{
    private readonly List<ReadbackSlot> pendingReadbacks = new(8);
    private readonly Stack<ReadbackSlot> freeReadbacks = new(8);
    /// <summary>
    /// Slots on their way from pending to free: Collect or CancelReadbacks fills the list and
    /// DeliverCompleting empties it.
    /// </summary>
    private readonly List<ReadbackSlot> completing = new(8);

    /// <summary>Readbacks waiting for the GPU.</summary>
    public int PendingReadbackCount => pendingReadbacks.Count;

    internal unsafe void RequestReadback(GraphicsBuffer buffer, int size, int offset, Action<AsyncGpuReadbackRequest> callback)
    {
        CheckThread();
        // The sum is taken as long, since an int sum such as 2147483600 + 100 would wrap negative
        // and pass the check.
        if (size <= 0 || offset < 0 || (long)offset + size > buffer.SizeInBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(size), $"Bytes {offset}+{size} lie outside {buffer} ({buffer.SizeInBytes} bytes).");
        }

        SyncComputeWrites();
        var slot = Rent(size, callback);
        Gl.CopyNamedBufferSubData(buffer.Handle, slot.Staging, offset, 0, (nuint)size);
        Submit(slot);
    }

    internal unsafe void RequestReadback(Texture texture, int slice, Action<AsyncGpuReadbackRequest> callback)
    {
        CheckThread();
        var slices = texture is Texture2DArray a ? a.Slices : texture is RenderTexture r ? r.Slices : 1;
        // The unsigned compare also rejects negative slices: -1 becomes 4294967295.
        if ((uint)slice >= (uint)slices)
        {
            throw new ArgumentOutOfRangeException(nameof(slice), $"Slice {slice} is outside {texture} ({slices} slices).");
        }

        if (texture is RenderTexture { MsaaSamples: > 1 })
        {
            throw new ArgumentException($"{texture} is multisampled; resolve it (Blit or CopyTexture) before reading it back.", nameof(texture));
        }

        var (format, type, bytesPerPixel) = TransferFormat(texture);
        var size = texture.Width * texture.Height * bytesPerPixel;
        SyncComputeWrites();
        var slot = Rent(size, callback);
        slot.Width = texture.Width;
        slot.Height = texture.Height;
        // A target without colour is read through its depth texture, which matches the depth case
        // in TransferFormat.
        var handle = texture is RenderTexture { HasColor: false } depthOnly ? depthOnly.DepthHandle : texture.Handle;
        Gl.BindBuffer(BufferTargetARB.PixelPackBuffer, slot.Staging);
        // Rows must be tightly packed to fit size. With an alignment of 4, a 9-byte row would take
        // 12 bytes.
        Gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        var z = texture.Dimension == TextureDimension.Tex2DArray ? slice : 0;
        // While a pack buffer is bound, the null pointer means offset 0 in that buffer, so the
        // call need not wait for the pixels.
        Gl.GetTextureSubImage(handle, 0, 0, 0, z, (uint)texture.Width, (uint)texture.Height, 1, format, type, (uint)size, null);
        // A pack buffer left bound would make later reads, such as ReadBackBufferRgba8, treat
        // their CPU pointer as a buffer offset.
        Gl.BindBuffer(BufferTargetARB.PixelPackBuffer, 0);
        Submit(slot);
    }

    /// <summary>
    /// Colour wins when a render texture has both colour and depth, because that case is tested
    /// first. Depth comes back as one 4-byte float per pixel.
    /// </summary>
    private static (GLEnum Format, GLEnum Type, int BytesPerPixel) TransferFormat(Texture texture)
    {
        switch (texture)
        {
            case Texture2D t:
                var info = GlFormats.Texture(t.Format);
                return (info.Format, info.Type, info.BytesPerPixel);
            case Texture2DArray t:
                var arrayInfo = GlFormats.Texture(t.Format);
                return (arrayInfo.Format, arrayInfo.Type, arrayInfo.BytesPerPixel);
            case RenderTexture { HasColor: true } rt:
                var colorInfo = GlFormats.Color(rt.ColorFormat);
                return (colorInfo.Format, colorInfo.Type, colorInfo.BytesPerPixel);
            case RenderTexture:
                return (GLEnum.DepthComponent, GLEnum.Float, 4);
            default:
                throw new ArgumentException($"{texture} cannot be read back.", nameof(texture));
        }
    }

    private unsafe ReadbackSlot Rent(int size, Action<AsyncGpuReadbackRequest> callback)
    {
        var slot = freeReadbacks.Count > 0 ? freeReadbacks.Pop() : new ReadbackSlot();
        if (slot.StagingCapacity < size)
        {
            if (slot.Staging != 0)
            {
                Gl.DeleteBuffer(slot.Staging);
            }

            // Buffer storage is immutable, so growing means a new buffer. At least doubling keeps
            // that rare: from 1000 bytes, a request for 1500 allocates 2000 and one for 5000
            // allocates 5000.
            var capacity = Math.Max(size, slot.StagingCapacity * 2);
            slot.Staging = Gl.CreateBuffer();
            Gl.NamedBufferStorage(slot.Staging, (nuint)capacity, null, BufferStorageMask.ClientStorageBit);
            slot.StagingCapacity = capacity;
        }

        if (slot.Data.Length < size)
        {
            slot.Data = new byte[Math.Max(size, slot.Data.Length * 2)];
        }

        // Version rises here and again after delivery, so successive uses of a slot differ: 4
        // while free, 5 in use, 6 when free again.
        slot.Version++;
        slot.State = ReadbackState.Pending;
        slot.Error = null;
        // Staging and Data may be larger than the request, so Size alone gives the valid length.
        slot.Size = size;
        slot.Width = 0;
        slot.Height = 0;
        slot.Callback = callback;
        return slot;
    }

    private void Submit(ReadbackSlot slot)
    {
        // The fence must follow the copy, or it could signal before the staging buffer is filled.
        slot.Fence = Gl.FenceSync(SyncCondition.SyncGpuCommandsComplete, SyncBehaviorFlags.None);
        Gl.Flush();
        pendingReadbacks.Add(slot);
    }

    /// <summary>Delivers every readback whose fence has signalled; never blocks.</summary>
    public void PollReadbacks()
    {
        CheckThread();
        Collect(wait: false);
    }

    /// <summary>Blocks until every pending readback is delivered.</summary>
    public void WaitAllReadbacks()
    {
        CheckThread();
        // Callbacks may request more readbacks; keep going until none remain.
        for (var round = 0; round < 64 && pendingReadbacks.Count > 0; round++)
        {
            Collect(wait: true);
        }
    }

    private unsafe void Collect(bool wait)
    {
        if (pendingReadbacks.Count == 0)
        {
            return;
        }

        completing.Clear();
        for (var i = 0; i < pendingReadbacks.Count; i++)
        {
            var slot = pendingReadbacks[i];
            // The timeout is in nanoseconds and applies to each slot: 0 only tests the fence,
            // 10_000_000_000 waits up to 10 seconds.
            var result = Gl.ClientWaitSync(slot.Fence, SyncObjectMask.Bit, wait ? 10_000_000_000UL : 0UL);
            if (result is GLEnum.AlreadySignaled or GLEnum.ConditionSatisfied)
            {
                fixed (byte* p = slot.Data)
                {
                    Gl.GetNamedBufferSubData(slot.Staging, 0, (nuint)slot.Size, p);
                }

                slot.State = ReadbackState.Done;
            }
            else if (result == GLEnum.WaitFailed || wait)
            {
                // A timeout counts as failure only when waiting; a plain poll leaves the slot
                // pending for the next one.
                slot.State = ReadbackState.Failed;
                slot.Error = result == GLEnum.WaitFailed ? "the GPU fence wait failed" : "the GPU did not finish within 10 seconds";
            }
            else
            {
                continue;
            }

            Gl.DeleteSync(slot.Fence);
            slot.Fence = 0;
            completing.Add(slot);
        }

        // Remove before the callbacks run, so a callback may request again.
        foreach (var slot in completing)
        {
            pendingReadbacks.Remove(slot);
        }

        DeliverCompleting();
    }

    // Every completed request is delivered even when a callback throws; the first exception is rethrown after.
    private void DeliverCompleting()
    {
        Exception? first = null;
        foreach (var slot in completing)
        {
            var callback = slot.Callback;
            // Cleared so that a pooled slot does not keep the callback and its captured objects
            // alive.
            slot.Callback = null;
            try
            {
                callback?.Invoke(new AsyncGpuReadbackRequest(slot));
            }
            catch (Exception e)
            {
                first ??= e;
            }
            finally
            {
                // The slot is freed only after its callback returns, so a request made inside the
                // callback cannot rent it and overwrite the data being read.
                slot.Version++;
                slot.State = ReadbackState.Free;
                freeReadbacks.Push(slot);
            }
        }

        completing.Clear();
        if (first is not null)
        {
            // Throws the stored exception with its original stack trace.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        }
    }

    private void CancelReadbacks()
    {
        foreach (var slot in pendingReadbacks)
        {
            if (slot.Fence != 0)
            {
                Gl.DeleteSync(slot.Fence);
                slot.Fence = 0;
            }

            slot.State = ReadbackState.Failed;
            // Callbacks still run for cancelled requests, and find the slot failed with this
            // message.
            slot.Error = "the graphics device was disposed before the readback completed";
            completing.Add(slot);
        }

        pendingReadbacks.Clear();
        try
        {
            DeliverCompleting();
        }
        catch (Exception e)
        {
            // Logged instead of thrown, so that Dispose can go on releasing the other GL objects.
            Diagnostics.Log.Error("A readback callback failed during shutdown: " + e.Message);
        }

        // Runs after delivery, which has pushed the cancelled slots here too, so their staging
        // buffers are deleted as well.
        foreach (var slot in freeReadbacks)
        {
            if (slot.Staging != 0)
            {
                Gl.DeleteBuffer(slot.Staging);
                slot.Staging = 0;
            }
        }
    }
}
