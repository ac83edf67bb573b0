/*
 * Drives the tour overlay's caption layout and its input handling. The layout tests call
 * LayOutCaption inside a GUI layout pass, after BeginLayout has prepared the shared styles, and
 * copy the result out of the callback to check it. The input tests enable the tour, send keys or
 * taps through GUI rounds and follow the shot index, the fade and the pause state. Both kinds
 * depend on ShowcaseHud's shared values, such as the column width, the strip height and the
 * visibility, which the tests set directly to shape the space or the mode.
 */
using System.Numerics;
using Halvex.Input;
using Halvex.Runtime;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.Tests.Tour;

/// <summary>The tour's caption, keys and taps, through real GUI rounds.</summary>
public sealed class ShowcaseTourOverlayTests(GlFixture gl) : TourTestBase(gl)
{
    /// <summary>
    /// Has to wrap, because the height test needs a detail clearly taller than the space around the
    /// hint.
    /// </summary>
    private const string LongDetail = "A description long enough to wrap onto a few lines of body text in a caption panel that is "
        + "seven hundred and sixty units wide, so that dropping it makes a real difference to the panel's height.";

    /// <summary>
    /// Both numbers are padded to two digits, so 2 becomes 02.
    /// </summary>
    [Fact]
    public void The_title_shows_both_chapter_numbers_and_the_set_in_capitals() =>
        Assert.Equal("CHAPTER 02 / 11   ·   STONE GARDEN", ShowcaseTour.Title(2, 11, "Stone garden"));

    [Fact]
    public void The_caption_is_at_most_760_wide_and_not_drawn_below_280() => WithGui(gui =>
    {
        var (tour, _) = Tour(Shot(Vector3.Zero, detail: LongDetail));
        var size = new Vector2(1920f, 1080f);
        ShowcaseTourCaption Layout()
        {
            var result = default(ShowcaseTourCaption);
            gui.Context.Layout(() =>
            {
                ShowcaseHud.BeginLayout();
                result = tour.LayOutCaption(size, tour.Shots[0], 0);
            });
            return result;
        }

        // 1920 - 72 leaves 1848 units, which is cut to 760; padding of 20 on either side leaves
        // 720 for the text.
        var wide = Layout();
        Assert.True(wide.Drawn);
        Assert.Equal(new Vector2(24f, 24f), wide.Panel.Position);
        Assert.Equal(760f, wide.Panel.Width);
        Assert.Equal(720f, wide.Headline.Width);

        ShowcaseHud.RightColumnWidth = 1400f;
        Assert.Equal(1920f - 72f - 1400f, Layout().Panel.Width);
        // Leaves exactly 279 units, one too few. The next case leaves 280, which shows that the
        // limit itself still counts as wide enough.
        ShowcaseHud.RightColumnWidth = 1920f - 72f - 279f;
        Assert.False(Layout().Drawn);
        ShowcaseHud.RightColumnWidth = 1920f - 72f - 280f;
        Assert.True(Layout().Drawn);
    });

    [Fact]
    public void The_detail_and_then_the_hint_are_dropped_when_the_height_runs_short() => WithGui(gui =>
    {
        var (tour, _) = Tour(Shot(Vector3.Zero, detail: LongDetail, feature: "A headline"));
        ShowcaseTourCaption Layout(float height)
        {
            var result = default(ShowcaseTourCaption);
            gui.Context.Layout(() =>
            {
                ShowcaseHud.BeginLayout();
                result = tour.LayOutCaption(new Vector2(1920f, height), tour.Shots[0], 0);
            });
            return result;
        }

        // 5000 units is far more than needed, so this pass yields the natural height of each part.
        // The cases below are built from those heights and do not depend on the font.
        var full = Layout(5000f);
        Assert.True(full.ShowsDetail && full.ShowsHint);
        var titleHeight = full.Title.Height;
        var headline = full.Headline.Height;
        var detail = full.Detail.Height;
        var hint = full.Hint.Height;
        // The least the caption can be: title, headline and 38 units of fixed spacing. The detail
        // adds 10 plus its height, the hint 25 plus its height.
        var bare = titleHeight + 38f + headline;
        Assert.True(detail > 15f, "The detail must be taller than the hint's separator for the regimes below.");
        AssertClose(bare + 10f + detail + 25f + hint, full.Panel.Height);

        // Available height is the screen less the margins, the gap and the statistics strip.
        const float chrome = 24f + 24f + 12f;
        var everything = bare + 10f + detail + 25f + hint;
        var exact = Layout(everything + chrome);
        Assert.True(exact.ShowsDetail && exact.ShowsHint);

        // One unit short of everything. The detail has first claim on the room, so it is the hint
        // that goes.
        var noHint = Layout(everything + chrome - 1f);
        Assert.True(noHint.ShowsDetail);
        Assert.False(noHint.ShowsHint);
        AssertClose(bare + 10f + detail, noHint.Panel.Height);

        // Beyond the bare caption there is room for the hint but not for the detail, so a dropped
        // detail hands its space on to the hint.
        var hintOnly = Layout(bare + 25f + hint + chrome);
        Assert.False(hintOnly.ShowsDetail);
        Assert.True(hintOnly.ShowsHint);
        AssertClose(bare + 25f + hint, hintOnly.Panel.Height);
        // 12 units down to the separator and 13 from there to the hint make up the 25 counted
        // above.
        AssertClose(hintOnly.Headline.YMax + 12f, hintOnly.Separator.Y);
        AssertClose(hintOnly.Separator.Y + 13f, hintOnly.Hint.Y);

        var bareOnly = Layout(bare + chrome);
        Assert.False(bareOnly.ShowsDetail || bareOnly.ShowsHint);
        AssertClose(bare, bareOnly.Panel.Height);

        // The statistics strip takes its height off the room as well.
        ShowcaseHud.StatsHeight = 100f;
        // The strip takes 100 and only 99 are added, so the caption is again one unit short and
        // loses its hint.
        var strip = Layout(everything + chrome + 99f);
        Assert.False(strip.ShowsHint);
    });

