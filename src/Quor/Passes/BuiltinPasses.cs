/*
 * Owns one instance of each built-in stage and decides, frame by frame, which of them run and
 * where they sit among the enqueued passes. Configure turns the frame's needs into flags and AddTo
 * reads those flags to append order and pass pairs, so Configure has to run first. The instances
 * are reused across frames, and disposing this object releases those that are disposable.
 */
using Quor.Culling;
using Quor.Lighting;
using Quor.Pipeline;

namespace Quor.Passes;

/// <summary>The renderer's own stages, each placed right after the passes enqueued at its "before" event.</summary>
internal sealed class BuiltinPasses : IDisposable
{
    private readonly LightUploadPass lightUpload;
    private readonly ClearTargetsPass clear;
    private readonly DepthPrepass depthPrepass;
    private readonly GBufferPass gbuffer;
    private readonly CopyDepthPass copyDepth;
    private readonly DeferredLightingPass deferredLighting;
    private readonly DrawObjectsPass opaques;
    private readonly BackgroundPass background;
    private readonly DrawObjectsPass transparents;
    private bool deferred;
    private bool copyDepthEnabled;
    private bool prepass;

    public BuiltinPasses(SceneCuller culler, LightGatherer lights)
    {
        lightUpload = new LightUploadPass(lights);
        clear = new ClearTargetsPass();
        depthPrepass = new DepthPrepass(culler);
        gbuffer = new GBufferPass(culler);
        copyDepth = new CopyDepthPass();
        deferredLighting = new DeferredLightingPass();
        opaques = new DrawObjectsPass(culler, "Draw Opaques", opaque: true);
        background = new BackgroundPass();
        transparents = new DrawObjectsPass(culler, "Draw Transparents", opaque: false);
    }

    /// <summary>
    /// Chooses the copy's position in AddTo: true puts it ahead of the opaques, false leaves any
    /// copy until after them.
    /// </summary>
    private bool depthBeforeOpaques;

    /// <summary>
    /// Which stages run this frame. Scene depth is copied as late as its first reader allows: after the
    /// opaques when every reader runs after them (so forward-drawn opaques are in it), else after the
    /// G-buffer (deferred) or from a depth prepass (forward).
    /// </summary>
    public void Configure(bool deferredMode, bool needsDepth, bool depthNeededBeforeOpaques)
    {
        deferred = deferredMode;
        copyDepthEnabled = needsDepth;
        // Stays false when depth is not needed, even if the other argument is true, so a stray
        // early request schedules neither a prepass nor a copy.
        depthBeforeOpaques = needsDepth && depthNeededBeforeOpaques;
        // Forward with early depth gives true; deferred with the same request gives false, because
        // the G-buffer pass already fills the depth target before the opaques.
        prepass = depthBeforeOpaques && !deferred;
    }

    public void AddTo(List<(PassOrder Order, RenderPass Pass)> schedule)
    {
        schedule.Add((PassOrder.Before(RenderPassEvent.BeforeRendering), lightUpload));
        schedule.Add((PassOrder.Before(RenderPassEvent.BeforeRendering, 1), clear));
        if (prepass)
        {
            schedule.Add((PassOrder.After(RenderPassEvent.BeforeRenderingPrePasses), depthPrepass));
            // Sub-order 1 keeps the copy behind the prepass, whose depth it needs. The three
            // places that add copyDepth exclude one another, so a frame schedules it at most once.
            schedule.Add((PassOrder.After(RenderPassEvent.BeforeRenderingPrePasses, 1), copyDepth));
        }

        if (deferred)
        {
            schedule.Add((PassOrder.After(RenderPassEvent.BeforeRenderingGbuffer), gbuffer));
            if (depthBeforeOpaques)
            {
                schedule.Add((PassOrder.After(RenderPassEvent.BeforeRenderingGbuffer, 1), copyDepth));
            }

            schedule.Add((PassOrder.After(RenderPassEvent.BeforeRenderingDeferredLights), deferredLighting));
        }

        // Assigned on every call because the pass object outlives the frame: a value left from a
        // deferred frame would make a forward frame skip materials nothing else draws.
        opaques.SkipGBufferMaterials = deferred;
        schedule.Add((PassOrder.After(RenderPassEvent.BeforeRenderingOpaques), opaques));
        if (copyDepthEnabled && !depthBeforeOpaques)
        {
            schedule.Add((PassOrder.Before(RenderPassEvent.AfterRenderingOpaques), copyDepth));
        }

        schedule.Add((PassOrder.After(RenderPassEvent.BeforeRenderingSkybox), background));
        schedule.Add((PassOrder.After(RenderPassEvent.BeforeRenderingTransparents), transparents));
    }

    public void Dispose()
    {
        clear.Dispose();
        deferredLighting.Dispose();
        background.Dispose();
        copyDepth.Dispose();
    }
}
