/*
 * Carries a colour as four floats and converts it to and from Vector4, the form in which
 * interpolation runs; no channel is clamped.
 */
using System.Numerics;

namespace Halvex.Graphics;

/// <summary>A linear RGBA colour with float channels.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f, 1f);

    public static Color Clear => new(0f, 0f, 0f, 0f);

    public static Color Red => new(1f, 0f, 0f, 1f);

    public static Color Green => new(0f, 1f, 0f, 1f);

    public static Color Blue => new(0f, 0f, 1f, 1f);

    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Lets a Color go where a Vector4 is expected, as when CommandList stores a clear colour in a
    /// command.
    /// </summary>
    public static implicit operator Vector4(Color c) => c.ToVector4();

    /// <summary>
    /// Scales alpha too: White * 0.5f gives 0.5 in all four channels.
    /// </summary>
    public static Color operator *(Color c, float s) => new(c.R * s, c.G * s, c.B * s, c.A * s);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// t is not limited to 0..1: Black to White at t = 2 gives RGB 2.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => FromVector4(Vector4.Lerp(a, b, t));
}
