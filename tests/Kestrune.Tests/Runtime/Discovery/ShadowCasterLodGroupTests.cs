/*
 * Tests how a ShadowCasterLodGroup decides, for one camera view, which levels cast and which may
 * be drawn, given as two masks with bit n for level n. CreateGroup makes the engine group, Refresh
 * reads its levels into the wrapper, and only then can Select compare the group's relative height
 * with the level thresholds and fill the masks. The Select helper makes a new wrapper for each
 * call, while Drawn works on one passed in, so that the fade history kept per camera carries over
 * from call to call. Both draw their stamps from a shared counter, so no two of their selections
 * in a test have the same stamp.
 */
using System.Numerics;
using Halvex.Rendering;
using Halvex.Runtime;
using Kestrune.Runtime;
using Kestrune.Runtime.Discovery;

namespace Kestrune.Tests.Runtime.Discovery;

public sealed class ShadowCasterLodGroupTests : SceneTestBase
{
    /// <summary>
    /// Lowest relative height of each level, finest first. A level is chosen when the height
    /// reaches its value but none before it; below 0.02 the group is culled.
    /// </summary>
    private static readonly float[] FourLevels = [0.6f, 0.3f, 0.1f, 0.02f];
    /// <summary>
    /// Raised before each use, so the first stamp is 1. The test framework makes a new instance for
    /// each case, which starts the count again.
    /// </summary>
    private int stamp;

    // An orthographic half height of 0.5 with LOD bias 1 gives a height scale of exactly 1, so a group's
    // relative height equals its size.
    [Theory]
    [InlineData(1f, 0b0001, 0b0001)]
    [InlineData(0.6f, 0b0001, 0b0011)] // exactly at T0 selects level 0; within 0.5 % of it level 1 may show
    [InlineData(0.5999f, 0b0010, 0b0011)] // just below T0: level 1, level 0 still within the tolerance
    [InlineData(0.45f, 0b0010, 0b0010)]
    [InlineData(0.3f, 0b0010, 0b0110)]
    [InlineData(0.05f, 0b1000, 0b1000)]
    [InlineData(0.02f, 0b1000, 0b1000)]
    [InlineData(0.01995f, 0, 0b1000)] // culled, but the last level may still show within 0.5 %
    [InlineData(0.019f, 0, 0)]
    public void LevelFollowsTheRelativeHeight(float height, int cast, int drawn)
    {
        // Size stands in for height here. At 0.5999 the height misses 0.6, so level 1 casts, but
        // level 0 is within 0.5 % and stays in the drawn mask. At 0.01995 nothing casts, while
        // level 3 may still show, since 0.5 % of 0.02 is 0.0001.
        var group = CreateGroup(FourLevels, size: height);

        var wrapper = Select(group, Orthographic(), ShadowLodMode.MatchCamera);

        Assert.Equal(cast, wrapper.CastMask);
        Assert.Equal(drawn, wrapper.DrawnMask);
    }

    [Theory]
    [InlineData(2, 0b0100)] // would select level 0
    [InlineData(3, 0b1000)]
    [InlineData(4, 0)] // a maximum beyond the levels culls the group
    [InlineData(9, 0)]
    public void MaximumLodLevelReplacesFinerLevels(int maximumLevel, int cast)
    {
        // Height 1 would select level 0, so a maximum of 2 has to move both masks to level 2. Four
        // levels end at index 3, so 4 and above leave nothing.
        var group = CreateGroup(FourLevels, size: 1f);

        var wrapper = Select(group, Orthographic(maximumLevel: maximumLevel), ShadowLodMode.MatchCamera);

        Assert.Equal(cast, wrapper.CastMask);
        Assert.Equal(cast, wrapper.DrawnMask);
    }

    [Fact]
    public void LodBiasKeepsDetailedLevelsLonger()
    {
        // The bias multiplies the height: 0.2 is level 2, 0.4 is level 1 and 0.8 is level 0.
        var group = CreateGroup(FourLevels, size: 0.2f);

        Assert.Equal(0b0100, Select(group, Orthographic(bias: 1f), ShadowLodMode.MatchCamera).CastMask);
        Assert.Equal(0b0010, Select(group, Orthographic(bias: 2f), ShadowLodMode.MatchCamera).CastMask);
        Assert.Equal(0b0001, Select(group, Orthographic(bias: 4f), ShadowLodMode.MatchCamera).CastMask);
    }

