/*
 * Records one camera's stencil shadows into the render graph as light visibility.
 * RecordLightingFrame selects the lights, places the additional ones in an atlas, prepares the
 * caster draws, then records one raster pass per visibility texture and, when needed, a pass that
 * resolves channels into a depth atlas. A light's index fixes its slot, and the slot fixes its
 * texture, channel and composite pass, so the light order must not change between selection and
 * resolve. The static Execute methods run later from pass data that refers to the same lists and
 * materials, which must keep their contents until the graph has executed.
 */
using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Rendering;
using Halvex.Runtime;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;
using Quor.Graph;
using Quor.Pipeline;

namespace Kestrune.Runtime.Rendering;

// The lighting half of the pass: instead of darkening the finished image, the stencil shadows of the main
// light and of up to seven point and spot lights become visibility textures that Quor's own lighting reads,
// the main light's as its screen-space shadow, the others through its additional-light shadow atlas. It runs
// before the opaque lighting, on a depth-stencil target of its own filled with the scene depth.
public sealed partial class StencilShadowRenderPass
{
    /// <summary>
    /// One light takes one colour channel. ChannelMasks has an entry per channel, and
    /// GetVisibilityPass counts passes on from the red one, so both depend on this value.
    /// </summary>
    public const int ChannelsPerVisibilityTexture = 4;
    /// <summary>
    /// RecordLightingFrame holds exactly two handles and VisibilityTextureNames has two names, so
    /// raising this number alone is not enough.
    /// </summary>
    public const int MaxVisibilityTextures = 2;
    public const int MaxWarmedCameras = 32;
    /// <summary>
    /// The counter and the union bit together: 127 + 128 = 255, the whole stencil byte.
    /// </summary>
    public const int LightingOwnedMask = 255;
    /// <summary>
    /// The low seven bits. The volume material gets this mask while the composite material gets all
    /// eight bits.
    /// </summary>
    public const int LightingCounterMask = 127;
    /// <summary>
    /// The one bit above the counter, so counting within the mask cannot carry into it.
    /// </summary>
    public const int LightingUnionBit = 128;
    /// <summary>
    /// 4 * 2 = 8 slots. Slot 0 belongs to the main light even when there is none, which leaves
    /// seven for additional lights.
    /// </summary>
    public const int MaxLightingLights = ChannelsPerVisibilityTexture * MaxVisibilityTextures;

    internal const string DeferredShadowIndicesMessage = "Kestrune casts no point or spot light shadows on this Deferred renderer because its Transparent Receive Shadows option is off. Turn it on, or use Deferred+, for point and spot light stencil shadows.";
    internal const string DeferredShadowlessLightsMessage = "On a Deferred renderer, point and spot lights whose Shadow Type is No Shadows cast stencil shadows only on forward-only receivers, such as Kestrune/Lit: Quor's deferred lighting pass applies a light's shadows only when the light casts them. Set a Shadow Type on these lights for shadows on G-buffer materials such as Quor Lit, or use Deferred+.";
    internal const string AdditionalAtlasFullMessage = "Kestrune could not fit every shadowed point and spot light's screen area into one shadow atlas; the farthest lights cast no stencil shadows this frame. Lower Max Shadowed Additional Lights.";

    public const string MainLightShadowsKeyword = "_MAIN_LIGHT_SHADOWS";
    public const string MainLightShadowsCascadeKeyword = "_MAIN_LIGHT_SHADOWS_CASCADE";
    public const string MainLightShadowsScreenKeyword = "_MAIN_LIGHT_SHADOWS_SCREEN";
    public const string MainTransmittanceKeyword = "_STENCIL_SHADOW_MAIN_TRANSMITTANCE";
    public const string AdditionalLightShadowsKeyword = "_ADDITIONAL_LIGHT_SHADOWS";
    public const string LocalTransmittanceKeyword = "_STENCIL_SHADOW_LOCAL_TRANSMITTANCE";

    public static readonly int ScreenSpaceShadowmapTextureId = Shader.PropertyToId("_ScreenSpaceShadowmapTexture");
    public static readonly int MainLightShadowParamsId = Shader.PropertyToId("_MainLightShadowParams");
    public static readonly int TintReceiverMaskId = Shader.PropertyToId("_TintReceiverMask");
    public static readonly int AdditionalLightsShadowmapTextureId = Shader.PropertyToId("_AdditionalLightsShadowmapTexture");
    public static readonly int VisibilityId = Shader.PropertyToId("_Visibility");
    public static readonly int VisibilityChannelId = Shader.PropertyToId("_VisibilityChannel");
    public static readonly int VisibilitySourceId = Shader.PropertyToId("_VisibilitySource");
    public static readonly int AtlasViewportId = Shader.PropertyToId("_AtlasViewport");

    /// <summary>Full strength, no soft filtering, no distance fade: the screen-space visibility is final.</summary>
    public static readonly Vector4 LitMainLightShadowParams = new(1f, 0f, 0f, 0f);

    private static readonly string[] VisibilityTextureNames = ["Stencil Shadow Visibility 0", "Stencil Shadow Visibility 1"];

    /// <summary>
    /// Indexed by slot % 4. Slot 5 gives index 1, the green channel of the second texture.
    /// </summary>
    private static readonly Vector4[] ChannelMasks =
    [
        new(1f, 0f, 0f, 0f),
        new(0f, 1f, 0f, 0f),
        new(0f, 0f, 1f, 0f),
        new(0f, 0f, 0f, 1f),
    ];

    /// <summary>
    /// Held in static fields so that recording a pass allocates no new delegate each frame.
    /// </summary>
    private static readonly RenderFunc<PassData, RasterGraphContext> ExecuteVisibilityPassFunc = static (data, context) => ExecuteVisibilityPass(data, context);
    private static readonly RenderFunc<AtlasResolvePassData, RasterGraphContext> ExecuteAdditionalShadowAtlasFunc = static (data, context) => ExecuteAdditionalShadowAtlas(data, context);

