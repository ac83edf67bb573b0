using System.Numerics;
using Halvex.Mathematics;
using Halvex.Runtime;
using Halvex.Scenes;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// Rocks its object about a rest rotation like a pendulum or a hanging sign: a sine swing per axis plus an
/// optional cosine swing, so the path can be an ellipse rather than a line.
/// </summary>
public sealed class ShowcaseSwing : Behaviour
{
    private Vector3 angularSwing = new(7f, 15f, 11f);
    private Vector3 secondarySwing;
    private float speed = 0.65f;
    private float phase;
    private Quaternion restRotation = Quaternion.Identity;

    /// <summary>Peak angles in degrees of the sine swing per axis. Default (7, 15, 11).</summary>
    public Vector3 AngularSwing
    {
        get => angularSwing;
        set => angularSwing = AnimatorArguments.Finite(value, nameof(AngularSwing));
    }

    /// <summary>Peak angles in degrees of the cosine swing per axis. Default zero.</summary>
    public Vector3 SecondarySwing
    {
        get => secondarySwing;
        set => secondarySwing = AnimatorArguments.Finite(value, nameof(SecondarySwing));
    }

    /// <summary>Radians of swing phase per second. Default 0.65.</summary>
    public float Speed
    {
        get => speed;
        set => speed = AnimatorArguments.Finite(value, nameof(Speed));
    }

    /// <summary>Phase in radians, so neighbouring props do not swing in step.</summary>
    public float Phase
    {
        get => phase;
        set => phase = AnimatorArguments.Finite(value, nameof(Phase));
    }

    /// <summary>The local rotation the swing is applied to; taken from the object when enabled.</summary>
    public Quaternion RestRotation
    {
        get => restRotation;
        set => restRotation = AnimatorArguments.Rotation(value, nameof(RestRotation));
    }

    public void Configure(float phaseOffset)
    {
        Phase = phaseOffset;
        restRotation = Transform.LocalRotation;
    }

    public void Configure(float phaseOffset, Vector3 swing, float angularSpeed, Vector3 secondary)
    {
        AngularSwing = swing;
        Speed = angularSpeed;
        SecondarySwing = secondary;
        Configure(phaseOffset);
    }

    protected override void OnEnable() => restRotation = Transform.LocalRotation;

    protected override void Update()
    {
        var a = Time.ScaledTime * speed + phase;
        var angles = angularSwing * MathF.Sin(a) + secondarySwing * MathF.Cos(a);
        Transform.LocalRotation = restRotation * EulerAngles.ToQuaternion(angles);
    }
}
