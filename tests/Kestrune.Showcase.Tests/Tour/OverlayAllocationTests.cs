using System.Numerics;
using Halvex.Input;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.Tests.Tour;

/// <summary>The overlay runs every frame: once warmed up, its GUI rounds and the tour's moves allocate nothing.</summary>
public sealed class OverlayAllocationTests(GlFixture gl) : SettingsPanelTestBase(gl)
{
    [Fact]
    public void Steady_overlay_frames_allocate_nothing() => WithGui(gui =>
    {
        Pipeline();
        Panel();
        var shots = new ShowcaseShot[4];
        for (var i = 0; i < shots.Length; i++)
        {
            var go = Create($"Shot {i}", new Vector3(i * 4f, 1f, 0f));
            shots[i] = go.AddComponent<ShowcaseShot>();
            shots[i].Configure(1 + i / 2, "Feature " + i, "Set", "Some detail text for the caption.", i == 1 ? 0f : 0.2f, 0.5f, false, i * 0.25f, i == 3);
        }

        var tour = Create("Tour").AddComponent(new ShowcaseTour { Enabled = false });
        tour.Configure(CreateCamera("Tour Camera"), shots, null);
        tour.Enabled = true;
        // One array for every frame: the pointer hovers over the picture (a params array per call would allocate).
        var events = new[] { InputEvent.PointerMove(new Vector2(300f, 200f), new Vector2(1f, 0f)) };

        // One full loop warms every caption, text and state up.
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                Frame(1f / 60f);
                gui.Frame(events);
            }
        }

        Run(240);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(240);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"240 frames of tour and overlay allocated {allocated} bytes.");
    });
}
