using System.Numerics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Halvex.Rendering;
using Quor.Pipeline;
using Quor.Rendering;
using Quor.Tests.Support;

namespace Quor.Tests.Rendering;

/// <summary>
/// Cameras drawn one after another into one target: a viewport rectangle confines a camera to its part
/// of the target with the viewport's aspect, and its clear flags say what it draws over: "nothing" keeps
/// the colour and depth of the camera beneath, "depth only" keeps the colour, the background modes keep
/// nothing. Judged against the image of the camera beneath drawn alone and the CPU lit reference.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class CameraCompositionTests(GlFixture gl)
{
    private const int ReferenceTolerance = 3;
    private const int ProbeLayer = 8;
    private static readonly Vector4 InsetBackground = new(0.10f, 0.20f, 0.05f, 1f);

    public static TheoryData<RenderingMode, float, float, float, float> Viewports => new()
    {
        { RenderingMode.Forward, 0.5f, 0f, 0.5f, 1f },
        { RenderingMode.DeferredPlus, 0.5f, 0f, 0.5f, 1f },
        { RenderingMode.ForwardPlus, 0.25f, 0.5f, 0.5f, 0.5f },
        // Partly outside the target: the part inside is the viewport.
        { RenderingMode.Deferred, 0.75f, -0.25f, 0.5f, 0.75f },
    };

    [Theory]
    [MemberData(nameof(Viewports))]
    public void A_viewport_camera_draws_its_own_view_inside_its_rectangle_only(RenderingMode mode, float x, float y, float width, float height)
    {
        gl.Run(_ =>
        {
            using var stage = LitScene.Build();
            var full = stage.Camera;
            var beneath = stage.Render(mode);

            var inset = stage.AddCamera(new Vector3(3.5f, 2.5f, -4f), new Vector3(0f, 0.8f, 0.5f), fieldOfView: 40f);
            inset.Rect = new Vector4(x, y, width, height);
            inset.Depth = 1f;
            inset.ClearFlags = CameraClearFlags.SolidColor;
            inset.BackgroundColor = InsetBackground;
            stage.UseRenderer(full, mode);
            var image = stage.Render(mode);
            image.Save(Image.OutputPath($"viewport-{mode}-{x}-{y}"));

            // The rectangle cut to the target, edges rounded.
            static int Edge(float v, int size) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * size);
            var x0 = Edge(x, LitScene.Width);
            var y0 = Edge(y, LitScene.Height);
            var expected = new Halvex.Graphics.PixelRect(x0, y0, Edge(x + width, LitScene.Width) - x0, Edge(y + height, LitScene.Height) - y0);
            Assert.Equal(expected, inset.PixelRect);
            Assert.Equal(expected.Width / (float)expected.Height, inset.Aspect, 5);

            var outside = 0;
            for (var py = 0; py < image.Height; py++)
            {
                for (var px = 0; px < image.Width; px++)
                {
                    var inside = px >= expected.X && px < expected.X + expected.Width && py >= expected.Y && py < expected.Y + expected.Height;
                    if (!inside && image.Difference(beneath, px, py) != 0)
                    {
                        outside++;
                    }
                }
            }

            Assert.True(outside == 0, $"{mode}: {outside} pixels outside the viewport {expected} differ from the camera beneath");

            // Inside, the inset camera's view at the viewport's size and aspect, background included.
            var view = image.Crop(expected.X, expected.Y, expected.Width, expected.Height);
            var result = ReferenceComparison.Run(stage, view, ReferenceTolerance, step: 2);
            Assert.True(result.Samples > 200, $"{mode}: only {result.Samples} samples");
            Assert.True(result.FailureCount == 0, $"{mode}: {result.FailureCount} of {result.Samples} samples in the viewport differ from the reference:\n  " + string.Join("\n  ", result.Failures));
        });
    }

    // The viewport in pixels: the normalised rectangle cut to the target with its edges rounded, so
    // rectangles that touch neither overlap nor leave a gap; one outside the target is empty.
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 256, 144)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 128, 0, 128, 144)]
    [InlineData(0f, 0f, 1f / 3f, 1f, 0, 0, 85, 144)]
    [InlineData(1f / 3f, 0f, 1f / 3f, 1f, 85, 0, 86, 144)]
    [InlineData(-0.5f, -0.5f, 1f, 1f, 0, 0, 128, 72)]
    [InlineData(0.75f, 0.25f, 2f, 2f, 192, 36, 64, 108)]
    [InlineData(1.2f, 0f, 0.5f, 1f, 256, 0, 0, 144)]
    [InlineData(0.2f, 0.3f, 0f, 0.5f, 51, 43, 0, 72)]
    public void The_viewport_is_the_rectangle_cut_to_the_target(float x, float y, float width, float height, int px, int py, int pw, int ph)
    {
        var camera = new Camera { Rect = new Vector4(x, y, width, height), TargetWidth = 256, TargetHeight = 144 };
        Assert.Equal(new Halvex.Graphics.PixelRect(px, py, pw, ph), camera.PixelRect);
        Assert.Equal((Math.Max(1, pw), Math.Max(1, ph)), (camera.PixelWidth, camera.PixelHeight));
    }

    [Theory]
    [InlineData(float.NaN, 0f, 1f, 1f)]
    [InlineData(0f, 0f, float.PositiveInfinity, 1f)]
    public void A_viewport_that_is_not_a_rectangle_is_refused(float x, float y, float width, float height)
    {
        var camera = new Camera();
        var error = Assert.Throws<ArgumentException>(() => camera.Rect = new Vector4(x, y, width, height));
        Assert.Contains("finite", error.Message, StringComparison.Ordinal);
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), camera.Rect);
    }

    // A camera whose viewport lies outside the target draws nothing, and the image stays the one beneath.
    [Fact]
    public void A_camera_with_an_empty_viewport_leaves_the_target_alone()
    {
        gl.Run(_ =>
        {
            using var stage = LitScene.Build();
            var full = stage.Camera;
            var beneath = stage.Render(RenderingMode.Forward);
            var outside = stage.AddCamera(new Vector3(0f, 2f, -4f), Vector3.Zero);
            outside.Rect = new Vector4(1.1f, 0f, 0.5f, 1f);
            outside.Depth = 1f;
            outside.ClearFlags = CameraClearFlags.SolidColor;
            stage.UseRenderer(full, RenderingMode.Forward);
            var image = stage.Render(RenderingMode.Forward);
            Assert.Equal(beneath.Rgba, image.Rgba);
        });
    }

    // Into the window: each of two side-by-side cameras fills its half of the window's image and of the
    // back buffer; the second does not wipe out the first.
    [Fact]
    public void Side_by_side_cameras_share_the_window()
    {
        gl.Run(device =>
        {
            using var stage = new PipelineStage(8, 8);
            var left = stage.AddCamera(new Vector3(0f, 1f, -5f), Vector3.Zero);
            left.Rect = new Vector4(0f, 0f, 0.5f, 1f);
            left.ClearFlags = CameraClearFlags.SolidColor;
            left.BackgroundColor = new Vector4(0.5f, 0.02f, 0f, 1f);
            var right = stage.AddCamera(new Vector3(0f, 1f, -5f), Vector3.Zero);
            right.Rect = new Vector4(0.5f, 0f, 0.5f, 1f);
            right.Depth = 1f;
            right.ClearFlags = CameraClearFlags.SolidColor;
            right.BackgroundColor = new Vector4(0f, 0.25f, 0.8f, 1f);

            QuorPipeline.RenderFrame();
            var display = QuorPipeline.LastDisplay!;
            Assert.Equal((device.BackBufferWidth, device.BackBufferHeight), (display.Width, display.Height));
            var images = new[] { ("display image", new Image(display.Width, display.Height, display.ReadColorRgba8())), ("back buffer", new Image(display.Width, display.Height, device.ReadBackBufferRgba8())) };
            var half = display.Width / 2;
            foreach (var (what, image) in images)
            {
                for (var y = 0; y < image.Height; y++)
                {
                    for (var x = 0; x < image.Width; x++)
                    {
                        var bg = x < half ? left.BackgroundColor : right.BackgroundColor;
                        var expected = LitReference.Encode(new Vector3(bg.X, bg.Y, bg.Z));
                        Assert.True(image[x, y] == expected, $"{what} at ({x}, {y}): {image[x, y]}, expected {expected}");
                    }
                }
            }
        });
    }

    public static TheoryData<string, RenderingMode, RenderingMode> Stacks => new()
    {
        { "nothing", RenderingMode.Forward, RenderingMode.Forward },
        { "nothing", RenderingMode.Deferred, RenderingMode.ForwardPlus },
        { "nothing", RenderingMode.ForwardPlus, RenderingMode.DeferredPlus },
        { "depth only", RenderingMode.Forward, RenderingMode.Deferred },
        { "depth only", RenderingMode.DeferredPlus, RenderingMode.ForwardPlus },
        { "solid colour", RenderingMode.Deferred, RenderingMode.Forward },
        { "sky", RenderingMode.Forward, RenderingMode.DeferredPlus },
        // A multisampled forward camera and a deferred one draw with different targets: the colour beneath
        // is read back from the target.
        { "depth only over other targets", RenderingMode.Forward, RenderingMode.Deferred },
    };

    // The second camera sees only the probe cube (its own layer), the first everything else; the cube
    // sits partly behind the sphere. What each clear mode leaves of the first camera decides every pixel.
    [Theory]
    [MemberData(nameof(Stacks))]
    public void A_second_camera_draws_over_the_first_as_its_clear_flags_say(string clear, RenderingMode beneathMode, RenderingMode mode)
    {
        gl.Run(_ =>
        {
            using var stage = LitScene.Build();
            if (clear == "depth only over other targets")
            {
                stage.Asset.MsaaSamples = 4;
            }

            var first = stage.Camera;
            first.CullingMask = ~(1 << ProbeLayer);
            var probe = stage.AddMesh("Probe", MeshGenerators.Cube(1.6f), new Color(0.35f, 0.85f, 0.45f), new Vector3(1.2f, 1.1f, 1.6f), new Vector3(0f, 20f, 0f), smoothness: 0.4f);
            probe.GameObject.Layer = ProbeLayer;
            var second = stage.AddCamera(first.Transform.Position, first.Transform.Position + first.Transform.Forward);
            second.CullingMask = 1 << ProbeLayer;
            second.Depth = 1f;
            second.ClearFlags = clear switch
            {
                "nothing" => CameraClearFlags.Nothing,
                "solid colour" => CameraClearFlags.SolidColor,
                "sky" => CameraClearFlags.Skybox,
                _ => CameraClearFlags.DepthOnly,
            };
            second.BackgroundColor = InsetBackground;
            stage.UseRenderer(first, beneathMode);

            second.Enabled = false;
            var beneath = stage.Render(mode);
            second.Enabled = true;
            var image = stage.Render(mode);
            image.Save(Image.OutputPath($"stack-{clear.Replace(' ', '-')}-{beneathMode}-{mode}"));

            // Colour carried over exactly, or read back from the 8-bit display image and encoded again.
            var carriedTolerance = clear == "depth only over other targets" ? 1 : 0;
            var keepsDepth = clear == "nothing";
            var probeShown = 0;
            var probeHidden = 0;
            var skyReplaced = 0;
            var problems = new List<string>();
            for (var y = 1; y < image.Height - 1; y += 2)
            {
                for (var x = 1; x < image.Width - 1; x += 2)
                {
                    var (shows, hit, hidden) = Expect(stage, x, y, keepsDepth);
                    if (!Stable(stage, x, y, keepsDepth, shows, hit))
                    {
                        continue;
                    }

                    probeHidden += hidden ? 1 : 0;
                    (byte R, byte G, byte B) expected;
                    int tolerance;
                    if (shows)
                    {
                        probeShown++;
                        expected = LitReference.Encode(LitReference.Shade(stage, hit!.Value, second));
                        tolerance = ReferenceTolerance;
                    }
                    else if (second.ClearFlags is CameraClearFlags.SolidColor)
                    {
                        expected = LitReference.Encode(new Vector3(InsetBackground.X, InsetBackground.Y, InsetBackground.Z));
                        tolerance = 0;
                    }
                    else if (second.ClearFlags is CameraClearFlags.Skybox)
                    {
                        // The sky is not modelled on the CPU: where the first camera showed the sphere, cube or
                        // torus, the sky must have replaced them.
                        var (origin, direction) = second.ScreenPointToRay(new Vector2(x + 0.5f, y + 0.5f));
                        if (LitReference.Cast(stage, origin, direction, ~(1 << ProbeLayer)) is { Object: > 0 })
                        {
                            skyReplaced++;
                            if (image.Difference(beneath, x, y) <= 10 && problems.Count < 12)
                            {
                                problems.Add($"({x}, {y}): {image[x, y]} still shows the scene beneath");
                            }
                        }

                        continue;
                    }
                    else
                    {
                        expected = beneath[x, y];
                        tolerance = carriedTolerance;
                    }

                    var actual = image[x, y];
                    var diff = Math.Max(Math.Abs(actual.R - expected.R), Math.Max(Math.Abs(actual.G - expected.G), Math.Abs(actual.B - expected.B)));
                    if (diff > tolerance && problems.Count < 12)
                    {
                        problems.Add($"({x}, {y}) {(shows ? "probe" : "beneath")}: {actual}, expected {expected}");
                    }
                }
            }

            Assert.True(probeShown > 60, $"only {probeShown} probe samples");
            if (keepsDepth)
            {
                Assert.True(probeHidden > 20, $"only {probeHidden} samples where the probe is behind the scene");
            }

            Assert.True(problems.Count == 0, $"{clear}, {beneathMode} then {mode}:\n  " + string.Join("\n  ", problems));
            if (second.ClearFlags is CameraClearFlags.Skybox)
            {
                Assert.True(skyReplaced > 100, $"only {skyReplaced} samples where the sky replaces the scene");
            }
        });
    }

    // Whether the second camera's probe shows at a pixel (with the probe's surface), and whether the probe is
    // there but hidden by the scene beneath, whose depth the second camera kept.
    private static (bool Shows, LitReference.Hit? Hit, bool Hidden) Expect(PipelineStage stage, int x, int y, bool keepsDepth)
    {
        var (origin, direction) = stage.Camera.ScreenPointToRay(new Vector2(x + 0.5f, y + 0.5f));
        var probe = LitReference.Cast(stage, origin, direction, 1 << ProbeLayer);
        if (probe is null)
        {
            return (false, null, false);
        }

        if (keepsDepth && LitReference.Cast(stage, origin, direction, ~(1 << ProbeLayer)) is { } scene && scene.Distance < probe.Value.Distance)
        {
            return (false, null, true);
        }

        return (true, probe, false);
    }

    // Away from the probe's outline and creases, where coverage decides.
    private static bool Stable(PipelineStage stage, int x, int y, bool keepsDepth, bool shows, LitReference.Hit? hit)
    {
        ReadOnlySpan<(int X, int Y)> neighbours = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        foreach (var (dx, dy) in neighbours)
        {
            var (s, h, _) = Expect(stage, x + dx, y + dy, keepsDepth);
            if (s != shows || (shows && Vector3.Dot(h!.Value.Normal, hit!.Value.Normal) < 0.98f))
            {
                return false;
            }
        }

        return true;
    }
}
