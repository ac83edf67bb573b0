/*
 * Turns keys, taps and button presses into shot jumps and pauses, and draws the tour's state over
 * the picture. OnGui handles one GUI event per call: BeginLayout comes first because the measuring
 * needs its styles, then a key or tap goes to its handler, then fade, caption and transport bar
 * are drawn from whatever state the input left. Shots change only through JumpTo, so camera,
 * caption index and fade stay in step. LayOutCaption measures and places without drawing;
 * DrawCaption draws its result and keeps it in LastCaption.
 */
using System.Globalization;
using System.Numerics;
using Halvex.Core;
using Halvex.Gui;
using Halvex.Input;
using GuiApi = Halvex.Gui.Gui;

namespace Kestrune.Showcase.Showcase;

// The tour's overlay: keys and taps, the fade, the caption panel at the top left and, on touch screens, the
// transport bar at the bottom right. Caption titles are built when the shots change, not per frame.
public sealed partial class ShowcaseTour
{
    public const string TouchHint = "Tap either side of the screen to skip shots.";
    public const string DesktopHint = "Space / P  pause    ·    Shift+P  pause camera    ·    ← →  shots    ·    R  restart    ·    H  hide overlay    ·    F1  all keys";
    public const string PausedBadge = "PAUSED";
    public const string CameraPausedBadge = "CAMERA PAUSED";
    public const float MaxCaptionWidth = 760f;
    public const float MinCaptionWidth = 280f;

    /// <summary>
    /// Three parallel arrays with one slot per shot: the title, and the chapter and set name it was
    /// made from. TitleFor compares the last two with the shot to spot a stale title.
    /// </summary>
    private string[] titles = [];
    private int[] titleChapters = [];
    private string?[] titleSets = [];
    /// <summary>
    /// HighestChapter never returns less than 0, so -1 matches no real count and the first TitleFor
    /// call builds the arrays.
    /// </summary>
    private int titleChapterCount = -1;

    /// <summary>Where the last caption went and what it showed (GUI units); empty when none was drawn.</summary>
    public ShowcaseTourCaption LastCaption { get; private set; }

    /// <summary>The caption's title for a shot: "CHAPTER 02 / 05   ·   STONE GARDEN".</summary>
    public static string Title(int chapter, int chapterCount, string setName) =>
        "CHAPTER " + chapter.ToString("00", CultureInfo.InvariantCulture)
        + " / " + chapterCount.ToString("00", CultureInfo.InvariantCulture)
        + "   ·   " + (setName ?? string.Empty).ToUpperInvariant();

    protected override void OnGui()
    {
        if (!Ready)
        {
            return;
        }

        var size = ShowcaseHud.BeginLayout();
        GuiApi.Depth = 1;
        var e = GuiApi.Event;
        if (e.Type == GuiEventType.KeyDown)
        {
            HandleKey(e);
        }
        else if (e.Type == GuiEventType.PointerDown && ShowcaseHud.TouchMode)
        {
            HandleTap(e, size);
        }

        // Drawn before the caption, so the text stays readable over a black picture, and drawn
        // even while the overlay is hidden, since the fade belongs to the cut.
        ShowcaseHud.DrawFade(fade, size);
        if (ShowcaseHud.Visible)
        {
            DrawCaption(size);
            if (ShowcaseHud.TouchMode)
            {
                DrawTransport(size);
            }
        }
        else if (e.Type == GuiEventType.Repaint)
        {
            LastCaption = default;
        }
    }

    /// <summary>
    /// Keys without a case return before Use, leaving the event for other GUI code.
    /// </summary>
    private void HandleKey(GuiEvent e)
    {
        // A held key repeats its key-down; toggling on every repeat would flicker and race through shots.
        if (e.IsRepeat)
        {
            return;
        }

        switch (e.Key)
        {
            case Key.H:
                ShowcaseHud.Visible = !ShowcaseHud.Visible;
                break;
            // Must stand before the plain P case, which would otherwise take Shift+P as well. Only
            // the flag flips here: Advance then returns early while the time scale, and so the
            // scene, runs on.
            case Key.P when e.Shift:
                paused = !paused;
                break;
            case Key.P:
            case Key.Space:
                SetFrozen(!frozen);
                break;
            case Key.R:
                // The cut is dropped while stopped because JumpTo would set the fade to 1 and
                // Advance, which lowers it, does nothing while paused or frozen: the picture would
                // stay black until the tour resumed.
                JumpTo(0, byCut: !Stopped);
                break;
            case Key.RightArrow:
                JumpTo(Next(shotIndex), byCut: !Stopped);
                break;
            case Key.LeftArrow:
                JumpTo(Previous(shotIndex), byCut: !Stopped);
                break;
            default:
                return;
        }

        e.Use();
    }

