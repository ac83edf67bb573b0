/*
 * Checks GPU-driven drawing by recording three compute dispatches and the indirect draw they feed
 * in a single command list. The counter, the argument buffer and the final pixels are then
 * compared with values worked out on the CPU from the same mask. A second test covers the errors
 * for an unknown kernel and for a buffer that was never bound.
 */
using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Tests.Graphics;

/// <summary>
/// A compute kernel chooses quads, writes their indices and an indexed indirect draw; the draw reads
/// vertices from a storage buffer (no vertex buffer) and must colour exactly the chosen quads.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class ComputeIndirectTests(GlFixture gl)
{
    /// <summary>
    /// The grid has 4 by 2 cells of 8 pixels, giving a 32 by 16 target and eight quads, one for
    /// each of the low eight bits of the mask.
    /// </summary>
    private const int Columns = 4;
    private const int Rows = 2;
    private const int CellPixels = 8;

    [Theory]
    [InlineData(0b10110100u)]
    [InlineData(0b00000001u)]
    [InlineData(0b11111111u)]
    [InlineData(0u)]
    public void KernelWrittenIndicesAndArgumentsDrawTheChosenQuads(uint mask) => gl.Run(device =>
    {
        var compute = ComputeShader.Find("IndirectQuads")!;
        int reset = compute.FindKernel("Reset"), select = compute.FindKernel("SelectQuads"), writeArgs = compute.FindKernel("WriteArgs");
        compute.GetKernelThreadGroupSizes(select, out var gx, out var gy, out var gz);
        // One group of 64 threads is more than enough for eight quads, which is why a single group
        // is dispatched later.
        Assert.Equal((64u, 1u, 1u), (gx, gy, gz));

        const int quads = Columns * Rows;
        var positions = new Vector4[quads * 4];
        for (var q = 0; q < quads; q++)
        {
            // Maps the cell to clip space, -1 to 1. Quad 5 is column 1, row 1: x runs from -0.5 to
            // 0 and y from 0 to 1. The row relies on q / Columns being an integer division before
            // the cast.
            float x0 = q % Columns / (float)Columns * 2f - 1f, y0 = q / Columns / (float)Rows * 2f - 1f;
            float x1 = x0 + 2f / Columns, y1 = y0 + 2f / Rows;
            positions[q * 4] = new Vector4(x0, y0, 0.5f, 1f);
            positions[q * 4 + 1] = new Vector4(x0, y1, 0.5f, 1f);
            positions[q * 4 + 2] = new Vector4(x1, y1, 0.5f, 1f);
            positions[q * 4 + 3] = new Vector4(x1, y0, 0.5f, 1f);
        }

        using var positionBuffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, positions.Length, 16, "positions");
        positionBuffer.SetData<Vector4>(positions);
        using var counter = new GraphicsBuffer(GraphicsBufferTarget.Structured | GraphicsBufferTarget.CopySource, 1, 4, "counter");
        // There is room for all eight quads at six indices each. The buffer is both Structured,
        // for the kernel to write, and Index, for the draw to read.
        using var indices = new GraphicsBuffer(GraphicsBufferTarget.Index | GraphicsBufferTarget.Structured, quads * 6, 4, "indices");
        // Two argument records; the draw uses the second, so the byte offset is exercised.
        using var args = new GraphicsBuffer(GraphicsBufferTarget.IndirectArguments | GraphicsBufferTarget.Structured, IndirectDrawIndexedArgs.WordCount * 2, 4, "args");
        // The 999 values are markers: if the kernel wrote at the wrong offset, they would be
        // overwritten and the comparison below would fail.
        args.SetData<uint>([999, 999, 999, 999, 999, 0, 0, 0, 0, 0]);
        using var dispatchArgs = new GraphicsBuffer(GraphicsBufferTarget.IndirectArguments, IndirectDispatchArgs.WordCount, 4, "dispatch args");
        dispatchArgs.SetData<uint>([1, 1, 1]);

        var material = new Material(Shader.Find("Hidden/Halvex/Tests/Unlit")!);
        material.SetColor("_Color", Color.Green);
        material.SetBuffer("_Positions", positionBuffer);
        using var target = new RenderTexture(new RenderTextureDesc(Columns * CellPixels, Rows * CellPixels, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, name: "indirect"));

        // Starts at a value the counter cannot produce, so a callback that never ran is noticed
        // even for an empty mask.
        var counterValue = -1;
        var cl = new CommandList("compute then indirect");
        // The index -1 names no single kernel, so the counter is bound for the whole shader; the
        // other two buffers are bound to the kernel that uses them.
        cl.SetComputeBufferParam(compute, -1, "_Counter", counter);
        cl.SetComputeBufferParam(compute, select, "_Indices", indices);
        cl.SetComputeBufferParam(compute, writeArgs, "_Args", args);
        cl.SetComputeIntParam(compute, "_QuadCount", quads);
        cl.SetComputeIntParam(compute, "_SelectMask", (int)mask);
        // The kernel takes its offset in 4-byte words, while the draw below takes the same
        // record's offset in bytes.
        cl.SetComputeIntParam(compute, "_ArgsOffsetWords", IndirectDrawIndexedArgs.WordCount);
        // The order matters: the counter is reset, then the selection advances it, then the
        // arguments are written from its final value. The draw comes last because it reads what
        // these dispatches produce.
        cl.DispatchCompute(compute, reset, 1);
        cl.DispatchCompute(compute, select, dispatchArgs, 0);
        cl.DispatchCompute(compute, writeArgs, 1);
        cl.RequestAsyncReadback(counter, r => counterValue = (int)r.GetData<uint>()[0]);
        cl.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, Color.Black);
        // The positions are already in clip space, so both matrices are identity.
        cl.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        cl.DrawProceduralIndirect(indices, Matrix4x4.Identity, material, material.FindPass("Procedural"), MeshTopology.Triangles, args, IndirectDrawIndexedArgs.Size);
        device.Execute(cl);
        // The readback callback delivers its result later than Execute, so counterValue may be
        // read only after this wait.
        device.WaitAllReadbacks();

        var selected = System.Numerics.BitOperations.PopCount(mask);
        // Each chosen quad is two triangles, six indices. Mask 0b10110100 has four bits set,
        // giving 24; mask 0 gives 0 and draws nothing.
        Assert.Equal(selected * 6, counterValue);
        var written = args.GetData<uint>();
        Assert.Equal([999u, 999, 999, 999, 999, (uint)(selected * 6), 1, 0, 0, 0], written);
        var pixels = target.ReadColor32();
        for (var y = 0; y < Rows * CellPixels; y++)
        {
            for (var x = 0; x < Columns * CellPixels; x++)
            {
                // Pixel (9,8) gives 8 / 8 * 4 + 9 / 8 = quad 5; bit 5 of 0b10110100 is set, so
                // green is expected there.
                var quad = y / CellPixels * Columns + x / CellPixels;
                var expected = ((mask >> quad) & 1) != 0 ? new Color32(0, 255, 0, 255) : new Color32(0, 0, 0, 255);
                Assert.True(expected == pixels[y * Columns * CellPixels + x], $"pixel ({x},{y}) of quad {quad}: {pixels[y * Columns * CellPixels + x]}");
            }
        }
    });

    [Fact]
    public void MissingKernelAndUnsetBufferAreClearErrors() => gl.Run(device =>
    {
        var compute = ComputeShader.Find("IndirectQuads")!;
        var missing = Assert.Throws<ArgumentException>(() => compute.FindKernel("NoSuchKernel"));
        Assert.Contains("IndirectQuads", missing.Message);
        Assert.False(compute.HasKernel("NoSuchKernel"));
        Assert.True(compute.IsSupported(compute.FindKernel("Reset")));

        // A separate instance loaded from the file has no buffers bound, whatever the other test
        // set on the one returned by Find.
        var fresh = ComputeShader.FromFile(Path.Combine(gl.ShadersFolder, "tests", "IndirectQuads.compute"));
        var unset = Assert.Throws<InvalidOperationException>(() => fresh.Dispatch(fresh.FindKernel("Reset"), 1));
        Assert.Contains("_Counter", unset.Message);
    });
}
