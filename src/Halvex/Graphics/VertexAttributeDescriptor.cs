namespace Halvex.Graphics;

/// <summary>Where and how one vertex attribute is stored in a mesh's vertex streams.</summary>
public readonly record struct VertexAttributeDescriptor(
    VertexAttribute Attribute,
    VertexAttributeFormat Format = VertexAttributeFormat.Float32,
    int Dimension = 3,
    int Stream = 0,
    int Offset = 0)
{
    /// <summary>Bytes of one component of the given format.</summary>
    public static int ComponentSize(VertexAttributeFormat format) => format switch
    {
        VertexAttributeFormat.Float32 or VertexAttributeFormat.UInt32 or VertexAttributeFormat.SInt32 => 4,
        VertexAttributeFormat.Float16 or VertexAttributeFormat.UNorm16 or VertexAttributeFormat.SNorm16
            or VertexAttributeFormat.UInt16 or VertexAttributeFormat.SInt16 => 2,
        _ => 1,
    };

    /// <summary>Bytes this attribute takes in its stream.</summary>
    public int Size => ComponentSize(Format) * Dimension;
}
