namespace Kestrune.Runtime.Lighting;

/// <summary>
/// The key of one generated volume: which renderer, which light, which mesh level of detail. It holds no
/// light vector: a cached volume whose light moved is regenerated, not re-keyed.
/// </summary>
public readonly struct ShadowVolumeKey : IEquatable<ShadowVolumeKey>
{
    public ShadowVolumeKey(HalvexObjectId rendererId, HalvexObjectId lightId, int meshLod)
    {
        RendererId = rendererId;
        LightId = lightId;
        MeshLod = meshLod;
    }

    public HalvexObjectId RendererId { get; }

    /// <summary>The <see cref="ShadowVolumeLight.Id"/> of the light the volume is built for.</summary>
    public HalvexObjectId LightId { get; }

    /// <summary>The mesh level-of-detail index whose geometry the volume was built from.</summary>
    public int MeshLod { get; }

    public bool Equals(ShadowVolumeKey other) =>
        RendererId == other.RendererId && LightId == other.LightId && MeshLod == other.MeshLod;

    public override bool Equals(object? obj) => obj is ShadowVolumeKey other && Equals(other);

    public override int GetHashCode()
    {
        unchecked
        {
            var hash = RendererId.GetHashCode();
            hash = (hash * 397) ^ LightId.GetHashCode();
            return (hash * 397) ^ MeshLod;
        }
    }

    public override string ToString() => $"(renderer {RendererId}, light {LightId}, LOD {MeshLod})";

    public static bool operator ==(ShadowVolumeKey left, ShadowVolumeKey right) => left.Equals(right);

    public static bool operator !=(ShadowVolumeKey left, ShadowVolumeKey right) => !left.Equals(right);
}
