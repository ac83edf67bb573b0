namespace Halvex.Platform;

/// <summary>
/// Decides how each frame is presented and waits for it: the swap interval from the vsync count, and a
/// timer schedule where the display cannot pace the loop (a frame-rate cap without vsync, or a vsync count
/// the driver refuses). Settings are read once per frame in <see cref="BeginFrame"/>.
/// </summary>
/// <remarks>
/// Vsync count 0 presents at once and honours the target frame rate; 1..4 present every n-th vertical blank
/// and ignore the target (the display paces the loop). When the driver refuses an interval above 1, the
/// loop presents with interval 1 and spaces frames n refresh periods apart by the timer; frames then land
/// on blanks, but may slip by one blank now and then as the clock and the display drift. When the driver
/// refuses every sync interval the timer alone paces the frames. Headless surfaces never sync; fixed-step
/// runs never wait.
/// </remarks>
public sealed class FramePacer
{
    /// <summary>The longest a wait spins before its deadline; a coarser system timer costs lateness instead.</summary>
    public const double MaxSpinSeconds = 0.002;

    /// <summary>Refresh rate assumed when the display reports none.</summary>
    public const double AssumedRefreshRate = 60.0;

    // Sleeps stop this much earlier than the measured lateness, so the spin absorbs the wake-up jitter.
    private const double SpinSlack = 0.0002;

    // Shorter sleeps cost a system call for nothing; the spin covers them.
    private const double MinSleep = 0.00005;

    private readonly IPresentSurface surface;
    private readonly IFrameTimer timer;
    private int appliedVSyncCount = -1;
    private bool applied;
    private int timedBlanks;
    private double nextPresent = double.NaN;
    private double sleepLateness = 0.0005;

    public FramePacer(IPresentSurface surface, IFrameTimer timer)
    {
        ArgumentNullException.ThrowIfNull(surface);
        ArgumentNullException.ThrowIfNull(timer);
        this.surface = surface;
        this.timer = timer;
    }

    /// <summary>The interval the surface last accepted; -1 before any was accepted.</summary>
    public int SwapInterval { get; private set; } = -1;

    /// <summary>Seconds the timer keeps between presents; 0 when it does not pace the frames.</summary>
    public double TimerPeriod { get; private set; }

    /// <summary>Seconds the last <see cref="WaitForPresent"/> decided to wait (0 when it presented at once).</summary>
    public double LastWait { get; private set; }

    /// <summary>Applies the settings as they stand at the start of a frame.</summary>
    /// <param name="vSyncCount">Vertical blanks per frame, 0..4.</param>
    /// <param name="targetFrameRate">Frames per second to cap at without vsync; 0 or less is uncapped.</param>
    /// <param name="fixedStep">The frame advances time by a fixed step, so waiting gains nothing.</param>
    public void BeginFrame(int vSyncCount, int targetFrameRate, bool fixedStep)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vSyncCount);
        var blanks = surface.IsHeadless ? 0 : vSyncCount;
        if (!applied || blanks != appliedVSyncCount)
        {
            ApplyVSync(blanks);
        }

        double period;
        if (fixedStep)
        {
            period = 0;
        }
        else if (blanks == 0)
        {
            period = targetFrameRate > 0 ? 1.0 / targetFrameRate : 0;
        }
        else if (timedBlanks > 0)
        {
            var refresh = surface.RefreshRate;
            period = timedBlanks / (refresh > 0 && double.IsFinite(refresh) ? refresh : AssumedRefreshRate);
        }
        else
        {
            period = 0;
        }

        if (period != TimerPeriod)
        {
            // A new cadence starts from the next present, not from the old schedule.
            TimerPeriod = period;
            nextPresent = double.NaN;
        }
    }

    /// <summary>Waits until the frame may be presented on the timer schedule (returns at once when there is none).</summary>
    public void WaitForPresent()
    {
        LastWait = 0;
        if (TimerPeriod <= 0)
        {
            return;
        }

        var now = timer.Now;
        if (double.IsNaN(nextPresent) || now > nextPresent + TimerPeriod)
        {
            // First paced frame, or more than a frame behind: start over instead of rushing to catch up.
            nextPresent = now;
        }
        else if (now < nextPresent)
        {
            LastWait = nextPresent - now;
            WaitUntil(nextPresent);
        }

        // A frame that was a little late leaves the schedule alone, so the next one makes up for it.
        nextPresent += TimerPeriod;
    }

    /// <summary>
    /// Waits until <paramref name="time"/> (timer seconds): sleeps while the deadline is far enough off for
    /// a sleep's lateness, then spins out the rest, at most <see cref="MaxSpinSeconds"/>.
    /// </summary>
    public void WaitUntil(double time)
    {
        while (true)
        {
            var now = timer.Now;
            var remaining = time - now;
            if (remaining <= 0)
            {
                return;
            }

            var request = remaining - Math.Min(sleepLateness + SpinSlack, MaxSpinSeconds - MinSleep);
            if (request < MinSleep)
            {
                timer.Pause();
                continue;
            }

            timer.Sleep(request);
            var late = timer.Now - now - request;

            // Follow a worse wake-up at once and a better one slowly: one late wake costs a missed deadline.
            sleepLateness = late > sleepLateness ? late : Math.Max(0, sleepLateness * 0.95 + late * 0.05);
        }
    }

    private void ApplyVSync(int blanks)
    {
        applied = true;
        appliedVSyncCount = blanks;
        timedBlanks = 0;
        if (blanks == 0)
        {
            Accept(0);
            return;
        }

        if (Accept(blanks))
        {
            return;
        }

        // The driver cannot skip blanks itself: sync to every blank and skip by the timer, or pace by the
        // timer alone when it will not sync at all.
        timedBlanks = blanks;
        if (blanks > 1 && Accept(1))
        {
            return;
        }

        Accept(0);
    }

    private bool Accept(int interval)
    {
        if (!surface.TrySetSwapInterval(interval))
        {
            return false;
        }

        SwapInterval = interval;
        return true;
    }
}
