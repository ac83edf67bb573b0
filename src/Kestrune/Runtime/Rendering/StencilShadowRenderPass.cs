using System.Numerics;
using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Rendering;
using Halvex.Runtime;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;
using Quor.Graph;
using Quor.Pipeline;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// The shadow system's one render pass. Per camera it decides whether the camera gets shadows, captures the
/// casters, runs the volume backends and either records one raster pass after the opaques that counts every
/// caster's volume into the stencil counter bits, folds them into the union bit and darkens the union over
/// the finished opaque image (Overlay), or, before the opaque lighting, turns the stencil shadows of the main
/// light and of up to seven point and spot lights into the visibility Quor's lighting reads (Quor Lighting).
/// Everything a raster pass needs is copied into its pass data while recording; the render function reads
/// nothing else.
/// </summary>
public sealed partial class StencilShadowRenderPass : RenderPass
{
    public const string RasterPassName = "Kestrune";

    /// <summary>Extrusion beyond the farthest frustum exit, so far caps clear the view with margin.</summary>
    public const float FrustumExitMargin = 1.01f;

    internal const string MissingStencilMessage = "Kestrune skipped a camera whose depth attachment has no stencil bits.";
    internal const string InvalidStencilMaskMessage = "Kestrune is disabled because its stencil mask is invalid or uses the legacy one-bit layout. Select a low-order contiguous mask of at least 0x03.";
    internal const string DeferredStencilMaskMessage = "Kestrune skipped Overlay shadows on a Deferred renderer because its stencil mask uses bits Quor reserves for deferred lighting. Select a stencil mask of 0x0F or less.";
    internal const string MissingDirectionalLightMessage = "Kestrune skipped a camera because Quor has no main directional light.";
    internal const string UnfoggedReceiversMessage = "Kestrune cannot read scene depth for this camera, so shadows on receivers other than caster surfaces are not blended with fog. Tile-only renderers cannot provide it.";
    internal const string LightingWithoutDepthMessage = "Kestrune uses Overlay shadows for this camera because its renderer cannot provide the scene depth QuorLighting needs. Tile-only renderers cannot provide scene depth.";
    internal const string LightingWithoutScreenSpaceShadowsMessage = "Kestrune uses Overlay shadows for this camera: Lighting Mode Quor Lighting needs Quor's Screen Space Shadows renderer feature, and this camera's Omnic Renderer asset has none active. Select the Kestrune feature on that renderer and click Add Screen Space Shadows, or add it with Add Renderer Feature > Screen Space Shadows.";
    internal const string AtlasWithoutDepthMessage = "Kestrune cannot read scene depth for this camera, so Textured transparent casters use uniform opacity and alpha-clipped casters cast solid shadows. Tile-only renderers cannot provide scene depth.";

    private static readonly ProfilerMarker RecordMarker = new("Kestrune/Record");
    private static readonly ProfilerMarker ClassifyMarker = new("Kestrune/Classify");
    private static readonly ProfilerMarker LodSelectMarker = new("Kestrune/LOD Select");

    private readonly HalvexObject feature;
    private readonly StencilShadowSettings settings;
    private readonly ShadowCasterRegistry registry;
    private readonly CpuShadowVolumeBackend cpuBackend;
    private readonly TransparentCasterSelection selection;
    private readonly UnionFoldGrouping foldGrouping;
    private readonly MeshLodCancellationProxies? lodProxies;
    private readonly Material volumeMaterial;
    private readonly Material compositeMaterial;
    private readonly Action<StencilShadowDebugStats>? publishStats;

    private readonly List<CasterCancellationDraw> casterCancellationDraws = new(32);
    private readonly List<CancellationProxyDraw> cancellationProxyDraws = new();
    private readonly List<VolumeDraw> volumeDraws = new(64);
    private readonly List<int> foldOrder = new(64);
    private readonly List<UnionFoldGroup> foldGroups = new(64);
    private readonly IndexRange[] foldSegmentGroups = new IndexRange[UnionFoldGrouping.MaximumSegments];
    private readonly List<SurfaceGroup> surfaceGroups = new(32);
    private readonly List<LightSpaceBox> surfaceGroupBoxes = new(32);
    private readonly List<int> partialSurfaceGroups = new(32);
    private readonly Dictionary<HalvexObjectId, bool> cancellationMaterials = new(8);
    private readonly List<Material?> casterMaterials = new(8);
    private readonly Plane[] frustumPlanes = new Plane[6];

