/*
 * Records command lists, runs them on a live GL device and checks the results by reading pixels,
 * depth or stencil back to the CPU. A test body runs inside gl.Run, which supplies the device;
 * recording calls queue work in a CommandList, and device.Execute must run before a read can see
 * their effect. The same list can be emptied with Clear and recorded again. Further tests cover
 * argument checks made while recording and the absence of managed allocations once a list is warm.
 * FullScreen and Pass supply the material and pass index for draws that cover the whole viewport.
 */
using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Tests.Graphics;

/// <summary>
/// Membership in the collection makes xUnit share one GlFixture with the other GL test classes and
/// keeps them from running in parallel with each other.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class CommandListTests(GlFixture gl)
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    [Fact]
    public void ScissorAndViewportLimitDrawing() => gl.Run(device =>
    {
        using var target = new RenderTexture(8, 8, RenderTextureFormat.RGBA8, DepthStencilFormat.None, "scissor");
        // The draws below pass three vertices and no mesh, so their coverage is limited by the
        // scissor or viewport, not by geometry.
        var material = FullScreen(Color.Red);
        var cl = new CommandList();
        cl.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, RenderTargetIdentifier.None, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare, Color.Black);
        // The rectangle is x, y, width, height: it covers x 1 to 3 and y 2 to 3, six pixels.
        cl.EnableScissor(new PixelRect(1, 2, 3, 2));
        cl.DrawProcedural(Matrix4x4.Identity, material, Pass(material), MeshTopology.Triangles, 3);
        // The scissor has to go before the second draw: the viewport at (6,6) lies wholly outside
        // it, so a scissor left on would reject that draw completely.
        cl.DisableScissor();
        cl.SetViewport(new PixelRect(6, 6, 2, 2));
        cl.DrawProcedural(Matrix4x4.Identity, material, Pass(material), MeshTopology.Triangles, 3);
        device.Execute(cl);
        var pixels = target.ReadColor32();
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // Upper bounds are exclusive, so (3,3) is red and (4,3) is black. The second block
                // needs no upper bound because 6 + 2 reaches the edge of the 8 by 8 target.
                var inside = (x is >= 1 and < 4 && y is >= 2 and < 4) || (x >= 6 && y >= 6);
                Assert.True((inside ? Red : Black) == pixels[y * 8 + x], $"pixel ({x},{y})");
            }
        }

        // A clear ignores the scissor.
        cl.Clear();
        // The list was emptied first, so the earlier draws are not replayed, and this overload
        // leaves the clearing to the explicit command below.
        cl.SetRenderTarget(target);
        // With a one-pixel scissor, a clear that obeyed it would leave 63 of the 64 pixels red or
        // black and fail the check on all of them.
        cl.EnableScissor(new PixelRect(0, 0, 1, 1));
        cl.ClearRenderTarget(ClearFlags.Color, Color.Blue);
        cl.DisableScissor();
        device.Execute(cl);
        Assert.All(target.ReadColor32(), p => Assert.Equal(new Color32(0, 0, 255, 255), p));
    });

    [Fact]
    public void MultipleRenderTargetsReceiveTheirOutputs() => gl.Run(device =>
    {
        using var first = new RenderTexture(4, 4, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, "first");
        // A half-float format lets the second target hold 2, which an RGBA8 target would clamp to
        // 1. The values 0.25, 0.5, 2 and 1 are exact in half precision, so they can be compared
        // without a tolerance.
        using var second = new RenderTexture(4, 4, RenderTextureFormat.RGBA16F, DepthStencilFormat.None, "second");
        var material = new Material(Shader.Find("Hidden/Halvex/Tests/MultiTarget")!);
        material.SetColor("_Second", new Color(0.25f, 0.5f, 2f, 1f));
        var cl = new CommandList();
        // Both colour targets share the depth buffer of the first one, since the second was
        // created without any.
        cl.SetRenderTargets([first, second], first, RenderBufferLoadAction.Clear, RenderBufferLoadAction.Clear, Color.Black);
        cl.DrawProcedural(Matrix4x4.Identity, material, 0, MeshTopology.Triangles, 3);
        device.Execute(cl);
        Assert.All(first.ReadColor32(), p => Assert.Equal(Red, p));
        var values = second.ReadColorFloat();
        // ReadColorFloat returns four floats per pixel, so this slice is the first pixel.
        Assert.Equal([0.25f, 0.5f, 2f, 1f], values[..4]);
    });

    [Fact]
    public void CopyTextureCopiesColourAndDepth() => gl.Run(device =>
    {
        using var source = new RenderTexture(new RenderTextureDesc(4, 4, RenderTextureFormat.RGBA8, DepthStencilFormat.D32FS8, name: "source"));
        using var destination = new RenderTexture(new RenderTextureDesc(4, 4, RenderTextureFormat.RGBA8, DepthStencilFormat.D32FS8, name: "destination"));
        // With no colour format, this destination shows that copying from a colour and depth
        // source still carries the depth and stencil across.
        using var depthOnly = new RenderTexture(new RenderTextureDesc(4, 4, RenderTextureFormat.None, DepthStencilFormat.D32FS8, name: "depth copy"));
        var cl = new CommandList();
        // Clears alone give the source its contents, so no shader is involved. Depth 0.625 is 5/8,
        // exact in a 32-bit float, which allows the exact comparisons below.
        cl.SetRenderTarget(source, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, source, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, Color.Green, 0.625f, 0x3C);
        cl.CopyTexture(source, destination);
        cl.CopyTexture(source, depthOnly);
        device.Execute(cl);
        Assert.All(destination.ReadColor32(), p => Assert.Equal(new Color32(0, 255, 0, 255), p));
        Assert.All(destination.ReadDepth(), d => Assert.Equal(0.625f, d));
        Assert.All(depthOnly.ReadDepth(), d => Assert.Equal(0.625f, d));
        Assert.All(depthOnly.ReadStencil(), s => Assert.Equal(0x3C, s));

        using var other = new RenderTexture(4, 4, RenderTextureFormat.R32F);
        // The colour formats differ (RGBA8 against R32F). The exception comes from the recording
        // call itself; nothing is executed here.
        Assert.Throws<ArgumentException>(() => cl.CopyTexture(source, other));
        using var small = new RenderTexture(2, 2, RenderTextureFormat.RGBA8);
        // Here the colour formats match but the sizes do not, 4 by 4 against 2 by 2, so the size
        // is enough to refuse the copy.
        Assert.Throws<ArgumentException>(() => cl.CopyTexture(source, small));
    });

    [Fact]
    public void BlitReachesTheBackBufferAndResolvesMultisampling() => gl.Run(device =>
    {
        // The size follows the back buffer so that the blit is one to one and every back buffer
        // pixel can be checked.
        using var msaa = new RenderTexture(new RenderTextureDesc(device.BackBufferWidth, device.BackBufferHeight, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, msaaSamples: 4, name: "msaa"));
        var cl = new CommandList();
        cl.SetRenderTarget(msaa, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, msaa, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, Color.Black);
        var blue = FullScreen(new Color(0f, 0f, 1f, 1f));
        cl.DrawProcedural(Matrix4x4.Identity, blue, Pass(blue), MeshTopology.Triangles, 3);
        cl.Blit(msaa, RenderTargetIdentifier.BackBuffer);
        device.Execute(cl);
        var back = device.ReadBackBufferRgba8();
        // The back buffer comes back as bytes, four to a pixel in RGBA order, hence the step of 4.
        for (var i = 0; i < back.Length; i += 4)
        {
            Assert.Equal(new byte[] { 0, 0, 255, 255 }, back[i..(i + 4)]);
        }

        // Reading the multisampled target resolves it first.
        Assert.All(msaa.ReadColor32(), p => Assert.Equal(new Color32(0, 0, 255, 255), p));
    });

    [Fact]
    public void AllPassesDrawHonoursDisabledLightModes() => gl.Run(device =>
    {
        using var target = new RenderTexture(new RenderTextureDesc(2, 2, RenderTextureFormat.RGBA8, DepthStencilFormat.None, name: "passes"));
        var mesh = TestScene.Quad(1f, 0f);
        var material = new Material(Shader.Find("Hidden/Halvex/Tests/MultiTarget")!);
        // Copying the material and switching the pass off on the copy alone shows that the enabled
        // state belongs to each material, not to the shader they share.
        var copy = new Material(material);
        copy.SetShaderPassEnabled("Optional", false);
        Assert.True(material.GetShaderPassEnabled("Optional"));
        Assert.False(copy.GetShaderPassEnabled("Optional"));

        // Draws the quad with the given material into a freshly cleared target and returns the
        // first pixel. The clear keeps the result of one call from leaking into the next.
        Color32 DrawAll(Material m)
        {
            var cl = new CommandList();
            cl.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, RenderTargetIdentifier.None, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare, Color.Black);
            // A pass index of -1 asks for all passes of the material, leaving out those that are
            // disabled.
            cl.DrawMesh(mesh, Matrix4x4.Identity, m, 0, -1);
            device.Execute(cl);
            return target.ReadColor32()[0];
        }

        Assert.Equal(new Color32(255, 255, 255, 255), DrawAll(material));
        // Without the "Optional" pass the result stays red; with it, the same draw ends up white.
        // The two colours therefore tell whether that pass ran.
        Assert.Equal(Red, DrawAll(copy));
    });

    [Fact]
    public void DontCareStoresAreAcceptedByGl() => gl.Run(device =>
    {
        // The discard happens when the next target is bound; GL must accept it for every attachment mix.
        using var colourDepth = new RenderTexture(new RenderTextureDesc(4, 4, RenderTextureFormat.RGBA8, DepthStencilFormat.D32F, name: "discard"));
        using var stencilled = new RenderTexture(new RenderTextureDesc(4, 4, RenderTextureFormat.None, DepthStencilFormat.D24S8, name: "discard depth"));
        var cl = new CommandList();
        // Colour and depth are both marked DontCare, so their contents are undefined once the
        // target is left.
        cl.SetRenderTarget(colourDepth, RenderBufferLoadAction.Clear, RenderBufferStoreAction.DontCare, colourDepth, RenderBufferLoadAction.Clear, RenderBufferStoreAction.DontCare);
        // Binding a depth and stencil target with no colour forces the switch away from the first
        // one, and sets up a second discard with a different mix of attachments.
        cl.SetRenderTarget(RenderTargetIdentifier.None, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare, stencilled, RenderBufferLoadAction.Clear, RenderBufferStoreAction.DontCare);
        // Colour is cleared again, so it is well defined whatever the discard did. Depth is loaded
        // after being discarded, so its value is undefined and is not checked.
        cl.SetRenderTarget(colourDepth, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, colourDepth, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, Color.Green);
        device.Execute(cl);
        Assert.All(colourDepth.ReadColor32(), p => Assert.Equal(new Color32(0, 255, 0, 255), p));
    });

    [Fact]
    public void CustomCommandsRunInOrder() => gl.Run(device =>
    {
        using var target = new RenderTexture(2, 2, RenderTextureFormat.RGBA8);
        var material = FullScreen(Color.Red);
        var cl = new CommandList();
        cl.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, RenderTargetIdentifier.None, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare, Color.Black);
        // The static lambda captures nothing, so the material, matrix and pass index travel in the
        // argument struct. Red is the result only if the callback runs after the clear recorded
        // before it; in the other order the target would end black.
        cl.AddCustom(static (context, in args) => context.DrawProcedural(args.Matrix, (Material)args.Object0!, args.Int0, MeshTopology.Triangles, 3), new CustomCommandArgs(material, Matrix: Matrix4x4.Identity, Int0: Pass(material)));
        device.Execute(cl);
        Assert.All(target.ReadColor32(), p => Assert.Equal(Red, p));
    });

    [Fact]
    public void SteadyStateRecordingAndExecutionAllocateNothing() => gl.Run(device =>
    {
        using var target = new RenderTexture(new RenderTextureDesc(16, 16, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, name: "steady"));
        var mesh = TestScene.Box(Vector3.One);
        var volume = new Material(Shader.Find("Hidden/Halvex/Tests/StencilVolume")!);
        var unlit = FullScreen(Color.Red);
        var unlitPass = Pass(unlit);
        // Everything the frame needs is created up front, including the property id and the upload
        // array, so that an allocation counted later comes from recording or executing.
        using var buffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, 4, 4);
        var data = new uint[] { 1, 2, 3, 4 };
        var maskId = Shader.PropertyToId("_StencilMask");
        var cl = new CommandList();
        var view = Matrix4x4.CreateTranslation(0f, 0f, -4f);
        var projection = Halvex.Mathematics.MatrixMath.Perspective(60f, 1f, 0.1f, 10f);

        // Records and executes one complete frame into the same list. Starting with Clear keeps
        // the command count constant; without it the list would grow with each call and its
        // storage would have to be enlarged.
        void Frame()
        {
            cl.Clear();
            cl.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, Color.Black);
            cl.SetViewProjectionMatrices(view, projection);
            cl.SetGlobalFloat(maskId, 255f);
            cl.SetBufferData<uint>(buffer, data);
            cl.EnableScissor(new PixelRect(0, 0, 8, 8));
            cl.DrawMesh(mesh, Matrix4x4.Identity, volume, 0, 0);
            cl.DisableScissor();
            cl.DrawProcedural(Matrix4x4.Identity, unlit, unlitPass, MeshTopology.Triangles, 3);
            device.Execute(cl);
        }

        // Ten warm-up frames let internal storage reach its working size and first-use work finish
        // before the measurement starts.
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }

        // The counter covers the current thread alone, so allocations made by other threads do not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Frame();
        }

        // The total over 100 frames must be exactly zero, so even an allocation in a single frame
        // fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    });

    [Fact]
    public void RecordingRejectsBadArguments() => gl.Run(device =>
    {
        var cl = new CommandList();
        var material = FullScreen(Color.Red);
        // Five 4-byte elements make 20 bytes, room for exactly one indexed indirect draw record at
        // offset 0.
        using var args = new GraphicsBuffer(GraphicsBufferTarget.IndirectArguments, 5, 4);
        using var notArgs = new GraphicsBuffer(GraphicsBufferTarget.Structured, 5, 4);
        using var indices = new GraphicsBuffer(GraphicsBufferTarget.Index, 6, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => cl.DrawProcedural(Matrix4x4.Identity, material, 7, MeshTopology.Triangles, 3));
        // Starting at byte 4 leaves 16 of the 20 bytes, less than one record.
        Assert.Throws<ArgumentOutOfRangeException>(() => cl.DrawProceduralIndirect(indices, Matrix4x4.Identity, material, 0, MeshTopology.Triangles, args, 4));
        // Byte offset 2 is not a multiple of 4, and a record starting there would also run past
        // the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => cl.DrawProceduralIndirect(indices, Matrix4x4.Identity, material, 0, MeshTopology.Triangles, args, 2));
        // This buffer has the right size but was not created as an indirect argument buffer; the
        // next call makes the same check for the index buffer.
        Assert.Throws<ArgumentException>(() => cl.DrawProceduralIndirect(indices, Matrix4x4.Identity, material, 0, MeshTopology.Triangles, notArgs, 0));
        Assert.Throws<ArgumentException>(() => cl.DrawProceduralIndirect(notArgs, Matrix4x4.Identity, material, 0, MeshTopology.Triangles, args, 0));
        // Six values do not fit in a buffer of five elements.
        Assert.Throws<ArgumentOutOfRangeException>(() => cl.SetBufferData<uint>(notArgs, new uint[6]));
        // Every rejected call must leave the list untouched, so a caller that catches the
        // exception does not execute half a command.
        Assert.Equal(0, cl.Count);

        var disposed = new GraphicsBuffer(GraphicsBufferTarget.Structured, 1, 4, "gone");
        disposed.Dispose();
        // Disposing twice is allowed and has no further effect; use after disposal is what throws.
        disposed.Dispose();
        var e = Assert.Throws<ObjectDisposedException>(() => disposed.SetData<int>([1]));
        Assert.Contains("GraphicsBuffer", e.Message);
    });

    /// <summary>
    /// Builds a new material on each call, so setting a colour in one test cannot affect another.
    /// </summary>
    private static Material FullScreen(Color color)
    {
        var material = new Material(Shader.Find("Hidden/Halvex/Tests/Unlit")!);
        material.SetColor("_Color", color);
        return material;
    }

    /// <summary>
    /// Looks the pass up by name, so the tests do not depend on the order of passes in the shader.
    /// </summary>
    private static int Pass(Material material) => material.FindPass("FullScreen");
}