    private readonly ShadowLightSelection lightSelection = new();
    // Sized for the most cameras it holds, so a tour that keeps meeting new cameras never grows it.
    private readonly Dictionary<HalvexObjectId, int> warmedPipelineConfigurations = new(MaxWarmedCameras);
    private readonly AdditionalLightShadowAtlas additionalShadowAtlas = new();
    /// <summary>
    /// Holds the sequences of both visibility textures back to back; sequenceRanges says which part
    /// belongs to which texture.
    /// </summary>
    private readonly List<LightSequence> lightSequences = new(MaxLightingLights);
    private readonly IndexRange[] sequenceRanges = new IndexRange[MaxVisibilityTextures];
    private readonly List<ShadowCasterRecord>[] lightRecords = CreateRecordLists();
    private readonly List<ShadowCasterRecord>[] lightFallbackRecords = CreateRecordLists();
    private readonly List<LocalCasterBounds> localCasterBounds = new(32);
    /// <summary>
    /// Element i belongs to light i and becomes the volume range of its sequence, which
    /// ExecuteMainPartialShadows uses to index the volume draws.
    /// </summary>
    private readonly IndexRange[] lightVolumeRanges = new IndexRange[MaxLightingLights];
    private readonly IndexRange[] localTileRanges = new IndexRange[MaxLightingLights];

    /// <summary>
    /// The flags below are cleared at the start of a lighting frame and raised only after the
    /// passes are recorded, so a frame that returns early leaves them false.
    /// </summary>
    private bool lightingBoundMain;
    private bool lightingBoundAdditional;
    private bool lightingBoundTransmittance;
    private bool lightingBoundMainTransmittance;
    private bool lightingDrewVolumes;
    // The local caster atlas was started this frame (point and spot light tiles).
    private bool localAtlasActive;

    internal bool LocalAtlasActive => localAtlasActive;
    /// <summary>
    /// Passed by reference to WarnOnce, one flag per message, so one warning does not silence
    /// another.
    /// </summary>
    private bool warnedDeferredShadowIndices;
    private bool warnedDeferredShadowlessLights;
    private bool warnedAdditionalAtlasFull;
    /// <summary>
    /// Counts real lights only; placeholder lights added for a warm-up frame are left out.
    /// </summary>
    private int shadowedAdditionalLightCount;
    private LightingRestorePass? lightingRestore;

    /// <summary>
    /// RGBA8 textures the size of the camera target: when set, each lighting frame copies visibility texture
    /// t into element t once every light of it is drawn, so tools can read each light's visibility.
    /// Verification only.
    /// </summary>
    public static RenderTexture?[]? VisibilityCapture { get; set; }

    /// <summary>Engine frame of the last visibility pass recorded with <see cref="VisibilityCapture"/> attached; -1 before any.</summary>
    public static int VisibilityCaptureFrame { get; private set; } = -1;

    /// <summary>Number of pipeline warm-ups performed (first frame of a camera's drawing configuration).</summary>
    public int PipelineWarmupCount { get; private set; }

    /// <summary>The pass that puts Quor's shadow state back after the opaque lighting.</summary>
    public LightingRestorePass LightingRestore => lightingRestore ??= new LightingRestorePass(this);

    /// <summary>The shadowed lights of the last lighting frame.</summary>
    public IReadOnlyList<ShadowedLight> LightingLights => lightSelection.Lights;

    /// <summary>The additional-light shadow atlas of the last lighting frame.</summary>
    public AdditionalLightShadowAtlas AdditionalShadowAtlas => additionalShadowAtlas;

    internal IReadOnlyList<LightSequence> LightSequences => lightSequences;

    /// <summary>
    /// Valid for 0 and 1. A texture the last frame did not use has an empty range.
    /// </summary>
    internal IndexRange GetSequenceRange(int texture) => sequenceRanges[texture];

    internal bool LightingBoundMain => lightingBoundMain;

    internal bool LightingBoundAdditional => lightingBoundAdditional;

    internal bool LightingBoundTransmittance => lightingBoundTransmittance;

    internal bool LightingBoundMainTransmittance => lightingBoundMainTransmittance;

    internal bool LightingDrewVolumes => lightingDrewVolumes;

    internal bool DebugVisualizationOn => settings.DebugVisualization;

    internal Material CompositeMaterialForLighting => compositeMaterial;

    internal Material VolumeMaterialForLighting => volumeMaterial;

    internal IReadOnlyList<ShadowVolumeCpuDrawPacket> LightingCpuPackets => cpuBackend.DrawPackets;

    /// <summary>
    /// The GPU backend is touched only behind UsesGpuBackend; otherwise the list is empty, so
    /// callers need no null check.
    /// </summary>
    internal IReadOnlyList<Gpu.GpuShadowVolumeDrawPacket> LightingGpuPackets => UsesGpuBackend ? gpuBackend!.DrawPackets : [];

    /// <summary>Forward+ and Deferred+ light through clusters.</summary>
    public static bool UsesClusterLightLoop(RenderingMode renderingMode) => renderingMode is RenderingMode.ForwardPlus or RenderingMode.DeferredPlus;

    /// <summary>Slot 0 is the main light's (even without one); additional lights follow from slot 1.</summary>
    public static int GetVisibilitySlot(int lightIndex, int firstAdditional) =>
        lightIndex < firstAdditional ? 0 : lightIndex - firstAdditional + 1;

    /// <summary>Visibility textures for a frame with this many additional lights placed: one for up to 3, two for 4 to 7.</summary>
    public static int GetVisibilityTextureCount(int placedAdditionalLights) =>
        (placedAdditionalLights + ChannelsPerVisibilityTexture) / ChannelsPerVisibilityTexture;

    /// <summary>The composite pass that writes a light's channel: 16 for the main light, 17 to 20 for channels R to A.</summary>
    public static int GetVisibilityPass(int lightIndex, int firstAdditional) =>
        lightIndex < firstAdditional ? WriteMainVisibilityPass : WriteShadowRPass + GetVisibilitySlot(lightIndex, firstAdditional) % ChannelsPerVisibilityTexture;

