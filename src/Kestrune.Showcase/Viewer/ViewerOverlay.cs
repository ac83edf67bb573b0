/*
 * Draws the viewer's panels with immediate-mode GUI calls and handles the keys that toggle them.
 * OnGui first offers a key press to HandleKey, which only flips flags, and then draws whatever the
 * flags ask for, so a toggle shows in the same pass. The picker and the screenshot key do no heavy
 * work here: a choice goes to the Open callback, and F12 sets a flag that Screenshot reads after
 * the frame is drawn. Hiding the overlay is shared state in ShowcaseHud.Visible, and it covers
 * only the graph and the model panel.
 */
using System.Numerics;
using Halvex.Gui;
using Halvex.Input;
using Halvex.Scenes;
using Kestrune.Showcase.Showcase;
using GuiApi = Halvex.Gui.Gui;

namespace Kestrune.Showcase.Viewer;

/// <summary>
/// The viewer's own layer over the picture, drawn above the tour and the panel: the help (F1 or ?), the
/// scene and model picker (F2), the frame-time graph (F3), the model panel (I, model mode), one-line
/// notices, and the screenshot key (F12). Without a tour, H hides the overlay as the tour's H does.
/// </summary>
public sealed class ViewerOverlay : Behaviour
{
    public const float HelpWidth = 780f;
    public const float PickerWidth = 420f;
    public const float RowHeight = 20f;

    private readonly FrameTimeGraph graph = new();
    /// <summary>
    /// Indexed by tenths of a second; a slot stays null until AnimationClock first needs its text.
    /// </summary>
    private string[] clockTexts = [];
    private List<ViewerTarget>? pickerEntries;
    private string? tourLength;

    public ViewerOverlay(ViewerMode mode, ModelInformation? model = null, Action<ViewerTarget>? open = null)
    {
        Mode = mode;
        Model = model;
        Open = open;
        GuiDepth = -1;
        ShowModelInfo = model is not null;
    }

    public ViewerMode Mode { get; }

    public ModelInformation? Model { get; }

    /// <summary>The model's animation, whose time the model panel shows; null when it has none.</summary>
    public Halvex.Animation.NodeAnimator? Animator { get; set; }

    /// <summary>Called with what the picker chose; null hides the picker's entries.</summary>
    public Action<ViewerTarget>? Open { get; }

    /// <summary>Loop length of the tour (seconds), stated in the help; 0 outside the tour.</summary>
    public float TourSeconds { get; set; }

    public bool ShowHelp { get; set; }

    public bool ShowPicker { get; set; }

    public bool ShowGraph { get; set; }

    public bool ShowModelInfo { get; set; }

    public FrameTimeGraph Graph => graph;

    /// <summary>The model panel as last drawn (GUI units); empty when hidden.</summary>
    public Rect LastInfo { get; private set; }

    /// <summary>The help panel as last drawn (GUI units); empty when hidden.</summary>
    public Rect LastHelp { get; private set; }

    protected override void Update()
    {
        // Frames are recorded only while the graph is shown, so after reopening it the older bars
        // come from before it was hidden.
        if (ShowGraph)
        {
            graph.Sample();
        }
    }

    protected override void OnGui()
    {
        var size = ShowcaseHud.BeginLayout();
        GuiApi.Depth = -1;
        var e = GuiApi.Event;
        if (e.Type == GuiEventType.KeyDown && HandleKey(e.Key, e.Shift))
        {
            // Marks the key press as handled; keys HandleKey returns false for are left for
            // others.
            e.Use();
        }

        // Cleared on each pass and set again only when drawn, so a hidden panel reports an empty
        // rectangle.
        LastHelp = default;
        LastInfo = default;
        if (ShowcaseHud.Visible)
        {
            if (ShowGraph)
            {
                // The graph rises above the stats panel when that has a height; otherwise it sits
                // on the bottom margin.
                var bottom = size.Y - ShowcaseHud.Margin - (ShowcaseHud.StatsHeight > 0f ? ShowcaseHud.StatsHeight + ShowcaseHud.Gap : 0f);
                graph.Draw(ShowcaseHud.Margin, bottom);
            }

            if (ShowModelInfo && Model is not null && Mode == ViewerMode.Model)
            {
                LastInfo = DrawModelInfo(Model, AnimationClock());
            }
        }

        // Help and picker answer their keys even with the overlay hidden: they were asked for.
        if (ShowHelp)
        {
            DrawHelp(size);
        }
        else if (ShowPicker)
        {
            DrawPicker(size);
        }

        if (ViewerNotice.Showing)
        {
            DrawNotice(size, ViewerNotice.Text!);
        }
    }

