namespace Halvex.Animation;

/// <summary>A named set of channels that play together; its length is the last keyframe of any channel.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IReadOnlyList<AnimationChannel> channels)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(channels);
        Name = name;
        Channels = channels;
        var end = 0f;
        foreach (var channel in channels)
        {
            end = MathF.Max(end, channel.Sampler.EndTime);
        }

        Duration = end;
    }

    public string Name { get; }

    public IReadOnlyList<AnimationChannel> Channels { get; }

    /// <summary>Seconds from 0 to the clip's last keyframe; a looping clip wraps here.</summary>
    public float Duration { get; }

    /// <summary>
    /// <paramref name="time"/> wrapped into [0, <see cref="Duration"/>): a looping clip at 2.5 s of a 2 s clip
    /// plays its 0.5 s pose. Negative times wrap backwards; a clip of length 0 stays at 0.
    /// </summary>
    public float WrapTime(double time)
    {
        if (!(Duration > 0f) || !double.IsFinite(time))
        {
            return 0f;
        }

        var wrapped = time % Duration;
        if (wrapped < 0)
        {
            wrapped += Duration;
        }

        // Rounding can land exactly on the end: that is the start of the next loop.
        var result = (float)wrapped;
        return result >= Duration ? 0f : result;
    }
}
