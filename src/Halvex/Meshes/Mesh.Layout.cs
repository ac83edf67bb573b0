using Halvex.Graphics;
using Halvex.Mathematics;

namespace Halvex.Meshes;

// The vertex layout: a storage format, stream and place per channel, and the interleaved streams derived
// from them. The channels themselves are stored one array each, whatever stream they are packed into.
public sealed partial class Mesh
{
    /// <summary>Vertex streams a mesh may spread its attributes over.</summary>
    public const int MaxVertexStreams = VertexLayout.MaxStreams;

    private const int InterleavedAttributeCount = 6;

    // Indexed by VertexAttribute (Position .. TexCoord1); skin data is not interleaved. The rank orders the
    // attributes that share a stream.
    private readonly VertexAttributeFormat[] attributeFormats = new VertexAttributeFormat[InterleavedAttributeCount];
    private readonly int[] attributeStreams = new int[InterleavedAttributeCount];
    private readonly int[] attributeRanks = [0, 1, 2, 3, 4, 5];
    private VertexAttributeDescriptor[]? vertexLayout;

    /// <summary>
    /// The attributes as they are laid out in the vertex streams, in stream order and, within a stream, in
    /// attribute order (or the order <see cref="SetVertexBufferParams"/> gave); derived from the present
    /// channels and their requested formats. Every attribute starts on a 4-byte boundary, as GL prefers.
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

    /// <summary>Number of entries in <see cref="VertexAttributes"/>.</summary>
    public int VertexAttributeCount => VertexAttributesArray.Length;

    /// <summary>
    /// Bytes per vertex over all streams: the stride of the vertex buffer, which holds the streams one after
    /// the other (see <see cref="GetVertexStreamOffset"/>). Equal to <see cref="VertexStride"/> for one stream.
    /// </summary>
    public int VertexBufferStride => VertexLayout.TotalStride(VertexAttributesArray);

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

        CheckStream(stream);
        CheckFormat(attribute, format, nameof(format));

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

    /// <summary>The stream an attribute is (or would be, once its channel is set) packed into.</summary>
    public int GetAttributeStream(VertexAttribute attribute) =>
        (uint)attribute < (uint)attributeStreams.Length ? attributeStreams[(int)attribute] : 0;

    /// <summary>One entry of <see cref="VertexAttributes"/>.</summary>
    public VertexAttributeDescriptor GetVertexAttribute(int index)
    {
        var layout = VertexAttributesArray;
        if ((uint)index >= (uint)layout.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Mesh '{Name}' has {layout.Length} vertex attributes.");
        }

        return layout[index];
    }

