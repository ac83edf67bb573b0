using System.Numerics;
using System.Text.Json.Serialization;

namespace Kestrune.Runtime;

/// <summary>
/// The one serialized options record of the shadow system, and the owner of the stencil layout that the
/// whole system shares. Everything reads it through the getters, because most of them clamp or derive the
/// stored value: a hand-edited asset may hold anything, and the stored value is kept so nothing is lost.
/// </summary>
/// <remarks>
/// Stencil layout: the owned mask M is a run of at least two ones from bit 0. Its highest bit (the union
/// bit) marks a pixel shadowed by any caster once per-caster counts are folded into it; the bits below it
/// count one caster's (or one fold group's) volume faces. Bits above M belong to others and are never
/// written. A deferred host keeps its lighting bits above 0x0F, so the overlay path fits there only with
/// M &lt;= 15.
/// </remarks>
[JsonConverter(typeof(StencilShadowSettingsJsonConverter))]
public sealed partial class StencilShadowSettings
{
    public const int MaxShadowedAdditionalLightLimit = 7;

    internal const int MinimumCasterAtlasResolution = 256;
    internal const int MaximumCasterAtlasResolution = 8192;
    internal const int MinimumCasterAtlasTileSize = 32;
    internal const int MaximumCasterAtlasDetailLevels = 4;

    /// <summary>All eight bits of a private depth-stencil target of the system's own (union bit 128).</summary>
    internal const int PrivateTargetStencilMask = 255;

    /// <summary>Highest owned mask that fits beside a deferred host's lighting stencil bits (0x0F).</summary>
    internal const int DeferredUserStencilMask = 15;

    internal const string MaxShadowedAdditionalLightsMessage =
        "At most 7 point and spot lights can cast stencil shadows at once.";

    internal const string StencilMaskMessage =
        "Stencil mask must be a low-order contiguous field: 3, 7, 15, 31, 63, 127, or 255. " +
        "The highest owned bit is reserved for the union of per-caster shadows.";

    // Declaration order is the serialized layout.
    private int casterLayerMask = -1;
    private ShadowLodMode shadowLod = ShadowLodMode.MatchCamera;
    private ShadowVolumeBackendMode backendMode = ShadowVolumeBackendMode.Auto;
    private ShadowLightingMode lightingMode = ShadowLightingMode.Overlay;
    private int additionalLightLayerMask = -1;
    private int maxShadowedAdditionalLights = 4;
    private bool quorLightingColoredTransmittance;
    private bool quorLightingLocalLightTransmittance;
    private Vector4 shadowColor = new(0f, 0f, 0f, 1f);
    private float shadowStrength = 0.7f;
    private bool selfShadows;
    private float terminatorShadowFade = 0.2f;
    private float minimumExtrusionDistance = 100f;
    private float discoveryRefreshInterval = 1f;
    private float topologyWeldTolerance = 0.0001f;
    private int stencilMask = 15;
    private TransparentCasterMode transparentCasterMode = TransparentCasterMode.Textured;
    private int casterAtlasResolution = 2048;
    private int localCasterAtlasResolution = 2048;
    private float casterAtlasTexelDensity = 1f;
    private int casterAtlasMaxTileSize = 8192;
    private int casterAtlasDetailLevels = 1;
    private Vector3 casterAtlasDetailDistances = new(15f, 40f, 100f);
    private float casterAtlasShadowStretch;
    private CasterAtlasFilterMode casterAtlasFiltering = CasterAtlasFilterMode.MatchCaster;
    private bool casterAtlasPlanarAlignment = true;
    private bool casterAtlasShrinkDistantFirst = true;
    private bool casterAtlasContinuousTileSizes = true;
    private bool casterAtlasReceiverSizing = true;
    private float casterAtlasDepthBias = 1f;
    private float casterAtlasNormalBias = 1f;
    private bool includeSceneView = true;
    private bool forceSkinnedUpdatesForGpu = true;
    private bool gpuDeformedMeshes = true;
    private bool diagnostics = true;
    private bool debugVisualization;

    /// <summary>Only renderers on these layers cast shadows. Read when the feature is created.</summary>
    public int CasterLayerMask => casterLayerMask;

