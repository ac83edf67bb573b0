using Halvex.Core;
using Halvex.Graphics;
using Halvex.Gui;
using Halvex.Mathematics;
using GuiApi = Halvex.Gui.Gui;

namespace Kestrune.Showcase.Showcase;

// The overlay's styles, built from the skin on first use and again when the touch layout changes or the
// panel texture was lost (a new device). Backgrounds are small rounded textures drawn nine-sliced.
public static partial class ShowcaseHud
{
    private static bool? stylesTouchMode;
    private static Texture2D? panelTexture;
    private static Texture2D? buttonTexture;
    private static Texture2D? buttonHoverTexture;
    private static Texture2D? buttonPressedTexture;
    private static Texture2D? accentTexture;
    private static GuiStyle? panelStyle;
    private static GuiStyle? headlineStyle;
    private static GuiStyle? bodyStyle;
    private static GuiStyle? smallStyle;
    private static GuiStyle? accentStyle;
    private static GuiStyle? labelStyle;
    private static GuiStyle? tinyStyle;
    private static GuiStyle? valueStyle;
    private static GuiStyle? buttonStyle;
    private static GuiStyle? optionStyle;
    private static GuiStyle? badgeStyle;
    private static GuiStyle? noteStyle;

    public static GuiStyle PanelStyle => panelStyle ?? throw StylesMissing();

    /// <summary>Feature headlines: large bold text.</summary>
    public static GuiStyle HeadlineStyle => headlineStyle ?? throw StylesMissing();

    public static GuiStyle BodyStyle => bodyStyle ?? throw StylesMissing();

    public static GuiStyle SmallStyle => smallStyle ?? throw StylesMissing();

    /// <summary>Bold accent-coloured small text (titles, the panel heading).</summary>
    public static GuiStyle AccentStyle => accentStyle ?? throw StylesMissing();

    /// <summary>Dim single-line captions (section headings).</summary>
    public static GuiStyle LabelStyle => labelStyle ?? throw StylesMissing();

    public static GuiStyle TinyStyle => tinyStyle ?? throw StylesMissing();

    /// <summary>Bold single-line values of the statistics strip.</summary>
    public static GuiStyle ValueStyle => valueStyle ?? throw StylesMissing();

    public static GuiStyle ButtonStyle => buttonStyle ?? throw StylesMissing();

    /// <summary>Cells of option grids: a button with less padding and a small gap.</summary>
    public static GuiStyle OptionStyle => optionStyle ?? throw StylesMissing();

    public static GuiStyle BadgeStyle => badgeStyle ?? throw StylesMissing();

    /// <summary>Wrapped dim notes inside the settings panel.</summary>
    public static GuiStyle NoteStyle => noteStyle ?? throw StylesMissing();

    /// <summary>The panel background texture (null until the styles are built).</summary>
    internal static Texture2D? PanelTexture => panelTexture;

    /// <summary>Builds the styles when they are missing, their panel texture is gone, or the touch mode changed.</summary>
    public static void EnsureStyles()
    {
        var touch = TouchMode;
        if (panelStyle is not null && stylesTouchMode == touch && panelTexture is { IsDisposed: false })
        {
            return;
        }

        BuildStyles(touch);
    }

    /// <summary>Frees the background textures (call while the device lives); styles are rebuilt on the next layout.</summary>
    public static void ReleaseResources()
    {
        Release(ref panelTexture);
        Release(ref buttonTexture);
        Release(ref buttonHoverTexture);
        Release(ref buttonPressedTexture);
        Release(ref accentTexture);
        panelStyle = null;
        stylesTouchMode = null;
    }

    /// <summary>
    /// A square texture of edge 2r + 2 holding a rounded rectangle: a one-texel border colour along an
    /// anti-aliased edge of radius r, the fill inside. Nine-sliced with r-sized borders it draws any panel.
    /// </summary>
    public static Texture2D MakeRoundedTexture(Color fill, Color border, int radius)
    {
        var n = RoundedTextureSize(radius);
        var texture = new Texture2D(n, n, TextureFormat.RGBA32, mipChain: false, name: "Showcase Rounded " + radius)
        {
            HideFlags = HideFlags.HideAndDontSave,
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        texture.SetPixels32(RoundedTexels(fill, border, radius));
        texture.Apply(updateMipmaps: false);
        return texture;
    }

    public static int RoundedTextureSize(int radius)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        return 2 * radius + 2;
    }

    /// <summary>The texels of <see cref="MakeRoundedTexture"/>, row by row (the shape is symmetric, so row order does not matter).</summary>
    public static Color32[] RoundedTexels(Color fill, Color border, int radius)
    {
        var n = RoundedTextureSize(radius);
        var texels = new Color32[n * n];
        var half = n * 0.5f;
        for (var j = 0; j < n; j++)
        {
            for (var i = 0; i < n; i++)
            {
                // Distance past the straight part: the two centre texels of each axis are inside.
                var dx = MathF.Max(MathF.Abs(i + 0.5f - half) - 1f, 0f);
                var dy = MathF.Max(MathF.Abs(j + 0.5f - half) - 1f, 0f);
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var edge = Math.Clamp(d - (radius - 1.5f), 0f, 1f);
                var coverage = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                var colour = new Color(
                    fill.R + (border.R - fill.R) * edge,
                    fill.G + (border.G - fill.G) * edge,
                    fill.B + (border.B - fill.B) * edge,
                    (fill.A + (border.A - fill.A) * edge) * coverage);
                texels[j * n + i] = Color32.FromColor(colour);
            }
        }

        return texels;
    }

