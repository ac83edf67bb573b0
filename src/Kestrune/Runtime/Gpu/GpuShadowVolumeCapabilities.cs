/*
 * Answers with a GpuFallbackReason, where None means the check passed, or with a plain bool. Two
 * checks feed each other: a topology is measured against the device's buffer limit, and a mesh's
 * position attribute becomes a MeshPositionLayout, then a GpuSourceLayout. The compute pass reads
 * its vertex count, stride and byte offset from that last layout. The Resolve methods chain these
 * steps and stop at the first failure, so the order of checks decides which reason a caller sees.
 * No state is kept; the device limit is read again on every call.
 */
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Meshes;
using Kestrune.Runtime.Topology;

namespace Kestrune.Runtime.Gpu;

/// <summary>
/// The limits and checks that decide whether a caster can be generated on the GPU at all: the device's
/// buffer size, the topology's sizes, and where a vertex buffer keeps positions the kernels can read.
/// </summary>
public static class GpuShadowVolumeCapabilities
{
    public const int IntStride = 4;
    public const int Float3Stride = 12;
    public const int OutputIndexStride = 4;
    public const int EdgeStride = 24;
    /// <summary>
    /// The compute pass multiplies this by the caster count to reserve upload bytes, so it has to
    /// equal the size of one dispatch record.
    /// </summary>
    public const int CasterDispatchStride = 128;
    /// <summary>
    /// Wider dispatches fold into rows in the compute pass: 70000 groups become 65535 per row and
    /// (70000 + 65534) / 65535 = 2 rows.
    /// </summary>
    public const int MaxDispatchGroupsPerDimension = 65535;

    /// <summary>The device's largest graphics buffer in bytes, 2147483647 when it reports none.</summary>
    public static long MaxBufferBytes()
    {
        var bytes = GraphicsDevice.HasCurrent ? GraphicsDevice.Current.MaxGraphicsBufferSize : 0;
        return bytes > 0 ? bytes : int.MaxValue;
    }

    /// <summary>
    /// The long count makes the product 64-bit: 200000000 positions of 12 bytes give 2400000000,
    /// which is compared correctly instead of wrapping negative. A count of zero fits, so a
    /// topology without edges passes its edge check.
    /// </summary>
    public static bool FitsInBuffer(long count, int stride, long maxBytes) =>
        count >= 0 && stride > 0 && count * stride <= maxBytes;

    public static GpuFallbackReason ValidateTopology(ShadowVolumeTopologyData? topology)
    {
        if (topology is null || topology.TriangleCount <= 0 || topology.VertexCount <= 0
            || topology.Triangles.Length == 0 || topology.Triangles.Length % 3 != 0)
        {
            return GpuFallbackReason.InvalidTopology;
        }

        int maxOutput;
        try
        {
            // The getter can throw when the worst-case index count exceeds an int; that is
            // reported as a capacity problem, not as bad topology.
            maxOutput = topology.MaxOutputIndexCount;
        }
        catch (OverflowException)
        {
            return GpuFallbackReason.BufferCapacityExceeded;
        }

        if (maxOutput <= 0)
        {
            return GpuFallbackReason.InvalidTopology;
        }

        var maxBytes = MaxBufferBytes();
        // Each buffer is compared with the limit separately, not their sum. Triangles.Length
        // counts indices, three per triangle, hence the int stride.
        if (!FitsInBuffer(topology.VertexCount, Float3Stride, maxBytes) || !FitsInBuffer(topology.Triangles.Length, IntStride, maxBytes)
            || !FitsInBuffer(topology.EdgeCount, EdgeStride, maxBytes) || !FitsInBuffer(maxOutput, OutputIndexStride, maxBytes))
        {
            return GpuFallbackReason.BufferCapacityExceeded;
        }

        return GpuFallbackReason.None;
    }

    /// <summary>
    /// Runs the ordinary checks first, which also rule out a null topology before it is
    /// dereferenced, then measures the larger question of output with seams split. A negative
    /// maximum counts as exceeded capacity here, while zero passes.
    /// </summary>
    public static GpuFallbackReason ValidateSeamSplitTopology(ShadowVolumeTopologyData? topology)
    {
        var reason = ValidateTopology(topology);
        if (reason != GpuFallbackReason.None)
        {
            return reason;
        }

        int maxOutput;
        try
        {
            maxOutput = topology!.MaxSeamSplitOutputIndexCount;
        }
        catch (OverflowException)
        {
            return GpuFallbackReason.BufferCapacityExceeded;
        }

        return maxOutput < 0 || !FitsInBuffer(maxOutput, OutputIndexStride, MaxBufferBytes())
            ? GpuFallbackReason.BufferCapacityExceeded
            : GpuFallbackReason.None;
    }

    /// <summary>Compute and buffer reads in vertex programs are needed; indirect arguments when asked for.</summary>
    public static GpuFallbackReason GetPlatformFallbackReason(in GpuCapabilitySnapshot snapshot, bool requiresIndirectArguments)
    {
        // Tested before indirect arguments, so a device lacking both reports ComputeUnsupported.
        if (!snapshot.SupportsComputeShaders || !snapshot.SupportsVertexBufferReads)
        {
            return GpuFallbackReason.ComputeUnsupported;
        }

        return requiresIndirectArguments && !snapshot.SupportsIndirectArgumentsBuffer
            ? GpuFallbackReason.IndirectUnsupported
            : GpuFallbackReason.None;
    }

