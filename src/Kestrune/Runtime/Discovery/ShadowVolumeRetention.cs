namespace Kestrune.Runtime.Discovery;

/// <summary>
/// Decides how long a backend keeps the volumes and sources of a caster. Renderers are sorted once per frame
/// into active (casting now) and dormant (eligible, but their LOD level does not cast now): dormant ones keep
/// their volumes for a while, since the LOD usually comes back, and everything else is released at once,
/// except renderers on standby (switched off for now, their volumes built ahead), which keep theirs.
/// </summary>
public sealed class ShadowVolumeRetention
{
    /// <summary>Frames an active caster without mesh levels keeps a volume it no longer prepares (a light that left).</summary>
    public const int LightRetentionFrames = 300;

    /// <summary>Frames a dormant caster, or one with mesh levels, keeps an unused volume.</summary>
    public const int LevelRetentionFrames = 60;

    private readonly HashSet<HalvexObjectId> active = new(64);
    private readonly HashSet<HalvexObjectId> dormant = new(16);
    private readonly HashSet<HalvexObjectId> standby = new(16);

    /// <summary>Room for <paramref name="casters"/> renderers in every set, so a scan that finds more grows them once.</summary>
    public void Reserve(int casters)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(casters);
        active.EnsureCapacity(casters);
        dormant.EnsureCapacity(casters);
        standby.EnsureCapacity(casters);
    }

    /// <summary>
    /// Sorts the renderers of <paramref name="records"/>: by their capture under <paramref name="captureStamp"/>
    /// when they were captured then, else by the live eligibility test.
    /// </summary>
    public void Collect(IReadOnlyList<ShadowCasterRecord?> records, Stamp captureStamp, int casterLayerMask)
    {
        ArgumentNullException.ThrowIfNull(records);
        active.Clear();
        dormant.Clear();
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            if (record is null)
            {
                continue;
            }

            if (!captureStamp.Matches(record.CaptureStamp))
            {
                if (record.IsEligible(casterLayerMask))
                {
                    active.Add(record.RendererId);
                }
            }
            else if (record.CapturedEligible)
            {
                active.Add(record.RendererId);
            }
            else if (record.CapturedLodDormant)
            {
                dormant.Add(record.RendererId);
            }
        }
    }

    /// <summary>
    /// Renderers switched off for now whose volumes were built ahead (the registry's standby records): kept
    /// until the next call, whatever <see cref="Collect"/> finds, and never released by age.
    /// </summary>
    public void SetStandby(IReadOnlyList<ShadowCasterRecord?> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        standby.Clear();
        for (var i = 0; i < records.Count; i++)
        {
            if (records[i] is { } record)
            {
                standby.Add(record.RendererId);
            }
        }
    }

    public bool IsStandby(HalvexObjectId rendererId) => standby.Contains(rendererId);

    public bool IsActive(HalvexObjectId rendererId) => active.Contains(rendererId);

    public bool IsDormant(HalvexObjectId rendererId) => dormant.Contains(rendererId);

    /// <summary>
    /// A volume of a renderer that is neither active nor dormant goes at once; otherwise, when pruning by age,
    /// once it was unused for more than its retention.
    /// </summary>
    public bool ShouldReleaseVolume(HalvexObjectId rendererId, int lastUsedFrame, bool hasMeshLods, int currentFrame, bool pruneByAge)
    {
        var isActive = active.Contains(rendererId);
        if (!isActive && standby.Contains(rendererId))
        {
            return false;
        }

        if (!isActive && !dormant.Contains(rendererId))
        {
            return true;
        }

        if (!pruneByAge)
        {
            return false;
        }

        var frames = isActive && !hasMeshLods ? LightRetentionFrames : LevelRetentionFrames;
        return (long)lastUsedFrame < (long)currentFrame - frames;
    }

    /// <summary>A source of a known renderer goes once no volume uses it and it sat out a frame; others go at once.</summary>
    public bool ShouldReleaseSource(HalvexObjectId rendererId, int volumeCount, int lastUsedFrame, int currentFrame)
    {
        if (!active.Contains(rendererId) && standby.Contains(rendererId))
        {
            return false;
        }

        if (active.Contains(rendererId) || dormant.Contains(rendererId))
        {
            return volumeCount == 0 && (long)lastUsedFrame < (long)currentFrame - 1;
        }

        return true;
    }

    public void Clear()
    {
        active.Clear();
        dormant.Clear();
        standby.Clear();
    }
}
