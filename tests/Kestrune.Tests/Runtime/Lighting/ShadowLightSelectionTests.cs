/*
 * Covers the choice of lights that cast stencil shadows in a frame: which visible lights qualify,
 * in what order, and under which index the host knows them. Most tests fill the visible list
 * through the Point, Spot and Directional helpers and pass it to Select, which hands it to the
 * shared ShadowLightSelection with a fixed camera. Positions in that list matter, because
 * additional-light indices are counted from it. Two tests replace the global PipelineAsset.Current
 * and put it back in a finally block, and the host-gatherer test feeds Select from real culling
 * and light gathering.
 */
using System.Numerics;
using Halvex.Mathematics;
using Halvex.Rendering;
using Kestrune.Runtime;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Rendering;
using Kestrune.Tests.Runtime.Discovery;
using Kestrune.Tests.Runtime.Rendering;
using Quor.Culling;
using Quor.Lighting;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Tests.Runtime.Lighting;

public sealed class ShadowLightSelectionTests : SceneTestBase
{
    /// <summary>
    /// -1 has all 32 bits set, so a light on any layer passes the mask.
    /// </summary>
    private const int AllLayers = -1;
    private const int HostLimit = 32;

    // The camera sits at z = -10 and looks along +Z through a 640 x 360 target.
    private static readonly CameraSetup View = new(new Vector3(0f, 0f, -10f), Vector3.UnitZ);
    private static readonly Vector3 CameraPosition = View.Position;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the selection and the
    /// visible list start empty without a reset.
    /// </summary>
    private readonly ShadowLightSelection selection = new();
    private readonly List<VisibleLight> visible = [];

    /// <summary>
    /// Ways to spoil an additional light. The enum is public because it is a parameter type of a
    /// public theory, which the compiler would otherwise reject.
    /// </summary>
    public enum Ineligible
    {
        ZeroColour,
        OtherLayer,
        Directional,
        NoLightObject,
        DestroyedLight,
        ZeroRange,
        InfiniteRange,
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void AdditionalIndicesNumberTheNonMainLightsInOrder(int mainIndex, bool withMain)
    {
        // The directional light, when present, sits at position 1 between the points, so counting
        // must step over it. The points lie about 7, 12 and 17 units from the camera once their
        // range of 3 is taken off, so sorting by distance leaves them in numbering order.
        visible.Add(Point(new Vector3(-2f, 0f, 0f)));
        if (withMain)
        {
            visible.Add(Directional(Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f))));
        }

        visible.Add(Point(new Vector3(0f, 0f, 5f)));
        visible.Add(Point(new Vector3(2f, 0f, 10f)));

        Select(mainIndex);

