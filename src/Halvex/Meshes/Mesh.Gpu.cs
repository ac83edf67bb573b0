using System.Numerics;
using System.Runtime.InteropServices;
using Halvex.Graphics;
using Silk.NET.OpenGL;

namespace Halvex.Meshes;

// The GPU half of the mesh: one interleaved vertex buffer (stream 0, laid out by VertexAttributes), an
// index buffer and a VAO, rebuilt when the CPU data changed. Buffers of the same size are updated in
// place, so a dynamic mesh re-uploads without reallocating.
public sealed partial class Mesh
{
    private bool gpuDirty = true;
    private MeshGpuData? gpu;
    private GraphicsBufferTarget vertexBufferTarget = GraphicsBufferTarget.Vertex;

    /// <summary>True when the CPU data changed since the last upload.</summary>
    public bool GpuDirty => gpuDirty;

    /// <summary>
    /// Targets of the vertex buffer; add <see cref="GraphicsBufferTarget.Raw"/> so compute kernels can read
    /// the vertices (positions at each attribute's offset, stride <see cref="VertexStride"/>). Vertex is always included.
    /// </summary>
    public GraphicsBufferTarget VertexBufferTarget
    {
        get => vertexBufferTarget;
        set
        {
            value |= GraphicsBufferTarget.Vertex;
            if (value != vertexBufferTarget)
            {
                vertexBufferTarget = value;
                gpuDirty = true;
            }
        }
    }

    /// <summary>True after <see cref="MarkDynamic"/>: the data is expected to change often.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>Hints that the vertices change often; uploads then reuse the buffers in place.</summary>
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>True when GPU buffers exist.</summary>
    public bool HasGpuData => gpu is not null;

