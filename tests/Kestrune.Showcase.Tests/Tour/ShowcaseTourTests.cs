/*
 * Exercises a camera tour around a ring of shots: each shot is held, then left by a glide lasting
 * its travel time or by a cut with a 0.75 second fade-out. Most tests get a disabled tour from the
 * Tour helper and feed it seconds through Advance, so each step lands at a chosen point of the
 * ring. They then read the tour's state and compare the camera with a shot through AssertOnShot.
 * The last two tests configure the tour before enabling it and let Frame supply the time.
 */
using System.Numerics;
using Halvex.Runtime;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.Tests.Tour;

public sealed class ShowcaseTourTests(GlFixture gl) : TourTestBase(gl)
{
    [Fact]
    public void A_ring_of_one_shot_moves_back_to_itself_and_carries_the_overshoot()
    {
        var only = Shot(new Vector3(1f, 2f, 3f), hold: 1f, travel: 2f);
        var (tour, camera) = Tour(only);
        tour.Advance(1.5f);
        AssertOnShot(camera, only);
        // The total is 3.5 seconds against a loop of 1 + 2 = 3, so the ring closes on shot 0 with
        // 0.5 seconds already spent in its next hold.
        tour.Advance(2f);
        Assert.Equal(0, tour.ShotIndex);
        AssertClose(0.5f, tour.ShotTime);
        Assert.Equal(0f, tour.Fade);
        Assert.False(tour.ArrivedByCut);
        AssertOnShot(camera, only);
        Assert.Equal(3f, tour.LoopSeconds);
    }

    [Fact]
    public void A_ring_of_one_shot_that_cuts_fades_out_and_back_in_on_itself()
    {
        var only = Shot(new Vector3(1f, 2f, 3f), hold: 1f, cut: true);
        var (tour, camera) = Tour(only);
        tour.Advance(1f);
        Assert.Equal(0f, tour.Fade);
        // Half of the 0.75 second fade-out, with the camera still in place. The next 0.375 makes
        // the cut at full fade, and 0.375 more shows the fade-in half done. The fade-in runs
        // inside the new hold, so the loop is only 1 + 0.75.
        tour.Advance(0.375f);
        AssertClose(0.5f, tour.Fade);
        AssertOnShot(camera, only);
        tour.Advance(0.375f);
        Assert.Equal(0, tour.ShotIndex);
        Assert.True(tour.ArrivedByCut);
        Assert.Equal(1f, tour.Fade);
        tour.Advance(0.375f);
        AssertClose(0.5f, tour.Fade);
        Assert.Equal(1.75f, tour.LoopSeconds);
    }

    [Fact]
    public void A_glide_through_shot_is_passed_without_stopping_on_a_smooth_path()
    {
        var a = Shot(new Vector3(0f, 0f, 0f), hold: 1f, travel: 2f);
        var b = Shot(new Vector3(10f, 0f, 0f), yaw: 40f, hold: 0f, travel: 2f);
        var c = Shot(new Vector3(20f, 0f, 10f), yaw: 80f, hold: 1f, travel: 2f);
        var (tour, camera) = Tour(a, b, c);
        // The tangent at b is the way from a to c over the 2 + 2 seconds of travel around b: (20,
        // 0, 10) / 4 = (5, 0, 2.5). Shot 0 has a hold, so its velocity is zero.
        var expected = (c.Transform.Position - a.Transform.Position) / 4f;
        AssertClose(expected, tour.Velocity(1));
        Assert.Equal(Vector3.Zero, tour.Velocity(0));

        // Leaving a held shot starts from rest.
        tour.Advance(1f);
        // At the speed the camera has at b, about 5.6 units per second, this millisecond would
        // cover 0.0056, so the 0.001 limit fails if the move does not ease in.
        tour.Advance(0.001f);
        Assert.True(Vector3.Distance(a.Transform.Position, camera.Transform.Position) < 1e-3f);

        const float dt = 0.002f;
        // Stops one dt short of b, so the next two steps give one sample on each side of it.
        tour.Advance(2f - 0.001f - dt);
        var before = camera.Transform.Position;
        tour.Advance(dt);
        Assert.Equal(1, tour.ShotIndex);
        AssertOnShot(camera, b);
        tour.Advance(dt);
        var after = camera.Transform.Position;
        Assert.Equal(1, tour.ShotIndex);

        // Same speed and direction on both sides of the glide point: the tangent there is its velocity.
        AssertClose(expected, (b.Transform.Position - before) / dt, 0.05f);
        AssertClose(expected, (after - b.Transform.Position) / dt, 0.05f);
    }

