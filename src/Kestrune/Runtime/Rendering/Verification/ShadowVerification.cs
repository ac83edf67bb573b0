using System.Numerics;
using Halvex.Graphics;
using Halvex.Rendering;
using Kestrune.Runtime.Lighting;

namespace Kestrune.Runtime.Rendering.Verification;

/// <summary>
/// Compares the shadow the GPU drew with the CPU reference: arm a depth-stencil capture before rendering,
/// render a frame, then compare the union bit the pass folded with the reference of the same scene.
/// </summary>
public static class ShadowVerification
{
    /// <summary>A depth-stencil texture matching the camera's depth target, attached as the pass's union capture.</summary>
    public static RenderTexture BeginCapture(int width, int height, DepthStencilFormat format)
    {
        if (!format.HasStencil)
        {
            throw new ArgumentException($"A {format} target has no stencil to capture.", nameof(format));
        }

        var capture = new RenderTexture(new RenderTextureDesc(width, height, RenderTextureFormat.None, format, name: "Kestrune Union Capture"));
        StencilShadowRenderPass.UnionCapture = capture;
        return capture;
    }

    /// <summary>Detaches the capture (and disposes it).</summary>
    public static void EndCapture(RenderTexture? capture)
    {
        if (ReferenceEquals(StencilShadowRenderPass.UnionCapture, capture))
        {
            StencilShadowRenderPass.UnionCapture = null;
        }

        capture?.Dispose();
    }

    /// <summary>
    /// Two colour textures like the camera's colour target, attached as the pass's factor capture: the frame
    /// is copied before and after the shadows, and their quotient is the factor the shadows applied.
    /// </summary>
    public static (RenderTexture Before, RenderTexture After) BeginFactorCapture(int width, int height)
    {
        var before = new RenderTexture(new RenderTextureDesc(width, height, RenderTextureFormat.RGBA16F, name: "Kestrune Factor Capture (before)"));
        var after = new RenderTexture(new RenderTextureDesc(width, height, RenderTextureFormat.RGBA16F, name: "Kestrune Factor Capture (after)"));
        StencilShadowRenderPass.FactorCapture = (before, after);
        return (before, after);
    }

    /// <summary>Detaches the factor capture (and disposes it).</summary>
    public static void EndFactorCapture((RenderTexture Before, RenderTexture After)? capture)
    {
        if (capture is { } c && StencilShadowRenderPass.FactorCapture is { } attached && ReferenceEquals(attached.Before, c.Before))
        {
            StencilShadowRenderPass.FactorCapture = null;
        }

        capture?.Before.Dispose();
        capture?.After.Dispose();
    }

    /// <summary>
    /// The largest world size of one caster-atlas texel among the frame's tiles, corner to corner (0 without
    /// tiles): how far the atlas may move a textured shadow's edge, since every point of a texel reads the
    /// value rendered at its centre.
    /// </summary>
    public static float LargestAtlasTexel(IReadOnlyList<CasterAtlasTile> tiles)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        var largest = 0f;
        foreach (var tile in tiles)
        {
            var toWorld = Halvex.Mathematics.MatrixMath.Inverse(tile.WorldToTile);
            var centre = new Vector3(0.5f, 0.5f, 0.5f);
            var origin = Halvex.Mathematics.MatrixMath.MultiplyPoint(toWorld, centre);
            var stepX = Halvex.Mathematics.MatrixMath.MultiplyPoint(toWorld, centre + new Vector3(1f / tile.Texels.Width, 0f, 0f)) - origin;
            var stepY = Halvex.Mathematics.MatrixMath.MultiplyPoint(toWorld, centre + new Vector3(0f, 1f / tile.Texels.Height, 0f)) - origin;
            largest = MathF.Max(largest, (stepX + stepY).Length());
        }

        return largest;
    }

    /// <summary>Reads both colour captures and compares their quotient with a textured reference.</summary>
    public static TexturedShadowAgreement CompareFactors(ShadowReference reference, (RenderTexture Before, RenderTexture After) capture, float tolerance = 0.03f)
    {
        ArgumentNullException.ThrowIfNull(reference);
        var before = ToVectors(capture.Before.ReadColorFloat());
        var after = ToVectors(capture.After.ReadColorFloat());
        return reference.CompareFactors(before, after, tolerance);
    }

    private static Vector4[] ToVectors(float[] rgba)
    {
        var result = new Vector4[rgba.Length / 4];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = new Vector4(rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]);
        }

        return result;
    }

    /// <summary>The textured reference of what <paramref name="camera"/> shows now: light through alpha-clipped and transparent casters.</summary>
    /// <exception cref="InvalidOperationException">The scene has no directional light.</exception>
    public static ShadowReference RenderTexturedReference(Camera camera, StencilShadowSettings settings, int width, int height, float atlasTexel)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(settings);
        var light = ShadowReferenceScene.FindMainLight() ?? throw new InvalidOperationException("The scene has no directional light, so nothing can be shadowed.");
        var m = light.Transform.LocalToWorldMatrix;
        var directionToLight = -Vector3.Normalize(new Vector3(m.M31, m.M32, m.M33));
        var scene = ShadowReferenceScene.Capture(camera, directionToLight, settings.CasterLayerMask, settings.TransparentCasterMode, settings.ShadowLod, textured: true);
        return ShadowReference.RenderTextured(
            scene,
            camera.WorldToCameraMatrix,
            camera.ProjectionMatrix,
            width,
            height,
            ShadowLightSelection.MaxShadowDistance(camera),
            settings.TerminatorShadowFade,
            settings.SelfShadows,
            atlasTexel);
    }

    /// <summary>The reference of what <paramref name="camera"/> shows now, with the shadow settings in force.</summary>
    /// <exception cref="InvalidOperationException">The scene has no directional light.</exception>
    public static ShadowReference RenderReference(Camera camera, StencilShadowSettings settings, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(settings);
        var light = ShadowReferenceScene.FindMainLight() ?? throw new InvalidOperationException("The scene has no directional light, so nothing can be shadowed.");
        var m = light.Transform.LocalToWorldMatrix;
        var directionToLight = -Vector3.Normalize(new Vector3(m.M31, m.M32, m.M33));
        var scene = ShadowReferenceScene.Capture(camera, directionToLight, settings.CasterLayerMask, settings.TransparentCasterMode, settings.ShadowLod);
        return ShadowReference.Render(
            scene,
            camera.WorldToCameraMatrix,
            camera.ProjectionMatrix,
            width,
            height,
            ShadowLightSelection.MaxShadowDistance(camera),
            settings.TerminatorShadowFade,
            settings.SelfShadows);
    }

    /// <summary>The stencil bit the pass folds shadows into (0 for an invalid mask).</summary>
    public static int UnionBit(StencilShadowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.StencilUnionBit;
    }

    /// <summary>Compares the captured stencil's union bit with the reference.</summary>
    public static ShadowAgreement Compare(ShadowReference reference, RenderTexture capture, StencilShadowSettings settings, out byte[] stencil)
    {
        ArgumentNullException.ThrowIfNull(reference);
        ArgumentNullException.ThrowIfNull(capture);
        ArgumentNullException.ThrowIfNull(settings);
        stencil = capture.ReadStencil();
        return reference.Compare(stencil, settings.StencilUnionBit);
    }
}