    /// <summary>
    /// Declares the vertices at once: their count and which attributes exist, in which format and stream. The
    /// listed channels are kept (cut or zero-filled to the new count), the others are dropped. Within a stream
    /// the attributes are packed in the order given, each on a 4-byte boundary; an <see cref="VertexAttributeDescriptor.Offset"/>
    /// other than 0 must be the one that packing gives, so bytes packed by the caller cannot be misread.
    /// Each attribute's dimension is fixed (3 for positions and normals, 4 for tangents and colours, 2 for UVs).
    /// </summary>
    public void SetVertexBufferParams(int vertexCount, ReadOnlySpan<VertexAttributeDescriptor> attributes)
    {
        EnsureReadable();
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        Span<bool> listed = stackalloc bool[InterleavedAttributeCount];
        Span<int> offsets = stackalloc int[MaxVertexStreams];
        for (var i = 0; i < attributes.Length; i++)
        {
            var d = attributes[i];
            var slot = (int)d.Attribute;
            if (slot < 0 || slot >= InterleavedAttributeCount)
            {
                throw new ArgumentException(
                    $"Mesh '{Name}': attribute {i} ({d.Attribute}) is not an interleaved attribute; bone weights are kept as a flat list.",
                    nameof(attributes));
            }

            if (listed[slot])
            {
                throw new ArgumentException($"Mesh '{Name}': {d.Attribute} is listed twice.", nameof(attributes));
            }

            listed[slot] = true;
            CheckFormat(d.Attribute, d.Format, nameof(attributes));
            if ((uint)d.Stream >= MaxVertexStreams)
            {
                throw new ArgumentOutOfRangeException(nameof(attributes), d.Stream, $"Mesh '{Name}': {d.Attribute} names stream {d.Stream}; streams run from 0 to {MaxVertexStreams - 1}.");
            }

            if (d.Dimension != VertexLayout.Dimension(d.Attribute))
            {
                throw new ArgumentException(
                    $"Mesh '{Name}': {d.Attribute} has {VertexLayout.Dimension(d.Attribute)} components; {d.Dimension} were asked for.",
                    nameof(attributes));
            }

            if (d.Offset != 0 && d.Offset != offsets[d.Stream])
            {
                throw new ArgumentException(
                    $"Mesh '{Name}': {d.Attribute} would be packed at byte {offsets[d.Stream]} of stream {d.Stream}, not at the {d.Offset} given.",
                    nameof(attributes));
            }

            offsets[d.Stream] += VertexLayout.Align4(d.Size);
        }

        if (vertexCount > 0 && !listed[(int)VertexAttribute.Position])
        {
            throw new ArgumentException($"Mesh '{Name}': {vertexCount} vertices need positions in the layout.", nameof(attributes));
        }

        if (vertexCount != this.vertexCount)
        {
            if (bonesPerVertex.Length != 0)
            {
                throw new InvalidOperationException(
                    $"Mesh '{Name}': its bone weights belong to {this.vertexCount} vertices and cannot follow a change to {vertexCount}; clear them first.");
            }

            if (vertexCount < this.vertexCount)
            {
                ValidateSubMeshes(indices, subMeshes, vertexCount);
                ValidateLods(lods, vertexCount);
            }
        }

        for (var i = 0; i < attributes.Length; i++)
        {
            var slot = (int)attributes[i].Attribute;
            attributeFormats[slot] = attributes[i].Format;
            attributeStreams[slot] = attributes[i].Stream;
            attributeRanks[slot] = i;
        }

        for (var slot = 0; slot < InterleavedAttributeCount; slot++)
        {
            if (!listed[slot])
            {
                // Absent now; a channel set later goes behind the listed ones.
                attributeRanks[slot] = attributes.Length + slot;
            }
        }

        // Fresh arrays throughout: a snapshot or the skinning inputs may hold the old ones.
        positions = listed[(int)VertexAttribute.Position] ? Resized(positions, vertexCount) : [];
        normals = listed[(int)VertexAttribute.Normal] ? Resized(normals, vertexCount) : [];
        tangents = listed[(int)VertexAttribute.Tangent] ? Resized(tangents, vertexCount) : [];
        colors = listed[(int)VertexAttribute.Color] ? Resized(colors, vertexCount) : [];
        uv0 = listed[(int)VertexAttribute.TexCoord0] ? Resized(uv0, vertexCount) : [];
        uv1 = listed[(int)VertexAttribute.TexCoord1] ? Resized(uv1, vertexCount) : [];
        this.vertexCount = vertexCount;
        Bounds = Bounds.FromPoints(positions);
        Changed();
    }

    /// <summary>
    /// Writes packed vertices into one stream, laid out as <see cref="VertexAttributes"/> describes it (stride
    /// <see cref="GetVertexStride"/>), starting at <paramref name="firstVertex"/>: the channels of that stream
    /// take the unpacked values, the others are left alone, and only that stream is uploaded again. Values
    /// come back as the format holds them (normalised formats as fractions of their range).
    /// </summary>
    /// <param name="flags">
    /// <see cref="MeshUpdateFlags.DontRecalculateBounds"/>: <see cref="Bounds"/> is kept when positions change.
    /// <see cref="MeshUpdateFlags.DontNotifyMeshUsers"/>: <see cref="Revision"/> is not advanced.
    /// </param>
    /// <exception cref="ArgumentException">The bytes are not whole vertices of the stream, reach past the vertices, or hold a position that is not finite.</exception>
    public void SetVertexBufferData(ReadOnlySpan<byte> data, int stream, int firstVertex = 0, MeshUpdateFlags flags = MeshUpdateFlags.Default)
    {
        EnsureReadable();
        CheckStream(stream);
        var layout = VertexAttributesArray;
        var stride = VertexLayout.Stride(layout, stream);
        if (stride == 0)
        {
            throw new ArgumentException($"Mesh '{Name}': stream {stream} holds no attribute.", nameof(stream));
        }

        if (data.Length % stride != 0)
        {
            throw new ArgumentException(
                $"Mesh '{Name}': {data.Length} bytes are not a whole number of stream {stream}'s {stride}-byte vertices.", nameof(data));
        }

        var count = data.Length / stride;
        if (firstVertex < 0 || (long)firstVertex + count > vertexCount)
        {
            throw new ArgumentOutOfRangeException(
                nameof(firstVertex), firstVertex, $"Mesh '{Name}': vertices {firstVertex}+{count} lie outside its {vertexCount} vertices.");
        }

        // Checked before anything is written, so a refused update leaves the mesh as it was.
        var hasPositions = false;
        foreach (var d in layout)
        {
            if (d.Stream == stream && d.Attribute == VertexAttribute.Position)
            {
                hasPositions = true;
                VertexPacking.CheckFinitePositions(data, stride, d, count, Name);
            }
        }

        foreach (var d in layout)
        {
            if (d.Stream != stream)
            {
                continue;
            }

            switch (d.Attribute)
            {
                case VertexAttribute.Position:
                    VertexPacking.ReadVector3(data, stride, d, Writable(ref positions).AsSpan(firstVertex, count));
                    break;
                case VertexAttribute.Normal:
                    VertexPacking.ReadVector3(data, stride, d, Writable(ref normals).AsSpan(firstVertex, count));
                    break;
                case VertexAttribute.Tangent:
                    VertexPacking.ReadVector4(data, stride, d, Writable(ref tangents).AsSpan(firstVertex, count));
                    break;
                case VertexAttribute.Color:
                    VertexPacking.ReadVector4(data, stride, d, Writable(ref colors).AsSpan(firstVertex, count));
                    break;
                case VertexAttribute.TexCoord0:
                    VertexPacking.ReadVector2(data, stride, d, Writable(ref uv0).AsSpan(firstVertex, count));
                    break;
                case VertexAttribute.TexCoord1:
                    VertexPacking.ReadVector2(data, stride, d, Writable(ref uv1).AsSpan(firstVertex, count));
                    break;
            }
        }

        if (hasPositions && (flags & MeshUpdateFlags.DontRecalculateBounds) == 0)
        {
            Bounds = Bounds.FromPoints(positions);
        }

        VertexStreamChanged(stream, flags);
    }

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
    public int GetVertexStride(int stream)
    {
        CheckStream(stream);
        return VertexLayout.Stride(VertexAttributesArray, stream);
    }