        Assert.Equal(withMain, selection.HasMainLight);
        var additional = selection.Lights.Where(l => !l.IsMain).ToList();
        Assert.Equal([0, 1, 2], additional.Select(l => l.AdditionalLightIndex));
        Assert.Equal(3, selection.AdditionalLightCount);
        if (withMain)
        {
            var main = selection.Lights[0];
            Assert.Equal(-1, main.AdditionalLightIndex);
            Assert.Equal(LightType.Directional, main.Type);
            Assert.False(main.Volume.IsPositional);
            // The direction went through a rotation and a matrix before coming back, so it is
            // compared to five decimals.
            Assert.Equal(Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f)).X, main.Forward.X, 5);
            Assert.Equal(-main.Forward, main.Volume.DirectionToLight);
        }
    }

    [Fact]
    public void WithoutMainLightShadowsTheAdditionalLightsComeFirst()
    {
        visible.Add(Directional(-Vector3.UnitY));
        visible.Add(Point(new Vector3(0f, 0f, 5f)));

        // The light at index 0 is left out altogether, but it is still the main light for
        // numbering, so the point gets additional index 0 and not 1.
        Select(0, mainLightShadows: false);

        Assert.False(selection.HasMainLight);
        Assert.Equal(0, Assert.Single(selection.Lights).AdditionalLightIndex);
    }

    [Theory]
    [InlineData(Ineligible.ZeroColour)]
    [InlineData(Ineligible.OtherLayer)]
    [InlineData(Ineligible.Directional)]
    [InlineData(Ineligible.NoLightObject)]
    [InlineData(Ineligible.DestroyedLight)]
    [InlineData(Ineligible.ZeroRange)]
    [InlineData(Ineligible.InfiniteRange)]
    public void IneligibleLightsStillConsumeAnIndex(Ineligible kind)
    {
        // Layer 5 is the one that the mask ~(1 << 5) below excludes. The light is also nearer than
        // the good one, so it would come first if it were wrongly accepted.
        var bad = Point(new Vector3(0f, 0f, 3f), layer: kind == Ineligible.OtherLayer ? 5 : 0);
        // OtherLayer and DestroyedLight keep the record as it is: the first was set up through the
        // layer above, the second is handled after the switch.
        bad = kind switch
        {
            Ineligible.ZeroColour => bad with { FinalColor = Vector3.Zero },
            Ineligible.Directional => bad with { LightType = LightType.Directional },
            Ineligible.NoLightObject => bad with { Light = null },
            Ineligible.ZeroRange => bad with { Range = 0f },
            Ineligible.InfiniteRange => bad with { Range = float.PositiveInfinity },
            _ => bad,
        };
        if (kind == Ineligible.DestroyedLight)
        {
            // The object is destroyed after the record was made, so the record still holds a
            // non-null reference to a light that no longer exists.
            Destroy(bad.Light!.GameObject);
        }

        visible.Add(Directional(-Vector3.UnitY));
        visible.Add(bad);
        visible.Add(Point(new Vector3(1f, 0f, 4f)));

        Select(0, layerMask: ~(1 << 5));

        Assert.True(selection.HasMainLight);
        var light = selection.Lights[1];
        // The rejected light used up index 0. Numbering only the accepted lights would give 0
        // here, and the shadow would be applied to a different host light.
        Assert.Equal(1, light.AdditionalLightIndex);
        Assert.Equal(2, selection.Lights.Count);
    }

    [Fact]
    public void NearestComeFirstAndEqualDistancesKeepTheHostOrder()
    {
        // Distances to the sphere: far 30 - 2 = 28; both containing ones 0; near 12 - 5 = 7.
        var far = Point(new Vector3(0f, 0f, 20f), range: 2f);
        var containsA = Point(new Vector3(0f, 0f, -9f), range: 5f);
        var near = Point(new Vector3(0f, 0f, 2f), range: 5f);
        var containsB = Point(new Vector3(1f, 0f, -10f), range: 3f);
        visible.AddRange([far, containsA, near, containsB]);

        Select(-1, cap: 7);

        // Both spheres that contain the camera count as distance 0, so they tie and stay in list
        // order, 1 before 3. Then come the one at 7 and the one at 28.
        Assert.Equal([1, 3, 2, 0], selection.Lights.Select(l => l.AdditionalLightIndex));
    }

    [Fact]
    public void OffScreenLightsAreSkippedWithoutUsingTheCap()
    {
        // Behind the camera and out of reach of the view: its reach box projects to nothing.
        var behind = Point(new Vector3(0f, 0f, -40f), range: 5f);
        // The light behind the camera is listed first, so it takes index 0 and would use one of
        // the two places if it were counted. The last light is the farthest of those in view and
        // falls to the cap.
        visible.AddRange([behind, Point(new Vector3(0f, 0f, 5f)), Point(new Vector3(3f, 0f, 8f)), Point(new Vector3(-3f, 0f, 12f))]);

        Select(-1, cap: 2);

        Assert.Equal([1, 2], selection.Lights.Select(l => l.AdditionalLightIndex));
        Assert.Equal(2, selection.AdditionalLightCount);
        // A selected light has a scissor with some area, and an empty one is the sign of being off
        // screen.
        Assert.All(selection.Lights, l => Assert.True(l.Scissor.Width > 0f && l.Scissor.Height > 0f));
    }

    [Theory]
    [InlineData(0, 7, 0)]
    [InlineData(7, 0, 0)]
    [InlineData(2, 7, 2)]
    [InlineData(7, 2, 2)]
    public void CapIsTheSmallerOfSettingAndCaller(int setting, int caller, int expected)
    {
        visible.Add(Directional(-Vector3.UnitY));
        // Five candidates exceed the expected caps of 0 and 2, so the cap and not the supply
        // decides the count.
        for (var i = 0; i < 5; i++)
        {
            visible.Add(Point(new Vector3(i, 0f, 5f)));
        }

        var settings = new StencilShadowSettings();
        settings.SetMaxShadowedAdditionalLights(setting);
        selection.Select(visible, 0, CameraPosition, View.ViewportProjection, View.Viewport, settings.AdditionalLightLayerMask,
            Math.Min(settings.MaxShadowedAdditionalLights, caller), HostLimit, true);

        Assert.True(selection.HasMainLight);
        Assert.Equal(expected, selection.AdditionalLightCount);
        // The main light is not counted against the cap, so it remains even when the cap is 0.
        Assert.Equal(expected + 1, selection.Lights.Count);
    }

    [Fact]
    public void HostLimitEndsTheNumbering()
    {
        visible.AddRange([Point(new Vector3(0f, 0f, 5f)), Point(new Vector3(1f, 0f, 5f)), Point(new Vector3(2f, 0f, 5f))]);

        // The limit of 2 admits indices 0 and 1. The third light would be index 2 and is left out
        // although the cap of 7 has room for it.
        selection.Select(visible, -1, CameraPosition, View.ViewportProjection, View.Viewport, AllLayers, 7, 2, true);

        Assert.Equal([0, 1], selection.Lights.Select(l => l.AdditionalLightIndex));
    }

    [Fact]
    public void MainLightScissorIsTheWholeViewportEvenOffTheOrigin()
    {
        // The viewport starts away from the origin, so a scissor computed relative to the viewport
        // instead of the target would fall outside the bounds checked below.
        var viewport = new ScreenRect(100f, 50f, 320f, 200f);
        var camera = View with { PixelRect = viewport };
        visible.Add(Directional(-Vector3.UnitY));
        visible.Add(Point(new Vector3(0f, 0f, 5f)));

        selection.Select(visible, 0, CameraPosition, camera.ViewportProjection, viewport, AllLayers, 7, HostLimit, true);

        Assert.Equal(viewport, selection.Lights[0].Scissor);
        var scissor = selection.Lights[1].Scissor;
        Assert.True(scissor.X >= viewport.X && scissor.XMax <= viewport.XMax && scissor.Y >= viewport.Y && scissor.YMax <= viewport.YMax);
    }

    [Fact]
    public void PlaceholdersPadTheBudgetWithOneByOneScissorsAtTheCorner()
    {
        var viewport = new ScreenRect(16f, 8f, 320f, 200f);
        visible.AddRange([Point(new Vector3(0f, 0f, 5f)), Point(new Vector3(1f, 0f, 5f))]);
        selection.Select(visible, -1, CameraPosition, (View with { PixelRect = viewport }).ViewportProjection, viewport, AllLayers, 7, HostLimit, true);

        // The argument is the total to reach, not the number to add: two real lights become three,
        // and the following call with 2 changes nothing.
        selection.AddPlaceholderLights(3, viewport);
        selection.AddPlaceholderLights(2, viewport);

        Assert.Equal(3, selection.Lights.Count);
        Assert.Equal(3, selection.AdditionalLightCount);
        var placeholder = selection.Lights[2];
        Assert.Equal(ShadowLightSelection.PlaceholderLightIndex, placeholder.AdditionalLightIndex);
        // The index lies far above what the host limit allows, so a placeholder cannot be mistaken
        // for a host light.
        Assert.Equal(int.MaxValue, placeholder.AdditionalLightIndex);
        Assert.Equal(ShadowLightSelection.PlaceholderVolume, placeholder.Volume);
        Assert.Equal(LightType.Point, placeholder.Type);
        Assert.Equal(Vector3.UnitZ, placeholder.Forward);
        Assert.Equal(new ScreenRect(16f, 8f, 1f, 1f), placeholder.Scissor);
        // A light a billion units down with a range of a thousandth reaches nothing in the scene,
        // while its one-pixel scissor still has an area.
        Assert.Equal(new Vector3(0f, -1e9f, 0f), placeholder.Position);
        Assert.Equal(0.001f, placeholder.Range);
        Assert.False(placeholder.IsMain);

        selection.Clear();
        Assert.Empty(selection.Lights);
        Assert.Equal(0, selection.AdditionalLightCount);
    }

    [Fact]
    public void ShadowlessFlagFollowsTheSelectedLightsOnly()
    {
        var shadowless = Point(new Vector3(0f, 0f, 30f));
        // Shadows is set on the component after the record was made. It still counts because the
        // record refers to the light object.
        shadowless.Light!.Shadows = LightShadows.None;
        visible.AddRange([Point(new Vector3(0f, 0f, 5f)), shadowless]);

        Select(-1, cap: 1);
        Assert.False(selection.SelectedShadowlessLights);

        // The wider cap now admits the shadowless light, 37 units away against 12, and raises the
        // flag without rejecting the light. The count of 2 below also shows that Select replaces
        // the earlier result, since adding to it would give 3.
        Select(-1, cap: 2);
        Assert.True(selection.SelectedShadowlessLights);
        Assert.Equal(2, selection.Lights.Count);
    }

    [Fact]
    public void SpotLightCarriesItsHalfAngleAndForward()
    {
        var spot = Spot(new Vector3(0f, 3f, 0f), Vector3.Normalize(new Vector3(0f, -1f, 1f)), 50f, range: 8f);
        visible.Add(spot);

        Select(-1);

        var light = Assert.Single(selection.Lights);
        Assert.Equal(LightType.Spot, light.Type);
        // The host stores the full cone angle of 50 degrees and the selection keeps half of it.
        Assert.Equal(25f, light.SpotHalfAngleDegrees);
        Assert.Equal(Vector3.Normalize(new Vector3(0f, -1f, 1f)).Z, light.Forward.Z, 5);
        Assert.True(light.Volume.IsPositional);
        Assert.Equal(8f, light.Range);
        Assert.Equal(HalvexObjectId.Of(spot.Light!), light.Volume.Id);
    }

    [Fact]
    public void HostLightDataIsReadThroughItsOwnGatherer()
    {
        // The current asset is global state, so the previous one is saved here and restored in the
        // finally block even when an assert fails.
        var asset = new PipelineAsset("test pipeline") { MaxAdditionalLights = 8, ShadowDistance = 80f };
        var previous = PipelineAsset.Current;
        PipelineAsset.Current = asset;
        try
        {
            var camera = Create("camera", new Vector3(0f, 1f, -10f)).AddComponent<Camera>();
            var sun = Create("sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Transform.Rotation = MatrixMath.LookRotation(new Vector3(0.2f, -1f, 0.4f), Vector3.UnitY);
            var lamps = new List<Light>();
            for (var i = 0; i < 3; i++)
            {
                var lamp = Create("lamp " + i, new Vector3(i - 1f, 1f, 2f + (3f * i))).AddComponent<Light>();
                lamp.Type = LightType.Point;
                lamp.Range = 4f;
                lamps.Add(lamp);
            }

            // The order is fixed by the data: culling finds the visible lights, gathering turns
            // them into LightData, and Select reads that.
            var culler = new SceneCuller();
            culler.Cull(camera);
            using var gatherer = new LightGatherer();
            var data = new LightData();
            gatherer.Gather(camera, culler, asset.MaxAdditionalLights, asset.AdditionalLightsPerVertex, data);
            var settings = new StencilShadowSettings();
            var distance = ShadowLightSelection.MaxShadowDistance(camera);
            // The projection ends at the shadow distance, 80 here, in place of the camera's far
            // plane.
            var projection = new ViewportProjection(camera.ProjectionMatrix, camera.WorldToCameraMatrix, camera.NearClipPlane, distance);
            var viewport = new ScreenRect(0f, 0f, camera.PixelWidth, camera.PixelHeight);

            selection.Select(data, camera, projection, viewport, settings, 7);

            Assert.Equal(80f, distance);
            Assert.True(ShadowLightSelection.TryGetMainLight(data, out var main));
            Assert.Equal(HalvexObjectId.Of(sun), main.Id);
            Assert.True(selection.HasMainLight);
            Assert.Equal(main, selection.Lights[0].Volume);

            // The host's own additional-light numbering: its position among the non-main visible lights.
            var hostIndex = new Dictionary<Light, int>();
            var index = 0;
            for (var v = 0; v < data.VisibleLights.Count; v++)
            {
                if (v != data.MainLightIndex)
                {
                    hostIndex[data.VisibleLights[v].Light!] = index++;
                }
            }

            Assert.Equal(3, selection.AdditionalLightCount);
            // Skips the main light at the front. The rest may be ordered by distance, so each is
            // matched to its lamp by object id and not by position.
            foreach (var light in selection.Lights.Skip(1))
            {
                var lamp = lamps.Single(l => HalvexObjectId.Of(l) == light.Volume.Id);
                Assert.Equal(hostIndex[lamp], light.AdditionalLightIndex);
            }
        }
        finally
        {
            PipelineAsset.Current = previous;
        }
    }

    [Fact]
    public void MainLightSupportAndShadowDistanceFollowTheHostAsset()
    {
        var previous = PipelineAsset.Current;
        try
        {
            var camera = Create("camera").AddComponent<Camera>();
            camera.FarClipPlane = 60f;
            // Without an asset, main light shadows count as supported and the camera's far plane
            // of 60 sets the distance.
            PipelineAsset.Current = null;
            Assert.True(ShadowLightSelection.MainLightShadowsSupported);
            Assert.Equal(60f, ShadowLightSelection.MaxShadowDistance(camera));

            PipelineAsset.Current = new PipelineAsset("no shadows") { SupportsMainLightShadows = false, ShadowDistance = 40f, MaxAdditionalLights = 100 };
            Assert.False(ShadowLightSelection.MainLightShadowsSupported);
            Assert.Equal(40f, ShadowLightSelection.MaxShadowDistance(camera));
            // The asset asks for 100 lights, but the result is held to the gatherer's own limit.
            Assert.Equal(LightGatherer.MaxAdditionalLights, ShadowLightSelection.MaxVisibleAdditionalLights);
        }
        finally
        {
            PipelineAsset.Current = previous;
        }
    }

    [Fact]
    public void MainLightNeedsAUsableDirectionalLight()
    {
        var sun = Directional(-Vector3.UnitY);
        visible.AddRange([Point(new Vector3(0f, 0f, 5f)), sun]);

        // The list has two entries, so -1 and 2 lie outside it, and entry 0 is a point light.
        // These are refused with false and not with an exception.
        Assert.False(ShadowLightSelection.TryGetMainLight(visible, -1, out _));
        Assert.False(ShadowLightSelection.TryGetMainLight(visible, 2, out _));
        Assert.False(ShadowLightSelection.TryGetMainLight(visible, 0, out _));
        Assert.True(ShadowLightSelection.TryGetMainLight(visible, 1, out var light));
        Assert.Equal(Vector3.UnitY.Y, light.DirectionToLight.Y, 5);

        // A zero or NaN scale leaves no direction to normalise, so such a matrix cannot yield a
        // main light.
        visible[1] = sun with { LocalToWorld = Matrix4x4.CreateScale(0f) };
        Assert.False(ShadowLightSelection.TryGetMainLight(visible, 1, out _));
        visible[1] = sun with { LocalToWorld = Matrix4x4.CreateScale(float.NaN) };
        Assert.False(ShadowLightSelection.TryGetMainLight(visible, 1, out _));

        // A missing light object is accepted for the main light, which then has the id None. An
        // additional light without its object is rejected, as the ineligible cases show.
        visible[1] = sun with { Light = null };
        Assert.True(ShadowLightSelection.TryGetMainLight(visible, 1, out var anonymous));
        Assert.Equal(HalvexObjectId.None, anonymous.Id);
    }

    private void Select(int mainIndex, int cap = 7, int layerMask = AllLayers, bool mainLightShadows = true) =>
        selection.Select(visible, mainIndex, CameraPosition, View.ViewportProjection, View.Viewport, layerMask, cap, HostLimit, mainLightShadows);

    /// <summary>
    /// Builds a real component in the scene because layer, shadow setting and identity are read
    /// from the light object, not from the record alone.
    /// </summary>
    private VisibleLight Point(Vector3 position, float range = 3f, int layer = 0)
    {
        var light = Create("point", position, layer).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = range;
        return ToVisible(light);
    }

    private VisibleLight Spot(Vector3 position, Vector3 forward, float angle, float range)
    {
        var light = Create("spot", position).AddComponent<Light>();
        light.Type = LightType.Spot;
        light.SpotAngle = angle;
        light.Range = range;
        light.Transform.Rotation = MatrixMath.LookRotation(forward, Vector3.UnitY);
        return ToVisible(light);
    }

    private VisibleLight Directional(Vector3 forward)
    {
        var light = Create("sun").AddComponent<Light>();
        light.Type = LightType.Directional;
        // An up vector parallel to the forward gives no usable rotation, so nearly vertical
        // directions switch to Z. Straight down takes Z, while (0.3, -1, 0.2) normalises to a y of
        // about -0.94 and keeps Y.
        light.Transform.Rotation = MatrixMath.LookRotation(forward, MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        return ToVisible(light);
    }

    /// <summary>
    /// Range, colour and matrix are taken at the time of the call, so a test can alter them in the
    /// record with a with-expression and leave the component untouched.
    /// </summary>
    private static VisibleLight ToVisible(Light light) =>
        new(light, light.Type, light.FinalColor, light.Range, light.SpotAngle, light.Transform.LocalToWorldMatrix);
}
