/*
 * Writes known data to buffers, textures and render targets and checks that asynchronous readbacks
 * deliver it. Requests are made directly or recorded in a command list, and finished either by
 * waiting or by polling the device. Callbacks copy what they receive into locals, which the test
 * checks after the wait, because a request's data can no longer be read once its callback has
 * returned.
 */
using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Tests.Graphics;

[Collection(GlCollection.Name)]
public sealed class ReadbackTests(GlFixture gl)
{
    /// <summary>
    /// Offsets and sizes are in bytes over 256 four-byte elements: the whole buffer, elements 32 to
    /// 47, and only the last element, 255.
    /// </summary>
    [Theory]
    [InlineData(0, 1024)]
    [InlineData(128, 64)]
    [InlineData(1020, 4)]
    public void BufferReadbackReturnsTheWrittenRange(int offset, int size) => gl.Run(device =>
    {
        var values = new uint[256];
        for (var i = 0; i < values.Length; i++)
        {
            // An int times a uint is computed as a long, and the cast keeps the low 32 bits. The
            // factor is odd, so all 256 values differ and a shifted range cannot pass.
            values[i] = (uint)(i * 2654435761u);
        }

        using var buffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, values.Length, 4, "readback source");
        buffer.SetData<uint>(values);
        uint[]? got = null;
        var calls = 0;
        AsyncGpuReadback.Request(buffer, size, offset, r =>
        {
            calls++;
            Assert.True(r.Done);
            Assert.False(r.HasError);
            got = r.GetData<uint>().ToArray();
        });
        // Overwriting after the request must not change what it returns.
        buffer.SetData<uint>(new uint[256]);
        AsyncGpuReadback.WaitAllRequests();
        Assert.Equal(1, calls);
        // Byte offsets become element indices by dividing by 4, so 128 and 64 select 16 elements
        // from index 32.
        Assert.Equal(values.AsSpan(offset / 4, size / 4).ToArray(), got);
        Assert.Equal(0, device.PendingReadbackCount);
    });

    [Fact]
    public void PolledReadbackArrivesOnceAndExpiresAfterItsCallback() => gl.Run(device =>
    {
        using var buffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, 4, 4, "polled");
        buffer.SetData<int>([7, 8, 9, 10]);
        var calls = 0;
        AsyncGpuReadbackRequest kept = default;
        int[]? got = null;
        AsyncGpuReadback.Request(buffer, r =>
        {
            calls++;
            kept = r;
            got = r.GetData<int>().ToArray();
        });
        // Finish lets the GPU complete its work and the poll then delivers the result. The limit
        // of 1000 rounds makes a lost readback fail the test instead of hanging it.
        for (var frame = 0; frame < 1000 && calls == 0; frame++)
        {
            device.Finish();
            device.PollReadbacks();
        }

        // One more poll after delivery shows that the callback does not run a second time.
        device.PollReadbacks();
        Assert.Equal(1, calls);
        Assert.Equal([7, 8, 9, 10], got!);
        // The request was copied out of the callback, but its data was not kept alive by that, so
        // reading it now throws.
        Assert.Throws<InvalidOperationException>(() => kept.GetData<int>().ToArray());
    });

    [Fact]
    public void TextureReadbackReturnsPixelsInTheirFormat() => gl.Run(device =>
    {
        using var colour = new RenderTexture(new RenderTextureDesc(8, 4, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, name: "colour"));
        using var floats = new RenderTexture(new RenderTextureDesc(8, 4, RenderTextureFormat.R32F, name: "floats"));
        using var image = new Texture2D(4, 2, TextureFormat.RGBA32, false, "image");
        var texels = new Color32[8];
        for (var i = 0; i < texels.Length; i++)
        {
            texels[i] = new Color32((byte)(i * 30), (byte)(255 - i), (byte)(i * 7), 200);
        }

        image.SetPixels32(texels);
        image.Apply();

        var cl = new CommandList();
        // Nothing is drawn; the clears alone fill the targets. A green of 0 and a blue of 0.5 come
        // back as 0 and 128, since 0.5 * 255 is 127.5 and is rounded up.
        cl.SetRenderTarget(colour, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, colour, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, new Color(1f, 0f, 0.5f, 1f));
        // 0.375 is 3/8 and has an exact binary form, so the values read back can be compared
        // without a tolerance.
        cl.SetRenderTarget(floats, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, RenderTargetIdentifier.None, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare, new Color(0.375f, 0f, 0f, 0f));
        byte[]? colourBytes = null;
        float[]? floatValues = null;
        Color32[]? imageTexels = null;
        // The three requests are recorded after the clears in the same list, so they read the
        // cleared contents; the arrays are filled by the end of the wait below.
        cl.RequestAsyncReadback(colour, r => colourBytes = r.GetData<byte>().ToArray());
        cl.RequestAsyncReadback(floats, r => floatValues = r.GetData<float>().ToArray());
        cl.RequestAsyncReadback(image, r => imageTexels = r.GetData<Color32>().ToArray());
        device.Execute(cl);
        device.WaitAllReadbacks();

        Assert.Equal(8 * 4 * 4, colourBytes!.Length);
        for (var i = 0; i < colourBytes.Length; i += 4)
        {
            Assert.Equal(new byte[] { 255, 0, 128, 255 }, colourBytes[i..(i + 4)]);
        }

        Assert.All(floatValues!, v => Assert.Equal(0.375f, v));
        Assert.Equal(texels, imageTexels);
    });

    [Fact]
    public void ReadbackAfterDispatchSeesTheKernelWrites() => gl.Run(device =>
    {
        var compute = ComputeShader.Find("IndirectQuads")!;
        using var counter = new GraphicsBuffer(GraphicsBufferTarget.Structured, 1, 4, "counter");
        using var indices = new GraphicsBuffer(GraphicsBufferTarget.Structured | GraphicsBufferTarget.Index, 48, 4, "indices");
        // A starting value other than zero makes the result wrong if Reset does not clear the
        // counter before SelectQuads runs.
        counter.SetData<uint>([12345]);
        compute.SetBuffer("_Counter", counter);
        compute.SetBuffer(compute.FindKernel("SelectQuads"), "_Indices", indices);
        compute.SetInt("_QuadCount", 8);
        compute.SetInt("_SelectMask", 0b1011);
        compute.Dispatch(compute.FindKernel("Reset"), 1);
        compute.Dispatch(compute.FindKernel("SelectQuads"), 1);
        uint value = 0;
        AsyncGpuReadback.Request(counter, r => value = r.GetData<uint>()[0]);
        AsyncGpuReadback.WaitAllRequests();
        // Three bits are set in 0b1011, and 48 indices for 8 quads are 6 each, so 3 * 6 gives 18.
        Assert.Equal(18u, value);
        // The synchronous path must see the writes too.
        Assert.Equal(18u, counter.GetData<uint>()[0]);
    });
}
