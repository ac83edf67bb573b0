/*
 * Turns a WxH text into a pixel width and height, or throws a UsageException.
 */
using System.Globalization;

namespace Kestrune.Showcase.Cli;

/// <summary>Parses "WxH" sizes such as 1280x720.</summary>
public static class SizeOption
{
    public static (int Width, int Height) Parse(string text)
    {
        // Either case of the letter separates, so 640X480 gives (640, 480), while 640x480x2 gives
        // three parts and fails.
        var parts = text.Split('x', 'X');
        // NumberStyles.None accepts digits only: signs and spaces fail.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 16 and <= 8192 && h is >= 16 and <= 8192)
        {
            return (w, h);
        }

        throw new UsageException($"--size '{text}' is not a size like 1280x720 (16 to 8192 pixels each way).");
    }
}
