namespace Kestrune.Runtime.Topology;

/// <summary>What the builder found while welding and pairing a mesh.</summary>
[Flags]
public enum ShadowVolumeTopologyFlags
{
    None = 0,

    /// <summary>Some edge has only one face: the volume gets a quad there whenever that face is lit.</summary>
    Boundary = 1,

    /// <summary>Some welded edge is used by three or more directed sides.</summary>
    NonManifold = 2,

    /// <summary>Some coincident vertices were kept apart because they are skinned differently.</summary>
    DivergentSkinSeam = 4,

    /// <summary>Some triangles were dropped because they have no area.</summary>
    DegenerateTriangles = 8,
}
