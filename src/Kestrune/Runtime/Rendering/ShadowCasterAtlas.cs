/*
 * Keeps the settings, tile lists and slot layout that one atlas reuses from frame to frame. A
 * frame starts with Begin, which copies the settings into fields, resets the layout and empties
 * the lists before BeginDraws prepares the draw half. Both halves of the class share these fields,
 * so tile work belongs after Begin. Results are read through list properties and stay valid until
 * the next Begin or Dispose empties them. After Dispose, Begin throws.
 */
using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// Textured and coloured shadows of alpha-clipped and transparent casters: every such caster gets a square
/// tile rendered from the light, which the render pass projects back onto the receivers. This half sizes the
/// requests and places them; the draw half chooses which sub-mesh goes into which layer with which material.
/// </summary>
public sealed partial class ShadowCasterAtlas : IDisposable
{
    public const string DefaultName = "Stencil Shadow Caster Atlas";
    public const string DefaultProfilerName = "Caster Atlas";
    public const string LocalName = "Stencil Shadow Local Caster Atlas";
    public const string LocalProfilerName = "Local Caster Atlas";

    public const float MinimumHalfExtent = 0.001f;
    public const float MaximumPerspectiveSlope = 2.75f;
    public const float MinimumPerspectiveDepth = 0.001f;
    public const float PlanarThicknessRatio = 0.1f;
    public const float MinimumPlanarCosine = 0.2f;
    public const float MinimumStretchSine = 0.25f;
    /// <summary>
    /// Given to the layout as a priority, this shrinks a request ahead of those with smaller
    /// values, because the layout treats larger priorities as farther away.
    /// </summary>
    public const float HiddenShrinkPriority = 1e9f;

    private readonly Shader atlasShader;
    private readonly ShadowCasterSurfaceClassifier classifier;
    private readonly CasterAtlasDeviceInfo device;
    /// <summary>
    /// Null switches receiver sizing off in Begin, whatever the settings ask for. The caller owns
    /// it, so Dispose leaves it alone.
    /// </summary>
    private readonly CasterAtlasReceiverFeedback? receiverFeedback;
    private readonly ShadowCasterAtlasLayout layout = new();
    private readonly List<PendingTile> pendingTiles = new(16);
    private readonly List<CasterAtlasTile> tiles = new(16);
    private readonly List<ShadowVolumeKey> tileKeys = new(16);
    private readonly List<ShadowCasterRecord> unplacedRecords = new(4);
    private readonly List<int> unplacedLightIndices = new(4);

    /// <summary>
    /// From here to unionBit the values are a snapshot taken in Begin; a change to the settings
    /// object takes effect only at the next Begin.
    /// </summary>
    private float texelDensity = 1f;
    private float depthBias = 1f;
    private float normalBias = 1f;
    private int detailLevels = 1;
    private Vector3 detailDistances;
    private float shadowStretch;
    private CasterAtlasFilterMode filtering;
    private bool planarAlignment;
    private bool continuousTileSizes;
    private bool receiverSizing;
    private int unionBit;
    private int generation;
    private bool disposed;

    /// <summary>
    /// Passes no receiver feedback, so an atlas built this way sizes tiles by their casters even
    /// when the settings ask for receiver sizing.
    /// </summary>
    public ShadowCasterAtlas(Shader atlasShader, ShadowCasterSurfaceClassifier classifier)
        : this(atlasShader, classifier, DefaultName, DefaultProfilerName, null, CasterAtlasDeviceInfo.Unlimited)
    {
    }

    /// <param name="receiverFeedback">Measures where tiles' shadows land (owned by the caller); none sizes tiles by their casters.</param>
    public ShadowCasterAtlas(
        Shader atlasShader,
        ShadowCasterSurfaceClassifier classifier,
        string name,
        string profilerName,
        CasterAtlasReceiverFeedback? receiverFeedback,
        CasterAtlasDeviceInfo device)
    {
        this.atlasShader = atlasShader ?? throw new ArgumentNullException(nameof(atlasShader));
        this.classifier = classifier ?? throw new ArgumentNullException(nameof(classifier));
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(profilerName);
        this.device = device;
        this.receiverFeedback = receiverFeedback;
        Name = name;
        ProfilerName = profilerName;
        // The derived names are built once here, so reading them later allocates no strings.
        DepthName = name + " Depth";
        CoverageName = name + " Coverage";
        CoverageDepthName = name + " Coverage Depth";
        TransmittanceName = name + " Transmittance";
    }

