namespace Halvex.Gui;

/// <summary>Distances from the four edges of a rectangle (padding, margins, nine-slice borders), in GUI units.</summary>
public readonly record struct RectOffset(int Left, int Right, int Top, int Bottom)
{
    /// <summary>The same distance on all four sides.</summary>
    public RectOffset(int all)
        : this(all, all, all, all)
    {
    }

    public static RectOffset Zero => default;

    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;

    public bool IsZero => Left == 0 && Right == 0 && Top == 0 && Bottom == 0;

    public override string ToString() => $"(left {Left}, right {Right}, top {Top}, bottom {Bottom})";
}
