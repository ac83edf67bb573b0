using System.Numerics;

namespace Halvex.Animation;

/// <summary>
/// A keyframe curve of fixed-size values: strictly increasing key times in seconds and, per key, one value of
/// <see cref="Components"/> floats (for <see cref="AnimationInterpolation.CubicSpline"/> three: in-tangent, value,
/// out-tangent, as glTF stores them). Before the first key the curve holds the first value, after the last the
/// last. Sampling allocates nothing.
/// </summary>
public sealed class AnimationSampler
{
    private readonly float[] times;
    private readonly float[] values;

    /// <exception cref="ArgumentException">No keys, times not finite and strictly increasing, or a value count
    /// that does not fit the keys.</exception>
    public AnimationSampler(float[] times, float[] values, int components, AnimationInterpolation interpolation)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        ArgumentOutOfRangeException.ThrowIfLessThan(components, 1);
        if (times.Length == 0)
        {
            throw new ArgumentException("An animation sampler needs at least one keyframe.", nameof(times));
        }

        for (var i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || (i > 0 && !(times[i] > times[i - 1])))
            {
                throw new ArgumentException($"Keyframe times must be finite and strictly increasing; key {i} is {times[i]}.", nameof(times));
            }
        }

        var perKey = interpolation == AnimationInterpolation.CubicSpline ? 3 * components : components;
        if (values.Length != times.Length * perKey)
        {
            throw new ArgumentException($"{times.Length} keyframes of {perKey} floats need {times.Length * perKey} values; {values.Length} were given.", nameof(values));
        }

        foreach (var v in values)
        {
            if (!float.IsFinite(v))
            {
                throw new ArgumentException("Keyframe values must be finite.", nameof(values));
            }
        }

        this.times = times;
        this.values = values;
        Components = components;
        Interpolation = interpolation;
    }

    /// <summary>Floats per value: 3 for translation and scale, 4 for rotation, the target count for weights.</summary>
    public int Components { get; }

    public AnimationInterpolation Interpolation { get; }

    public int KeyCount => times.Length;

    public float StartTime => times[0];

    public float EndTime => times[^1];

    public ReadOnlySpan<float> Times => times;

    /// <summary>The curve's value at <paramref name="time"/>, component-wise, into <paramref name="result"/>
    /// (at least <see cref="Components"/> long).</summary>
    public void Sample(float time, Span<float> result)
    {
        if (result.Length < Components)
        {
            throw new ArgumentException($"The sampler has {Components} components; the result holds {result.Length}.", nameof(result));
        }

        var (key, u) = Locate(time);
        if (u <= 0f || Interpolation == AnimationInterpolation.Step)
        {
            Value(key).CopyTo(result);
            return;
        }

        if (Interpolation == AnimationInterpolation.Linear)
        {
            var a = Value(key);
            var b = Value(key + 1);
            for (var c = 0; c < Components; c++)
            {
                result[c] = a[c] + (b[c] - a[c]) * u;
            }

            return;
        }

        Hermite(key, u, result);
    }

    public Vector3 SampleVector3(float time)
    {
        Span<float> v = stackalloc float[Math.Max(3, Components)];
        Sample(time, v);
        return new Vector3(v[0], Components > 1 ? v[1] : 0f, Components > 2 ? v[2] : 0f);
    }

    /// <summary>A rotation curve (x, y, z, w) at <paramref name="time"/>: linear keys are slerped along the shorter
    /// arc, spline results are normalised.</summary>
    public Quaternion SampleRotation(float time)
    {
        if (Components != 4)
        {
            throw new InvalidOperationException($"A rotation sampler has 4 components; this one has {Components}.");
        }

        var (key, u) = Locate(time);
        if (u <= 0f || Interpolation == AnimationInterpolation.Step)
        {
            return Normalized(ToQuaternion(Value(key)));
        }

        if (Interpolation == AnimationInterpolation.Linear)
        {
            return Normalized(Quaternion.Slerp(Normalized(ToQuaternion(Value(key))), Normalized(ToQuaternion(Value(key + 1))), u));
        }

        Span<float> v = stackalloc float[4];
        Hermite(key, u, v);
        return Normalized(ToQuaternion(v));
    }

    // The key at or before the time and how far (0..1) toward the next one; 0 outside the keys.
    private (int Key, float U) Locate(float time)
    {
        if (!(time > times[0]))
        {
            return (0, 0f);
        }

        if (time >= times[^1])
        {
            return (times.Length - 1, 0f);
        }

        var index = Array.BinarySearch(times, time);
        if (index >= 0)
        {
            return (index, 0f);
        }

        var key = ~index - 1;
        return (key, (time - times[key]) / (times[key + 1] - times[key]));
    }

    private ReadOnlySpan<float> Value(int key) => Interpolation == AnimationInterpolation.CubicSpline
        ? values.AsSpan((key * 3 + 1) * Components, Components)
        : values.AsSpan(key * Components, Components);

    // p(u) = (2u³ - 3u² + 1) p0 + (u³ - 2u² + u) dt b0 + (-2u³ + 3u²) p1 + (u³ - u²) dt a1, with b0 the
    // out-tangent of the key and a1 the in-tangent of the next.
    private void Hermite(int key, float u, Span<float> result)
    {
        var dt = times[key + 1] - times[key];
        var u2 = u * u;
        var u3 = u2 * u;
        var h00 = 2f * u3 - 3f * u2 + 1f;
        var h10 = u3 - 2f * u2 + u;
        var h01 = -2f * u3 + 3f * u2;
        var h11 = u3 - u2;
        var n = Components;
        var p0 = values.AsSpan((key * 3 + 1) * n, n);
        var b0 = values.AsSpan((key * 3 + 2) * n, n);
        var a1 = values.AsSpan(((key + 1) * 3) * n, n);
        var p1 = values.AsSpan(((key + 1) * 3 + 1) * n, n);
        for (var c = 0; c < n; c++)
        {
            result[c] = h00 * p0[c] + h10 * dt * b0[c] + h01 * p1[c] + h11 * dt * a1[c];
        }
    }

    private static Quaternion ToQuaternion(ReadOnlySpan<float> v) => new(v[0], v[1], v[2], v[3]);

    private static Quaternion Normalized(Quaternion q) => q.LengthSquared() > 0f ? Quaternion.Normalize(q) : Quaternion.Identity;
}
