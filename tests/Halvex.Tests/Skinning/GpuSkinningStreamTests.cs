/*
 * Skins two copies of the same bent test chain on the GPU, one with all vertex attributes in a
 * single stream and one with them spread over several, and requires the same result from both. The
 * theory takes its stream layouts from a table, relays both meshes, bends both chains equally and
 * records both skinnings into one command list. After the list has run, it compares the two
 * skinned buffers attribute by attribute, checks the positions against the CPU-baked pose, and
 * finally compares rendered images. The single-stream copy acts as the reference, so the two must
 * differ in nothing but their streams.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Rendering;
using Halvex.Tests.Graphics;

namespace Halvex.Tests.Skinning;

/// <summary>GPU skinning of meshes whose positions, normals and tangents sit in different vertex streams.</summary>
[Collection(GlCollection.Name)]
public sealed class GpuSkinningStreamTests(GlFixture gl)
{
    private const VertexAttribute P = VertexAttribute.Position;
    private const VertexAttribute N = VertexAttribute.Normal;
    private const VertexAttribute T = VertexAttribute.Tangent;
    private const VertexAttribute U0 = VertexAttribute.TexCoord0;

    /// <summary>
    /// Each row must name all four attributes exactly once: the test looks up every one of them in
    /// the skinned buffer, and Single throws on a missing or repeated entry.
    /// </summary>
    public static TheoryData<string, VertexAttributeDescriptor[]> Layouts => new()
    {
        { "normals and tangents in stream 1", [D(P, 0), D(U0, 0), D(N, 1), D(T, 1)] },
        { "UVs first, positions in stream 1", [D(U0, 0), D(P, 1), D(T, 1), D(N, 2)] },
        { "packed formats over four streams", [D(T, 0, VertexAttributeFormat.SNorm8), D(N, 1, VertexAttributeFormat.SNorm16), D(U0, 2, VertexAttributeFormat.Float16), D(P, 3, VertexAttributeFormat.Float16)] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Skinning_writes_each_attribute_into_its_stream_as_the_one_stream_mesh_gets_it(string name, VertexAttributeDescriptor[] layout) => gl.Run(device =>
    {
        using var single = new SkinnedChain(name + " single");
        using var multi = new SkinnedChain(name + " multi");
        // 28 tube vertices and 4 loose ones make 32.
        var count = multi.Mesh.VertexCount;

        // The same formats in one stream, and spread as the layout says.
        single.Mesh.SetVertexBufferParams(count, [.. layout.Select(d => d with { Stream = 0 })]);
        multi.Mesh.SetVertexBufferParams(count, layout);
        // Guards the comparison itself: with one stream on both sides the test would pass without
        // trying anything.
        Assert.True(multi.Mesh.VertexStreamCount > 1);
        single.Bend();
        multi.Bend();

        // Both skinnings are only recorded here; the buffers hold the poses once the list is
        // executed, so the reads have to follow it.
        var cmd = new CommandList("skinning");
        Assert.True(single.Renderer.UpdateGpuSkinning(cmd));
        Assert.True(multi.Renderer.UpdateGpuSkinning(cmd));
        device.Execute(cmd);
        var singleBytes = single.Renderer.GetSkinnedVertexBuffer()!.GetData<byte>();
        var multiBytes = multi.Renderer.GetSkinnedVertexBuffer()!.GetData<byte>();
        Assert.Equal(multi.Mesh.VertexBufferStride, multi.Renderer.SkinnedVertexStride);
        Assert.Equal(singleBytes.Length, multiBytes.Length);

        // Byte for byte, every attribute of every vertex is what the one-stream mesh's skinning wrote.
        var positions = GpuSkinningTests.Baked(multi.Renderer);
        foreach (var a in new[] { P, N, T, U0 })
        {
            Assert.True(single.Renderer.TryGetSkinnedVertexAttribute(a, out var s));
            Assert.True(multi.Renderer.TryGetSkinnedVertexAttribute(a, out var m));
            Assert.Equal(layout.Single(d => d.Attribute == a).Stream, m.Stream);
            var stride = multi.Renderer.GetSkinnedVertexStride(m.Stream);
            Assert.Equal(multi.Mesh.GetVertexStride(m.Stream), stride);
            // The skinned buffer keeps its streams as consecutive blocks. Vertex v's attribute
            // therefore lies at the stream's offset + v * the stream's stride + the attribute's
            // offset, while the one-stream buffer needs no stream offset.
            var block = multiBytes.AsSpan(multi.Renderer.GetSkinnedVertexStreamOffset(m.Stream));
            for (var v = 0; v < count; v++)
            {
                var expected = singleBytes.AsSpan(v * single.Renderer.SkinnedVertexStride + s.Offset, s.Size);
                // SequenceEqual also fails when the two sizes differ, so the formats are compared
                // along with the values.
                Assert.True(expected.SequenceEqual(block.Slice(v * stride + m.Offset, m.Size)), $"{name}: {a} of vertex {v}");
            }

            if (a == P)
            {
                // And the pose is the bent one, not the bind pose.
                var tolerance = VertexDecoding.Tolerance(m.Format, 4f) + 1e-4f;
                var moved = 0;
                for (var v = 0; v < count; v++)
                {
                    var gpu = VertexDecoding.Read(block, stride, v, m);
                    Assert.True(Vector3.Distance(positions[v], new Vector3(gpu.X, gpu.Y, gpu.Z)) <= tolerance * 2f, $"{name}: position {v}");
                    // The 4 unweighted vertices stay put, so at most 28 of the 32 can count as
                    // moved; more than 16 must.
                    moved += Vector3.Distance(positions[v], multi.BindPositions[v]) > 0.05f ? 1 : 0;
                }

                Assert.True(moved > count / 2, $"{name}: only {moved} vertices moved");
            }
        }

        // Both draw the same pixels from their skinned buffers.
        var material = new Material(Shader.Find("Hidden/Halvex/Tests/Unlit")!);
        var (view, projection) = TestScene.Camera(new Vector3(2.5f, 1.5f, -4.5f), new Vector3(0.6f, 0f, 0.3f), 60f, 1f, 0.1f, 20f);
        Assert.Equal(Draw(device, single.Renderer, material, view, projection), Draw(device, multi.Renderer, material, view, projection));
    });

    private static Color32[] Draw(GraphicsDevice device, SkinnedMeshRenderer renderer, Material material, in Matrix4x4 view, in Matrix4x4 projection)
    {
        using var target = new RenderTexture(64, 64, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, "skinned");
        var cmd = new CommandList("draw");
        cmd.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, Color.Black);
        cmd.SetViewProjectionMatrices(view, projection);
        // The test has already skinned this renderer in the current frame, but the call is still
        // made so that drawing follows the usual order: update, fetch the buffer, draw.
        Assert.True(renderer.UpdateGpuSkinning(cmd));
        cmd.DrawMesh(renderer.SharedMesh!, renderer.GetSkinnedVertexBuffer()!, renderer.LocalToWorldMatrix, material, 0, 0);
        device.Execute(cmd);
        var pixels = target.ReadColor32();
        // The target is cleared to black, so a bright red channel can only come from the mesh.
        // Without this check two empty images would compare as equal.
        Assert.Contains(pixels, p => p.R > 128);
        return pixels;
    }

    /// <summary>
    /// The component count follows from the attribute: 3 for positions and normals, 4 for tangents,
    /// 2 for UVs. D(T, 0, SNorm8), for example, describes four one-byte components.
    /// </summary>
    private static VertexAttributeDescriptor D(VertexAttribute a, int stream, VertexAttributeFormat format = VertexAttributeFormat.Float32) =>
        new(a, format, a switch { P or N => 3, T => 4, _ => 2 }, stream);
}
