using System.Numerics;
using Halvex.Core;
using Halvex.Rendering;
using Kestrune.Runtime.Discovery;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// Decides per frame how every caster casts: classifies the records' materials (once per capture), resolves
/// each caster's shadow kind for the transparent caster mode, and hands the render pass the casters that
/// cast from shadow volumes. Results live on the records beside the selection's stamps, so nothing per record
/// is cleared between frames. Main thread only.
/// </summary>
/// <remarks>
/// Without an atlas (no atlas shader) the textured mode behaves as it does without scene depth: alpha-clipped
/// casters cast solid shadows, transparent ones uniform ones.
/// </remarks>
public sealed class TransparentCasterSelection
{
    private readonly StencilShadowSettings settings;
    private readonly ShadowCasterSurfaceClassifier classifier;
    internal const string AtlasOverflowMessage = "Kestrune could not fit every alpha-clipped or transparent caster into its caster atlas; the rest cast uniform or solid shadows. Increase Caster Atlas Resolution.";

    private readonly HalvexObject? owner;
    private readonly ShadowCasterAtlas? atlas;
    private readonly List<ShadowCasterRecord> volumeRecords = new(32);
    private Stamp classificationStamp;
    private Stamp kindStamp;
    private bool atlasActive;
    private bool warnedAtlasOverflow;

