using System.Numerics;
using Halvex.Core;
using Halvex.Mathematics;
using Halvex.Runtime;
using Halvex.Scenes;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// Drives a chain of bones with waves that lag from bone to bone, so a skinned body slithers: a bend, a
/// slower sway and a twist per bone. The root bone is left alone, so the chain stays where it was placed.
/// </summary>
public sealed class ShowcaseSerpentMotion : Behaviour
{
    private Transform?[] bones = [];
    private float phase;
    private float speed = 1f;
    private float bendDegrees = 8f;
    private float twistDegrees = 7f;

    /// <summary>The bone chain, root first. Missing or destroyed bones are skipped.</summary>
    public Transform?[] Bones
    {
        get => bones;
        set => bones = value ?? [];
    }

    /// <summary>Phase offset in radians.</summary>
    public float Phase
    {
        get => phase;
        set => phase = AnimatorArguments.Finite(value, nameof(Phase));
    }

    /// <summary>Time multiplier of the waves. Default 1.</summary>
    public float Speed
    {
        get => speed;
        set => speed = AnimatorArguments.Finite(value, nameof(Speed));
    }

    /// <summary>Peak bend per bone in degrees (about local Z; 0.65 of it about local X). Default 8.</summary>
    public float BendDegrees
    {
        get => bendDegrees;
        set => bendDegrees = AnimatorArguments.Finite(value, nameof(BendDegrees));
    }

    /// <summary>Peak twist per bone in degrees (about local Y). Default 7.</summary>
    public float TwistDegrees
    {
        get => twistDegrees;
        set => twistDegrees = AnimatorArguments.Finite(value, nameof(TwistDegrees));
    }

    public void Configure(Transform?[] boneChain, float phaseOffset, float animationSpeed)
    {
        Bones = boneChain;
        Phase = phaseOffset;
        Speed = animationSpeed;
    }

    protected override void Update()
    {
        var t = Time.ScaledTime * speed + phase;
        for (var k = 1; k < bones.Length; k++)
        {
            var bone = bones[k];
            if (!HalvexObject.Alive(bone))
            {
                continue;
            }

            var a = 0.62f * k;
            bone!.LocalRotation = EulerAngles.ToQuaternion(new Vector3(
                0.65f * bendDegrees * MathF.Sin(0.71f * t - a),
                twistDegrees * MathF.Sin(0.43f * t - 0.5f * a),
                bendDegrees * MathF.Sin(t - a)));
        }
    }
}