    /// <summary>
    /// Uploads the data to the GPU now. With <paramref name="markNoLongerReadable"/> the CPU copy is released:
    /// the mesh can still be drawn but no longer read or changed.
    /// </summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        ThrowIfDestroyed();
        var device = GraphicsDevice.Current;
        device.CheckThread();
        Upload(device);
        if (markNoLongerReadable)
        {
            ReleaseCpuData();
        }
    }

    /// <summary>The vertex buffer (uploaded first when needed). The mesh owns it: do not dispose it.</summary>
    public GraphicsBuffer GetVertexBuffer()
    {
        ThrowIfDestroyed();
        return PrepareGpu(GraphicsDevice.Current)?.VertexBuffer
            ?? throw new InvalidOperationException($"Mesh '{Name}' has no vertices to put in a buffer.");
    }

    /// <summary>The index buffer (stride 2 or 4 per <see cref="IndexFormat"/>). The mesh owns it: do not dispose it.</summary>
    public GraphicsBuffer GetIndexBuffer()
    {
        ThrowIfDestroyed();
        return PrepareGpu(GraphicsDevice.Current)?.IndexBuffer
            ?? throw new InvalidOperationException($"Mesh '{Name}' has no indices to put in a buffer.");
    }

    /// <summary>Frees the GPU buffers; they are rebuilt on next use if the CPU data is still readable.</summary>
    public void ReleaseGpuData()
    {
        gpu?.Dispose();
        gpu = null;
        gpuDirty = true;
    }

    protected override void OnDestroyed()
    {
        ReleaseGpuData();
        base.OnDestroyed();
    }

    /// <summary>The GPU data for drawing, uploaded when dirty; null for an empty mesh.</summary>
    internal MeshGpuData? PrepareGpu(GraphicsDevice device)
    {
        if (gpu is not null && gpu.Device != device)
        {
            // Made on a device that is gone: its GL names mean nothing on this one.
            gpu = null;
            gpuDirty = true;
        }

        if (gpuDirty || gpu is null)
        {
            if (!IsReadable && gpu is not null)
            {
                return gpu;
            }

            Upload(device);
        }

        return gpu;
    }

    private void ThrowIfDestroyed()
    {
        if (!IsAlive)
        {
            throw new ObjectDisposedException(nameof(Mesh), $"Mesh '{Name}' was used after it was destroyed.");
        }
    }

    private void Upload(GraphicsDevice device)
    {
        if (!IsReadable)
        {
            // The CPU copy is gone: whatever was uploaded stays; there is nothing newer to send.
            gpuDirty = false;
            return;
        }

        if (positions.Length == 0 || indices.Length == 0)
        {
            ReleaseGpuData();
            gpuDirty = false;
            return;
        }

        var layout = VertexAttributes;
        var stride = VertexStride;
        var vertexBytes = new byte[positions.Length * stride];
        foreach (var attribute in layout)
        {
            WriteAttribute(vertexBytes, stride, attribute);
        }

        var format = IndexFormat;
        var maxIndex = 0;
        foreach (var i in indices)
        {
            maxIndex = Math.Max(maxIndex, i);
        }

        if (format == IndexFormat.UInt16 && maxIndex > ushort.MaxValue)
        {
            throw new InvalidOperationException($"Mesh '{Name}' has index {maxIndex}, which does not fit its 16-bit index format.");
        }

        var reuse = gpu is not null && gpu.VertexBuffer.Count == positions.Length && gpu.VertexBuffer.Stride == stride
            && gpu.VertexBuffer.Target == vertexBufferTarget && gpu.IndexBuffer.Count == indices.Length
            && gpu.IndexFormat == format && gpu.LayoutMatches(layout);
        if (!reuse)
        {
            gpu?.Dispose();
            gpu = new MeshGpuData(device, this, layout, stride, positions.Length, indices.Length, format, vertexBufferTarget);
        }

        gpu!.VertexBuffer.SetData<byte>(vertexBytes);
        if (format == IndexFormat.UInt16)
        {
            var narrow = new ushort[indices.Length];
            for (var i = 0; i < narrow.Length; i++)
            {
                narrow[i] = (ushort)indices[i];
            }

            gpu.IndexBuffer.SetData<ushort>(narrow);
        }
        else
        {
            gpu.IndexBuffer.SetData<int>(indices);
        }

        gpuDirty = false;
    }

    private void WriteAttribute(byte[] target, int stride, VertexAttributeDescriptor d)
    {
        var count = positions.Length;
        Span<float> components = stackalloc float[4];
        for (var v = 0; v < count; v++)
        {
            components.Clear();
            var n = Components(d.Attribute, v, components);
            var at = v * stride + d.Offset;
            for (var c = 0; c < d.Dimension; c++)
            {
                var x = c < n ? components[c] : (c == 3 ? 1f : 0f);
                WriteComponent(target.AsSpan(at + c * VertexAttributeDescriptor.ComponentSize(d.Format)), d.Format, x);
            }
        }
    }

    private int Components(VertexAttribute attribute, int v, Span<float> c)
    {
        switch (attribute)
        {
            case VertexAttribute.Position:
                Set(c, positions[v]);
                return 3;
            case VertexAttribute.Normal:
                Set(c, normals[v]);
                return 3;
            case VertexAttribute.Tangent:
                Set(c, tangents[v]);
                return 4;
            case VertexAttribute.Color:
                Set(c, colors[v]);
                return 4;
            case VertexAttribute.TexCoord0:
                c[0] = uv0[v].X;
                c[1] = uv0[v].Y;
                return 2;
            case VertexAttribute.TexCoord1:
                c[0] = uv1[v].X;
                c[1] = uv1[v].Y;
                return 2;
            default:
                return 0;
        }
    }

    private static void Set(Span<float> c, Vector3 v)
    {
        c[0] = v.X;
        c[1] = v.Y;
        c[2] = v.Z;
    }

    private static void Set(Span<float> c, Vector4 v)
    {
        c[0] = v.X;
        c[1] = v.Y;
        c[2] = v.Z;
        c[3] = v.W;
    }

    private static void WriteComponent(Span<byte> at, VertexAttributeFormat format, float x)
    {
        switch (format)
        {
            case VertexAttributeFormat.Float32:
                MemoryMarshal.Write(at, x);
                break;
            case VertexAttributeFormat.Float16:
                MemoryMarshal.Write(at, (Half)x);
                break;
            case VertexAttributeFormat.UNorm8:
                at[0] = (byte)MathF.Round(Math.Clamp(x, 0f, 1f) * 255f);
                break;
            case VertexAttributeFormat.SNorm8:
                at[0] = (byte)(sbyte)MathF.Round(Math.Clamp(x, -1f, 1f) * 127f);
                break;
            case VertexAttributeFormat.UNorm16:
                MemoryMarshal.Write(at, (ushort)MathF.Round(Math.Clamp(x, 0f, 1f) * 65535f));
                break;
            case VertexAttributeFormat.SNorm16:
                MemoryMarshal.Write(at, (short)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f));
                break;
            case VertexAttributeFormat.UInt8:
                at[0] = (byte)Math.Clamp(MathF.Round(x), 0f, 255f);
                break;
            case VertexAttributeFormat.SInt8:
                at[0] = (byte)(sbyte)Math.Clamp(MathF.Round(x), -128f, 127f);
                break;
            case VertexAttributeFormat.UInt16:
                MemoryMarshal.Write(at, (ushort)Math.Clamp(MathF.Round(x), 0f, 65535f));
                break;
            case VertexAttributeFormat.SInt16:
                MemoryMarshal.Write(at, (short)Math.Clamp(MathF.Round(x), -32768f, 32767f));
                break;
            case VertexAttributeFormat.UInt32:
                MemoryMarshal.Write(at, (uint)Math.Max(0f, MathF.Round(x)));
                break;
            case VertexAttributeFormat.SInt32:
                MemoryMarshal.Write(at, (int)MathF.Round(x));
                break;
        }
    }
}

