/*
 * Checks the static settings of Application, Screen, QualitySettings and RenderSettings: what they
 * store, normalise, report through events and refuse. ResetAll runs before and after each test
 * case, since a value left behind would reach the next one. Tests that subscribe to a static event
 * also unsubscribe in a finally block, so a failed assertion leaves no handler attached.
 */
using Halvex.Runtime;

namespace Halvex.Tests.Runtime;

[Collection(EngineStateCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    public SettingsTests() => ResetAll();

    public void Dispose() => ResetAll();

    [Fact]
    public void Quit_raises_its_event_once_and_keeps_the_first_exit_code()
    {
        var raised = 0;
        void OnQuit() => raised++;
        Application.QuitRequested += OnQuit;
        try
        {
            Assert.False(Application.IsQuitRequested);
            Application.Quit(3);
            // The second call must change nothing: the code stays 3 and the handler has run once.
            Application.Quit(5);
            Assert.True(Application.IsQuitRequested);
            Assert.Equal(3, Application.ExitCode);
            Assert.Equal(1, raised);
        }
        finally
        {
            Application.QuitRequested -= OnQuit;
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, false)]
    public void Mobile_follows_the_platform(RuntimePlatform platform, bool mobile)
    {
        Application.Platform = platform;
        Assert.Equal(mobile, Application.IsMobilePlatform);
    }

    /// <summary>
    /// Zero and negative rates both mean uncapped and read back as -1, so callers have a single
    /// value to test for.
    /// </summary>
    [Theory]
    [InlineData(60, 60)]
    [InlineData(0, -1)]
    [InlineData(-7, -1)]
    public void Target_frame_rate_stores_uncapped_as_minus_one(int value, int stored)
    {
        Application.TargetFrameRate = value;
        Assert.Equal(stored, Application.TargetFrameRate);
    }

    [Fact]
    public void Screen_reports_size_changes_only()
    {
        var changes = new List<(int, int)>();
        void OnSize(int w, int h) => changes.Add((w, h));
        Screen.SizeChanged += OnSize;
        try
        {
            Screen.SetSize(800, 600);
            // Repeating the current size must not raise the event, so three calls leave two
            // entries in the list.
            Screen.SetSize(800, 600);
            Screen.SetSize(1024, 600);
            Assert.Equal([(800, 600), (1024, 600)], changes);
            Assert.Equal(1024, Screen.Width);
            Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSize(-1, 5));
            Assert.Throws<ArgumentOutOfRangeException>(() => Screen.Dpi = -3f);
            // A refused size must leave the old one in place.
            Assert.Equal(1024, Screen.Width);
        }
        finally
        {
            Screen.SizeChanged -= OnSize;
        }
    }

    /// <summary>
    /// Each assignment is wrapped in a lambda so that it runs inside Assert.Throws and not while
    /// the data is built. The NaN rows matter because a plain range check such as value &lt; 0 is
    /// false for NaN. The enum rows cast numbers that the setters must reject, including 0 for
    /// FogMode.
    /// </summary>
    public static TheoryData<Action> BadQualityValues => new()
    {
        () => QualitySettings.LodBias = 0f,
        () => QualitySettings.LodBias = float.NaN,
        () => QualitySettings.MaximumLodLevel = -1,
        () => QualitySettings.VSyncCount = 5,
        () => QualitySettings.VSyncCount = -1,
        () => QualitySettings.MeshLodThreshold = -1f,
        () => QualitySettings.LodCrossFadeAnimationDuration = -0.1f,
        () => RenderSettings.FogDensity = -1f,
        () => RenderSettings.FogStartDistance = float.NaN,
        () => RenderSettings.FogMode = (FogMode)0,
        () => RenderSettings.AmbientMode = (AmbientMode)9,
    };

    [Theory]
    [MemberData(nameof(BadQualityValues))]
    public void Settings_refuse_invalid_values(Action set)
    {
        Assert.Throws<ArgumentOutOfRangeException>(set);
    }

    [Fact]
    public void Settings_keep_valid_values()
    {
        // Zero is a valid VSyncCount and cross-fade duration, although LodBias refuses it.
        QualitySettings.LodBias = 2f;
        QualitySettings.MaximumLodLevel = 2;
        QualitySettings.VSyncCount = 0;
        QualitySettings.MeshLodThreshold = 0.5f;
        QualitySettings.LodCrossFadeAnimationDuration = 0f;
        Assert.Equal((2f, 2, 0, 0.5f, 0f), (QualitySettings.LodBias, QualitySettings.MaximumLodLevel, QualitySettings.VSyncCount, QualitySettings.MeshLodThreshold, QualitySettings.LodCrossFadeAnimationDuration));
    }

    /// <summary>
    /// Covers all four classes because the tests here write to each of them.
    /// </summary>
    private static void ResetAll()
    {
        Application.Reset();
        Screen.Reset();
        QualitySettings.Reset();
        RenderSettings.Reset();
    }
}
