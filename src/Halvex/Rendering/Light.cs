using System.Numerics;
using Halvex.Scenes;

namespace Halvex.Rendering;

/// <summary>A light. It points along its transform's +Z.</summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> EnabledLights = new(16);
    private float range = 10f;
    private float spotAngle = 30f;

    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>Linear colour; multiplied by <see cref="Intensity"/>.</summary>
    public Vector3 Color { get; set; } = Vector3.One;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of point and spot lights in metres.</summary>
    public float Range
    {
        get => range;
        set => range = MathF.Max(0f, value);
    }

    /// <summary>Full cone angle of a spot light in degrees (1..179).</summary>
    public float SpotAngle
    {
        get => spotAngle;
        set => spotAngle = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Inner cone angle in degrees where the spot's falloff starts.</summary>
    public float InnerSpotAngle { get; set; } = 20f;

    public LightShadows Shadows { get; set; } = LightShadows.Hard;

    /// <summary>Layers this light lights.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Higher importance is chosen first as the main light among directional lights.</summary>
    public bool IsImportant { get; set; }

    public Vector3 FinalColor => Color * Intensity;

    /// <summary>Every enabled light on an active game object, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> AllEnabled => EnabledLights;

    protected internal override void OnEnable() => EnabledLights.Add(this);

    protected internal override void OnDisable() => EnabledLights.Remove(this);
}
