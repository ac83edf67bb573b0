namespace Kestrune.Runtime.Lighting;

/// <summary>
/// One side of a texture kept stable across frames: it grows at once, and shrinks only after
/// <see cref="ShrinkFrames"/> consecutive frames that needed less than half of it.
/// </summary>
public struct RetainedTextureExtent
{
    public const int AtlasStep = 64;
    public const int ShrinkFrames = 120;

    private int extent;
    private int smallFrames;

    public readonly int Value => extent;

    /// <summary>The size to use this frame for a need of <paramref name="needed"/>, in multiples of step, at most max.</summary>
    public int Fit(int needed, int step, int max)
    {
        var n = needed < 1 ? 1 : Math.Min(needed, max);
        var rounded = RoundUp(n, step, max);
        if (n > extent)
        {
            extent = rounded;
            smallFrames = 0;
            return rounded;
        }

        if (extent < 2 * n)
        {
            smallFrames = 0;
            return extent;
        }

        smallFrames++;
        if (smallFrames < ShrinkFrames)
        {
            return extent;
        }

        extent = rounded;
        smallFrames = 0;
        return rounded;
    }

    public static int RoundUp(int value, int step, int max)
    {
        var rounded = (int)Math.Min((long)max, ((long)value + step - 1) / step * step);
        return rounded;
    }
}
