/*
 * Drives a ShowcaseSettingsPanel over a pipeline with four rendering paths and checks what it does
 * to the shadow features, shadow distance, camera renderer, frame limit and HUD measurements.
 * Pipeline() makes the asset and features, Panel() attaches a panel to them, and tests that press
 * keys or read the layout run inside WithGui. Settings are compared as whole Snapshot records,
 * with Original as the state before the preset. Platform, screen and frame-rate values are static,
 * so a test sets them before it creates the panel or draws the frame that reads them. The last
 * test covers ShowcaseGraphicsApi, which needs no panel.
 */
using System.Numerics;
using Halvex.Diagnostics;
using Halvex.Input;
using Halvex.Runtime;
using Kestrune.Runtime;
using Kestrune.Showcase.Showcase;
using Quor.Pipeline;
using Quor.Rendering;
using Snapshot = Kestrune.Showcase.Showcase.ShowcaseSettingsPanel.SettingsSnapshot;

namespace Kestrune.Showcase.Tests.Tour;

public sealed class ShowcaseSettingsPanelTests(GlFixture gl) : SettingsPanelTestBase(gl)
{
    /// <summary>
    /// Attaching writes only to the feature of the current path. The second feature still equals
    /// Original at the end, because its path has not been visited.
    /// </summary>
    [Fact]
    public void Attaching_applies_the_preset_and_remembers_what_was_there()
    {
        // 45 and 2 differ from the -1 and 0 expected below, so the later asserts prove that the
        // panel wrote both values.
        Application.TargetFrameRate = 45;
        QualitySettings.VSyncCount = 2;
        var (asset, features) = Pipeline();
        var panel = Panel();

        Assert.Same(features[0], panel.Feature);
        Assert.Equal(0, panel.CurrentPath);
        // Each path holds the index of its renderer in the asset, and -1 would mark a path without
        // one. Here path 0 uses renderer 0, and so on up to 3.
        Assert.Equal([0, 1, 2, 3], panel.PathRenderers);
        Assert.True(panel.CanSwitchPath);
        Assert.Equal(
            new Snapshot(ShadowVolumeBackendMode.Cpu, ShadowLightingMode.QuorLighting, true, true, TransparentCasterMode.Textured, false, false, true, 7),
            Snapshot.Capture(features[0]));
        Assert.Equal(100f, asset.ShadowDistance);
        // The stored snapshot equals Original and not the preset, so it must be taken before the
        // preset is applied. Disabling relies on it to restore the feature.
        Assert.Equal(Original, panel.Snapshots[features[0]]);
        Assert.Single(panel.Snapshots);

        // The frame rate starts unlimited, without vertical sync.
        Assert.Equal(0, panel.FrameLimitIndex);
        Assert.Equal(-1, Application.TargetFrameRate);
        Assert.Equal(0, QualitySettings.VSyncCount);
        Assert.Equal(Original, Snapshot.Capture(features[1]));
    }

