namespace Kestrune.Runtime.Topology;

/// <summary>Which topology of which mesh: the mesh's identity, the weld tolerance and the level of detail.</summary>
public readonly struct ShadowVolumeTopologyKey : IEquatable<ShadowVolumeTopologyKey>
{
    public ShadowVolumeTopologyKey(HalvexObjectId meshId, float weldTolerance, int meshLod)
    {
        MeshId = meshId;
        WeldTolerance = weldTolerance;
        MeshLod = meshLod;
    }

    public HalvexObjectId MeshId { get; }

    public float WeldTolerance { get; }

    public int MeshLod { get; }

    // float.Equals rather than ==: a NaN tolerance must still find its own entry, or every lookup would add one.
    public bool Equals(ShadowVolumeTopologyKey other) =>
        MeshId == other.MeshId && WeldTolerance.Equals(other.WeldTolerance) && MeshLod == other.MeshLod;

    public override bool Equals(object? obj) => obj is ShadowVolumeTopologyKey other && Equals(other);

    public override int GetHashCode()
    {
        unchecked
        {
            var hash = MeshId.GetHashCode();
            hash = (hash * 397) ^ WeldTolerance.GetHashCode();
            return (hash * 397) ^ MeshLod;
        }
    }

    public override string ToString() => $"(mesh {MeshId}, weld {WeldTolerance}, LOD {MeshLod})";

    public static bool operator ==(ShadowVolumeTopologyKey left, ShadowVolumeTopologyKey right) => left.Equals(right);

    public static bool operator !=(ShadowVolumeTopologyKey left, ShadowVolumeTopologyKey right) => !left.Equals(right);
}
