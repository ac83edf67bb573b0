using Halvex.Graphics;

namespace Quor.Tests.Support;

/// <summary>An RGBA8 image read back from the GPU, rows bottom-up (window coordinates, origin lower left).</summary>
internal sealed class Image
{
    public Image(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    /// <summary>Largest difference of any colour channel at a pixel.</summary>
    public int Difference(Image other, int x, int y)
    {
        var a = this[x, y];
        var b = other[x, y];
        return Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
    }

    /// <summary>A rectangle of the image (origin lower left), e.g. one camera's viewport.</summary>
    public Image Crop(int x, int y, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            Array.Copy(Rgba, ((y + row) * Width + x) * 4, rgba, row * width * 4, width * 4);
        }

        return new Image(width, height, rgba);
    }

    public void Save(string path) => PngImage.WriteRgba8(path, Width, Height, Rgba, bottomUp: true);

    /// <summary>Where the test run keeps its pictures, for a look when a comparison fails.</summary>
    public static string OutputPath(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quor-tests");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name + ".png");
    }
}