    // fov 60, size 1.4: h = 0.5 / tan 30 x 1.4 / d = 1.2124356 / d, against T = 0.6, 0.3, 0.1, 0.02.
    [Theory]
    [InlineData(1f, 1.2124356f, 0)]
    [InlineData(2f, 0.6062178f, 0)]
    [InlineData(3f, 0.4041452f, 1)]
    [InlineData(7f, 0.1732051f, 2)]
    [InlineData(30f, 0.0404145f, 3)]
    [InlineData(70f, 0.0173205f, -1)]
    public void PerspectiveLevelMatchesTheHandComputedHeight(float distance, float height, int level)
    {
        var group = CreateGroup(FourLevels, size: 1.4f);
        var view = new LodCameraView(new HalvexObjectId(1), new Vector3(0f, 0f, -distance), false, 60f, 1f, 0, ShadowLodMode.MatchCamera, 1, 0f, 0.5f, 1080f, 1f);

        // The height is checked first, so a failure tells a wrong height from a wrong choice of
        // level. Level -1 stands for a culled group and gives an empty mask.
        Assert.Equal(height, view.RelativeHeight(1.4f, Vector3.Zero), 5);
        Assert.Equal(ShadowCasterLodGroup.MaskOf(level), Select(group, view, ShadowLodMode.MatchCamera).CastMask);
    }

    [Fact]
    public void GroupScaleAndReferencePointEnterTheHeight()
    {
        // World size = 0.25 x largest scale 4 = 1; reference point (0, 0, 2) local = (0, 0, 4) world (scaled by 2 along z).
        var group = CreateGroup(FourLevels, size: 0.25f);
        // The numbers are chosen so that each slip lands on another level: without the scale the
        // height is 0.05 (level 3), without the reference point 0.33 (level 1), and with the point
        // left unscaled 1 (level 0).
        group.Transform.LocalScale = new Vector3(1f, 4f, 2f);
        group.LocalReferencePoint = new Vector3(0f, 0f, 2f);
        var view = new LodCameraView(new HalvexObjectId(1), new Vector3(0f, 0f, 4f - 2.5f), false, 90f, 1f, 0, ShadowLodMode.MatchCamera, 1, 0f, 0.5f, 1080f, 1f);

        // h = 0.5 x 1 / 2.5 = 0.2: level 2.
        Assert.Equal(0b0100, Select(group, view, ShadowLodMode.MatchCamera).CastMask);
    }

    [Fact]
    public void SelectedLevelAgreesWithTheHostsOwnChoice()
    {
        var group = CreateGroup(FourLevels, size: 1.3f);
        group.Transform.LocalScale = new Vector3(1f, 1.5f, 1f);
        group.LocalReferencePoint = new Vector3(0.2f, 0.1f, 0f);
        var camera = Create("camera").AddComponent<Camera>();
        var wrapper = new ShadowCasterLodGroup(group);
        wrapper.Refresh(group.GetLods());
        foreach (var orthographic in new[] { false, true })
        {
            camera.Orthographic = orthographic;
            foreach (var bias in new[] { 0.5f, 1f, 2f })
            {
                QualitySettings.LodBias = bias;
                // Runs past the last level, index 3, so that the culling by a too high maximum is
                // compared as well.
                for (var maximum = 0; maximum < 6; maximum++)
                {
                    QualitySettings.MaximumLodLevel = maximum;
                    for (var distance = 0.3f; distance < 500f; distance *= 1.21f)
                    {
                        // In an orthographic view distance has no effect, so the lens size grows
                        // with it; otherwise each orthographic sweep would repeat a single height.
                        camera.OrthographicSize = distance * 0.1f;
                        camera.Transform.Position = new Vector3(0f, 0f, -distance);
                        // Has to be made anew at each step, after the settings and the camera have
                        // changed, because the wrapper sees them only through the view.
                        var view = new LodCameraView(camera, ShadowLodMode.MatchCamera, 1, 0f);
                        wrapper.Select(new Stamp((uint)++stamp), view);
                        Assert.Equal(ShadowCasterLodGroup.MaskOf(group.SelectLevel(camera)), wrapper.CastMask);
                    }
                }
            }
        }
    }

