using Halvex.Runtime;

namespace Kestrune.Showcase.Viewer;

/// <summary>One line shown at the top of the window for a few seconds (a screenshot saved, a model opened or refused).</summary>
public static class ViewerNotice
{
    public const float Seconds = 3f;

    private static float until = float.NegativeInfinity;

    public static string? Text { get; private set; }

    /// <summary>Whether the notice is still up.</summary>
    public static bool Showing => Text is not null && Time.UnscaledTime < until;

    public static void Show(string text)
    {
        Text = text;
        until = Time.UnscaledTime + Seconds;
    }

    public static void Clear()
    {
        Text = null;
        until = float.NegativeInfinity;
    }
}
