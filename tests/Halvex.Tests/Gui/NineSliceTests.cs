using Halvex.Gui;

namespace Halvex.Tests.Gui;

/// <summary>Nine-slice pieces: corners keep their border size, edges and centre stretch, borders shrink only when they must.</summary>
public sealed class NineSliceTests
{
    [Theory]
    // x, y, width, height, left, right, top, bottom, texture width, texture height
    [InlineData(24f, 24f, 300f, 120f, 10, 10, 10, 10, 22, 22)]
    [InlineData(0f, 0f, 57.5f, 31f, 5, 5, 5, 5, 12, 12)]
    [InlineData(10f, 20f, 200f, 40f, 4, 12, 6, 2, 32, 16)]
    [InlineData(3f, 4f, 80f, 80f, 0, 0, 0, 0, 8, 8)]
    public void CornersKeepTheirSizeAndTheCentreStretches(float x, float y, float width, float height, int left, int right, int top, int bottom, int textureWidth, int textureHeight)
    {
        var rect = new Rect(x, y, width, height);
        var n = NineSlice.Compute(rect, new RectOffset(left, right, top, bottom), textureWidth, textureHeight);

        // Destination: outer edges are the rectangle, inner edges one border in.
        Assert.Equal([x, x + left, x + width - right, x + width], new[] { n.X0, n.X1, n.X2, n.X3 });
        Assert.Equal([y, y + top, y + height - bottom, y + height], new[] { n.Y0, n.Y1, n.Y2, n.Y3 });
        Assert.Equal(width - left - right, n.X2 - n.X1, 4);
        Assert.Equal(height - top - bottom, n.Y2 - n.Y1, 4);

        // Texture: corners map to exactly their border texels; V runs from the top of the image (1) down.
        Assert.Equal(0f, n.U0);
        Assert.Equal((float)left / textureWidth, n.U1, 6);
        Assert.Equal(1f - (float)right / textureWidth, n.U2, 6);
        Assert.Equal(1f, n.U3);
        Assert.Equal(1f, n.V0);
        Assert.Equal(1f - (float)top / textureHeight, n.V1, 6);
        Assert.Equal((float)bottom / textureHeight, n.V2, 6);
        Assert.Equal(0f, n.V3);

        // One texel per GUI unit in the corners.
        Assert.Equal((n.X1 - n.X0) / textureWidth, n.U1 - n.U0, 6);
        Assert.Equal((n.Y1 - n.Y0) / textureHeight, n.V0 - n.V1, 6);
    }

    [Theory]
    [InlineData(12f, 30f, 10, 10)]
    [InlineData(5f, 5f, 4, 12)]
    [InlineData(0f, 0f, 10, 10)]
    public void ARectangleSmallerThanItsBordersShrinksThemInProportion(float width, float height, int first, int last)
    {
        var n = NineSlice.Compute(new Rect(0f, 0f, width, height), new RectOffset(first, last, first, last), 22, 22);

        // No overlap and no inside-out centre; the ratio between the two borders is kept.
        Assert.Equal(0f, n.X2 - n.X1, 4);
        Assert.Equal(width, n.X3 - n.X0, 4);
        Assert.True(n.X1 <= n.X2 + 1e-4f);
        if (width > 0f)
        {
            Assert.Equal((float)first / last, (n.X1 - n.X0) / (n.X3 - n.X2), 3);
        }

        Assert.Equal(MathF.Min(height, first + last), n.Y1 - n.Y0 + (n.Y3 - n.Y2), 3);

        // The texture is still read at the full border texels.
        Assert.Equal(first / 22f, n.U1, 6);
    }

    [Fact]
    public void BordersWiderThanTheTextureReadTheWholeTexture()
    {
        var n = NineSlice.Compute(new Rect(0f, 0f, 100f, 100f), new RectOffset(10, 30, 10, 10), 8, 8);

        Assert.Equal(0.25f, n.U1, 6);
        Assert.Equal(0.25f, n.U2, 6);
        Assert.Equal(10f, n.X1);
        Assert.Equal(70f, n.X2);
    }
}
