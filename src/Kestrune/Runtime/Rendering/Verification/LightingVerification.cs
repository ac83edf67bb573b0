using System.Numerics;
using Halvex.Graphics;
using Halvex.Rendering;
using Kestrune.Runtime.Lighting;

namespace Kestrune.Runtime.Rendering.Verification;

/// <summary>
/// Verifies lighting mode per light: each shadowed light's channel of the visibility textures, read back
/// after the frame, against a ray-cast reference for that light alone (the sun's direction, or shadow rays
/// to a point or spot light's position within its range and cone).
/// </summary>
public static class LightingVerification
{
    /// <summary>Two RGBA8 textures of the camera's size, attached as the pass's visibility capture.</summary>
    public static RenderTexture[] BeginCapture(int width, int height)
    {
        var captures = new RenderTexture[StencilShadowRenderPass.MaxVisibilityTextures];
        for (var i = 0; i < captures.Length; i++)
        {
            captures[i] = new RenderTexture(new RenderTextureDesc(width, height, RenderTextureFormat.RGBA8, name: $"Kestrune Visibility Capture {i}"));
        }

        StencilShadowRenderPass.VisibilityCapture = captures;
        return captures;
    }

    /// <summary>Detaches the capture (and disposes it).</summary>
    public static void EndCapture(RenderTexture[]? captures)
    {
        if (captures is null)
        {
            return;
        }

        if (ReferenceEquals(StencilShadowRenderPass.VisibilityCapture, captures))
        {
            StencilShadowRenderPass.VisibilityCapture = null;
        }

        foreach (var capture in captures)
        {
            capture.Dispose();
        }
    }

    /// <summary>
    /// One result per shadowed light of the pass's last lighting frame (placeholders left out), in light
    /// order. The shadow mask of each holds 1 where the light's channel reads shadowed.
    /// </summary>
    public static IReadOnlyList<LightResult> CompareLights(Camera camera, StencilShadowSettings settings, StencilShadowRenderPass pass, RenderTexture[] captures)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(pass);
        ArgumentNullException.ThrowIfNull(captures);
        var lights = pass.LightingLights;
        var firstAdditional = lights.Count > 0 && lights[0].IsMain ? 1 : 0;
        var placed = pass.AdditionalShadowAtlas.Tiles.Count;
        var lightCount = Math.Min(lights.Count, placed + firstAdditional);
        var results = new List<LightResult>(lightCount);
        byte[]?[] read = new byte[captures.Length][];
        var width = captures[0].Width;
        var height = captures[0].Height;
        var shadowDistance = ShadowLightSelection.MaxShadowDistance(camera);
        for (var i = 0; i < lightCount; i++)
        {
            var light = lights[i];
            if (light.AdditionalLightIndex == ShadowLightSelection.PlaceholderLightIndex)
            {
                continue;
            }

            var slot = StencilShadowRenderPass.GetVisibilitySlot(i, firstAdditional);
            var texture = slot / StencilShadowRenderPass.ChannelsPerVisibilityTexture;
            var channel = slot % StencilShadowRenderPass.ChannelsPerVisibilityTexture;
            var rgba = read[texture] ??= captures[texture].ReadColorRgba8();
            var mask = new byte[width * height];
            for (var p = 0; p < mask.Length; p++)
            {
                mask[p] = rgba[4 * p + channel] < 128 ? (byte)1 : (byte)0;
            }

            ShadowReference reference;
            if (light.IsMain)
            {
                var scene = ShadowReferenceScene.Capture(camera, light.Volume.DirectionToLight, settings.CasterLayerMask, settings.TransparentCasterMode, settings.ShadowLod);
                reference = ShadowReference.Render(
                    scene, camera.WorldToCameraMatrix, camera.ProjectionMatrix, width, height, shadowDistance, settings.TerminatorShadowFade, settings.SelfShadows);
            }
            else
            {
                var scene = ShadowReferenceScene.CapturePositional(camera, light.Position, settings.CasterLayerMask, settings.TransparentCasterMode, settings.ShadowLod);
                reference = ShadowReference.RenderPositional(
                    scene, camera.WorldToCameraMatrix, camera.ProjectionMatrix, width, height, shadowDistance, settings.TerminatorShadowFade, settings.SelfShadows,
                    light.Position, light.Range, light.Forward, light.Type == LightType.Spot ? light.SpotHalfAngleDegrees : 0f);
            }

            results.Add(new LightResult(i, light, reference.Compare(mask, 1), reference, mask));
        }

        return results;
    }

    /// <summary>One light's comparison: its index and light, the figures, the reference and the GPU's shadow mask (bit 1).</summary>
    public sealed record LightResult(int LightIndex, ShadowedLight Light, ShadowAgreement Agreement, ShadowReference Reference, byte[] Mask)
    {
        public string Label => Light.IsMain
            ? "main light"
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(Light.Type == LightType.Spot ? "spot" : "point")} light at ({Light.Position.X:0.##}, {Light.Position.Y:0.##}, {Light.Position.Z:0.##})");
    }
}
