using Halvex.Scenes;

namespace Halvex.Animation;

/// <summary>
/// Plays an animation clip on a set of transforms (channel node i drives <see cref="Targets"/>[i]), looping by
/// default. It poses in Update, so renderers skinned to these transforms, and anything reading them in
/// LateUpdate, see the pose of this frame. Channels whose target is missing and morph weight channels are
/// left alone. Allocates nothing per frame.
/// </summary>
public sealed class NodeAnimator : Behaviour
{
    private Transform?[] targets = [];
    private float speed = 1f;

    public AnimationClip? Clip { get; set; }

    /// <summary>The transforms the clip's node indices refer to; entries may be null.</summary>
    public Transform?[] Targets
    {
        get => targets;
        set => targets = value ?? [];
    }

    /// <summary>Seconds into the clip (unwrapped: a looping clip wraps it when posing).</summary>
    public double Time { get; set; }

    /// <summary>Playback rate; 1 is real time, 0 holds the pose.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Speed), value, "Speed must be finite.");
    }

    /// <summary>Wrap at the clip's end (default); otherwise hold the last pose.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>The clip time the last pose was taken at.</summary>
    public float PosedTime { get; private set; }

    /// <summary>Poses the targets at <see cref="Time"/> now, without advancing it.</summary>
    public void Apply()
    {
        if (Clip is not { } clip)
        {
            return;
        }

        var t = Loop ? clip.WrapTime(Time) : (float)Math.Clamp(Time, 0.0, clip.Duration);
        PosedTime = t;
        var channels = clip.Channels;
        for (var i = 0; i < channels.Count; i++)
        {
            var channel = channels[i];
            if ((uint)channel.Node >= (uint)targets.Length || targets[channel.Node] is not { } target || !target.IsAlive)
            {
                continue;
            }

            switch (channel.Path)
            {
                case AnimationPath.Translation:
                    target.LocalPosition = channel.Sampler.SampleVector3(t);
                    break;
                case AnimationPath.Rotation:
                    target.LocalRotation = channel.Sampler.SampleRotation(t);
                    break;
                case AnimationPath.Scale:
                    target.LocalScale = channel.Sampler.SampleVector3(t);
                    break;
            }
        }
    }

    protected internal override void Update()
    {
        Time += Halvex.Runtime.Time.DeltaTime * (double)speed;
        Apply();
    }
}