    /// <summary>Handles one key press; true when it was the viewer's.</summary>
    public bool HandleKey(Key key, bool shift)
    {
        switch (key)
        {
            case Key.F1:
            case Key.Question:
            // Covers a question mark that arrives as Shift and the slash key; a plain slash is not
            // taken.
            case Key.Slash when shift:
                ShowHelp = !ShowHelp;
                // Help and picker exclude each other: opening one closes the other, while closing
                // one leaves the other's flag as it was.
                ShowPicker &= !ShowHelp;
                return true;
            case Key.F2:
                ShowPicker = !ShowPicker;
                ShowHelp &= !ShowPicker;
                return true;
            case Key.F3:
                ShowGraph = !ShowGraph;
                return true;
            case Key.F12:
                Screenshot.Requested = true;
                return true;
            case Key.I when Mode == ViewerMode.Model:
                ShowModelInfo = !ShowModelInfo;
                return true;
            // In tour mode H returns false here, which leaves the press to the tour's own
            // handling.
            case Key.H when Mode != ViewerMode.Tour:
                ShowcaseHud.Visible = !ShowcaseHud.Visible;
                return true;
            default:
                return false;
        }
    }

    private void DrawHelp(Vector2 size)
    {
        var groups = ViewerKeys.For(Mode);
        var rows = 0;
        for (var g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            // A heading takes two row heights, matching the 0.5 and 1.5 steps in the drawing loop
            // below. The tour's groups have 5, 4 and 5 rows plus three headings, so 20 rows or 400
            // units. Change both places together, or the panel no longer fits its text.
            rows += group.Rows.Count + (group.Heading.Length > 0 ? 2 : 0);
        }

        // The sentence is made at the first draw and kept, so TourSeconds has to be set before the
        // help is first shown.
        var tourLine = Mode == ViewerMode.Tour && TourSeconds > 0f ? tourLength ??= ViewerKeys.TourLength(TourSeconds) : null;
        var height = 2f * ShowcaseHud.Padding + 24f + rows * RowHeight + (tourLine is null ? 0f : 28f);
        var width = MathF.Min(HelpWidth, size.X - 2f * ShowcaseHud.Margin);
        // Centred, but the top never goes above the margin: a panel taller than the window runs
        // off the bottom and keeps its title in view.
        var panel = new Rect((size.X - width) * 0.5f, MathF.Max(ShowcaseHud.Margin, (size.Y - height) * 0.5f), width, height);
        LastHelp = panel;
        ShowcaseHud.DrawPanel(panel);
        var x = panel.X + ShowcaseHud.Padding;
        var y = panel.Y + ShowcaseHud.Padding;
        GuiApi.Label(new Rect(x, y, width - 2f * ShowcaseHud.Padding, 20f), HelpTitle(Mode), ShowcaseHud.AccentStyle);
        y += 24f;
        if (tourLine is not null)
        {
            GuiApi.Label(new Rect(x, y, width - 2f * ShowcaseHud.Padding, 20f), tourLine, ShowcaseHud.SmallStyle);
            y += 28f;
        }

        var keyWidth = 190f;
        for (var g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            if (group.Heading.Length > 0)
            {
                y += RowHeight * 0.5f;
                GuiApi.Label(new Rect(x, y, width, 16f), group.Heading, ShowcaseHud.LabelStyle);
                y += RowHeight * 1.5f;
            }

            for (var r = 0; r < group.Rows.Count; r++)
            {
                var (keys, action) = group.Rows[r];
                GuiApi.Label(new Rect(x, y, keyWidth, RowHeight), keys, ShowcaseHud.AccentStyle);
                GuiApi.Label(new Rect(x + keyWidth, y, width - keyWidth - 2f * ShowcaseHud.Padding, RowHeight), action, ShowcaseHud.SmallStyle);
                y += RowHeight;
            }
        }
    }

    private void DrawPicker(Vector2 size)
    {
        // The folders are read at the first draw only, and the list lasts as long as this overlay.
        // ViewerSession.Open creates a new overlay, so the next target opened lists them afresh.
        pickerEntries ??= ViewerPicker.Entries();
        var buttonHeight = ShowcaseHud.ButtonHeight;
        // 24 is the title line, each button has a gap of 4 below it, and 44 holds the hint: 8 of
        // space and 36 of text.
        var height = 2f * ShowcaseHud.Padding + 24f + pickerEntries.Count * (buttonHeight + 4f) + 44f;
        var width = MathF.Min(PickerWidth, size.X - 2f * ShowcaseHud.Margin);
        var panel = new Rect((size.X - width) * 0.5f, MathF.Max(ShowcaseHud.Margin, (size.Y - height) * 0.5f), width, height);
        ShowcaseHud.DrawPanel(panel);
        var x = panel.X + ShowcaseHud.Padding;
        var inner = width - 2f * ShowcaseHud.Padding;
        var y = panel.Y + ShowcaseHud.Padding;
        GuiApi.Label(new Rect(x, y, inner, 20f), "OPEN  ·  F2 closes", ShowcaseHud.AccentStyle);
        y += 24f;
        foreach (var entry in pickerEntries)
        {
            var label = entry.Model is null ? "Scene   " + entry.Title : "Model   " + entry.Title;
            // The button call comes first in the condition, so entries are drawn even when Open is
            // null; a click then does nothing.
            if (GuiApi.Button(new Rect(x, y, inner, buttonHeight), label, ShowcaseHud.ButtonStyle) && Open is not null)
            {
                ShowPicker = false;
                // ViewerSession passes its Request method here, which only stores the target, so
                // the scene is not unloaded in the middle of this loop.
                Open(entry);
            }

            y += buttonHeight + 4f;
        }

        GuiApi.Label(new Rect(x, y + 8f, inner, 36f), "Or drop a .gltf, .glb or .obj file on the window.", ShowcaseHud.SmallStyle);
    }

