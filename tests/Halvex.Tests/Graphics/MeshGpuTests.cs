/*
 * Checks how meshes reach the GPU: vertex formats and index sizes, the packed byte layout, updates
 * of dynamic meshes and release of the CPU copy. TwoQuads builds a mesh with a separately coloured
 * left and right half, and Draw renders it to a small target and returns the pixels. Changes to a
 * mesh are uploaded when its buffers are next needed, so a test triggers them by drawing or by
 * asking for a buffer.
 */
using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Meshes;

namespace Halvex.Tests.Graphics;

[Collection(GlCollection.Name)]
public sealed class MeshGpuTests(GlFixture gl)
{
    /// <summary>
    /// Builds two quads that meet at x = 0 in clip space. They share no vertices, so the colour
    /// changes sharply at the seam instead of blending across it.
    /// </summary>
    private static Mesh TwoQuads(Vector4 left, Vector4 right)
    {
        var mesh = new Mesh("two quads");
        mesh.SetPositions([
            new(-1f, -1f, 0.5f), new(-1f, 1f, 0.5f), new(0f, 1f, 0.5f), new(0f, -1f, 0.5f),
            new(0f, -1f, 0.5f), new(0f, 1f, 0.5f), new(1f, 1f, 0.5f), new(1f, -1f, 0.5f),
        ]);
        mesh.SetColors([left, left, left, left, right, right, right, right]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7]);
        return mesh;
    }

    [Theory]
    [InlineData(VertexAttributeFormat.Float32, VertexAttributeFormat.Float32, IndexFormat.UInt16)]
    [InlineData(VertexAttributeFormat.Float16, VertexAttributeFormat.UNorm8, IndexFormat.UInt16)]
    [InlineData(VertexAttributeFormat.Float16, VertexAttributeFormat.Float16, IndexFormat.UInt32)]
    public void AttributeFormatsAndIndexSizesDrawTheSameImage(VertexAttributeFormat positionFormat, VertexAttributeFormat colorFormat, IndexFormat indexFormat) => gl.Run(device =>
    {
        // 0.4 * 255 is 102, so this colour comes out the same from 8-bit, half and full floats.
        // The position values -1, 0, 0.5 and 1 are exact in half precision too.
        var mesh = TwoQuads(new Vector4(1f, 0f, 0f, 1f), new Vector4(0f, 0.4f, 1f, 1f));
        mesh.SetAttributeFormat(VertexAttribute.Position, positionFormat);
        mesh.SetAttributeFormat(VertexAttribute.Color, colorFormat);
        mesh.IndexFormat = indexFormat;
        var pixels = Draw(device, mesh);
        Assert.Equal(new Color32(255, 0, 0, 255), pixels[0]);
        // In the 8 by 2 image, index 7 is the last pixel of the first row, inside the right quad.
        Assert.Equal(new Color32(0, 102, 255, 255), pixels[7]);
        Assert.Equal(indexFormat == IndexFormat.UInt16 ? 2 : 4, mesh.GetIndexBuffer().Stride);
        HalvexObject.DestroyImmediate(mesh);
    });

    [Fact]
    public void RawVertexBufferHoldsThePackedLayout() => gl.Run(device =>
    {
        var mesh = TwoQuads(Vector4.One, Vector4.One);
        mesh.SetAttributeFormat(VertexAttribute.Position, VertexAttributeFormat.Float16);
        // Set before the vertex buffer is first requested, so the buffer is created with the extra
        // target.
        mesh.VertexBufferTarget |= GraphicsBufferTarget.Raw;
        var buffer = mesh.GetVertexBuffer();
        Assert.True((buffer.Target & GraphicsBufferTarget.Raw) != 0);
        Assert.Equal(mesh.VertexStride, buffer.Stride);
        Assert.Equal(8, buffer.Count);
        var bytes = buffer.GetData<byte>();
        var position = mesh.VertexAttributes.First(a => a.Attribute == VertexAttribute.Position);
        // Starts at the position of vertex 2, which is (0, 1, 0.5). Each half takes two bytes, so
        // y and z follow at offsets 2 and 4.
        var vertex2 = bytes.AsSpan(2 * buffer.Stride + position.Offset);
        Assert.Equal((Half)0f, BitConverter.ToHalf(vertex2));
        Assert.Equal((Half)1f, BitConverter.ToHalf(vertex2[2..]));
        Assert.Equal((Half)0.5f, BitConverter.ToHalf(vertex2[4..]));
        HalvexObject.DestroyImmediate(mesh);
    });

    [Fact]
    public void DynamicUpdateReusesBuffersAndUploadCanDropTheCpuCopy() => gl.Run(device =>
    {
        var mesh = TwoQuads(new Vector4(1f, 0f, 0f, 1f), new Vector4(1f, 0f, 0f, 1f));
        mesh.MarkDynamic();
        Assert.Equal(new Color32(255, 0, 0, 255), Draw(device, mesh)[0]);
        // Remembered so that the check after the update can tell an upload into the same GL buffer
        // from a replacement.
        var handle = mesh.GetVertexBuffer().Handle;
        var green = new Vector4(0f, 1f, 0f, 1f);
        mesh.SetColors([green, green, green, green, green, green, green, green]);
        // Setting colours only marks the mesh as changed; the draw on the next line performs the
        // upload.
        Assert.True(mesh.GpuDirty);
        Assert.Equal(new Color32(0, 255, 0, 255), Draw(device, mesh)[0]);
        Assert.Equal(handle, mesh.GetVertexBuffer().Handle);

        mesh.UploadMeshData(markNoLongerReadable: true);
        Assert.False(mesh.IsReadable);
        // The CPU copy is gone, so reading positions throws, while drawing still works from the
        // GPU buffers.
        Assert.Throws<InvalidOperationException>(() => mesh.Positions.ToArray());
        Assert.Equal(new Color32(0, 255, 0, 255), Draw(device, mesh)[0]);
        // Uploading again without a CPU copy keeps the GPU data.
        mesh.UploadMeshData(markNoLongerReadable: false);
        Assert.Equal(new Color32(0, 255, 0, 255), Draw(device, mesh)[0]);

        HalvexObject.DestroyImmediate(mesh);
        Assert.False(mesh.HasGpuData);
        // Destroying the mesh frees its GPU data, and a later request fails instead of building
        // the buffers again.
        Assert.Throws<ObjectDisposedException>(() => mesh.GetVertexBuffer());
    });

    /// <summary>
    /// Renders the mesh with identity matrices, so its positions are taken as clip space, and with
    /// the pass that shows vertex colours. The pixels are read into an array before the target is
    /// disposed on return.
    /// </summary>
    private static Color32[] Draw(GraphicsDevice device, Mesh mesh)
    {
        var material = new Material(Shader.Find("Hidden/Halvex/Tests/Unlit")!);
        using var target = new RenderTexture(8, 2, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, "mesh");
        var cl = new CommandList();
        cl.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, Color.Black);
        cl.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        cl.DrawMesh(mesh, Matrix4x4.Identity, material, 0, material.FindPass("VertexColor"));
        device.Execute(cl);
        return target.ReadColor32();
    }
}
