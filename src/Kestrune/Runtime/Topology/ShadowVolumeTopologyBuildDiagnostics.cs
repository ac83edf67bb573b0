namespace Kestrune.Runtime.Topology;

/// <summary>Counts of what one topology build dropped, kept open or skipped.</summary>
public readonly record struct ShadowVolumeTopologyBuildDiagnostics(
    int DegenerateTriangleCount,
    int BoundaryEdgeCount,
    int NonManifoldEdgeCount,
    int DivergentSkinSeamCount,
    int IgnoredSubmeshCount);