    private static void BuildStyles(bool touch)
    {
        ReleaseResources();
        panelTexture = MakeRoundedTexture(Palette.PanelFill, Palette.Line, 10);
        buttonTexture = MakeRoundedTexture(Palette.ButtonFill, Palette.ButtonBorder, 5);
        buttonHoverTexture = MakeRoundedTexture(Palette.ButtonHover, Palette.ButtonBorder, 5);
        buttonPressedTexture = MakeRoundedTexture(Palette.ButtonPressed, Palette.ButtonBorder, 5);
        accentTexture = MakeRoundedTexture(Palette.Accent, Palette.Accent, 5);

        var skin = GuiApi.Skin;
        var panel = new GuiStyle("Showcase Panel") { Border = new RectOffset(10) };
        panel.Normal.Background = panelTexture;

        var headline = new GuiStyle(skin.Label, "Showcase Headline")
        {
            FontSize = touch ? 26f : 30f,
            Bold = true,
            WordWrap = true,
            Padding = RectOffset.Zero,
            Margin = RectOffset.Zero,
        };
        SetTextColor(headline, Palette.Headline);
        var body = new GuiStyle(headline, "Showcase Body") { FontSize = 17f, Bold = false };
        SetTextColor(body, Palette.Body);
        var small = new GuiStyle(body, "Showcase Small") { FontSize = 14f };
        var accent = new GuiStyle(small, "Showcase Accent") { Bold = true };
        SetTextColor(accent, Palette.Accent);
        var label = new GuiStyle(accent, "Showcase Label") { FontSize = 12f, WordWrap = false };
        SetTextColor(label, Palette.Dim);
        var tiny = new GuiStyle(label, "Showcase Tiny") { FontSize = 11f };
        var value = new GuiStyle(body, "Showcase Value") { FontSize = 18f, Bold = true, WordWrap = false };
        SetTextColor(value, Palette.Headline);
        var note = new GuiStyle(small, "Showcase Note") { FontSize = 13f };
        SetTextColor(note, Palette.Dim);

        var button = new GuiStyle(skin.Button, "Showcase Button")
        {
            FontSize = touch ? 16f : 14f,
            Alignment = GuiAlignment.MiddleCenter,
            Clipping = TextClipping.Clip,
            Padding = new RectOffset(10, 10, 2, 2),
            Margin = RectOffset.Zero,
            Border = new RectOffset(5),
        };
        button.Normal.Background = buttonTexture;
        button.Focused.Background = buttonTexture;
        button.Hover.Background = buttonHoverTexture;
        button.Active.Background = buttonPressedTexture;
        button.OnNormal.Background = accentTexture;
        button.OnHover.Background = accentTexture;
        button.OnActive.Background = accentTexture;
        button.OnFocused.Background = accentTexture;
        SetTextColor(button, Palette.Headline);
        SetOnTextColor(button, Palette.OnAccent);

        var option = new GuiStyle(button, "Showcase Option")
        {
            Padding = new RectOffset(4, 4, 2, 2),
            Margin = new RectOffset(3),
        };

        var badge = new GuiStyle(accent, "Showcase Badge")
        {
            FontSize = 12f,
            Alignment = GuiAlignment.MiddleCenter,
            Padding = new RectOffset(10, 10, 3, 3),
            Border = new RectOffset(5),
        };
        badge.Normal.Background = accentTexture;
        badge.OnNormal.Background = accentTexture;
        SetTextColor(badge, Palette.OnAccent);

        panelStyle = panel;
        headlineStyle = headline;
        bodyStyle = body;
        smallStyle = small;
        accentStyle = accent;
        labelStyle = label;
        tinyStyle = tiny;
        valueStyle = value;
        buttonStyle = button;
        optionStyle = option;
        badgeStyle = badge;
        noteStyle = note;
        stylesTouchMode = touch;
    }

    private static void SetTextColor(GuiStyle style, Color color)
    {
        style.Normal.TextColor = color;
        style.Hover.TextColor = color;
        style.Active.TextColor = color;
        style.Focused.TextColor = color;
        SetOnTextColor(style, color);
    }

    private static void SetOnTextColor(GuiStyle style, Color color)
    {
        style.OnNormal.TextColor = color;
        style.OnHover.TextColor = color;
        style.OnActive.TextColor = color;
        style.OnFocused.TextColor = color;
    }

    private static void Release(ref Texture2D? texture)
    {
        // A texture whose device is gone was freed with it.
        if (texture is { IsDisposed: false } t && GraphicsDevice.HasCurrent)
        {
            t.Dispose();
        }

        texture = null;
    }

    private static InvalidOperationException StylesMissing() =>
        new("The overlay styles are built by ShowcaseHud.BeginLayout (or EnsureStyles) inside a GUI round.");
}
