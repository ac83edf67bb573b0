/*
 * Pins down what a LodCameraView yields for choosing detail: the relative height of a group and
 * the level of a mesh. Views built from plain numbers are checked against values worked out by
 * hand. Two tests build the view from a scene camera instead, so that the lens and the static
 * quality settings feed it, and one of them compares the mesh level with the host's own choice
 * over a grid of inputs. The base class resets the quality settings around each test, so changes
 * made here do not reach the next one.
 */
using System.Numerics;
using Halvex.Mathematics;
using Halvex.Rendering;
using Halvex.Runtime;
using Kestrune.Runtime;
using Kestrune.Runtime.Discovery;
using Quor.Culling;

namespace Kestrune.Tests.Runtime.Discovery;

public sealed class LodCameraViewTests : SceneTestBase
{
    /// <summary>
    /// Only labels the views built from numbers; no assertion reads it back.
    /// </summary>
    private static readonly HalvexObjectId CameraId = new(77);

    // Relative heights worked out by hand: perspective 0.5 x bias / tan(fov / 2) x size / distance,
    // orthographic 0.5 x bias / size x world size.
    [Theory]
    [InlineData(false, 60f, 1f, 2f, 10f, 0.17320508f)] // 0.5 / tan 30 = 0.8660254; x 2 / 10
    [InlineData(false, 60f, 2f, 2f, 10f, 0.34641016f)] // bias doubles it
    [InlineData(false, 90f, 1f, 1f, 4f, 0.125f)] // tan 45 = 1
    [InlineData(false, 30f, 1f, 3f, 20f, 0.27990381f)] // 0.5 / tan 15 = 1.8660254; x 3 / 20
    [InlineData(true, 5f, 1f, 2f, 10f, 0.2f)] // 0.5 / 5 x 2, whatever the distance
    [InlineData(true, 5f, 1f, 2f, 1000f, 0.2f)]
    [InlineData(true, 0.5f, 1.5f, 0.4f, 3f, 0.6f)]
    public void RelativeHeightMatchesTheHandComputedValue(bool orthographic, float lens, float bias, float size, float distance, float expected)
    {
        var view = new LodCameraView(
            CameraId, Vector3.Zero, orthographic, lens, bias, 0, ShadowLodMode.MatchCamera, 1, 0f, 0.5f, 1080f, 1f);

        // (0, 0.6, 0.8) has length 1, so the point lies at the given distance but off the axis. At
        // distance 10 it is (0, 6, 8): using the depth 8 instead of the length 10 would give
        // 0.2165, not 0.1732.
        Assert.Equal(expected, view.RelativeHeight(size, new Vector3(0f, distance * 0.6f, distance * 0.8f)), 5);
    }

    [Fact]
    public void CameraAtTheReferencePointSeesAnInfinitelyTallGroup()
    {
        // The distance is zero, and a positive size over zero is positive infinity in floating
        // point, which passes any finite level threshold.
        var view = new LodCameraView(CameraId, Vector3.One, false, 60f, 1f, 0, ShadowLodMode.MatchCamera, 1, 0f, 0.5f, 1080f, 1f);

        Assert.Equal(float.PositiveInfinity, view.RelativeHeight(1f, Vector3.One));
    }

    [Fact]
    public void ViewOfACameraReadsItsLensAndTheQualitySettings()
    {
        // The settings have to be in place before the view is constructed, since the assertions
        // expect the view to hold them.
        QualitySettings.LodBias = 2f;
        QualitySettings.MaximumLodLevel = 1;
        QualitySettings.MeshLodThreshold = 3f;
        QualitySettings.LodCrossFadeAnimationDuration = 0.25f;
        var camera = Create("camera", new Vector3(1f, 2f, 3f)).AddComponent<Camera>();
        camera.FieldOfView = 90f;
        camera.TargetHeight = 500;

        var view = new LodCameraView(camera, ShadowLodMode.Lod0, 12, 4.5f);

        Assert.Equal(camera.InstanceId, view.CameraId.Value);
        Assert.Equal(new Vector3(1f, 2f, 3f), view.Position);
        Assert.False(view.Orthographic);
        Assert.Equal(1f, view.HeightScale, 5); // 0.5 x 2 / tan 45
        // 2 x tan 45 x threshold 3 / target height 500 = 0.012. The LOD bias of 2 enters the
        // height scale but not this value.
        Assert.Equal(2f * 3f / 500f, view.MeshLodScale, 6);
        Assert.Equal(1, view.MaximumLevel);
        Assert.Equal(ShadowLodMode.Lod0, view.Mode);
        Assert.Equal(12, view.Frame);
        Assert.Equal(4.5f, view.Time);
        Assert.Equal(0.25f, view.CrossFadeDuration);
        Assert.Equal(MeshLodSelection.MeshLodScale(camera), view.MeshLodScale);
    }