    [Fact]
    public void A_projection_change_is_always_a_fade_and_cut()
    {
        var a = Shot(new Vector3(0f, 5f, -10f), hold: 1f, travel: 5f);
        var b = Shot(new Vector3(0f, 30f, 0f), hold: 2f, orthographic: true);
        var (tour, camera) = Tour(a, b);
        tour.OrthographicSize = 7.5f;
        Assert.True(ShowcaseTour.IsCut(a, b));
        Assert.True(ShowcaseTour.IsCut(b, a));

        // The travel of 5 seconds is ignored: 1.375 is the hold plus half of the 0.75 fade. The
        // camera, its projection and the caption still belong to shot a here.
        tour.Advance(1.375f);
        AssertClose(0.5f, tour.Fade);
        AssertOnShot(camera, a);
        Assert.Equal(0, tour.CaptionIndex);
        tour.Advance(0.375f);
        Assert.Equal(1, tour.ShotIndex);
        Assert.Equal(1f, tour.Fade);
        AssertOnShot(camera, b);
        Assert.True(camera.Orthographic);
        Assert.Equal(7.5f, camera.OrthographicSize);

        // The loop counts the fades, not the travel times, for both cuts.
        Assert.Equal(1f + 0.75f + 2f + 0.75f, tour.LoopSeconds);
    }

    [Fact]
    public void A_long_frame_carries_the_overshoot_into_the_next_hold()
    {
        var a = Shot(new Vector3(0f, 0f, 0f), hold: 1f, travel: 2f);
        var b = Shot(new Vector3(8f, 0f, 0f), yaw: 90f, hold: 3f, travel: 2f);
        var (tour, camera) = Tour(a, b);
        tour.Advance(0.5f);
        // 0.5 + 2.9 = 3.4 seconds passes the rest of the hold and the whole travel in one call;
        // the 0.4 beyond 1 + 2 must count toward the hold of b.
        tour.Advance(2.9f);
        Assert.Equal(1, tour.ShotIndex);
        AssertClose(0.4f, tour.ShotTime);
        AssertOnShot(camera, b);
        tour.Advance(2.5f);
        Assert.Equal(1, tour.ShotIndex);
        AssertOnShot(camera, b);
        // 0.4 + 2.5 + 0.2 = 3.1, just past the hold of 3, so the camera has begun to leave b.
        tour.Advance(0.2f);
        Assert.NotEqual(b.Transform.Position, camera.Transform.Position);
    }

    [Fact]
    public void The_caption_turns_to_the_next_shot_halfway_and_night_follows_the_eased_move()
    {
        var a = Shot(new Vector3(0f, 0f, 0f), hold: 1f, travel: 2f, night: 0f);
        var b = Shot(new Vector3(8f, 0f, 0f), hold: 1f, travel: 2f, night: 1f);
        var (tour, _) = Tour(a, b);
        // 1.9 is 45 percent of the way through the travel and 2.1 is 55 percent. ShotIndex waits
        // for the arrival, so it differs from CaptionIndex in the second half of a move.
        tour.Advance(1.9f);
        Assert.Equal(0, tour.CaptionIndex);
        tour.Advance(0.2f);
        Assert.Equal(1, tour.CaptionIndex);
        Assert.Equal(0, tour.ShotIndex);
        AssertClose(0.5f, ShowcaseTour.Ease(0.5f, false, false));
        AssertClose(1f, ShowcaseTour.Ease(1f, true, true));

        // Gliding ends keep their speed: the ease leaves 0 with slope 1 instead of 0.
        Assert.True(ShowcaseTour.Ease(0.01f, true, false) > 0.009f);
        Assert.True(ShowcaseTour.Ease(0.01f, false, false) < 0.001f);
    }