    public ShadowLodMode ShadowLod => shadowLod;

    public ShadowVolumeBackendMode BackendMode => backendMode;

    public ShadowLightingMode LightingMode => lightingMode;

    /// <summary>Only point and spot lights on these layers cast stencil shadows.</summary>
    public int AdditionalLightLayerMask => additionalLightLayerMask;

    /// <summary>Budget of shadowed point and spot lights, 0..7.</summary>
    public int MaxShadowedAdditionalLights => Math.Clamp(maxShadowedAdditionalLights, 0, MaxShadowedAdditionalLightLimit);

    public bool QuorLightingColoredTransmittance => quorLightingColoredTransmittance;

    public bool QuorLightingLocalLightTransmittance => quorLightingLocalLightTransmittance;

    /// <summary>Colour (r, g, b, a) that shadowed pixels are pulled toward in the composite.</summary>
    public Vector4 ShadowColor => shadowColor;

    /// <summary>Strength of the shadow darkening, 0..1 (a negative strength would brighten shadows away).</summary>
    public float ShadowStrength => Math.Clamp(shadowStrength, 0f, 1f);

    public bool SelfShadows => selfShadows;

    /// <summary>Width of the shadow fade at the light terminator, 0.01..1.</summary>
    public float TerminatorShadowFade => Math.Clamp(terminatorShadowFade, 0.01f, 1f);

    public float MinimumExtrusionDistance => minimumExtrusionDistance;

    /// <summary>Seconds between scene scans for casters. Read when the feature is created.</summary>
    public float DiscoveryRefreshInterval => discoveryRefreshInterval;

    /// <summary>Vertex weld distance for edge topology. Read when the feature is created.</summary>
    public float TopologyWeldTolerance => topologyWeldTolerance;

    /// <summary>The owned stencil bits, or 0 when the stored mask breaks the layout rules.</summary>
    public int StencilMask => IsValidStencilMask(stencilMask) ? stencilMask : 0;

    internal bool HasValidStencilMask => IsValidStencilMask(stencilMask);

    /// <summary>The highest owned bit, or 0 for an invalid mask.</summary>
    internal int StencilUnionBit => IsValidStencilMask(stencilMask) ? UnionBitOf(stencilMask) : 0;

    /// <summary>The owned bits below the union bit, or 0 for an invalid mask.</summary>
    internal int StencilCounterMask => IsValidStencilMask(stencilMask) ? UnionBitOf(stencilMask) - 1 : 0;

    internal bool StencilMaskFitsDeferred => IsValidStencilMask(stencilMask) && stencilMask <= DeferredUserStencilMask;

    public TransparentCasterMode TransparentCasterMode => transparentCasterMode;

    /// <summary>Main caster atlas edge: 256..8192, a power of two.</summary>
    public int CasterAtlasResolution => RoundToPowerOfTwo(casterAtlasResolution, MinimumCasterAtlasResolution);

    /// <summary>Point and spot light caster atlas edge: 256..8192, a power of two.</summary>
    public int LocalCasterAtlasResolution => RoundToPowerOfTwo(localCasterAtlasResolution, MinimumCasterAtlasResolution);

    public float CasterAtlasTexelDensity => Math.Clamp(casterAtlasTexelDensity, 0.25f, 4f);

    /// <summary>Largest atlas tile edge: 32..8192, a power of two.</summary>
    public int CasterAtlasMaxTileSize => RoundToPowerOfTwo(casterAtlasMaxTileSize, MinimumCasterAtlasTileSize);

    public int CasterAtlasDetailLevels => Math.Clamp(casterAtlasDetailLevels, 1, MaximumCasterAtlasDetailLevels);

    /// <summary>Band limits of the detail levels, made non-negative and non-decreasing.</summary>
    public Vector3 CasterAtlasDetailDistances
    {
        get
        {
            var x = MathF.Max(casterAtlasDetailDistances.X, 0f);
            var y = MathF.Max(casterAtlasDetailDistances.Y, x);
            var z = MathF.Max(casterAtlasDetailDistances.Z, y);
            return new Vector3(x, y, z);
        }
    }

