/*
 * Checks the screen rectangles that limit shadow drawing to the pixels a box, or the volume swept
 * from it away from a light, can cover. CameraSetup supplies the projection, the viewport and a
 * ScissorOracle; a test feeds the oracle sampled points of the shape, asks ShadowScissor for its
 * rectangle and lets the oracle compare the two. Fixed tables cover the awkward placements and a
 * seeded loop covers random ones. Further tests handle rectangle arithmetic, the projection, and
 * depth clipping through RectAccumulator with hand-made clip points. An empty result is expected
 * to be exactly ScreenRect.Zero.
 */
using System.Numerics;
using Halvex.Mathematics;
using Kestrune.Runtime;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Rendering;

namespace Kestrune.Tests.Runtime.Rendering;

public class ShadowScissorTests
{
    /// <summary>
    /// Sampling density for the oracle, along the box axes and along the sweep. Coarser steps leave
    /// the sampled outline further inside the true one, which makes the comparison weaker.
    /// </summary>
    private const int BoxSteps = 8;
    private const int SweepSteps = 16;

    /// <summary>
    /// Sits at the origin and looks along +Z, so the z of a point in the tables is directly its
    /// depth. The rows derive their variants using with expressions, which copy the setup and leave
    /// this shared one unchanged.
    /// </summary>
    private static readonly CameraSetup Forward = new(Vector3.Zero, Vector3.UnitZ);