    /// <summary>
    /// Where a stream starts in the vertex buffer, in bytes: the streams lie one after the other, each
    /// <see cref="VertexCount"/> vertices of its own stride, so stream s of vertex v is at
    /// GetVertexStreamOffset(s) + v * GetVertexStride(s). A buffer standing in for the vertices (skinned or
    /// deformed copies) is laid out the same way for its own vertex count.
    /// </summary>
    public int GetVertexStreamOffset(int stream)
    {
        CheckStream(stream);
        return VertexLayout.StreamOffset(VertexAttributesArray, stream, vertexCount);
    }

    /// <summary>Packs one vertex stream, interleaved as <see cref="VertexAttributes"/> describes.</summary>
    public void CopyVertexStream(int stream, Span<byte> destination)
    {
        EnsureReadable();
        CheckStream(stream);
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

    private void CheckStream(int stream)
    {
        if ((uint)stream >= MaxVertexStreams)
        {
            throw new ArgumentOutOfRangeException(nameof(stream), stream, $"Mesh '{Name}': streams run from 0 to {MaxVertexStreams - 1}.");
        }
    }

    private void CheckFormat(VertexAttribute attribute, VertexAttributeFormat format, string parameter)
    {
        var allowed = format switch
        {
            VertexAttributeFormat.Float32 or VertexAttributeFormat.Float16 => true,
            VertexAttributeFormat.UNorm8 or VertexAttributeFormat.SNorm8 or VertexAttributeFormat.UNorm16
                or VertexAttributeFormat.SNorm16 => attribute != VertexAttribute.Position,
            _ => false,
        };
        if (!allowed)
        {
            throw new ArgumentException($"Mesh '{Name}': {attribute} cannot be stored as {format}.", parameter);
        }
    }

    private static T[] Resized<T>(T[] values, int count)
    {
        var result = new T[count];
        values.AsSpan(0, Math.Min(count, values.Length)).CopyTo(result);
        return result;
    }

    private VertexAttributeDescriptor[] BuildLayout()
    {
        var list = new List<VertexAttributeDescriptor>(InterleavedAttributeCount);
        Span<int> offsets = stackalloc int[MaxVertexStreams];
        Span<int> order = stackalloc int[InterleavedAttributeCount];
        for (var slot = 0; slot < InterleavedAttributeCount; slot++)
        {
            order[slot] = slot;
        }

        // By rank, then attribute: a stable order however the ranks were set.
        for (var i = 1; i < order.Length; i++)
        {
            for (var j = i; j > 0 && (attributeRanks[order[j]], order[j]).CompareTo((attributeRanks[order[j - 1]], order[j - 1])) < 0; j--)
            {
                (order[j], order[j - 1]) = (order[j - 1], order[j]);
            }
        }

        for (var stream = 0; stream < MaxVertexStreams; stream++)
        {
            foreach (var slot in order)
            {
                var attribute = (VertexAttribute)slot;
                if (attributeStreams[slot] != stream || !HasAttribute(attribute))
                {
                    continue;
                }

                var d = new VertexAttributeDescriptor(attribute, attributeFormats[slot], VertexLayout.Dimension(attribute), stream, offsets[stream]);
                offsets[stream] += VertexLayout.Align4(d.Size);
                list.Add(d);
            }
        }

        return [.. list];
    }
}
