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
