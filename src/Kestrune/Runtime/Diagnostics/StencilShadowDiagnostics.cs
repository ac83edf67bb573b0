using Halvex.Core;
using Halvex.Diagnostics;

namespace Kestrune.Runtime.Diagnostics;

/// <summary>
/// The warn-once sink the runtime services share: a warning about one object in one category reaches the
/// engine log only the first time, and only when diagnostics were on when the feature was created.
/// Main and render thread only.
/// </summary>
public sealed class StencilShadowDiagnostics
{
    /// <summary>Unreadable mesh without cached or registered topology (topology provider).</summary>
    public const int UnreadableMeshCategory = 1;

    /// <summary>Skinned renderer whose baked vertex count no longer matches its cached topology (CPU backend).</summary>
    public const int SkinnedVertexCountMismatchCategory = 2;

    /// <summary>Skinned renderer whose vertex formats cannot be baked on the CPU (CPU backend).</summary>
    public const int SkinnedFormatUnsupportedCategory = 3;

    /// <summary>Mesh with welded seams of divergent skin weights (topology provider).</summary>
    public const int DivergentSkinWeightsCategory = 12;

    /// <summary>Mesh with degenerate triangles (topology provider).</summary>
    public const int DegenerateTrianglesCategory = 13;

    /// <summary>Mesh whose other levels of detail have no topology, so the first level casts for all.</summary>
    public const int MissingLodTopologyCategory = 14;

    /// <summary>Non-readable mesh matching more than one cached topology (topology provider).</summary>
    public const int AmbiguousCachedTopologyCategory = 15;

    /// <summary>Base of the GPU fallback categories: 100 + <see cref="GpuFallbackReason"/> (101..111).</summary>
    public const int GpuFallbackCategoryBase = 100;

    /// <summary>Mesh whose vertex buffer cannot be read raw, so it casts from its rest pose (GPU backend).</summary>
    public const int RawVertexBufferUnavailableCategory = 200;

    private readonly HashSet<WarningKey> warningKeys = new(64);

    public StencilShadowDiagnostics(bool enabled)
    {
        Enabled = enabled;
    }

    /// <summary>Fixed at construction: enabling later needs a new runtime.</summary>
    public bool Enabled { get; }

    internal int WarningKeyCount => warningKeys.Count;

    /// <summary>The warning category of a caster routed to the CPU backend for <paramref name="reason"/>.</summary>
    public static int GpuFallbackCategory(GpuFallbackReason reason) => GpuFallbackCategoryBase + (int)reason;

    /// <summary>
    /// True exactly once per (category, object) while enabled; the caller then composes and logs its own
    /// message with the context object. A missing or destroyed context counts as no object.
    /// </summary>
    public bool TryBeginWarning(int category, HalvexObject? context)
    {
        if (!Enabled)
        {
            return false;
        }

        var id = HalvexObject.Alive(context) ? context!.GetObjectId() : HalvexObjectId.None;
        return warningKeys.Add(new WarningKey(category, id));
    }

    /// <summary>Logs <paramref name="message"/> as a warning with the context, the first time only.</summary>
    public void WarnOnce(int category, HalvexObject? context, string message)
    {
        if (TryBeginWarning(category, context))
        {
            Log.Warning(message, context);
        }
    }

    /// <summary>Forgets every key, so a new runtime warns again (called when the caster registry is disposed).</summary>
    public void Clear() => warningKeys.Clear();

    /// <summary>One (category, object) pair that has been warned about.</summary>
    public readonly struct WarningKey : IEquatable<WarningKey>
    {
        public WarningKey(int category, HalvexObjectId objectId)
        {
            Category = category;
            ObjectId = objectId;
        }

        public int Category { get; }

        public HalvexObjectId ObjectId { get; }

        public bool Equals(WarningKey other) => Category == other.Category && ObjectId == other.ObjectId;

        public override bool Equals(object? obj) => obj is WarningKey other && Equals(other);

        public override int GetHashCode() => ObjectId.GetHashCode() ^ unchecked(Category * 397);

        public override string ToString() => $"({Category}, {ObjectId})";

        public static bool operator ==(WarningKey left, WarningKey right) => left.Equals(right);

        public static bool operator !=(WarningKey left, WarningKey right) => !left.Equals(right);
    }
}
