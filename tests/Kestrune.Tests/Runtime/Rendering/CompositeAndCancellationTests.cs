/*
 * Renders a small fixed scene on a GL device and checks single pixels at known world points,
 * either in the captured stencil buffer or in the colour image. Stage builds the scene, Index
 * turns a world point into a pixel index, and RenderLinear reads a frame back as linear colour
 * with the shadow feature on or off. The colour tests compare two such frames of one stage, so the
 * shadows' effect is the ratio between them. The sample points, the boxes and the sun angle depend
 * on each other and must be changed together.
 */
using System.Numerics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Kestrune.Runtime;
using Kestrune.Runtime.Rendering;
using Kestrune.Runtime.Rendering.Verification;

namespace Kestrune.Tests.Runtime.Rendering;

/// <summary>
/// A box on the ground with a small box floating over it: the big box's lit top stays lit (its own volume is
/// cancelled on it) while the small box's shadow on it stays; the composite darkens by the strength toward
/// the shadow colour and leaves lit pixels exactly as the frame without shadows has them.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class CompositeAndCancellationTests(GlFixture gl)
{
    /// <summary>
    /// On the big box's top face (y = 1) but clear of the small box's shadow, which spans x from
    /// -0.7 to -0.1.
    /// </summary>
    private static readonly Vector3 LitTop = new(0.6f, 1f, 0.55f);
    private static readonly Vector3 ShadowOnTop = new(-0.4f, 1f, -0.4f);
    /// <summary>
    /// The big box's shadow reaches from z = -1 to z = -2 on the ground. With x = 0.1 the point
    /// stays outside the small box's shadow, so only the big box can darken it.
    /// </summary>
    private static readonly Vector3 GroundInShadow = new(0.1f, 0f, -1.45f);
    private static readonly Vector3 LitGround = new(2.2f, 0f, -1.8f);

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ACastersLitFacesStayLitWhileAnotherCastersShadowOnItStays(bool selfShadows, bool groupFolds) => gl.Run(device =>
    {
        using var stage = Stage();
        stage.Settings.SetSelfShadows(selfShadows);
        // This switch is static and outlives the stage, so the finally block sets it back to true
        // even when rendering throws; otherwise later tests would run with the wrong folding.
        StencilShadowRenderPass.GroupUnionFolds = groupFolds;
        var capture = ShadowVerification.BeginCapture(stage.Width, stage.Height, stage.Format);
        byte[] stencil;
        try
        {
            stage.Render();
            // The stencil has to be read after the render and before EndCapture closes the
            // capture.
            stencil = capture.ReadStencil();
        }
        finally
        {
            ShadowVerification.EndCapture(capture);
            StencilShadowRenderPass.GroupUnionFolds = true;
        }

        // The bit is derived from the settings, so it is looked up with the self-shadow choice
        // already applied.
        var union = ShadowVerification.UnionBit(stage.Settings);
        Assert.False(Union(stage, stencil, union, LitTop), "the big box shadows its own lit top");
        Assert.True(Union(stage, stencil, union, ShadowOnTop), "the small box's shadow on the big box is gone");
        Assert.True(Union(stage, stencil, union, GroundInShadow), "the big box casts no shadow on the ground");
        Assert.False(Union(stage, stencil, union, LitGround), "lit ground is shadowed");
        if (!groupFolds)
        {
            // With grouping off, every folded volume must form a group of its own, so the two
            // counts agree.
            Assert.Equal(stage.Pass.FoldedVolumeCount, stage.Pass.FoldGroupCount);
        }
    });

    [Fact]
    public void TheCompositeDarkensByTheStrengthAndLeavesLitPixelsAlone() => gl.Run(device =>
    {
        using var stage = Stage();
        stage.Settings.SetShadowLod(ShadowLodMode.MatchCamera);
        var shadowed = RenderLinear(stage, active: true);
        var plain = RenderLinear(stage, active: false);

        foreach (var lit in new[] { LitTop, LitGround })
        {
            AssertClose(plain[Index(stage, lit)], shadowed[Index(stage, lit)], 1.5f / 255f, "a lit pixel changed");
        }

        foreach (var dark in new[] { ShadowOnTop, GroundInShadow })
        {
            // A strength of 0.7 toward black leaves 30 % of the light: a linear 0.5 becomes 0.15.
            // The test does not set the strength, so 0.7 has to match the value the stage starts
            // with.
            var expected = plain[Index(stage, dark)] * (1f - 0.7f);
            AssertClose(expected, shadowed[Index(stage, dark)], 0.012f, "shadow is not 70 % darker");
        }
    });

    [Fact]
    public void TheShadowColourIsWhatShadowedLightIsPulledToward() => gl.Run(device =>
    {
        using var stage = Stage();
        StencilShadowSettings.GetField("shadowColor").SetFromText(stage.Settings, "1, 0.5, 0, 1");
        // At full strength the multiplier is the shadow colour itself: red is kept, green halved
        // and blue removed.
        StencilShadowSettings.GetField("shadowStrength").SetFromText(stage.Settings, "1");
        var shadowed = RenderLinear(stage, active: true);
        var plain = RenderLinear(stage, active: false);
        var i = Index(stage, GroundInShadow);
        AssertClose(plain[i] * new Vector3(1f, 0.5f, 0f), shadowed[i], 0.012f, "the shadow colour is not a multiplier");
    });

    [Fact]
    public void AUniformTransparentCasterTintsWhatItShadowsUnlessOpaqueShadowIsThere() => gl.Run(device =>
    {
        using var stage = Stage();
        stage.Settings.SetTransparentCasterMode(TransparentCasterMode.UniformOpacity);
        var glass = stage.Material(1f, 0.25f, 0.25f);
        glass.SetFloat("_Surface", 1f);
        glass.SetFloat("_ZWrite", 0f);
        glass.SetFloat("_SrcBlend", 5f);
        glass.SetFloat("_DstBlend", 10f);
        // The same colour is passed to GetTransmittance below to work out the expected tint, so
        // change both together.
        glass.SetColor("_BaseColor", new Color(1f, 0.25f, 0.25f, 0.5f));
        glass.RenderQueue = 3000;

        // A pane between the sun and lit ground beside the big box, and over part of the box's shadow.
        var pane = stage.Add("Pane", MeshGenerators.Box(new Vector3(1.6f, 0.05f, 1.2f)), new Vector3(1.2f, 2.6f, 1.0f), material: glass);
        var shadowed = RenderLinear(stage, active: true);
        // The reference frame leaves the pane out, so it shows bare ground. That is why a sample
        // must not lie behind the pane in view: the pane's own colour would count as tint.
        pane.Enabled = false;
        var plain = RenderLinear(stage, active: false);
        pane.Enabled = true;

        var t = ShadowCasterSurfaceClassifier.GetTransmittance(new Color(1f, 0.25f, 0.25f, 0.5f));
        // Strength 0.7 blends from 1 toward the transmittance per channel: a transmittance of 1
        // leaves the light alone, and 0 gives the opaque shadow's 0.3.
        var multiplier = new Vector3(0.3f) + new Vector3(0.7f) * t;
        var tinted = Vector3.Zero;
        var found = false;
        var travel = -SunDirection;
        for (var x = 0.5f; x <= 1.9f && !found; x += 0.1f)
        {
            // Ground under the pane's shadow, outside the box's shadow and not behind the pane in view.
            var ground = new Vector3(x, 2.6f, 1.0f) + travel * (2.6f / -travel.Y);
            if (ground.Z > -1.1f || ground.X < 1.2f)
            {
                continue;
            }

            var i = Index(stage, ground);
            // Dividing by the unshadowed pixel cancels the ground colour and leaves the
            // multiplier; the small floor prevents division by zero.
            tinted = shadowed[i] / Vector3.Max(plain[i], new Vector3(1e-4f));
            found = true;
        }

        Assert.True(found, "no ground pixel under the pane's shadow");
        AssertClose(multiplier, tinted, 0.03f, "the tint is not the transmittance's");

        // Where the big box's opaque shadow and the pane's tint overlap, only the opaque shadow shows.
        var both = Index(stage, new Vector3(0.7f, 0f, -1.5f));
        AssertClose(new Vector3(0.3f), shadowed[both] / Vector3.Max(plain[both], new Vector3(1e-4f)), 0.03f, "opaque shadow was tinted as well");
        // The last frame ran without the pane, so the count of 1 has to come from the earlier
        // frame with shadows.
        Assert.Equal(1, stage.Pass.LastStats.UniformTransparentCasterCount);
    });

    /// <summary>
    /// Points toward the sun, so light travels along its negative. It repeats the angles given to
    /// AddSun in Stage and must stay in step with them.
    /// </summary>
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0f, 0.7071f, 0.7071f));

    private static ShadowStage Stage()
    {
        var stage = new ShadowStage(400, 300);
        stage.Add("Ground", MeshGenerators.Plane(20f, 20f, 4), Vector3.Zero, material: stage.Material(0.7f, 0.7f, 0.7f));
        stage.Add("Big box", MeshGenerators.Box(new Vector3(2f, 1f, 2f)), new Vector3(0f, 0.5f, 0f), material: stage.Material(0.6f, 0.5f, 0.4f));
        // At 45 degrees a shadow moves as far in z as it falls. The box centre is 1.5 above the
        // big box's top, so the extra 1.5 in z puts its shadow's centre at z = -0.4, where
        // ShadowOnTop samples.
        stage.Add("Small box", MeshGenerators.Cube(0.6f), new Vector3(-0.4f, 2.5f, -0.4f + 1.5f), material: stage.Material(0.5f, 0.5f, 0.6f));

        // Light from behind the boxes at 45 degrees: shadows fall toward the camera.
        stage.AddSun(new Vector3(45f, 180f, 0f));
        stage.AddCamera(new Vector3(2.5f, 4.5f, -6f), new Vector3(0.2f, 0.4f, -0.6f), fieldOfView: 50f);
        return stage;
    }

    /// <summary>
    /// Needs the camera that Stage adds. The range checks stop an off-screen point from silently
    /// reading another row: x = 400 would be the first pixel of the next one. Occlusion is not
    /// checked, so the point must be visible to the camera.
    /// </summary>
    private static int Index(ShadowStage stage, Vector3 world)
    {
        var p = stage.Camera!.WorldToScreenPoint(world);
        var x = (int)MathF.Floor(p.X);
        var y = (int)MathF.Floor(p.Y);
        Assert.InRange(x, 0, stage.Width - 1);
        Assert.InRange(y, 0, stage.Height - 1);
        return y * stage.Width + x;
    }

    private static bool Union(ShadowStage stage, byte[] stencil, int union, Vector3 world) => (stencil[Index(stage, world)] & union) != 0;

    private static Vector3[] RenderLinear(ShadowStage stage, bool active)
    {
        stage.Feature.IsActive = active;
        stage.Render();
        stage.Feature.IsActive = true;
        var rgba = stage.ReadColor();
        var result = new Vector3[rgba.Length / 4];
        for (var i = 0; i < result.Length; i++)
        {
            // The shadow multiplier holds for linear light, not for sRGB bytes: an sRGB value of
            // 0.5 is only about 0.21 linear. Alpha is dropped.
            result[i] = new Vector3(
                Color.SrgbToLinear(rgba[4 * i] / 255f),
                Color.SrgbToLinear(rgba[4 * i + 1] / 255f),
                Color.SrgbToLinear(rgba[4 * i + 2] / 255f));
        }

        return result;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance, string what)
    {
        var d = Vector3.Abs(expected - actual);
        // Each channel must pass by itself, so an error in one is not averaged away. A NaN fails
        // as well, since its comparisons are false.
        Assert.True(d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance, $"{what}: expected {expected}, got {actual}");
    }
}