    [Theory]
    [InlineData(LodFadeMode.CrossFade, 0.4f, 0b0110)] // F1 = 0.3 + (0.6 - 0.3) x 0.5 = 0.45
    [InlineData(LodFadeMode.SpeedTree, 0.4f, 0b0110)]
    [InlineData(LodFadeMode.CrossFade, 0.5f, 0b0010)] // above the fade zone
    [InlineData(LodFadeMode.None, 0.4f, 0b0010)]
    public void NonAnimatedCrossFadeDrawsTheCoarserNeighbourInTheFadeZone(LodFadeMode mode, float height, int drawn)
    {
        var group = CreateGroup(FourLevels, size: height, fadeWidth: 0.5f);
        group.FadeMode = mode;

        var wrapper = Select(group, Orthographic(), ShadowLodMode.MatchCamera);

        // The fading neighbour is added to the drawn mask only; the shadow still comes from the
        // one selected level.
        Assert.Equal(0b0010, wrapper.CastMask);
        Assert.Equal(drawn, wrapper.DrawnMask);
    }

    [Fact]
    public void AnimatedCrossFadeKeepsTheLeftLevelForTwiceTheDurationPerCamera()
    {
        var group = CreateGroup(FourLevels, size: 1f, fadeWidth: 0.5f);
        group.FadeMode = LodFadeMode.CrossFade;
        group.AnimateCrossFading = true;
        // One wrapper serves both cameras, since the point is that it keeps a separate history for
        // each.
        var wrapper = new ShadowCasterLodGroup(group);
        wrapper.Refresh(group.GetLods());
        var a = new HalvexObjectId(1);
        var b = new HalvexObjectId(2);

        // Window: 2 x 0.5 + 0.1 = 1.1 s after the switch. No fade-zone neighbour while animating.
        Assert.Equal(0b0001, Drawn(wrapper, a, 1, 0f, 0.7f));
        // Camera a leaves level 0 at time 1, so that level stays until 1 + 1.1 = 2.1: still there
        // at 2.09 and gone at 2.2. Height 0.4 is below the fade zone's top of 0.45, yet level 2 is
        // not drawn.
        Assert.Equal(0b0011, Drawn(wrapper, a, 2, 1f, 0.4f));
        // Camera b is seen for the first time and has left no level, so the switch made by a must
        // not show here.
        Assert.Equal(0b0010, Drawn(wrapper, b, 3, 1.5f, 0.4f));
        Assert.Equal(0b0011, Drawn(wrapper, a, 4, 2.09f, 0.4f));
        Assert.Equal(0b0010, Drawn(wrapper, a, 5, 2.2f, 0.4f));
        // Now b goes from level 1 to level 2 and keeps level 1, while a, asked at the same time,
        // is not affected.
        Assert.Equal(0b0110, Drawn(wrapper, b, 6, 3f, 0.2f));
        Assert.Equal(0b0010, Drawn(wrapper, a, 7, 3f, 0.4f));
    }

    [Fact]
    public void FifthCameraEvictsTheLeastRecentlySeenOne()
    {
        var group = CreateGroup(FourLevels, size: 1f);
        group.FadeMode = LodFadeMode.CrossFade;
        group.AnimateCrossFading = true;
        var wrapper = new ShadowCasterLodGroup(group);
        wrapper.Refresh(group.GetLods());
        // Frames rise with the camera number, so camera 1 is the least recently seen when the
        // fifth arrives and only four can be remembered.
        for (var camera = 1; camera <= 5; camera++)
        {
            Drawn(wrapper, new HalvexObjectId((ulong)camera), camera, 0f, 1f);
        }

        // Camera 1 was evicted by camera 5: it comes back without history, so no fading level. Coming
        // back evicts camera 2; camera 3 still remembers level 0.
        Assert.Equal(0b0010, Drawn(wrapper, new HalvexObjectId(1), 6, 0.1f, 0.4f));
        Assert.Equal(0b0011, Drawn(wrapper, new HalvexObjectId(3), 7, 0.1f, 0.4f));
        // Camera 2 was pushed out when camera 1 came back, so it has no level to fade from,
        // although 0.1 s is well inside the fade window.
        Assert.Equal(0b0010, Drawn(wrapper, new HalvexObjectId(2), 8, 0.1f, 0.4f));
    }