    /// <summary>
    /// S and D are bound both to camera movement and to panel settings. The right mouse button
    /// decides which of the two receives them.
    /// </summary>
    [Fact]
    public void While_the_fly_camera_steers_its_letters_move_it_and_leave_the_settings_alone() => WithGui(gui =>
    {
        var (_, features) = Pipeline();
        Panel();
        var feature = features[0];
        var fly = Create("Fly Camera").AddComponent<Kestrune.Showcase.App.FreeCamera>();
        Frame(0.1f);
        // The start position is read after a frame with no key held, so the difference measured
        // later comes from S and D alone.
        var start = fly.Transform.Position;
        var before = Snapshot.Capture(feature);
        try
        {
            // Right button held, S and D held: the camera backs off and strafes; neither toggles a setting.
            Input.Process(InputEvent.PointerDown(Vector2.Zero, MouseButton.Right));
            Input.Process(InputEvent.KeyDown(Key.S));
            Input.Process(InputEvent.KeyDown(Key.D));
            Frame(0.1f);
            Assert.False(gui.Press(Key.S));
            Assert.False(gui.Press(Key.D));
            Assert.Equal(before, Snapshot.Capture(feature));
            // The inverse rotation turns the world-space displacement into the camera's own axes.
            // S then shows as negative Z and D as positive X, whichever way the camera faces.
            var moved = Vector3.Transform(fly.Transform.Position - start, Quaternion.Inverse(fly.Transform.Rotation));
            Assert.True(moved.Z < -0.1f && moved.X > 0.1f, $"The camera moved by {moved} in its own frame.");

            // Keys the camera does not use still work while it flies.
            Assert.True(gui.Press(Key.M));
            Assert.Equal(before with { GpuDeformedMeshes = !before.GpuDeformedMeshes }, Snapshot.Capture(feature));
        }
        finally
        {
            // Releasing in finally keeps the keys and button from staying down when an assert
            // fails. The second half of the test also needs them up before its next frame.
            Input.Process(InputEvent.KeyUp(Key.S));
            Input.Process(InputEvent.KeyUp(Key.D));
            Input.Process(InputEvent.PointerUp(Vector2.Zero, MouseButton.Right));
        }

        // Button released: the letters belong to the panel again.
        Frame(0.1f);
        var still = fly.Transform.Position;
        Assert.True(gui.Press(Key.S));
        Assert.True(gui.Press(Key.D));
        Frame(0.1f);
        Assert.Equal(still, fly.Transform.Position);
        var after = Snapshot.Capture(feature);
        // Both letters were refused during the flight, so these differences from the first
        // snapshot come from the two presses after the release.
        Assert.NotEqual(before.CasterAtlasReceiverSizing, after.CasterAtlasReceiverSizing);
        Assert.NotEqual(before.DebugVisualization, after.DebugVisualization);
    });

    [Fact]
    public void Without_the_preset_the_feature_is_attached_untouched()
    {
        var (asset, features) = Pipeline();
        var go = Create("Overlay");
        // The component is added disabled with its preset flag already off, so enabling it on the
        // next line is what attaches it, without the preset.
        var panel = go.AddComponent(new ShowcaseSettingsPanel { ApplyShowcasePreset = false, Enabled = false });
        panel.Enabled = true;
        Assert.Same(features[0], panel.Feature);
        Assert.Equal(Original, Snapshot.Capture(features[0]));
        Assert.Equal(150f, asset.ShadowDistance);
    }

    /// <summary>
    /// Walks the panel through all four paths, changing settings on the way, then disables it and
    /// expects every value to return to what it was before attaching.
    /// </summary>
    [Fact]
    public void Disabling_restores_every_feature_it_touched_the_shadow_distance_the_camera_and_the_frame_rate() => WithGui(gui =>
    {
        Application.TargetFrameRate = 45;
        QualitySettings.VSyncCount = 2;
        var (asset, features) = Pipeline();
        var panel = Panel();
        // V moves from path 0 to path 1, which swaps the panel's feature and records renderer
        // index 1 for the camera.
        Assert.True(gui.Press(Key.V));
        Assert.Same(features[1], panel.Feature);
        Assert.Equal(1, QuorPipeline.CameraRendererIndex[Camera]);

        // The new path's feature carries the settings over from the old one.
        Assert.Equal(Snapshot.Capture(features[0]), Snapshot.Capture(features[1]));
        // These keys move the second feature away from what it was given, so the restore below has
        // real changes to undo. F changes the frame limit instead, from unlimited to 30.
        foreach (var key in new[] { Key.L, Key.T, Key.Alpha3, Key.S, Key.M, Key.D, Key.F })
        {
            Assert.True(gui.Press(key), $"{key} was not handled.");
        }

        // Two more presses go from path 1 through 2 to 3. Every feature has then been visited
        // once, which gives the four snapshots.
        Assert.True(gui.Press(Key.V));
        Assert.True(gui.Press(Key.V));
        Assert.Same(features[3], panel.Feature);
        Assert.Equal(4, panel.Snapshots.Count);
        Assert.Equal(30, Application.TargetFrameRate);

        panel.Enabled = false;
        foreach (var feature in features)
        {
            Assert.Equal(Original, Snapshot.Capture(feature));
        }

        Assert.Equal(150f, asset.ShadowDistance);
        // The camera's entry is removed and not set to 0, because there was none before the first
        // switch.
        Assert.False(QuorPipeline.CameraRendererIndex.ContainsKey(Camera));
        Assert.Equal(45, Application.TargetFrameRate);
        Assert.Equal(2, QualitySettings.VSyncCount);
        Assert.Equal(0f, ShowcaseHud.RightColumnWidth);
        Assert.Equal(0f, ShowcaseHud.StatsHeight);
        Assert.Null(panel.Feature);
        Assert.Equal(-1, panel.CurrentPath);
        Assert.Empty(panel.Snapshots);
    });

