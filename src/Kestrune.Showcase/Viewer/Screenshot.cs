using System.Globalization;
using Halvex.Graphics;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Showcase.Viewer;

/// <summary>
/// F12 asks for a screenshot; once the frame is drawn (overlay included) it is written as a timestamped PNG
/// in the working folder, never over an existing file, and a notice says where (or why not).
/// </summary>
public static class Screenshot
{
    /// <summary>Set by the key; the app takes the picture after the frame is drawn.</summary>
    public static bool Requested { get; set; }

    /// <summary>The file name for a picture taken at <paramref name="time"/>; <paramref name="attempt"/> above 1 adds "-N".</summary>
    public static string FileName(DateTime time, int attempt = 1) =>
        "kestrune-" + time.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + (attempt > 1 ? "-" + attempt.ToString(CultureInfo.InvariantCulture) : string.Empty) + ".png";

    /// <summary>Takes the requested picture, if any; returns the path written, or null.</summary>
    public static string? TakeIfRequested(TextWriter output)
    {
        if (!Requested)
        {
            return null;
        }

        Requested = false;
        if (QuorPipeline.LastDisplay is not { } display)
        {
            ViewerNotice.Show("No frame to save yet.");
            return null;
        }

        try
        {
            var pixels = display.ReadColorRgba8();
            var now = DateTime.Now;
            for (var attempt = 1; ; attempt++)
            {
                var path = Path.Combine(Directory.GetCurrentDirectory(), FileName(now, attempt));
                try
                {
                    using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                    PngImage.WriteRgba8(stream, display.Width, display.Height, pixels, bottomUp: true);
                }
                catch (IOException) when (File.Exists(path) && attempt < 100)
                {
                    continue;
                }

                var name = Path.GetFileName(path);
                ViewerNotice.Show("Screenshot saved: " + name);
                output.WriteLine("kestrune: screenshot saved to " + path);
                output.Flush();
                return path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ViewerNotice.Show("Screenshot not saved: " + e.Message);
            output.WriteLine("kestrune: the screenshot could not be saved: " + e.Message);
            output.Flush();
            return null;
        }
    }
}
