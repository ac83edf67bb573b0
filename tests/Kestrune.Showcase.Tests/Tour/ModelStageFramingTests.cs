using System.Numerics;
using Halvex.Gui;
using Halvex.Mathematics;
using Halvex.Rendering;
using Halvex.Runtime;
using Kestrune.Showcase.App;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.Tests.Tour;

/// <summary>
/// The model stage frames the model and its shadow in the part of the view the overlay leaves free: every
/// framed point lands on screen and off the settings panel and the statistics strip, as large as the free
/// part allows; closing the panel gives the model the room back; once the user moves the camera the
/// framing leaves it alone.
/// </summary>
public sealed class ModelStageFramingTests(GlFixture gl) : SettingsPanelTestBase(gl)
{
    private const int Width = 1280;
    private const int Height = 720;

    // A long wall 10 x 2 x 2 on the ground (wide, so the panel narrows its framing), and its shadow's footprint along a sun from the left, 45 degrees up.
    private static readonly Vector3[] Points = BlockAndShadow(new Vector3(-5f, 0f, -1f), new Vector3(5f, 2f, 1f), Vector3.Normalize(new Vector3(1f, -1f, 0.3f)));

    private static readonly Quaternion View = MatrixMath.LookRotation(-Vector3.Normalize(new Vector3(0.55f, 0.45f, -1f)), Vector3.UnitY);

    public static TheoryData<string, float, float, float, float> Areas() => new()
    {
        { "the whole view", 0f, 0f, Width, Height },
        { "left of a panel, above a strip", 36f, 36f, 990f, 620f },
        { "a narrow column at the right", 1000f, 80f, 1260f, 700f },
        { "a strip along the bottom", 20f, 560f, 1260f, 700f },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void Every_point_lands_inside_the_area_and_the_tightest_side_touches_it(string name, float x0, float y0, float x1, float y1)
    {
        var area = Rect.MinMax(x0, y0, x1, y1);
        var camera = StageCamera();
        camera.Transform.Rotation = View;
        camera.Transform.Position = StageFraming.Position(Points, View, camera.FieldOfView, Width, Height, area, out _);

        var (min, max) = ScreenBox(camera);
        const float Tolerance = 0.5f;
        Assert.True(min.X >= x0 - Tolerance && max.X <= x1 + Tolerance && min.Y >= y0 - Tolerance && max.Y <= y1 + Tolerance, $"{name}: points span {min}..{max}.");

        // As close as it can be: the points span the area's full width or its full height, centred.
        var spansWidth = max.X - min.X >= area.Width - 1f;
        var spansHeight = max.Y - min.Y >= area.Height - 1f;
        Assert.True(spansWidth || spansHeight, $"{name}: points span {min}..{max} in {area}; the framing is loose.");
        Assert.True(spansWidth ? MathF.Abs(((min.Y + max.Y) * 0.5f) - area.Center.Y) <= area.Height * 0.5f : MathF.Abs(((min.X + max.X) * 0.5f) - area.Center.X) <= 1f + (area.Width * 0.5f), name);
    }

    [Fact]
    public void The_stage_frames_clear_of_the_open_panel_takes_the_room_back_when_it_closes_and_stops_once_the_user_moves() => WithGui(gui =>
    {
        Pipeline();
        Screen.SetSize(Width, Height);
        var panel = Panel();
        var camera = StageCamera();
        var stage = camera.GameObject.AddComponent(new ModelStageCamera(Points, View) { Overlay = panel });
        Frame(1f / 60f);
        gui.Frame();
        Frame(1f / 60f);

        var scale = ShowcaseHud.Measure(Width, Height, Screen.Dpi, touchMode: false).Scale;
        var panelRect = Pixels(panel.LastPanel, scale);
        var strip = Pixels(panel.LastStatistics, scale);
        Assert.False(panelRect.IsEmpty);
        Assert.False(strip.IsEmpty);
        var (min, max) = ScreenBox(camera);
        var framed = Rect.MinMax(min.X, min.Y, max.X, max.Y);
        Assert.True(min.X >= 0f && min.Y >= 0f && max.X <= Width && max.Y <= Height, $"The model and its shadow ({framed}) leave the view.");
        Assert.True(framed.Intersect(panelRect).IsEmpty, $"The model and its shadow ({framed}) run under the settings panel ({panelRect}).");
        Assert.True(framed.Intersect(strip).IsEmpty, $"The model and its shadow ({framed}) run under the statistics strip ({strip}).");
        var withPanel = framed;

        // Closed, the panel is a small header: the model gets more of the view and is shown larger.
        panel.SetOpen(false);
        gui.Frame();
        Frame(1f / 60f);
        (min, max) = ScreenBox(camera);
        framed = Rect.MinMax(min.X, min.Y, max.X, max.Y);
        Assert.True(framed.Width * framed.Height > withPanel.Width * withPanel.Height * 1.1f, $"Closed panel: {framed}; open: {withPanel}.");
        Assert.True(framed.Intersect(Pixels(panel.LastPanel, scale)).IsEmpty);

        // The user flies the camera: the framing no longer moves it, whatever the overlay does.
        var moved = camera.Transform.Position + new Vector3(0f, 1f, 0f);
        camera.Transform.Position = moved;
        Frame(1f / 60f);
        panel.SetOpen(true);
        gui.Frame();
        Frame(1f / 60f);
        Assert.False(stage.Following);
        Assert.Equal(moved, camera.Transform.Position);
    });

    private Camera StageCamera()
    {
        var camera = Camera;
        camera.FieldOfView = 45f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 400f;
        camera.TargetWidth = Width;
        camera.TargetHeight = Height;
        return camera;
    }

    // The points' bounding box on screen, in pixels with the origin top left (as overlays measure).
    private static (Vector2 Min, Vector2 Max) ScreenBox(Camera camera)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in Points)
        {
            var s = camera.WorldToScreenPoint(p);
            Assert.True(s.Z > camera.NearClipPlane, $"{p} is behind the camera.");
            var top = new Vector2(s.X, camera.PixelHeight - s.Y);
            min = Vector2.Min(min, top);
            max = Vector2.Max(max, top);
        }

        return (min, max);
    }

    private static Rect Pixels(Rect gui, float scale) => new(gui.X * scale, gui.Y * scale, gui.Width * scale, gui.Height * scale);

    private static Vector3[] BlockAndShadow(Vector3 min, Vector3 max, Vector3 light)
    {
        var points = new Vector3[16];
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            points[i] = corner;
            points[8 + i] = corner - (light * (corner.Y / light.Y));
        }

        return points;
    }
}
