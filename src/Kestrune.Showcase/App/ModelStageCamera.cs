using System.Numerics;
using Halvex.Core;
using Halvex.Gui;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.App;

/// <summary>
/// Keeps the model stage's camera framed on the model and its shadow, in the part of the view the overlay
/// (settings panel, statistics strip) leaves free: framed again whenever the overlay or the view changes
/// size, until someone else moves the camera (the free camera), from then on left alone.
/// </summary>
public sealed class ModelStageCamera : Behaviour
{
    private readonly Vector3[] points;
    private readonly Quaternion rotation;
    private readonly Rect[] occupied = new Rect[3];
    private Camera? camera;
    private bool following = true;
    private bool framed;
    private int framedWidth;
    private int framedHeight;
    private Rect framedPanel;
    private Rect framedStatistics;
    private Rect framedInfo;
    private Vector3 placedPosition;
    private Quaternion placedRotation;

    /// <param name="points">World points that must be in view: the model's bounds and its shadow's footprint.</param>
    /// <param name="rotation">The camera's orientation; only its position is chosen.</param>
    public ModelStageCamera(Vector3[] points, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length == 0)
        {
            throw new ArgumentException("There is nothing to frame.", nameof(points));
        }

        this.points = points;
        this.rotation = rotation;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        Size = Vector3.Distance(min, max);
        Center = (min + max) * 0.5f;
    }

    /// <summary>Frames the model again and follows the overlay again, after the camera was moved.</summary>
    public void FrameAgain()
    {
        following = true;
        Frame();
    }

    /// <summary>The centre of the box around the framed points.</summary>
    public Vector3 Center { get; private set; }

    /// <summary>The diagonal of the box around the framed points.</summary>
    public float Size { get; }

    /// <summary>The overlay whose panels the framing keeps clear of; none frames the whole view.</summary>
    public ShowcaseSettingsPanel? Overlay { get; set; }

    /// <summary>The viewer's layer, whose model panel the framing keeps clear of too.</summary>
    public Viewer.ViewerOverlay? Viewer { get; set; }

    /// <summary>The part of the view (pixels, origin top left) the model was last framed in.</summary>
    public Rect Area { get; private set; }

    /// <summary>Whether the framing still follows the overlay (false once the camera was moved by someone else).</summary>
    public bool Following => following;

    /// <summary>Frames the camera now for the view and overlay as they stand.</summary>
    public void Frame()
    {
        camera ??= GameObject.GetComponent<Camera>() ?? throw new InvalidOperationException("The stage camera has no camera.");
        var width = camera.PixelWidth;
        var height = camera.PixelHeight;
        var (panel, statistics) = OverlayRects();
        var scale = ShowcaseHud.Measure(Screen.Width, Screen.Height, Screen.Dpi, ShowcaseHud.TouchMode).Scale;
        var count = 0;
        if (!panel.IsEmpty)
        {
            occupied[count++] = Scaled(panel, scale);
        }

        if (!statistics.IsEmpty)
        {
            occupied[count++] = Scaled(statistics, scale);
        }

        var info = InfoRect();
        if (!info.IsEmpty)
        {
            occupied[count++] = Scaled(info, scale);
        }

        var margin = 1.5f * ShowcaseHud.Margin * scale;
        var area = StageFraming.FreeArea(points, rotation, camera.FieldOfView, width, height, occupied.AsSpan(0, count), margin);
        Transform.Rotation = rotation;
        Transform.Position = StageFraming.Position(points, rotation, camera.FieldOfView, width, height, area, out _);
        Area = area;
        placedPosition = Transform.Position;
        placedRotation = Transform.Rotation;
        framedWidth = width;
        framedHeight = height;
        framedPanel = panel;
        framedStatistics = statistics;
        framedInfo = info;
        framed = true;
    }

    // After the free camera's Update, so a move made this frame is seen as one.
    protected override void LateUpdate() => Follow();

    /// <summary>
    /// Frames again when the view or the overlay changed since the last framing, unless someone else has
    /// moved the camera since (then never again). Cheap when nothing changed; the app also calls it after
    /// the GUI's layout, so a change of the overlay shows in the same frame.
    /// </summary>
    public void Follow()
    {
        if (!following)
        {
            return;
        }

        if (framed && (Transform.Position != placedPosition || Transform.Rotation != placedRotation))
        {
            following = false;
            return;
        }

        camera ??= GameObject.GetComponent<Camera>();
        if (camera is null)
        {
            return;
        }

        var (panel, statistics) = OverlayRects();
        if (!framed || camera.PixelWidth != framedWidth || camera.PixelHeight != framedHeight || panel != framedPanel || statistics != framedStatistics || InfoRect() != framedInfo)
        {
            Frame();
        }
    }

    // The overlay's panels as last drawn (GUI units); empty when it is gone or hidden.
    private (Rect Panel, Rect Statistics) OverlayRects() =>
        Overlay is { } overlay && HalvexObject.Alive(overlay) && overlay.IsActiveAndEnabled ? (overlay.LastPanel, overlay.LastStatistics) : default;

    private Rect InfoRect() => Viewer is { } viewer && HalvexObject.Alive(viewer) && viewer.IsActiveAndEnabled ? viewer.LastInfo : default;

    private static Rect Scaled(Rect r, float scale) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
}
