using System.Buffers.Binary;
using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Tests.Skinning;

/// <summary>Reads attributes back out of packed vertex bytes, as GL would when it fetches them.</summary>
internal static class VertexDecoding
{
    public static Vector4 Read(ReadOnlySpan<byte> vertices, int stride, int vertex, VertexAttributeDescriptor d)
    {
        var at = vertices[(vertex * stride + d.Offset)..];
        var size = VertexAttributeDescriptor.ComponentSize(d.Format);
        Span<float> c = stackalloc float[4];
        for (var i = 0; i < d.Dimension; i++)
        {
            var s = at[(i * size)..];
            c[i] = d.Format switch
            {
                VertexAttributeFormat.Float32 => BinaryPrimitives.ReadSingleLittleEndian(s),
                VertexAttributeFormat.Float16 => (float)BinaryPrimitives.ReadHalfLittleEndian(s),
                VertexAttributeFormat.UNorm8 => s[0] / 255f,
                VertexAttributeFormat.SNorm8 => Math.Max(-1f, (sbyte)s[0] / 127f),
                VertexAttributeFormat.UNorm16 => BinaryPrimitives.ReadUInt16LittleEndian(s) / 65535f,
                VertexAttributeFormat.SNorm16 => Math.Max(-1f, BinaryPrimitives.ReadInt16LittleEndian(s) / 32767f),
                _ => throw new NotSupportedException(d.Format.ToString()),
            };
        }

        return new Vector4(c[0], c[1], c[2], c[3]);
    }

    public static Vector3 Xyz(this Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>A value as the format can hold it: unsigned normalised formats clamp to 0..1, signed ones to -1..1.</summary>
    public static Vector3 Representable(Vector3 v, VertexAttributeFormat format) => format switch
    {
        VertexAttributeFormat.UNorm8 or VertexAttributeFormat.UNorm16 => Vector3.Clamp(v, Vector3.Zero, Vector3.One),
        VertexAttributeFormat.SNorm8 or VertexAttributeFormat.SNorm16 => Vector3.Clamp(v, -Vector3.One, Vector3.One),
        _ => v,
    };

    /// <summary>Largest error one stored component of the format may carry, for values of magnitude up to <paramref name="range"/>.</summary>
    public static float Tolerance(VertexAttributeFormat format, float range) => format switch
    {
        VertexAttributeFormat.Float32 => 1e-4f,
        VertexAttributeFormat.Float16 => range / 1024f,
        VertexAttributeFormat.UNorm8 or VertexAttributeFormat.SNorm8 => 1f / 127f + 1e-4f,
        _ => 1f / 32767f + 1e-4f,
    };
}
