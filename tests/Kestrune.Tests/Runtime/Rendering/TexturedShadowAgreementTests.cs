/*
 * Checks in real frames that textured and tinted casters darken the ground as a CPU ray cast says
 * they should. A test passes a callback that adds its casters; Run puts them on a common ground
 * with a fixed sun and camera, captures the shadow factors and returns the comparison. The tests
 * then judge cut-out, tinted and opaque pixels separately, so a fault in one kind cannot hide
 * behind good results in another.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Kestrune.Runtime;
using Kestrune.Runtime.Rendering;
using Kestrune.Runtime.Rendering.Verification;
using Quor.Pipeline;

namespace Kestrune.Tests.Runtime.Rendering;

/// <summary>
/// Textured and coloured shadows through the caster atlas, in real frames: the factor the shadow pass
/// multiplied each pixel by (colour after the pass over colour before it, full-strength black shadows)
/// against a CPU ray cast that tests each caster's texture where its shadow ray crosses it.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class TexturedShadowAgreementTests(GlFixture gl)
{
    /// <summary>
    /// Share of compared pixels that must match; at 0.995, a set of 2000 pixels may hold at most 10
    /// mismatches.
    /// </summary>
    private const double MinimumAgreement = 0.995;

    [Fact]
    public void An_alpha_clipped_card_casts_the_shape_of_its_texture()
    {
        var agreement = Run(stage =>
        {
            // A checker of opaque and fully transparent squares: the shadow must have the holes.
            var texture = new Texture2D(8, 8) { FilterMode = FilterMode.Point };
            for (var y = 0; y < 8; y++)
            {
                for (var x = 0; x < 8; x++)
                {
                    // Integer halving makes squares of 2 by 2 texels. Texel (0,0) gives 0 + 0,
                    // even, so alpha 255; texel (2,0) gives 1 + 0, odd, so alpha 0. Point
                    // filtering keeps the edges hard.
                    texture.SetPixel(x, y, new Color32(255, 255, 255, (byte)(((x / 2 + y / 2) & 1) == 0 ? 255 : 0)));
                }
            }

            texture.Apply(updateMipmaps: false);
            var card = stage.Material(0.8f, 0.7f, 0.5f);
            card.SetTexture("_BaseMap", texture);
            // Culling is turned off because a plane has a single layer of triangles, which must
            // cast whichever side faces the sun.
            card.SetFloat("_Cull", 0f);
            MaterialSurfaces.SetAlphaClip(card, 0.5f);
            stage.Add("Card", MeshGenerators.Plane(3f, 3f), new Vector3(0f, 1.5f, 0f), new Vector3(0f, 0f, 15f), material: card);
        });

        // The count guards the ratios below: without it, a frame in which hardly any cut-out pixel
        // was compared could still reach the required agreement.
        Assert.True(agreement.CutoutCompared > 2000, agreement.ToString());
        Assert.True(agreement.CutoutAgreement >= MinimumAgreement, agreement.ToString());
        Assert.True(agreement.OpaqueAgreement >= MinimumAgreement, agreement.ToString());
    }

    [Fact]
    public void A_coloured_pane_tints_its_shadow_and_an_opaque_box_still_blocks()
    {
        var agreement = Run(stage =>
        {
            var glass = stage.Material(0.9f, 0.2f, 0.1f);
            MaterialSurfaces.MakeTransparent(glass);
            // The helper takes only red, green and blue, so the colour is set again here with an
            // alpha of 0.6.
            glass.SetColor("_BaseColor", new Color(0.9f, 0.2f, 0.1f, 0.6f));
            glass.SetFloat("_Cull", 0f);
            stage.Add("Pane", MeshGenerators.Plane(2.5f, 2.5f), new Vector3(-0.5f, 1.8f, 0f), new Vector3(0f, 0f, -10f), material: glass);
            // No material is passed, so the box gets the stage's opaque grey and supplies the
            // blocked pixels for the opaque check.
            stage.Add("Box", MeshGenerators.Cube(0.8f), new Vector3(1.6f, 0.4f, 0.5f));
        });

        Assert.True(agreement.TintedCompared > 2000, agreement.ToString());
        Assert.True(agreement.TintedAgreement >= MinimumAgreement, agreement.ToString());
        Assert.True(agreement.OpaqueAgreement >= MinimumAgreement, agreement.ToString());
    }

    private TexturedShadowAgreement Run(Action<ShadowStage> build) => gl.Run(_ =>
    {
        using var stage = new ShadowStage();
        stage.Add("Ground", MeshGenerators.Plane(20f, 20f, 4), Vector3.Zero);
        build(stage);
        stage.AddSun(new Vector3(60f, -30f, 0f));
        stage.AddCamera(new Vector3(1f, 5f, -6f), new Vector3(0f, 0.5f, 0.5f));
        // Full strength and black make the factor easy to read: a fully blocked pixel is
        // multiplied by 0 and an unshadowed one by 1. Both must be set before the frame is
        // rendered.
        StencilShadowSettings.GetField("shadowStrength").SetFromText(stage.Settings, "1");
        StencilShadowSettings.GetField("shadowColor").SetFromText(stage.Settings, "0,0,0,1");
        var capture = ShadowVerification.BeginFactorCapture(stage.Width, stage.Height);
        try
        {
            stage.Render();
            // The tiles are read after Render, since the frame fills the atlas. An empty list
            // fails here, before the largest texel is taken from it and handed to the reference.
            var tiles = stage.Feature.CasterAtlas!.Tiles;
            Assert.NotEmpty(tiles);
            var reference = ShadowVerification.RenderTexturedReference(
                stage.Camera!, stage.Settings, stage.Width, stage.Height, ShadowVerification.LargestAtlasTexel(tiles));
            return ShadowVerification.CompareFactors(reference, capture);
        }
        finally
        {
            // The capture is released even when an assertion throws, and before the stage itself
            // is disposed on leaving the lambda.
            ShadowVerification.EndFactorCapture(capture);
        }
    });
}