    /// <summary>
    /// Creates a list for every possible light up front, so a light index below MaxLightingLights
    /// needs no null check or growth of the array.
    /// </summary>
    private static List<ShadowCasterRecord>[] CreateRecordLists()
    {
        var lists = new List<ShadowCasterRecord>[MaxLightingLights];
        for (var i = 0; i < lists.Length; i++)
        {
            lists[i] = new List<ShadowCasterRecord>(32);
        }

        return lists;
    }

    /// <summary>
    /// Ends early in three cases: no camera depth or colour, no light to shadow, or nothing to
    /// draw. The first two go through SkipCamera, the last returns after the statistics are
    /// published. In each case the bound flags stay false and the camera is not marked as warmed.
    /// </summary>
    private void RecordLightingFrame(RenderGraph renderGraph, FrameData frameData, IReadOnlyList<ShadowCasterRecord> records, bool classified)
    {
        // Nothing of the last frame stays bound.
        lightingBoundMain = false;
        lightingBoundAdditional = false;
        lightingBoundMainTransmittance = false;
        lightingDrewVolumes = false;
        localAtlasActive = false;
        lightingBoundTransmittance = false;

        var cameraData = frameData.Camera;
        var camera = cameraData.Camera;
        var resources = frameData.Resources;
        // The lighting depth is filled from the scene depth, so without it no volume could be
        // tested against the scene.
        if (!resources.CameraDepthTexture.IsValid || !resources.ActiveColorTexture.IsValid)
        {
            SkipCamera(records);
            return;
        }

        var target = cameraData.TargetDescriptor;
        var pixelRect = cameraData.PixelRect;
        var targetViewport = ShadowScissor.GetTargetViewport(
            new ScreenRect(pixelRect.X, pixelRect.Y, pixelRect.Z, pixelRect.W), target.Width, target.Height, resources.IsActiveTargetBackBuffer);

        // Deferred lighting finds a light's shadow only through its shadow index, which needs this option.
        var renderingMode = cameraData.RenderingMode;
        var deferred = renderingMode == RenderingMode.Deferred;
        // One of the eight slots is reserved for the main light, so this is 7.
        var maxAdditionalLights = MaxLightingLights - 1;
        if (deferred && !ShadowTransparentReceive)
        {
            // Zero drops the additional lights but leaves the main light, which is read from the
            // screen-space texture and needs no shadow index.
            maxAdditionalLights = 0;
            WarnOnce(ref warnedDeferredShadowIndices, DeferredShadowIndicesMessage, camera);
        }

        // The user's setting, held to what the slots allow: a setting of 10 becomes 7, and any
        // setting becomes 0 when the Deferred case above applies.
        var additionalBudget = Math.Min(settings.MaxShadowedAdditionalLights, maxAdditionalLights);
        // When true, the atlas pass is recorded even if no additional light was placed, so the
        // additional-shadow keyword is still switched on and the shader variant does not change as
        // lights enter or leave view. Outside the clustered modes this needs at least one
        // additional light in the frame, and per-vertex lights rule it out.
        var keepVariants = !deferred && additionalBudget > 0 && !frameData.Lights.ShadeAdditionalLightsPerVertex
            && (UsesClusterLightLoop(renderingMode) || frameData.Lights.AdditionalLightsCount > 0);

        var projection = new ViewportProjection(
            cameraData.GetProjectionMatrix(), cameraData.GetViewMatrix(), camera.NearClipPlane, ShadowLightSelection.MaxShadowDistance(camera));
        lightSelection.Select(frameData.Lights, camera, projection, targetViewport, settings, maxAdditionalLights);
        if (deferred && lightSelection.SelectedShadowlessLights)
        {
            WarnOnce(ref warnedDeferredShadowlessLights, DeferredShadowlessLightsMessage, camera);
        }

        // Hashes the light budget rather than the number of lights in view, so a light that
        // appears does not start another warm-up.
        var configuration = GetPipelineConfiguration(target, renderingMode, additionalBudget);
        var warmUp = NeedsPipelineWarmup(camera, configuration);
        // Read before placeholders are added, because shadowedAdditionalLightCount must report
        // real lights only.
        var realAdditional = lightSelection.AdditionalLightCount;
        // On a warm-up frame placeholder lights are added, up to the budget, so the
        // additional-light passes already draw before real lights call for them. Deferred frames
        // get none.
        if (!deferred && warmUp)
        {
            lightSelection.AddPlaceholderLights(additionalBudget, targetViewport);
        }

        var lights = lightSelection.Lights;
        // The main light, when there is one, is at index 0, so this is both the index of the first
        // additional light and the count of main lights.
        var firstAdditional = lightSelection.HasMainLight ? 1 : 0;
        // The 4096 limit applies only when there is no current graphics device to ask.
        var maxSize = GraphicsDevice.HasCurrent ? GraphicsDevice.Current.MaxTextureSize : 4096;
        var placed = additionalShadowAtlas.Build(lights, firstAdditional, maxSize);
        if (placed < lights.Count - firstAdditional)
        {
            WarnOnce(ref warnedAdditionalAtlasFull, AdditionalAtlasFullMessage, feature);
        }

        // Lights past this count are ignored from here on. With a main light and five additional
        // ones of which four fit, lightCount is 5 and the last light in the list is dropped, so
        // the list must keep its least important lights at the end.
        var lightCount = placed + firstAdditional;
        // If six lights were placed but only two are real, this gives 2.
        shadowedAdditionalLightCount = Math.Min(placed, realAdditional);
        if (lightCount == 0)
        {
            SkipCamera(records);
            return;
        }

        // The caller may have classified the casters already; doing it again would repeat the work
        // for the same capture.
        if (settings.TransparentCasterMode != TransparentCasterMode.Off && !classified)
        {
            using (ClassifyMarker.Auto())
            {
                selection.Classify(records, captureStamp);
            }
        }

        CollectLightRecords(records, lights, lightCount, camera, targetViewport);
        // Must run before the DrawPackets lists are read below, since this call prepares the
        // backends that own them.
        PrepareLightingBackends(records, lights, lightCount);
        var cpuPackets = cpuBackend.DrawPackets;
        IReadOnlyList<Gpu.GpuShadowVolumeDrawPacket> gpuPackets = UsesGpuBackend ? gpuBackend!.DrawPackets : [];
        // Published before the next early return, so a frame with casters but no packets still
        // reports its numbers.
        PublishStats(records.Count, cpuPackets, gpuPackets, UsesGpuBackend ? gpuBackend!.CpuFallbackRecords : null);

        var atlasTiles = selection.AtlasTiles;
        // Nothing can cast, so no target is created and Quor's shadow inputs are left alone. A
        // pending warm-up stays pending and is tried again on the camera's next lighting frame.
        if (cpuPackets.Count == 0 && gpuPackets.Count == 0 && atlasTiles.Count == 0)
        {
            return;
        }

        // Without a main light the up vector keeps the calculations below on a valid unit
        // direction.
        var mainDirection = lightSelection.HasMainLight ? lights[0].Volume.DirectionToLight : Vector3.UnitY;
        var extrusionDistance = CollectCasterFrameData(cpuPackets, atlasTiles, cameraData, mainDirection, gpuPackets);
        // The direction points to the light, so it is negated to push volumes away from it:
        // direction (0, 1, 0) with distance 50 gives (0, -50, 0).
        var extrusionVector = -mainDirection * extrusionDistance;
        // The lighting frame draws every volume at its full length (no receiver clamp from an earlier camera).
        ForgetReceivers();
        CollectLightingDrawData(lights, lightCount, atlasTiles, projection, mainDirection, extrusionVector, extrusionDistance, targetViewport, cameraData);

        SetLightingMaterialState(extrusionVector, GetLightingDepthStencilFormat(target.DepthStencilFormat), camera);

        var sceneDepth = resources.CameraDepthTexture;
        var atlasTextures = CasterAtlasTextures.None;
        // Without tiles or an atlas the textures stay at None, and the visibility pass then binds
        // no atlas globals and draws no prisms.
        if (atlasTiles.Count > 0 && selection.Atlas is { } atlas)
        {
            atlasTextures = atlas.RecordRenderGraph(renderGraph);
            atlas.RecordReceiverFeedback(renderGraph, sceneDepth, camera, cameraData.GetViewMatrix(), cameraData.GetProjectionMatrix(), atlasScissors);
        }

        var volumeBuffers = gpuPackets.Count > 0 ? RecordGpuGeneration(renderGraph, gpuPackets) : GpuVolumeBuffers.None;
        // Based on placed lights plus the reserved slot: 3 placed gives (3 + 4) / 4 = 1 texture, 4
        // placed gives 2.
        var textureCount = GetVisibilityTextureCount(placed);
        // Reads the per-light ranges, so it has to follow the collection of the draw data and come
        // before the passes that take sequenceRanges.
        BuildLightSequences(lights, lightCount, firstAdditional, textureCount);

        // Both visibility passes share this target. The first fills it with the scene depth and
        // the second relies on that depth still being there.
        var depthStencil = renderGraph.CreateTexture(
            new RenderTextureDesc(target.Width, target.Height, RenderTextureFormat.None, GetLightingDepthStencilFormat(target.DepthStencilFormat)),
            "Stencil Shadow Lighting Depth",
            clear: true);
        var visibility0 = TextureHandle.Null;
        var visibility1 = TextureHandle.Null;
        // The first texture carries slots 0 to 3, and with them the scene depth copy, the main
        // light and the caster atlas. The second carries slots 4 to 7 and gets none of these.
        for (var t = 0; t < textureCount; t++)
        {
            var visibility = CreateWhiteTarget(renderGraph, target.Width, target.Height, VisibilityTextureNames[t]);
            if (t == 0)
            {
                visibility0 = visibility;
            }
            else
            {
                visibility1 = visibility;
            }

            RecordVisibilityPass(
                renderGraph, cameraData, visibility, depthStencil, sceneDepth, t == 0 ? atlasTextures : CasterAtlasTextures.None,
                volumeBuffers, cpuPackets, gpuPackets, sequenceRanges[t], copySceneDepth: t == 0, bindMainLight: t == 0 && lightSelection.HasMainLight,
                CaptureFor(t, target), CopiesDepthExactly(target) ? resources.ActiveDepthTexture : TextureHandle.Null);
        }

        // Raised only now that the passes are recorded, so the flags never announce a binding that
        // an early return skipped.
        lightingBoundMain = lightSelection.HasMainLight;
        lightingDrewVolumes = true;
        if (lightingBoundMain)
        {
            // Bound only with a main light. Without one the first texture still exists for the
            // additional lights, but its red channel has no light behind it.
            resources.ScreenSpaceShadowTexture = visibility0;
        }

        // May run with no placed light, when keepVariants asks for it; the atlas then has no tile
        // to draw but its constants and keyword are still set.
        if (placed > 0 || keepVariants)
        {
            // Computes the values here, while the camera data is at hand;
            // ExecuteAdditionalShadowAtlas sends them to the GPU with SetConstants.
            additionalShadowAtlas.PrepareConstants(cameraData.ViewProjection, new Vector2(target.Width, target.Height), settings.ShadowStrength);
            resources.AdditionalLightsShadowTexture = RecordAdditionalShadowAtlas(renderGraph, visibility0, visibility1, new Vector2(target.Width, target.Height), firstAdditional);
            lightingBoundAdditional = true;
        }

        // Marked last, so only a frame that recorded its passes counts as warmed.
        if (warmUp)
        {
            MarkPipelinesWarmed(camera, configuration);
        }
    }

