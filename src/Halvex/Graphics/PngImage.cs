using StbImageWriteSharp;

namespace Halvex.Graphics;

/// <summary>PNG writing for captures and tests.</summary>
public static class PngImage
{
    /// <summary>
    /// Writes RGBA8 pixels as a PNG. GL readbacks are bottom-up; with <paramref name="bottomUp"/> the rows
    /// are flipped so the file is top-down, as image viewers expect.
    /// </summary>
    public static void WriteRgba8(string path, int width, int height, ReadOnlySpan<byte> rgba, bool bottomUp)
    {
        ArgumentNullException.ThrowIfNull(path);
        CheckLength(width, height, rgba);
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        using var stream = File.Create(path);
        WriteRgba8(stream, width, height, rgba, bottomUp);
    }

    /// <summary>Writes RGBA8 pixels as a PNG to <paramref name="stream"/>, rows flipped as above.</summary>
    public static void WriteRgba8(Stream stream, int width, int height, ReadOnlySpan<byte> rgba, bool bottomUp)
    {
        ArgumentNullException.ThrowIfNull(stream);
        CheckLength(width, height, rgba);

        var rows = new byte[rgba.Length];
        var stride = width * 4;
        for (var y = 0; y < height; y++)
        {
            var source = bottomUp ? height - 1 - y : y;
            rgba.Slice(source * stride, stride).CopyTo(rows.AsSpan(y * stride));
        }

        new ImageWriter().WritePng(rows, width, height, ColorComponents.RedGreenBlueAlpha, stream);
    }

    private static void CheckLength(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} RGBA8 needs {width * height * 4} bytes; {rgba.Length} were given.", nameof(rgba));
        }
    }
}
