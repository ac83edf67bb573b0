using System.Numerics;
using Halvex.Graphics;
using Halvex.Gui;
using Halvex.Tests.Graphics;
using GuiApi = Halvex.Gui.Gui;

namespace Halvex.Tests.Gui;

/// <summary>
/// GUI colours are sRGB and translucency must mix in sRGB, as in any paint program: c * a + under * (1 - a)
/// on encoded values. Drawn for real over the camera's kind of target (linear half floats, also
/// multisampled) and over a display-encoded RGBA8 target, then read back as the display would show it
/// (linear targets encoded on the CPU) and compared with that blend.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class GuiBlendTests(GlFixture gl)
{
    private const int Width = 96;
    private const int Height = 64;

    public enum TargetKind
    {
        Linear,
        LinearMsaa,
        Display,
    }

    public enum Fill
    {
        Solid,
        Texture,
    }

    // Colours as 0xAABBGGRR bytes (what the batch packs); a second panel of 0 means none.
    public static readonly TheoryData<TargetKind, Fill, uint, uint, uint> Panels = Cross(
        (0xFFC0BFBFu, 0xB3120A08u, 0u),   // a dark 70 % panel over light grey: the washed-out case
        (0xFFBFB8B0u, 0xD6120A08u, 0u),   // the HUD's panel fill (84 %) over a sky colour
        (0xFF000000u, 0x40FFFFFFu, 0u),   // faint white over black
        (0xFFFF2010u, 0x9930C0F0u, 0u),   // saturated orange over blue
        (0xFFFFFFFFu, 0x80000000u, 0x99204060u), // two translucent panels stacked over white
        (0xFF335577u, 0xFF1F2E3Du, 0u),   // opaque: must be exact
        (0xFF101010u, 0x66F0F0F0u, 0xFF102030u)); // opaque over translucent: must be exact

    [Theory]
    [MemberData(nameof(Panels))]
    public void TranslucentPanelsBlendInSrgbSpaceAndOpaqueOnesAreExact(TargetKind kind, Fill fill, uint background, uint panel, uint top) => gl.Run(device =>
    {
        var under = Unpack(background);
        using var textures = new TextureSet();
        var display = Draw(kind, Rgb(under), () =>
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

    [Theory]
    [InlineData(TargetKind.Linear)]
    [InlineData(TargetKind.LinearMsaa)]
    [InlineData(TargetKind.Display)]
    public void TextEdgesBlendLikeAnyTranslucentColour(TargetKind kind) => gl.Run(device =>
    {
        // The target starts transparent, so its alpha afterwards is each pixel's glyph coverage times
        // the text's alpha: the weight the colour must have been mixed with, in sRGB.
        var under = new Vector3(20f, 30f, 60f) / 255f;
        var ink = Unpack(0xE6C8F0FAu);
        var style = new GuiStyle("text") { FontSize = 18f };
        style.Normal.TextColor = new Color(ink.X, ink.Y, ink.Z, ink.W);
        var display = Draw(kind, under, () => GuiApi.Label(new Rect(4f, 8f, 90f, 40f), "Wave 42", style), clearAlpha: 0f);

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

    [Fact]
    public void PixelsTheGuiLeavesAloneKeepTheirLinearValueAndPanelsCoverTheClampedScene() => gl.Run(device =>
    {
        // A scene brighter than the display shows: the panel blends over what the display would show
        // (the clamped colour) and the rest of the image keeps its high dynamic range.
        var hdr = new Vector4(3f, 0.5f, 0.03125f, 1f); // exact in half floats
        using var gui = new GuiHarness(new Vector2(Width, Height));
        using var target = new RenderTexture(Width, Height, RenderTextureFormat.RGBA16F, name: "gui hdr test");
        var panel = Unpack(0x994D331Au);
        gui.Frame(() => GuiApi.DrawRect(new Rect(10f, 10f, 20f, 20f), new Color(panel.X, panel.Y, panel.Z, panel.W)));
        using var renderer = new GuiRenderer(gui.Context, "gui hdr test");
        var cmd = new CommandList("gui hdr test");
        cmd.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, RenderTargetIdentifier.None, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, Color.FromVector4(hdr));
        renderer.Render(cmd, Width, Height);
        device.Execute(cmd);
        var pixels = target.ReadColorFloat();

        var outside = ((Height - 1 - 50) * Width + 50) * 4;
        Assert.Equal(hdr, new Vector4(pixels[outside], pixels[outside + 1], pixels[outside + 2], pixels[outside + 3]));
        var clamped = new Vector3(1f, Color.LinearToSrgb(0.5f), Color.LinearToSrgb(0.03125f));
        var expected = Over(panel, clamped);
        var inside = ((Height - 1 - 20) * Width + 20) * 4;
        for (var i = 0; i < 3; i++)
        {
            var got = Color.LinearToSrgb(pixels[inside + i]) * 255f;
            Assert.True(MathF.Abs(got - expected[i] * 255f) <= 1f, $"channel {i}: {got:F2} levels, expected {expected[i] * 255f:F2}");
        }
    });

    [Fact]
    public void DrawingWithNoTargetBoundInTheListIsAClearError() => gl.Run(_ =>
    {
        using var gui = new GuiHarness(new Vector2(Width, Height));
        gui.Frame(() => GuiApi.DrawRect(new Rect(0f, 0f, 8f, 8f), Color.White));
        using var renderer = new GuiRenderer(gui.Context, "gui unbound test");
        var error = Assert.Throws<InvalidOperationException>(() => renderer.Render(new CommandList("unbound"), Width, Height));
        Assert.Contains("SetRenderTarget", error.Message);
    });

    private static TheoryData<TargetKind, Fill, uint, uint, uint> Cross(params (uint Background, uint Panel, uint Top)[] cases)
    {
        var data = new TheoryData<TargetKind, Fill, uint, uint, uint>();
        foreach (var (background, panel, top) in cases)
        {
            foreach (var kind in Enum.GetValues<TargetKind>())
            {
                data.Add(kind, Fill.Solid, background, panel, top);
            }

            data.Add(TargetKind.Linear, Fill.Texture, background, panel, top);
        }

        return data;
    }

    /// <summary>Draws one GUI frame over a target filled with <paramref name="under"/> (sRGB); returns the display bytes, rows top-down.</summary>
    private static byte[] Draw(TargetKind kind, Vector3 under, Action onGui, float clearAlpha = 1f)
    {
        var device = GraphicsDevice.RequireCurrent();
        using var gui = new GuiHarness(new Vector2(Width, Height));
        var samples = kind == TargetKind.LinearMsaa ? Math.Min(4, device.MaxMsaaSamples) : 1;
        var format = kind == TargetKind.Display ? RenderTextureFormat.RGBA8 : RenderTextureFormat.RGBA16F;
        using var target = new RenderTexture(new RenderTextureDesc(Width, Height, format, msaaSamples: samples, name: "gui blend test"));
        var clear = kind == TargetKind.Display
            ? new Color(under.X, under.Y, under.Z, clearAlpha)
            : new Color(Color.SrgbToLinear(under.X), Color.SrgbToLinear(under.Y), Color.SrgbToLinear(under.Z), clearAlpha);
        gui.Frame(onGui);
        using var renderer = new GuiRenderer(gui.Context, "gui blend test");
        var cmd = new CommandList("gui blend test");
        cmd.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, RenderTargetIdentifier.None, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, clear);
        renderer.Render(cmd, Width, Height);
        device.Execute(cmd);

        var display = new byte[Width * Height * 4];
        if (kind == TargetKind.Display)
        {
            var bytes = target.ReadColorRgba8();
            for (var y = 0; y < Height; y++)
            {
                Array.Copy(bytes, (Height - 1 - y) * Width * 4, display, y * Width * 4, Width * 4);
            }

            return display;
        }

        // What the display step makes of linear light: clamp, encode, round to 8 bits.
        var pixels = target.ReadColorFloat();
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var from = ((Height - 1 - y) * Width + x) * 4;
                var to = (y * Width + x) * 4;
                for (var i = 0; i < 3; i++)
                {
                    display[to + i] = ToByte(Color.LinearToSrgb(Math.Clamp(pixels[from + i], 0f, 1f)));
                }

                display[to + 3] = ToByte(pixels[from + 3]);
            }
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

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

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
