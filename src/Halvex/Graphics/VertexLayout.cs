namespace Halvex.Graphics;

/// <summary>
/// Where attributes sit in a vertex buffer that holds its streams one after the other, each a block of the
/// buffer's vertex count times the stream's stride; attributes are 4-byte aligned inside their stream.
/// </summary>
internal static class VertexLayout
{
    /// <summary>Vertex streams a layout may use.</summary>
    public const int MaxStreams = 4;

    public static int Dimension(VertexAttribute attribute) => attribute switch
    {
        VertexAttribute.Position or VertexAttribute.Normal => 3,
        VertexAttribute.Tangent or VertexAttribute.Color => 4,
        _ => 2,
    };

    public static int Align4(int size) => (size + 3) & ~3;

    public static int Stride(VertexAttributeDescriptor[] layout, int stream)
    {
        var stride = 0;
        foreach (var d in layout)
        {
            if (d.Stream == stream)
            {
                stride = Math.Max(stride, d.Offset + Align4(d.Size));
            }
        }

        return stride;
    }

    /// <summary>Bytes per vertex over all streams.</summary>
    public static int TotalStride(VertexAttributeDescriptor[] layout)
    {
        var total = 0;
        for (var s = 0; s < MaxStreams; s++)
        {
            total += Stride(layout, s);
        }

        return total;
    }

    /// <summary>Byte offset of a stream's block in a vertex buffer of <paramref name="vertexCount"/> vertices.</summary>
    public static int StreamOffset(VertexAttributeDescriptor[] layout, int stream, int vertexCount)
    {
        var before = 0;
        for (var s = 0; s < stream; s++)
        {
            before += Stride(layout, s);
        }

        return before * vertexCount;
    }
}
