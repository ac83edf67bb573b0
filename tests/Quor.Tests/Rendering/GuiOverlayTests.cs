using System.Numerics;
using Halvex.Graphics;
using Halvex.Gui;
using Halvex.Mathematics;
using Halvex.Rendering;
using Quor.Pipeline;
using Quor.Rendering;
using Quor.Tests.Support;
using GuiApi = Halvex.Gui.Gui;

namespace Quor.Tests.Rendering;

/// <summary>
/// The app's GUI goes over the display image after the scene is encoded: a translucent panel mixes with
/// what the display shows (the clamped scene) in sRGB, only the GUI camera gets it, and the scene around
/// the panel is the plain encode.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class GuiOverlayTests(GlFixture gl)
{
    private const int Width = 64;
    private const int Height = 48;

    // A scene brighter than the display shows in red; exact in half floats.
    private static readonly Vector3 Scene = new(3f, 0.5f, 0.03125f);

    // sRGB bytes of the panel and its alpha.
    private static readonly Vector4 Panel = new Vector4(0x1A, 0x33, 0x4D, 0x99) / 255f;

    [Fact]
    public void TheGuiCameraGetsThePanelBlendedInSrgbOverTheClampedScene() => gl.Run(_ =>
    {
        using var stage = new PipelineStage(Width, Height);
        var camera = SolidColourCamera(stage);
        var previous = GuiContext.Current;
        var context = GuiContext.Current = new GuiContext();
        context.SetScreenSize(new Vector2(Width, Height));
        context.RunFrame([], context.ScreenSize, static () => GuiApi.DrawRect(new Rect(10f, 10f, 20f, 20f), new Color(Panel.X, Panel.Y, Panel.Z, Panel.W)));
        using var gui = new GuiRenderer(context, "overlay test");
        QuorPipeline.GuiRenderer = gui.Render;
        try
        {
            QuorPipeline.GuiCamera = camera;
            var image = stage.Render(RenderingMode.Forward);

            var clamped = new Vector3(1f, Color.LinearToSrgb(Scene.Y), Color.LinearToSrgb(Scene.Z));
            AssertPixel(image, 50, 40, clamped * 255f, 0.5f);
            var under = Vector3.Lerp(clamped, new Vector3(Panel.X, Panel.Y, Panel.Z), Panel.W);
            AssertPixel(image, 20, Height - 1 - 20, under * 255f, 1f);

            // Another camera is the GUI camera: this one's image has no panel.
            var other = new Halvex.Scenes.GameObject("Other camera", stage.Scene).AddComponent(new Camera { Enabled = false });
            QuorPipeline.GuiCamera = other;
            image = stage.Render(RenderingMode.Forward);
            AssertPixel(image, 20, Height - 1 - 20, clamped * 255f, 0.5f);
        }
        finally
        {
            QuorPipeline.GuiRenderer = null;
            QuorPipeline.GuiCamera = null;
            GuiContext.Current = previous;
        }
    });

    // The GUI belongs to the whole target, not to the GUI camera's viewport, and it goes over every camera
    // of the frame: a camera drawn after the GUI camera does not cover it.
    [Fact]
    public void TheGuiCoversTheWholeTargetOverEveryCamera() => gl.Run(_ =>
    {
        using var stage = new PipelineStage(Width, Height);
        var guiCamera = SolidColourCamera(stage);
        guiCamera.Rect = new Vector4(0f, 0f, 0.5f, 1f);
        var other = stage.AddCamera(new Vector3(0f, 1f, -5f), Vector3.Zero);
        other.Rect = new Vector4(0.5f, 0f, 0.5f, 1f);
        other.Depth = 1f;
        other.ClearFlags = CameraClearFlags.SolidColor;
        var otherColour = new Vector3(0.05f, 0.4f, 0.1f);
        other.BackgroundColor = new Vector4(otherColour, 1f);
        var previous = GuiContext.Current;
        var context = GuiContext.Current = new GuiContext();
        context.SetScreenSize(new Vector2(Width, Height));

        // A panel in the right half, over the other camera's viewport.
        context.RunFrame([], context.ScreenSize, static () => GuiApi.DrawRect(new Rect(40f, 10f, 16f, 16f), new Color(Panel.X, Panel.Y, Panel.Z, Panel.W)));
        using var gui = new GuiRenderer(context, "overlay viewport test");
        QuorPipeline.GuiRenderer = gui.Render;
        try
        {
            QuorPipeline.GuiCamera = guiCamera;
            var image = stage.Render(RenderingMode.Forward);

            var clamped = new Vector3(1f, Color.LinearToSrgb(Scene.Y), Color.LinearToSrgb(Scene.Z));
            var otherEncoded = new Vector3(Color.LinearToSrgb(otherColour.X), Color.LinearToSrgb(otherColour.Y), Color.LinearToSrgb(otherColour.Z));
            AssertPixel(image, 10, 10, clamped * 255f, 0.5f);
            AssertPixel(image, 60, 5, otherEncoded * 255f, 0.5f);
            var under = Vector3.Lerp(otherEncoded, new Vector3(Panel.X, Panel.Y, Panel.Z), Panel.W);
            AssertPixel(image, 48, Height - 1 - 18, under * 255f, 1f);
        }
        finally
        {
            QuorPipeline.GuiRenderer = null;
            QuorPipeline.GuiCamera = null;
            GuiContext.Current = previous;
        }
    });

    private static Camera SolidColourCamera(PipelineStage stage)
    {
        var camera = stage.AddCamera(new Vector3(0f, 1f, -5f), Vector3.Zero);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Vector4(Scene, 1f);
        return camera;
    }

    private static void AssertPixel(Image image, int x, int y, Vector3 expected, float tolerance)
    {
        var (r, g, b) = image[x, y];
        var got = new Vector3(r, g, b);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(MathF.Abs(got[i] - expected[i]) <= tolerance, $"pixel ({x}, {y}): {got}, expected {expected} within {tolerance}");
        }
    }
}