    [Fact]
    public void Lod0CastsFromTheFirstLevelWhileTheDrawnLevelFollowsTheCamera()
    {
        var group = CreateGroup(FourLevels, size: 0.2f);

        var wrapper = Select(group, Orthographic(mode: ShadowLodMode.Lod0), ShadowLodMode.Lod0);

        // The mode changes the casting level only: height 0.2 still draws level 2.
        Assert.Equal(0b0001, wrapper.CastMask);
        Assert.Equal(0b0100, wrapper.DrawnMask);
    }

    [Fact]
    public void GroupWithoutLevelsCastsNothingEvenInLod0()
    {
        // Casting from the first level must not set bit 0 when there is no first level.
        var group = CreateGroup([], size: 1f);

        Assert.Equal(0, Select(group, Orthographic(mode: ShadowLodMode.Lod0), ShadowLodMode.Lod0).CastMask);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisabledGroupDrawsAndCastsEveryLevel(bool inactiveObject)
    {
        // Size 0.01 is below the last threshold, so an enabled group would be culled and the full
        // masks can only come from its being disabled.
        var group = CreateGroup(FourLevels, size: 0.01f);
        var wrapper = new ShadowCasterLodGroup(group);
        wrapper.Refresh(group.GetLods());
        if (inactiveObject)
        {
            group.GameObject.SetActive(false);
        }
        else
        {
            group.Enabled = false;
        }

        // The group was disabled after Refresh, so Select itself has to look at the current state.
        wrapper.Select(new Stamp(1), Orthographic());

        Assert.Equal(0b1111, wrapper.CastMask);
        Assert.Equal(0b1111, wrapper.DrawnMask);
    }

    [Fact]
    public void GroupsBeyondEightLevelsUseTheFirstEightAndAreNotReread()
    {
        var heights = new float[10];
        for (var i = 0; i < heights.Length; i++)
        {
            heights[i] = 0.5f / (i + 1);
        }

        // The ten thresholds are 0.5 / (i + 1), and 0.06 lies between index 7 (0.0625) and index 8
        // (about 0.0556). With all ten in use level 8 would be chosen, so an empty mask shows that
        // it is ignored.
        var group = CreateGroup(heights, size: 0.06f);
        var wrapper = new ShadowCasterLodGroup(group);
        Assert.True(wrapper.NeedsLevels);
        wrapper.Refresh(group.GetLods());

        Assert.Equal(ShadowCasterLodGroup.MaxLevels, wrapper.LevelCount);
        // Must be false although the engine group has more levels than the wrapper holds, or the
        // group would be read again and again.
        Assert.False(wrapper.NeedsLevels);

        // h 0.06 >= T7 = 0.0625? No: below every cached level, so culled (level 8 is not cached).
        wrapper.Select(new Stamp(1), Orthographic());
        Assert.Equal(0, wrapper.CastMask);
    }

    [Fact]
    public void LevelsAreReadFromTheEngineGroup()
    {
        var a = CreateMeshRenderer("a");
        var b = CreateMeshRenderer("b");
        var group = Create("group").AddComponent<LodGroup>();
        // Renderer b belongs to both levels, and each level has to list it.
        group.SetLods([new Lod(0.5f, [a, b], 0.2f), new Lod(0.1f, [b], 1f)]);
        var wrapper = new ShadowCasterLodGroup(group);

        wrapper.Refresh(group.GetLods());

        Assert.Equal(2, wrapper.LevelCount);
        Assert.Equal(new Renderer[] { a, b }, wrapper.GetLevelRenderers(0));
        Assert.Equal(new Renderer[] { b }, wrapper.GetLevelRenderers(1));
        // The zone of a level reaches from its own threshold towards the one above, with 1 above
        // the first. Level 0 gives 0.5 + 0.5 x 0.2 = 0.6, and level 1 with full width 0.1 + 0.4 x
        // 1 = 0.5.
        Assert.Equal(0.5f + (0.5f * 0.2f), wrapper.GetFadeZoneTop(0), 6);
        Assert.Equal(0.5f, wrapper.GetFadeZoneTop(1), 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => wrapper.GetLevelRenderers(2));
        Assert.Equal(wrapper.Id, HalvexObjectId.Of(group));
    }

    [Fact]
    public void SelectLevelAndMaximumLevelEdgeCases()
    {
        ReadOnlySpan<float> t = [0.5f, 0.25f];
        // Infinity is what a camera at the reference point yields, and it takes the finest level.
        // A height equal to a threshold counts as reaching it, while NaN reaches none and so
        // selects no level.
        Assert.Equal(0, ShadowCasterLodGroup.SelectLevel(float.PositiveInfinity, t, 2));
        Assert.Equal(1, ShadowCasterLodGroup.SelectLevel(0.25f, t, 2));
        Assert.Equal(ShadowCasterLodGroup.NoLevel, ShadowCasterLodGroup.SelectLevel(0.2499f, t, 2));
        Assert.Equal(ShadowCasterLodGroup.NoLevel, ShadowCasterLodGroup.SelectLevel(float.NaN, t, 2));
        // A negative level needs a case of its own: C# takes only the low five bits of an int's
        // shift count, so 1 << -1 would set the top bit.
        Assert.Equal(0, ShadowCasterLodGroup.MaskOf(-1));
        Assert.Equal(0b100, ShadowCasterLodGroup.MaskOf(2));
    }

    /// <summary>
    /// Expects the heights from the finest level down and gives each level one renderer of its own.
    /// An empty array makes a group without levels.
    /// </summary>
    private LodGroup CreateGroup(float[] heights, float size, float fadeWidth = 0f)
    {
        var group = Create("group").AddComponent<LodGroup>();
        var lods = new Lod[heights.Length];
        for (var i = 0; i < heights.Length; i++)
        {
            lods[i] = new Lod(heights[i], [CreateMeshRenderer("level " + i)], fadeWidth);
        }

        group.SetLods(lods);
        group.Size = size;
        return group;
    }

    /// <summary>
    /// The height scale is 0.5 x bias / 0.5, which is the bias itself. Callers can therefore set
    /// the relative height through the group's size alone, and the camera's position does not
    /// matter.
    /// </summary>
    private static LodCameraView Orthographic(float bias = 1f, int maximumLevel = 0, ShadowLodMode mode = ShadowLodMode.MatchCamera) =>
        new(new HalvexObjectId(1), new Vector3(0f, 0f, -10f), true, 0.5f, bias, maximumLevel, mode, 1, 0f, 0.5f, 1080f, 1f);

    private ShadowCasterLodGroup Select(LodGroup group, LodCameraView view, ShadowLodMode mode)
    {
        // The mode argument does not steer the selection; it only guards against a view that was
        // built with another mode.
        Assert.Equal(mode, view.Mode);
        var wrapper = new ShadowCasterLodGroup(group);
        wrapper.Refresh(group.GetLods());
        var s = new Stamp((uint)++stamp);
        wrapper.Select(s, view);
        Assert.Equal(s, wrapper.SelectionStamp);
        return wrapper;
    }

    private int Drawn(ShadowCasterLodGroup wrapper, HalvexObjectId camera, int frame, float time, float height)
    {
        wrapper.Group.Size = height;
        // Called after the size has changed. Null brings no new levels and those read earlier stay
        // in use, so the caller must have refreshed the wrapper with the group's levels first.
        wrapper.Refresh(null);
        var view = new LodCameraView(camera, new Vector3(0f, 0f, -10f), true, 0.5f, 1f, 0, ShadowLodMode.MatchCamera, frame, time, 0.5f, 1080f, 1f);
        wrapper.Select(new Stamp((uint)++stamp), view);
        return wrapper.DrawnMask;
    }
}
