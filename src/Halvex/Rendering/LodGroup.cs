using System.Numerics;
using Halvex.Mathematics;
using Halvex.Runtime;
using Halvex.Scenes;

namespace Halvex.Rendering;

/// <summary>
/// Levels of detail of a group of renderers. A level is drawn while the group's height relative to the
/// screen is at least its transition height; the engine's quality LOD bias and maximum level apply.
/// </summary>
public sealed class LodGroup : Behaviour
{
    private static readonly List<LodGroup> Groups = new(32);
    private Lod[] lods = [];

    /// <summary>Only the first this many levels are drawn (level masks are 8 bits wide); later ones are ignored.</summary>
    public const int MaxLevels = 8;

    public static IReadOnlyList<LodGroup> AllActive => Groups;

    /// <summary>World-space size of the group (largest axis of its bounds at scale 1).</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Reference point in the group's local space that distances are measured from.</summary>
    public Vector3 LocalReferencePoint { get; set; }

    public LodFadeMode FadeMode { get; set; } = LodFadeMode.None;

    public bool AnimateCrossFading { get; set; }

    public int LodCount => lods.Length;

    /// <summary>The levels without a copy, for the engine's own per-frame culling.</summary>
    public ReadOnlySpan<Lod> LevelsView => lods;

    /// <summary>The levels; returns a copy, as reading them costs an allocation by design.</summary>
    public Lod[] GetLods() => (Lod[])lods.Clone();

    public void SetLods(Lod[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        for (var i = 1; i < value.Length; i++)
        {
            if (value[i].ScreenRelativeTransitionHeight > value[i - 1].ScreenRelativeTransitionHeight)
            {
                throw new ArgumentException($"LOD group '{Name}': transition heights must not increase from level to level.", nameof(value));
            }
        }

        lods = (Lod[])value.Clone();
    }

    /// <summary>World position of the reference point.</summary>
    public Vector3 WorldReferencePoint => Transform.TransformPoint(LocalReferencePoint);

    /// <summary>Size scaled by the largest axis of the world scale.</summary>
    public float WorldSize
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Size * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    /// <summary>
    /// Height of the group relative to the screen for a camera: orthographic 0.5 x bias / size x world size;
    /// perspective 0.5 x bias / tan(fov / 2) x world size / distance.
    /// </summary>
    public float RelativeHeight(Camera camera)
    {
        var bias = QualitySettings.LodBias;
        var scale = camera.Orthographic
            ? 0.5f * bias / camera.OrthographicSize
            : 0.5f * bias / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        if (!float.IsFinite(scale) || scale <= 0f)
        {
            return float.PositiveInfinity;
        }

        if (camera.Orthographic)
        {
            return scale * WorldSize;
        }

        var d = Vector3.Distance(camera.Transform.Position, WorldReferencePoint);
        return d > 0f ? scale * WorldSize / d : float.PositiveInfinity;
    }

    /// <summary>The level a camera draws, or -1 when the group is culled (smaller than the last level).</summary>
    public int SelectLevel(Camera camera)
    {
        var h = RelativeHeight(camera);
        var first = Math.Max(0, QualitySettings.MaximumLodLevel);
        var count = Math.Min(lods.Length, MaxLevels);
        for (var i = 0; i < count; i++)
        {
            if (h >= lods[i].ScreenRelativeTransitionHeight)
            {
                return i < first ? (first < count ? first : -1) : i;
            }
        }

        return -1;
    }

    protected internal override void OnEnable() => Groups.Add(this);

    protected internal override void OnDisable() => Groups.Remove(this);
}
