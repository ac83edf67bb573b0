using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Kestrune.Runtime;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Gpu;
using Kestrune.Runtime.Rendering;
using Kestrune.Runtime.Topology;
using Quor.Features;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune;

/// <summary>
/// The shadow system's entry point: a renderer feature that owns the settings and the shader references,
/// builds every runtime service when the renderer creates it, adds the shadow pass per camera, and exposes
/// the run-time controls and the last published statistics.
/// </summary>
public sealed class StencilShadowRendererFeature : RendererFeature
{
    public const string VolumeShaderName = "Hidden/Kestrune/Volume";
    public const string CompositeShaderName = "Hidden/Kestrune/Composite";
    public const string CasterAtlasShaderName = "Hidden/Kestrune/CasterAtlas";
    public const string ComputeShaderName = GpuShadowVolumeComputePass.ComputeShaderName;
    public const string CasterAtlasFeedbackShaderName = "AtlasFeedback";
    public const string TopologyCacheResourceName = "StencilShadowTopologyCache";
    public const string MissingShadersMessage = "Kestrune is waiting for its volume and composite shaders to import.";
    public const string EmptyLocalTransmittanceName = "Stencil Shadow Empty Local Transmittance";

    /// <summary>How shaders are found by name; tests swap it to simulate shaders that have not imported.</summary>
    internal static Func<string, Shader?> FindShaderByName { get; set; } = Shader.Find;

    /// <summary>How compute shaders are found by name; tests swap it to play a build without them.</summary>
    internal static Func<string, ComputeShader?> FindComputeByName { get; set; } = ComputeShader.Find;

    private StencilShadowSettings? settings;
    private Shader? volumeShader;
    private Shader? compositeShader;
    private ComputeShader? computeShader;
    private Shader? casterAtlasShader;
    private ComputeShader? casterAtlasFeedbackShader;

    private StencilShadowDiagnostics? diagnostics;
    private Material? volumeMaterial;
    private Material? compositeMaterial;
    private Texture2DArray? emptyLocalTransmittance;
    private Texture2DArray? emptyLocalTransmittanceHandle;
    private RenderPass? renderPass;
    private ShadowCasterRegistry? registry;
    private ShadowVolumeTopologyProvider? topologyProvider;
    private CpuShadowVolumeBackend? cpuBackend;
    private GpuShadowVolumeBackend? gpuBackend;
    private GpuShadowVolumeComputePass? gpuComputePass;
    private ShadowCasterSurfaceClassifier? classifier;
    private UnionFoldGrouping? unionFoldGrouping;
    private MeshLodCancellationProxies? meshLodProxies;
    private TransparentCasterSelection? selection;
    private ShadowCasterAtlas? casterAtlas;
    private ShadowCasterAtlas? localCasterAtlas;
    private CasterAtlasReceiverFeedback? casterAtlasFeedback;
    private CasterAtlasReceiverFeedback? localCasterAtlasFeedback;
    private Action<StencilShadowDebugStats>? publishStats;
    private bool warnedMissingShaders;
    private StencilShadowDebugStats debugStats;

    public StencilShadowRendererFeature()
        : base("Kestrune Stencil Shadows")
    {
        settings = new StencilShadowSettings();
    }

    /// <summary>The options record; never empty.</summary>
    public StencilShadowSettings Settings => settings ??= new StencilShadowSettings();

    /// <summary>A copy of the last statistics the pass published.</summary>
    public StencilShadowDebugStats DebugStats => debugStats;

    /// <summary>Where the pass runs: after opaque rendering (lighting mode moves it earlier per camera).</summary>
    public RenderPassEvent InjectionPoint => RenderPassEvent.AfterRenderingOpaques;

    internal Shader? VolumeShader => volumeShader;

    internal Shader? CompositeShader => compositeShader;

    internal ComputeShader? ComputeShader => computeShader;

    internal Shader? CasterAtlasShader => casterAtlasShader;

    internal ComputeShader? CasterAtlasFeedbackShader => casterAtlasFeedbackShader;

    /// <summary>True while the runtime exists (the render pass is its marker).</summary>
    internal bool RuntimeReady => renderPass is not null;

    internal RenderPass? RenderPass => renderPass;

    /// <summary>The shadow render pass while the runtime exists (for tools that inspect its last frame).</summary>
    public StencilShadowRenderPass? ShadowPass => renderPass as StencilShadowRenderPass;