    public static TheoryData<string, CameraSetup, Bounds> BoxCases => new()
    {
        { "in front", Forward, Box(0f, 0f, 10f, 1f, 1f, 1f) },
        { "off centre", Forward, Box(4f, -2f, 12f, 0.5f, 2f, 1f) },
        { "past the left edge", Forward, Box(-9f, 0f, 8f, 2f, 1f, 1f) },
        { "straddling the near plane", Forward, Box(0.3f, 0.2f, 0.5f, 1f, 0.5f, 1f) },
        { "around the camera", Forward, Box(0f, 0f, 0f, 2f, 2f, 2f) },
        { "behind the camera", Forward, Box(0f, 0f, -10f, 2f, 2f, 2f) },
        { "beside, reaching behind", new CameraSetup(new Vector3(1f, 2f, 3f), new Vector3(1f, -0.3f, 0.4f)), Box(2f, 2f, 2f, 3f, 0.5f, 6f) },
        { "viewport with an origin", Forward with { PixelRect = new ScreenRect(100f, 50f, 640f, 360f) }, Box(1f, 1f, 6f, 1f, 1f, 1f) },
        { "orthographic", Forward with { OrthographicHalfHeight = 5f }, Box(2f, 1f, 10f, 1f, 2f, 30f) },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void BoundsScissorMatchesTheSampledBox(string what, CameraSetup camera, Bounds box)
    {
        // The oracle gets no far limit, because the rectangle of the box itself is not cut at the
        // shadow distance; only the extruded forms are.
        var oracle = camera.Oracle(float.PositiveInfinity);
        oracle.AddGrid((u, v, w) => ScissorOracle.BoxPoint(box, u, v, w), BoxSteps);
        var projection = camera.ViewportProjection;
        var rect = ShadowScissor.CalculateBoundsScissor(projection, box, camera.Viewport);
        oracle.Check(rect, what);
        AssertInside(rect, camera.Viewport);
    }

    [Fact]
    public void BoxInFrontGivesItsCornersGrownByAPixelAndRoundedOutward()
    {
        var box = Box(0.5f, 0.25f, 10f, 1f, 1f, 1f);
        var oracle = Forward.Oracle(float.PositiveInfinity);
        // One step per axis leaves just the box corners. That is enough for an exact comparison
        // here, since a box wholly in front of the camera has its screen extremes at corners. A
        // box cut by the near plane would also need the points where its edges cross that plane.
        oracle.AddGrid((u, v, w) => ScissorOracle.BoxPoint(box, u, v, w), 1);
        var rect = ShadowScissor.CalculateBoundsScissor(Forward.ViewportProjection, box, Forward.Viewport);
        Assert.Equal(oracle.PaddedBounds(0f), rect);
    }

    [Fact]
    public void BoxEntirelyBehindTheCameraGivesTheZeroRectangle()
    {
        var box = Box(0f, 0f, -10f, 2f, 2f, 2f);
        Assert.Equal(ScreenRect.Zero, ShadowScissor.CalculateBoundsScissor(Forward.ViewportProjection, box, Forward.Viewport));
        // Sweeping further along -Z keeps the whole volume behind the camera.
        var away = new Vector3(0f, 0f, -50f);
        Assert.Equal(ScreenRect.Zero, ShadowScissor.CalculateShadowScissor(Forward.ViewportProjection, box, away, Forward.Viewport));
        // The light stands between the box and the camera, so it pushes the box towards -Z and
        // never into view.
        var light = ShadowVolumeLight.Positional(default, new Vector3(0f, 0f, -5f), 10f);
        Assert.Equal(ScreenRect.Zero, ShadowScissor.CalculatePositionalShadowScissor(Forward.ViewportProjection, box, light.Position, light.ExtrusionDistance, Forward.Viewport));
    }

    /// <summary>
    /// The sweeps enter or leave the visible depth range in different ways. From behind into view
    /// starts at z -5 and ends at 75, so it is cut both at the near plane and at 40. The box beyond
    /// the shadow distance starts near 30 and moves further out, past a limit of 20, so none of it
    /// may count.
    /// </summary>
    public static TheoryData<string, CameraSetup, Bounds, Vector3> SweptCases => new()
    {
        { "down onto the ground", Forward, Box(0f, 2f, 10f, 1f, 1f, 1f), new Vector3(0.3f, -40f, 0.2f) },
        { "away, past the shadow distance", Forward with { MaxShadowDistance = 30f }, Box(0f, 0f, 10f, 1f, 1f, 1f), new Vector3(0f, -5f, 100f) },
        { "toward the camera, through the near plane", Forward, Box(1f, 0f, 10f, 1f, 1f, 1f), new Vector3(0f, 0f, -60f) },
        { "from behind into view", Forward with { MaxShadowDistance = 40f }, Box(0f, 1f, -5f, 1f, 1f, 1f), new Vector3(2f, -1f, 80f) },
        { "box beyond the shadow distance", Forward with { MaxShadowDistance = 20f }, Box(0f, 0f, 30f, 1f, 1f, 1f), new Vector3(0f, -10f, 10f) },
        { "crossing both planes", new CameraSetup(new Vector3(0f, 3f, 0f), new Vector3(0.2f, -0.4f, 1f)) { MaxShadowDistance = 25f }, Box(0f, 0f, 1f, 3f, 1f, 3f), new Vector3(-10f, -20f, 60f) },
        { "viewport with an origin", Forward with { PixelRect = new ScreenRect(100f, 50f, 640f, 360f), MaxShadowDistance = 50f }, Box(-1f, 1f, 8f, 0.5f, 0.5f, 0.5f), new Vector3(5f, -30f, 30f) },
    };

    [Theory]
    [MemberData(nameof(SweptCases))]
    public void SweptScissorMatchesTheSampledSweptBox(string what, CameraSetup camera, Bounds box, Vector3 extrusion)
    {
        var oracle = camera.Oracle(camera.MaxShadowDistance);
        // At s = 0 the function gives the box itself and at s = 1 its fully extruded copy, so the
        // samples fill the volume between them and not just its two ends.
        oracle.AddSwept((v, s) => v + extrusion * s, box, BoxSteps, SweepSteps);
        var rect = ShadowScissor.CalculateShadowScissor(camera.ViewportProjection, box, extrusion, camera.Viewport);
        oracle.Check(rect, what);
        AssertInside(rect, camera.Viewport);
    }

    [Fact]
    public void ExtrusionPastTheShadowDistanceIsCutThere()
    {
        var box = Box(0f, 0f, 10f, 1f, 1f, 1f);
        // The sweep rises on screen as it recedes. The box centre reaches y 2 at depth 20, a slope
        // of 0.1, but y 40 at depth 210, a slope of about 0.19. Cutting at 20 must therefore lower
        // the top edge of the rectangle.
        var extrusion = new Vector3(0f, 40f, 200f);
        var unlimited = ShadowScissor.CalculateShadowScissor(Forward.ViewportProjection, box, extrusion, Forward.Viewport);
        var limited = ShadowScissor.CalculateShadowScissor((Forward with { MaxShadowDistance = 20f }).ViewportProjection, box, extrusion, Forward.Viewport);
        Assert.True(limited.YMax < unlimited.YMax, $"{limited} should stop below {unlimited}");

        // Without a projection the camera form has no depth limit.
        var cameraForm = ShadowScissor.CalculateShadowScissor(Forward.Projection, Forward.WorldToCamera, Forward.Near, box, extrusion, Forward.Viewport);
        Assert.Equal(unlimited, cameraForm);
    }

    /// <summary>
    /// Points move away from the lamp along their own rays, so the volume fans out. With the lamp
    /// close under the table, the point straight above it rises by the whole extrusion distance
    /// while the corners move mostly sideways. A rectangle built only from extruded corners would
    /// miss that bulge.
    /// </summary>
    public static TheoryData<string, CameraSetup, Bounds, Vector3, float> PositionalCases => new()
    {
        { "lamp beside a crate", Forward, Box(0f, 0f, 10f, 1f, 1f, 1f), new Vector3(-3f, 2f, 8f), 8f },
        { "lamp behind the crate", Forward, Box(0f, 0f, 10f, 1f, 1f, 1f), new Vector3(0f, 0f, 14f), 6f },
        { "lamp behind the camera", Forward, Box(0f, 0f, 4f, 1f, 1f, 1f), new Vector3(0f, 0.5f, -3f), 10f },
        { "crate across the near plane", Forward, Box(0f, 0f, 0.5f, 1f, 1f, 1f), new Vector3(0f, 3f, 0.5f), 10f },
        { "reaching past the shadow distance", Forward with { MaxShadowDistance = 15f }, Box(0f, 0f, 10f, 1f, 1f, 1f), new Vector3(0f, 0f, 7f), 12f },
        { "lamp under a wide table, seen from the side", new CameraSetup(new Vector3(0f, 1f, -15f), Vector3.UnitZ), Box(0f, 0.35f, 0f, 2f, 0.05f, 2f), new Vector3(0f, 0.2f, 0f), 5f },
        { "lamp close under a shelf", new CameraSetup(new Vector3(6f, 1f, -8f), new Vector3(-0.5f, 0f, 1f)), Box(0f, 1.5f, 0f, 1.5f, 0.1f, 0.4f), new Vector3(0.2f, 1.2f, 0.1f), 4f },
        { "viewport with an origin", Forward with { PixelRect = new ScreenRect(100f, 50f, 640f, 360f) }, Box(1f, 0f, 9f, 1f, 1f, 1f), new Vector3(4f, 4f, 6f), 6f },
    };

    [Theory]
    [MemberData(nameof(PositionalCases))]
    public void PositionalScissorContainsTheWholeExtrudedBox(string what, CameraSetup camera, Bounds box, Vector3 lightPosition, float range)
    {
        // The scissor and the check below both take the light's own ExtrusionDistance, not the
        // range, so they describe the same volume.
        var light = ShadowVolumeLight.Positional(new HalvexObjectId(1), lightPosition, range);
        var rect = ShadowScissor.CalculatePositionalShadowScissor(camera.ViewportProjection, box, light.Position, light.ExtrusionDistance, camera.Viewport);
        CheckPositional(what, camera, box, lightPosition, light.ExtrusionDistance, rect);
        AssertInside(rect, camera.Viewport);
    }

    /// <summary>
    /// From inside the box the rays leave in all directions, so no side of the screen can be ruled
    /// out. The viewport has an offset origin to show that the viewport itself comes back, not a
    /// rectangle of its size at (0, 0).
    /// </summary>
    [Fact]
    public void LightInsideTheBoxGivesTheWholeViewport()
    {
        var box = Box(0f, 0f, 10f, 2f, 2f, 2f);
        var viewport = new ScreenRect(100f, 50f, 640f, 360f);
        var camera = Forward with { PixelRect = viewport };
        var light = ShadowVolumeLight.Positional(default, new Vector3(0.5f, 0f, 10f), 3f);
        Assert.Equal(viewport, ShadowScissor.CalculatePositionalShadowScissor(camera.ViewportProjection, box, light.Position, light.ExtrusionDistance, viewport));
    }

    [Fact]
    public void DirectionalLightIsRefusedByThePositionalScissor()
    {
        var light = ShadowVolumeLight.Directional(Vector3.UnitY);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() =>
            ShadowScissor.CalculatePositionalShadowScissor(Forward.ViewportProjection, Box(0f, 0f, 5f, 1f, 1f, 1f), light.Position, light.ExtrusionDistance, Forward.Viewport));
        // The parameter name shows that the distance is what gets refused, not the light's
        // position.
        Assert.Equal("extrusionDistance", error.ParamName);
    }

