using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;
using Kestrune.Runtime;
using Kestrune.Runtime.Gpu;

namespace Kestrune.Tests.Runtime.Gpu;

/// <summary>
/// Output overflow found by the asynchronous counter readback: the volume goes to the CPU for 120 frames,
/// is tried on the GPU again, and waits twice as long after every further consecutive overflow.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class GpuOverflowTests(GlFixture gl)
{
    [Fact]
    public void An_overflowing_volume_falls_back_for_a_growing_window_and_returns_when_it_fits() => gl.Run(device =>
    {
        Halvex.Runtime.Application.IsPlaying = true;
        using var harness = new GpuBackendHarness();
        var cube = harness.Add("cube", MeshGenerators.Cube(), Vector3.Zero);
        var backend = harness.Backend;

        // The kernels set a slot's second counter word when its output did not fit; play that for this slot.
        void FlagOverflow(bool overflowed)
        {
            var slot = backend.Arena.CounterBuffer!;
            var region = harness.PacketOf(cube, GpuBackendHarness.Sun)!.Value.Region;
            slot.SetData<uint>([overflowed ? 1u : 0u], 0, (2 * region.Slot) + 1, 1);
        }

        // Runs frames until the readback in flight has been judged; returns the frame that judged it.
        int RunUntilJudged()
        {
            for (var guard = 0; guard < 400; guard++)
            {
                var pending = backend.PendingOverflowCheckCount > 0;
                AsyncGpuReadback.WaitAllRequests();
                harness.Run(true, GpuBackendHarness.Sun);
                if (pending && backend.PendingOverflowCheckCount == 0)
                {
                    return harness.Frame;
                }
            }

            throw new Xunit.Sdk.XunitException("no overflow readback was judged");
        }

        harness.Run(true, GpuBackendHarness.Sun);
        Assert.Equal(harness.Frame + 1, backend.NextOverflowCheckFrame);
        FlagOverflow(true);
        var found = RunUntilJudged();
        Assert.Equal(GpuFallbackReason.OutputOverflow, harness.RecordOf(cube).GpuFallbackReason);
        Assert.True(harness.FallsBack(cube));

        // Off the GPU until 120 frames after it was found, then tried again.
        var windows = new List<int>();
        for (var strike = 0; strike < 3; strike++)
        {
            var start = harness.Frame;
            while (harness.FallsBack(cube))
            {
                harness.Run(true, GpuBackendHarness.Sun);
                Assert.True(harness.Frame - start < 2000, "the volume never came back to the GPU");
            }

            windows.Add(harness.Frame - found);
            Assert.Equal(GpuFallbackReason.None, harness.RecordOf(cube).GpuFallbackReason);
            Assert.True(harness.PacketOf(cube, GpuBackendHarness.Sun)!.Value.RequiresDispatch);

            // It overflows again right after the retry.
            FlagOverflow(true);
            found = RunUntilJudged();
            Assert.True(harness.FallsBack(cube));
        }

        Assert.Equal([120, 240, 480], windows);

        // Back on the GPU, a clean readback keeps it there.
        while (harness.FallsBack(cube))
        {
            harness.Run(true, GpuBackendHarness.Sun);
        }

        FlagOverflow(false);
        RunUntilJudged();
        for (var frame = 0; frame < 40; frame++)
        {
            AsyncGpuReadback.WaitAllRequests();
            harness.Run(true, GpuBackendHarness.Sun);
            Assert.False(harness.FallsBack(cube));
        }
    });

    [Fact]
    public void No_readback_is_taken_while_the_app_is_not_playing() => gl.Run(_ =>
    {
        Halvex.Runtime.Application.IsPlaying = false;
        using var harness = new GpuBackendHarness();
        harness.Add("cube", MeshGenerators.Cube(), Vector3.Zero);
        for (var frame = 0; frame < 5; frame++)
        {
            harness.Run(true, GpuBackendHarness.Sun);
            Assert.Equal(0, harness.Backend.PendingOverflowCheckCount);
        }
    });
}
