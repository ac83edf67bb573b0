using System.Numerics;
using Halvex.Core;
using Halvex.Runtime;
using Halvex.Scenes;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// Raises and lowers a field of pillars with a circular wave running out from a centre, so many casters move
/// at once and their shadows ripple across each other. Heights are measured from each pillar's rest position.
/// </summary>
public sealed class ShowcaseRippleField : Behaviour
{
    private Transform?[] pillars = [];
    private Vector3[] restPositions = [];
    private Vector3 center;
    private float amplitude = 1.2f;
    private float wavelength = 7f;
    private float speed = 1.6f;
    private bool captured;
    private bool hasStarted;

    /// <summary>The pillars to move. Missing or destroyed pillars are skipped.</summary>
    public Transform?[] Pillars
    {
        get => pillars;
        set
        {
            pillars = value ?? [];
            captured = false;
            if (hasStarted)
            {
                CaptureRestPositions();
            }
        }
    }

    /// <summary>World point the rings spread from; only its X and Z matter.</summary>
    public Vector3 Center
    {
        get => center;
        set => center = AnimatorArguments.Finite(value, nameof(Center));
    }

    /// <summary>Peak lift in metres above the rest position. Default 1.2.</summary>
    public float Amplitude
    {
        get => amplitude;
        set => amplitude = AnimatorArguments.Finite(value, nameof(Amplitude));
    }

    /// <summary>Distance between wave crests in metres; must be positive. Default 7.</summary>
    public float Wavelength
    {
        get => wavelength;
        set => wavelength = AnimatorArguments.Positive(value, nameof(Wavelength));
    }

    /// <summary>Radians of wave phase per second. Default 1.6.</summary>
    public float Speed
    {
        get => speed;
        set => speed = AnimatorArguments.Finite(value, nameof(Speed));
    }

    /// <summary>World positions the pillars rise from, taken before the first update.</summary>
    public ReadOnlySpan<Vector3> RestPositions => restPositions;

    public void Configure(Transform?[] fieldPillars, Vector3 rippleCenter, float height)
    {
        Center = rippleCenter;
        Amplitude = height;
        Pillars = fieldPillars;
    }

    protected override void Start()
    {
        hasStarted = true;
        if (!captured)
        {
            CaptureRestPositions();
        }
    }

    protected override void Update()
    {
        var t = Time.ScaledTime * speed;
        var k = 2f * MathF.PI / wavelength;
        for (var i = 0; i < pillars.Length; i++)
        {
            var pillar = pillars[i];
            if (!HalvexObject.Alive(pillar))
            {
                continue;
            }

            var p = restPositions[i];
            var r = MathF.Sqrt((p.X - center.X) * (p.X - center.X) + (p.Z - center.Z) * (p.Z - center.Z));
            var lift = amplitude * (0.5f * MathF.Sin(k * r - t) + 0.5f);
            pillar!.Position = new Vector3(p.X, p.Y + lift, p.Z);
        }
    }

    private void CaptureRestPositions()
    {
        restPositions = new Vector3[pillars.Length];
        for (var i = 0; i < pillars.Length; i++)
        {
            var pillar = pillars[i];
            restPositions[i] = HalvexObject.Alive(pillar) ? pillar!.Position : Vector3.Zero;
        }

        captured = true;
    }
}