    /// <summary>
    /// C and G are handled only in the lighting path. X stands for a key with no binding, which
    /// must be reported as not handled.
    /// </summary>
    public static TheoryData<Key, bool, bool> KeyCases => new()
    {
        // key, start in the lighting path (else overlay), handled
        { Key.Alpha1, true, true },
        { Key.Alpha2, true, true },
        { Key.Alpha3, false, true },
        { Key.Keypad3, false, true },
        { Key.C, true, true },
        { Key.C, false, false },
        { Key.G, true, true },
        { Key.G, false, false },
        { Key.D, false, true },
        { Key.L, true, true },
        { Key.L, false, true },
        { Key.M, true, true },
        { Key.S, true, true },
        { Key.T, true, true },
        { Key.X, true, false },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Each_settings_key_changes_its_setting_and_only_when_it_applies(Key key, bool lit, bool handled) => WithGui(gui =>
    {
        var (_, features) = Pipeline();
        Panel();
        var feature = features[0];
        // The mode is set after Panel(), because attaching applies the preset, which selects
        // QuorLighting and would overwrite an earlier choice. The reference snapshot is then taken
        // with the wanted mode in place.
        feature.SetLightingMode(lit ? ShadowLightingMode.QuorLighting : ShadowLightingMode.Overlay);
        var before = Snapshot.Capture(feature);
        Assert.Equal(handled, gui.Press(key));
        // The unhandled arm comes first, so C in overlay mode expects an unchanged snapshot and
        // not a toggle. The other arms copy the old snapshot with one value replaced, so a key
        // that also altered a second setting would fail. Alpha2 counts as handled although the
        // preset already selects Cpu.
        var expected = key switch
        {
            _ when !handled => before,
            Key.Alpha1 => before with { BackendMode = ShadowVolumeBackendMode.Auto },
            Key.Alpha2 => before with { BackendMode = ShadowVolumeBackendMode.Cpu },
            Key.Alpha3 or Key.Keypad3 => before with { BackendMode = ShadowVolumeBackendMode.Gpu },
            Key.C => before with { ColoredTransmittance = !before.ColoredTransmittance },
            Key.G => before with { LocalLightTransmittance = !before.LocalLightTransmittance },
            Key.D => before with { DebugVisualization = !before.DebugVisualization },
            Key.L => before with { LightingMode = lit ? ShadowLightingMode.Overlay : ShadowLightingMode.QuorLighting },
            Key.M => before with { GpuDeformedMeshes = !before.GpuDeformedMeshes },
            Key.S => before with { CasterAtlasReceiverSizing = !before.CasterAtlasReceiverSizing },
            Key.T => before with { TransparentCasterMode = TransparentCasterMode.Off },
            _ => throw new InvalidOperationException($"No expectation for {key}."),
        };
        Assert.Equal(expected, Snapshot.Capture(feature));
    });

    [Fact]
    public void T_cycles_the_transparent_modes_and_F_the_frame_limits() => WithGui(gui =>
    {
        var (_, features) = Pipeline();
        var panel = Panel();
        var modes = new List<TransparentCasterMode>();
        var limits = new List<int>();
        // Four presses show both cycles wrapping. T has three modes and starts at Textured, so the
        // fourth press gives Off again. F has four limits, so the fourth press returns to
        // unlimited, index 0.
        for (var i = 0; i < 4; i++)
        {
            gui.Press(Key.T);
            modes.Add(features[0].Settings.TransparentCasterMode);
            gui.Press(Key.F);
            limits.Add(Application.TargetFrameRate);
        }

        Assert.Equal([TransparentCasterMode.Off, TransparentCasterMode.UniformOpacity, TransparentCasterMode.Textured, TransparentCasterMode.Off], modes);
        Assert.Equal([30, 60, 120, -1], limits);
        Assert.Equal(0, panel.FrameLimitIndex);
        Assert.Equal(0, QualitySettings.VSyncCount);
    });

    [Fact]
    public void On_a_phone_unlimited_means_a_thousand_frames_per_second_without_vertical_sync()
    {
        // The platform is set before the panel exists, because the panel applies its starting
        // frame limit while attaching.
        Application.Platform = RuntimePlatform.Android;
        Pipeline();
        var panel = Panel();
        Assert.Equal(ShowcaseSettingsPanel.MobileUnlimitedFrameRate, Application.TargetFrameRate);
        Assert.Equal(0, QualitySettings.VSyncCount);
        // Index 2 is the third limit in the order unlimited, 30, 60, 120. The numbered limits are
        // the same on a phone; only unlimited differs.
        panel.SetFrameLimit(2);
        Assert.Equal(60, Application.TargetFrameRate);
    }

    /// <summary>
    /// One missing renderer turns off switching for all paths, whether the gap is at the first path
    /// or a later one. The panel still attaches to the first feature in both cases.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void With_a_path_missing_its_renderer_the_path_row_is_off_and_V_does_nothing(int missingPath) => WithGui(gui =>
    {
        var (_, features) = Pipeline(missingPath);
        var panel = Panel();
        Assert.Equal(-1, panel.PathRenderers[missingPath]);
        Assert.False(panel.CanSwitchPath);
        Assert.False(gui.Press(Key.V));
        Assert.Same(features[0], panel.Feature);
        // A direct call is refused just as the key is, and it leaves no renderer entry for the
        // camera.
        Assert.False(panel.SwitchPath(missingPath));
        Assert.False(QuorPipeline.CameraRendererIndex.ContainsKey(Camera));
    });

