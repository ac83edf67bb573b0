using Halvex.Graphics;

namespace Quor.Graph;

/// <summary>Description of a transient buffer; equal descriptions share pooled buffers.</summary>
public readonly record struct BufferDesc(int Count, int Stride, GraphicsBufferTarget Target);