    public float CasterAtlasShadowStretch => Math.Clamp(casterAtlasShadowStretch, 0f, 1f);

    public CasterAtlasFilterMode CasterAtlasFiltering => casterAtlasFiltering;

    public bool CasterAtlasPlanarAlignment => casterAtlasPlanarAlignment;

    public bool CasterAtlasShrinkDistantFirst => casterAtlasShrinkDistantFirst;

    public bool CasterAtlasContinuousTileSizes => casterAtlasContinuousTileSizes;

    public bool CasterAtlasReceiverSizing => casterAtlasReceiverSizing;

    public float CasterAtlasDepthBias => Math.Clamp(casterAtlasDepthBias, 0f, 10f);

    public float CasterAtlasNormalBias => Math.Clamp(casterAtlasNormalBias, 0f, 10f);

    public bool IncludeSceneView => includeSceneView;

    /// <summary>Read when the feature is created.</summary>
    public bool ForceSkinnedUpdatesForGpu => forceSkinnedUpdatesForGpu;

    public bool GpuDeformedMeshes => gpuDeformedMeshes;

    /// <summary>Warnings are reported. The shared warning sink reads it when the feature is created.</summary>
    public bool Diagnostics => diagnostics;

    public bool DebugVisualization => debugVisualization;

    public void SetShadowLod(ShadowLodMode mode) => shadowLod = mode;

    public void SetBackendMode(ShadowVolumeBackendMode mode) => backendMode = mode;

    public void SetLightingMode(ShadowLightingMode mode) => lightingMode = mode;

    public void SetSelfShadows(bool enabled) => selfShadows = enabled;

    public void SetQuorLightingColoredTransmittance(bool enabled) => quorLightingColoredTransmittance = enabled;

    public void SetQuorLightingLocalLightTransmittance(bool enabled) => quorLightingLocalLightTransmittance = enabled;

    public void SetAdditionalLightLayerMask(int mask) => additionalLightLayerMask = mask;

    public void SetDebugVisualization(bool enabled) => debugVisualization = enabled;

    public void SetGpuDeformedMeshes(bool enabled) => gpuDeformedMeshes = enabled;

    public void SetTransparentCasterMode(TransparentCasterMode mode) => transparentCasterMode = mode;

    public void SetCasterAtlasReceiverSizing(bool enabled) => casterAtlasReceiverSizing = enabled;

    /// <summary>Sets the shadowed point and spot light budget; only 0..7 is accepted.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is outside 0..7; nothing changes.</exception>
    public void SetMaxShadowedAdditionalLights(int value)
    {
        if (value < 0 || value > MaxShadowedAdditionalLightLimit)
        {
            throw new ArgumentOutOfRangeException(nameof(value), MaxShadowedAdditionalLightsMessage);
        }

        maxShadowedAdditionalLights = value;
    }

    /// <summary>Sets the owned stencil bits; only 3, 7, 15, 31, 63, 127 and 255 are accepted.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value breaks the layout rules; nothing changes.</exception>
    public void SetStencilMask(int value)
    {
        if (!IsValidStencilMask(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), StencilMaskMessage);
        }

        stencilMask = value;
    }

    /// <summary>
    /// True for a run of ones from bit 0 with at least two bits (3..255). A one-bit mask (1) is refused: it
    /// leaves no counter bits below the union bit.
    /// </summary>
    internal static bool IsValidStencilMask(int value) => value >= 3 && value <= 255 && (value & (value + 1)) == 0;

    /// <summary>(mask + 1) / 2 without a validity check; 255 (a private target) gives 128.</summary>
    internal static int UnionBitOf(int ownedMask) => unchecked(ownedMask + 1) >> 1;

    /// <summary>Clamps to [minimum, 8192], then rounds to the nearest power of two, ties upward.</summary>
    internal static int RoundToPowerOfTwo(int value, int minimum)
    {
        var clamped = Math.Clamp(value, minimum, MaximumCasterAtlasResolution);
        var upper = (int)BitOperations.RoundUpToPowerOf2((uint)clamped);
        var lower = upper / 2;
        return clamped - lower < upper - clamped ? lower : upper;
    }
}
