using Quor.Culling;
using Quor.Pipeline;

namespace Quor.Passes;

/// <summary>The renderer's own stages, each placed at a half-step between the events around it.</summary>
internal sealed class BuiltinPasses : IDisposable
{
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

    public BuiltinPasses(SceneCuller culler)
    {
        clear = new ClearTargetsPass();
        depthPrepass = new DepthPrepass(culler);
        gbuffer = new GBufferPass(culler);
        copyDepth = new CopyDepthPass();
        deferredLighting = new DeferredLightingPass();
        opaques = new DrawObjectsPass(culler, "Draw Opaques", opaque: true);
        background = new BackgroundPass();
        transparents = new DrawObjectsPass(culler, "Draw Transparents", opaque: false);
    }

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
        depthBeforeOpaques = needsDepth && depthNeededBeforeOpaques;
        prepass = depthBeforeOpaques && !deferred;
    }

    public void AddTo(List<(double Order, RenderPass Pass)> schedule)
    {
        schedule.Add((-1.0, clear));
        if (prepass)
        {
            schedule.Add(((int)RenderPassEvent.BeforeRenderingPrePasses + 0.5, depthPrepass));
            schedule.Add(((int)RenderPassEvent.BeforeRenderingPrePasses + 0.6, copyDepth));
        }

        if (deferred)
        {
            schedule.Add(((int)RenderPassEvent.BeforeRenderingGbuffer + 0.5, gbuffer));
            if (depthBeforeOpaques)
            {
                schedule.Add(((int)RenderPassEvent.BeforeRenderingGbuffer + 0.6, copyDepth));
            }

            schedule.Add(((int)RenderPassEvent.BeforeRenderingDeferredLights + 0.5, deferredLighting));
        }

        opaques.SkipGBufferMaterials = deferred;
        schedule.Add(((int)RenderPassEvent.BeforeRenderingOpaques + 0.5, opaques));
        if (copyDepthEnabled && !depthBeforeOpaques)
        {
            schedule.Add(((int)RenderPassEvent.AfterRenderingOpaques - 0.5, copyDepth));
        }

        schedule.Add(((int)RenderPassEvent.BeforeRenderingSkybox + 0.5, background));
        schedule.Add(((int)RenderPassEvent.BeforeRenderingTransparents + 0.5, transparents));
    }

    public void Dispose()
    {
        clear.Dispose();
        deferredLighting.Dispose();
        background.Dispose();
        copyDepth.Dispose();
    }
}
