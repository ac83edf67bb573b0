using Halvex.Meshes;

namespace Kestrune.Runtime.Topology;

/// <summary>
/// Turns the cache file's mesh references into live meshes and back: the part of loading and saving the
/// cache that depends on where the host keeps its mesh assets.
/// </summary>
public interface IShadowVolumeMeshResolver
{
    /// <summary>The live mesh the reference names, or null when it cannot be found or loaded.</summary>
    Mesh? Resolve(ShadowVolumeMeshReference reference);

    /// <summary>The reference under which <paramref name="mesh"/> can be found again by a later process.</summary>
    bool TryGetReference(Mesh mesh, out ShadowVolumeMeshReference reference);
}