    // Mesh levels worked out by hand: pixel height 1000, threshold 1, fov 90 (tan 1) gives a scale of
    // 0.002 per metre; the bounding sphere has radius 1, so c = log2(0.002 d / 2) x slope + bias.
    [Theory]
    [InlineData(1000f, 4, 1f, 0f, 0f, -1, 0)] // log2 1 = 0
    [InlineData(3000f, 4, 1f, 0f, 0f, -1, 1)] // log2 3 = 1.58
    [InlineData(5000f, 4, 1f, 0f, 0f, -1, 2)] // log2 5 = 2.32
    [InlineData(50000f, 4, 1f, 0f, 0f, -1, 3)] // log2 50 = 5.6, clamped to the last level
    [InlineData(5000f, 4, 0.5f, 0f, 0f, -1, 1)] // 1.16
    [InlineData(3000f, 4, 1f, 1f, 0f, -1, 2)] // 2.58
    [InlineData(5000f, 4, 1f, 0f, -1f, -1, 1)] // 1.32
    [InlineData(3000f, 4, 1f, 0f, -3f, -1, 0)] // -1.4
    [InlineData(100f, 4, 1f, 0f, 1f, -1, 1)] // log2 0.1 < 0 is lifted to 0 before the renderer bias
    [InlineData(5000f, 3, 1f, 0f, 0f, 5, 2)] // forced past the last level
    [InlineData(5000f, 3, 1f, 0f, 0f, 0, 0)]
    [InlineData(50000f, 1, 1f, 0f, 0f, -1, 0)] // a single level
    [InlineData(0f, 4, 0f, 0f, 0f, -1, 0)] // zero distance with a flat curve
    public void MeshLevelMatchesTheHandComputedChoice(float distance, int levels, float slope, float bias, float rendererBias, int forced, int expected)
    {
        var view = new LodCameraView(CameraId, Vector3.Zero, false, 90f, 1f, 0, ShadowLodMode.MatchCamera, 1, 0f, 0.5f, 1000f, 1f);
        // The second argument counts as half extents: (1, 0, 0) has length 1, the radius the rows
        // assume. At 3000 the ratio is 0.002 x 3000 / 2 = 3, and log2 3 = 1.58 rounds down to
        // level 1. At distance 0 the logarithm is minus infinity, and times a slope of 0 that is
        // NaN, yet the level must still be 0.
        var bounds = new Bounds(new Vector3(0f, 0f, distance), new Vector3(1f, 0f, 0f));

        Assert.Equal(expected, view.SelectMeshLod(bounds, levels, slope, bias, rendererBias, forced));
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(300f)]
    public void OrthographicMeshLevelIgnoresDistance(float distance)
    {
        // (A bounding radius is never taken below sqrt(0.00001), so tiny boxes do not pick coarse levels.)
        // 2 x 1 x 500 / 1000 = 1; radius 0.1: log2(1 / 0.2) = 2.32.
        var view = new LodCameraView(CameraId, Vector3.Zero, true, 500f, 1f, 0, ShadowLodMode.MatchCamera, 1, 0f, 0.5f, 1000f, 1f);
        var bounds = new Bounds(new Vector3(0f, 0f, distance), new Vector3(0.1f, 0f, 0f));

        // If distance counted, the two rows would lie log2 100 = 6.6 levels apart and could not
        // both land on 2.
        Assert.Equal(2, view.SelectMeshLod(bounds, 4, 1f, 0f, 0f, -1));
    }

    [Fact]
    public void MeshLevelThresholdScalesTheDistance()
    {
        // Threshold 2: 0.004 per metre, log2(0.004 x 3000 / 2) = 2.58.
        var view = new LodCameraView(CameraId, Vector3.Zero, false, 90f, 1f, 0, ShadowLodMode.MatchCamera, 1, 0f, 0.5f, 1000f, 2f);

        // With threshold 1 the same distance gives level 1 in the table above, so level 2 shows
        // that the threshold counts.
        Assert.Equal(2, view.SelectMeshLod(new Bounds(new Vector3(0f, 0f, 3000f), Vector3.UnitX), 4, 1f, 0f, 0f, -1));
    }

    [Fact]
    public void MeshLevelAgreesWithTheHostsOwnChoice()
    {
        var camera = Create("camera").AddComponent<Camera>();
        foreach (var orthographic in new[] { false, true })
        {
            camera.Orthographic = orthographic;
            camera.OrthographicSize = 2f;
            // View and scale are both taken after the lens is set, once for each projection, so
            // they describe the same camera state.
            var view = new LodCameraView(camera, ShadowLodMode.MatchCamera, 1, 0f);
            var scale = MeshLodSelection.MeshLodScale(camera);
            // Growing by a factor covers near and far evenly on the logarithmic scale that levels
            // follow: 22 distances from 0.5 to about 372.
            for (var distance = 0.5f; distance < 400f; distance *= 1.37f)
            {
                foreach (var slope in new[] { 0.5f, 1f, 2f })
                {
                    foreach (var rendererBias in new[] { -1.5f, 0f, 0.75f })
                    {
                        var bounds = new Bounds(new Vector3(distance, 1f, distance), new Vector3(0.3f, 0.5f, 0.2f));
                        var ours = view.SelectMeshLod(bounds, 5, slope, 0.25f, rendererBias, -1);
                        // Takes the same inputs in another order: the forced level, -1 for none,
                        // comes second here and last in the view's method. The zero vector is the
                        // camera's position, as it was created at the origin.
                        var host = MeshLodSelection.Select(5, -1, bounds, Vector3.Zero, orthographic, scale, slope, 0.25f, rendererBias);
                        Assert.Equal(host, ours);
                    }
                }
            }
        }
    }
}
