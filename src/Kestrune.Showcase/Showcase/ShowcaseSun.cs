using System.Numerics;
using Halvex.Mathematics;
using Halvex.Runtime;
using Halvex.Scenes;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// Lets a directional light wander slowly around a base direction, so sun shadows sweep across the set. The
/// pitch runs at 0.7 times the yaw's rate, so the path does not repeat for a long time.
/// </summary>
public sealed class ShowcaseSun : Behaviour
{
    private Vector3 baseEuler = new(38f, 135f, 0f);
    private float yawRange = 19f;
    private float pitchRange = 7f;
    private float cycleSeconds = 24f;
    private Quaternion frameRotation = Quaternion.Identity;

    /// <summary>Euler angles in degrees the sun wanders around, in <see cref="FrameRotation"/>'s frame. Default (38, 135, 0).</summary>
    public Vector3 BaseEuler
    {
        get => baseEuler;
        set => baseEuler = AnimatorArguments.Finite(value, nameof(BaseEuler));
    }

    /// <summary>Peak yaw offset in degrees. Default 19.</summary>
    public float YawRange
    {
        get => yawRange;
        set => yawRange = AnimatorArguments.Finite(value, nameof(YawRange));
    }

    /// <summary>Peak pitch offset in degrees. Default 7.</summary>
    public float PitchRange
    {
        get => pitchRange;
        set => pitchRange = AnimatorArguments.Finite(value, nameof(PitchRange));
    }

    /// <summary>Seconds per yaw cycle; must be positive. Default 24.</summary>
    public float CycleSeconds
    {
        get => cycleSeconds;
        set => cycleSeconds = AnimatorArguments.Positive(value, nameof(CycleSeconds));
    }

    /// <summary>
    /// The world rotation of the frame the angles are measured in: identity for the world itself; a set
    /// placed by a turned include turns its sun's path with it. Default identity.
    /// </summary>
    public Quaternion FrameRotation
    {
        get => frameRotation;
        set => frameRotation = AnimatorArguments.Rotation(value, nameof(FrameRotation));
    }

    protected override void Update()
    {
        var t = Time.ScaledTime * (2f * MathF.PI) / cycleSeconds;

        // Hamilton products apply right to left: the wander within the frame first, then the frame.
        Transform.Rotation = Quaternion.Normalize(frameRotation * EulerAngles.ToQuaternion(new Vector3(
            baseEuler.X + pitchRange * MathF.Sin(0.7f * t),
            baseEuler.Y + yawRange * MathF.Sin(t),
            baseEuler.Z)));
    }
}