    /// <summary>A hash of everything that changes which pipeline states and variants the lighting frame draws with.</summary>
    private int GetPipelineConfiguration(in RenderTextureDesc descriptor, RenderingMode renderingMode, int additionalBudget)
    {
        // The multiplications may overflow; unchecked lets them wrap instead of throwing.
        // Multiplying by 31 makes the order count: 2 then 3 gives 65, while 3 then 2 gives 95. A
        // new setting that changes pipeline states must be added here, or switching it will not
        // start a warm-up.
        unchecked
        {
            var h = (int)descriptor.ColorFormat;
            h = h * 31 + (int)descriptor.DepthStencilFormat;
            h = h * 31 + descriptor.MsaaSamples;
            h = h * 31 + (int)renderingMode;
            h = h * 31 + additionalBudget;
            h = h * 31 + (int)settings.TransparentCasterMode;
            h = h * 31 + (settings.QuorLightingColoredTransmittance ? 1 : 0);
            h = h * 31 + (settings.QuorLightingLocalLightTransmittance ? 1 : 0);
            h = h * 31 + (settings.SelfShadows ? 1 : 0);
            return h;
        }
    }

    /// <summary>
    /// True for a camera not yet held and for one whose hash has changed. Only the latest hash is
    /// kept per camera, so switching a setting and back warms up twice.
    /// </summary>
    private bool NeedsPipelineWarmup(Camera camera, int configuration) =>
        !warmedPipelineConfigurations.TryGetValue(camera.GetObjectId(), out var warmed) || warmed != configuration;