    [Fact]
    public void EmptyViewportGivesTheZeroRectangle()
    {
        var box = Box(0f, 0f, 10f, 1f, 1f, 1f);
        // A zero width is enough to make the viewport empty despite its height of 100. The result
        // must be Zero and not an empty rectangle left at (10, 10).
        var empty = new ScreenRect(10f, 10f, 0f, 100f);
        var light = ShadowVolumeLight.Positional(default, new Vector3(0f, 0f, 10f), 3f);
        Assert.Equal(ScreenRect.Zero, ShadowScissor.CalculateBoundsScissor(Forward.ViewportProjection, box, empty));
        Assert.Equal(ScreenRect.Zero, ShadowScissor.CalculateShadowScissor(Forward.ViewportProjection, box, Vector3.UnitY, empty));
        Assert.Equal(ScreenRect.Zero, ShadowScissor.CalculatePositionalShadowScissor(Forward.ViewportProjection, box, light.Position, light.ExtrusionDistance, empty));
    }

    [Fact]
    public void RandomScenesAgreeWithTheOracle()
    {
        // The fixed seed makes scene i repeatable. Every draw advances the same generator, so
        // adding, removing or reordering one changes all the scenes after it.
        var random = new Random(20240611);
        for (var i = 0; i < 150; i++)
        {
            // The near plane lies between 0.1 and 1.1 and a finite shadow distance between 5 and
            // 55, so the depth range is never empty. About one scene in three has no far limit.
            var camera = new CameraSetup(
                RandomVector(random, 3f),
                RandomDirection(random),
                Near: 0.1f + (float)random.NextDouble(),
                MaxShadowDistance: random.Next(3) == 0 ? float.PositiveInfinity : 5f + (float)random.NextDouble() * 50f);
            // The box centre lies up to 15 units from the camera on each axis, so boxes land in
            // front, behind and around it. The added 0.05 keeps a box from becoming flat.
            var box = new Bounds(
                camera.Position + RandomVector(random, 15f),
                new Vector3(0.05f) + new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * 4f);
            var what = $"random scene {i}: camera {camera.Position} -> {camera.Forward}, near {camera.Near}, max {camera.MaxShadowDistance}, box {box}";
            var projection = camera.ViewportProjection;

            // The far limit is left out even when the camera has one, whereas the swept oracle
            // below uses it.
            var boxOracle = camera.Oracle(float.PositiveInfinity);
            boxOracle.AddGrid((u, v, w) => ScissorOracle.BoxPoint(box, u, v, w), 4);
            boxOracle.Check(ShadowScissor.CalculateBoundsScissor(projection, box, camera.Viewport), what + ", bounds");

            var extrusion = RandomDirection(random) * (1f + (float)random.NextDouble() * 80f);
            var sweptOracle = camera.Oracle(camera.MaxShadowDistance);
            sweptOracle.AddSwept((v, s) => v + extrusion * s, box, 4, 12);
            sweptOracle.Check(ShadowScissor.CalculateShadowScissor(projection, box, extrusion, camera.Viewport), $"{what}, swept by {extrusion}");

            var lightPosition = box.Center + RandomVector(random, 6f);
            // A light inside the box makes the scissor return the whole viewport, which the upper
            // bound in CheckPositional does not allow for. The bounds and swept checks of this
            // scene have already run.
            if (box.Contains(lightPosition))
            {
                continue;
            }

            var light = ShadowVolumeLight.Positional(default, lightPosition, 1f + (float)random.NextDouble() * 20f);
            var rect = ShadowScissor.CalculatePositionalShadowScissor(projection, box, light.Position, light.ExtrusionDistance, camera.Viewport);
            CheckPositional($"{what}, light at {lightPosition} range {light.Range}", camera, box, lightPosition, light.ExtrusionDistance, rect);
        }
    }

