using Halvex.Core;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// Makes the light on its object flicker like a flame: the intensity wanders smoothly within ±amount of
/// the intensity it had when enabled, driven by noise; disabling puts that intensity back.
/// </summary>
public sealed class ShowcaseLightFlicker : Behaviour
{
    private float amount = 0.18f;
    private float speed = 5f;
    private float seed;
    private Light? target;
    private float baseIntensity;

    /// <summary>Largest relative change of intensity, 0..1. Default 0.18.</summary>
    public float Amount
    {
        get => amount;
        set => amount = float.IsFinite(value) && value is >= 0f and <= 1f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(Amount), value, "Amount must lie between 0 and 1.");
    }

    /// <summary>How fast the noise is walked, in noise cells per second. Default 5.</summary>
    public float Speed
    {
        get => speed;
        set => speed = AnimatorArguments.Finite(value, nameof(Speed));
    }

    /// <summary>Row of the noise to walk, so several lights do not flicker in step.</summary>
    public float Seed
    {
        get => seed;
        set => seed = AnimatorArguments.Finite(value, nameof(Seed));
    }

    /// <summary>The light being flickered (the light on this object when enabled), or null.</summary>
    public Light? Target => target;

    /// <summary>The intensity the flicker varies around.</summary>
    public float BaseIntensity => baseIntensity;

    public void Configure(float flickerAmount, float noiseSeed)
    {
        Amount = flickerAmount;
        Seed = noiseSeed;
    }

    /// <summary>The intensity factor at a time: 1 − amount + 2 × amount × noise, in 1 ± amount.</summary>
    public float FactorAt(float time) => 1f - amount + 2f * amount * PerlinNoise.Sample(time * speed, seed);

    protected override void OnEnable()
    {
        target = GameObject.GetComponent<Light>();
        baseIntensity = target?.Intensity ?? 0f;
    }

    protected override void Update()
    {
        if (HalvexObject.Alive(target))
        {
            target!.Intensity = baseIntensity * FactorAt(Time.ScaledTime);
        }
    }

    protected override void OnDisable()
    {
        if (HalvexObject.Alive(target))
        {
            target!.Intensity = baseIntensity;
        }
    }
}
