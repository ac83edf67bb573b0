/*
 * Copies the nine shadow settings the panel can alter into an immutable value and writes them back
 * later. The panel captures a feature before its preset or a path switch changes it and keeps the
 * first capture per feature, so OnDisable can restore the earlier state on features still alive.
 * SwitchPath also pairs Capture with ApplyTo to carry the current settings from one feature to the
 * next.
 */
using Kestrune.Runtime;

namespace Kestrune.Showcase.Showcase;

public sealed partial class ShowcaseSettingsPanel
{
    /// <summary>The settings the panel can change on a feature, as they were before it first touched them.</summary>
    public readonly record struct SettingsSnapshot(
        ShadowVolumeBackendMode BackendMode,
        ShadowLightingMode LightingMode,
        bool ColoredTransmittance,
        bool LocalLightTransmittance,
        TransparentCasterMode TransparentCasterMode,
        bool CasterAtlasReceiverSizing,
        bool DebugVisualization,
        bool GpuDeformedMeshes,
        int MaxShadowedAdditionalLights)
    {
        public static SettingsSnapshot Capture(StencilShadowRendererFeature feature)
        {
            ArgumentNullException.ThrowIfNull(feature);
            var s = feature.Settings;
            // Arguments are matched by position, and several neighbours are bools, so two swapped
            // lines would still compile and restore the wrong setting.
            return new SettingsSnapshot(
                s.BackendMode,
                s.LightingMode,
                s.QuorLightingColoredTransmittance,
                s.QuorLightingLocalLightTransmittance,
                s.TransparentCasterMode,
                s.CasterAtlasReceiverSizing,
                s.DebugVisualization,
                s.GpuDeformedMeshes,
                s.MaxShadowedAdditionalLights);
        }

        /// <summary>Writes the values onto a feature; the light budget goes through its validating setter.</summary>
        public void ApplyTo(StencilShadowRendererFeature feature)
        {
            ArgumentNullException.ThrowIfNull(feature);
            // Each captured value needs its setter call here; one left out would neither be
            // restored on disable nor follow a path switch.
            feature.SetBackendMode(BackendMode);
            feature.SetLightingMode(LightingMode);
            feature.SetQuorLightingColoredTransmittance(ColoredTransmittance);
            feature.SetQuorLightingLocalLightTransmittance(LocalLightTransmittance);
            feature.SetTransparentCasterMode(TransparentCasterMode);
            feature.SetCasterAtlasReceiverSizing(CasterAtlasReceiverSizing);
            feature.SetDebugVisualization(DebugVisualization);
            feature.SetGpuDeformedMeshes(GpuDeformedMeshes);
            feature.Settings.SetMaxShadowedAdditionalLights(MaxShadowedAdditionalLights);
        }
    }
}
