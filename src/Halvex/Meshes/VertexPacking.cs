/*
 * Converts between per-channel vertex arrays and the little-endian bytes of vertex and index
 * buffers. WriteStream fills one stream per call: it walks the layout and sends each value of that
 * stream through Write. The ReadVector methods go the other way, unpacking one attribute per call
 * through Read, and CheckFinitePositions uses Read to test values without storing them. No state
 * is kept, so calls need no order. Write and Read must agree on width, scale and byte order for
 * each format, so a change to one belongs in the other too.
 */
using System.Buffers.Binary;
using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Meshes;

/// <summary>
/// Packing of channels into interleaved vertex streams (and back) and of indices into their width. A vertex
/// buffer holds the streams one after the other, each a block of the buffer's vertex count times its stride.
/// </summary>
internal static class VertexPacking
{
    /// <summary>
    /// Packs each attribute the layout assigns to this stream, one attribute at a time across the
    /// vertices. The destination starts at the stream's own block, not at the start of the whole
    /// buffer. Each channel array the layout names needs an entry per position.
    /// </summary>
    public static void WriteStream(in MeshDataSnapshot.Data data, int stream, Span<byte> destination)
    {
        // The cast turns a negative stream into a huge unsigned number, so one comparison rejects
        // both ends of the range.
        if ((uint)stream >= Mesh.MaxVertexStreams)
        {
            throw new ArgumentOutOfRangeException(nameof(stream), stream, $"Streams run from 0 to {Mesh.MaxVertexStreams - 1}.");
        }

        var layout = data.Layout;
        var stride = VertexLayout.Stride(layout, stream);
        // Positions set the vertex count for the block, whichever channels this stream holds.
        var count = data.Positions.Length;
        if (destination.Length < stride * count)
        {
            throw new ArgumentException($"Stream {stream} needs {stride * count} bytes; {destination.Length} were given.", nameof(destination));
        }

        // Bytes no attribute covers, such as padding, would otherwise keep whatever a reused
        // buffer held. Anything beyond the block is left untouched.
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
                        // With stride 24 and offset 12, vertex 2 lands at byte 2 * 24 + 12 = 60.
                        // The dimension of 3 means the 0f passed for w is not written.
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

    /// <summary>
    /// The destination's length decides how many vertices are read. The source must begin at the
    /// stream's block, because positions are counted from its first byte.
    /// </summary>
    public static void ReadVector3(ReadOnlySpan<byte> source, int stride, VertexAttributeDescriptor d, Span<Vector3> destination)
    {
        for (var v = 0; v < destination.Length; v++)
        {
            var at = v * stride + d.Offset;
            destination[v] = new Vector3(Read(source, at, d.Format, 0), Read(source, at, d.Format, 1), Read(source, at, d.Format, 2));
        }
    }

    public static void ReadVector4(ReadOnlySpan<byte> source, int stride, VertexAttributeDescriptor d, Span<Vector4> destination)
    {
        for (var v = 0; v < destination.Length; v++)
        {
            var at = v * stride + d.Offset;
            destination[v] = new Vector4(
                Read(source, at, d.Format, 0), Read(source, at, d.Format, 1), Read(source, at, d.Format, 2), Read(source, at, d.Format, 3));
        }
    }

    public static void ReadVector2(ReadOnlySpan<byte> source, int stride, VertexAttributeDescriptor d, Span<Vector2> destination)
    {
        for (var v = 0; v < destination.Length; v++)
        {
            var at = v * stride + d.Offset;
            destination[v] = new Vector2(Read(source, at, d.Format, 0), Read(source, at, d.Format, 1));
        }
    }

    /// <summary>Refuses packed positions that unpack to infinities or NaNs (half floats can hold both).</summary>
    public static void CheckFinitePositions(ReadOnlySpan<byte> source, int stride, VertexAttributeDescriptor d, int count, string meshName)
    {
        for (var v = 0; v < count; v++)
        {
            for (var c = 0; c < 3; c++)
            {
                // Only the float formats can fail here: the normalised ones divide an integer by a
                // constant and so give finite values.
                if (!float.IsFinite(Read(source, v * stride + d.Offset, d.Format, c)))
                {
                    // The parameter name is a literal because the argument at fault belongs to the
                    // caller; this method has no parameter called data.
                    throw new ArgumentException($"Mesh '{meshName}': position {v} of the data is not finite.", "data");
                }
            }
        }
    }

    /// <summary>One component as the shaders read it: floats as they are, normalised formats as fractions of their range.</summary>
    public static float Read(ReadOnlySpan<byte> source, int offset, VertexAttributeFormat format, int component)
    {
        // The slice runs to the end of the source, and the format decides how many of its bytes
        // are used. Signed formats have one more negative step than positive: -128 / 127 is about
        // -1.008, which the Max in the switch brings back to -1.
        var at = source[(offset + component * VertexAttributeDescriptor.ComponentSize(format))..];
        return format switch
        {
            VertexAttributeFormat.Float32 => BinaryPrimitives.ReadSingleLittleEndian(at),
            VertexAttributeFormat.Float16 => (float)BinaryPrimitives.ReadHalfLittleEndian(at),
            VertexAttributeFormat.UNorm8 => at[0] / 255f,
            VertexAttributeFormat.SNorm8 => Math.Max(-1f, (sbyte)at[0] / 127f),
            VertexAttributeFormat.UNorm16 => BinaryPrimitives.ReadUInt16LittleEndian(at) / 65535f,
            VertexAttributeFormat.SNorm16 => Math.Max(-1f, BinaryPrimitives.ReadInt16LittleEndian(at) / 32767f),
            _ => throw new NotSupportedException($"Vertex format {format} is not read as floats."),
        };
    }

    /// <summary>
    /// UInt16 takes two bytes per index and any other format four. The caller picks a format wide
    /// enough for the largest index.
    /// </summary>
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
                // The cast keeps the low 16 bits, so indices must be at most 65535; 65536 would be
                // stored as 0.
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

    /// <summary>
    /// Runs over the values, not the position count, so the array must hold exactly one entry per
    /// vertex to fill the block and stay inside it.
    /// </summary>
    private static void WriteVector4(Span<byte> destination, System.Numerics.Vector4[] values, int stride, VertexAttributeDescriptor d)
    {
        for (var v = 0; v < values.Length; v++)
        {
            var x = values[v];
            Write(destination, v * stride + d.Offset, d.Format, x.X, x.Y, x.Z, x.W, 4);
        }
    }

    /// <summary>
    /// Stores the first dimension components side by side from offset. Normalised formats clamp
    /// before scaling, since a value outside the range would not fit the integer.
    /// </summary>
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
                    // Rounding rather than truncating keeps the error within half a step: 0.5 *
                    // 255 = 127.5 becomes 128, which reads back as about 0.502.
                    dst[offset + c] = (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
                    break;
                case VertexAttributeFormat.SNorm8:
                    // Going through sbyte keeps the sign as two's complement: -1 scales to -127
                    // and is stored as byte 129, which Read casts back to -127 and returns as -1.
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