    [Fact]
    public void An_inactive_feature_leaves_its_path_without_a_renderer()
    {
        var (_, features) = Pipeline();
        // The feature is switched off before the panel looks for one, so the search passes over it
        // and attaches on path 1. Slot 0 becomes -1, which is enough to disable switching.
        features[0].IsActive = false;
        var panel = Panel();
        Assert.Same(features[1], panel.Feature);
        Assert.Equal(1, panel.CurrentPath);
        Assert.Equal([-1, 1, 2, 3], panel.PathRenderers);
        Assert.False(panel.CanSwitchPath);
    }

    [Fact]
    public void Without_a_feature_only_the_frame_rate_key_works_and_no_statistics_are_drawn() => WithGui(gui =>
    {
        PipelineAsset.Current = null;
        var panel = Panel();
        Assert.Null(panel.Feature);
        Assert.False(gui.Press(Key.Alpha1));
        Assert.False(gui.Press(Key.L));
        // The frame limit belongs to Application and not to a feature, so F works with nothing
        // attached.
        Assert.True(gui.Press(Key.F));
        Assert.Equal(0f, ShowcaseHud.StatsHeight);
        Assert.True(panel.LastPanel.Width > 0f);

        // The feature appears later: the panel attaches on its next frame.
        var (_, features) = Pipeline();
        // Attaching happens in the host's frame, and the statistics height is only set when the
        // GUI draws. Both frames are needed, in this order.
        Frame(1f / 60f);
        Assert.Same(features[0], panel.Feature);
        gui.Frame();
        Assert.True(ShowcaseHud.StatsHeight > 0f);
    });

