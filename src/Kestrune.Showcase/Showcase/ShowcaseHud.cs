using System.Numerics;
using Halvex.Gui;
using Halvex.Mathematics;
using Halvex.Runtime;
using GuiApi = Halvex.Gui.Gui;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// Shared state, sizing and look of the showcase overlay: whether it is shown, touch or desktop layout, the
/// GUI scale, the panel and button styles, and the panels drawn last frame so taps on them are not taken
/// for taps on the picture. The tour and the settings panel both draw through it.
/// </summary>
public static partial class ShowcaseHud
{
    public const float DesktopReferenceHeight = 1080f;
    public const float TouchUnitsPerInch = 200f;
    public const float Margin = 24f;
    public const float Gap = 12f;
    public const float Padding = 20f;

    // GUI units below which the layout turns compact (tabs, one wide column, panel closed).
    private const float CompactWidth = 1200f;
    private const float CompactHeight = 860f;

    private static readonly List<Rect> Panels = new(8);
    private static int panelFrame = -1;

    /// <summary>Whether the overlay is drawn; H and "Hide UI" toggle it, a tap brings it back on touch screens.</summary>
    public static bool Visible { get; set; } = true;

    /// <summary>Use the touch layout on any platform.</summary>
    public static bool ForceTouch { get; set; }

    /// <summary>Width the settings panel takes at the right (0 when none is drawn).</summary>
    public static float RightColumnWidth { get; set; }

    /// <summary>Height of the statistics strip at the bottom left (0 when none is drawn).</summary>
    public static float StatsHeight { get; set; }

    /// <summary>The last <see cref="BeginLayout"/> found the screen too small for the wide layout.</summary>
    public static bool Compact { get; private set; }

    public static bool TouchMode => ForceTouch || Application.IsMobilePlatform;

    public static float ButtonHeight => TouchMode ? 40f : 28f;

    public static float TransportWidth => TouchMode ? 440f : 0f;

    public static float TransportHeight => TouchMode ? ButtonHeight + 20f : 0f;

    /// <summary>
    /// GUI units for the full screen height: a fixed height on desktops; on touch screens a physical size
    /// (200 units per inch), kept between 500 and 1080 so phones and tablets both stay usable.
    /// </summary>
    public static float ReferenceHeight => ReferenceHeightFor(Screen.Height, Screen.Dpi, TouchMode);

    /// <summary>Room for the caption and the statistics strip: the screen less the margins and the right column.</summary>
    public static float CaptionWidth(Vector2 size) => MathF.Max(0f, size.X - 3f * Margin - MathF.Max(RightColumnWidth, TransportWidth));

    /// <summary>Back to the start-up state: visible, no forced touch, no panels measured.</summary>
    public static void ResetPlayModeState()
    {
        Visible = true;
        ForceTouch = false;
        RightColumnWidth = 0f;
        StatsHeight = 0f;
        Panels.Clear();
        panelFrame = -1;
        ShowcaseSettingsPanel.CameraKeysTaken = false;
    }

    /// <summary>
    /// Starts an OnGui round: builds the styles when needed, sets the GUI matrix to the overlay's scale and
    /// returns the screen size in GUI units. Every round resets the matrix, so every round calls this.
    /// </summary>
    public static Vector2 BeginLayout()
    {
        EnsureStyles();
        var layout = Measure(Screen.Width, Screen.Height, Screen.Dpi, TouchMode);
        GuiApi.Matrix = GuiApi.ScaleMatrix(layout.Scale);
        Compact = layout.Compact;
        return layout.Size;
    }

    /// <summary>The scale, GUI size and compactness for a screen, without touching any state.</summary>
    public static ShowcaseHudLayout Measure(int width, int height, float dpi, bool touchMode)
    {
        var scale = Math.Clamp(height / ReferenceHeightFor(height, dpi, touchMode), 0.6f, 4f);
        var size = new Vector2(width / scale, height / scale);
        return new ShowcaseHudLayout(scale, size, size.X < CompactWidth || size.Y < CompactHeight);
    }

    /// <summary>A rounded panel; remembered (repaint only) so tap handling can tell panels from the picture.</summary>
    public static void DrawPanel(Rect rect)
    {
        if (GuiApi.Event.Type != GuiEventType.Repaint)
        {
            return;
        }

        if (panelFrame != Time.FrameCount)
        {
            Panels.Clear();
            panelFrame = Time.FrameCount;
        }

        Panels.Add(rect);
        GuiApi.Label(rect, null, PanelStyle);
    }

    /// <summary>
    /// True when the point (GUI units) lies on a panel drawn in the current or the previous frame; taps
    /// arrive before this frame's repaint, so the previous frame's panels are the ones on screen.
    /// </summary>
    public static bool IsOverPanel(Vector2 point)
    {
        if (panelFrame < Time.FrameCount - 1)
        {
            return false;
        }

        foreach (var rect in Panels)
        {
            if (rect.Contains(point))
            {
                return true;
            }
        }

        return false;
    }

    public static void DrawSeparator(Rect rect)
    {
        if (GuiApi.Event.Type == GuiEventType.Repaint)
        {
            GuiApi.DrawRect(rect, Palette.Line);
        }
    }

    /// <summary>Black over the whole screen at the given opacity (cuts fade through it).</summary>
    public static void DrawFade(float alpha, Vector2 size)
    {
        if (alpha > 0f)
        {
            GuiApi.DrawRect(new Rect(0f, 0f, size.X, size.Y), new Color(0f, 0f, 0f, MathF.Min(alpha, 1f)));
        }
    }

    public static float MeasureWidth(GuiStyle style, string? text) => GuiApi.MeasureWidth(style, text);

    public static float MeasureHeight(GuiStyle style, string? text, float width) => GuiApi.MeasureHeight(style, text, width);

    internal static float ReferenceHeightFor(float screenHeight, float dpi, bool touchMode)
    {
        if (!touchMode)
        {
            return DesktopReferenceHeight;
        }

        return dpi <= 0f ? 600f : Math.Clamp(screenHeight / dpi * TouchUnitsPerInch, 500f, DesktopReferenceHeight);
    }

    /// <summary>The overlay's colours (sRGB-encoded, as the GUI takes them).</summary>
    internal static class Palette
    {
        public static readonly Color Accent = new(1f, 0.76f, 0.38f, 1f);
        public static readonly Color Headline = new(0.94f, 0.93f, 0.88f, 1f);
        public static readonly Color Body = new(0.68f, 0.75f, 0.83f, 1f);
        public static readonly Color Dim = new(0.5f, 0.57f, 0.66f, 1f);
        public static readonly Color PanelFill = new(0.03f, 0.04f, 0.07f, 0.84f);
        public static readonly Color Line = new(0.32f, 0.38f, 0.48f, 0.55f);
        public static readonly Color ButtonFill = new(0.12f, 0.15f, 0.21f, 0.96f);
        public static readonly Color ButtonHover = new(0.19f, 0.23f, 0.31f, 0.98f);
        public static readonly Color ButtonPressed = new(0.26f, 0.3f, 0.38f, 1f);
        public static readonly Color ButtonBorder = new(0.3f, 0.35f, 0.44f, 0.8f);
        public static readonly Color OnAccent = new(0.1f, 0.07f, 0.03f, 1f);
    }
}
