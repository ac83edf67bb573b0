using Silk.NET.OpenGL;

namespace Halvex.Graphics;

/// <summary>
/// The GL objects of one mesh: the vertex buffer (every stream as its own block), the index buffer and the VAO
/// that ties them to attribute locations, one vertex buffer binding per stream.
/// </summary>
internal sealed class MeshGpuData : IDisposable
{
    private readonly VertexAttributeDescriptor[] layout;
    private readonly List<(GraphicsBuffer Buffer, uint Vao)> otherVertexArrays = new(2);

    public MeshGpuData(GraphicsDevice device, string meshName, VertexAttributeDescriptor[] layout, int vertexCount, int indexCount, IndexFormat indexFormat, GraphicsBufferTarget target)
    {
        Device = device;
        this.layout = [.. layout];
        IndexFormat = indexFormat;
        VertexBuffer = new GraphicsBuffer(target | GraphicsBufferTarget.Vertex, vertexCount, VertexLayout.TotalStride(layout), $"{meshName} vertices");
        IndexBuffer = new GraphicsBuffer(GraphicsBufferTarget.Index, indexCount, indexFormat == IndexFormat.UInt16 ? 2 : 4, $"{meshName} indices");
        Vao = CreateVertexArray(VertexBuffer, meshName + " VAO");
    }

    public GraphicsDevice Device { get; }

    public uint Vao { get; private set; }

    public GraphicsBuffer VertexBuffer { get; }

    public GraphicsBuffer IndexBuffer { get; }

    public IndexFormat IndexFormat { get; }

    /// <summary>
    /// A VAO that reads the mesh's attributes at their offsets from <paramref name="vertexBuffer"/> instead of
    /// the mesh's own vertex buffer, with the mesh's indices (skinned or otherwise deformed copies of the
    /// vertices, their streams one after the other for the buffer's own vertex count). 0 when the buffer
    /// cannot stand in: disposed, without the Vertex target, another stride or fewer vertices.
    /// </summary>
    public uint GetVertexArray(GraphicsBuffer vertexBuffer)
    {
        if (ReferenceEquals(vertexBuffer, VertexBuffer))
        {
            return Vao;
        }

        if (vertexBuffer.IsDisposed || !vertexBuffer.Has(GraphicsBufferTarget.Vertex) || vertexBuffer.Stride != VertexBuffer.Stride
            || vertexBuffer.Count < VertexBuffer.Count || Vao == 0)
        {
            return 0;
        }

        var found = 0u;
        for (var i = otherVertexArrays.Count - 1; i >= 0; i--)
        {
            var (buffer, vao) = otherVertexArrays[i];
            if (buffer.IsDisposed)
            {
                // The VAO would keep the deleted buffer's storage alive.
                Device.Delete(GlObjectKind.VertexArray, vao);
                otherVertexArrays.RemoveAt(i);
            }
            else if (ReferenceEquals(buffer, vertexBuffer))
            {
                found = vao;
            }
        }

        if (found != 0)
        {
            return found;
        }

        var created = CreateVertexArray(vertexBuffer, vertexBuffer.Name + " VAO");
        otherVertexArrays.Add((vertexBuffer, created));
        return created;
    }

    public bool LayoutMatches(IReadOnlyList<VertexAttributeDescriptor> other)
    {
        if (other.Count != layout.Length)
        {
            return false;
        }

        for (var i = 0; i < layout.Length; i++)
        {
            if (layout[i] != other[i])
            {
                return false;
            }
        }

        return true;
    }

    public void Dispose()
    {
        if (Vao == 0)
        {
            return;
        }

        Device.Delete(GlObjectKind.VertexArray, Vao);
        Vao = 0;
        foreach (var (_, vao) in otherVertexArrays)
        {
            Device.Delete(GlObjectKind.VertexArray, vao);
        }

        otherVertexArrays.Clear();
        VertexBuffer.Dispose();
        IndexBuffer.Dispose();
    }

    private uint CreateVertexArray(GraphicsBuffer vertexBuffer, string label)
    {
        var gl = Device.Gl;
        var vao = gl.CreateVertexArray();

        // One binding per stream, the binding index being the stream: each reads its own block with its own stride.
        for (var s = 0; s < VertexLayout.MaxStreams; s++)
        {
            var stride = VertexLayout.Stride(layout, s);
            if (stride > 0)
            {
                var offset = VertexLayout.StreamOffset(layout, s, vertexBuffer.Count);
                gl.VertexArrayVertexBuffer(vao, (uint)s, vertexBuffer.Handle, offset, (uint)stride);
            }
        }

        gl.VertexArrayElementBuffer(vao, IndexBuffer.Handle);
        foreach (var d in layout)
        {
            var location = (uint)d.Attribute;
            gl.EnableVertexArrayAttrib(vao, location);
            var (type, normalized, integer) = GlType(d);
            if (integer)
            {
                gl.VertexArrayAttribIFormat(vao, location, d.Dimension, (VertexAttribIType)type, (uint)d.Offset);
            }
            else
            {
                gl.VertexArrayAttribFormat(vao, location, d.Dimension, (VertexAttribType)type, normalized, (uint)d.Offset);
            }

            gl.VertexArrayAttribBinding(vao, location, (uint)d.Stream);
        }

        gl.ObjectLabel(GLEnum.VertexArray, vao, (uint)label.Length, label);
        return vao;
    }

    private static (GLEnum Type, bool Normalized, bool Integer) GlType(VertexAttributeDescriptor d)
    {
        // Blend indices stay integers for ivec inputs; other integer formats feed float inputs.
        var integer = d.Attribute == VertexAttribute.BlendIndices;
        return d.Format switch
        {
            VertexAttributeFormat.Float32 => (GLEnum.Float, false, false),
            VertexAttributeFormat.Float16 => (GLEnum.HalfFloat, false, false),
            VertexAttributeFormat.UNorm8 => (GLEnum.UnsignedByte, true, false),
            VertexAttributeFormat.SNorm8 => (GLEnum.Byte, true, false),
            VertexAttributeFormat.UNorm16 => (GLEnum.UnsignedShort, true, false),
            VertexAttributeFormat.SNorm16 => (GLEnum.Short, true, false),
            VertexAttributeFormat.UInt8 => (GLEnum.UnsignedByte, false, integer),
            VertexAttributeFormat.SInt8 => (GLEnum.Byte, false, integer),
            VertexAttributeFormat.UInt16 => (GLEnum.UnsignedShort, false, integer),
            VertexAttributeFormat.SInt16 => (GLEnum.Short, false, integer),
            VertexAttributeFormat.UInt32 => (GLEnum.UnsignedInt, false, integer),
            _ => (GLEnum.Int, false, integer),
        };
    }
}