    [Fact]
    public void A_phone_starts_with_the_panel_closed_and_a_desktop_with_it_open() => WithGui(gui =>
    {
        Pipeline();
        // With these values the layout scale is 2, so the 2400 by 1080 screen is 1200 by 540
        // units. That is where the 1200 in the right-edge check comes from.
        Screen.SetSize(2400, 1080);
        Screen.Dpi = 400f;
        Application.Platform = RuntimePlatform.Android;
        var panel = Panel();
        gui.Frame();
        Assert.True(ShowcaseHud.Compact);
        Assert.False(panel.IsOpen);
        var collapsed = panel.LastPanel;
        Assert.Equal(64f, collapsed.Height);
        Assert.Equal(1200f - 24f, collapsed.XMax);
        Assert.Equal(24f, collapsed.Y);
        Assert.Equal(collapsed.Width, ShowcaseHud.RightColumnWidth);

        // "Open" is the header's button at the right.
        var open = new Vector2(collapsed.XMax - 12f - 5f, collapsed.Y + 12f + 20f) * 2f;
        Assert.True(gui.Tap(open.X, open.Y));
        Assert.True(panel.IsOpen);
        // Two frames run before the size is read, so that a width depending on the measured
        // columns has settled.
        gui.Frame();
        gui.Frame();
        Assert.Equal(560f + 40f, panel.LastPanel.Width);
        Assert.Equal(1, panel.MeasuredColumns);

        Application.Platform = RuntimePlatform.LinuxPlayer;
        Screen.SetSize(1920, 1080);
        // A second panel is created after the platform change, since the first has already been
        // opened by the tap. The first is then disabled so that only the desktop panel is drawn.
        var desktop = Create("Desktop Overlay").AddComponent<ShowcaseSettingsPanel>();
        panel.Enabled = false;
        gui.Frame();
        gui.Frame();
        Assert.False(ShowcaseHud.Compact);
        Assert.True(desktop.IsOpen);
        Assert.Equal(1920f - 24f, desktop.LastPanel.XMax);
        // Each column is 340 wide with 28 between neighbours and 40 of padding in total. Two
        // columns, for example, give 680 + 28 + 40 = 748.
        Assert.Equal(340f * desktop.MeasuredColumns + 28f * (desktop.MeasuredColumns - 1) + 40f, desktop.LastPanel.Width);
    });

    [Fact]
    public void A_short_screen_breaks_the_rows_into_more_columns() => WithGui(gui =>
    {
        Pipeline();
        Screen.SetSize(1600, 1080);
        var panel = Panel();
        gui.Frame();
        gui.Frame();
        // Columns and height are copied now because the frames after the resize overwrite the
        // panel's values.
        var tall = panel.MeasuredColumns;
        var height = panel.LastPanel.Height;
        Assert.True(height <= 1080f - 24f - 20f, $"The panel ({height}) runs off a 1080-unit screen.");

        // Half the height (the scale is held at 0.6, so the screen is 900 units high) needs another column.
        Screen.SetSize(2400, 540);
        gui.Frame();
        gui.Frame();
        Assert.True(panel.MeasuredColumns > tall, $"{panel.MeasuredColumns} columns on a short screen, {tall} on a tall one.");
        // The limit is 900 - 24 - 20 = 856 units, with one unit allowed for rounding.
        Assert.True(panel.LastPanel.YMax <= 900f - 24f - 20f + 1f);
    });

    [Fact]
    public void The_statistics_strip_sits_at_the_bottom_left_wraps_into_lines_and_never_shrinks() => WithGui(gui =>
    {
        Pipeline();
        var panel = Panel();
        Screen.SetSize(1920, 1080);
        gui.Frame();
        var strip = panel.LastStatistics;
        // A single line is 68 high, so with the margin of 24 the strip starts at 1080 - 24 - 68 =
        // 988.
        Assert.Equal(68f, strip.Height);
        Assert.Equal(68f, ShowcaseHud.StatsHeight);
        Assert.Equal(new Vector2(24f, 1080f - 24f - 68f), strip.Position);
        Assert.Equal("Forward", panel.StatValues[7]);
        Assert.Equal(ShowcaseSettingsPanel.FrameText(panel.SmoothedFrameSeconds), panel.StatValues[9]);

        // A shorter value leaves its cell as wide as it was.
        panel.SwitchPath(3);
        // The strip is measured while drawing, so each switch needs a frame before its width is
        // read. Path 3 is drawn first so that returning to path 0 could shrink the strip if cells
        // did not keep their width.
        gui.Frame();
        var deferredPlus = panel.LastStatistics.Width;
        panel.SwitchPath(0);
        gui.Frame();
        Assert.Equal(deferredPlus, panel.LastStatistics.Width);

        // A narrow screen leaves less room beside the panel: the cells wrap onto lines 50 apart.
        Screen.SetSize(1100, 1080);
        gui.Frame();
        gui.Frame();
        // Undoes the height formula 28 + 50 × lines - 10. One line gives 68 and two give 118, for
        // which this yields exactly 2. A fraction would mean lines at some other spacing.
        var lines = (panel.LastStatistics.Height - 28f + 10f) / 50f;
        Assert.True(lines >= 2f && lines == MathF.Round(lines), $"The strip is {panel.LastStatistics.Height} high.");
        Assert.True(panel.LastStatistics.Width <= ShowcaseHud.CaptionWidth(new Vector2(1100f, 1080f)));
        // The bottom edge stays at 1056, so extra lines make the strip grow upwards.
        Assert.Equal(1080f - 24f, panel.LastStatistics.YMax);
    });

