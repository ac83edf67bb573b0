/*
 * Holds the help overlay's texts as fixed tables and picks the groups that fit a mode. These rows
 * only describe the keys: ViewerOverlay.HandleKey and other components act on them, so a changed
 * binding needs its row changed here too. ViewerOverlay.DrawHelp takes the groups from For and
 * sizes its panel by their rows, so added rows make the panel taller.
 */
namespace Kestrune.Showcase.Viewer;

/// <summary>The keys and mouse actions of each mode, as the help overlay (F1) and the README list them.</summary>
public static class ViewerKeys
{
    public const string HelpKey = "F1";

    public static readonly IReadOnlyList<(string Keys, string Action)> Tour =
    [
        ("Space / P", "Freeze the whole app"),
        ("Shift+P", "Pause the camera (the scene moves on)"),
        ("← →", "Previous / next shot"),
        ("R", "Restart the tour"),
        ("H", "Hide or show the overlay"),
    ];

    /// <summary>
    /// Shared by the model and scene help, so a row added here appears in both.
    /// </summary>
    public static readonly IReadOnlyList<(string Keys, string Action)> Look =
    [
        ("Left drag", "Orbit"),
        ("Middle drag", "Pan"),
        ("Wheel", "Zoom"),
        ("Home", "Frame the view again"),
        ("Right drag + W A S D", "Fly (Q / E down and up, Shift faster)"),
        ("Ctrl+drag, Ctrl+arrows", "Turn the sun (or move the selected light)"),
        ("N", "Select the next point / spot light, then the sun"),
        ("H", "Hide or show the overlay"),
    ];

    public static readonly IReadOnlyList<(string Keys, string Action)> Model =
    [
        ("I", "Model information"),
    ];

    public static readonly IReadOnlyList<(string Keys, string Action)> Panel =
    [
        ("L  C  G", "Lighting mode, sun / point and spot transmittance"),
        ("T  M  S  D", "Transparent casters, GPU-deformed, atlas sizing, debug view"),
        ("1  2  3", "Volume generation: auto, CPU, GPU"),
        ("V  K  F", "Rendering path, shadows on / off, frame-rate limit"),
    ];

    public static readonly IReadOnlyList<(string Keys, string Action)> Common =
    [
        ("F1 or ?", "This help"),
        ("F2", "Open a scene or a model; or drop a model file on the window"),
        ("F3", "Frame-time graph"),
        ("F12", "Screenshot (PNG in the working folder)"),
        ("Escape", "Quit"),
    ];

    /// <summary>
    /// Static fields are set in textual order, so the group tables must stay below the lists they
    /// refer to; moved above them, they would hold null.
    /// </summary>
    private static readonly IReadOnlyList<(string Heading, IReadOnlyList<(string Keys, string Action)> Rows)> TourGroups =
        [("TOUR", Tour), ("SETTINGS PANEL", Panel), ("VIEWER", Common)];

    private static readonly IReadOnlyList<(string Heading, IReadOnlyList<(string Keys, string Action)> Rows)> ModelGroups =
        [("MODEL", Look), ("", Model), ("SETTINGS PANEL", Panel), ("VIEWER", Common)];

    private static readonly IReadOnlyList<(string Heading, IReadOnlyList<(string Keys, string Action)> Rows)> SceneGroups =
        [("SCENE", Look), ("SETTINGS PANEL", Panel), ("VIEWER", Common)];

    /// <summary>The groups of rows the help shows for a mode, with their headings.</summary>
    public static IReadOnlyList<(string Heading, IReadOnlyList<(string Keys, string Action)> Rows)> For(ViewerMode mode) => mode switch
    {
        ViewerMode.Tour => TourGroups,
        ViewerMode.Model => ModelGroups,
        _ => SceneGroups,
    };

    /// <summary>How long a tour loop takes, as a sentence: "The tour runs 3 min 12 s and then starts again."</summary>
    public static string TourLength(float loopSeconds)
    {
        // Rounding comes before the split into minutes, so the seconds never read 60: 119.6
        // becomes 120 and gives "2 min 0 s". Below a minute only seconds are shown, and a negative
        // length counts as 0.
        var total = (int)MathF.Round(MathF.Max(loopSeconds, 0f));
        var length = total >= 60 ? $"{total / 60} min {total % 60} s" : $"{total} s";
        return $"The tour runs {length} and then starts again.";
    }
}