    private Camera? capturedCamera;
    private bool capturePending;
    private bool classificationPending;
    private Stamp captureStamp;
    private int prewarmedScan = -1;
    private int reservedScan = -1;
    private int reservedCommands;
    private Stamp frameDataStamp;
    private bool receiverFogRequested;
    private bool atlasDepthRequested;

    private bool warnedMissingStencil;
    private bool warnedMissingDirectionalLight;
    private bool warnedInvalidStencilMask;
    private bool warnedDeferredStencilMask;
    private bool warnedUnfoggedReceivers;
    private bool warnedAtlasWithoutDepth;
    private bool warnedLightingWithoutDepth;
    private bool warnedLightingWithoutScreenSpaceShadows;

    /// <param name="feature">The owning feature: the warning context of feature-wide warnings.</param>
    /// <param name="lodProxies">Cancellation proxies of mesh levels of detail; without them casters drawing a level other than 0 get no cancellation draws.</param>
    /// <param name="publishStats">Receives the statistics of every recorded or skipped camera.</param>
    public StencilShadowRenderPass(
        HalvexObject feature,
        StencilShadowSettings settings,
        ShadowCasterRegistry registry,
        CpuShadowVolumeBackend cpuBackend,
        TransparentCasterSelection selection,
        UnionFoldGrouping foldGrouping,
        Material volumeMaterial,
        Material compositeMaterial,
        MeshLodCancellationProxies? lodProxies = null,
        Action<StencilShadowDebugStats>? publishStats = null,
        Gpu.GpuShadowVolumeBackend? gpuBackend = null,
        Gpu.GpuShadowVolumeComputePass? computePass = null)
        : base("Kestrune Stencil Shadows")
    {
        this.feature = feature ?? throw new ArgumentNullException(nameof(feature));
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.registry = registry ?? throw new ArgumentNullException(nameof(registry));
        this.cpuBackend = cpuBackend ?? throw new ArgumentNullException(nameof(cpuBackend));
        this.selection = selection ?? throw new ArgumentNullException(nameof(selection));
        this.foldGrouping = foldGrouping ?? throw new ArgumentNullException(nameof(foldGrouping));
        this.volumeMaterial = volumeMaterial ?? throw new ArgumentNullException(nameof(volumeMaterial));
        this.compositeMaterial = compositeMaterial ?? throw new ArgumentNullException(nameof(compositeMaterial));
        this.lodProxies = lodProxies;
        this.publishStats = publishStats;
        this.gpuBackend = gpuBackend;
        this.computePass = computePass;
        Event = RenderPassEvent.AfterRenderingOpaques;
    }

    /// <summary>When false every volume draw folds on its own (one fold pass per caster).</summary>
    public static bool GroupUnionFolds { get; set; } = true;

    /// <summary>
    /// A depth-stencil texture the size and format of the camera's depth target: when set, each recorded
    /// frame copies the camera's depth-stencil into it after all volumes are folded and before the union
    /// bit is composited, so tools can read exactly where the GPU put shadow. Debugging and verification only.
    /// </summary>
    public static RenderTexture? UnionCapture { get; set; }

    /// <summary>Engine frame of the last raster pass recorded with <see cref="UnionCapture"/> attached; -1 before any.</summary>
    public static int UnionCaptureFrame { get; private set; } = -1;

    /// <summary>
    /// Two colour textures the size and format of the camera's colour target: when set, each recorded frame
    /// copies the colour into the first before the pass darkens anything and into the second after it, so
    /// tools can divide one by the other and read the factor the shadows multiplied every pixel by.
    /// Verification only.
    /// </summary>
    public static (RenderTexture Before, RenderTexture After)? FactorCapture { get; set; }

    /// <summary>
    /// When set, every recorded frame also measures the volumes' fill with and without scissors. It costs
    /// about as much fill again as the volumes themselves: for measurements, never on by default.
    /// </summary>
    public static VolumeFillProbe? FillProbe { get; set; }

    /// <summary>The camera goes through the lighting path.</summary>
    public bool UsesLighting { get; private set; }

    /// <summary>The camera's renderer is deferred or deferred-plus.</summary>
    public bool DeferredRenderer { get; private set; }

    /// <summary>The renderer's transparent-receive-shadows option (read by the lighting path).</summary>
    public bool ShadowTransparentReceive { get; private set; }