    [Fact]
    public void IntersectKeepsOnlyTheOverlap()
    {
        var a = new ScreenRect(0f, 0f, 10f, 10f);
        // In x, 0 to 10 meets 5 to 25 in 5 to 10; in y, 0 to 10 meets 2 to 5 in 2 to 5. That gives
        // a width of 5 and a height of 3.
        Assert.Equal(new ScreenRect(5f, 2f, 5f, 3f), ShadowScissor.Intersect(a, new ScreenRect(5f, 2f, 20f, 3f)));
        Assert.Equal(a, ShadowScissor.Intersect(a, new ScreenRect(-5f, -5f, 50f, 50f)));

        // A shared edge or corner is no overlap.
        Assert.Equal(ScreenRect.Zero, ShadowScissor.Intersect(a, new ScreenRect(10f, 0f, 5f, 10f)));
        Assert.Equal(ScreenRect.Zero, ShadowScissor.Intersect(a, new ScreenRect(0f, 10f, 10f, 5f)));
        Assert.Equal(ScreenRect.Zero, ShadowScissor.Intersect(a, new ScreenRect(10f, 10f, 5f, 5f)));
        Assert.Equal(ScreenRect.Zero, ShadowScissor.Intersect(a, new ScreenRect(20f, 20f, 5f, 5f)));
    }

