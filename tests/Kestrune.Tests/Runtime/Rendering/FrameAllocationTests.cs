using System.Numerics;
using Halvex.Meshes;

namespace Kestrune.Tests.Runtime.Rendering;

/// <summary>
/// Steady-state frames with shadows allocate no more managed memory than the same frames without, apart from
/// the debug marker the render graph wraps around every pass (the device marshals its name per frame).
/// </summary>
[Collection(GlCollection.Name)]
public sealed class FrameAllocationTests(GlFixture gl)
{
    // Casters at rest: a moving caster re-uploads its volume mesh, and the engine's mesh update copies the
    // index array it is given, which only the engine can avoid.
    [Fact]
    public void ShadowFramesAllocateNothingOnceWarm() => gl.Run(device =>
    {
        using var stage = new ShadowStage(320, 180);
        stage.Add("Ground", MeshGenerators.Plane(20f, 20f, 4), Vector3.Zero);
        stage.Add("Box", MeshGenerators.Cube(1.5f), new Vector3(0f, 1.2f, 0f));
        stage.Add("Knot", MeshGenerators.TorusKnot(2, 3, 0.8f, 0.25f, 96, 12), new Vector3(2f, 1.5f, 1f));
        stage.AddSun(new Vector3(35f, 150f, 0f));
        stage.AddCamera(new Vector3(1f, 5f, -7f), new Vector3(0f, 0.5f, 0.5f));

        long Measure(bool active)
        {
            stage.Feature.IsActive = active;
            for (var i = 0; i < 20; i++)
            {
                stage.Render();
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 50; i++)
            {
                stage.Render();
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var without = Measure(active: false);
        var with = Measure(active: true);

        Assert.True(stage.DrewShadows);
        var marker = MarkerCost(device) * 50;
        Assert.True(with - without <= marker, $"50 frames allocated {with} bytes with shadows and {without} without (pass markers: {marker})");
    });

    // What one pass's begin/end debug marker allocates when the device executes it.
    private static long MarkerCost(Halvex.Graphics.GraphicsDevice device)
    {
        var cmd = new Halvex.Graphics.CommandList("marker");
        long Run(int n)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < n; i++)
            {
                cmd.Clear();
                cmd.BeginSample(Kestrune.Runtime.Rendering.StencilShadowRenderPass.RasterPassName);
                cmd.EndSample(Kestrune.Runtime.Rendering.StencilShadowRenderPass.RasterPassName);
                device.Execute(cmd);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Run(4);
        return Run(20) / 20;
    }
}
