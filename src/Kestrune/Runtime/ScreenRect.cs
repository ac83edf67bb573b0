using System.Globalization;

namespace Kestrune.Runtime;

/// <summary>
/// A rectangle in pixels of the camera target: (x, y) is the minimum corner. The zero rectangle stands for
/// an empty result (nothing to draw).
/// </summary>
public readonly struct ScreenRect : IEquatable<ScreenRect>
{
    public static readonly ScreenRect Zero = default;

    public ScreenRect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public float X { get; }

    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    public float XMax => X + Width;

    public float YMax => Y + Height;

    /// <summary>True when nothing is inside: width or height is not positive.</summary>
    public bool IsEmpty => !(Width > 0f) || !(Height > 0f);

    public static ScreenRect FromMinMax(float xMin, float yMin, float xMax, float yMax) =>
        new(xMin, yMin, xMax - xMin, yMax - yMin);

    public bool Contains(float x, float y) => x >= X && x <= XMax && y >= Y && y <= YMax;

    public bool Equals(ScreenRect other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Width.Equals(other.Width) && Height.Equals(other.Height);

    public override bool Equals(object? obj) => obj is ScreenRect other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture, $"(x {X}, y {Y}, width {Width}, height {Height})");

    public static bool operator ==(ScreenRect left, ScreenRect right) => left.Equals(right);

    public static bool operator !=(ScreenRect left, ScreenRect right) => !left.Equals(right);
}
