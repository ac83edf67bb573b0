/*
 * Checks a counter of samples that pass during a draw. Begin and end are recorded around a draw in
 * a command list, the measurement happens when the list is executed, and the results queue up in
 * the counter until Take or TryTake removes them, oldest first. The tests cover scissored and
 * multisampled targets, a long backlog and calls made in the wrong order.
 */
using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Tests.Graphics;

[Collection(GlCollection.Name)]
public sealed class FragmentCounterTests(GlFixture gl)
{
    [Fact]
    public void CountsPassingSamplesInOrderInsideTheScissor() => gl.Run(device =>
    {
        using var counter = new FragmentCounter("fill");
        using var target = new RenderTexture(16, 8, RenderTextureFormat.RGBA8, DepthStencilFormat.None, "count target");
        var material = FullScreen();
        var cl = new CommandList();
        cl.SetRenderTarget(target);
        Count(cl, counter, material);
        cl.EnableScissor(new PixelRect(1, 2, 3, 2));
        Count(cl, counter, material);
        cl.EnableScissor(new PixelRect(14, 6, 10, 10)); // clipped by the target: 2 x 2
        Count(cl, counter, material);
        cl.DisableScissor();
        device.Execute(cl);

        // Three measurements wait, and reading them does not depend on when they are taken: 16 * 8
        // = 128, then 3 * 2 = 6, then 2 * 2 = 4.
        Assert.Equal(3, counter.Pending);
        Assert.Equal(128, counter.Take());
        Assert.Equal(6, counter.Take());
        Assert.Equal(4, counter.Take());
        Assert.Equal(0, counter.Pending);
        // On an empty queue TryTake returns false, whereas Take throws, as MisuseIsRefused shows.
        Assert.False(counter.TryTake(out _));
    });

    [Fact]
    public void MultisampledTargetsCountEverySample() => gl.Run(device =>
    {
        // The device may support fewer than four samples, so the expected count is computed from
        // the number actually used.
        var samples = Math.Min(4, device.MaxMsaaSamples);
        using var counter = new FragmentCounter("msaa fill");
        using var target = new RenderTexture(new RenderTextureDesc(8, 8, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, samples, name: "msaa count target"));
        var cl = new CommandList();
        cl.SetRenderTarget(target);
        Count(cl, counter, FullScreen());
        device.Execute(cl);
        // The GPU work must be complete before the single TryTake below, which is expected to
        // succeed at once.
        device.Finish();

        Assert.True(counter.TryTake(out var counted));
        // The count is in samples, not pixels: 64 pixels at 4 samples give 256.
        Assert.Equal(64L * samples, counted);
    });

    [Fact]
    public void KeepsEveryMeasurementUntilTaken() => gl.Run(device =>
    {
        using var counter = new FragmentCounter("backlog");
        using var target = new RenderTexture(4, 4, RenderTextureFormat.RGBA8, DepthStencilFormat.None, "backlog target");
        var material = FullScreen();
        var cl = new CommandList();
        cl.SetRenderTarget(target);
        for (var i = 1; i <= 20; i++)
        {
            // Measurement i covers i pixels of the 16.
            cl.EnableScissor(new PixelRect(0, 0, Math.Min(i, 4), (i + 3) / 4));
            Count(cl, counter, material);
        }

        cl.DisableScissor();
        device.Execute(cl);
        // All twenty results are kept although none was taken in between, so a backlog neither
        // drops nor overwrites measurements.
        Assert.Equal(20, counter.Pending);
        for (var i = 1; i <= 20; i++)
        {
            var w = Math.Min(i, 4);
            var h = (i + 3) / 4;
            // Repeats the scissor size used while recording. For i = 5 it is 4 by 2, 8 pixels; for
            // i = 17 it is 4 by 5, which the target cuts to 16.
            Assert.Equal(Math.Min(w * h, 16), counter.Take());
        }
    });

    [Fact]
    public void MisuseIsRefused() => gl.Run(device =>
    {
        using var first = new FragmentCounter("first");
        using var second = new FragmentCounter("second");
        Assert.Throws<InvalidOperationException>(() => first.End());
        Assert.Throws<InvalidOperationException>(() => first.Take());
        first.Begin();
        Assert.True(first.IsOpen);
        Assert.Contains("twice", Assert.Throws<InvalidOperationException>(() => first.Begin()).Message);
        // The limit holds across counters: while the first is open, a different one cannot begin
        // either.
        Assert.Contains("only one", Assert.Throws<InvalidOperationException>(() => second.Begin()).Message);
        first.End();
        second.Begin();
        second.End();
        // Nothing was drawn between Begin and End, so the result is 0, but it is still a result to
        // take. The refused Begin calls did not disturb the open measurement.
        Assert.Equal(0, first.Take());

        var gone = new FragmentCounter("gone");
        gone.Dispose();
        gone.Dispose();
        Assert.Contains("FragmentCounter", Assert.Throws<ObjectDisposedException>(() => gone.Begin()).Message);
        // A null counter is refused while recording, before anything is executed.
        Assert.Throws<ArgumentNullException>(() => new CommandList().BeginFragmentCount(null!));
    });

    /// <summary>
    /// Records one measurement around a full-screen draw. Nothing is counted until the list is
    /// executed, so the scissor in force at this point in the list decides the result.
    /// </summary>
    private static void Count(CommandList cl, FragmentCounter counter, Material material)
    {
        cl.BeginFragmentCount(counter);
        cl.DrawProcedural(Matrix4x4.Identity, material, material.FindPass("FullScreen"), MeshTopology.Triangles, 3);
        cl.EndFragmentCount(counter);
    }

    private static Material FullScreen()
    {
        var material = new Material(Shader.Find("Hidden/Halvex/Tests/Unlit")!);
        material.SetColor("_Color", Color.Red);
        return material;
    }
}
