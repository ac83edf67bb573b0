using System.Numerics;

namespace Halvex.Gui;

/// <summary>
/// An axis-aligned rectangle in GUI coordinates: origin top left, +Y down. Containment includes the left
/// and top edges and excludes the right and bottom ones, so rectangles that share an edge never both
/// contain a point on it.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public static Rect Zero => default;

    public float XMin => X;

    public float YMin => Y;

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool IsEmpty => !(Width > 0f && Height > 0f);

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not overlap.</summary>
    public Rect Intersect(Rect other)
    {
        var x0 = MathF.Max(X, other.X);
        var y0 = MathF.Max(Y, other.Y);
        var x1 = MathF.Min(XMax, other.XMax);
        var y1 = MathF.Min(YMax, other.YMax);
        return x1 > x0 && y1 > y0 ? MinMax(x0, y0, x1, y1) : new Rect(x0, y0, 0f, 0f);
    }

    /// <summary>The rectangle shrunk by the offsets (padding, border); it never turns inside out.</summary>
    public Rect Inset(RectOffset offset) => new(
        X + offset.Left,
        Y + offset.Top,
        MathF.Max(0f, Width - offset.Horizontal),
        MathF.Max(0f, Height - offset.Vertical));

    /// <summary>The rectangle grown by the offsets (margins).</summary>
    public Rect Outset(RectOffset offset) => new(X - offset.Left, Y - offset.Top, Width + offset.Horizontal, Height + offset.Vertical);

    public override string ToString() => $"(x {X:0.##}, y {Y:0.##}, w {Width:0.##}, h {Height:0.##})";
}