    public TransparentCasterSelection(StencilShadowSettings settings, ShadowCasterSurfaceClassifier classifier, ShadowCasterAtlas? atlas, HalvexObject? owner)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.classifier = classifier ?? throw new ArgumentNullException(nameof(classifier));
        this.atlas = atlas;
        this.owner = owner;
    }

    /// <summary>Whether a caster atlas can take alpha-clipped and transparent casters.</summary>
    public bool HasAtlas => atlas is not null;

    /// <summary>The main caster atlas, packed this frame when <see cref="AtlasTiles"/> is not empty.</summary>
    public ShadowCasterAtlas? Atlas => atlas;

    /// <summary>Records of the current classification pass that could use the atlas.</summary>
    public int AtlasCandidateCount { get; private set; }

    /// <summary>Records given <see cref="CasterShadowKind.UniformTransparent"/> this frame.</summary>
    public int UniformTransparentCount { get; private set; }

    /// <summary>The main atlas's tiles of this frame (empty when it was not packed).</summary>
    public IReadOnlyList<CasterAtlasTile> AtlasTiles => atlasActive && atlas is not null ? atlas.Tiles : [];

    /// <summary>Atlas tiles placed this frame.</summary>
    public int AtlasTileCount => AtlasTiles.Count;

    /// <summary>Records the atlas left unplaced this frame.</summary>
    public int AtlasOverflowCount => atlasActive && atlas is not null ? atlas.UnplacedRecords.Count : 0;

    /// <summary>The context object of this selection's warnings.</summary>
    public HalvexObject? Owner => owner;

    internal Stamp ClassificationStamp => classificationStamp;

    /// <summary>Makes every stored classification stale (a new caster capture began).</summary>
    public void InvalidateClassifications()
    {
        classificationStamp = classificationStamp.Next();
        AtlasCandidateCount = 0;
    }

    /// <summary>Classifies every record eligible now (live test).</summary>
    public void Classify(IReadOnlyList<ShadowCasterRecord?> records) => Classify(records, Stamp.None);

    /// <summary>
    /// Classifies the records eligible in the capture of <paramref name="captureStamp"/> (records not captured
    /// then are tested live). Material infos are looked at once per material in this pass.
    /// </summary>
    public void Classify(IReadOnlyList<ShadowCasterRecord?> records, Stamp captureStamp)
    {
        ArgumentNullException.ThrowIfNull(records);
        classifier.ClearCache();
        classificationStamp = classificationStamp.Next();
        AtlasCandidateCount = 0;
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            if (record is null || record.ClassificationStamp.Matches(classificationStamp))
            {
                continue;
            }

            var eligible = captureStamp.Value == 0 || captureStamp != record.CaptureStamp
                ? record.IsEligible(settings.CasterLayerMask)
                : record.CapturedEligible;
            if (!eligible)
            {
                continue;
            }

            var classification = classifier.Classify(record.Renderer, record.SourceMesh);
            record.Classification = classification;
            record.ClassificationStamp = classificationStamp;
            if (classification.IsAtlasCandidate)
            {
                AtlasCandidateCount++;
            }
        }
    }

    /// <summary>The record's classification when it is from the current pass; otherwise false and all zero.</summary>
    public bool TryGetClassification(ShadowCasterRecord record, out CasterClassification classification)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.ClassificationStamp.Matches(classificationStamp))
        {
            classification = record.Classification;
            return true;
        }

        classification = default;
        return false;
    }

    /// <summary>Starts a frame: no kinds are current, nothing is counted.</summary>
    /// <summary>Room to select <paramref name="casters"/> casters without growing.</summary>
    public void ReserveCasters(int casters)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(casters);
        volumeRecords.EnsureCapacity(casters);
    }

    public void Reset()
    {
        atlasActive = false;
        UniformTransparentCount = 0;
        kindStamp = kindStamp.Next();
    }

    /// <summary>
    /// Resolves the shadow kind of every classified record and returns the records that cast from volumes
    /// (with mode <see cref="TransparentCasterMode.Off"/>: <paramref name="records"/> itself, no kinds stored).
    /// </summary>
    public IReadOnlyList<ShadowCasterRecord> SelectCasters(
        IReadOnlyList<ShadowCasterRecord> records,
        TransparentCasterMode mode,
        bool atlasAllowed,
        Vector3 directionToLight,
        Camera? camera,
        int targetHeight,
        int unionBit)
    {
        ArgumentNullException.ThrowIfNull(records);
        kindStamp = kindStamp.Next();
        atlasActive = false;
        UniformTransparentCount = 0;
        if (mode == TransparentCasterMode.Off)
        {
            return records;
        }

        var atlasAvailable = atlasAllowed && mode == TransparentCasterMode.Textured && atlas is not null && camera is not null;
        if (atlasAvailable)
        {
            atlas!.Begin(settings, settings.CasterAtlasResolution, unionBit);
        }

        volumeRecords.Clear();
        var atlasCasters = 0;
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            if (record is null || record.KindStamp.Matches(kindStamp) || !record.ClassificationStamp.Matches(classificationStamp))
            {
                continue;
            }

            var kind = record.Classification.Resolve(mode, atlasAvailable);
            if (kind == CasterShadowKind.Atlas)
            {
                record.Kind = CasterShadowKind.Atlas;
                record.KindStamp = kindStamp;
                atlas!.AddCaster(record, directionToLight, camera!, targetHeight);
                atlasCasters++;
                continue;
            }

            AssignKind(record, kind);
        }

        if (atlasCasters > 0)
        {
            atlas!.Pack();
            atlasActive = true;
            var unplaced = atlas.UnplacedRecords;
            for (var i = 0; i < unplaced.Count; i++)
            {
                AssignKind(unplaced[i], unplaced[i].Classification.Resolve(mode, false));
            }

            if (unplaced.Count > 0 && !warnedAtlasOverflow && settings.Diagnostics)
            {
                warnedAtlasOverflow = true;
                Halvex.Diagnostics.Log.Warning(AtlasOverflowMessage, owner);
            }
        }

        return volumeRecords;
    }

    /// <summary>How a record casts for a point or spot light.</summary>
    public LocalCasterPath GetLocalCasterPath(ShadowCasterRecord record, TransparentCasterMode mode, bool localAtlasAvailable, bool localTransmittanceEnabled)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (mode == TransparentCasterMode.Off || !TryGetClassification(record, out var c))
        {
            return LocalCasterPath.Volume;
        }

        var atlas = localAtlasAvailable && mode == TransparentCasterMode.Textured;
        if (!c.IsTransparentOnly)
        {
            return atlas && c.IsAtlasCandidate ? LocalCasterPath.Atlas : LocalCasterPath.Volume;
        }

        if (!localTransmittanceEnabled || CasterClassification.IsFullTransmittance(c.Transmittance))
        {
            return LocalCasterPath.None;
        }

        return atlas ? LocalCasterPath.Atlas : LocalCasterPath.UniformVolume;
    }

    public bool IsTransparentOnly(ShadowCasterRecord record) => TryGetClassification(record, out var c) && c.IsTransparentOnly;

    /// <summary>The record's transmittance when its classification is current, else (0, 0, 0).</summary>
    public Vector3 GetTransmittance(ShadowCasterRecord record) => TryGetClassification(record, out var c) ? c.Transmittance : Vector3.Zero;

    /// <summary>True with the record's transmittance when it casts a uniform transparent shadow this frame; else (1, 1, 1).</summary>
    public bool TryGetUniformTransmittance(ShadowCasterRecord record, out Vector3 transmittance)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.KindStamp.Matches(kindStamp) && record.Kind == CasterShadowKind.UniformTransparent)
        {
            transmittance = record.Classification.Transmittance;
            return true;
        }

        transmittance = Vector3.One;
        return false;
    }

    private void AssignKind(ShadowCasterRecord record, CasterShadowKind kind)
    {
        record.Kind = kind;
        record.KindStamp = kindStamp;
        if (kind == CasterShadowKind.None)
        {
            return;
        }

        volumeRecords.Add(record);
        if (kind == CasterShadowKind.UniformTransparent)
        {
            UniformTransparentCount++;
        }
    }
}