    public int FoldedVolumeCount => foldOrder.Count;

    public int FoldGroupCount => foldGroups.Count;

    public int DebugCpuStateCount => cpuBackend.DebugStateCount;

    /// <summary>Statistics of the last recorded or skipped camera.</summary>
    public StencilShadowDebugStats LastStats { get; private set; }

    internal IReadOnlyList<VolumeDraw> VolumeDraws => volumeDraws;

    internal IReadOnlyList<CasterCancellationDraw> CancellationDraws => casterCancellationDraws;

    internal IReadOnlyList<SurfaceGroup> SurfaceGroups => surfaceGroups;

    internal IReadOnlyList<UnionFoldGroup> FoldGroups => foldGroups;

    internal Stamp CaptureStamp => captureStamp;

    public static bool IsDeferred(RenderingMode renderingMode) => renderingMode is RenderingMode.Deferred or RenderingMode.DeferredPlus;

    /// <summary>True when the format has stencil bits; an unspecified format is judged by the device's default.</summary>
    public static bool FormatContainsStencil(DepthStencilFormat format)
    {
        if (format == DepthStencilFormat.None)
        {
            format = GraphicsDevice.HasCurrent ? GraphicsDevice.Current.DefaultDepthStencilFormat : DepthStencilFormat.D24S8;
        }

        return format.HasStencil;
    }

    /// <summary>Scene fog is on and the camera draws fog.</summary>
    public static bool IsFogVisible(Camera? camera) => RenderSettings.Fog && HalvexObject.Alive(camera) && camera!.FogEnabled;

    /// <summary>Game cameras get shadows, the scene view when enabled; overlays, XR and every other kind do not.</summary>
    public bool ShouldRenderCamera(Camera? camera, CameraRenderType renderType, bool xrEnabled)
    {
        if (!HalvexObject.Alive(camera) || renderType != CameraRenderType.Base || xrEnabled)
        {
            return false;
        }

        return camera!.CameraType switch
        {
            CameraType.Game => true,
            CameraType.SceneView => settings.IncludeSceneView,
            _ => false,
        };
    }

    /// <summary>
    /// Called for every camera before the pass is enqueued: decides shadows and path for the camera,
    /// captures (and classifies) the casters, and asks for scene depth when something will read it.
    /// </summary>
    public void ConfigureCameraInput(
        Camera? camera,
        CameraRenderType renderType,
        bool xrEnabled,
        bool canCopyDepth,
        bool deferredRenderer,
        bool shadowTransparentReceive,
        bool screenSpaceShadows)
    {
        var renders = ShouldRenderCamera(camera, renderType, xrEnabled);
        capturePending = false;
        classificationPending = false;
        atlasDepthRequested = false;
        DeferredRenderer = deferredRenderer;
        ShadowTransparentReceive = shadowTransparentReceive;
        ConfigureLightingMode(camera, renders, canCopyDepth, screenSpaceShadows);
        if (renders)
        {
            PrepareCasters(camera!, classify: settings.TransparentCasterMode != TransparentCasterMode.Off);
            if (settings.TransparentCasterMode != TransparentCasterMode.Off)
            {
                var textured = settings.TransparentCasterMode == TransparentCasterMode.Textured;
                atlasDepthRequested = canCopyDepth && selection.HasAtlas && textured && selection.AtlasCandidateCount > 0;
                if (!canCopyDepth && textured && selection.AtlasCandidateCount > 0)
                {
                    WarnOnce(ref warnedAtlasWithoutDepth, AtlasWithoutDepthMessage, camera);
                }
            }

            receiverFogRequested = !UsesLighting && canCopyDepth && IsFogVisible(camera);
        }
        else
        {
            receiverFogRequested = false;
        }

        ConfigureInput(UsesLighting || receiverFogRequested || atlasDepthRequested ? RenderPassInput.Depth : RenderPassInput.None);
    }

    public override void RecordRenderGraph(RenderGraph renderGraph, FrameData frameData)
    {
        ArgumentNullException.ThrowIfNull(renderGraph);
        ArgumentNullException.ThrowIfNull(frameData);
        RecordMarker.Begin();
        try
        {
            RecordFrame(renderGraph, frameData);
        }
        finally
        {
            RecordMarker.End();
        }
    }

