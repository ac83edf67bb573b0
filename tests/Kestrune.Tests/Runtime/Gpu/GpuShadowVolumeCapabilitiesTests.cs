/*
 * Checks the decisions made before the GPU path is used: whether a vertex layout can be read as
 * raw positions, whether the device can generate volumes, and whether a buffer size is allowed.
 * The layout tests go from plain position descriptions to whole meshes, where missing attributes
 * and differing vertex counts are refused too. Refusals come back as a GpuFallbackReason instead
 * of an exception. These checks work on descriptions and need no GL fixture.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;
using Kestrune.Runtime;
using Kestrune.Runtime.Gpu;
using Kestrune.Runtime.Topology;

namespace Kestrune.Tests.Runtime.Gpu;

/// <summary>Where positions can be read raw, and the device and topology checks in front of the GPU path.</summary>
public sealed class GpuShadowVolumeCapabilitiesTests
{
    /// <summary>
    /// Columns are a label, stream, format, component count, stride, offset, vertex count and the
    /// expected reason. A position takes 12 bytes, so offset 12 in a 24-byte vertex just fits,
    /// while offset 16 would end at byte 28 and is refused.
    /// </summary>
    public static TheoryData<string, int, VertexAttributeFormat, int, int, int, int, GpuFallbackReason> RawLayouts() => new()
    {
        { "float3 at the start", 0, VertexAttributeFormat.Float32, 3, 32, 0, 10, GpuFallbackReason.None },
        { "float3 at the end of the vertex", 1, VertexAttributeFormat.Float32, 3, 24, 12, 10, GpuFallbackReason.None },
        { "half precision", 0, VertexAttributeFormat.Float16, 3, 32, 0, 10, GpuFallbackReason.UnsupportedPositionLayout },
        { "two components", 0, VertexAttributeFormat.Float32, 2, 32, 0, 10, GpuFallbackReason.UnsupportedPositionLayout },
        { "stride below 12", 0, VertexAttributeFormat.Float32, 3, 8, 0, 10, GpuFallbackReason.UnsupportedPositionLayout },
        { "stride not a multiple of 4", 0, VertexAttributeFormat.Float32, 3, 30, 0, 10, GpuFallbackReason.UnsupportedPositionLayout },
        { "offset not a multiple of 4", 0, VertexAttributeFormat.Float32, 3, 32, 2, 10, GpuFallbackReason.UnsupportedPositionLayout },
        { "position past the vertex", 0, VertexAttributeFormat.Float32, 3, 24, 16, 10, GpuFallbackReason.UnsupportedPositionLayout },
        { "negative stream", -1, VertexAttributeFormat.Float32, 3, 24, 0, 10, GpuFallbackReason.UnsupportedPositionLayout },
        { "no vertices", 0, VertexAttributeFormat.Float32, 3, 24, 0, 0, GpuFallbackReason.UnsupportedPositionLayout },
    };

    [Theory]
    [MemberData(nameof(RawLayouts))]
    public void Raw_layouts_need_three_aligned_floats_inside_the_vertex(
        string because, int stream, VertexAttributeFormat format, int dimension, int stride, int offset, int vertices, GpuFallbackReason expected)
    {
        var position = new MeshPositionLayout(stream, format, dimension, stride, offset);
        Assert.True(expected == GpuShadowVolumeCapabilities.BuildRawLayout(position, vertices, out var layout), because);
        // The layout is compared for accepted rows only; for a refusal the reason is the result
        // that counts.
        if (expected == GpuFallbackReason.None)
        {
            Assert.Equal(new GpuSourceLayout(vertices, stride, offset, true, stream), layout);
        }

        // Skinned buffers hold positions in stream 0 only.
        var streamZero = GpuShadowVolumeCapabilities.BuildStreamZeroRawLayout(position, vertices, out _);
        // The row in stream 1 is the one that separates the two methods: the general one accepts
        // it and this one refuses it. Rows in stream 0 must give the same answer from both.
        Assert.Equal(stream == 0 ? expected : GpuFallbackReason.UnsupportedPositionLayout, streamZero);
    }

    [Fact]
    public void Meshes_without_positions_or_with_another_vertex_count_are_refused()
    {
        var empty = new Mesh("empty");
        // The missing attribute is reported even though a vertex count of 8 was asked for, so it
        // takes precedence over a count mismatch.
        Assert.Equal(GpuFallbackReason.MissingPositionAttribute, GpuShadowVolumeCapabilities.ResolveSkinnedLayout(empty, 8, out _));
        Assert.False(GpuShadowVolumeCapabilities.TryGetPositionLayout(null, out _));

        var cube = MeshGenerators.Cube();
        Assert.Equal(GpuFallbackReason.None, GpuShadowVolumeCapabilities.ResolveSkinnedLayout(cube, cube.VertexCount, out var skinned));
        Assert.True(skinned.UsesRawBuffer);
        // The expected count must match exactly; one more vertex than the mesh has is already
        // refused.
        Assert.Equal(GpuFallbackReason.VertexCountMismatch, GpuShadowVolumeCapabilities.ResolveSkinnedLayout(cube, cube.VertexCount + 1, out _));

        var moved = MeshGenerators.Cube();
        // Float32 is a readable format, so moving the positions to stream 1 is what causes the
        // refusal below.
        moved.SetAttributeFormat(VertexAttribute.Position, VertexAttributeFormat.Float32, 1);
        Assert.Equal(GpuFallbackReason.UnsupportedPositionLayout, GpuShadowVolumeCapabilities.ResolveSkinnedLayout(moved, moved.VertexCount, out _));

        // A deformed mesh is read from its own buffer: the topology of another mesh does not fit it.
        var sphere = MeshGenerators.Sphere();
        // A single triangle with three vertices, which cannot describe the sphere.
        var other = ShadowVolumeTopologyBuilder.Build([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], null, 1e-4f).Data;
        Assert.Equal(GpuFallbackReason.VertexCountMismatch, GpuShadowVolumeCapabilities.ResolveDeformedLayout(sphere, other, out _));
        Assert.Equal(GpuFallbackReason.InvalidTopology, GpuShadowVolumeCapabilities.ResolveDeformedLayout(sphere, null, out _));
    }

    /// <summary>
    /// Columns are compute support, indirect support, buffer reads in vertex programs, whether
    /// indirect drawing is needed, and the expected reason. The last row lacks indirect support but
    /// does not need it, so the device passes.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, GpuFallbackReason> Devices() => new()
    {
        { true, true, true, true, GpuFallbackReason.None },
        { false, true, true, true, GpuFallbackReason.ComputeUnsupported },
        { true, true, false, true, GpuFallbackReason.ComputeUnsupported },
        { true, false, true, true, GpuFallbackReason.IndirectUnsupported },
        { true, false, true, false, GpuFallbackReason.None },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_platform_reason_follows_the_device(bool compute, bool indirect, bool vertexReads, bool needIndirect, GpuFallbackReason expected)
    {
        Assert.Equal(expected, GpuShadowVolumeCapabilities.GetPlatformFallbackReason(new GpuCapabilitySnapshot(compute, indirect, vertexReads), needIndirect));
        // These three checks do not depend on the row. OpenGLES3 is refused even with 8, while
        // OpenGLCore is refused with 0 and accepted from 1.
        Assert.False(GpuCapabilitySnapshot.SupportsVertexBufferReadsOn(GraphicsDeviceType.OpenGLES3, 8));
        Assert.False(GpuCapabilitySnapshot.SupportsVertexBufferReadsOn(GraphicsDeviceType.OpenGLCore, 0));
        Assert.True(GpuCapabilitySnapshot.SupportsVertexBufferReadsOn(GraphicsDeviceType.OpenGLCore, 1));
    }

    /// <summary>
    /// The limit is inclusive: 8 x 12 = 96 fits in 96 bytes, while 9 x 12 = 108 does not. A
    /// negative count or zero stride never fits, but zero elements do. The last row needs
    /// 2,400,000,000 bytes, which would wrap to a negative number in 32 bits and wrongly seem to
    /// fit.
    /// </summary>
    [Theory]
    [InlineData(0, 12, 100, true)]
    [InlineData(8, 12, 96, true)]
    [InlineData(9, 12, 96, false)]
    [InlineData(-1, 12, 96, false)]
    [InlineData(1, 0, 96, false)]
    [InlineData(200_000_000, 12, 2_147_483_647, false)]
    public void Buffer_fits_are_computed_without_overflow(long count, int stride, long maxBytes, bool fits) =>
        Assert.Equal(fits, GpuShadowVolumeCapabilities.FitsInBuffer(count, stride, maxBytes));
}