    private void HandleTap(GuiEvent e, Vector2 size)
    {
        // With the overlay hidden, a tap only brings it back and skips no shot. It is used up at
        // once because DrawTransport runs later in this same call and would offer the press to a
        // button that has just appeared.
        if (!ShowcaseHud.Visible)
        {
            ShowcaseHud.Visible = true;
            e.Use();
            return;
        }

        // Taps on a panel belong to its buttons, which see the event after the tour.
        var point = e.Position;
        if (ShowcaseHud.IsOverPanel(point))
        {
            return;
        }

        // A tap exactly on the middle line counts as the right half.
        JumpTo(point.X >= size.X * 0.5f ? Next(shotIndex) : Previous(shotIndex), byCut: !Stopped);
        e.Use();
    }

    private void DrawCaption(Vector2 size)
    {
        // The uint casts turn a negative index into a huge one, so one comparison checks both
        // ends.
        var shot = (uint)captionIndex < (uint)shots.Length ? shots[captionIndex] : null;
        var layout = LayOutCaption(size, shot, captionIndex);
        if (GuiApi.Event.Type == GuiEventType.Repaint)
        {
            LastCaption = layout;
        }

        // Past this point the shot is live, as LayOutCaption returns an undrawn default for a
        // missing or destroyed one; that is what permits the null-forgiving access below.
        if (!layout.Drawn)
        {
            return;
        }

        ShowcaseHud.DrawPanel(layout.Panel);
        GuiApi.Label(layout.Title, layout.TitleText, ShowcaseHud.AccentStyle);
        if (layout.BadgeText is { } badge)
        {
            GuiApi.Label(layout.Badge, badge, ShowcaseHud.BadgeStyle);
        }

        GuiApi.Label(layout.Headline, shot!.Feature, ShowcaseHud.HeadlineStyle);
        if (layout.ShowsDetail)
        {
            GuiApi.Label(layout.Detail, shot.Detail, ShowcaseHud.BodyStyle);
        }

        if (layout.ShowsHint)
        {
            ShowcaseHud.DrawSeparator(layout.Separator);
            GuiApi.Label(layout.Hint, layout.HintText, ShowcaseHud.SmallStyle);
        }
    }

    /// <summary>
    /// Where the caption's parts go for a screen of <paramref name="size"/> GUI units. The headline is always
    /// shown; the detail only when it fits the height left above the statistics strip, the hint only when
    /// everything fits. Needs the styles (<see cref="ShowcaseHud.BeginLayout"/>).
    /// </summary>
    public ShowcaseTourCaption LayOutCaption(Vector2 size, ShowcaseShot? shot, int index)
    {
        var width = MathF.Min(MaxCaptionWidth, ShowcaseHud.CaptionWidth(size));
        if (!HalvexObject.Alive(shot) || width < MinCaptionWidth)
        {
            return default;
        }

        const float left = ShowcaseHud.Margin + ShowcaseHud.Padding;
        const float top = ShowcaseHud.Margin + 16f;
        var title = TitleFor(index, shot!);
        var inner = width - 2f * ShowcaseHud.Padding;
        // A frozen app outranks a paused camera: with both set the badge reads PAUSED, and CAMERA
        // PAUSED appears only when the scene still moves.
        string? badge = paused ? (frozen ? PausedBadge : CameraPausedBadge) : frozen ? PausedBadge : null;
        var badgeWidth = badge is null ? 0f : ShowcaseHud.MeasureWidth(ShowcaseHud.BadgeStyle, badge);
        var titleWidth = badge is null ? inner : inner - badgeWidth - ShowcaseHud.Gap;
        var titleHeight = ShowcaseHud.MeasureHeight(ShowcaseHud.AccentStyle, title, titleWidth);
        if (badge is not null)
        {
            // The badge is 22 units high, so the title row may not be lower than that or the
            // headline would run into it.
            titleHeight = MathF.Max(titleHeight, 22f);
        }

        var hint = ShowcaseHud.TouchMode ? TouchHint : DesktopHint;
        var available = size.Y - 2f * ShowcaseHud.Margin - ShowcaseHud.Gap - ShowcaseHud.StatsHeight;
        var headlineHeight = ShowcaseHud.MeasureHeight(ShowcaseHud.HeadlineStyle, shot!.Feature, inner);
        // Panel height so far: 16 units of padding above and below, and 6 between title and
        // headline. Title 22 and headline 30 give 90; a detail of 40 with its gap of 10 makes 140,
        // and a hint of 18 with its 25 makes 183. With 150 available, the detail stays and the
        // hint goes.
        var content = titleHeight + 32f + 6f + headlineHeight;
        var headline = new Rect(left, top + titleHeight + 6f, inner, headlineHeight);
        var textBottom = headline.YMax;

        var detail = default(Rect);
        var showsDetail = false;
        if (shot.Detail.Length > 0)
        {
            var detailHeight = ShowcaseHud.MeasureHeight(ShowcaseHud.BodyStyle, shot.Detail, inner);
            if (content + 10f + detailHeight <= available)
            {
                content += 10f + detailHeight;
                detail = new Rect(left, textBottom + 10f, inner, detailHeight);
                textBottom = detail.YMax;
                showsDetail = true;
            }
        }

        var hintHeight = ShowcaseHud.MeasureHeight(ShowcaseHud.SmallStyle, hint, inner);
        // The 25 units are 12 above the separator, 1 for the line and 12 below it. A detail that
        // was left out has not been added to content, so it takes no room in this test.
        var showsHint = content + 25f + hintHeight <= available;
        var separator = showsHint ? new Rect(left, textBottom + 12f, inner, 1f) : default;
        var hintRect = showsHint ? new Rect(left, separator.Y + 13f, inner, hintHeight) : default;
        var panel = new Rect(ShowcaseHud.Margin, ShowcaseHud.Margin, width, content + (showsHint ? 25f + hintHeight : 0f));
        var titleRect = new Rect(left, top, titleWidth, titleHeight);
        var badgeRect = badge is null ? default : new Rect(panel.XMax - ShowcaseHud.Padding - badgeWidth, 38f, badgeWidth, 22f);
        return new ShowcaseTourCaption(true, panel, titleRect, title, badgeRect, badge, headline, detail, showsDetail, separator, hintRect, showsHint ? hint : null);
    }

