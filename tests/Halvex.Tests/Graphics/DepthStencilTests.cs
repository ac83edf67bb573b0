/*
 * Checks that depth and stencil formats report the right bit counts and that values written by
 * clears and draws survive a read back. Formats without stencil must refuse a stencil read. The
 * last test compares render texture descriptors and needs no GL device.
 */
using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Tests.Graphics;

[Collection(GlCollection.Name)]
public sealed class DepthStencilTests(GlFixture gl)
{
    [Theory]
    [InlineData(DepthStencilFormat.D24S8, 24)]
    [InlineData(DepthStencilFormat.D32FS8, 32)]
    public void StencilFormatsKeepEightBits(DepthStencilFormat format, int depthBits) => gl.Run(device =>
    {
        Assert.True(format.HasStencil);
        Assert.Equal(8, format.StencilBits);
        using var target = new RenderTexture(new RenderTextureDesc(8, 8, RenderTextureFormat.RGBA8, format, name: format.ToString()));
        Assert.Equal(8, target.StencilBits);
        Assert.Equal(depthBits, target.DepthBits);

        var cl = new CommandList();
        // Colour is loaded and not cleared, since stencil is what matters. 0xFF sets all eight
        // bits, so a narrower stencil could not return it.
        cl.SetRenderTarget(target, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, Color.Black, 1f, 0xFF);
        device.Execute(cl);
        Assert.All(target.ReadStencil(), s => Assert.Equal(0xFF, s));

        // Replace through a draw: all eight bits written and kept.
        var material = new Material(Shader.Find("Hidden/Halvex/Tests/StateProperties")!);
        // 0xA5 is 10100101 and the later clear uses its complement 0x5A, 01011010, so each bit is
        // seen both set and unset. The zero colour mask keeps the draw from writing colour.
        material.SetFloat("_Ref", 0xA5);
        material.SetFloat("_ColorMask", 0);
        cl.Clear();
        cl.SetRenderTarget(target);
        cl.DrawProcedural(Matrix4x4.Identity, material, 0, MeshTopology.Triangles, 3);
        device.Execute(cl);
        Assert.All(target.ReadStencil(), s => Assert.Equal(0xA5, s));

        cl.Clear();
        cl.SetRenderTarget(target);
        // The flag limits this clear to stencil; the colour and depth arguments are not applied.
        cl.ClearRenderTarget(ClearFlags.Stencil, Color.Black, 1f, 0x5A);
        device.Execute(cl);
        Assert.All(target.ReadStencil(), s => Assert.Equal(0x5A, s));
    });

    [Theory]
    [InlineData(DepthStencilFormat.D16, 16)]
    [InlineData(DepthStencilFormat.D32F, 32)]
    public void DepthOnlyFormatsHaveNoStencil(DepthStencilFormat format, int depthBits) => gl.Run(device =>
    {
        Assert.False(format.HasStencil);
        using var target = new RenderTexture(new RenderTextureDesc(4, 4, RenderTextureFormat.None, format, name: format.ToString()));
        Assert.Equal(0, target.StencilBits);
        Assert.Equal(depthBits, target.DepthBits);
        Assert.Throws<InvalidOperationException>(() => target.ReadStencil());
        var cl = new CommandList();
        // No colour target is bound, so the clear colour is left at its default and the depth of
        // 0.25 is what gets checked.
        cl.SetRenderTarget(RenderTargetIdentifier.None, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare, target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, default, 0.25f);
        device.Execute(cl);
        // Three decimals are compared because D16 cannot hold 0.25 exactly: the nearest step,
        // 16384 / 65535, is about 0.250004.
        Assert.All(target.ReadDepth(), d => Assert.Equal(0.25f, d, 3));
    });

    [Fact]
    public void DescriptorEqualityIgnoresTheName()
    {
        var a = new RenderTextureDesc(64, 32, RenderTextureFormat.RGBA16F, DepthStencilFormat.D32FS8, name: "a");
        var b = a with { Name = "b" };
        Assert.Equal(a, b);
        // Equal descriptors must have equal hash codes, or one used as a dictionary key would miss
        // entries that differ in name alone.
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, a with { MsaaSamples = 4 });
        Assert.NotEqual(a, a with { DepthStencilFormat = DepthStencilFormat.D24S8 });
    }
}
