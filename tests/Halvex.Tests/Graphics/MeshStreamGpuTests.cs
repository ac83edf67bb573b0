/*
 * Renders a small grid of quads from meshes that hold the same values in different vertex stream
 * layouts, and checks the pixels and the uploaded bytes. QuadValues produces one value of each
 * attribute per quad, Build writes them into a mesh with the requested layout, and Draw renders
 * one chosen attribute as colour. Expected computes the same image on the CPU from the same
 * values, so the drawn image is judged against a reference that never touches a vertex buffer.
 * Block and AssertGpuStreams look at the buffer itself, stream by stream. The GPU work runs inside
 * gl.Run, and the shader is shared through a static field.
 */
using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Meshes;

namespace Halvex.Tests.Graphics;

/// <summary>
/// Meshes whose attributes are spread over several vertex streams: each stream is uploaded into its own block
/// of the vertex buffer and each attribute is read from its stream with that stream's stride, so any layout
/// draws exactly what the one-stream layout draws.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class MeshStreamGpuTests(GlFixture gl)
{
    private const int QuadsX = 4;
    private const int QuadsY = 2;
    /// <summary>
    /// Two pixels per quad in each direction give an 8 x 4 target. Expected divides x and y by 2 to
    /// find the quad, so the factor here and the divisor there have to change together.
    /// </summary>
    private const int Width = QuadsX * 2;
    private const int Height = QuadsY * 2;
    /// <summary>
    /// Eight quads with four vertices of their own make 32 vertices and 48 indices.
    /// </summary>
    private const int QuadCount = QuadsX * QuadsY;

    private const VertexAttribute P = VertexAttribute.Position;
    private const VertexAttribute N = VertexAttribute.Normal;
    private const VertexAttribute T = VertexAttribute.Tangent;
    private const VertexAttribute C = VertexAttribute.Color;
    private const VertexAttribute U0 = VertexAttribute.TexCoord0;
    private const VertexAttribute U1 = VertexAttribute.TexCoord1;

    // What the shader shows of each attribute (as _Show): colour, (uv0, uv1), normal and tangent mapped to 0..1.
    private static readonly string[] Shown = ["colour", "UVs", "normal", "tangent"];

    /// <summary>
    /// Filled by the first call of Material() and reused by later ones; each draw still gets a new
    /// material around it.
    /// </summary>
    private static Shader? shader;

    public enum Layout
    {
        OneStream,
        ColoursAndUvsInStream1,
        PositionsAloneInStream1,
        FourStreamsReordered,
    }

    /// <summary>
    /// OneStream is left out because it is the reference the other layouts are compared with.
    /// </summary>
    public static TheoryData<Layout> Layouts => new() { Layout.ColoursAndUvsInStream1, Layout.PositionsAloneInStream1, Layout.FourStreamsReordered };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_layout_draws_the_pixels_of_one_stream_and_uploads_each_stream_to_its_block(Layout layout) => gl.Run(device =>
    {
        var single = Build(Layout.OneStream, "one stream");
        var multi = Build(layout, layout.ToString());
        // Without this check a layout that collapsed into one stream would pass the comparisons
        // below while testing nothing.
        Assert.True(multi.VertexStreamCount > 1);
        var values = QuadValues(0);
        for (var show = 0; show < Shown.Length; show++)
        {
            var reference = Draw(device, single, show);
            // The one-stream image is first held against the CPU reference with a tolerance of one
            // step per channel. The other layout must then equal that image exactly, since both go
            // through the same shader with the same values.
            AssertMatches(Expected(values, show), reference, $"one stream, {Shown[show]}");
            Assert.Equal(reference, Draw(device, multi, show));
        }

        // The buffer holds every stream as its own block, packed as the CPU packs it.
        AssertGpuStreams(multi);

        // Without its CPU copy the mesh still draws from what was uploaded.
        multi.UploadMeshData(markNoLongerReadable: true);
        // The byte comparison above needs the CPU data, so it has to come before the upload that
        // gives that data up. The one-stream mesh stays readable and is drawn again as the
        // reference.
        for (var show = 0; show < Shown.Length; show++)
        {
            Assert.Equal(Draw(device, single, show), Draw(device, multi, show));
        }

        HalvexObject.DestroyImmediate(single);
        HalvexObject.DestroyImmediate(multi);
    });

    [Fact]
    public void Updates_in_any_stream_show_up_and_send_only_that_stream() => gl.Run(device =>
    {
        var mesh = Build(Layout.FourStreamsReordered, "dynamic");
        mesh.MarkDynamic();
        var values = QuadValues(0);
        AssertMatches(Expected(values, 0), Draw(device, mesh, 0), "before");
        // Kept to show at the end that all the updates went into the same buffer object and none
        // replaced it.
        var handle = mesh.GetVertexBuffer().Handle;

        // Colours live in stream 0 here, alone with the UV1s: only that block changes on the GPU.
        var before = mesh.GetVertexBuffer().GetData<byte>();
        // Another seed gives other colours; the remaining channels of this set are not in the
        // mesh, which is why the expectation below swaps in only Color.
        var newValues = QuadValues(3);
        mesh.UpdateColors(PerVertex(newValues, v => v.Color));
        // The update leaves the mesh dirty and the draw clears the flag by uploading. The bytes
        // for the comparison are therefore fetched after the draw; fetched before it, they could
        // not be relied on to hold the new colours.
        Assert.True(mesh.GpuDirty);
        AssertMatches(Expected(values with { Color = newValues.Color }, 0), Draw(device, mesh, 0), "new colours");
        Assert.False(mesh.GpuDirty);
        var after = mesh.GetVertexBuffer().GetData<byte>();
        var colourStream = mesh.GetAttributeStream(C);
        for (var s = 0; s < Mesh.MaxVertexStreams; s++)
        {
            var block = Block(mesh, s);
            // For the colour stream the expected value is true, so its bytes must differ; for the
            // others it is false, so their bytes must be identical. A block of length zero
            // compares as equal and so counts as unchanged.
            Assert.Equal(s == colourStream, !before.AsSpan(block.Start, block.Length).SequenceEqual(after.AsSpan(block.Start, block.Length)));
        }

        // Positions (stream 1, alone): mirrored left to right, the image mirrors.
        var mirrored = mesh.Positions.ToArray().Select(p => p with { X = -p.X }).ToArray();
        // Negating X moves quad 0 from -1..-0.5 to 0.5..1, which is pixels 6 and 7 instead of 0
        // and 1. It also reverses the winding, and the quads stay visible only because the shader
        // sets Cull Off.
        mesh.UpdatePositions(mirrored);
        var mirroredExpected = Mirror(Expected(values with { Color = newValues.Color }, 0));
        AssertMatches(mirroredExpected, Draw(device, mesh, 0), "mirrored positions");

        // Tangents (stream 3) written as packed bytes for the second half of the vertices only.
        var tangentSource = Build(Layout.FourStreamsReordered, "tangent source");
        // A second mesh with the same layout does the packing, so the bytes copied below already
        // have the form that the target stream expects.
        tangentSource.UpdateTangents(PerVertex(newValues, v => v.Tangent));
        var stream = mesh.GetAttributeStream(T);
        var stride = mesh.GetVertexStride(stream);
        var half = mesh.VertexCount / 2;
        // Half of 32 vertices is 16, the first vertex of quad 4, so the write starts on a quad
        // boundary and no quad ends up with mixed tangents. The source span is cut at the same
        // vertex, counted in bytes.
        mesh.SetVertexBufferData(tangentSource.GetVertexStreamData(stream).AsSpan(half * stride), stream, firstVertex: half);
        // A copied array is needed because a with expression on Values shares the arrays; writing
        // into values.Tangent would change the old values too. Quads 0 to 3 keep seed 0 and quads
        // 4 to 7 take seed 3.
        var tangents = values.Tangent.ToArray();
        Array.Copy(newValues.Tangent, QuadCount / 2, tangents, QuadCount / 2, QuadCount / 2);
        // The mirrored positions are still in the mesh, so the expected tangent image has to be
        // mirrored as well.
        AssertMatches(Mirror(Expected(values with { Tangent = tangents }, 3)), Draw(device, mesh, 3), "half the tangents");
        AssertGpuStreams(mesh);
        Assert.Equal(handle, mesh.GetVertexBuffer().Handle);

        HalvexObject.DestroyImmediate(tangentSource);
        HalvexObject.DestroyImmediate(mesh);
    });

    [Fact]
    public void A_stand_in_buffer_is_read_stream_by_stream_like_the_mesh_buffer() => gl.Run(device =>
    {
        var mesh = Build(Layout.ColoursAndUvsInStream1, "stand-in");
        var values = QuadValues(0);
        var own = mesh.GetVertexBuffer();
        using var standIn = new GraphicsBuffer(GraphicsBufferTarget.Vertex, own.Count, own.Stride, "stand-in vertices");
        // The buffer's stride covers the vertex data of all streams together, so Count elements of
        // that stride have room for every block and the copy can take the whole buffer.
        Assert.Equal(mesh.VertexBufferStride, own.Stride);
        GraphicsBuffer.Copy(own, 0, standIn, 0, own.SizeInBytes);

        // The mesh moves on; the copy keeps the old colours and UVs, each read from its own block.
        var later = QuadValues(5);
        mesh.UpdateColors(PerVertex(later, v => v.Color));
        mesh.UpdateUV0(PerVertex(later, v => v.Uv0));
        AssertMatches(Expected(values, 0), Draw(device, mesh, 0, standIn), "stand-in colours");
        AssertMatches(Expected(values, 1), Draw(device, mesh, 1, standIn), "stand-in UVs");
        AssertMatches(Expected(values with { Color = later.Color }, 0), Draw(device, mesh, 0), "mesh colours");

        // Same element count, but the stride leaves no room for the second stream's block. The
        // exception is expected while the draw is being recorded, as this command list is never
        // executed.
        using var narrow = new GraphicsBuffer(GraphicsBufferTarget.Vertex, own.Count, mesh.VertexStride, "stream 0 only");
        Assert.Throws<ArgumentException>(() => new CommandList().DrawMesh(mesh, narrow, Matrix4x4.Identity, Material(), 0, 0));
        HalvexObject.DestroyImmediate(mesh);
    });

    /// <summary>Per quad (flat over its four vertices): colour, UV0, UV1, normal and tangent.</summary>
    internal readonly record struct Values(Vector4[] Color, Vector2[] Uv0, Vector2[] Uv1, Vector3[] Normal, Vector4[] Tangent);

    // Every component a whole number of 255ths (within a half float's precision of it), so RGBA8 shows it exactly.
    internal static Values QuadValues(int seed)
    {
        // A fixed seed makes the values repeatable: Build and the tests both call this with 0 and
        // so agree on the mesh's contents without passing them around.
        var random = new Random(seed);
        // The upper bound of Next is exclusive, so the integers run from 0 to 255 and the result
        // from 0 to 1; 51 becomes 0.2.
        float Unit() => random.Next(0, 256) / 255f;
        // Maps to -1..1, which the shader and Expected undo with * 0.5 + 0.5: 51 becomes 0.2, then
        // -0.6, and is shown as 0.2 again.
        float Signed() => Unit() * 2f - 1f;
        var values = new Values(new Vector4[QuadCount], new Vector2[QuadCount], new Vector2[QuadCount], new Vector3[QuadCount], new Vector4[QuadCount]);
        for (var q = 0; q < QuadCount; q++)
        {
            values.Color[q] = new Vector4(Unit(), Unit(), Unit(), Unit());
            values.Uv0[q] = new Vector2(Unit(), Unit());
            values.Uv1[q] = new Vector2(Unit(), Unit());
            values.Normal[q] = new Vector3(Signed(), Signed(), Signed());
            // W alternates between 1 and -1, so the alpha of the tangent image alternates between
            // 255 and 0 from quad to quad.
            values.Tangent[q] = new Vector4(Signed(), Signed(), Signed(), q % 2 == 0 ? 1f : -1f);
        }

        return values;
    }

    private static Mesh Build(Layout layout, string name)
    {
        // The component count follows from the attribute: three for position and normal, four for
        // tangent and colour, two for the UVs.
        VertexAttributeDescriptor D(VertexAttribute a, int stream, VertexAttributeFormat format = VertexAttributeFormat.Float32) =>
            new(a, format, a switch { P or N => 3, T or C => 4, _ => 2 }, stream);
        // The last arm is FourStreamsReordered. It and PositionsAloneInStream1 move the position
        // out of stream 0, which catches code that assumes the position comes first.
        VertexAttributeDescriptor[] descriptors = layout switch
        {
            Layout.OneStream => [D(P, 0), D(N, 0), D(T, 0), D(C, 0), D(U0, 0), D(U1, 0)],
            Layout.ColoursAndUvsInStream1 => [D(P, 0), D(N, 0), D(T, 0), D(C, 1), D(U0, 1), D(U1, 1)],
            Layout.PositionsAloneInStream1 => [D(N, 0), D(T, 0), D(C, 0), D(U0, 0), D(U1, 0), D(P, 1)],
            _ => [D(U1, 0), D(C, 0), D(P, 1), D(U0, 2), D(N, 2), D(T, 3)],
        };
        var mesh = new Mesh(name);
        // The layout is set before any data is written, so the Update calls below can be the same
        // for all layouts.
        mesh.SetVertexBufferParams(QuadCount * 4, descriptors);
        var positions = new Vector3[QuadCount * 4];
        var indices = new int[QuadCount * 6];
        for (var q = 0; q < QuadCount; q++)
        {
            // The remainder gives the column and the quotient the row. Quad 5 is column 1, row 1:
            // x runs from -0.5 to 0 and y from 0 to 1, which covers pixels 2 and 3 of rows 2 and
            // 3.
            float x0 = -1f + 2f * (q % QuadsX) / QuadsX, x1 = x0 + 2f / QuadsX;
            float y0 = -1f + 2f * (q / QuadsX) / QuadsY, y1 = y0 + 2f / QuadsY;
            positions[q * 4] = new Vector3(x0, y0, 0.5f);
            positions[q * 4 + 1] = new Vector3(x0, y1, 0.5f);
            positions[q * 4 + 2] = new Vector3(x1, y1, 0.5f);
            positions[q * 4 + 3] = new Vector3(x1, y0, 0.5f);
            // Two triangles share the diagonal from the first to the third corner. Quads share no
            // vertices, so each keeps its own value.
            int[] quad = [q * 4, q * 4 + 1, q * 4 + 2, q * 4, q * 4 + 2, q * 4 + 3];
            quad.CopyTo(indices, q * 6);
        }

        var values = QuadValues(0);
        mesh.UpdatePositions(positions);
        mesh.UpdateColors(PerVertex(values, v => v.Color));
        mesh.UpdateUV0(PerVertex(values, v => v.Uv0));
        mesh.UpdateUV1(PerVertex(values, v => v.Uv1));
        mesh.UpdateNormals(PerVertex(values, v => v.Normal));
        mesh.UpdateTangents(PerVertex(values, v => v.Tangent));
        mesh.SetTriangles(indices);
        return mesh;
    }

    /// <summary>
    /// Vertex v belongs to quad v / 4, so vertices 20 to 23 all receive element 5. With equal
    /// values at all corners, interpolation cannot blur a quad.
    /// </summary>
    private static T[] PerVertex<T>(Values values, Func<Values, T[]> channel) =>
        [.. Enumerable.Range(0, QuadCount * 4).Select(v => channel(values)[v / 4])];

    // The CPU reference: each quad covers a 2 x 2 block of pixels, rows from the bottom.
    private static Color32[] Expected(Values values, int show)
    {
        var result = new Color32[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var q = (y / 2) * QuadsX + x / 2;
                // The arms must match the _Show branches of the shader, including the alpha of 1
                // for normals, which have only three components.
                var v = show switch
                {
                    0 => values.Color[q],
                    1 => new Vector4(values.Uv0[q], values.Uv1[q].X, values.Uv1[q].Y),
                    2 => new Vector4(values.Normal[q] * 0.5f + new Vector3(0.5f), 1f),
                    _ => values.Tangent[q] * 0.5f + new Vector4(0.5f),
                };
                result[y * Width + x] = new Color32(Byte(v.X), Byte(v.Y), Byte(v.Z), Byte(v.W));
            }
        }

        return result;

        static byte Byte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
    }

    private static Color32[] Mirror(Color32[] image)
    {
        var result = new Color32[image.Length];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Column x takes column 7 - x of the same row; applying this twice gives the image
                // back.
                result[y * Width + x] = image[y * Width + Width - 1 - x];
            }
        }

        return result;
    }

    private static void AssertMatches(Color32[] expected, Color32[] actual, string what)
    {
        // One step of difference per channel is allowed for rounding on the way through the GPU.
        // In the message the index is split back into a position: 13 is pixel (5, 1).
        for (var i = 0; i < expected.Length; i++)
        {
            var (e, a) = (expected[i], actual[i]);
            var close = Math.Abs(e.R - a.R) <= 1 && Math.Abs(e.G - a.G) <= 1 && Math.Abs(e.B - a.B) <= 1 && Math.Abs(e.A - a.A) <= 1;
            Assert.True(close, $"{what}: pixel ({i % Width}, {i / Width}) is {a}, expected {e}.");
        }
    }

    /// <summary>
    /// Both numbers are in bytes: where the stream starts in the buffer, and its stride times the
    /// vertex count.
    /// </summary>
    private static (int Start, int Length) Block(Mesh mesh, int stream) =>
        (mesh.GetVertexStreamOffset(stream), mesh.GetVertexStride(stream) * mesh.VertexCount);

    private static void AssertGpuStreams(Mesh mesh)
    {
        var bytes = mesh.GetVertexBuffer().GetData<byte>();
        // The total is checked first, so the buffer is known to have the size the mesh reports
        // before the blocks are sliced out of it.
        Assert.Equal(mesh.VertexBufferStride * mesh.VertexCount, bytes.Length);
        for (var s = 0; s < Mesh.MaxVertexStreams; s++)
        {
            var (start, length) = Block(mesh, s);
            Assert.True(bytes.AsSpan(start, length).SequenceEqual(mesh.GetVertexStreamData(s)), $"stream {s} differs on the GPU");
        }
    }

    private static Material Material()
    {
        // _Show arrives as a float, so the shader compares with 0.5, 1.5 and 2.5 to pick a case
        // from 0 to 3 without testing for equality.
        shader ??= Shader.FromSource("""
            // Shows one vertex attribute as the colour, to check that every attribute is read from its stream.
            Shader "Hidden/Halvex/Tests/Streams"

            Properties {
                float _Show = 0
            }

            Pass "Show" {
                Cull Off
                GLSL vertex
                layout(location = HX_ATTR_POSITION) in vec3 inPosition;
                layout(location = HX_ATTR_NORMAL) in vec3 inNormal;
                layout(location = HX_ATTR_TANGENT) in vec4 inTangent;
                layout(location = HX_ATTR_COLOR) in vec4 inColor;
                layout(location = HX_ATTR_TEXCOORD0) in vec2 inUv0;
                layout(location = HX_ATTR_TEXCOORD1) in vec2 inUv1;
                uniform float _Show;
                out vec4 shown;
                void main()
                {
                    shown = _Show < 0.5 ? inColor
                        : _Show < 1.5 ? vec4(inUv0, inUv1)
                        : _Show < 2.5 ? vec4(inNormal * 0.5 + 0.5, 1.0)
                        : inTangent * 0.5 + 0.5;
                    gl_Position = hx_MatrixMVP * vec4(inPosition, 1.0);
                }
                ENDGLSL
                GLSL fragment
                in vec4 shown;
                layout(location = 0) out vec4 outColor;
                void main() { outColor = shown; }
                ENDGLSL
            }
            """, "virtual/Streams.shader");
        return new Material(shader);
    }

    private static Color32[] Draw(GraphicsDevice device, Mesh mesh, int show, GraphicsBuffer? vertices = null)
    {
        var material = Material();
        material.SetFloat("_Show", show);
        using var target = new RenderTexture(Width, Height, RenderTextureFormat.RGBA8, DepthStencilFormat.D24S8, "streams");
        var cl = new CommandList();
        cl.SetRenderTarget(target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, target, RenderBufferLoadAction.Clear, RenderBufferStoreAction.Store, Color.Black);
        // With identity matrices the positions from Build are already clip coordinates, so the
        // grid from -1 to 1 fills the target exactly.
        cl.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        // A given buffer replaces the mesh's own vertex buffer, while the mesh is still passed
        // along to describe the layout.
        if (vertices is null)
        {
            cl.DrawMesh(mesh, Matrix4x4.Identity, material, 0, 0);
        }
        else
        {
            cl.DrawMesh(mesh, vertices, Matrix4x4.Identity, material, 0, 0);
        }

        // The list has to run before the pixels are read, and they are read before the target is
        // disposed on return.
        device.Execute(cl);
        return target.ReadColor32();
    }
}
