using System.Numerics;
using Halvex.Mathematics;
using Halvex.Runtime;
using Halvex.Scenes;

namespace Kestrune.Showcase.Showcase;

/// <summary>Turns its object about its own axes at a steady rate, so the caster's silhouette keeps changing.</summary>
public sealed class ShowcaseSpin : Behaviour
{
    private Vector3 degreesPerSecond = new(0f, 10f, 0f);

    /// <summary>Degrees per second about the local X, Y and Z axes. Default (0, 10, 0).</summary>
    public Vector3 DegreesPerSecond
    {
        get => degreesPerSecond;
        set => degreesPerSecond = AnimatorArguments.Finite(value, nameof(DegreesPerSecond));
    }

    public void Configure(Vector3 rate) => DegreesPerSecond = rate;

    protected override void Update()
    {
        var step = EulerAngles.ToQuaternion(degreesPerSecond * Time.DeltaTime);

        // Right-multiplying applies the step in the object's own frame; normalising stops drift over hours.
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * step);
    }
}