    // "1.2 / 3.5 s" for the animation's time, one string per tenth of a second made once, so frames allocate nothing.
    private string? AnimationClock()
    {
        // With no live animator or no clip the result is null, and DrawModelInfo leaves out the
        // TIME row.
        if (Animator is not { } animator || !Halvex.Core.HalvexObject.Alive(animator) || animator.Clip is not { } clip)
        {
            return null;
        }

        // A posed time of 1.23 s gives slot 12 and the text "1.2". The upper clamp keeps the index
        // inside the largest array allowed below, 100,000 slots.
        var tenths = Math.Clamp((int)(animator.PosedTime * 10f), 0, 99_999);
        if (tenths >= clockTexts.Length)
        {
            // Sized for the whole clip at once, so a 3.5 s clip gets 36 slots, 0 to 35; a later
            // time grows the array further.
            Array.Resize(ref clockTexts, Math.Min(Math.Max(tenths + 1, (int)(clip.Duration * 10f) + 1), 100_000));
        }

        return clockTexts[tenths] ??= (tenths / 10f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)
            + " / " + clip.Duration.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";
    }

    private static Rect DrawModelInfo(ModelInformation model, string? clock)
    {
        var lines = model.Lines();
        var width = 280f;
        // The clock row must be counted here as well as drawn below, so that the panel encloses
        // it.
        var rows = lines.Count + (clock is null ? 0 : 1);
        var panel = new Rect(ShowcaseHud.Margin, ShowcaseHud.Margin, width, 2f * ShowcaseHud.Padding + rows * RowHeight);
        ShowcaseHud.DrawPanel(panel);
        var y = panel.Y + ShowcaseHud.Padding;
        for (var i = 0; i < lines.Count; i++)
        {
            var (label, value) = lines[i];
            GuiApi.Label(new Rect(panel.X + ShowcaseHud.Padding, y + 3f, 100f, 16f), label, ShowcaseHud.LabelStyle);
            GuiApi.Label(new Rect(panel.X + ShowcaseHud.Padding + 100f, y, width - 100f - 2f * ShowcaseHud.Padding, RowHeight), value, ShowcaseHud.SmallStyle);
            y += RowHeight;
        }

        if (clock is not null)
        {
            GuiApi.Label(new Rect(panel.X + ShowcaseHud.Padding, y + 3f, 100f, 16f), "TIME", ShowcaseHud.LabelStyle);
            GuiApi.Label(new Rect(panel.X + ShowcaseHud.Padding + 100f, y, width - 100f - 2f * ShowcaseHud.Padding, RowHeight), clock, ShowcaseHud.SmallStyle);
        }

        return panel;
    }

    private static void DrawNotice(Vector2 size, string text)
    {
        // As wide as the text needs, up to the window less its margins.
        var width = MathF.Min(ShowcaseHud.MeasureWidth(ShowcaseHud.SmallStyle, text) + 2f * ShowcaseHud.Padding, size.X - 2f * ShowcaseHud.Margin);
        var panel = new Rect((size.X - width) * 0.5f, size.Y - ShowcaseHud.Margin - 44f - (ShowcaseHud.StatsHeight > 0f ? ShowcaseHud.StatsHeight + ShowcaseHud.Gap : 0f), width, 44f);
        ShowcaseHud.DrawPanel(panel);
        GuiApi.Label(new Rect(panel.X + ShowcaseHud.Padding, panel.Y + 13f, width - 2f * ShowcaseHud.Padding, 20f), text, ShowcaseHud.SmallStyle);
    }

    private static string HelpTitle(ViewerMode mode) => mode switch
    {
        ViewerMode.Tour => "KEYS  ·  TOUR   (F1 closes)",
        ViewerMode.Model => "KEYS  ·  MODEL   (F1 closes)",
        _ => "KEYS  ·  SCENE   (F1 closes)",
    };
}
