namespace Kestrune.Runtime;

/// <summary>
/// Why the GPU backend handed a caster to the CPU backend. Stored on the caster record, counted in the
/// statistics, and warned about in diagnostics category 100 + value. The values are part of the statistics.
/// </summary>
public enum GpuFallbackReason
{
    None = 0,
    ComputeUnsupported = 1,
    IndirectUnsupported = 2,
    InvalidTopology = 3,
    BufferCapacityExceeded = 4,
    MissingPositionAttribute = 5,
    UnsupportedPositionLayout = 6,
    VertexCountMismatch = 7,
    SourceBufferUnavailable = 8,
    BufferAllocationFailed = 9,
    OutputOverflow = 10,
    ComputeShaderUnavailable = 11,
}