    /// <summary>
    /// The second row replaces the first travel with the 0.75 fade, giving 9.75. In the third, the
    /// orthographic shot turns both transitions into cuts, 6.5 in total. One empty slot makes the
    /// whole loop 0, not just its own share.
    /// </summary>
    [Theory]
    // holds, travels, cut after the first, second orthographic, empty slot, expected
    [InlineData(2f, 5f, 3f, 4f, false, false, false, 14f)]
    [InlineData(2f, 5f, 3f, 4f, true, false, false, 2f + 0.75f + 3f + 4f)]
    [InlineData(2f, 5f, 3f, 4f, false, true, false, 2f + 0.75f + 3f + 0.75f)]
    [InlineData(0f, 5f, 3f, 4f, false, false, false, 12f)]
    [InlineData(2f, 5f, 3f, 4f, false, false, true, 0f)]
    public void Loop_seconds_add_each_hold_and_the_transition_it_is_left_by(float hold0, float travel0, float hold1, float travel1, bool cut, bool orthographic, bool emptySlot, float expected)
    {
        var a = Shot(new Vector3(0f, 0f, 0f), hold: hold0, travel: travel0, cut: cut);
        var b = Shot(new Vector3(5f, 0f, 0f), hold: hold1, travel: travel1, orthographic: orthographic);
        var (tour, _) = emptySlot ? Tour(a, b, null) : Tour(a, b);
        AssertClose(expected, tour.LoopSeconds);
    }

    [Fact]
    public void A_tour_without_shots_or_camera_does_nothing()
    {
        var camera = CreateCamera();
        // Before Configure the tour has neither camera nor shots; after it, a camera but an empty
        // ring. Both must give a loop of 0 and let Advance return quietly.
        var tour = Create("Tour").AddComponent(new ShowcaseTour { Enabled = false });
        Assert.Equal(0f, tour.LoopSeconds);
        Assert.Equal(0f, tour.StartChapter(1));
        tour.Advance(1f);
        tour.Configure(camera, [], null);
        Assert.Equal(0f, tour.LoopSeconds);
        tour.Advance(1f);
        Assert.Equal(0, tour.ShotIndex);
    }

    [Fact]
    public void Start_chapter_jumps_by_a_cut_and_returns_the_length_of_the_chapters_run()
    {
        var shots = new[]
        {
            Shot(new Vector3(0f, 0f, 0f), chapter: 1),
            Shot(new Vector3(1f, 0f, 0f), chapter: 1),
            Shot(new Vector3(2f, 0f, 0f), chapter: 2),
            Shot(new Vector3(3f, 0f, 0f), chapter: 2),
            Shot(new Vector3(4f, 0f, 0f), chapter: 2, cut: true),
            Shot(new Vector3(5f, 0f, 0f), chapter: 3),
        };
        var (tour, camera) = Tour(shots);
        Assert.Equal(3, tour.ChapterCount);

        // Default shots take 1 + 2 = 3 seconds; the chapter's third shot leaves by a cut, 1 +
        // 0.75, so the run is 7.75 seconds.
        Assert.Equal(3f + 3f + 1.75f, tour.StartChapter(2));
        Assert.Equal(2, tour.ShotIndex);
        Assert.True(tour.ArrivedByCut);
        Assert.Equal(1f, tour.Fade);
        AssertOnShot(camera, shots[2]);

        // The last chapter's run ends with its move back to the first shot.
        Assert.Equal(3f, tour.StartChapter(3));
        Assert.Equal(5, tour.ShotIndex);

        // No shot carries chapter 4 or 0, so the tour stays where the previous jump put it.
        Assert.Equal(0f, tour.StartChapter(4));
        Assert.Equal(0f, tour.StartChapter(0));
        Assert.Equal(5, tour.ShotIndex);
    }

