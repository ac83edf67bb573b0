using System.Numerics;
using Halvex.Rendering;
using Halvex.Scenes;

namespace Kestrune.Runtime.Discovery;

/// <summary>
/// One engine LOD group as the shadow system sees it: its transition heights, fade zones and renderers per
/// level, cached because reading the engine's level array allocates. Once per capture it re-derives which
/// level the camera draws and publishes two masks: <see cref="CastMask"/> (levels whose renderers cast) and
/// <see cref="DrawnMask"/> (levels the camera may be drawing, with neighbours near a transition and levels
/// still cross-fading), which the caster records combine with their own level masks.
/// </summary>
public sealed class ShadowCasterLodGroup
{
    public const int MaxLevels = 8;

    /// <summary>Relative margin around a transition height within which the engine may draw either level.</summary>
    public const float TransitionTolerance = 0.005f;

    public const int CameraSlotCount = 4;

    /// <summary>The group is culled: no level is drawn.</summary>
    public const int NoLevel = -1;

    /// <summary>A camera slot that has not seen a level yet.</summary>
    public const int UnknownLevel = -2;

    // Cross-fades outlast their nominal duration by this much, so a level is never dropped a frame early.
    private const float CrossFadeMargin = 0.1f;

    private readonly float[] transitionHeights = new float[MaxLevels];
    private readonly float[] fadeZoneTops = new float[MaxLevels];
    private readonly List<Renderer>?[] levelRenderers = new List<Renderer>?[MaxLevels];
    private readonly List<ShadowCasterRecord> members = new(8);
    private CameraFade[]? cameraFades;
    private bool levelsRead;
    private int levelCount;
    private float size;
    private Vector3 localReferencePoint;
    private bool crossFades;
    private bool animatesCrossFades;

    public ShadowCasterLodGroup(LodGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        Group = group;
        Transform = group.Transform;
        Id = HalvexObjectId.Of(group);
    }

    public LodGroup Group { get; }

    public Transform Transform { get; }

    public HalvexObjectId Id { get; }

    /// <summary>Records whose renderer belongs to the group; refilled by every registry scan.</summary>
    public IReadOnlyList<ShadowCasterRecord> Members => members;

    /// <summary>Capture stamp of the last <see cref="Select"/>; the masks are valid only for it.</summary>
    public Stamp SelectionStamp { get; private set; }

    /// <summary>Bit i set: the renderers of level i cast in the selected capture.</summary>
    public int CastMask { get; private set; }

    /// <summary>Bit i set: the camera may be drawing level i in the selected capture.</summary>
    public int DrawnMask { get; private set; }

    /// <summary>Number of cached levels: the engine group's, up to <see cref="MaxLevels"/>.</summary>
    public int LevelCount => levelCount;

    /// <summary>True when the levels were never read or the engine group's level count changed.</summary>
    public bool NeedsLevels => !levelsRead || Math.Min(Group.LodCount, MaxLevels) != levelCount;

    /// <summary>Whether the engine group cross-fades between levels (any fade mode but none).</summary>
    public bool CrossFades => crossFades;

    public bool AnimatesCrossFades => animatesCrossFades;

    public float GetTransitionHeight(int level) => transitionHeights[CheckLevel(level)];

    public float GetFadeZoneTop(int level) => fadeZoneTops[CheckLevel(level)];

    /// <summary>The renderers listed in a level, as read from the engine group.</summary>
    public IReadOnlyList<Renderer> GetLevelRenderers(int level) =>
        levelRenderers[CheckLevel(level)] ?? (IReadOnlyList<Renderer>)Array.Empty<Renderer>();

    /// <summary>
    /// Re-reads the group's size, reference point and fade options, and, when <paramref name="lods"/> is given,
    /// its levels; empties <see cref="Members"/> for the registry scan to refill.
    /// </summary>
    public void Refresh(Lod[]? lods) => Refresh(lods, lods is not null);

    /// <summary>
    /// As <see cref="Refresh(Lod[])"/>, reading the levels from <paramref name="lods"/> (the group's own
    /// view, so nothing is copied) only when <paramref name="readLevels"/> is set.
    /// </summary>
    public void Refresh(ReadOnlySpan<Lod> lods, bool readLevels)
    {
        if (readLevels)
        {
            levelsRead = true;
            levelCount = Math.Min(lods.Length, MaxLevels);
            var previous = 1f;
            for (var i = 0; i < levelCount; i++)
            {
                var lod = lods[i];
                var t = lod.ScreenRelativeTransitionHeight;
                transitionHeights[i] = t;
                fadeZoneTops[i] = t + ((previous - t) * lod.FadeTransitionWidth);
                previous = t;
                var list = levelRenderers[i] ??= new List<Renderer>(lod.Renderers.Length);
                list.Clear();
                list.AddRange(lod.Renderers);
            }

            for (var i = levelCount; i < MaxLevels; i++)
            {
                levelRenderers[i]?.Clear();
            }
        }

        size = Group.Size;
        localReferencePoint = Group.LocalReferencePoint;
        crossFades = Group.FadeMode != LodFadeMode.None;
        if (crossFades)
        {
            animatesCrossFades = Group.AnimateCrossFading;
            if (animatesCrossFades)
            {
                cameraFades ??= new CameraFade[CameraSlotCount];
            }
        }
        else
        {
            animatesCrossFades = false;
        }

        members.Clear();
    }

