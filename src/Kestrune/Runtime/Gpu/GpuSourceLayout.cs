namespace Kestrune.Runtime.Gpu;

/// <summary>
/// How the compute pass reads a caster's positions: from the arena's static positions (12 bytes a vertex),
/// or from a raw vertex buffer at <see cref="StreamOffsetBytes"/> + v × <see cref="StrideBytes"/> +
/// <see cref="OffsetBytes"/> (the host keeps every stream of a vertex buffer as its own block).
/// </summary>
public readonly record struct GpuSourceLayout(int VertexCount, int StrideBytes, int OffsetBytes, bool UsesRawBuffer, int Stream, int StreamOffsetBytes = 0)
{
    /// <summary>Positions from the arena's "Static Positions".</summary>
    public static GpuSourceLayout Static(int vertexCount) => new(vertexCount, 12, 0, false, 0);

    /// <summary>Byte address of vertex 0's position in the raw buffer.</summary>
    public int RawByteOffset => StreamOffsetBytes + OffsetBytes;
}
