using Halvex.Gui;

namespace Halvex.Tests.Gui;

/// <summary>Text drawn into a coverage image on the CPU: where the GUI would put it, as wide as it measures, clipped at the image's edges.</summary>
public sealed class TextRasterizerTests : IDisposable
{
    private readonly GuiFont font = GuiFont.Load(FontMetrics.FontPath(bold: false));

    public void Dispose() => font.Dispose();

    [Fact]
    public void TextLandsOnItsBaselineAsWideAsItMeasures()
    {
        const int W = 200, H = 40;
        var image = new byte[W * H];
        var end = TextRasterizer.Draw(font, 20f, "Hold", 10f, 30f, image, W, H);

        Assert.Equal(10f + font.MeasureWidth("Hold", 20f), end, 3);
        var (x0, y0, x1, y1) = InkBox(image, W, H);

        // Capitals stand on the baseline and reach up about the cap height; the ink spans the measured width.
        Assert.InRange(y1, 29, 30);
        Assert.InRange(y0, 30 - 17, 30 - 12);
        Assert.InRange(x0, 10, 13);
        Assert.InRange(x1, end - 4f, end);
    }

    [Fact]
    public void TextPastTheEdgesIsClippedAndSpacesAndControlsDrawNothing()
    {
        const int W = 30, H = 12;
        var image = new byte[W * H];
        TextRasterizer.Draw(font, 24f, "Wide text past the edge", -8f, 18f, image, W, H);
        Assert.Contains(image, c => c > 128);

        var blank = new byte[W * H];
        TextRasterizer.Draw(font, 12f, " \t\n", 2f, 10f, blank, W, H);
        Assert.All(blank, c => Assert.Equal(0, c));
        Assert.Throws<ArgumentException>(() => TextRasterizer.Draw(font, 12f, "x", 0f, 10f, new byte[W * H - 1], W, H));
        Assert.Throws<ArgumentOutOfRangeException>(() => TextRasterizer.Draw(font, 0f, "x", 0f, 10f, image, W, H));
    }

    private static (int X0, int Y0, int X1, int Y1) InkBox(byte[] image, int width, int height)
    {
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (image[(y * width) + x] > 100)
                {
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                }
            }
        }

        return (x0, y0, x1, y1);
    }
}