    private void MarkPipelinesWarmed(Camera camera, int configuration)
    {
        // A new camera arriving when 32 are held empties the table, and the cameras dropped this
        // way warm up again. A camera already in the table only has its hash replaced, so the
        // count never passes the limit.
        if (warmedPipelineConfigurations.Count >= MaxWarmedCameras && !warmedPipelineConfigurations.ContainsKey(camera.GetObjectId()))
        {
            warmedPipelineConfigurations.Clear();
        }

        warmedPipelineConfigurations[camera.GetObjectId()] = configuration;
        PipelineWarmupCount++;
    }

    /// <summary>
    /// Returns null unless the array reaches this index and its texture is alive, of the same size
    /// and RGBA8, because the raw texture copy does no scaling or conversion. An array with one
    /// element captures only the first visibility texture.
    /// </summary>
    private static RenderTexture? CaptureFor(int texture, in RenderTextureDesc target) =>
        VisibilityCapture is { } captures && texture < captures.Length && captures[texture] is { IsAlive: true } capture
            && capture.Width == target.Width && capture.Height == target.Height && capture.ColorFormat == RenderTextureFormat.RGBA8
            ? capture
            : null;

    // The camera's depth target can be copied into the lighting target texel for texel.
    private static bool CopiesDepthExactly(in RenderTextureDesc target) =>
        target.MsaaSamples <= 1 && target.DepthStencilFormat != DepthStencilFormat.None && target.DepthStencilFormat.HasStencil;

    /// <summary>
    /// Keeps the camera's format when it has stencil bits, which makes the exact depth copy
    /// possible; otherwise falls back to D24S8, because counting volumes needs a stencil. The
    /// target and the material state both use this method, so they agree on the format.
    /// </summary>
    private static DepthStencilFormat GetLightingDepthStencilFormat(DepthStencilFormat cameraFormat)
    {
        if (cameraFormat != DepthStencilFormat.None && cameraFormat.HasStencil)
        {
            return cameraFormat;
        }

        return DepthStencilFormat.D24S8;
    }

    /// <summary>
    /// White means fully lit, so a channel that no light writes, or the part outside a light's
    /// scissor, casts no shadow.
    /// </summary>
    private static TextureHandle CreateWhiteTarget(RenderGraph renderGraph, int width, int height, string name) =>
        renderGraph.CreateTexture(new RenderTextureDesc(width, height, RenderTextureFormat.RGBA8), name, clear: true, Halvex.Mathematics.Color.White);

    /// <summary>One sequence per light, grouped by the visibility texture its slot falls in.</summary>
    internal void BuildLightSequences(IReadOnlyList<ShadowedLight> lights, int lightCount, int firstAdditional, int textureCount)
    {
        lightSequences.Clear();
        // Resets both ranges, even when one texture is used, so the second does not keep a range
        // from an earlier frame.
        for (var t = 0; t < MaxVisibilityTextures; t++)
        {
            sequenceRanges[t] = IndexRange.Empty;
        }

        for (var t = 0; t < textureCount; t++)
        {
            var start = lightSequences.Count;
            for (var i = 0; i < lightCount; i++)
            {
                var slot = GetVisibilitySlot(i, firstAdditional);
                // Integer division picks the texture. With a main light, light 4 has slot 4, and 4
                // / 4 = 1 puts it in the second texture.
                if (slot / ChannelsPerVisibilityTexture != t)
                {
                    continue;
                }

                var light = lights[i];
                lightSequences.Add(new LightSequence(
                    light.Volume,
                    GetRange(lightVolumeRanges, i),
                    GetRange(foldSegmentGroups, i),
                    GetRange(localTileRanges, i),
                    light.Scissor,
                    light.IsMain,
                    light.IsMain ? WriteMainVisibilityPass : GetVisibilityPass(i, firstAdditional)));
            }

            // A main light with five additional ones gives (0, 4) and (4, 2). Four additional
            // lights without a main one use slots 1 to 4 and give (0, 3) and (3, 1).
            sequenceRanges[t] = new IndexRange(start, lightSequences.Count - start);
        }
    }

    /// <summary>
    /// A negative index turns into a huge unsigned number, so one comparison covers both ends. A
    /// list shorter than the light count yields an empty range instead of an exception.
    /// </summary>
    private static IndexRange GetRange(IReadOnlyList<IndexRange> ranges, int index) =>
        (uint)index < (uint)ranges.Count ? ranges[index] : IndexRange.Empty;

