using System.Numerics;
using System.Runtime.CompilerServices;
using Halvex.Mathematics;

namespace Halvex.Runtime;

/// <summary>
/// Second-order spherical harmonics of incoming radiance: nine linear-RGB coefficients in the real
/// basis, in the order Y00, Y1-1 (y), Y10 (z), Y11 (x), Y2-2 (xy), Y2-1 (yz), Y20 (3z^2 - 1), Y21 (xz),
/// Y22 (x^2 - y^2), over world directions (+Y up). <see cref="Evaluate"/> gives the diffuse ambient
/// colour for a normal (cosine-convolved irradiance over pi), so a flat colour evaluates to itself.
/// </summary>
public struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    public const int CoefficientCount = 9;

    // Basis normalisation constants.
    private const float K0 = 0.2820948f;
    private const float K1 = 0.4886025f;
    private const float K2 = 1.0925484f;
    private const float K20 = 0.3153916f;
    private const float K22 = 0.5462742f;

    // Cosine-lobe convolution per band, divided by pi: 1, 2/3, 1/4.
    private const float Band1 = 2f / 3f;
    private const float Band2 = 0.25f;

    private Coefficients coefficients;

    /// <summary>Linear RGB of coefficient <paramref name="index"/> (0..8, basis order above).</summary>
    public Vector3 this[int index]
    {
        readonly get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)CoefficientCount, nameof(index));
            return coefficients[index];
        }

        set
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)CoefficientCount, nameof(index));
            coefficients[index] = value;
        }
    }

    /// <summary>Uniform radiance of <paramref name="color"/> from every direction.</summary>
    public static SphericalHarmonicsL2 FromColor(Color color)
    {
        var sh = default(SphericalHarmonicsL2);
        sh.coefficients[0] = color.ToVector3() * (4f * MathF.PI * K0);
        return sh;
    }

    /// <summary>
    /// Radiance that blends linearly in the height of the direction: <paramref name="sky"/> straight up,
    /// <paramref name="equator"/> at the horizon, <paramref name="ground"/> straight down.
    /// </summary>
    public static SphericalHarmonicsL2 FromGradient(Color sky, Color equator, Color ground)
    {
        // The function depends on y only, so it projects as a zonal function around +Y:
        // L_lm = 2 pi Y_lm(up) times the integral of f(t) P_l(t) over t in -1..1, done in closed form
        // for the two linear halves.
        var s = sky.ToVector3();
        var e = equator.ToVector3();
        var g = ground.ToVector3();
        var i0 = e + (s + g) * 0.5f;
        var i1 = (s - g) / 3f;
        var i2 = (s + g - 2f * e) / 8f;
        const float TwoPi = 2f * MathF.PI;
        var sh = default(SphericalHarmonicsL2);
        sh.coefficients[0] = TwoPi * K0 * i0;
        sh.coefficients[1] = TwoPi * K1 * i1;
        sh.coefficients[6] = TwoPi * -K20 * i2;
        sh.coefficients[8] = TwoPi * -K22 * i2;
        return sh;
    }

    /// <summary>The nine basis functions at the unit direction <paramref name="d"/>.</summary>
    public static void EvaluateBasis(Vector3 d, Span<float> basis)
    {
        if (basis.Length < CoefficientCount)
        {
            throw new ArgumentException("Nine basis values are needed.", nameof(basis));
        }

        basis[0] = K0;
        basis[1] = K1 * d.Y;
        basis[2] = K1 * d.Z;
        basis[3] = K1 * d.X;
        basis[4] = K2 * d.X * d.Y;
        basis[5] = K2 * d.Y * d.Z;
        basis[6] = K20 * (3f * d.Z * d.Z - 1f);
        basis[7] = K2 * d.X * d.Z;
        basis[8] = K22 * (d.X * d.X - d.Y * d.Y);
    }

    /// <summary>Diffuse ambient colour for the unit normal <paramref name="normal"/> (alpha 1).</summary>
    public readonly Color Evaluate(Vector3 normal)
    {
        Span<float> y = stackalloc float[CoefficientCount];
        EvaluateBasis(normal, y);
        var c = coefficients;
        var sum = c[0] * y[0]
            + Band1 * (c[1] * y[1] + c[2] * y[2] + c[3] * y[3])
            + Band2 * (c[4] * y[4] + c[5] * y[5] + c[6] * y[6] + c[7] * y[7] + c[8] * y[8]);
        return new Color(sum.X, sum.Y, sum.Z);
    }

    /// <summary>The band-limited radiance arriving from <paramref name="direction"/> (alpha 1).</summary>
    public readonly Color EvaluateRadiance(Vector3 direction)
    {
        Span<float> y = stackalloc float[CoefficientCount];
        EvaluateBasis(direction, y);
        var sum = Vector3.Zero;
        for (var i = 0; i < CoefficientCount; i++)
        {
            sum += coefficients[i] * y[i];
        }

        return new Color(sum.X, sum.Y, sum.Z);
    }

    public static SphericalHarmonicsL2 operator +(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b)
    {
        for (var i = 0; i < CoefficientCount; i++)
        {
            a.coefficients[i] += b.coefficients[i];
        }

        return a;
    }

    public static SphericalHarmonicsL2 operator *(SphericalHarmonicsL2 a, float s)
    {
        for (var i = 0; i < CoefficientCount; i++)
        {
            a.coefficients[i] *= s;
        }

        return a;
    }

    public static bool operator ==(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => a.Equals(b);

    public static bool operator !=(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => !a.Equals(b);

    public readonly bool Equals(SphericalHarmonicsL2 other)
    {
        for (var i = 0; i < CoefficientCount; i++)
        {
            if (coefficients[i] != other.coefficients[i])
            {
                return false;
            }
        }

        return true;
    }

    public override readonly bool Equals(object? obj) => obj is SphericalHarmonicsL2 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(coefficients[0], coefficients[1], coefficients[6]);

    [InlineArray(CoefficientCount)]
    private struct Coefficients
    {
        private Vector3 element;
    }
}