    /// <summary>
    /// Only describes where positions lie; whether the kernels can read that format is decided by
    /// BuildRawLayout. On false the layout stays default.
    /// </summary>
    public static bool TryGetPositionLayout(Mesh? mesh, out MeshPositionLayout layout)
    {
        layout = default;
        if (!HalvexObject.Alive(mesh) || !mesh!.TryGetVertexAttribute(VertexAttribute.Position, out var position))
        {
            return false;
        }

        layout = new MeshPositionLayout(position.Stream, position.Format, position.Dimension, mesh.GetVertexStride(position.Stream), position.Offset);
        return true;
    }

    /// <summary>Three 32-bit floats, 4-byte aligned, inside a vertex of a stride of at least 12 bytes.</summary>
    public static GpuFallbackReason BuildRawLayout(in MeshPositionLayout positionLayout, int vertexCount, out GpuSourceLayout layout) =>
        BuildRawLayout(positionLayout, vertexCount, 0, out layout);

    /// <summary><see cref="BuildRawLayout(in MeshPositionLayout, int, out GpuSourceLayout)"/> with the stream's block offset in the buffer.</summary>
    public static GpuFallbackReason BuildRawLayout(in MeshPositionLayout positionLayout, int vertexCount, int streamOffsetBytes, out GpuSourceLayout layout)
    {
        layout = default;
        var p = positionLayout;
        // The last test keeps all 12 position bytes within one vertex: with stride 32, offset 20
        // passes (bytes 20 to 31) and offset 24 fails. Strides under 12 are rejected earlier in
        // the condition, so the subtraction cannot go negative.
        if (p.Stream < 0 || p.Format != VertexAttributeFormat.Float32 || p.Dimension != 3 || p.StrideBytes < 12 || p.StrideBytes % 4 != 0
            || p.OffsetBytes < 0 || p.OffsetBytes % 4 != 0 || p.OffsetBytes > p.StrideBytes - 12 || vertexCount <= 0
            || streamOffsetBytes < 0 || streamOffsetBytes % 4 != 0)
        {
            return GpuFallbackReason.UnsupportedPositionLayout;
        }

        layout = new GpuSourceLayout(vertexCount, p.StrideBytes, p.OffsetBytes, true, p.Stream, streamOffsetBytes);
        return GpuFallbackReason.None;
    }

    /// <summary>As <see cref="BuildRawLayout(in MeshPositionLayout, int, out GpuSourceLayout)"/>, with positions in stream 0.</summary>
    public static GpuFallbackReason BuildStreamZeroRawLayout(in MeshPositionLayout positionLayout, int vertexCount, out GpuSourceLayout layout)
    {
        layout = default;
        return positionLayout.Stream != 0 ? GpuFallbackReason.UnsupportedPositionLayout : BuildRawLayout(positionLayout, vertexCount, out layout);
    }

    /// <summary>A mesh deformed in its own vertex buffer: read from the buffer, its seams allowed to split.</summary>
    public static GpuFallbackReason ResolveDeformedLayout(Mesh? mesh, ShadowVolumeTopologyData? topology, out GpuSourceLayout layout)
    {
        layout = default;
        var reason = ValidateSeamSplitTopology(topology);
        if (reason != GpuFallbackReason.None)
        {
            return reason;
        }

        if (!TryGetPositionLayout(mesh, out var position))
        {
            return GpuFallbackReason.MissingPositionAttribute;
        }

        // A negative stream is not used to query an offset; 0 is passed instead and BuildRawLayout
        // rejects the stream.
        reason = BuildRawLayout(position, mesh!.VertexCount, position.Stream >= 0 ? mesh.GetVertexStreamOffset(position.Stream) : 0, out layout);
        if (reason != GpuFallbackReason.None)
        {
            return reason;
        }

        // On a mismatch the layout has already been filled, so callers must go by the returned
        // reason, not by the layout.
        return mesh.VertexCount != topology!.VertexCount ? GpuFallbackReason.VertexCountMismatch : GpuFallbackReason.None;
    }

    /// <summary>A skinned renderer's mesh: the skinned buffer mirrors it, positions must sit in stream 0.</summary>
    public static GpuFallbackReason ResolveSkinnedLayout(Mesh? mesh, int vertexCount, out GpuSourceLayout layout)
    {
        layout = default;
        if (!TryGetPositionLayout(mesh, out var position))
        {
            return GpuFallbackReason.MissingPositionAttribute;
        }

        if (position.Stream != 0)
        {
            return GpuFallbackReason.UnsupportedPositionLayout;
        }

        var reason = BuildStreamZeroRawLayout(position, vertexCount, out layout);
        if (reason != GpuFallbackReason.None)
        {
            return reason;
        }

        return mesh!.VertexCount != vertexCount ? GpuFallbackReason.VertexCountMismatch : GpuFallbackReason.None;
    }

    public static bool HasRawVertexBuffer(Mesh? mesh) =>
        HalvexObject.Alive(mesh) && (mesh!.VertexBufferTarget & GraphicsBufferTarget.Raw) != 0;

    /// <summary>
    /// A buffer with both flags gives false, since raw access is available; one with neither flag
    /// also gives false, so this is not the negation of HasRawVertexBuffer.
    /// </summary>
    public static bool HasStructuredOnlyVertexBuffer(Mesh? mesh) =>
        HalvexObject.Alive(mesh) && (mesh!.VertexBufferTarget & GraphicsBufferTarget.Structured) != 0
        && (mesh.VertexBufferTarget & GraphicsBufferTarget.Raw) == 0;
}