    private void ConfigureLightingMode(Camera? camera, bool renders, bool canCopyDepth, bool screenSpaceShadows)
    {
        var wanted = renders && settings.LightingMode == ShadowLightingMode.QuorLighting;
        UsesLighting = wanted && canCopyDepth && screenSpaceShadows;

        // Lighting mode must finish before the opaque lighting reads it: after the depth prepass, or after
        // the G-buffer (whose depth copy it reads) and before the deferred lights.
        Event = !UsesLighting ? RenderPassEvent.AfterRenderingOpaques
            : DeferredRenderer ? RenderPassEvent.AfterRenderingGbuffer
            : RenderPassEvent.AfterRenderingPrePasses;
        RequiresIntermediateTexture = UsesLighting;
        if (wanted && !canCopyDepth)
        {
            WarnOnce(ref warnedLightingWithoutDepth, LightingWithoutDepthMessage, camera);
        }
        else if (wanted && !screenSpaceShadows)
        {
            WarnOnce(ref warnedLightingWithoutScreenSpaceShadows, LightingWithoutScreenSpaceShadowsMessage, camera);
        }
    }

    // A scan may have dropped casters whose meshes are gone; their proxies go with them.
    private void OnRegistryRefreshed() => lodProxies?.PruneDestroyedMeshes();

    /// <summary>
    /// The one place a camera's casters are captured: the registry is refreshed on its interval, then every
    /// record is captured for the camera (with its LOD choice) and, when asked, classified. Configuring a camera
    /// prepares them; recording it uses that capture unless the scene was rescanned in between or another camera
    /// was configured, and captures itself when nothing configured it. True when the capture is classified.
    /// </summary>
    private bool PrepareCasters(Camera camera, bool classify)
    {
        var refreshed = registry.RefreshIfNeeded(Time.UnscaledTime);
        if (refreshed)
        {
            OnRegistryRefreshed();
        }

        if (reservedScan != registry.ScanCount)
        {
            // A scan may have found more casters than any frame so far: make room for all of them now.
            reservedScan = registry.ScanCount;
            ReserveCasters(registry.Records.Count + registry.StandbyRecords.Count);
        }

        if (!refreshed && capturePending && ReferenceEquals(capturedCamera, camera))
        {
            return classificationPending;
        }

        CaptureCasters(camera);
        capturedCamera = camera;
        capturePending = true;
        classificationPending = false;
        if (classify)
        {
            using (ClassifyMarker.Auto())
            {
                selection.Classify(registry.Records, captureStamp);
            }

            classificationPending = true;
        }

        return classificationPending;
    }

    private void CaptureCasters(Camera camera)
    {
        captureStamp = captureStamp.Next();
        selection.InvalidateClassifications();
        var records = registry.Records;
        if (registry.LodGroups.Count == 0 && registry.MeshLodRecordCount == 0)
        {
            for (var i = 0; i < records.Count; i++)
            {
                records[i]?.Capture(captureStamp, settings.CasterLayerMask);
            }

            return;
        }

        var view = new LodCameraView(camera, settings.ShadowLod, Time.FrameCount, Time.RealtimeSinceStartup);
        using (LodSelectMarker.Auto())
        {
            var groups = registry.LodGroups;
            for (var i = 0; i < groups.Count; i++)
            {
                if (HalvexObject.Alive(groups[i].Group))
                {
                    groups[i].Select(captureStamp, view);
                }
            }
        }

        for (var i = 0; i < records.Count; i++)
        {
            records[i]?.CaptureForView(captureStamp, settings.CasterLayerMask, view);
        }
    }

