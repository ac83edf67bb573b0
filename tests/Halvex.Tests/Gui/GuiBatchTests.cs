/*
 * Runs GUI callbacks through a harness and then inspects the quads and runs left in the context's
 * batch, without reading any pixels. The tests cover sorting by depth, transforming and snapping
 * rectangles, cutting glyphs at a clip edge, and grouping quads into runs. The last test repeats
 * one busy frame and measures allocated bytes once the caches are warm. The batch holds the latest
 * frame, so each check must come before the next frame is run.
 */
using System.Numerics;
using Halvex.Gui;
using Halvex.Input;
using Halvex.Mathematics;
using Halvex.Tests.Runtime;
using GuiApi = Halvex.Gui.Gui;

namespace Halvex.Tests.Gui;

/// <summary>What the repaint records: depth order, clipping, glyph quads and their runs, and no garbage once warm.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class GuiBatchTests
{
    [Fact]
    public void HigherDepthDrawsFirstAndEqualDepthsKeepCallOrder()
    {
        using var gui = new GuiHarness();
        gui.Frame(() =>
        {
            GuiApi.DrawRect(new Rect(0f, 0f, 10f, 10f), Color.Red);
            GuiApi.Depth = 2;
            GuiApi.DrawRect(new Rect(0f, 0f, 20f, 10f), Color.Green);
            GuiApi.Depth = 0;
            GuiApi.DrawRect(new Rect(0f, 0f, 30f, 10f), Color.Blue);
            GuiApi.Depth = -1;
            GuiApi.DrawRect(new Rect(0f, 0f, 40f, 10f), Color.White);
        });

        // Each rectangle has its own width, so X1 tells them apart: depth 2 comes first, then the
        // 10 and 30 wide ones in call order, then depth -1.
        Assert.Equal([20f, 10f, 30f, 40f], gui.Context.Batch.Quads.ToArray().Select(q => q.X1));
        var run = Assert.Single(gui.Context.Batch.Runs);
        Assert.Equal((0, 4, false), (run.Start, run.Count, run.HasTexture));
    }

    [Fact]
    public void RectsGoThroughTheMatrixAndSnapToPixels()
    {
        using var gui = new GuiHarness();
        gui.Frame(() =>
        {
            // Scaling comes first, so the 0.2 offset is not scaled.
            GuiApi.Matrix = Matrix3x2.CreateScale(1.5f) * Matrix3x2.CreateTranslation(0.2f, 0f);
            GuiApi.Color = new Color(1f, 1f, 1f, 0.5f);
            GuiApi.DrawRect(new Rect(10.1f, 20f, 5f, 3f), new Color(1f, 0.5f, 0f, 1f));
        });

        var q = Assert.Single(gui.Context.Batch.Quads.ToArray());
        // X runs from 10.1 * 1.5 + 0.2 = 15.35 to 22.85, snapped to 15 and 23. The bottom edge, 23
        // * 1.5 = 34.5, lands on 34.
        Assert.Equal((15f, 30f, 23f, 34f), (q.X0, q.Y0, q.X1, q.Y1));
        // Red sits in the low byte and alpha in the high one. Alpha is the product of both
        // colours, 0.5 * 1, stored as 128.
        Assert.Equal(255u | 128u << 8 | 0u << 16 | 128u << 24, q.Color);
    }

    [Fact]
    public void ClippedTextStaysInsideItsContentAndCutsTextureCoordinates()
    {
        using var gui = new GuiHarness();
        var style = new GuiStyle("clipped") { FontSize = 20f, Clipping = TextClipping.Clip, Padding = new RectOffset(4, 4, 2, 2) };
        style.Normal.TextColor = Color.White;
        var rect = new Rect(50f, 40f, 60f, 40f);
        gui.Frame(() => GuiApi.Label(rect, "Clipped at the right edge", style));

        var quads = gui.Context.Batch.Quads.ToArray();
        Assert.NotEmpty(quads);
        Assert.All(quads, q =>
        {
            // The 4 unit padding narrows the 50 to 110 rectangle to 54 to 106.
            Assert.InRange(q.X0, 54f, 106f);
            Assert.InRange(q.X1, 54f, 106f);
        });

        // The glyph cut by the edge keeps texels in proportion to what is left of it.
        var cut = quads.MaxBy(q => q.X1);
        Assert.Equal(106f, cut.X1, 3);
        var atlasTexel = 1f / GlyphAtlas.PageSize;
        // A glyph covers at most one texel per pixel. If only the position were cut, the full
        // texel width would be squeezed into the remaining pixels and this would fail.
        Assert.True((cut.U1 - cut.U0) / atlasTexel <= cut.X1 - cut.X0 + 1e-3f);

        // Unclipped, the same text runs past the rectangle.
        style.Clipping = TextClipping.Overflow;
        gui.Frame(() => GuiApi.Label(rect, "Clipped at the right edge", style));
        Assert.True(gui.Context.Batch.Quads.ToArray().Max(q => q.X1) > 150f);
    }

    [Fact]
    public void ALabelIsOneRunOfGlyphsOverItsFill()
    {
        using var gui = new GuiHarness();
        var style = new GuiStyle("panel") { FontSize = 14f, Alignment = GuiAlignment.MiddleCenter };
        style.Normal.Fill = new Color(0.03f, 0.04f, 0.07f, 0.84f);
        style.Normal.TextColor = new Color(0.94f, 0.93f, 0.88f);
        gui.Frame(() => GuiApi.Label(new Rect(0f, 0f, 200f, 30f), "A B  C", style));

        var quads = gui.Context.Batch.Quads.ToArray();
        Assert.Equal(4, quads.Length); // the fill and three glyphs; spaces make no quads
        Assert.Equal((uint)GuiQuadMode.Solid, quads[0].Mode);
        Assert.All(quads.Skip(1), q => Assert.Equal((uint)GuiQuadMode.Glyph, q.Mode));
        // Solid and glyph quads share a run, so the fill does not force a separate draw.
        var run = Assert.Single(gui.Context.Batch.Runs);
        Assert.Equal(4, run.Count);
        Assert.Equal(0, run.AtlasPage);

        // Centred: the glyphs sit around the middle.
        var left = quads.Skip(1).Min(q => q.X0);
        var right = quads.Skip(1).Max(q => q.X1);
        // Precision 0 compares whole units, which leaves room for glyph bearings and pixel
        // snapping.
        Assert.Equal(100f, (left + right) / 2f, 0);
    }

    [Fact]
    public void SteadyStateFramesAllocateNothing()
    {
        using var gui = new GuiHarness(new Vector2(1920f, 1080f));
        var style = new GuiStyle(GuiApi.Skin.Label) { WordWrap = true, FontSize = 17f };
        var bold = new GuiStyle(style) { Bold = true, FontSize = 30f, Alignment = GuiAlignment.UpperRight, Clipping = TextClipping.Clip };
        string[] options = ["Off", "Uniform", "Textured"];
        var selected = 1;
        var clicks = 0;
        // One delegate is kept for all frames; creating the lambda inside the loop would itself
        // count as garbage.
        Action onGui = () =>
        {
            GuiApi.Matrix = GuiApi.ScaleMatrix(1.37f);
            var width = GuiApi.MeasureWidth(bold, "SETTINGS");
            GuiApi.Box(new Rect(24f, 24f, width + 300f, 400f));
            GuiApi.Label(new Rect(44f, 40f, 300f, 40f), "SETTINGS", bold);
            var height = GuiApi.MeasureHeight(style, "Overlay shadows the sun only. Point and spot light shadows need Quor Lighting.", 280f);
            GuiApi.Label(new Rect(44f, 90f, 280f, height), "Overlay shadows the sun only. Point and spot light shadows need Quor Lighting.", style);
            selected = GuiApi.SelectionGrid(new Rect(44f, 200f, 280f, 28f), selected, options, 3);
            clicks += GuiApi.Button(new Rect(44f, 240f, 100f, 28f), "Close") ? 1 : 0;
            GuiApi.BeginClip(new Rect(44f, 280f, 100f, 20f));
            // This line lies at y 270, above the clip that starts at 280, so it exercises the path
            // where a quad is clipped away entirely.
            GuiApi.DrawRect(new Rect(40f, 270f, 200f, 1f), Color.White);
            GuiApi.EndClip();
            if (GuiApi.Event.Type == GuiEventType.KeyDown && GuiApi.Event.Key == Key.H)
            {
                GuiApi.Event.Use();
            }
        };
        // At scale 1.37 the pointer moves to about (58, 219), over the selection grid, while the
        // press at about (365, 219) misses both grid and button, so no selection changes between
        // frames.
        InputEvent[] template = [GuiHarness.Move(80f, 300f), InputEvent.KeyDown(Key.H), GuiHarness.Down(500f, 300f), GuiHarness.Up(500f, 300f)];
        var events = new InputEvent[template.Length];

        // These frames let glyphs and other caches fill before measuring starts. The events are
        // copied afresh each time, so a used mark from one frame cannot carry into the next.
        for (var frame = 0; frame < 5; frame++)
        {
            template.CopyTo(events, 0);
            gui.Context.RunFrame(events, gui.Context.ScreenSize, onGui);
        }

        // Three windows of 200 frames: a steady cost shows in every one, while a one-time event of the
        // process under a loaded run (seen once: 3344 B in one window) shows in one at most.
        var fewest = long.MaxValue;
        // Stops at the first window without allocation, since the minimum cannot get lower.
        for (var window = 0; window < 3 && fewest != 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = 0; frame < 200; frame++)
            {
                template.CopyTo(events, 0);
                gui.Context.RunFrame(events, gui.Context.ScreenSize, onGui);
            }

            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        // Guards against passing because nothing was drawn.
        Assert.True(gui.Context.Batch.Quads.Length > 100);
    }
}