    /// <summary>
    /// With both stops on, the freeze wins, since it halts the scene as well as the camera.
    /// </summary>
    [Theory]
    [InlineData(false, false, null)]
    [InlineData(true, false, "CAMERA PAUSED")]
    [InlineData(true, true, "PAUSED")]
    [InlineData(false, true, "PAUSED")]
    public void A_badge_says_what_is_stopped_and_takes_its_room_from_the_title(bool paused, bool frozen, string? badge) => WithGui(gui =>
    {
        var (tour, _) = Tour(Shot(Vector3.Zero));
        tour.SetCameraPaused(paused);
        tour.SetFrozen(frozen);
        var layout = default(ShowcaseTourCaption);
        gui.Context.Layout(() =>
        {
            ShowcaseHud.BeginLayout();
            layout = tour.LayOutCaption(new Vector2(1920f, 1080f), tour.Shots[0], 0);
        });
        // Freezing sets the global time scale to 0, so it is undone before the assertions, where a
        // failure would otherwise leave time stopped for later tests.
        tour.SetFrozen(false);
        Assert.Equal(badge, layout.BadgeText);
        if (badge is null)
        {
            Assert.Equal(720f, layout.Title.Width);
            return;
        }

        // The title gives up the badge's width plus a gap of 12, which keeps the two from
        // overlapping.
        AssertClose(720f - layout.Badge.Width - 12f, layout.Title.Width);
        Assert.True(layout.Title.Height >= 22f);
        AssertClose(layout.Panel.XMax - 20f, layout.Badge.XMax);
        Assert.Equal(38f, layout.Badge.Y);
    });

    [Fact]
    public void Keys_skip_restart_pause_freeze_and_hide_and_jumps_while_stopped_do_not_fade() => WithGui(gui =>
    {
        var shots = new[] { Shot(new Vector3(0f, 0f, 0f)), Shot(new Vector3(5f, 0f, 0f)), Shot(new Vector3(10f, 0f, 0f)) };
        var (tour, camera) = Tour(shots);
        tour.Enabled = true;

        // While the tour runs, a jump sets the fade to 1. The jumps below, made while paused or
        // frozen, must leave it at 0, as the picture would otherwise stay covered with nothing
        // moving to clear it.
        Assert.True(gui.Press(Key.RightArrow));
        Assert.Equal(1, tour.ShotIndex);
        Assert.Equal(1f, tour.Fade);

        Assert.True(gui.Press(Key.P, EventModifiers.Shift));
        Assert.True(tour.CameraPaused);
        Assert.False(tour.Frozen);
        Assert.True(gui.Press(Key.RightArrow));
        Assert.Equal(2, tour.ShotIndex);
        Assert.Equal(0f, tour.Fade);
        // With the camera paused, the jump itself has to place the camera on the new shot.
        AssertOnShot(camera, shots[2]);

        // Three shots wrap both ways: right from 2 gives 0, and left from 0 gives 2.
        Assert.True(gui.Press(Key.RightArrow));
        Assert.Equal(0, tour.ShotIndex);
        Assert.True(gui.Press(Key.LeftArrow));
        Assert.Equal(2, tour.ShotIndex);
        Assert.True(gui.Press(Key.P, EventModifiers.Shift));
        Assert.False(tour.CameraPaused);

        Assert.True(gui.Press(Key.Space));
        Assert.True(tour.Frozen);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(gui.Press(Key.R));
        Assert.Equal(0, tour.ShotIndex);
        Assert.Equal(0f, tour.Fade);
        // P without Shift toggles the same freeze as Space, so either key can undo the other.
        Assert.True(gui.Press(Key.P));
        Assert.False(tour.Frozen);
        Assert.Equal(1f, Time.TimeScale);

        Assert.True(gui.Press(Key.H));
        Assert.False(ShowcaseHud.Visible);
        Assert.False(tour.LastCaption.Drawn);
        Assert.True(gui.Press(Key.H));
        Assert.True(ShowcaseHud.Visible);
        Assert.True(tour.LastCaption.Drawn);

        // Keys the tour does not own, and held-key repeats, are left alone.
        Assert.False(gui.Press(Key.Q));
        // A held Space would otherwise flip the freeze on and off at the key repeat rate.
        Assert.False(gui.Frame(InputEvent.KeyDown(Key.Space, isRepeat: true))[0].Used);
        Assert.False(tour.Frozen);
    });

