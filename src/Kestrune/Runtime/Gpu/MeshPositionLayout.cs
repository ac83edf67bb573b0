using Halvex.Graphics;

namespace Kestrune.Runtime.Gpu;

/// <summary>Where a mesh keeps its positions: stream, format, component count, that stream's stride and the offset in a vertex.</summary>
public readonly record struct MeshPositionLayout(int Stream, VertexAttributeFormat Format, int Dimension, int StrideBytes, int OffsetBytes);