    private void RecordVisibilityPass(
        RenderGraph renderGraph,
        CameraData cameraData,
        TextureHandle visibility,
        TextureHandle depthStencil,
        TextureHandle sceneDepth,
        in CasterAtlasTextures atlasTextures,
        GpuVolumeBuffers volumeBuffers,
        IReadOnlyList<ShadowVolumeCpuDrawPacket> cpuPackets,
        IReadOnlyList<Gpu.GpuShadowVolumeDrawPacket> gpuPackets,
        IndexRange sequences,
        bool copySceneDepth,
        bool bindMainLight,
        RenderTexture? capture,
        TextureHandle cameraDepth)
    {
        using var builder = renderGraph.AddRasterRenderPass<PassData>("Stencil Shadow Lighting Visibility", out var data);
        data.CpuPackets = cpuPackets;
        data.GpuPackets = gpuPackets;
        data.VolumeDraws = volumeDraws;
        data.FoldOrder = foldOrder;
        data.FoldGroups = foldGroups;
        data.CasterCancellationDraws = casterCancellationDraws;
        data.CancellationProxyDraws = cancellationProxyDraws;
        data.SurfaceGroups = surfaceGroups;
        data.PartialSurfaceGroups = partialSurfaceGroups;
        // Atlas casters are drawn for the main light only, so a pass without it gets an empty
        // list.
        data.AtlasCasterDraws = bindMainLight ? atlasCasterDraws : Array.Empty<AtlasCasterDraw>();
        data.AtlasBackFaceDraws = selection.Atlas?.BackFaceDraws ?? [];
        data.AtlasTextures = atlasTextures;
        // Null here makes ExecuteMainPartialShadows stop after the volumes.
        data.PrismMesh = atlasTextures.IsValid && bindMainLight ? selection.Atlas?.PrismMesh : null;
        data.ViewMatrix = cameraData.GetViewMatrix();
        data.ProjectionMatrix = cameraData.GetProjectionMatrix();
        data.CameraPosition = cameraData.WorldSpaceCameraPosition;
        data.VolumeMaterial = volumeMaterial;
        data.CompositeMaterial = compositeMaterial;
        data.DebugVisualization = false;
        data.SelfShadows = settings.SelfShadows;
        data.VolumeBuffers = volumeBuffers;
        data.LightSequences = lightSequences;
        data.Sequences = sequences;
        data.CopySceneDepth = copySceneDepth;
        data.BindMainLight = bindMainLight;
        // Pass data is pooled, so fields this pass has no use for are cleared by hand; a value
        // from an earlier pass could otherwise survive.
        data.UnionCapture = null;
        data.FactorCapture = null;
        data.FillProbe = null;
        data.ColorTarget = visibility;
        // A null handle sends ExecuteVisibilityPass to the shader copy. It stays null for the
        // second texture too, which copies no depth.
        data.DepthTarget = copySceneDepth ? cameraDepth : TextureHandle.Null;
        data.LightingDepth = depthStencil;
        if (data.DepthTarget.IsValid)
        {
            builder.UseTexture(data.DepthTarget);
        }

        data.VisibilityCapture = capture;
        if (capture is not null)
        {
            // Stamped when the pass is recorded; the copy itself happens when the graph executes
            // it.
            VisibilityCaptureFrame = Time.FrameCount;
        }

        volumeBuffers.UseBuffers(builder);
        builder.UseTexture(sceneDepth);
        atlasTextures.UseTextures(builder);
        builder.SetRenderAttachment(visibility, 0, AccessFlags.ReadWrite);
        // Read as well as write, because the second pass tests against the depth that the first
        // one stored.
        builder.SetRenderAttachmentDepth(depthStencil, AccessFlags.ReadWrite);
        if (bindMainLight)
        {
            // Lets later passes sample the main light's shadow by its global name without being
            // handed the texture.
            builder.SetGlobalTextureAfterPass(visibility, ScreenSpaceShadowmapTextureId);
        }

        // The pass also changes keywords and globals, which the graph cannot see as an output, so
        // it must not be dropped as unused.
        builder.AllowPassCulling(false);
        builder.AllowGlobalStateModification(true);
        builder.SetRenderFunc(ExecuteVisibilityPassFunc);
    }

    /// <summary>Renders the visibility of every light of one texture, each into its own channel.</summary>
    public static void ExecuteVisibilityPass(PassData data, RasterGraphContext context)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(context);
        var cmd = context.Cmd;
        cmd.SetViewProjectionMatrices(data.ViewMatrix, data.ProjectionMatrix);
        cmd.SetGlobalVector(WorldSpaceCameraPosId, new Vector4(data.CameraPosition, 0f));
        if (data.AtlasTextures.IsValid)
        {
            data.AtlasTextures.SetGlobals(cmd, context);
        }

        // The depth copy also clears the stencil, so the first light needs no clear of its own.
        // Caster cancellation redraws casters at equal depth, so the depth is copied bit for bit where the
        // formats allow; the shader copy through the scene depth texture is the fallback.
        var stencilClear = false;
        // The second texture skips this block: the depth is already in place, but the stencil
        // holds the first texture's last light, so stencilClear stays false and its first light
        // clears.
        if (data.CopySceneDepth)
        {
            if (data.DepthTarget.IsValid)
            {
                // A raw copy brings the camera's stencil values along with the depth, so the
                // stencil is cleared right after it.
                cmd.CopyTexture(context.GetTexture(data.DepthTarget), context.GetTexture(data.LightingDepth));
                DrawFullScreen(cmd, data, ClearStencilPass);
            }
            else
            {
                DrawFullScreen(cmd, data, CopySceneDepthPass);
            }

            stencilClear = true;
        }

        BindVolumeBuffers(cmd, data, context);
        var sequences = data.Sequences;
        // Each light passes on whether the stencil is still clear, so lights that draw nothing
        // cost no extra clear.
        for (var s = sequences.Start; s < sequences.End; s++)
        {
            var sequence = data.LightSequences[s];
            stencilClear = ExecuteLightSequence(data, cmd, sequence, stencilClear);
        }

        // Puts the global scale back to 1 so that later draws do not inherit the value of the last
        // volume.
        cmd.SetGlobalFloat(VolumeExtrusionScaleId, 1f);
        if (data.VisibilityCapture is { } capture)
        {
            // Runs after the last light, so the captured texture holds each of its finished
            // channels.
            cmd.CopyTexture(context.GetTexture(data.ColorTarget), capture);
        }

