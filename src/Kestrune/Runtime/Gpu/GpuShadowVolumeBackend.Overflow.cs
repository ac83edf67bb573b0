using Halvex.Graphics;
using Halvex.Runtime;

namespace Kestrune.Runtime.Gpu;

// Output overflow: every 30 frames at most (while diagnostics are on and the app plays) the arena's counters
// are read back without stalling; a slot whose overflow word is set falls back to the CPU for 120 frames,
// twice as long after every further consecutive overflow, up to 3840.
public sealed partial class GpuShadowVolumeBackend
{
    private void RequestOverflowReadback(int frame)
    {
        var counters = arena.CounterBuffer;
        if (!diagnostics.Enabled || !Application.IsPlaying || overflowPending || frame < nextOverflowCheckFrame || counters is null || counters.IsDisposed)
        {
            return;
        }

        var count = 0;
        foreach (var state in states.Values)
        {
            if (state.HasDispatched && !state.HasOverflowed)
            {
                count++;
            }
        }

        if (count == 0)
        {
            return;
        }

        overflowPending = true;
        overflowArrived = false;
        overflowFailed = false;
        overflowRequestFrame = frame;
        overflowRequestGeneration = arena.Generation;
        overflowRequestCount = count;
        nextOverflowCheckFrame = frame + OverflowCheckIntervalFrames;
        AsyncGpuReadback.Request(counters, onOverflowReadback);
    }

    // Runs on the main thread when the copy arrived; the data is only valid here, so it is kept.
    private void OnOverflowReadback(AsyncGpuReadbackRequest request)
    {
        if (!overflowPending)
        {
            return;
        }

        overflowArrived = true;
        if (request.HasError)
        {
            overflowFailed = true;
            return;
        }

        var words = request.GetData<uint>();
        if (overflowWords.Length < words.Length)
        {
            overflowWords = new uint[Math.Max(words.Length, overflowWords.Length * 2)];
        }

        words.CopyTo(overflowWords);
        overflowWordCount = words.Length;
    }

    private void PollOverflowReadback()
    {
        if (!overflowPending || !overflowArrived)
        {
            return;
        }

        overflowPending = false;
        overflowArrived = false;
        if (overflowFailed || overflowRequestGeneration != arena.Generation)
        {
            return;
        }

        foreach (var state in states.Values)
        {
            var region = state.Region;
            var word = (2 * region.Slot) + 1;
            if (region.Slot < 0 || word >= overflowWordCount || !state.IsOverflowCheckable(overflowRequestGeneration, overflowRequestFrame))
            {
                continue;
            }

            if (overflowWords[word] == 0)
            {
                state.ResetOverflowStrikes();
            }
            else
            {
                state.MarkOverflowed(frameIndex);
            }
        }
    }

    private void DropOverflowRequest()
    {
        overflowPending = false;
        overflowArrived = false;
        overflowFailed = false;
        overflowRequestCount = 0;
    }
}