    [Fact]
    public void UnionWithAnEmptyOperandReturnsTheOtherUnchanged()
    {
        var a = new ScreenRect(3f, 4f, 10f, 5f);
        // A plain minimum and maximum over both operands would drag the union out to -100, and
        // Zero would likewise pull it to the origin. An empty operand must be skipped, wherever it
        // lies.
        var emptyButPlaced = new ScreenRect(-100f, -100f, 0f, 7f);
        Assert.Equal(a, ShadowScissor.Union(a, ScreenRect.Zero));
        Assert.Equal(a, ShadowScissor.Union(ScreenRect.Zero, a));
        Assert.Equal(a, ShadowScissor.Union(a, emptyButPlaced));
        Assert.Equal(a, ShadowScissor.Union(emptyButPlaced, a));
        // The union also covers the gap between the two: x runs from 3 to 30 and y from 1 to 9.
        Assert.Equal(new ScreenRect(3f, 1f, 27f, 8f), ShadowScissor.Union(a, new ScreenRect(20f, 1f, 10f, 2f)));
        Assert.True(ShadowScissor.IsEmpty(ShadowScissor.Union(ScreenRect.Zero, ScreenRect.Zero)));
    }

    [Fact]
    public void TargetViewportIsTheCameraRectOnlyForTheBackBuffer()
    {
        var cameraRect = new ScreenRect(100f, 50f, 400f, 300f);
        Assert.Equal(cameraRect, ShadowScissor.GetTargetViewport(cameraRect, 1920, 1080, isActiveTargetCameraTarget: true));
        // For any other target the camera's offset and size are dropped and the whole target,
        // starting at (0, 0), becomes the viewport.
        Assert.Equal(new ScreenRect(0f, 0f, 1920f, 1080f), ShadowScissor.GetTargetViewport(cameraRect, 1920, 1080, isActiveTargetCameraTarget: false));
    }

