using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Gui;
using Halvex.Mathematics;
using Halvex.Runtime;
using Kestrune.Showcase.Showcase;
using GuiApi = Halvex.Gui.Gui;

namespace Kestrune.Showcase.Tests.Tour;

public sealed class ShowcaseHudTests(GlFixture gl) : OverlayTestBase(gl)
{
    [Theory]
    // width, height, dpi, touch, scale, GUI width, GUI height, compact
    [InlineData(2400, 1080, 400f, true, 2f, 1200f, 540f, true)] // a phone: 540 units high, so compact
    [InlineData(1920, 1080, 96f, false, 1f, 1920f, 1080f, false)] // a desktop screen
    [InlineData(1280, 720, 96f, false, 2f / 3f, 1920f, 1080f, false)] // a smaller window keeps the same layout
    [InlineData(800, 600, 96f, false, 0.6f, 1333.3334f, 1000f, false)] // the scale never drops below 0.6
    [InlineData(2048, 1536, 0f, true, 2.56f, 800f, 600f, true)] // a tablet that reports no density: 600 units high
    [InlineData(2560, 1600, 320f, true, 1.6f, 1600f, 1000f, false)] // a large tablet: 1000 units high, wide layout
    [InlineData(2560, 1600, 160f, true, 1600f / 1080f, 1728f, 1080f, false)] // a coarse tablet is held to 1080 units
    public void The_layout_follows_the_screen_size_and_density(int width, int height, float dpi, bool touch, float scale, float guiWidth, float guiHeight, bool compact)
    {
        var layout = ShowcaseHud.Measure(width, height, dpi, touch);
        AssertClose(scale, layout.Scale);
        AssertClose(new Vector3(guiWidth, guiHeight, 0f), new Vector3(layout.Size, 0f), 1e-2f);
        Assert.Equal(compact, layout.Compact);
    }

    [Fact]
    public void Begin_layout_scales_the_gui_for_a_phone_and_sets_compact() => WithGui(gui =>
    {
        Screen.SetSize(2400, 1080);
        Screen.Dpi = 400f;
        Application.Platform = RuntimePlatform.Android;
        var size = Vector2.Zero;
        var scale = 0f;
        gui.Context.Layout(() =>
        {
            size = ShowcaseHud.BeginLayout();
            scale = GuiApi.Scale;
        });
        Assert.Equal(new Vector2(1200f, 540f), size);
        Assert.Equal(2f, scale);
        Assert.True(ShowcaseHud.Compact);
        Assert.True(ShowcaseHud.TouchMode);
        Assert.Equal(40f, ShowcaseHud.ButtonHeight);
        Assert.Equal(440f, ShowcaseHud.TransportWidth);
        Assert.Equal(60f, ShowcaseHud.TransportHeight);
        Assert.Equal(26f, ShowcaseHud.HeadlineStyle.FontSize);

        // Back on a desktop the styles are rebuilt for the mouse.
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Screen.SetSize(1920, 1080);
        gui.Context.Layout(() => size = ShowcaseHud.BeginLayout());
        Assert.Equal(new Vector2(1920f, 1080f), size);
        Assert.False(ShowcaseHud.Compact);
        Assert.Equal(30f, ShowcaseHud.HeadlineStyle.FontSize);
        Assert.Equal(28f, ShowcaseHud.ButtonHeight);
        Assert.Equal(0f, ShowcaseHud.TransportWidth);
    });

