using System.Diagnostics;

namespace Halvex.Runtime;

/// <summary>
/// The frame clock. The frame loop calls <see cref="Advance"/> once per frame with the measured real
/// time; physics takes its fixed steps from <see cref="TryBeginFixedStep"/>. Tests set
/// <see cref="CaptureDeltaTime"/> for a fixed step that ignores real time. Main thread only; jobs get the
/// values they need copied into their data.
/// </summary>
public static class Time
{
    private const float DefaultMaximumDeltaTime = 1f / 3f;
    private const float DefaultFixedDeltaTime = 0.02f;

    private static readonly long StartTimestamp = Stopwatch.GetTimestamp();
    private static double scaledTime;
    private static double unscaledTime;
    private static double fixedTime;
    private static double fixedAccumulator;
    private static float timeScale = 1f;
    private static float maximumDeltaTime = DefaultMaximumDeltaTime;
    private static float fixedDeltaTime = DefaultFixedDeltaTime;
    private static float captureDeltaTime;

    /// <summary>Scaled seconds since start: the sum of every frame's <see cref="DeltaTime"/>.</summary>
    public static float ScaledTime => (float)scaledTime;

    public static double ScaledTimeAsDouble => scaledTime;

    /// <summary>Scaled seconds of the current frame: real step, capped by <see cref="MaximumDeltaTime"/>, times <see cref="TimeScale"/>.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds since start ignoring the time scale and the cap.</summary>
    public static float UnscaledTime => (float)unscaledTime;

    public static double UnscaledTimeAsDouble => unscaledTime;

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>
    /// Wall-clock seconds the current frame took to come round, whatever step the clock advanced by (a
    /// fixed step headless or while capturing): what a frame-time display shows.
    /// </summary>
    public static float RealDeltaTime { get; private set; }

    /// <summary>Frames advanced since start (or the last reset).</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Wall-clock seconds since the process started, independent of frames.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public static double RealtimeSinceStartupAsDouble => Stopwatch.GetElapsedTime(StartTimestamp).TotalSeconds;

    /// <summary>Speed of the scaled clock: 0 pauses it, 1 is real time.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be finite and not negative.");
            }

            timeScale = value;
        }
    }

    /// <summary>Longest real step one frame takes, so a stall does not make simulation jump.</summary>
    public static float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set => maximumDeltaTime = Positive(value, nameof(MaximumDeltaTime));
    }

    /// <summary>Scaled seconds per fixed (physics) step.</summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = Positive(value, nameof(FixedDeltaTime));
    }

    /// <summary>Scaled time at the start of the current fixed step.</summary>
    public static float FixedTime => (float)fixedTime;

    public static double FixedTimeAsDouble => fixedTime;

    /// <summary>When positive, every frame advances by exactly this many seconds whatever real time passed.</summary>
    public static float CaptureDeltaTime
    {
        get => captureDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Capture delta time must be finite and not negative.");
            }

            captureDeltaTime = value;
        }
    }

    /// <summary>Starts a new frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    public static void Advance(double realDeltaSeconds) => Advance(realDeltaSeconds, realDeltaSeconds);

    /// <summary>
    /// Starts a new frame that steps the clock by <paramref name="stepSeconds"/> after
    /// <paramref name="measuredSeconds"/> of wall-clock time (they differ when the loop runs a fixed step).
    /// </summary>
    public static void Advance(double stepSeconds, double measuredSeconds)
    {
        var realDeltaSeconds = stepSeconds;
        if (!double.IsFinite(realDeltaSeconds) || realDeltaSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(stepSeconds), realDeltaSeconds, "A frame step must be finite and not negative.");
        }

        if (!double.IsFinite(measuredSeconds) || measuredSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(measuredSeconds), measuredSeconds, "A measured frame time must be finite and not negative.");
        }

        RealDeltaTime = (float)measuredSeconds;

        var step = captureDeltaTime > 0f ? captureDeltaTime : (float)realDeltaSeconds;
        UnscaledDeltaTime = step;
        unscaledTime += step;
        DeltaTime = MathF.Min(step, maximumDeltaTime) * timeScale;
        scaledTime += DeltaTime;

        // Unclaimed fixed time never exceeds one capped frame, so skipping physics for a while does
        // not queue a burst of steps.
        fixedAccumulator = Math.Min(fixedAccumulator + DeltaTime, Math.Max(fixedDeltaTime, maximumDeltaTime * timeScale));
        FrameCount++;
    }

    /// <summary>
    /// Claims the next fixed step of the scaled time advanced so far; call in a loop each frame until it
    /// returns false, stepping physics by <see cref="FixedDeltaTime"/> each time.
    /// </summary>
    public static bool TryBeginFixedStep()
    {
        // The tolerance absorbs float rounding, so a frame step equal to the fixed step always claims one.
        if (fixedAccumulator + fixedDeltaTime * 1e-4 < fixedDeltaTime)
        {
            return false;
        }

        fixedAccumulator = Math.Max(0, fixedAccumulator - fixedDeltaTime);
        fixedTime += fixedDeltaTime;
        return true;
    }

    /// <summary>Back to the start-up state (real time keeps running).</summary>
    public static void Reset()
    {
        scaledTime = 0;
        unscaledTime = 0;
        fixedTime = 0;
        fixedAccumulator = 0;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        RealDeltaTime = 0f;
        FrameCount = 0;
        timeScale = 1f;
        maximumDeltaTime = DefaultMaximumDeltaTime;
        fixedDeltaTime = DefaultFixedDeltaTime;
        captureDeltaTime = 0f;
    }

    private static float Positive(float value, string name)
    {
        if (!float.IsFinite(value) || value <= 0f)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite and positive.");
        }

        return value;
    }
}