    public string Name { get; }

    public string ProfilerName { get; }

    public string DepthName { get; }

    public string CoverageName { get; }

    public string CoverageDepthName { get; }

    public string TransmittanceName { get; }

    public DepthStencilFormat DepthFormat => device.DepthFormat;

    public RenderTextureFormat CoverageFormat => device.CoverageFormat;

    /// <summary>
    /// A live view of the internal list, not a copy: a caller that keeps it sees it emptied by the
    /// next Begin.
    /// </summary>
    public IReadOnlyList<CasterAtlasTile> Tiles => tiles;

    public IReadOnlyList<ShadowVolumeKey> TileKeys => tileKeys;

    public IReadOnlyList<ShadowCasterRecord> UnplacedRecords => unplacedRecords;

    public IReadOnlyList<int> UnplacedLightIndices => unplacedLightIndices;

    /// <summary>
    /// The side the layout settled on, which can differ from the side asked for because it is
    /// rounded to a power of two; 32 before the first Begin.
    /// </summary>
    public int Resolution => layout.Resolution;

    public bool UsesReceiverSizing => receiverSizing;

    public CasterAtlasReceiverFeedback? ReceiverFeedback => receiverFeedback;

    public int ReceiverSizedTileCount { get; private set; }

    /// <summary>Incremented by every <see cref="Begin(StencilShadowSettings)"/>.</summary>
    public int Generation => generation;

    public bool IsDisposed => disposed;

    public void Begin(StencilShadowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Begin(settings, settings.CasterAtlasResolution, settings.StencilUnionBit);
    }

    /// <summary>
    /// Lets the caller choose resolution and union bit, while everything else still comes from the
    /// settings. Both checks run before a field is written, so a rejected call leaves the previous
    /// frame's state intact.
    /// </summary>
    public void Begin(StencilShadowSettings settings, int resolution, int unionBit)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(settings);
        texelDensity = settings.CasterAtlasTexelDensity;
        depthBias = settings.CasterAtlasDepthBias;
        normalBias = settings.CasterAtlasNormalBias;
        detailLevels = settings.CasterAtlasDetailLevels;
        detailDistances = settings.CasterAtlasDetailDistances;
        shadowStretch = settings.CasterAtlasShadowStretch;
        filtering = settings.CasterAtlasFiltering;
        planarAlignment = settings.CasterAtlasPlanarAlignment;
        continuousTileSizes = settings.CasterAtlasContinuousTileSizes;
        receiverSizing = settings.CasterAtlasReceiverSizing && receiverFeedback is not null;
        this.unionBit = unionBit;
        ReceiverSizedTileCount = 0;
        // The device limit is applied before the layout rounds: 8192 asked for with a limit of
        // 4096 gives 4096. The layout must be reset before tiles are requested, since it rounds
        // each request by these values.
        layout.Reset(
            Math.Min(resolution, device.MaxTextureSize),
            settings.CasterAtlasMaxTileSize,
            settings.CasterAtlasShrinkDistantFirst,
            continuousTileSizes);
        // Clear keeps the lists' capacity, so frames of similar size need no new allocations here.
        pendingTiles.Clear();
        tiles.Clear();
        tileKeys.Clear();
        unplacedRecords.Clear();
        unplacedLightIndices.Clear();
        BeginDraws();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // Set before the release work, so a repeated call returns at once and destroys nothing
        // twice.
        disposed = true;
        ReleaseReplacements();
        pendingTiles.Clear();
        tiles.Clear();
        tileKeys.Clear();
        unplacedRecords.Clear();
        unplacedLightIndices.Clear();
        if (prismMesh is not null)
        {
            // The mesh is an engine object that garbage collection does not free, hence the
            // explicit destroy; clearing the field drops the reference to the dead mesh.
            HalvexObject.DestroyImmediate(prismMesh);
            prismMesh = null;
        }
    }

    private void ThrowIfDisposed()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(ShadowCasterAtlas));
        }
    }
}