    [Theory]
    [InlineData(10)]
    [InlineData(5)]
    [InlineData(3)]
    public void The_rounded_texture_has_a_one_texel_border_round_transparent_corners_and_a_fill_inside(int radius)
    {
        var fill = new Color(0.2f, 0.4f, 0.6f, 1f);
        var border = new Color(1f, 0.5f, 0f, 1f);
        var texels = ShowcaseHud.RoundedTexels(fill, border, radius);
        var n = 2 * radius + 2;
        Assert.Equal(n * n, texels.Length);
        Color32 At(int i, int j) => texels[j * n + i];
        var fill32 = Color32.FromColor(fill);
        var border32 = Color32.FromColor(border);

        // The middle of every edge is the border, fully covered; one texel in is the fill.
        foreach (var (i, j, di, dj) in new[] { (0, n / 2, 1, 0), (n - 1, n / 2, -1, 0), (n / 2, 0, 0, 1), (n / 2, n - 1, 0, -1) })
        {
            Assert.Equal(border32, At(i, j));
            Assert.Equal(fill32, At(i + di, j + dj));
        }

        // The centre is the fill; the corners are cut away.
        Assert.Equal(fill32, At(n / 2, n / 2));
        Assert.Equal(0, At(0, 0).A);
        Assert.Equal(0, At(n - 1, n - 1).A);

        // The fill's own alpha is kept where the shape covers.
        var translucent = ShowcaseHud.RoundedTexels(fill.WithAlpha(0.5f), border, radius);
        Assert.Equal(Color32.FromColor(fill.WithAlpha(0.5f)), translucent[n / 2 * n + n / 2]);

        // The shape is symmetric, and coverage (both colours are opaque) only falls from the centre towards a corner.
        for (var j = 0; j < n; j++)
        {
            for (var i = 0; i < n; i++)
            {
                Assert.Equal(At(i, j), At(n - 1 - i, j));
                Assert.Equal(At(i, j), At(i, n - 1 - j));
                Assert.Equal(At(i, j), At(j, i));
            }
        }

        for (var k = n / 2; k > 0; k--)
        {
            Assert.True(At(k - 1, k - 1).A <= At(k, k).A, $"Coverage rose toward the corner at texel {k - 1}.");
        }
    }

    [Fact]
    public void The_rounded_texture_holds_those_texels_clamped_bilinear_and_never_saved() => Gl.Run(_ =>
    {
        using var texture = ShowcaseHud.MakeRoundedTexture(new Color(0.1f, 0.1f, 0.1f, 0.5f), Color.White, 10);
        Assert.Equal(22, texture.Width);
        Assert.Equal(22, texture.Height);
        Assert.Equal(TextureWrapMode.Clamp, texture.WrapMode);
        Assert.Equal(FilterMode.Bilinear, texture.FilterMode);
        Assert.Equal(HideFlags.HideAndDontSave, texture.HideFlags);
        Assert.Equal(ShowcaseHud.RoundedTexels(new Color(0.1f, 0.1f, 0.1f, 0.5f), Color.White, 10), texture.GetPixels32());
    });

    [Fact]
    public void Panels_count_for_taps_for_one_frame_after_they_were_drawn_and_only_inside() => WithGui(gui =>
    {
        var rect = new Rect(100f, 50f, 200f, 80f);
        void Draw()
        {
            ShowcaseHud.BeginLayout();
            ShowcaseHud.DrawPanel(rect);
        }

        Time.Advance(1f / 60f);
        gui.Context.Layout(Draw);
        Assert.False(ShowcaseHud.IsOverPanel(rect.Center), "Only the repaint records panels.");
        gui.Context.Repaint(Draw);

        // The next frame's taps arrive before its repaint: last frame's panels are what is on screen.
        Time.Advance(1f / 60f);
        Assert.True(ShowcaseHud.IsOverPanel(new Vector2(100f, 50f)), "The top-left corner is inside.");
        Assert.True(ShowcaseHud.IsOverPanel(new Vector2(299.9f, 129.9f)));
        Assert.False(ShowcaseHud.IsOverPanel(new Vector2(300f, 90f)), "The right edge is outside.");
        Assert.False(ShowcaseHud.IsOverPanel(new Vector2(150f, 130f)), "The bottom edge is outside.");
        Assert.False(ShowcaseHud.IsOverPanel(new Vector2(99.9f, 90f)));

        // A frame later nothing was drawn again: the panel is gone.
        Time.Advance(1f / 60f);
        Assert.False(ShowcaseHud.IsOverPanel(rect.Center));
    });

    [Fact]
    public void Caption_width_leaves_the_margins_and_the_wider_right_column()
    {
        var size = new Vector2(1920f, 1080f);
        Assert.Equal(1920f - 72f, ShowcaseHud.CaptionWidth(size));
        ShowcaseHud.RightColumnWidth = 420f;
        Assert.Equal(1920f - 72f - 420f, ShowcaseHud.CaptionWidth(size));
        ShowcaseHud.ForceTouch = true; // the transport bar (440) is wider than the column
        Assert.Equal(1920f - 72f - 440f, ShowcaseHud.CaptionWidth(size));
        Assert.Equal(0f, ShowcaseHud.CaptionWidth(new Vector2(300f, 540f)));
    }
}
