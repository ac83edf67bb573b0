/*
 * Checks texture upload, sampling, array slices, default textures and PNG files by drawing into
 * small render targets and comparing the pixels read back, and checks GPU timing with a similar
 * draw. Each test follows the same path inside gl.Run: set up a material, record a command list,
 * execute it, then read the result. Source data has to be applied before the draw, and the list
 * executed before readback or polling.
 */
using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Tests.Graphics;

[Collection(GlCollection.Name)]
public sealed class TextureTests(GlFixture gl)
{
    /// <summary>
    /// Gives each texel of the 6 x 4 image its own colour, so a flip or shift shows up. The largest
    /// values, 200 and 180, and the smallest blue, 155, all fit a byte.
    /// </summary>
    private static Color32 Texel(int x, int y) => new((byte)(x * 40), (byte)(y * 60), (byte)(255 - x * 20), 255);

    [Fact]
    public void PngRoundTripKeepsOrientationAndSamplesExactly() => gl.Run(device =>
    {
        const int w = 6, h = 4;
        using var source = new Texture2D(w, h, TextureFormat.RGBA32, false, "source");
        var texels = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Row 0 is the bottom row, the order in which ReadColor32 and GetPixels32 are
                // compared below.
                texels[y * w + x] = Texel(x, y);
            }
        }

        source.SetPixels32(texels);
        // Without point filtering, neighbouring texels could blend and the exact comparison would
        // be fragile.
        source.FilterMode = FilterMode.Point;
        source.Apply();

        using var target = new RenderTexture(w, h, RenderTextureFormat.RGBA8, DepthStencilFormat.None, "sampled");
        var material = new Material(Shader.Find("Hidden/Halvex/Tests/Sample")!);
        material.SetTexture("_MainTex", source);
        var cl = new CommandList();
        cl.SetRenderTarget(target);
        cl.DrawProcedural(Matrix4x4.Identity, material, material.FindPass("Texture"), MeshTopology.Triangles, 3);
        device.Execute(cl);
        Assert.Equal(texels, target.ReadColor32());

        // A new GUID in the name keeps parallel or repeated runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"halvex-{Guid.NewGuid():N}.png");
        try
        {
            target.SaveColorPng(path);
            // The file is top-down: its first row is the texture's top row (y = h - 1).
            var decoded = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((w, h), (decoded.Width, decoded.Height));
            // For h = 4 this is Texel(0, 3) = (0, 180, 255, 255), expected as the first four bytes
            // of the decoded file.
            var top = Texel(0, h - 1);
            Assert.Equal(new[] { top.R, top.G, top.B, top.A }, decoded.Data[..4]);

            // Loading must undo the top-down order of the file, so the texels match the source
            // without any flip here.
            using var loaded = Texture2D.FromFile(path, mipChain: false);
            Assert.Equal(texels, loaded.GetPixels32());
        }
        finally
        {
            // Deletes the file after a failed assertion too, and does not throw if saving never
            // created it.
            File.Delete(path);
        }
    });

    [Fact]
    public void ArraySlicesAreSampledSeparately() => gl.Run(device =>
    {
        using var array = new Texture2DArray(2, 2, 3, TextureFormat.RGBA32, false, "layers");
        for (var s = 0; s < 3; s++)
        {
            // Red tells the slices apart: 0, 100 and 200.
            var c = new Color32((byte)(s * 100), 10, 20, 255);
            array.SetPixels32([c, c, c, c], s);
        }

        array.Apply();
        var material = new Material(Shader.Find("Hidden/Halvex/Tests/Sample")!);
        material.SetTexture("_Layers", array);
        using var target = new RenderTexture(2, 2, RenderTextureFormat.RGBA8);
        for (var s = 0; s < 3; s++)
        {
            material.SetInt("_Slice", s);
            var cl = new CommandList();
            cl.SetRenderTarget(target);
            cl.DrawProcedural(Matrix4x4.Identity, material, material.FindPass("Array"), MeshTopology.Triangles, 3);
            // Each slice is drawn and read back before the next index is set, so a result belongs
            // to one value of _Slice.
            device.Execute(cl);
            Assert.All(target.ReadColor32(), p => Assert.Equal(new Color32((byte)(s * 100), 10, 20, 255), p));
        }
    });

    [Fact]
    public void UnsetTextureSamplesTheDeclaredDefault() => gl.Run(device =>
    {
        var material = new Material(Shader.Find("Hidden/Halvex/Tests/Sample")!);
        using var target = new RenderTexture(2, 2, RenderTextureFormat.RGBA8);
        var cl = new CommandList();
        // Red differs from the expected black, so pixels the draw failed to cover are noticed.
        cl.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, RenderTargetIdentifier.None, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare, Color.Red);
        cl.DrawProcedural(Matrix4x4.Identity, material, material.FindPass("Texture"), MeshTopology.Triangles, 3);
        device.Execute(cl);
        Assert.All(target.ReadColor32(), p => Assert.Equal(new Color32(0, 0, 0, 255), p));
    });

    [Fact]
    public void GpuTimerReportsAMeasurement() => gl.Run(device =>
    {
        using var timer = new GpuTimer("test timer");
        using var target = new RenderTexture(64, 64, RenderTextureFormat.RGBA8);
        var material = new Material(Shader.Find("Hidden/Halvex/Tests/Unlit")!);
        var cl = new CommandList();
        cl.BeginGpuTimer(timer);
        cl.SetRenderTarget(target);
        cl.DrawProcedural(Matrix4x4.Identity, material, material.FindPass("FullScreen"), MeshTopology.Triangles, 3);
        cl.EndGpuTimer(timer);
        device.Execute(cl);
        // Comes before Poll, which is called just once and must already find the result.
        device.Finish();
        Assert.True(timer.Poll());
        Assert.Equal(1, timer.ResultCount);
        Assert.True(timer.LastMilliseconds >= 0);
        // The timer was already ended by the command list, so a second End without a Begin has to
        // be refused.
        Assert.Throws<InvalidOperationException>(() => timer.End());
    });
}
