namespace Kestrune.Runtime;

/// <summary>A projected point: clip-space x, y and w, and view depth (distance in front of the camera).</summary>
public readonly struct ClipPoint : IEquatable<ClipPoint>
{
    public ClipPoint(float x, float y, float w, float depth)
    {
        X = x;
        Y = y;
        W = w;
        Depth = depth;
    }

    public float X { get; }

    public float Y { get; }

    public float W { get; }

    public float Depth { get; }

    /// <summary>Component-wise sum: a projected point plus a projected offset is the projection of the moved point.</summary>
    public ClipPoint Plus(in ClipPoint other) => new(X + other.X, Y + other.Y, W + other.W, Depth + other.Depth);

    /// <summary>Interpolates all four components; exact along a world-space segment, since projection is linear.</summary>
    public ClipPoint Lerp(in ClipPoint other, float t) =>
        new(X + (other.X - X) * t, Y + (other.Y - Y) * t, W + (other.W - W) * t, Depth + (other.Depth - Depth) * t);

    public bool Equals(ClipPoint other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && W.Equals(other.W) && Depth.Equals(other.Depth);

    public override bool Equals(object? obj) => obj is ClipPoint other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(X, Y, W, Depth);

    public override string ToString() => $"(x {X}, y {Y}, w {W}, depth {Depth})";

    public static bool operator ==(ClipPoint left, ClipPoint right) => left.Equals(right);

    public static bool operator !=(ClipPoint left, ClipPoint right) => !left.Equals(right);
}