    [Fact]
    public void ProjectionRowsAgreeWithTheCameraMatrices()
    {
        var camera = new CameraSetup(new Vector3(1f, 2f, -3f), new Vector3(0.3f, -0.2f, 1f));
        var projection = camera.ViewportProjection;
        var viewProjection = MatrixMath.Mul(camera.Projection, camera.WorldToCamera);
        var point = new Vector3(2f, 1f, 6f);
        var clip = MatrixMath.MultiplyPoint4(viewProjection, point);
        var projected = projection.Project(point);
        Assert.Equal(clip.X, projected.X, 4);
        Assert.Equal(clip.Y, projected.Y, 4);
        Assert.Equal(clip.W, projected.W, 4);
        // In camera space the view direction is -Z, so the sign is flipped to make depth positive
        // in front of the camera.
        Assert.Equal(-MatrixMath.MultiplyPoint3x4(camera.WorldToCamera, point).Z, projected.Depth, 4);

        var offset = new Vector3(0.5f, -2f, 3f);
        // An offset is projected without the translation part, so adding it to a projected point
        // must equal projecting the moved point. Were the translation included, it would be
        // counted twice here.
        var moved = projected.Plus(projection.ProjectOffset(offset));
        var expected = projection.Project(point + offset);
        Assert.Equal(expected.X, moved.X, 4);
        Assert.Equal(expected.Depth, moved.Depth, 4);

        // A point on the view axis sits at the viewport centre, at its distance.
        var ahead = Forward.ViewportProjection.WorldToViewportPoint(new Vector3(0f, 0f, 7f));
        Assert.Equal(0.5f, ahead.X, 5);
        Assert.Equal(0.5f, ahead.Y, 5);
        Assert.Equal(7f, ahead.Z, 5);
        var above = Forward.ViewportProjection.WorldToViewportPoint(new Vector3(0f, 1f, 7f));
        Assert.True(above.Y > 0.5f, "+Y is up in viewport coordinates");
    }

    /// <summary>
    /// Comparisons with NaN are false, so depth tests against such a plane would quietly go one
    /// way. Either plane being NaN must be refused at construction.
    /// </summary>
    [Fact]
    public void ProjectionRefusesNaNPlanes()
    {
        Assert.Throws<ArgumentException>(() => new ViewportProjection(Forward.Projection, Forward.WorldToCamera, float.NaN));
        Assert.Throws<ArgumentException>(() => new ViewportProjection(Forward.Projection, Forward.WorldToCamera, 0.3f, float.NaN));
    }

    /// <summary>
    /// The fractions come from linear depth. From -1 to 1, depth 0.3 is reached at t = 1.3 / 2 =
    /// 0.65 and depth 0.5 at 0.75; with the ends swapped the same planes give 0.35 and 0.25. From 1
    /// to 3 with a limit of 2, the segment stops at 0.5. The row with equal depths between 0.3 and
    /// 0.5 keeps its full length and has no depth difference to divide by.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0.3f, float.PositiveInfinity, 0.65f, 1f)]
    [InlineData(-1f, 1f, 0.3f, 0.5f, 0.65f, 0.75f)]
    [InlineData(1f, -1f, 0.3f, 0.5f, 0.25f, 0.35f)]
    [InlineData(1f, 3f, 0.3f, 2f, 0f, 0.5f)]
    [InlineData(0.4f, 0.4f, 0.3f, 0.5f, 0f, 1f)]
    [InlineData(0.4f, 0.4f, float.PositiveInfinity, float.PositiveInfinity, 0f, 1f)]
    public void SegmentsAreClippedExactlyToTheDepthRange(float depthA, float depthB, float near, float max, float start, float end)
    {
        // Screen x of a segment point is 1000 t, so the rectangle shows where the clip put the ends.
        var accumulator = new ShadowScissor.RectAccumulator(new ScreenRect(0f, 0f, 2f, 2f), near, max);
        accumulator.IncludeSegment(new ClipPoint(-1f, 0f, 1f, depthA), new ClipPoint(999f, 0f, 1f, depthB));
        // The limit is far larger than the segment, so a wrongly placed end would show instead of
        // being trimmed away.
        var rect = accumulator.ToScissor(new ScreenRect(-5000f, -5000f, 10000f, 10000f));
        // The viewport is 2 pixels wide, so clip x -1 lands on 0 and 999 on 1000. A part from 0.65
        // to 0.75 covers 650 to 750, and a pixel of padding on both sides makes it 649 to 751.
        Assert.Equal(MathF.Floor(start * 1000f - 1f), rect.X);
        Assert.Equal(MathF.Ceiling(end * 1000f + 1f), rect.XMax);
    }

