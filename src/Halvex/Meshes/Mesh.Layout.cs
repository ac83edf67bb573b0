using Halvex.Graphics;

namespace Halvex.Meshes;

// The vertex layout: a storage format and stream per channel, and the interleaved streams derived from them.
public sealed partial class Mesh
{
    /// <summary>Vertex streams a mesh may spread its attributes over.</summary>
    public const int MaxVertexStreams = 4;

    // Indexed by VertexAttribute (Position .. TexCoord1); skin data is not interleaved.
    private readonly VertexAttributeFormat[] attributeFormats = new VertexAttributeFormat[6];
    private readonly int[] attributeStreams = new int[6];
    private VertexAttributeDescriptor[]? vertexLayout;

    /// <summary>
    /// The attributes as they are laid out in the vertex streams, in stream order and, within a stream, in
    /// attribute order; derived from the present channels and their requested formats. Every attribute starts
    /// on a 4-byte boundary, as GL prefers.
    /// </summary>
    public IReadOnlyList<VertexAttributeDescriptor> VertexAttributes => VertexAttributesArray;

    internal VertexAttributeDescriptor[] VertexAttributesArray => vertexLayout ??= BuildLayout();

    /// <summary>Number of streams in use (highest stream of a present attribute + 1; 0 without vertices).</summary>
    public int VertexStreamCount
    {
        get
        {
            var count = 0;
            foreach (var d in VertexAttributesArray)
            {
                count = Math.Max(count, d.Stream + 1);
            }

            return count;
        }
    }

    /// <summary>Bytes per vertex of stream 0.</summary>
    public int VertexStride => GetVertexStride(0);

    /// <summary>Bytes per index: 2 or 4.</summary>
    public int IndexStride => indexFormat == IndexFormat.UInt16 ? 2 : 4;

    /// <summary>
    /// Requests a storage format (float16 positions, snorm8 normals, unorm8 colours, ...) and a stream for one
    /// attribute. Positions take float32 or float16; the other channels also take the normalised 8- and 16-bit
    /// formats (values are clamped to the format's range when packed). Integer formats are refused: every
    /// channel is read as floats by the shaders.
    /// </summary>
    public void SetAttributeFormat(VertexAttribute attribute, VertexAttributeFormat format, int stream = 0)
    {
        // The uploaded buffers cannot be repacked once the CPU copy is gone.
        EnsureReadable();
        var slot = (int)attribute;
        if (slot < 0 || slot >= attributeFormats.Length)
        {
            throw new ArgumentException(
                $"Mesh '{Name}': {attribute} is not an interleaved attribute; bone weights are kept as a flat list.",
                nameof(attribute));
        }

        if ((uint)stream >= MaxVertexStreams)
        {
            throw new ArgumentOutOfRangeException(nameof(stream), stream, $"Mesh '{Name}': streams run from 0 to {MaxVertexStreams - 1}.");
        }

        var allowed = format switch
        {
            VertexAttributeFormat.Float32 or VertexAttributeFormat.Float16 => true,
            VertexAttributeFormat.UNorm8 or VertexAttributeFormat.SNorm8 or VertexAttributeFormat.UNorm16
                or VertexAttributeFormat.SNorm16 => attribute != VertexAttribute.Position,
            _ => false,
        };
        if (!allowed)
        {
            throw new ArgumentException($"Mesh '{Name}': {attribute} cannot be stored as {format}.", nameof(format));
        }

        if (attributeFormats[slot] == format && attributeStreams[slot] == stream)
        {
            return;
        }

        attributeFormats[slot] = format;
        attributeStreams[slot] = stream;
        Changed();
    }

    public VertexAttributeFormat GetAttributeFormat(VertexAttribute attribute) =>
        (uint)attribute < (uint)attributeFormats.Length ? attributeFormats[(int)attribute] : VertexAttributeFormat.Float32;

    /// <summary>The layout entry of a present attribute.</summary>
    public bool TryGetVertexAttribute(VertexAttribute attribute, out VertexAttributeDescriptor descriptor)
    {
        foreach (var d in VertexAttributesArray)
        {
            if (d.Attribute == attribute)
            {
                descriptor = d;
                return true;
            }
        }

        descriptor = default;
        return false;
    }

    /// <summary>Bytes per vertex of one stream (0 for an unused stream).</summary>
    public int GetVertexStride(int stream) => VertexPacking.Stride(VertexAttributesArray, stream);

    /// <summary>Packs one vertex stream, interleaved as <see cref="VertexAttributes"/> describes.</summary>
    public void CopyVertexStream(int stream, Span<byte> destination)
    {
        EnsureReadable();
        VertexPacking.WriteStream(CaptureData(), stream, destination);
    }

    /// <summary>One vertex stream packed into a new array.</summary>
    public byte[] GetVertexStreamData(int stream)
    {
        var bytes = new byte[GetVertexStride(stream) * vertexCount];
        CopyVertexStream(stream, bytes);
        return bytes;
    }

    /// <summary>The index buffer in <see cref="IndexFormat"/>, little-endian.</summary>
    public void CopyIndexData(Span<byte> destination)
    {
        EnsureReadable();
        VertexPacking.WriteIndices(indices, indexFormat, destination);
    }

    public byte[] GetIndexData()
    {
        var bytes = new byte[IndexStride * indexCount];
        CopyIndexData(bytes);
        return bytes;
    }

    private VertexAttributeDescriptor[] BuildLayout()
    {
        var list = new List<VertexAttributeDescriptor>(6);
        Span<int> offsets = stackalloc int[MaxVertexStreams];
        for (var stream = 0; stream < MaxVertexStreams; stream++)
        {
            for (var slot = 0; slot < attributeFormats.Length; slot++)
            {
                var attribute = (VertexAttribute)slot;
                if (attributeStreams[slot] != stream || !HasAttribute(attribute))
                {
                    continue;
                }

                var d = new VertexAttributeDescriptor(attribute, attributeFormats[slot], VertexPacking.Dimension(attribute), stream, offsets[stream]);
                offsets[stream] += VertexPacking.Align4(d.Size);
                list.Add(d);
            }
        }

        return [.. list];
    }
}
