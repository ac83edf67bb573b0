namespace Kestrune.Runtime.Topology;

/// <summary>A built topology and what the build counted on the way.</summary>
public readonly record struct ShadowVolumeTopologyBuildResult(
    ShadowVolumeTopologyData Data,
    ShadowVolumeTopologyBuildDiagnostics Diagnostics);