    [Fact]
    public void Taps_skip_by_screen_half_bring_back_a_hidden_overlay_and_leave_panels_to_their_buttons() => WithGui(gui =>
    {
        ShowcaseHud.ForceTouch = true;
        var shots = new[] { Shot(new Vector3(0f, 0f, 0f)), Shot(new Vector3(5f, 0f, 0f)), Shot(new Vector3(10f, 0f, 0f)) };
        var (tour, _) = Tour(shots);
        tour.Enabled = true;
        var scale = ShowcaseHud.Measure(Screen.Width, Screen.Height, Screen.Dpi, true).Scale;

        void NextFrame()
        {
            // Time moves on before the round, because a drawn panel counts for taps only in its
            // own frame and the next.
            Time.Advance(1f / 60f);
            gui.Frame();
        }

        NextFrame();
        Assert.True(gui.Tap(1000f, 500f));
        Assert.Equal(1, tour.ShotIndex);
        NextFrame();
        Assert.True(gui.Tap(200f, 500f));
        Assert.Equal(0, tour.ShotIndex);

        // On the caption panel a tap does nothing to the tour.
        NextFrame();
        // Steps into the frame after the draw, when a real tap would arrive and last frame's
        // panels must still block it.
        Time.Advance(1f / 60f);
        Assert.True(tour.LastCaption.Drawn);
        // Layout is in GUI units and taps are in pixels, so positions are multiplied by the scale.
        var onCaption = tour.LastCaption.Panel.Center * scale;
        Assert.False(gui.Tap(onCaption.X, onCaption.Y));
        Assert.Equal(0, tour.ShotIndex);

        // The transport bar's "Next" button.
        NextFrame();
        var size = new Vector2(Screen.Width, Screen.Height) / scale;
        var barLeft = size.X - 24f - 440f;
        var barTop = size.Y - 24f - 60f;
        // Four buttons share the bar after 10 units of padding at both ends and three gaps of 8:
        // (440 - 44) / 4 = 99. "Next" is the third, so its centre is 10 + 2 × 107 + 49.5 = 273.5
        // units from the bar's left edge.
        var buttonWidth = (440f - 44f) / 4f;
        var next = new Vector2(barLeft + 10f + 2f * (buttonWidth + 8f) + buttonWidth * 0.5f, barTop + 10f + 20f) * scale;
        Assert.True(gui.Tap(next.X, next.Y));
        Assert.Equal(1, tour.ShotIndex);

        // Hidden, the first tap only brings the overlay back.
        ShowcaseHud.Visible = false;
        NextFrame();
        Assert.True(gui.Tap(1000f, 500f));
        Assert.True(ShowcaseHud.Visible);
        // The same point skipped a shot earlier; here the tap is used up by showing the overlay.
        Assert.Equal(1, tour.ShotIndex);
    });

    [Fact]
    public void Without_touch_taps_are_not_the_tours() => WithGui(gui =>
    {
        // Two shots are needed, as a skip with a single shot would wrap back to 0 and go
        // unnoticed.
        var (tour, _) = Tour(Shot(Vector3.Zero), Shot(Vector3.One));
        tour.Enabled = true;
        gui.Frame();
        Assert.False(gui.Tap(1000f, 500f));
        Assert.Equal(0, tour.ShotIndex);
    });
}