    /// <summary>The main light's caster atlas; none without the atlas shader.</summary>
    public ShadowCasterAtlas? CasterAtlas => casterAtlas;

    /// <summary>The point and spot lights' caster atlas; none without the atlas shader.</summary>
    internal ShadowCasterAtlas? LocalCasterAtlas => localCasterAtlas;

    internal StencilShadowDiagnostics? DiagnosticsSink => diagnostics;

    internal GpuShadowVolumeBackend? GpuBackend => gpuBackend;

    internal GpuShadowVolumeComputePass? GpuComputePass => gpuComputePass;

    internal Material? VolumeMaterial => volumeMaterial;

    internal Material? CompositeMaterial => compositeMaterial;

    internal Texture2DArray? EmptyLocalTransmittance => emptyLocalTransmittance;

    internal bool WarnedMissingShaders => warnedMissingShaders;

    /// <summary>The first active feature of this type in the current pipeline asset, in renderer and list order.</summary>
    public static StencilShadowRendererFeature? FindActive()
    {
        var asset = PipelineAsset.Current;
        if (asset is null)
        {
            return null;
        }

        foreach (var data in asset.Renderers)
        {
            if (data is null)
            {
                continue;
            }

            foreach (var feature in data.Features)
            {
                if (feature is StencilShadowRendererFeature stencil && feature.GetType() == typeof(StencilShadowRendererFeature) && feature.IsActive)
                {
                    return stencil;
                }
            }
        }

        return null;
    }