    [Fact]
    public void Start_chapter_returns_zero_and_stays_when_the_run_meets_an_empty_slot()
    {
        var first = Shot(new Vector3(0f, 0f, 0f), chapter: 1);
        var second = Shot(new Vector3(1f, 0f, 0f), chapter: 2);
        var (tour, _) = Tour(first, second, null);
        // The run of chapter 2 goes on into the empty slot, so the jump is refused before the
        // index changes.
        Assert.Equal(0f, tour.StartChapter(2));
        Assert.Equal(0, tour.ShotIndex);

        // A ring of one chapter is one run: the whole loop.
        var (whole, _) = Tour(Shot(new Vector3(0f, 0f, 5f)), Shot(new Vector3(0f, 1f, 5f)));
        Assert.Equal(whole.LoopSeconds, whole.StartChapter(1));
    }

    [Fact]
    public void Freezing_stops_the_app_clock_and_disabling_the_tour_puts_everything_back()
    {
        // These globals start at values other than the tour's own, so a restore can be told from a
        // leftover. The time scale of 0.5 also tells a restored value from a plain reset to 1.
        Application.IsPlaying = true;
        Application.Platform = RuntimePlatform.Android;
        Application.RunInBackground = false;
        Screen.Orientation = ScreenOrientation.Portrait;
        Screen.AutorotateToLandscapeRight = false;
        Time.TimeScale = 0.5f;
        var camera = CreateCamera();
        var tour = Create("Tour").AddComponent(new ShowcaseTour { Enabled = false });
        tour.Configure(camera, [Shot(new Vector3(0f, 1f, 0f), chapter: 4), Shot(new Vector3(0f, 2f, 0f), chapter: 2)], null);
        tour.Enabled = true;

        // Shots in chapters 4 and 2 give 4: the count is the highest chapter number, not how many
        // chapters occur.
        Assert.Equal(4, tour.ChapterCount);
        Assert.True(tour.ArrivedByCut, "Enabling starts the tour with a fade-in.");
        Assert.True(Application.RunInBackground);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        Assert.False(Screen.AutorotateToPortrait);
        Assert.False(Screen.AutorotateToPortraitUpsideDown);
        Assert.True(Screen.AutorotateToLandscapeLeft);
        Assert.True(Screen.AutorotateToLandscapeRight);

        tour.SetFrozen(true);
        // The second call must not store the frozen scale of 0 as the one to restore, or the 0.5
        // expected below would be lost.
        tour.SetFrozen(true);
        Assert.Equal(0f, Time.TimeScale);
        Frame(0.5f);
        Assert.Equal(0f, tour.ShotTime);

        tour.Enabled = false;
        Assert.False(tour.Frozen);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.False(Application.RunInBackground);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.True(Screen.AutorotateToPortrait);
        Assert.False(Screen.AutorotateToLandscapeRight);
    }

    [Fact]
    public void The_host_drives_the_tour_with_the_scaled_frame_time_after_the_updates()
    {
        var a = Shot(new Vector3(0f, 0f, 0f), hold: 1f);
        var camera = CreateCamera();
        var tour = Create("Tour").AddComponent(new ShowcaseTour { Enabled = false });
        tour.Configure(camera, [a, Shot(new Vector3(4f, 0f, 0f))], null);
        tour.Enabled = true;
        // Two quarter-second frames stay within the hold of 1, so ShotTime is their sum. Pausing
        // the camera stops that count while frames go on.
        Frame(0.25f);
        Frame(0.25f);
        AssertClose(0.5f, tour.ShotTime);
        tour.SetCameraPaused(true);
        Frame(0.25f);
        AssertClose(0.5f, tour.ShotTime);
    }
}
