/*
 * Draws one procedural triangle over a 16 x 8 target and reads every pixel back, which exercises
 * shader lookup, material colour, command execution and readback together.
 */
using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Tests.Graphics;

[Collection(GlCollection.Name)]
public sealed class SmokeTests(GlFixture gl)
{
    [Fact]
    public void FullScreenTriangleFillsTarget() => gl.Run(device =>
    {
        using var rt = new RenderTexture(new RenderTextureDesc(16, 8, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, name: "smoke"));
        var material = new Material(Shader.Find("Hidden/Halvex/Tests/Unlit")!);
        material.SetColor("_Color", new Color(1f, 0.5f, 0f, 1f));
        var cl = new CommandList("smoke");
        cl.SetRenderTarget(rt, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, rt, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, Color.Blue);
        cl.DrawProcedural(Matrix4x4.Identity, material, material.FindPass("FullScreen"), MeshTopology.Triangles, 3);
        device.Execute(cl);
        var pixels = rt.ReadColor32();
        // Blue from the clear would show wherever the triangle missed. Green 0.5 becomes 0.5 * 255
        // = 127.5, stored as 128.
        Assert.All(pixels, p => Assert.Equal(new Color32(255, 128, 0, 255), p));
    });
}