        if (data.BindMainLight)
        {
            // From here on Quor's lit shaders read the main light's shadow from the screen-space texture.
            cmd.SetKeyword(MainLightShadowsKeyword, false);
            // The keywords choose between alternative shadow sources, so the shadow map and
            // cascade ones go off before the screen-space one goes on.
            cmd.SetKeyword(MainLightShadowsCascadeKeyword, false);
            cmd.SetKeyword(MainLightShadowsScreenKeyword, true);
            cmd.SetKeyword(MainTransmittanceKeyword, false);
            cmd.SetGlobalInt(TintReceiverMaskId, 0);
            cmd.SetGlobalVector(MainLightShadowParamsId, LitMainLightShadowParams);
        }
    }

    /// <summary>Draws one light's casters into the stencil and writes its channel; returns whether the stencil is still clear.</summary>
    public static bool ExecuteLightSequence(PassData data, CommandList cmd, in LightSequence sequence, bool stencilClear)
    {
        // The light covers no pixels, so its channel stays white. The stencil was not touched, and
        // the flag is returned as it came in.
        if (sequence.Scissor.IsEmpty)
        {
            return stencilClear;
        }

        var scissor = ToPixels(sequence.Scissor);
        cmd.EnableScissor(scissor);
        if (!stencilClear)
        {
            // Clears inside this light's scissor only; the next light clears its own rectangle in
            // turn.
            DrawFullScreen(cmd, data, ClearStencilPass);
        }

        sequence.VolumeLight.SetGlobals(cmd);
        if (data.SelfShadows)
        {
            // Needed only with self shadows, and set per light because the vector differs from one
            // light to the next.
            cmd.SetGlobalVector(CancellationLightId, sequence.VolumeLight.Vector);
        }

        FoldOpaqueCasters(cmd, data, sequence.FoldGroups);
        // The light's scissor is lifted before the atlas casters are drawn and set again for the
        // visibility write, which must stay inside the light's rectangle.
        cmd.DisableScissor();
        if (sequence.IsMain)
        {
            DrawAtlasCasters(cmd, data);
        }

        cmd.EnableScissor(scissor);
        // Written before the partial shadows, which then work on a channel that already holds the
        // opaque result.
        DrawFullScreen(cmd, data, sequence.VisibilityPass);
        if (sequence.IsMain)
        {
            ExecuteMainPartialShadows(data, cmd, sequence);
        }

        cmd.DisableScissor();
        // The stencil now holds this light's counts, so the next light that draws has to clear.
        return false;
    }

    /// <summary>The main light through casters that let light through: their share of the light stays.</summary>
    public static void ExecuteMainPartialShadows(PassData data, CommandList cmd, in LightSequence sequence)
    {
        var volumes = sequence.Volumes;
        for (var i = volumes.Start; i < volumes.End; i++)
        {
            var draw = data.VolumeDraws[i];
            // Volumes of other kinds are passed over here, since only uniformly transparent
            // casters have a single transmittance for the whole volume.
            if (draw.Shading.Kind != CasterShadowKind.UniformTransparent || draw.Scissor.IsEmpty)
            {
                continue;
            }

            // Narrows the scissor to this volume, so its full-screen passes touch only the pixels
            // it can reach. ExecuteLightSequence turns the scissor off at the end.
            cmd.EnableScissor(ToPixels(draw.Scissor));
            DrawVolume(cmd, data, draw);
            cmd.SetGlobalVector(TransmittanceId, draw.Shading.Transmittance);
            // These steps repeat for each volume in this order, since each pass works on the
            // stencil the one before it left.
            DrawFullScreen(cmd, data, ClearCounterUnderUnionPass);
            DrawFullScreen(cmd, data, LitTransmitPass);
        }

        if (data.PrismMesh is not { } prism)
        {
            return;
        }

        for (var i = 0; i < data.AtlasCasterDraws.Count; i++)
        {
            var draw = data.AtlasCasterDraws[i];
            // Tiles without translucency have no share of light to give back, so only the others
            // draw their prism.
            if (!draw.HasTranslucency || draw.Scissor.IsEmpty)
            {
                continue;
            }

            cmd.EnableScissor(ToPixels(draw.Scissor));
            SetTileGlobals(cmd, draw);
            cmd.DrawMesh(prism, draw.PrismToWorld, data.CompositeMaterial, 0, LitTileTransmitPass);
        }
    }

    /// <summary>Records the resolve of every placed light's visibility into its atlas tile; returns the atlas.</summary>
    private TextureHandle RecordAdditionalShadowAtlas(RenderGraph renderGraph, TextureHandle visibility0, TextureHandle visibility1, Vector2 targetSize, int firstAdditional)
    {
        var atlasTexture = renderGraph.CreateTexture(
            new RenderTextureDesc(additionalShadowAtlas.Width, additionalShadowAtlas.Height, RenderTextureFormat.None, GetShadowAtlasFormat()),
            "Stencil Shadow Additional Light Atlas",
            clear: true);
        using var builder = renderGraph.AddRasterRenderPass<AtlasResolvePassData>("Stencil Shadow Additional Light Atlas", out var data);
        data.Atlas = additionalShadowAtlas;
        data.Material = compositeMaterial;
        data.Visibility0 = visibility0;
        data.Visibility1 = visibility1;
        data.TargetSize = targetSize;
        data.FirstAdditional = firstAdditional;
        // An invalid handle must not be declared to the graph. The second one is null when up to
        // three additional lights are placed.
        if (visibility0.IsValid)
        {
            builder.UseTexture(visibility0);
        }

        if (visibility1.IsValid)
        {
            builder.UseTexture(visibility1);
        }

        builder.SetRenderAttachmentDepth(atlasTexture, AccessFlags.Write);
        builder.SetGlobalTextureAfterPass(atlasTexture, AdditionalLightsShadowmapTextureId);
        builder.AllowPassCulling(false);
        builder.AllowGlobalStateModification(true);
        builder.SetRenderFunc(ExecuteAdditionalShadowAtlasFunc);
        return atlasTexture;
    }

    /// <summary>
    /// Sixteen bits give 65536 depth steps, more than enough for the 256 levels of an RGBA8
    /// channel.
    /// </summary>
    private static DepthStencilFormat GetShadowAtlasFormat() => DepthStencilFormat.D16;

    /// <summary>Copies each tile's channel into its atlas rectangle as depth, then binds the atlas constants.</summary>
    public static void ExecuteAdditionalShadowAtlas(AtlasResolvePassData data, RasterGraphContext context)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(context);
        var cmd = context.Cmd;
        var tiles = data.Atlas.Tiles;
        for (var i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            var source = tile.Source;
            // A tile with no source area is skipped and keeps the atlas's cleared depth.
            if (source.Width <= 0 || source.Height <= 0)
            {
                continue;
            }

            // Must give the same slot as BuildLightSequences did, or the tile would show another
            // light's shadow. With a main light, light 5 has slot 5: the second texture, channel 5
            // % 4 = 1, green.
            var slot = GetVisibilitySlot(tile.LightIndex, data.FirstAdditional);
            var visibility = slot < ChannelsPerVisibilityTexture ? data.Visibility0 : data.Visibility1;
            if (!visibility.IsValid)
            {
                continue;
            }

            var atlas = tile.Atlas;
            // Confines the full-screen triangle below to this tile, so neighbouring tiles are not
            // overwritten.
            cmd.SetViewport(atlas);
            cmd.SetGlobalTexture(VisibilityId, context.GetTexture(visibility));
            cmd.SetGlobalVector(VisibilityChannelId, ChannelMasks[slot % ChannelsPerVisibilityTexture]);
            // Turns the pixel rectangle into fractions of the target: (480, 270) with size 960 x
            // 540 in a 1920 x 1080 target gives (0.25, 0.25, 0.5, 0.5).
            cmd.SetGlobalVector(VisibilitySourceId, new Vector4(
                source.X / data.TargetSize.X, source.Y / data.TargetSize.Y, source.Width / data.TargetSize.X, source.Height / data.TargetSize.Y));
            cmd.SetGlobalVector(AtlasViewportId, new Vector4(atlas.X, atlas.Y, atlas.Width, atlas.Height));
            // Three vertices without a vertex buffer; the shader has to build one covering
            // triangle from their indices.
            cmd.DrawProcedural(Matrix4x4.Identity, data.Material, ResolveAdditionalShadowPass, MeshTopology.Triangles, 3);
        }

        // Runs even when there are no tiles, so the shaders that the keyword switches on find
        // constants from this frame.
        data.Atlas.SetConstants(cmd);
        cmd.SetKeyword(AdditionalLightShadowsKeyword, true);
    }

    /// <summary>What the additional-light atlas resolve reads; pooled by the render graph.</summary>
    public sealed class AtlasResolvePassData
    {
        public AdditionalLightShadowAtlas Atlas { get; set; } = null!;

        public Material Material { get; set; } = null!;

        public TextureHandle Visibility0 { get; set; }

        public TextureHandle Visibility1 { get; set; }

        /// <summary>
        /// Size in pixels of the visibility textures. The resolve divides by it, so neither part
        /// may be zero.
        /// </summary>
        public Vector2 TargetSize { get; set; }

        /// <summary>
        /// Zero or one, and the same value the sequences were built with, since slots are worked
        /// out from it again.
        /// </summary>
        public int FirstAdditional { get; set; }
    }

    /// <summary>A caster captured this frame with its bounds, for the tests against point and spot lights.</summary>
    internal readonly record struct LocalCasterBounds(ShadowCasterRecord Record, Halvex.Mathematics.Bounds Bounds);

    public sealed partial class PassData
    {
        /// <summary>
        /// The sequences of both textures; Sequences selects the part this pass draws.
        /// </summary>
        public IReadOnlyList<LightSequence> LightSequences { get; set; } = [];

        /// <summary>The sequences of this visibility texture.</summary>
        public IndexRange Sequences { get; set; }

        /// <summary>
        /// True for the first visibility texture only, since both passes share one depth target.
        /// </summary>
        public bool CopySceneDepth { get; set; }

        public bool BindMainLight { get; set; }

        /// <summary>The lighting frame's own depth-stencil target.</summary>
        public TextureHandle LightingDepth { get; set; }

        /// <summary>Where to copy the finished visibility texture for inspection, or null.</summary>
        public RenderTexture? VisibilityCapture { get; set; }
    }

    // The lighting frame's passes share the volume and composite materials with its own stencil layout, set as
    // the frame is recorded.
    private void SetLightingMaterialState(Vector3 extrusionVector, DepthStencilFormat depthFormat, Camera camera)
    {
        // The near cap bias depends on the depth format, so None is replaced by the device's
        // default before it is computed.
        var format = depthFormat == DepthStencilFormat.None && GraphicsDevice.HasCurrent ? GraphicsDevice.Current.DefaultDepthStencilFormat : depthFormat;
        // Only the seven counter bits are given to the volume material, which keeps the union bit
        // out of its counting. This value, CounterMaskId and UnionBitId have to agree, or volumes
        // and composite passes would read the same stencil byte differently.
        volumeMaterial.SetFloat(StencilMaskId, LightingCounterMask);
        volumeMaterial.SetKeyword(SelfShadowsKeyword, settings.SelfShadows);
        volumeMaterial.SetVector(ExtrusionVectorId, new Vector4(extrusionVector, 0f));
        volumeMaterial.SetVector(NearCapViewBiasScaleId, NearCapViewBias.Compute(format, camera));
        compositeMaterial.SetFloat(OwnedStencilMaskId, LightingOwnedMask);
        compositeMaterial.SetFloat(CounterMaskId, LightingCounterMask);
        compositeMaterial.SetFloat(UnionBitId, LightingUnionBit);
        compositeMaterial.SetFloat(ShadowStrengthId, settings.ShadowStrength);
    }
}