    [Fact]
    public void Hiding_the_overlay_frees_the_right_column_and_the_strip() => WithGui(gui =>
    {
        Pipeline();
        Panel();
        gui.Frame();
        // A width above zero is checked first, so the zeros below show that hiding released the
        // space and not that it was never claimed.
        Assert.True(ShowcaseHud.RightColumnWidth > 0f);
        ShowcaseHud.Visible = false;
        gui.Frame();
        Assert.Equal(0f, ShowcaseHud.RightColumnWidth);
        Assert.Equal(0f, ShowcaseHud.StatsHeight);
    });

    /// <summary>
    /// From 200 ms up the decimal is dropped, judged after rounding: 199.96 reads as 200 while
    /// 199.94 stays 199.9. Zero seconds gives 10000 FPS, the rate of a 0.0001 second frame, and not
    /// a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, "16.7 ms  ·  60 FPS")]
    [InlineData(0.0125f, "12.5 ms  ·  80 FPS")]
    [InlineData(0.4f, "400 ms  ·  2 FPS")]
    [InlineData(0.19996f, "200 ms  ·  5 FPS")]
    [InlineData(0.19994f, "199.9 ms  ·  5 FPS")]
    [InlineData(3.5f, "3500 ms  ·  0 FPS")]
    [InlineData(0f, "0.0 ms  ·  10000 FPS")]
    public void The_frame_time_reads_in_milliseconds_and_frames_per_second(float seconds, string text)
    {
        Assert.Equal(text, ShowcaseSettingsPanel.FrameText(seconds));
        // Both calls must return the same string object, so repeating a value does not build a new
        // text.
        Assert.Same(ShowcaseSettingsPanel.FrameText(seconds), ShowcaseSettingsPanel.FrameText(seconds));
    }

    [Fact]
    public void The_graphics_api_switches_only_on_the_android_player_and_reports_a_failed_restart() => Gl.Run(_ =>
    {
        var launched = new List<string>();
        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Error)
            {
                errors.Add(e.Message);
            }
        }

        // The relauncher is static, so it is kept here and put back in finally together with
        // removing the log handler.
        var previous = ShowcaseGraphicsApi.Relauncher;
        Log.Message += OnLog;
        try
        {
            Assert.Equal(-1, ShowcaseGraphicsApi.CurrentApiIndex);
            Assert.Equal("OpenGLCore", ShowcaseGraphicsApi.CurrentApiName);
            // The recorder replaces the real relauncher before any switch is asked for, so the
            // test only collects the launch arguments.
            ShowcaseGraphicsApi.Relauncher = launched.Add;
            Assert.False(ShowcaseGraphicsApi.CanSwitchApi);
            ShowcaseGraphicsApi.SwitchApi(0);
            Assert.Empty(launched);

            Application.Platform = RuntimePlatform.Android;
            Assert.True(ShowcaseGraphicsApi.CanSwitchApi);
            // Index 0 restarts with Vulkan and 1 with OpenGL ES. The calls with 2 and -1 are
            // ignored, so only two launches are recorded.
            ShowcaseGraphicsApi.SwitchApi(0);
            ShowcaseGraphicsApi.SwitchApi(1);
            ShowcaseGraphicsApi.SwitchApi(2);
            ShowcaseGraphicsApi.SwitchApi(-1);
            Assert.Equal(["-force-vulkan", "-force-gles"], launched);

            // An exception from the relauncher must not reach the caller. It is logged as one
            // error naming the target API, and the single entry also shows that the earlier calls
            // logged none.
            ShowcaseGraphicsApi.Relauncher = static _ => throw new InvalidOperationException("no activity");
            ShowcaseGraphicsApi.SwitchApi(1);
            Assert.Equal(["Kestrune could not restart in OpenGL ES: no activity"], errors);
        }
        finally
        {
            Log.Message -= OnLog;
            ShowcaseGraphicsApi.Relauncher = previous;
        }
    });
}
