using System.Numerics;

namespace Quor.Pipeline;

/// <summary>
/// The display step's tone curve, in C# for tests and tools; the Blit shader's ToDisplay and FromDisplay passes
/// do the same arithmetic. The filmic curve is the rational fit f(x) = x (a x + b) / (x (c x + d) + e), which
/// maps 0 to 0, is monotonic, reaches 0.8 at x = 1 and tends to a / c (a little above 1) as x grows, so
/// bright surfaces keep their shading; its inverse is one root of a quadratic, which lets a camera read an
/// image back into linear light.
/// </summary>
public static class ToneCurve
{
    public const float A = 2.51f;
    public const float B = 0.03f;
    public const float C = 2.43f;
    public const float D = 0.59f;
    public const float E = 0.14f;

    public static float Filmic(float x)
    {
        x = MathF.Max(x, 0f);
        return Math.Clamp(x * (A * x + B) / (x * (C * x + D) + E), 0f, 1f);
    }

    /// <summary>The x with <see cref="Filmic"/>(x) = y, for y in 0..1 (clamped there).</summary>
    public static float InverseFilmic(float y)
    {
        y = Math.Clamp(y, 0f, 1f);

        // (C y - A) x^2 + (D y - B) x + E y = 0; C y - A < 0 on 0..1, so the positive root is this one.
        var qa = C * y - A;
        var qb = D * y - B;
        var qc = E * y;
        var root = MathF.Sqrt(MathF.Max(qb * qb - 4f * qa * qc, 0f));
        return MathF.Max((-qb - root) / (2f * qa), 0f);
    }

    /// <summary>The colour the display step encodes as sRGB: exposed, then tone mapped (then clamped to 0..1).</summary>
    public static Vector3 Apply(Vector3 linear, float exposure, ToneMapping mapping)
    {
        var c = linear * exposure;
        return mapping == ToneMapping.Filmic
            ? new Vector3(Filmic(c.X), Filmic(c.Y), Filmic(c.Z))
            : Vector3.Clamp(c, Vector3.Zero, Vector3.One);
    }
}
