using System.Buffers.Binary;
using Halvex.Graphics;

namespace Halvex.Meshes;

/// <summary>Packing of channels into interleaved vertex streams and of indices into their width.</summary>
internal static class VertexPacking
{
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

    public static void WriteStream(in MeshDataSnapshot.Data data, int stream, Span<byte> destination)
    {
        var layout = data.Layout;
        var stride = Stride(layout, stream);
        var count = data.Positions.Length;
        if (destination.Length < stride * count)
        {
            throw new ArgumentException($"Stream {stream} needs {stride * count} bytes; {destination.Length} were given.", nameof(destination));
        }

        destination[..(stride * count)].Clear();
        foreach (var d in layout)
        {
            if (d.Stream != stream)
            {
                continue;
            }

            switch (d.Attribute)
            {
                case VertexAttribute.Position:
                    for (var v = 0; v < count; v++)
                    {
                        var p = data.Positions[v];
                        Write(destination, v * stride + d.Offset, d.Format, p.X, p.Y, p.Z, 0f, 3);
                    }

                    break;
                case VertexAttribute.Normal:
                    for (var v = 0; v < count; v++)
                    {
                        var n = data.Normals[v];
                        Write(destination, v * stride + d.Offset, d.Format, n.X, n.Y, n.Z, 0f, 3);
                    }

                    break;
                case VertexAttribute.Tangent:
                    WriteVector4(destination, data.Tangents, stride, d);
                    break;
                case VertexAttribute.Color:
                    WriteVector4(destination, data.Colors, stride, d);
                    break;
                case VertexAttribute.TexCoord0:
                case VertexAttribute.TexCoord1:
                    var uv = d.Attribute == VertexAttribute.TexCoord0 ? data.UV0 : data.UV1;
                    for (var v = 0; v < count; v++)
                    {
                        Write(destination, v * stride + d.Offset, d.Format, uv[v].X, uv[v].Y, 0f, 0f, 2);
                    }

                    break;
            }
        }
    }

    public static void WriteIndices(ReadOnlySpan<int> indices, IndexFormat format, Span<byte> destination)
    {
        var width = format == IndexFormat.UInt16 ? 2 : 4;
        if (destination.Length < indices.Length * width)
        {
            throw new ArgumentException($"The indices need {indices.Length * width} bytes; {destination.Length} were given.", nameof(destination));
        }

        if (width == 2)
        {
            for (var i = 0; i < indices.Length; i++)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(destination[(i * 2)..], (ushort)indices[i]);
            }
        }
        else
        {
            for (var i = 0; i < indices.Length; i++)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(destination[(i * 4)..], (uint)indices[i]);
            }
        }
    }

    private static void WriteVector4(Span<byte> destination, System.Numerics.Vector4[] values, int stride, VertexAttributeDescriptor d)
    {
        for (var v = 0; v < values.Length; v++)
        {
            var x = values[v];
            Write(destination, v * stride + d.Offset, d.Format, x.X, x.Y, x.Z, x.W, 4);
        }
    }

    private static void Write(Span<byte> dst, int offset, VertexAttributeFormat format, float x, float y, float z, float w, int dimension)
    {
        for (var c = 0; c < dimension; c++)
        {
            var value = c switch { 0 => x, 1 => y, 2 => z, _ => w };
            switch (format)
            {
                case VertexAttributeFormat.Float32:
                    BinaryPrimitives.WriteSingleLittleEndian(dst[(offset + c * 4)..], value);
                    break;
                case VertexAttributeFormat.Float16:
                    BinaryPrimitives.WriteHalfLittleEndian(dst[(offset + c * 2)..], (Half)value);
                    break;
                case VertexAttributeFormat.UNorm8:
                    dst[offset + c] = (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
                    break;
                case VertexAttributeFormat.SNorm8:
                    dst[offset + c] = (byte)(sbyte)MathF.Round(Math.Clamp(value, -1f, 1f) * 127f);
                    break;
                case VertexAttributeFormat.UNorm16:
                    BinaryPrimitives.WriteUInt16LittleEndian(dst[(offset + c * 2)..], (ushort)MathF.Round(Math.Clamp(value, 0f, 1f) * 65535f));
                    break;
                case VertexAttributeFormat.SNorm16:
                    BinaryPrimitives.WriteInt16LittleEndian(dst[(offset + c * 2)..], (short)MathF.Round(Math.Clamp(value, -1f, 1f) * 32767f));
                    break;
            }
        }
    }
}
