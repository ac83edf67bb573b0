namespace Halvex.Meshes;

/// <summary>
/// What the in-place mesh updates (<see cref="Mesh.UpdateIndices"/>, <see cref="Mesh.UpdatePositions"/>) may
/// skip, for callers that rewrite a mesh every frame and already know the data is sound.
/// </summary>
[Flags]
public enum MeshUpdateFlags
{
    /// <summary>Validate, recalculate bounds and advance the revision, as the ordinary setters do.</summary>
    Default = 0,

    /// <summary>The caller vouches that every index lies inside the vertices.</summary>
    DontValidateIndices = 1,

    /// <summary>
    /// <see cref="Mesh.Revision"/> stays: caches keyed by it (skinning inputs, renderer bounds, topologies)
    /// keep their entries. The GPU copy is refreshed all the same.
    /// </summary>
    DontNotifyMeshUsers = 4,

    /// <summary>Bounds stay as given: the descriptors' sub-mesh bounds, and the mesh's own.</summary>
    DontRecalculateBounds = 8,
}
