using System.Numerics;
using Halvex.Graphics;
using Halvex.Gui;
using Halvex.Tests.Graphics;
using GuiApi = Halvex.Gui.Gui;

namespace Halvex.Tests.Gui;

/// <summary>
/// GUI colours are sRGB and translucency must mix in sRGB, as in any paint program: c * a + under * (1 - a)
/// on encoded values. Drawn for real over a display-encoded RGBA8 target (what the pipeline draws the GUI
/// onto), read back and compared with that blend.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class GuiBlendTests(GlFixture gl)
{
    private const int Width = 96;
    private const int Height = 64;

    public enum Fill
    {
        Solid,
        Texture,
    }

    // Colours as 0xAABBGGRR bytes (what the batch packs); a second panel of 0 means none.
    public static readonly TheoryData<Fill, uint, uint, uint> Panels = Cross(
        (0xFFC0BFBFu, 0xB3120A08u, 0u),   // a dark 70 % panel over light grey: the washed-out case
        (0xFFBFB8B0u, 0xD6120A08u, 0u),   // the HUD's panel fill (84 %) over a sky colour
        (0xFF000000u, 0x40FFFFFFu, 0u),   // faint white over black
        (0xFFFF2010u, 0x9930C0F0u, 0u),   // saturated orange over blue
        (0xFFFFFFFFu, 0x80000000u, 0x99204060u), // two translucent panels stacked over white
        (0xFF335577u, 0xFF1F2E3Du, 0u),   // opaque: must be exact
        (0xFF101010u, 0x66F0F0F0u, 0xFF102030u)); // opaque over translucent: must be exact

    [Theory]
    [MemberData(nameof(Panels))]
    public void TranslucentPanelsBlendInSrgbSpaceAndOpaqueOnesAreExact(Fill fill, uint background, uint panel, uint top) => gl.Run(device =>
    {
        var under = Unpack(background);
        using var textures = new TextureSet();
        var display = Draw(Rgb(under), () =>
        {
            Panel(new Rect(16f, 8f, 48f, 40f), panel, fill, textures);
            if (top != 0)
            {
                // Overlaps the first panel's lower right and the bare background.
                Panel(new Rect(40f, 24f, 48f, 36f), top, fill, textures);
            }
        });

        var first = Unpack(panel);
        var second = top != 0 ? Unpack(top) : Vector4.Zero;
        CheckPixel(display, 4, 4, Rgb(under), exact: true);
        CheckPixel(display, 24, 16, Over(first, Rgb(under)), exact: first.W == 1f);
        if (top != 0)
        {
            CheckPixel(display, 56, 32, Over(second, Over(first, Rgb(under))), exact: second.W == 1f);
            CheckPixel(display, 80, 56, Over(second, Rgb(under)), exact: second.W == 1f);
        }
    });

    [Fact]
    public void TextEdgesBlendLikeAnyTranslucentColour() => gl.Run(device =>
    {
        // The target starts transparent, so its alpha afterwards is each pixel's glyph coverage times
        // the text's alpha: the weight the colour must have been mixed with, in sRGB.
        var under = new Vector3(20f, 30f, 60f) / 255f;
        var ink = Unpack(0xE6C8F0FAu);
        var style = new GuiStyle("text") { FontSize = 18f };
        style.Normal.TextColor = new Color(ink.X, ink.Y, ink.Z, ink.W);
        var display = Draw(under, () => GuiApi.Label(new Rect(4f, 8f, 90f, 40f), "Wave 42", style), clearAlpha: 0f);

        var edges = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var coverage = display[(y * Width + x) * 4 + 3] / 255f;
                edges += coverage is > 0.15f and < 0.85f ? 1 : 0;
                var expected = Vector3.Lerp(under, new Vector3(ink.X, ink.Y, ink.Z), coverage);
                CheckPixel(display, x, y, expected, exact: false, tolerance: 1.5f);
            }
        }

        Assert.True(edges >= 20, $"only {edges} pixels are glyph edges; the label did not draw");
    });

    private static TheoryData<Fill, uint, uint, uint> Cross(params (uint Background, uint Panel, uint Top)[] cases)
    {
        var data = new TheoryData<Fill, uint, uint, uint>();
        foreach (var (background, panel, top) in cases)
        {
            data.Add(Fill.Solid, background, panel, top);
            data.Add(Fill.Texture, background, panel, top);
        }

        return data;
    }

    /// <summary>Draws one GUI frame over a target filled with <paramref name="under"/> (sRGB); returns its bytes, rows top-down.</summary>
    private static byte[] Draw(Vector3 under, Action onGui, float clearAlpha = 1f)
    {
        var device = GraphicsDevice.RequireCurrent();
        using var gui = new GuiHarness(new Vector2(Width, Height));
        using var target = new RenderTexture(Width, Height, RenderTextureFormat.RGBA8, name: "gui blend test");
        gui.Frame(onGui);
        using var renderer = new GuiRenderer(gui.Context, "gui blend test");
        var cmd = new CommandList("gui blend test");
        cmd.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, RenderTargetIdentifier.None, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, new Color(under.X, under.Y, under.Z, clearAlpha));
        renderer.Render(cmd, Width, Height);
        device.Execute(cmd);

        var bytes = target.ReadColorRgba8();
        var display = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            Array.Copy(bytes, (Height - 1 - y) * Width * 4, display, y * Width * 4, Width * 4);
        }

        return display;
    }

    private static void Panel(Rect rect, uint rgba, Fill fill, TextureSet textures)
    {
        var c = Unpack(rgba);
        if (fill == Fill.Solid)
        {
            GuiApi.DrawRect(rect, new Color(c.X, c.Y, c.Z, c.W));
            return;
        }

        // The colour lives in the texels, the way the HUD's rounded panels carry theirs.
        GuiApi.DrawTexture(rect, textures.Solid(rgba), ScaleMode.StretchToFill, Color.White);
    }

    private static void CheckPixel(byte[] display, int x, int y, Vector3 expected, bool exact, float tolerance = 1f)
    {
        var i = (y * Width + x) * 4;
        for (var c = 0; c < 3; c++)
        {
            var want = expected[c] * 255f;
            var got = display[i + c];
            if (exact)
            {
                Assert.True(got == (int)MathF.Round(want), $"pixel ({x}, {y}) channel {c}: {got}, expected exactly {want:F2}");
            }
            else
            {
                Assert.True(MathF.Abs(got - want) <= tolerance, $"pixel ({x}, {y}) channel {c}: {got}, expected {want:F2} within {tolerance} levels");
            }
        }
    }

    /// <summary>A colour of straight alpha over an opaque sRGB colour, mixed in sRGB.</summary>
    private static Vector3 Over(Vector4 color, Vector3 under) => Vector3.Lerp(under, new Vector3(color.X, color.Y, color.Z), color.W);

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    private static Vector4 Unpack(uint rgba) =>
        new Vector4(rgba & 0xFF, (rgba >> 8) & 0xFF, (rgba >> 16) & 0xFF, rgba >> 24) / 255f;

    /// <summary>1 x 1 point-sampled textures of one texel each, freed with the test.</summary>
    private sealed class TextureSet : IDisposable
    {
        private readonly List<Texture2D> textures = new();

        public Texture2D Solid(uint rgba)
        {
            var texture = new Texture2D(1, 1, TextureFormat.RGBA32, name: "gui blend texel") { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
            texture.SetPixel(0, 0, new Color32((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24)));
            texture.Apply(false);
            textures.Add(texture);
            return texture;
        }

        public void Dispose()
        {
            foreach (var texture in textures)
            {
                texture.Dispose();
            }
        }
    }
}