    /// <summary>
    /// The rows cover both ends before the near plane, both ends past the limit, a segment that
    /// stops short of the near plane and one that starts beyond the limit.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.2f, 0.3f, 0.5f)]
    [InlineData(0.6f, 0.6f, 0.3f, 0.5f)]
    [InlineData(-2f, 0.1f, 0.3f, 0.5f)]
    [InlineData(0.7f, 3f, 0.3f, 0.5f)]
    public void SegmentsOutsideTheDepthRangeAddNothing(float depthA, float depthB, float near, float max)
    {
        var accumulator = new ShadowScissor.RectAccumulator(new ScreenRect(0f, 0f, 2f, 2f), near, max);
        accumulator.IncludeSegment(new ClipPoint(-1f, 0f, 1f, depthA), new ClipPoint(999f, 0f, 1f, depthB));
        Assert.Equal(ScreenRect.Zero, accumulator.ToScissor(new ScreenRect(-5000f, -5000f, 10000f, 10000f)));
    }

    [Fact]
    public void PointsBehindTheEyeOrWithoutScreenPositionAreIgnored()
    {
        var accumulator = new ShadowScissor.RectAccumulator(new ScreenRect(0f, 0f, 100f, 100f), 0.3f, float.PositiveInfinity);
        // Depth 5 is within range for these four points, so only the zero or negative w, or the
        // infinite or NaN x, can be the reason for leaving them out.
        accumulator.Include(new ClipPoint(1f, 1f, 0f, 5f));
        accumulator.Include(new ClipPoint(1f, 1f, -1f, 5f));
        accumulator.Include(new ClipPoint(float.PositiveInfinity, 1f, 1f, 5f));
        accumulator.Include(new ClipPoint(float.NaN, 1f, 1f, 5f));
        Assert.Equal(ScreenRect.Zero, accumulator.ToScissor(new ScreenRect(0f, 0f, 100f, 100f)));

        // Well inside but with no screen position: still reported inside, so no segment clip is wasted on it.
        Assert.True(accumulator.IncludeIfWellInside(new ClipPoint(1f, 1f, -1f, 5f)));
        // Depth 0.30001 is past the near plane but too close to it to count as well inside. The
        // point has a valid screen position, so the Zero below also shows that a false answer
        // records nothing and leaves the point to the caller.
        Assert.False(accumulator.IncludeIfWellInside(new ClipPoint(0f, 0f, 1f, 0.30001f)));
        Assert.Equal(ScreenRect.Zero, accumulator.ToScissor(new ScreenRect(0f, 0f, 100f, 100f)));
    }

