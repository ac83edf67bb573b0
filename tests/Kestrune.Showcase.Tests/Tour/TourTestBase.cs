using System.Numerics;
using Halvex.Mathematics;
using Halvex.Rendering;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.Tests.Tour;

/// <summary>Builds rings of shots and a tour over them for the tour's tests.</summary>
public abstract class TourTestBase(GlFixture gl) : OverlayTestBase(gl)
{
    protected ShowcaseShot Shot(
        Vector3 position,
        float yaw = 0f,
        int chapter = 1,
        float hold = 1f,
        float travel = 2f,
        bool orthographic = false,
        float night = 0f,
        bool cut = false,
        string feature = "Feature",
        string set = "Set",
        string detail = "")
    {
        var go = Create($"Shot {position}", position);
        go.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(10f, yaw, 0f));
        var shot = go.AddComponent<ShowcaseShot>();
        shot.Configure(chapter, feature, set, detail, hold, travel, orthographic, night, cut);
        return shot;
    }

    /// <summary>A tour over the shots that is not yet enabled, so the host does not drive it: tests call Advance.</summary>
    protected (ShowcaseTour Tour, Camera Camera) Tour(params ShowcaseShot?[] shots)
    {
        var camera = CreateCamera();
        var tour = Create("Tour").AddComponent(new ShowcaseTour { Enabled = false });
        tour.Configure(camera, shots, null);
        return (tour, camera);
    }

    protected static void AssertOnShot(Camera camera, ShowcaseShot shot)
    {
        AssertClose(shot.Transform.Position, camera.Transform.Position);
        var dot = MathF.Abs(Quaternion.Dot(shot.Transform.Rotation, camera.Transform.Rotation));
        Assert.True(dot > 0.99999f, "The camera is not turned like the shot.");
        Assert.Equal(shot.Orthographic, camera.Orthographic);
    }
}
