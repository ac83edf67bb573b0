/*
 * Checks what the graphics device reports about its context, which thread may create and delete GL
 * objects, and that array slices and compute-written images read back correctly. The device tests
 * run through gl.Run on the GL thread. ProjectionParamsTests is pure arithmetic: it builds
 * projection matrices and recovers near, far and the projection kind from them, with no device
 * involved.
 */
using System.Numerics;
using Halvex.Graphics;
using Silk.NET.OpenGL;

namespace Halvex.Tests.Graphics;

[Collection(GlCollection.Name)]
public sealed class DeviceTests(GlFixture gl)
{
    [Fact]
    public void CapabilitiesDescribeTheContext() => gl.Run(device =>
    {
        Assert.Same(device, GraphicsDevice.Current);
        Assert.Equal(GraphicsDeviceType.OpenGLCore, device.DeviceType);
        Assert.Equal(device.Gl.GetStringS(StringName.Renderer), device.DeviceName);
        Assert.Contains("4.5", device.DeviceVersion);
        Assert.True(device.SupportsComputeShaders && device.Supports2DArrayTextures && device.SupportsIndirectArguments && device.SupportsAsyncReadback);
        Assert.True(device.MaxTextureSize >= 4096);
        Assert.True(device.SupportsRenderTextureFormat(RenderTextureFormat.RGBA16F));
        Assert.True(device.SupportsRenderTextureFormat(RenderTextureFormat.R32F));
        Assert.True(device.SupportsDepthStencilFormat(DepthStencilFormat.D32FS8));
        Assert.Equal(DepthStencilFormat.D24S8, device.DefaultDepthStencilFormat);
    });

    [Fact]
    public void DisposalOnAnotherThreadDeletesOnTheGlThread() => gl.Run(device =>
    {
        var buffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, 16, 4, "cross-thread");
        var texture = new RenderTexture(4, 4, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, "cross-thread");
        // The raw GL names are kept in locals, so GL can still be asked about them after the
        // wrappers are disposed.
        var bufferHandle = buffer.Handle;
        var textureHandle = texture.ColorHandle;
        Task.Run(() =>
        {
            buffer.Dispose();
            texture.Dispose();
        }).Wait();
        // Dispose on the other thread has finished by now, yet both objects still exist: deletion
        // is queued until the GL thread flushes it.
        Assert.True(device.Gl.IsBuffer(bufferHandle));
        Assert.True(device.Gl.IsTexture(textureHandle));
        // Runs the queued deletions here, on the thread that owns the context; the two checks
        // below turn false because of it.
        device.FlushDeletes();
        Assert.False(device.Gl.IsBuffer(bufferHandle));
        Assert.False(device.Gl.IsTexture(textureHandle));
        Assert.Throws<ObjectDisposedException>(() => buffer.GetData<int>());

        // GL work from another thread is refused with a clear error.
        var e = Assert.Throws<AggregateException>(() => Task.Run(() => new GraphicsBuffer(GraphicsBufferTarget.Structured, 1, 4)).Wait());
        // Task.Wait wraps the failure in an AggregateException, so the message to check is on the
        // inner exception.
        Assert.Contains("GL thread", e.InnerException!.Message);
    });

    [Fact]
    public void ArraySliceTargetsAreDrawnAndReadSeparately() => gl.Run(device =>
    {
        using var array = new RenderTexture(new RenderTextureDesc(4, 4, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, dimension: TextureDimension.Tex2DArray, slices: 3, name: "array target"));
        var cl = new CommandList();
        for (var s = 0; s < 3; s++)
        {
            // Each slice gets its own red and stencil value, for example red 0.25 and stencil 11
            // for slice 1. A clear that touched more than its slice would overwrite the values of
            // earlier ones.
            cl.SetRenderTarget(new RenderTargetIdentifier(array, s), RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, new RenderTargetIdentifier(array, s), RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, new Color(s / 4f, 0f, 0f, 1f), 1f, 10 + s);
        }

        device.Execute(cl);
        for (var s = 0; s < 3; s++)
        {
            // 0.25 * 255 is 63.75, rounded to 64; 0.5 * 255 is 127.5, which Math.Round takes to
            // the even 128.
            Assert.All(array.ReadColor32(s), p => Assert.Equal(new Color32((byte)Math.Round(s / 4f * 255), 0, 0, 255), p));
            Assert.All(array.ReadStencil(s), v => Assert.Equal(10 + s, v));
        }
    });

    [Fact]
    public void ComputeWritesImagesThatDrawsThenSample() => gl.Run(device =>
    {
        var compute = ComputeShader.Find("Images")!;
        var fill = compute.FindKernel("Fill");
        compute.GetKernelThreadGroupSizes(fill, out var sx, out var sy, out _);
        Assert.Equal((8u, 8u), (sx, sy));
        using var image = new RenderTexture(20, 12, RenderTextureFormat.RGBA8, DepthStencilFormat.None, "image");
        compute.SetTexture(fill, "_Output", image);
        compute.SetVector("_Tint", new Vector4(0f, 0f, 1f, 0f));
        // Groups are 8 by 8, so 3 by 2 of them cover 24 by 16 texels, the smallest count that
        // reaches all of the 20 by 12 image. Image writes beyond the edge have no effect in GL.
        compute.Dispatch(fill, 3, 2);
        var pixels = image.ReadColor32();
        for (var y = 0; y < 12; y++)
        {
            for (var x = 0; x < 20; x++)
            {
                // Red holds x and green holds y, so a shifted, swapped or missing texel shows up
                // at its own position.
                Assert.Equal(new Color32((byte)x, (byte)y, 255, 255), pixels[y * 20 + x]);
            }
        }
    });
}

public sealed class ProjectionParamsTests
{
    [Theory]
    [InlineData(false, 0.3f, 50f)]
    [InlineData(false, 0.01f, 1000f)]
    [InlineData(true, 0.5f, 20f)]
    public void NearAndFarAreRecoveredFromTheProjection(bool orthographic, float near, float far)
    {
        var projection = orthographic
            ? Halvex.Mathematics.MatrixMath.Orthographic(5f, 1.5f, near, far)
            : Halvex.Mathematics.MatrixMath.Perspective(60f, 1.5f, near, far);
        var p = GraphicsDevice.ProjectionParams(projection);
        // The tolerance scales with the value: a near plane of 0.01 must be recovered to within
        // 0.00001.
        Assert.Equal(near, p.X, near * 1e-3f);
        // A float matrix keeps far only to about 1e-2 at a 1e5 far/near ratio.
        Assert.Equal(far, p.Y, far * 1e-2f);
        // The third component tells the projections apart: 1 for orthographic, 0 for perspective.
        Assert.Equal(orthographic ? 1f : 0f, p.Z);
    }
}