    /// <summary>True when the renderer data lists an active screen-space-shadows feature.</summary>
    internal static bool HasActiveScreenSpaceShadows(RendererData? rendererData)
    {
        if (rendererData is null)
        {
            return false;
        }

        foreach (var feature in rendererData.Features)
        {
            if (feature is ScreenSpaceShadowsFeature && feature.IsActive)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Stores the five shader references; false (and nothing changed) when all equal the current ones.
    /// The runtime is not rebuilt: call <see cref="Create"/> afterwards.
    /// </summary>
    internal bool SetResources(Shader? volume, Shader? composite, ComputeShader? compute, Shader? casterAtlas, ComputeShader? casterAtlasFeedback)
    {
        if (ReferenceEquals(volume, volumeShader) && ReferenceEquals(composite, compositeShader) && ReferenceEquals(compute, computeShader)
            && ReferenceEquals(casterAtlas, casterAtlasShader) && ReferenceEquals(casterAtlasFeedback, casterAtlasFeedbackShader))
        {
            return false;
        }

        volumeShader = volume;
        compositeShader = composite;
        computeShader = compute;
        casterAtlasShader = casterAtlas;
        casterAtlasFeedbackShader = casterAtlasFeedback;
        return true;
    }

    /// <summary>Replaces the settings record (renderer assets and tools); takes effect at the next camera.</summary>
    internal void ReplaceSettings(StencilShadowSettings value) => settings = value ?? throw new ArgumentNullException(nameof(value));

    internal void UpdateDebugStats(StencilShadowDebugStats value) => debugStats = value;

    public void SetShadowLod(ShadowLodMode mode) => Settings.SetShadowLod(mode);

    public void SetBackendMode(ShadowVolumeBackendMode mode) => Settings.SetBackendMode(mode);

    public void SetLightingMode(ShadowLightingMode mode) => Settings.SetLightingMode(mode);

    public void SetSelfShadows(bool enabled) => Settings.SetSelfShadows(enabled);

    public void SetQuorLightingColoredTransmittance(bool enabled) => Settings.SetQuorLightingColoredTransmittance(enabled);

    public void SetQuorLightingLocalLightTransmittance(bool enabled) => Settings.SetQuorLightingLocalLightTransmittance(enabled);

    public void SetDebugVisualization(bool enabled) => Settings.SetDebugVisualization(enabled);

    public void SetTransparentCasterMode(TransparentCasterMode mode) => Settings.SetTransparentCasterMode(mode);

    public void SetGpuDeformedMeshes(bool enabled) => Settings.SetGpuDeformedMeshes(enabled);

    public void SetCasterAtlasReceiverSizing(bool enabled) => Settings.SetCasterAtlasReceiverSizing(enabled);

    public override void Create()
    {
        DisposeRuntimeResources();
        _ = Settings;
        var volume = volumeShader ?? FindShaderByName(VolumeShaderName);
        var composite = compositeShader ?? FindShaderByName(CompositeShaderName);
        if (volume is null || composite is null)
        {
            if (!warnedMissingShaders && Settings.Diagnostics)
            {
                warnedMissingShaders = true;
                Log.Warning(MissingShadersMessage, this);
            }

            return;
        }

        warnedMissingShaders = false;
        try
        {
            BuildRuntime(volume, composite);
        }
        catch
        {
            // A service that refuses its arguments must not leave the ones before it alive (materials,
            // textures, scene subscriptions): release everything and let the host see the error.
            DisposeRuntimeResources();
            throw;
        }
    }

    private void BuildRuntime(Shader volume, Shader composite)
    {
        // Each service is handed the ones built before it, so they are built in this order and disposed in reverse.
        volumeMaterial = CreateEngineMaterial(volume, "Stencil Shadow Volume");
        compositeMaterial = CreateEngineMaterial(composite, "Stencil Shadow Composite");

        // Bound wherever a caster has no local transmittance, so the composite shader always has an array to read.
        emptyLocalTransmittance = CreateEmptyLocalTransmittance();
        emptyLocalTransmittanceHandle = emptyLocalTransmittance;

        // One warn-once sink, so a condition reported by one service is not reported again by another.
        diagnostics = new StencilShadowDiagnostics(Settings.Diagnostics);

        registry = new ShadowCasterRegistry(Settings.CasterLayerMask, Settings.DiscoveryRefreshInterval, diagnostics);

        // Without a serialized cache the provider builds topologies at run time.
        topologyProvider = new ShadowVolumeTopologyProvider(ShadowVolumeTopologyCacheFile.LoadResource(), diagnostics);

        cpuBackend = new CpuShadowVolumeBackend(topologyProvider, diagnostics, Settings.CasterLayerMask, Settings.TopologyWeldTolerance);

        // Compute is available when the shader and every kernel of the compute pass run on this device.
        var compute = computeShader ?? FindComputeByName(ComputeShaderName);
        var computeAvailable = GpuShadowVolumeComputePass.IsAvailable(compute);

        // Without compute the GPU backend hands every caster to the CPU backend with the reason.
        gpuBackend = new GpuShadowVolumeBackend(
            topologyProvider, diagnostics, Settings.CasterLayerMask, Settings.TopologyWeldTolerance, Settings.ForceSkinnedUpdatesForGpu,
            GpuCapabilitySnapshot.Current, computeAvailable);
        gpuComputePass = computeAvailable ? new GpuShadowVolumeComputePass(compute!) : null;

        classifier = new ShadowCasterSurfaceClassifier();

        // The caster atlases share the classifier; without their shader every caster casts from volumes.
        // Receiver feedback needs its kernel, compute and asynchronous readback; without it tiles are sized by
        // their casters.
        if ((casterAtlasShader ?? FindShaderByName(CasterAtlasShaderName)) is { } atlasShader)
        {
            var device = GraphicsDevice.Current;
            if ((casterAtlasFeedbackShader ?? FindComputeByName(CasterAtlasFeedbackShaderName)) is { } feedbackShader
                && feedbackShader.HasKernel(CasterAtlasReceiverFeedback.KernelName)
                && CasterAtlasReceiverFeedback.IsSupported(device))
            {
                casterAtlasFeedback = new CasterAtlasReceiverFeedback(feedbackShader, CasterAtlasReceiverFeedback.MainName);
                localCasterAtlasFeedback = new CasterAtlasReceiverFeedback(feedbackShader, CasterAtlasReceiverFeedback.LocalName);
            }

            var limits = CasterAtlasDeviceInfo.Of(device);
            casterAtlas = new ShadowCasterAtlas(
                atlasShader, classifier, ShadowCasterAtlas.DefaultName, ShadowCasterAtlas.DefaultProfilerName, casterAtlasFeedback, limits);
            localCasterAtlas = new ShadowCasterAtlas(
                atlasShader, classifier, ShadowCasterAtlas.LocalName, ShadowCasterAtlas.LocalProfilerName, localCasterAtlasFeedback, limits);
        }

        unionFoldGrouping = new UnionFoldGrouping();

        meshLodProxies = new MeshLodCancellationProxies(topologyProvider, Settings.TopologyWeldTolerance);

        selection = new TransparentCasterSelection(Settings, classifier, casterAtlas, this);

        // The pass comes last: until it exists the runtime is not ready and no pass is added.
        renderPass = new StencilShadowRenderPass(
            this, Settings, registry, cpuBackend, selection, unionFoldGrouping, volumeMaterial, compositeMaterial, meshLodProxies, publishStats ??= UpdateDebugStats,
            gpuBackend, gpuComputePass)
        {
            Event = RenderPassEvent.AfterRenderingOpaques,
        };
    }

    public override void AddRenderPasses(QuorRenderer renderer, FrameData frameData)
    {
        if (!RuntimeReady)
        {
            return;
        }

        // A renderer that is not the host's standard one gets no pass.
        if (!TryGetRendererOptions(renderer.Data, out var options) || renderPass is not StencilShadowRenderPass pass)
        {
            return;
        }

        // The pass decides shadows, path and inputs for this camera.
        var camera = frameData.Camera;
        pass.ConfigureCameraInput(
            camera.Camera,
            camera.RenderType,
            camera.XrEnabled,
            canCopyDepth: !options.TileOnly,
            options.Deferred,
            options.TransparentReceiveShadows,
            options.ScreenSpaceShadows);

        // In lighting mode a second pass restores Quor's shadow state after the opaques.
        renderer.EnqueuePass(pass);
        if (pass.UsesLighting)
        {
            renderer.EnqueuePass(pass.LightingRestore);
        }
    }

    /// <summary>
    /// A 1 x 1 x 1 opaque-white RGBA8 texture array bound where no local transmittance exists; none when the
    /// device has no texture arrays.
    /// </summary>
    internal static Texture2DArray? CreateEmptyLocalTransmittance()
    {
        if (!GraphicsDevice.Current.Supports2DArrayTextures)
        {
            return null;
        }

        var texture = new Texture2DArray(1, 1, 1, TextureFormat.RGBA32, mipChain: false, EmptyLocalTransmittanceName)
        {
            HideFlags = HideFlags.HideAndDontSave,
            FilterMode = FilterMode.Point,
            WrapMode = TextureWrapMode.Clamp,
        };
        texture.SetPixelData<byte>([255, 255, 255, 255], 0);
        texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        return texture;
    }

    /// <summary>The options of the renderer drawing the camera; false for a renderer that is not the host's standard one.</summary>
    internal static bool TryGetRendererOptions(RendererData data, out RendererOptions options)
    {
        if (data is not OmnicRendererData omnic)
        {
            options = RendererOptions.Default;
            return false;
        }

        options = new RendererOptions(
            omnic.TileOnly,
            omnic.RenderingMode is RenderingMode.Deferred or RenderingMode.DeferredPlus,
            omnic.TransparentReceiveShadows,
            HasActiveScreenSpaceShadows(omnic));
        return true;
    }

    protected override void Dispose(bool disposing) => DisposeRuntimeResources();

    // Releases in the order the services depend on each other; every step tolerates an empty reference.
    private void DisposeRuntimeResources()
    {
        renderPass = null;
        casterAtlas?.Dispose();
        casterAtlas = null;
        localCasterAtlas?.Dispose();
        localCasterAtlas = null;
        casterAtlasFeedback?.Dispose();
        casterAtlasFeedback = null;
        localCasterAtlasFeedback?.Dispose();
        localCasterAtlasFeedback = null;
        selection = null;
        classifier = null;
        gpuBackend?.Dispose();
        gpuBackend = null;
        gpuComputePass = null;
        unionFoldGrouping?.Dispose();
        unionFoldGrouping = null;
        meshLodProxies?.Dispose();
        meshLodProxies = null;
        cpuBackend?.Dispose();
        cpuBackend = null;
        registry?.Dispose();
        registry = null;
        topologyProvider?.Dispose();
        topologyProvider = null;
        diagnostics = null;
        DestroyEngineObject(ref volumeMaterial);
        DestroyEngineObject(ref compositeMaterial);
        emptyLocalTransmittanceHandle = null;
        if (emptyLocalTransmittance is not null)
        {
            emptyLocalTransmittance.Dispose();
            emptyLocalTransmittance = null;
        }
    }

    private static Material CreateEngineMaterial(Shader shader, string name) =>
        new(shader, name) { HideFlags = HideFlags.HideAndDontSave };

    private static void DestroyEngineObject(ref Material? material)
    {
        if (material is not null)
        {
            HalvexObject.DestroyImmediate(material);
            material = null;
        }
    }

    /// <summary>The renderer options the pass configures itself with.</summary>
    internal readonly record struct RendererOptions(bool TileOnly, bool Deferred, bool TransparentReceiveShadows, bool ScreenSpaceShadows)
    {
        public static RendererOptions Default => new(false, false, true, true);
    }
}