    /// <summary>Chooses the levels the camera of <paramref name="view"/> draws and casts for this capture.</summary>
    public void Select(Stamp stamp, in LodCameraView view)
    {
        SelectionStamp = stamp;
        int mask;
        int drawn;
        if (Group.IsActiveAndEnabled)
        {
            var scale = Vector3.Abs(Transform.LossyScale);
            var worldSize = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) * size;
            var reference = Transform.TransformPoint(localReferencePoint);
            var h = view.RelativeHeight(worldSize, reference);
            var selected = SelectLevel(h, transitionHeights, levelCount);
            var level = ApplyMaximumLevel(selected, view.MaximumLevel);
            mask = MaskOf(level);
            drawn = mask | GetTransitionNeighbors(h, selected, view.MaximumLevel);
            if (animatesCrossFades)
            {
                drawn |= TrackAnimatedCrossFade(level, view);
            }
        }
        else
        {
            // A disabled group no longer restricts its renderers: every level is drawn and casts.
            mask = AllLevels(levelCount);
            drawn = mask;
        }

        CastMask = view.Mode == ShadowLodMode.Lod0 ? (levelCount > 0 ? 1 : 0) : mask;
        DrawnMask = drawn;
    }

    /// <summary>The first level whose transition height <paramref name="relativeHeight"/> reaches, or <see cref="NoLevel"/>.</summary>
    public static int SelectLevel(float relativeHeight, ReadOnlySpan<float> transitionHeights, int levelCount)
    {
        var n = Math.Min(levelCount, transitionHeights.Length);
        for (var i = 0; i < n; i++)
        {
            if (relativeHeight >= transitionHeights[i])
            {
                return i;
            }
        }

        return NoLevel;
    }

    /// <summary>
    /// The level drawn once the quality maximum LOD level applies: levels finer than the maximum are replaced
    /// by it, and a maximum beyond the group's levels culls the group.
    /// </summary>
    public int ApplyMaximumLevel(int level, int maximumLevel)
    {
        if (level == NoLevel || maximumLevel >= levelCount)
        {
            return NoLevel;
        }

        return Math.Max(level, maximumLevel);
    }

    public static int MaskOf(int level) => level < 0 ? 0 : 1 << level;

    private static int AllLevels(int count) => count <= 0 ? 0 : (int)((1u << count) - 1u);

    // Levels the engine may draw besides the selected one: the other side of a transition within the
    // tolerance (rounding), and the coarser level inside a non-animated cross-fade zone.
    private int GetTransitionNeighbors(float h, int selected, int maximumLevel)
    {
        if (selected == NoLevel)
        {
            if (levelCount > 0 && h >= (1f - TransitionTolerance) * transitionHeights[levelCount - 1])
            {
                return MaskOf(ApplyMaximumLevel(levelCount - 1, maximumLevel));
            }

            return 0;
        }

        var neighbors = 0;
        if (selected + 1 < levelCount && maximumLevel < levelCount)
        {
            var nearTransition = h < (1f + TransitionTolerance) * transitionHeights[selected];
            var inFadeZone = crossFades && !animatesCrossFades && h < fadeZoneTops[selected];
            if (nearTransition || inFadeZone)
            {
                neighbors |= MaskOf(Math.Max(selected + 1, maximumLevel));
            }
        }

        if (selected > 0 && h >= (1f - TransitionTolerance) * transitionHeights[selected - 1])
        {
            neighbors |= MaskOf(ApplyMaximumLevel(selected - 1, maximumLevel));
        }

        return neighbors;
    }

    // An animated cross-fade keeps drawing the level it left for the fade's duration, per camera.
    private int TrackAnimatedCrossFade(int level, in LodCameraView view)
    {
        ref var slot = ref FindCameraFade(view.CameraId);
        slot.LastFrame = view.Frame;
        int fading;
        if (level == slot.Level)
        {
            fading = slot.PreviousLevel;
        }
        else
        {
            fading = slot.Level;
            slot.PreviousLevel = slot.Level;
            slot.Level = level;
            slot.SwitchTime = view.Time;
        }

        if (fading < 0)
        {
            return 0;
        }

        return view.Time - slot.SwitchTime < (2f * view.CrossFadeDuration) + CrossFadeMargin ? MaskOf(fading) : 0;
    }

    // The slot of this camera; otherwise a free slot, or the one whose camera was seen longest ago.
    private ref CameraFade FindCameraFade(HalvexObjectId cameraId)
    {
        var slots = cameraFades ??= new CameraFade[CameraSlotCount];
        var victim = -1;
        for (var i = 0; i < slots.Length; i++)
        {
            ref var slot = ref slots[i];
            if (slot.Used && slot.CameraId == cameraId)
            {
                return ref slot;
            }

            if (!slot.Used)
            {
                victim = i;
            }
            else if (victim < 0 || (slots[victim].Used && slot.LastFrame < slots[victim].LastFrame))
            {
                victim = i;
            }
        }

        ref var chosen = ref slots[victim];
        chosen = new CameraFade
        {
            CameraId = cameraId,
            Used = true,
            Level = UnknownLevel,
            PreviousLevel = UnknownLevel,
            SwitchTime = 0f,
            LastFrame = 0,
        };
        return ref chosen;
    }

    internal void AddMember(ShadowCasterRecord record) => members.Add(record);

    private int CheckLevel(int level)
    {
        if ((uint)level >= (uint)levelCount)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, $"The LOD group has {levelCount} levels.");
        }

        return level;
    }

    /// <summary>What one camera last saw of this group, for animated cross-fades.</summary>
    private struct CameraFade
    {
        public HalvexObjectId CameraId;
        public bool Used;
        public int Level;
        public int PreviousLevel;
        public float SwitchTime;
        public int LastFrame;
    }
}