    private void RecordFrame(RenderGraph renderGraph, FrameData frameData)
    {
        var cameraData = frameData.Camera;
        var camera = cameraData.Camera;

        // The casters of this camera, captured once for its frame; the capture is used up here.
        var classified = PrepareCasters(camera, classify: false);
        var records = registry.Records;
        capturePending = false;
        classificationPending = false;

        // Nothing of an earlier frame's selection carries over.
        selection.Reset();
        lightSelection.Clear();
        localAtlasActive = false;
        shadowedAdditionalLightCount = 0;

        // Only a camera that gets shadows, drawing into a target with stencil bits.
        if (!ShouldRenderCamera(camera, cameraData.RenderType, cameraData.XrEnabled))
        {
            SkipCamera(records);
            return;
        }

        if (!UsesLighting && !FormatContainsStencil(cameraData.TargetDescriptor.DepthStencilFormat))
        {
            WarnOnce(ref warnedMissingStencil, MissingStencilMessage, camera);
            SkipCamera(records);
            return;
        }

        // The counter and union bits need a usable stencil layout.
        if (!settings.HasValidStencilMask)
        {
            WarnOnce(ref warnedInvalidStencilMask, InvalidStencilMaskMessage, feature);
            SkipCamera(records);
            return;
        }

        // The lighting path draws on a depth-stencil target of its own.
        if (UsesLighting)
        {
            RecordLightingFrame(renderGraph, frameData, records, classified);
            return;
        }

        // Deferred lighting keeps the stencil bits above 0x0F.
        if (DeferredRenderer && !settings.StencilMaskFitsDeferred)
        {
            WarnOnce(ref warnedDeferredStencilMask, DeferredStencilMaskMessage, feature);
            SkipCamera(records);
            return;
        }

        // Volumes are extruded from the main directional light, and only when main-light shadows are on.
        var shadowsSupported = frameData.Shadows.SupportsMainLightShadows;
        if (!shadowsSupported || !ShadowLightSelection.TryGetMainLight(frameData.Lights, out var mainLight))
        {
            if (shadowsSupported && Application.IsPlaying)
            {
                WarnOnce(ref warnedMissingDirectionalLight, MissingDirectionalLightMessage, camera);
            }

            SkipCamera(records);
            return;
        }

        var directionToLight = mainLight.DirectionToLight;
        var resources = frameData.Resources;
        var sceneDepth = receiverFogRequested || atlasDepthRequested ? resources.CameraDepthTexture : TextureHandle.Null;

        if (!classified && settings.TransparentCasterMode != TransparentCasterMode.Off)
        {
            using (ClassifyMarker.Auto())
            {
                selection.Classify(records, captureStamp);
            }
        }

        var pixelRect = cameraData.PixelRect;
        var targetViewport = ShadowScissor.GetTargetViewport(
            new ScreenRect(pixelRect.X, pixelRect.Y, pixelRect.Z, pixelRect.W),
            cameraData.TargetDescriptor.Width,
            cameraData.TargetDescriptor.Height,
            resources.IsActiveTargetBackBuffer);

        // The casters that cast from volumes this frame.
        var volumeRecords = selection.SelectCasters(
            records,
            settings.TransparentCasterMode,
            atlasDepthRequested && sceneDepth.IsValid,
            directionToLight,
            camera,
            (int)MathF.Round(targetViewport.Height, MidpointRounding.ToEven),
            settings.StencilUnionBit);

        // Textured casters render their tiles before the camera pass reads them.
        var atlasTiles = selection.AtlasTiles;
        var atlasTextures = CasterAtlasTextures.None;
        if (atlasTiles.Count > 0 && selection.Atlas is { } atlas)
        {
            atlasTextures = atlas.RecordRenderGraph(renderGraph);
        }

        // The frame's light is made from its direction alone, so every camera shares the volumes.
        var light = ShadowVolumeLight.Directional(directionToLight);
        var cpuPackets = RunVolumeBackends(records, volumeRecords, light, directionToLight, out var gpuPackets, out var fallbacks);

        PublishStats(records.Count, cpuPackets, gpuPackets, fallbacks);

        if ((cpuPackets.Count == 0 && gpuPackets.Count == 0 && atlasTiles.Count == 0) || !resources.ActiveColorTexture.IsValid || !resources.ActiveDepthTexture.IsValid)
        {
            return;
        }

        // Per-caster frame data, then the volume draws with their scissors and the fold groups.
        var extrusionDistance = CollectCasterFrameData(cpuPackets, atlasTiles, cameraData, directionToLight, gpuPackets);
        var extrusionVector = -directionToLight * extrusionDistance;
        var shadowDistance = ShadowLightSelection.MaxShadowDistance(camera);
        var viewportProjection = new ViewportProjection(cameraData.GetProjectionMatrix(), cameraData.GetViewMatrix(), camera.NearClipPlane, shadowDistance);
        CollectReceivers(cameraData);
        var lightSpace = new LightSpaceProjection(directionToLight);
        CollectPacketDrawData(cpuPackets, viewportProjection, lightSpace, extrusionVector, targetViewport, gpuPackets);
        CollectAtlasCasterDraws(
            atlasTiles, viewportProjection, lightSpace, extrusionVector, extrusionDistance, targetViewport, cameraData.CullingMask,
            collectSurfaceGroups: true, cameraData.WorldSpaceCameraPosition, NearPlaneReach(camera));
        if (atlasTextures.IsValid)
        {
            selection.Atlas!.RecordReceiverFeedback(
                renderGraph, sceneDepth, camera, cameraData.GetViewMatrix(), cameraData.GetProjectionMatrix(), atlasScissors);
        }

        // Receivers that are not caster surfaces blend with fog only through scene depth.
        var sceneDepthUsed = receiverFogRequested && sceneDepth.IsValid;
        if (!sceneDepthUsed && IsFogVisible(camera))
        {
            WarnOnce(ref warnedUnfoggedReceivers, UnfoggedReceiversMessage, camera);
        }

        // This camera's material values travel with the pass and reach the materials when it runs.
        var depthFormat = cameraData.TargetDescriptor.DepthStencilFormat;
        if (depthFormat == DepthStencilFormat.None && GraphicsDevice.HasCurrent)
        {
            depthFormat = GraphicsDevice.Current.DefaultDepthStencilFormat;
        }

        var materialValues = new ShadowMaterialValues(
            settings.StencilCounterMask,
            settings.SelfShadows,
            extrusionVector,
            NearCapViewBias.Compute(depthFormat, camera),
            settings.StencilMask,
            settings.StencilUnionBit,
            settings.ShadowStrength,
            settings.ShadowColor,
            directionToLight,
            settings.TerminatorShadowFade,
            sceneDepthUsed);

        // GPU generation runs before the raster pass that draws its output.
        CollectCompositeRect(targetViewport);
        var volumeBuffers = gpuPackets.Count > 0 ? RecordGpuGeneration(renderGraph, gpuPackets) : GpuVolumeBuffers.None;
        RecordRasterPass(
            renderGraph,
            frameData,
            cpuPackets,
            light,
            sceneDepthUsed || atlasTextures.IsValid ? sceneDepth : TextureHandle.Null,
            atlasTextures,
            gpuPackets,
            volumeBuffers,
            materialValues);
    }

