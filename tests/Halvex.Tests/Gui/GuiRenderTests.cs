/*
 * Draws recorded GUI batches with GuiRenderer into an offscreen target and checks the pixels read
 * back. The private Render helper does the whole trip: it records one frame in a harness, clears
 * the target to white, executes the command list and returns the floats, which Red and Rgb address
 * in GUI coordinates. The label test predicts glyph positions from FontMetrics, and the nine-slice
 * test samples chosen pixels of a small texture. The allocation test skips the helper, since it
 * keeps one renderer and command list alive and records the same batch repeatedly.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Gui;
using Halvex.Mathematics;
using Halvex.Tests.Graphics;
using GuiApi = Halvex.Gui.Gui;

namespace Halvex.Tests.Gui;

/// <summary>
/// The batch drawn for real into an offscreen linear RGBA16F target, as the GUI pass does, and compared
/// with a CPU reference: glyph boxes from the font file, nine-slice pieces, sRGB decoding and blending.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class GuiRenderTests(GlFixture gl)
{
    /// <summary>
    /// Used for both the harness's screen and the render target, so one GUI unit is one pixel while
    /// the matrix is the identity.
    /// </summary>
    private const int Width = 320;
    private const int Height = 64;

    [Fact]
    public void LabelTextIsDarkExactlyWhereItsGlyphBoxesAre() => gl.Run(device =>
    {
        const string text = "Kestrune AV, 42";
        const float size = 24f;
        var rect = new Rect(10f, 12f, 300f, 40f);
        using var metrics = FontMetrics.Open(bold: false);
        var style = new GuiStyle("text") { FontSize = size };
        style.Normal.TextColor = Color.Black;

        var pixels = Render(() => GuiApi.Label(rect, text, style), out var renderer);
        // All glyphs come from one atlas page, so the label is a single draw.
        Assert.Equal(1, renderer.LastDrawCount);
        // The helper hands the renderer back already disposed: its draw count can still be read,
        // but rendering again must throw.
        Assert.Throws<ObjectDisposedException>(() => renderer.Render(new CommandList(), Width, Height));

        // Reference: the pen advances by the file's advances and kerning; each bitmap box sits at the
        // rounded pen on the rounded baseline.
        var scale = size / metrics.UnitsPerEm;
        var baseline = MathF.Round(rect.Y + metrics.Ascent * scale);
        var inside = new bool[Width * Height];
        var boxes = new List<(char C, int X0, int Y0, int X1, int Y1)>();
        // The pen is summed in whole font units and scaled and rounded per glyph, so rounding
        // errors do not build up along the line. With 2048 units per em, 1000 units at size 24 are
        // 11.72 pixels, which puts the pen at 21.72, rounded to 22.
        var units = 0;
        var previous = -1;
        foreach (var c in text)
        {
            // -1 marks the start of the text, where there is no left neighbour to kern against.
            if (previous >= 0)
            {
                units += metrics.Kern(previous, c);
            }

            var pen = (int)MathF.Round(rect.X + units * scale);
            var box = metrics.BitmapBox(c, size);
            // A space has an empty box and is left out of the checks, but its advance below still
            // moves the pen.
            if (box.X1 > box.X0)
            {
                // The box is relative to the pen on the baseline with Y pointing down, so Y0 is
                // negative for the part above the baseline.
                boxes.Add((c, pen + box.X0, (int)baseline + box.Y0, pen + box.X1, (int)baseline + box.Y1));
            }

            units += metrics.Advance(c);
            previous = c;
        }

        // The mask is the union of all widened boxes and must be complete before stray pixels are
        // sought, because neighbouring boxes can touch or overlap.
        foreach (var (_, x0, y0, x1, y1) in boxes)
        {
            // One pixel of slack for coverage that bilinear sampling spreads to the neighbour.
            for (var y = Math.Max(0, y0 - 1); y < Math.Min(Height, y1 + 1); y++)
            {
                for (var x = Math.Max(0, x0 - 1); x < Math.Min(Width, x1 + 1); x++)
                {
                    inside[y * Width + x] = true;
                }
            }
        }

        // Uses the exact boxes without the slack, so a glyph drawn in the wrong place cannot pass
        // on the margin alone.
        foreach (var (c, x0, y0, x1, y1) in boxes)
        {
            var dark = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    dark += Red(pixels, x, y) < 0.5f ? 1 : 0;
                }
            }

            // The bound is low enough for small glyphs such as the comma.
            Assert.True(dark >= 3, $"glyph '{c}' at ({x0}, {y0})-({x1}, {y1}) has {dark} dark pixels");
        }

        var stray = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // The background is cleared to white, so anything noticeably darker outside the
                // mask is ink in the wrong place.
                if (!inside[y * Width + x] && Red(pixels, x, y) < 0.98f)
                {
                    stray++;
                }
            }
        }

        Assert.Equal(0, stray);
    });

    [Fact]
    public void NineSliceFillsAndColoursLandAsDrawn() => gl.Run(device =>
    {
        // 4 x 4 texels, point-sampled: red corners, green edges, blue centre (rows are bottom-up, the
        // pattern is symmetric).
        using var texture = new Texture2D(4, 4, TextureFormat.RGBA32, name: "nine-slice test") { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                var edgeX = x is 0 or 3;
                var edgeY = y is 0 or 3;
                // Both coordinates on the rim make a corner, one makes an edge, and the inner 2 x
                // 2 texels are the centre.
                texture.SetPixel(x, y, edgeX && edgeY ? new Color32(255, 0, 0) : edgeX || edgeY ? new Color32(0, 255, 0) : new Color32(0, 0, 255));
            }
        }

        texture.Apply(false);
        // One texel on each side is kept as border; the rest is stretched to fill the box.
        var box = new GuiStyle("box") { Border = new RectOffset(1) };
        box.Normal.Background = texture;

        var pixels = Render(
            () =>
            {
                GuiApi.Matrix = GuiApi.ScaleMatrix(2f);
                GuiApi.Box(new Rect(5f, 5f, 15f, 10f), null, box);
                // Back to the identity, so the two rectangles below are given directly in pixels.
                GuiApi.Matrix = Matrix3x2.Identity;
                GuiApi.DrawRect(new Rect(100f, 10f, 20f, 20f), new Color(0.5f, 0.5f, 0.5f));
                GuiApi.Color = new Color(1f, 1f, 1f, 0.5f);
                GuiApi.DrawRect(new Rect(130f, 10f, 20f, 20f), Color.Black);
            },
            out _);

        // The box covers pixels 10..39 x 10..29; its 1-texel border is 2 pixels at scale 2.
        Assert.Equal(new Vector3(1f, 0f, 0f), Rgb(pixels, 10, 10));
        Assert.Equal(new Vector3(1f, 0f, 0f), Rgb(pixels, 39, 29));
        Assert.Equal(new Vector3(1f, 0f, 0f), Rgb(pixels, 11, 28));
        Assert.Equal(new Vector3(0f, 1f, 0f), Rgb(pixels, 12, 10));
        Assert.Equal(new Vector3(0f, 1f, 0f), Rgb(pixels, 37, 29));
        Assert.Equal(new Vector3(0f, 1f, 0f), Rgb(pixels, 10, 20));
        Assert.Equal(new Vector3(0f, 0f, 1f), Rgb(pixels, 12, 12));
        Assert.Equal(new Vector3(0f, 0f, 1f), Rgb(pixels, 37, 27));
        Assert.Equal(new Vector3(1f, 1f, 1f), Rgb(pixels, 40, 20));
        Assert.Equal(new Vector3(1f, 1f, 1f), Rgb(pixels, 20, 30));

        // The GUI writes sRGB values as they are: 0.5 grey is 128 in 8 bits, and black at half opacity (128)
        // over white is half-way in sRGB, not at linear half-way.
        Assert.Equal(128f / 255f, Red(pixels, 110, 20), 3);
        Assert.Equal(1f - 128f / 255f, Red(pixels, 140, 20), 3);
    });

    [Fact]
    public void Recording_a_repaint_again_allocates_nothing() => gl.Run(device =>
    {
        // Text, a textured box and text again: three runs, drawn every frame by the GUI pass.
        using var gui = new GuiHarness(new Vector2(Width, Height));
        using var texture = new Texture2D(4, 4, TextureFormat.RGBA32, name: "gui allocation test");
        texture.Apply(false);
        var style = new GuiStyle("text") { FontSize = 16f };
        var box = new GuiStyle("box");
        box.Normal.Background = texture;
        // The GUI body runs only once. The loops below record the finished batch into the command
        // list again and again, so the count covers the renderer and the list, not the controls.
        gui.Frame(() =>
        {
            GuiApi.Label(new Rect(4f, 4f, 200f, 20f), "Kestrune 42", style);
            // The textured box stands between two labels that draw from the atlas, so the text
            // cannot merge into one run.
            GuiApi.Box(new Rect(10f, 30f, 20f, 20f), null, box);
            GuiApi.Label(new Rect(40f, 30f, 200f, 20f), "runs", style);
        });
        using var renderer = new GuiRenderer(gui.Context, "gui allocation test");
        var cmd = new CommandList("gui allocation test");
        // Warm-up recordings let the list and the renderer grow their buffers before counting
        // starts.
        for (var frame = 0; frame < 5; frame++)
        {
            cmd.Clear();
            renderer.Render(cmd, Width, Height);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
        {
            // Without clearing, the list would keep the commands of every earlier frame and have
            // to grow.
            cmd.Clear();
            renderer.Render(cmd, Width, Height);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Makes sure that the zero below was measured on real draws.
        Assert.True(renderer.LastDrawCount >= 3, $"Only {renderer.LastDrawCount} draws were recorded.");
        Assert.True(allocated == 0, $"100 recordings of the repaint allocated {allocated} bytes.");
    });

    /// <summary>
    /// Records one frame, draws it over white and returns the target's RGBA floats, four per pixel.
    /// The renderer goes out to the caller so that its state can be checked, but the finally block
    /// has disposed it by then.
    /// </summary>
    private static float[] Render(Action onGui, out GuiRenderer renderer)
    {
        using var gui = new GuiHarness(new Vector2(Width, Height));
        using var target = new RenderTexture(Width, Height, RenderTextureFormat.RGBA16F, name: "gui test");
        gui.Frame(onGui);
        renderer = new GuiRenderer(gui.Context, "gui test");
        try
        {
            var cmd = new CommandList("gui test");
            cmd.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, target, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, Color.White);
            renderer.Render(cmd, Width, Height);
            GraphicsDevice.RequireCurrent().Execute(cmd);
            // The pixels are copied to the CPU here, before the using declarations release the
            // target.
            return target.ReadColorFloat();
        }
        finally
        {
            renderer.Dispose();
        }
    }

    // Readback rows are bottom-up; GUI rows are top-down.
    private static float Red(float[] pixels, int x, int y) => pixels[((Height - 1 - y) * Width + x) * 4];

    /// <summary>
    /// Rounds to three decimals so that channels can be compared for equality with whole values.
    /// </summary>
    private static Vector3 Rgb(float[] pixels, int x, int y)
    {
        // Row 10 from the top is row 64 - 1 - 10 = 53 of the readback, so pixel (10, 10) starts at
        // (53 * 320 + 10) * 4 = 67880.
        var i = ((Height - 1 - y) * Width + x) * 4;
        return new Vector3(MathF.Round(pixels[i], 3), MathF.Round(pixels[i + 1], 3), MathF.Round(pixels[i + 2], 3));
    }
}