    private void DrawTransport(Vector2 size)
    {
        var width = ShowcaseHud.TransportWidth;
        var height = ShowcaseHud.TransportHeight;
        var panel = new Rect(size.X - ShowcaseHud.Margin - width, size.Y - ShowcaseHud.Margin - height, width, height);
        ShowcaseHud.DrawPanel(panel);
        // The 44 units are 10 of padding at each end plus three gaps of 8. A width of 404 gives
        // buttons of 90 at offsets 10, 108, 206 and 304, the last ending 10 short of the edge.
        var buttonWidth = (width - 44f) / 4f;
        var buttonHeight = ShowcaseHud.ButtonHeight;
        var style = ShowcaseHud.ButtonStyle;
        var x = panel.X + 10f;
        var y = panel.Y + 10f;
        if (GuiApi.Button(new Rect(x, y, buttonWidth, buttonHeight), "‹  Prev", style))
        {
            JumpTo(Previous(shotIndex), byCut: !Stopped);
        }

        x += buttonWidth + 8f;
        if (GuiApi.Button(new Rect(x, y, buttonWidth, buttonHeight), frozen ? "Resume" : "Pause", style))
        {
            SetFrozen(!frozen);
        }

        x += buttonWidth + 8f;
        if (GuiApi.Button(new Rect(x, y, buttonWidth, buttonHeight), "Next  ›", style))
        {
            JumpTo(Next(shotIndex), byCut: !Stopped);
        }

        x += buttonWidth + 8f;
        if (GuiApi.Button(new Rect(x, y, buttonWidth, buttonHeight), "Hide UI", style))
        {
            ShowcaseHud.Visible = false;
        }
    }

    /// <summary>
    /// Only empties the cache and notes the chapter count it is valid for; TitleFor fills each slot
    /// when its shot is first captioned.
    /// </summary>
    private void BuildTitles()
    {
        titles = new string[shots.Length];
        titleChapters = new int[shots.Length];
        titleSets = new string?[shots.Length];
        titleChapterCount = chapterCount;
    }

    // Cached per shot; rebuilt only when the shot's chapter or set name (or the chapter count) changed.
    private string TitleFor(int index, ShowcaseShot shot)
    {
        if ((uint)index >= (uint)titles.Length || titleChapterCount != chapterCount)
        {
            BuildTitles();
            // Still out of range after a rebuild means the index is not one of the tour's shots,
            // which a caller of the public LayOutCaption can pass; the title is then built without
            // caching.
            if ((uint)index >= (uint)titles.Length)
            {
                return Title(shot.Chapter, chapterCount, shot.SetName);
            }
        }

        // Set names are compared by reference, which is cheap enough for every GUI event; an equal
        // name in a new string merely costs one rebuild.
        if (titles[index] is null || titleChapters[index] != shot.Chapter || !ReferenceEquals(titleSets[index], shot.SetName))
        {
            titles[index] = Title(shot.Chapter, chapterCount, shot.SetName);
            titleChapters[index] = shot.Chapter;
            titleSets[index] = shot.SetName;
        }

        return titles[index];
    }
}