    /// <summary>
    /// Bounds the rectangle from two sides: it must contain the sampled volume, and it must not
    /// outgrow a larger shape that surely encloses that volume. The first catches missing shadow
    /// pixels, the second a rectangle that is merely too generous.
    /// </summary>
    private static void CheckPositional(string what, CameraSetup camera, Bounds box, Vector3 light, float extrusionDistance, ScreenRect rect)
    {
        // Every point of the volume: each box point moved away from the light by up to the extrusion distance.
        var volume = camera.Oracle(camera.MaxShadowDistance);
        volume.AddSwept((v, s) => v + Vector3.Normalize(v - light) * extrusionDistance * s, box, 6, 12);
        volume.CheckContains(rect, what + ", extruded box");

        // No larger than the box scaled about the light until every ray's exit has moved the extrusion
        // distance out (the smallest convex shape around the volume whose corners are box corners on rays).
        var nearestExit = NearestExitDistance(box, light);
        // Taking the larger distance on each axis gives the offset to the farthest box corner,
        // without visiting all eight.
        var farthest = Vector3.Max(Vector3.Abs(light - box.Min), Vector3.Abs(light - box.Max)).Length();
        // The scale below grows as the exit distance shrinks: an extrusion of 5 with an exit 0.01
        // away would scale the box about 500 times. For such lopsided placements only the
        // containment check applies.
        if (farthest > 60f * nearestExit)
        {
            return;
        }

        // With an extrusion of 8 and the nearest exit 2 away, the factor is 5, which takes that
        // exit from 2 to 10, exactly 8 further. More distant exits move further still. The extra 2
        // percent is needed because a sampled nearest distance can only be equal to or larger than
        // the true one, which makes the factor slightly small.
        var scale = (1f + extrusionDistance / nearestExit) * 1.02f;
        var hull = camera.Oracle(camera.MaxShadowDistance);
        // The factor runs from 1, the box itself, to the full scale, always measured from the
        // light.
        hull.AddSwept((v, s) => light + (v - light) * (1f + (scale - 1f) * s), box, 4, 12);
        hull.CheckUpperBound(rect, what + ", scaled box", 0.05f);
    }

    /// <summary>Brute force: the closest box surface sample that a ray from the light leaves the box through.</summary>
    private static float NearestExitDistance(Bounds box, Vector3 light)
    {
        const int Steps = 40;
        var nearest = float.PositiveInfinity;
        for (var face = 0; face < 6; face++)
        {
            for (var i = 0; i <= Steps; i++)
            {
                for (var j = 0; j <= Steps; j++)
                {
                    // The lowest bit of face picks the low or high side and the remaining bits the
                    // axis, so face 5 is the high side of the third axis.
                    float a = i / (float)Steps, b = j / (float)Steps, side = face & 1;
                    var p = (face >> 1) switch
                    {
                        0 => ScissorOracle.BoxPoint(box, side, a, b),
                        1 => ScissorOracle.BoxPoint(box, a, side, b),
                        _ => ScissorOracle.BoxPoint(box, a, b, side),
                    };
                    // Going a thousandth further along the ray tells entry from exit: where the
                    // ray enters, the moved point is still inside the box and the sample is
                    // skipped.
                    var beyond = p + (p - light) * 1e-3f;
                    if (!box.Contains(beyond))
                    {
                        nearest = MathF.Min(nearest, Vector3.Distance(p, light));
                    }
                }
            }
        }

        return nearest;
    }

    private static void AssertInside(ScreenRect rect, ScreenRect viewport)
    {
        // An empty result has to be handled first, since Zero lies at (0, 0) and would fail the
        // test below for a viewport that starts at (100, 50).
        if (rect.IsEmpty)
        {
            Assert.Equal(ScreenRect.Zero, rect);
            return;
        }

        Assert.True(rect.X >= viewport.X && rect.Y >= viewport.Y && rect.XMax <= viewport.XMax && rect.YMax <= viewport.YMax,
            $"{rect} leaves the viewport {viewport}");
    }

    private static Bounds Box(float x, float y, float z, float ex, float ey, float ez) => new(new Vector3(x, y, z), new Vector3(ex, ey, ez));

    /// <summary>
    /// Each axis is drawn on its own, so the points fill a cube and can lie further from the centre
    /// than radius.
    /// </summary>
    private static Vector3 RandomVector(Random random, float radius) => new Vector3(
        (float)(random.NextDouble() * 2.0 - 1.0),
        (float)(random.NextDouble() * 2.0 - 1.0),
        (float)(random.NextDouble() * 2.0 - 1.0)) * radius;

    /// <summary>
    /// Draws from a cube and rejects points outside the unit ball, because normalising the cube's
    /// corners too would favour diagonal directions. Very short vectors are rejected so that the
    /// division does not magnify rounding. About half of the draws pass, so the loop ends quickly.
    /// </summary>
    private static Vector3 RandomDirection(Random random)
    {
        while (true)
        {
            var v = RandomVector(random, 1f);
            var length = v.Length();
            if (length > 0.1f && length <= 1f)
            {
                return v / length;
            }
        }
    }
}