    // How far from the camera its near plane's corners lie.
    private static float NearPlaneReach(Camera camera)
    {
        var near = camera.NearClipPlane;
        if (camera.Orthographic)
        {
            var half = camera.OrthographicSize;
            return MathF.Sqrt(near * near + half * half * (1f + camera.Aspect * camera.Aspect));
        }

        var tan = MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
        return near * MathF.Sqrt(1f + tan * tan * (1f + camera.Aspect * camera.Aspect));
    }

    // Every per-frame list sized by casters, so none grows (allocates) mid-run when more of them cast at once.
    private void ReserveCasters(int casters)
    {
        casterCancellationDraws.EnsureCapacity(casters);
        volumeDraws.EnsureCapacity(casters);
        foldOrder.EnsureCapacity(casters);
        foldGroups.EnsureCapacity(casters);
        surfaceGroups.EnsureCapacity(casters);
        surfaceGroupBoxes.EnsureCapacity(casters);
        partialSurfaceGroups.EnsureCapacity(casters);
        selection.ReserveCasters(casters);
        reservedCommands = (CommandsPerCaster * casters) + 64;
        foldGrouping.ReserveDraws(casters);
        cpuBackend.ReserveCasters(casters);
        gpuBackend?.ReserveCasters(casters);
        computePass?.ReserveCasters(casters);
    }

    private void SkipCamera(IReadOnlyList<ShadowCasterRecord> records)
    {
        cpuBackend.Prune(records);
        PruneGpuBackend(records);
        PublishStats(records.Count, null);
    }

    private void PublishStats(
        int discovered,
        IReadOnlyList<ShadowVolumeCpuDrawPacket>? cpuPackets,
        IReadOnlyList<Gpu.GpuShadowVolumeDrawPacket>? gpuPackets = null,
        IReadOnlyList<ShadowCasterRecord>? fallbacks = null)
    {
        var stats = BuildStats(discovered, cpuPackets, gpuPackets, fallbacks);
        LastStats = stats;
        publishStats?.Invoke(stats);
    }

    private void WarnOnce(ref bool flag, string message, HalvexObject? context)
    {
        if (flag || !settings.Diagnostics)
        {
            return;
        }

        flag = true;
        Log.Warning(message, context);
    }
}
