/*
 * Undoes, just before transparent rendering, the global shader state that the lighting pass bound
 * for stencil shadows, and can draw the shadow volumes over the image for debugging.
 * RecordRenderGraph reads the flags and packet lists left on the shared StencilShadowRenderPass
 * and copies them into pooled pass data. The static Execute later works from that data alone. The
 * owner must therefore have finished its lighting recording for this camera before this pass
 * records, or the wrong state is restored.
 */
using Halvex.Diagnostics;
using Halvex.Graphics;
using Kestrune.Runtime.Cpu;
using Quor.Graph;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// Runs after the opaque lighting of a camera whose shadows went through Quor's lighting: puts the
/// pipeline's main-light shadow keywords back, clears the additional-light shadow parameters so transparent
/// and later passes see every light unshadowed, and draws the debug volume view over the lit image.
/// </summary>
public sealed class LightingRestorePass : RenderPass
{
    public const string PassName = "Stencil Shadow Lighting Restore";

    private static readonly ProfilerMarker RestoreMarker = new("Kestrune/Lighting Restore");
    /// <summary>
    /// Held in a static field and built from a static lambda, so recording allocates no delegate
    /// per frame.
    /// </summary>
    private static readonly RenderFunc<RestorePassData, RasterGraphContext> ExecuteFunc = static (data, context) => Execute(data, context);

    private readonly StencilShadowRenderPass owner;

    public LightingRestorePass(StencilShadowRenderPass owner)
        : base("Kestrune Lighting Restore")
    {
        this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
        Event = RenderPassEvent.BeforeRenderingTransparents;
    }

    public override void RecordRenderGraph(RenderGraph renderGraph, FrameData frameData)
    {
        ArgumentNullException.ThrowIfNull(renderGraph);
        ArgumentNullException.ThrowIfNull(frameData);
        using var marker = RestoreMarker.Auto();
        // Debug drawing needs volumes that lighting really drew, since the packet lists come from
        // that work.
        var drawDebug = owner.LightingDrewVolumes && owner.DebugVisualizationOn;
        if (!owner.LightingBoundMain && !drawDebug && !owner.LightingBoundAdditional)
        {
            return;
        }

        var resources = frameData.Resources;
        using var builder = renderGraph.AddRasterRenderPass<RestorePassData>(PassName, out var data);
        // The data object is pooled, so each property is assigned on every recording; one left out
        // would keep its value from an earlier frame.
        data.RestoreMain = owner.LightingBoundMain;
        data.RestoreAdditional = owner.LightingBoundAdditional;
        data.RestoreLocalTransmittance = owner.LightingBoundTransmittance;
        data.RestoreMainTransmittance = owner.LightingBoundMainTransmittance;
        var shadows = frameData.Shadows;
        if (shadows.SupportsMainLightShadows)
        {
            // One cascade turns on the plain keyword and more than one the cascade keyword, never
            // both: a count of 1 gives true and false, 4 gives false and true, 0 leaves both off.
            data.MainLightShadows = shadows.MainLightShadowCascadeCount == 1;
            data.MainLightShadowCascades = shadows.MainLightShadowCascadeCount > 1;
        }
        else
        {
            // Without main-light shadows in this frame, the plain keyword follows the pipeline
            // asset's own setting; with no current asset it is off.
            data.MainLightShadows = PipelineAsset.Current is { SupportsMainLightShadows: true };
            data.MainLightShadowCascades = false;
        }

        data.Atlas = owner.AdditionalShadowAtlas;
        data.DrawDebugVolumes = drawDebug;
        // Empty lists when debugging is off, so the pooled data does not hold on to packets of an
        // earlier frame.
        data.CpuPackets = drawDebug ? owner.LightingCpuPackets : [];
        data.GpuPackets = drawDebug ? owner.LightingGpuPackets : [];
        data.VolumeMaterial = owner.VolumeMaterialForLighting;
        // Read as well as write, because the debug volumes go over the lit image, which must be
        // kept.
        builder.SetRenderAttachment(resources.ActiveColorTexture, 0, AccessFlags.ReadWrite);
        if (drawDebug)
        {
            // Depth is bound for reading only: the debug draws can test against the scene but must
            // not change its depth.
            builder.SetRenderAttachmentDepth(resources.ActiveDepthTexture, AccessFlags.Read);
        }

        // The main effect is on global keywords and constants, which the graph does not track as
        // resources, so it could otherwise drop the pass as having no consumer.
        builder.AllowPassCulling(false);
        builder.AllowGlobalStateModification(true);
        builder.SetRenderFunc(ExecuteFunc);
    }

    public static void Execute(RestorePassData data, RasterGraphContext context)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(context);
        var cmd = context.Cmd;
        if (data.RestoreMain)
        {
            // The screen-space variant goes off and the two pipeline keywords take the values
            // worked out while recording, so later shaders return to the pipeline's own choice.
            cmd.SetKeyword(StencilShadowRenderPass.MainLightShadowsScreenKeyword, false);
            cmd.SetKeyword(StencilShadowRenderPass.MainLightShadowsKeyword, data.MainLightShadows);
            cmd.SetKeyword(StencilShadowRenderPass.MainLightShadowsCascadeKeyword, data.MainLightShadowCascades);
        }

        if (data.RestoreAdditional)
        {
            data.Atlas.ClearConstants(cmd);
        }

        if (data.RestoreLocalTransmittance)
        {
            cmd.SetKeyword(StencilShadowRenderPass.LocalTransmittanceKeyword, false);
        }

        if (data.RestoreMainTransmittance)
        {
            // Keyword and receiver mask are reset together, so no later draw sees a tint mask from
            // this camera.
            cmd.SetKeyword(StencilShadowRenderPass.MainTransmittanceKeyword, false);
            cmd.SetGlobalInt(StencilShadowRenderPass.TintReceiverMaskId, 0);
        }

        if (data.DrawDebugVolumes)
        {
            for (var i = 0; i < data.CpuPackets.Count; i++)
            {
                var packet = data.CpuPackets[i];
                // Each packet carries its own light, so that light's globals must be set before
                // its volume is drawn; otherwise the draw would use those of the previous packet.
                packet.Light.SetGlobals(cmd);
                StencilShadowRenderPass.DrawCpuVolume(cmd, packet, data.VolumeMaterial, StencilShadowRenderPass.DebugCpuPass);
            }

            for (var i = 0; i < data.GpuPackets.Count; i++)
            {
                var packet = data.GpuPackets[i];
                packet.Light.SetGlobals(cmd);
                StencilShadowRenderPass.DrawGpuVolume(cmd, packet, data.VolumeMaterial, StencilShadowRenderPass.DebugGpuPass);
            }

        }
    }

    /// <summary>What the restore pass needs; pooled by the render graph and refilled every frame.</summary>
    public sealed class RestorePassData
    {
        public bool RestoreMain { get; set; }

        public bool RestoreAdditional { get; set; }

        public bool RestoreLocalTransmittance { get; set; }

        public bool RestoreMainTransmittance { get; set; }

        public bool MainLightShadows { get; set; }

        public bool MainLightShadowCascades { get; set; }

        public Lighting.AdditionalLightShadowAtlas Atlas { get; set; } = null!;

        public bool DrawDebugVolumes { get; set; }

        public IReadOnlyList<ShadowVolumeCpuDrawPacket> CpuPackets { get; set; } = [];

        public IReadOnlyList<Gpu.GpuShadowVolumeDrawPacket> GpuPackets { get; set; } = [];

        public Material VolumeMaterial { get; set; } = null!;
    }
}
