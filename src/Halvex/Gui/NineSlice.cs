namespace Halvex.Gui;

/// <summary>
/// Splits a rectangle into the nine pieces of a bordered texture: the corners keep the border size (one
/// texel per GUI unit), the edges stretch along one axis and the centre along both. A rectangle smaller
/// than its borders shrinks both borders of that axis in proportion, so pieces never overlap.
/// </summary>
internal readonly struct NineSlice
{
    /// <summary>Piece boundaries left to right and top to bottom, in the destination's units.</summary>
    public readonly float X0, X1, X2, X3, Y0, Y1, Y2, Y3;

    /// <summary>Texture coordinates at those boundaries (V is 1 at the top: textures are stored bottom-up).</summary>
    public readonly float U0, U1, U2, U3, V0, V1, V2, V3;

    private NineSlice(float x0, float x1, float x2, float x3, float y0, float y1, float y2, float y3, float u1, float u2, float v1, float v2)
    {
        X0 = x0;
        X1 = x1;
        X2 = x2;
        X3 = x3;
        Y0 = y0;
        Y1 = y1;
        Y2 = y2;
        Y3 = y3;
        U0 = 0f;
        U1 = u1;
        U2 = u2;
        U3 = 1f;
        V0 = 1f;
        V1 = v1;
        V2 = v2;
        V3 = 0f;
    }

    public static NineSlice Compute(Rect destination, RectOffset border, int textureWidth, int textureHeight)
    {
        Axis(destination.Width, Math.Max(0, border.Left), Math.Max(0, border.Right), textureWidth, out var left, out var right, out var uLeft, out var uRight);
        Axis(destination.Height, Math.Max(0, border.Top), Math.Max(0, border.Bottom), textureHeight, out var top, out var bottom, out var vTop, out var vBottom);
        return new NineSlice(
            destination.X,
            destination.X + left,
            destination.XMax - right,
            destination.XMax,
            destination.Y,
            destination.Y + top,
            destination.YMax - bottom,
            destination.YMax,
            uLeft,
            1f - uRight,
            1f - vTop,
            vBottom);
    }

    private static void Axis(float size, int first, int last, int textureSize, out float a, out float b, out float ta, out float tb)
    {
        // Borders wider than the texture itself are read as the whole texture, split in the same ratio.
        float texFirst = first;
        float texLast = last;
        if (first + last > textureSize && first + last > 0)
        {
            var f = (float)textureSize / (first + last);
            texFirst *= f;
            texLast *= f;
        }

        ta = texFirst / textureSize;
        tb = texLast / textureSize;
        a = first;
        b = last;
        size = MathF.Max(0f, size);
        if (a + b > size && a + b > 0f)
        {
            var f = size / (a + b);
            a *= f;
            b *= f;
        }
    }
}
