namespace Kestrune.Runtime.Topology;

/// <summary>
/// How the topology cache file names a mesh asset: a model file under the assets folder (path relative to
/// it, with forward slashes), the mesh's index in that model and its name when the cache was built. The
/// empty reference stands for "no mesh" (an entry kept for fingerprint lookups only).
/// </summary>
public readonly struct ShadowVolumeMeshReference : IEquatable<ShadowVolumeMeshReference>
{
    private readonly string? assetPath;
    private readonly string? meshName;

    public ShadowVolumeMeshReference(string assetPath, int meshIndex, string meshName)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(meshName);
        this.assetPath = assetPath;
        MeshIndex = meshIndex;
        this.meshName = meshName;
    }

    public static ShadowVolumeMeshReference None => default;

    /// <summary>The model file, relative to the assets folder; empty for no mesh.</summary>
    public string AssetPath => assetPath ?? string.Empty;

    public int MeshIndex { get; }

    public string MeshName => meshName ?? string.Empty;

    public bool IsEmpty => AssetPath.Length == 0;

    public bool Equals(ShadowVolumeMeshReference other) =>
        string.Equals(AssetPath, other.AssetPath, StringComparison.Ordinal)
        && MeshIndex == other.MeshIndex
        && string.Equals(MeshName, other.MeshName, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is ShadowVolumeMeshReference other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(
        StringComparer.Ordinal.GetHashCode(AssetPath), MeshIndex, StringComparer.Ordinal.GetHashCode(MeshName));

    public override string ToString() => IsEmpty ? "(none)" : $"{AssetPath}#{MeshIndex} '{MeshName}'";

    public static bool operator ==(ShadowVolumeMeshReference left, ShadowVolumeMeshReference right) => left.Equals(right);

    public static bool operator !=(ShadowVolumeMeshReference left, ShadowVolumeMeshReference right) => !left.Equals(right);
}