/// <summary>The GL objects of one mesh: vertex buffer, index buffer and the VAO that ties them to attribute locations.</summary>
internal sealed class MeshGpuData : IDisposable
{
    private readonly VertexAttributeDescriptor[] layout;

    public MeshGpuData(GraphicsDevice device, Mesh mesh, IReadOnlyList<VertexAttributeDescriptor> layout, int stride, int vertexCount, int indexCount, IndexFormat indexFormat, GraphicsBufferTarget target)
    {
        Device = device;
        this.layout = [.. layout];
        IndexFormat = indexFormat;
        VertexBuffer = new GraphicsBuffer(target | GraphicsBufferTarget.Vertex, vertexCount, stride, $"{mesh.Name} vertices");
        IndexBuffer = new GraphicsBuffer(GraphicsBufferTarget.Index, indexCount, indexFormat == IndexFormat.UInt16 ? 2 : 4, $"{mesh.Name} indices");
        var gl = device.Gl;
        Vao = gl.CreateVertexArray();
        gl.VertexArrayVertexBuffer(Vao, 0, VertexBuffer.Handle, 0, (uint)stride);
        gl.VertexArrayElementBuffer(Vao, IndexBuffer.Handle);
        foreach (var d in layout)
        {
            var location = (uint)d.Attribute;
            gl.EnableVertexArrayAttrib(Vao, location);
            var (type, normalized, integer) = GlType(d);
            if (integer)
            {
                gl.VertexArrayAttribIFormat(Vao, location, d.Dimension, (VertexAttribIType)type, (uint)d.Offset);
            }
            else
            {
                gl.VertexArrayAttribFormat(Vao, location, d.Dimension, (VertexAttribType)type, normalized, (uint)d.Offset);
            }

            gl.VertexArrayAttribBinding(Vao, location, 0);
        }

        var label = mesh.Name + " VAO";
        gl.ObjectLabel(GLEnum.VertexArray, Vao, (uint)label.Length, label);
    }

    public GraphicsDevice Device { get; }

    public uint Vao { get; private set; }

    public GraphicsBuffer VertexBuffer { get; }

    public GraphicsBuffer IndexBuffer { get; }

    public IndexFormat IndexFormat { get; }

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
        VertexBuffer.Dispose();
        IndexBuffer.Dispose();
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
