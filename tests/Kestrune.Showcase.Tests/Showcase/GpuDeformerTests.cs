/*
 * Checks how ShowcaseGpuDeformer reads vertex layouts, swaps a filter's mesh for a private copy,
 * and moves that copy's vertices with a compute shader. Most tests follow one path: Holder builds
 * an object showing a mesh, adding the deformer enables it and makes the copy, Frame advances
 * time, and the result is read back from the copy's vertex buffer as bytes. Holder must come
 * before the deformer is added, because the deformer takes over the mesh its filter shows at that
 * moment. Work that needs the device runs inside gl.Run.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.Tests.Showcase;

/// <summary>
/// Scene, Create and Frame come from the base class.
/// </summary>
public sealed class GpuDeformerTests(GlFixture gl) : AnimatorTestBase
{
    /// <summary>
    /// Vertex layouts that Mesh builds, each differing from the generator's sphere in one respect.
    /// </summary>
    public enum Layout
    {
        Float32,
        HalfPositions,
        HalfNormals,
        NormalsInStream1,
        NoNormals,
        PositionsInStream1,
    }

    /// <summary>
    /// The last value is the expected normal offset in bytes. Float positions fill bytes 0 to 11,
    /// so a normal behind them starts at 12; it starts at 0 once either of the two has moved to
    /// stream 1. -1 means there is no normal the deformer can write: none present, half precision,
    /// or the whole mesh refused.
    /// </summary>
    [Theory]
    [InlineData(Layout.Float32, true, 12)]
    [InlineData(Layout.HalfPositions, false, -1)]
    [InlineData(Layout.HalfNormals, true, -1)]
    [InlineData(Layout.NormalsInStream1, true, 0)]
    [InlineData(Layout.NoNormals, true, -1)]
    [InlineData(Layout.PositionsInStream1, true, 0)]
    public void The_layout_check_needs_float_positions_and_writes_float_normals_in_any_stream(Layout layout, bool accepted, int normalOffset)
    {
        var mesh = Mesh(layout);
        // Reading the layout needs neither an object nor a device, so the deformer stays
        // unattached here.
        var deformer = new ShowcaseGpuDeformer();
        Assert.Equal(accepted, deformer.TryReadLayout(mesh));
        Assert.Equal(normalOffset, deformer.NormalOffset);
        if (accepted)
        {
            Assert.Equal(mesh.VertexCount, deformer.VertexCount);
            Assert.Equal(mesh.GetAttributeStream(VertexAttribute.Position), deformer.PositionStream);
            Assert.Equal(mesh.GetVertexStride(deformer.PositionStream), deformer.Stride);
            Assert.Equal(0, deformer.PositionOffset);
            if (normalOffset >= 0)
            {
                // Read only when there is a normal to write; the other accepted layouts leave the
                // normal stream unchecked.
                Assert.Equal(mesh.GetAttributeStream(VertexAttribute.Normal), deformer.NormalStream);
                Assert.Equal(mesh.GetVertexStride(deformer.NormalStream), deformer.NormalStride);
            }
        }
    }

    [Fact]
    public void A_mesh_with_half_precision_positions_is_not_deformed_and_keeps_showing()
    {
        gl.Run(_ =>
        {
            var mesh = Mesh(Layout.HalfPositions);
            var (go, filter) = Holder(mesh);
            var deformer = go.AddComponent(new ShowcaseGpuDeformer { DeformShader = Shader() });

            // Adding the component enables it at once, so the refusal already shows before any
            // frame has run.
            Assert.Same(mesh, filter.SharedMesh);
            Assert.Null(deformer.RestMesh);
            Assert.Null(deformer.DeformedMesh);
            Assert.Equal(-1, deformer.Kernel);
            // A frame must not bring the swap about later either.
            Frame(0.1f);
            Assert.Same(mesh, filter.SharedMesh);
        });
    }

    [Fact]
    public void Enabling_shows_a_private_raw_readable_copy_with_padded_bounds()
    {
        gl.Run(_ =>
        {
            var rest = ShowcaseMeshGenerators.Reeds(count: 6);
            rest.Name = "reeds";
            var (go, filter) = Holder(rest);
            var deformer = go.AddComponent(new ShowcaseGpuDeformer { DeformShader = Shader(), BoundsPadding = 0.75f });

            var copy = filter.SharedMesh!;
            Assert.NotSame(rest, copy);
            Assert.Same(copy, deformer.DeformedMesh);
            Assert.Same(rest, deformer.RestMesh);
            Assert.Equal("reeds (GPU deformed)", copy.Name);
            Assert.True((copy.HideFlags & HideFlags.DontSave) != 0);
            // A compute shader can only write a vertex buffer by byte address if the buffer was
            // created with the raw target.
            Assert.True((copy.VertexBufferTarget & GraphicsBufferTarget.Raw) != 0);
            Assert.Equal(rest.Bounds.Center, copy.Bounds.Center);
            // The padding is added to the half-size on each axis, so 0.75 makes the box 1.5 longer
            // per axis around the same centre.
            Assert.Equal(rest.Bounds.Extents + new Vector3(0.75f), copy.Bounds.Extents);
            Assert.Equal(rest.Indices.ToArray(), copy.Indices.ToArray());
            // No style was set, so this also pins Reeds as the default style.
            Assert.Equal(Shader().FindKernel("DeformReeds"), deformer.Kernel);
        });
    }

    [Fact]
    public void Disabling_shows_the_rest_mesh_again_and_destroys_the_copy()
    {
        gl.Run(_ =>
        {
            var rest = ShowcaseMeshGenerators.Banner(columns: 4, rows: 4);
            var (go, filter) = Holder(rest);
            var deformer = go.AddComponent(new ShowcaseGpuDeformer { DeformShader = Shader(), DeformStyle = ShowcaseGpuDeformer.Style.Banner });
            Frame(0.1f);
            // Taken before disabling, because the property is null afterwards and the destroyed
            // copy could not be checked.
            var copy = deformer.DeformedMesh!;

            deformer.Enabled = false;
            Assert.Same(rest, filter.SharedMesh);
            Assert.False(HalvexObject.Alive(copy));
            Assert.Null(deformer.DeformedMesh);
            Assert.Equal(-1, deformer.Kernel);

            // Enabled again, it starts over from the rest mesh.
            deformer.Enabled = true;
            Assert.NotSame(rest, filter.SharedMesh);
            Assert.Same(rest, deformer.RestMesh);
        });
    }

    // Each swap hands the renderer a mesh the caster registry has not seen and destroys the copy it has:
    // the shadow must follow in the very next frame, long before the periodic scan (one second away).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_swap_the_shown_mesh_casts_in_the_next_frame(bool enableAgain)
    {
        gl.Run(_ =>
        {
            // Disposed when the lambda ends, which restores the previous pipeline asset.
            using var stage = new DeformerShadowStage(Scene);
            var rest = MeshGenerators.Cube(1f);
            var (go, filter) = Holder(rest);
            go.Transform.Position = new Vector3(0f, 1.2f, 0f);
            go.GetComponent<MeshRenderer>()!.SharedMaterial = stage.Material;
            // Strength 0 keeps the cube in its rest shape, so the swap changes which mesh is shown
            // but not the shadow it should cast.
            var deformer = go.AddComponent(new ShowcaseGpuDeformer { DeformShader = Shader(), DeformStyle = ShowcaseGpuDeformer.Style.Geode, Strength = 0f });
            // Lets the shadow system take in the first copy, so that the swap below replaces a
            // caster it already knows.
            for (var i = 0; i < 3; i++)
            {
                Frame(1f / 60f);
                stage.Render();
            }

            // Guards the setup: a cube that never cast would make the check after the swap
            // meaningless.
            Assert.True(stage.Verify().GpuShadowed > 0, "the deformed cube cast no shadow before the swap");

            deformer.Enabled = false;
            if (enableAgain)
            {
                // Off and on again destroys the first copy and makes a second, another mesh not
                // seen before; without this step the rest mesh is the new one.
                deformer.Enabled = true;
            }

            Assert.Same(enableAgain ? deformer.DeformedMesh : rest, filter.SharedMesh);
            // One step of 1/60 s, so the periodic scan cannot be what finds the new mesh.
            Frame(1f / 60f);
            var agreement = stage.Verify();
            // Two empty shadows would agree perfectly, so the reference has to show a real one.
            Assert.True(agreement.ReferenceShadowed > 100, $"the reference shadows only {agreement.ReferenceShadowed} pixels");
            // Pixels on shadow edges may differ freely, the others by 0.5 percent of the
            // reference. The division is whole: 2000 shadowed pixels allow 10, fewer than 200
            // allow none.
            Assert.True(
                agreement.Disagree <= agreement.EdgeDisagree + agreement.ReferenceShadowed / 200,
                $"after the swap the GPU shadowed {agreement.GpuShadowed} pixels where the reference shadows {agreement.ReferenceShadowed}; {agreement.Disagree} disagree");
        });
    }

    public static TheoryData<ShowcaseGpuDeformer.Style> Styles => new()
    {
        ShowcaseGpuDeformer.Style.Reeds,
        ShowcaseGpuDeformer.Style.Geode,
        ShowcaseGpuDeformer.Style.Banner,
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void Kernels_move_positions_and_normals_only_and_stay_inside_the_padded_bounds(ShowcaseGpuDeformer.Style style)
    {
        gl.Run(_ =>
        {
            var rest = style switch
            {
                ShowcaseGpuDeformer.Style.Reeds => ShowcaseMeshGenerators.Reeds(count: 10),
                ShowcaseGpuDeformer.Style.Geode => ShowcaseMeshGenerators.Geode(crystals: 8, outerCrystals: 3),
                _ => ShowcaseMeshGenerators.Banner(),
            };
            var (go, _) = Holder(rest);
            // Turned, so that the object's axes differ from the world's while positions and bounds
            // are compared in the mesh's own space.
            go.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
            var deformer = go.AddComponent(new ShowcaseGpuDeformer { DeformShader = Shader(), DeformStyle = style });
            // One stride serves for both position and normal below, which holds because these
            // meshes keep both in stream 0.
            var stride = deformer.Stride;
            Assert.True(deformer.NormalOffset >= 0);
            var restBytes = rest.GetVertexStreamData(0);

            // Strength 0 is the rest pose.
            deformer.Strength = 0f;
            Frame(0.5f);
            // The kernel's output is in the GPU buffer, so it is read from there and compared with
            // the rest mesh's bytes.
            var still = deformer.DeformedMesh!.GetVertexBuffer().GetData<byte>();
            for (var v = 0; v < rest.VertexCount; v++)
            {
                AssertClose(Read(restBytes, v * stride + deformer.PositionOffset), Read(still, v * stride + deformer.PositionOffset), 1e-5f);
            }

            deformer.Strength = 1f;
            var moved = 0;
            // Steps of 0.7 s look at the motion at three different times, not at one lucky pose.
            for (var frame = 0; frame < 3; frame++)
            {
                Frame(0.7f);
                var bytes = deformer.DeformedMesh!.GetVertexBuffer().GetData<byte>();
                var bounds = deformer.DeformedMesh.Bounds;
                for (var v = 0; v < rest.VertexCount; v++)
                {
                    var at = v * stride;
                    var p = Read(bytes, at + deformer.PositionOffset);
                    var n = Read(bytes, at + deformer.NormalOffset);
                    // Clamping changes a point only when it lies outside: x = 1.2 with a maximum
                    // of 1 becomes 1 and no longer equals p.
                    Assert.True(Vector3.Clamp(p, bounds.Min, bounds.Max) == p, $"{style}: vertex {v} at {p} left the bounds {bounds.Min}..{bounds.Max}.");
                    AssertClose(1f, n.Length(), 1e-3f);
                    // Counts samples, not vertices: a vertex that moves in all three frames adds
                    // three.
                    moved += Vector3.Distance(p, rest.Positions[v]) > 1e-3f ? 1 : 0;

                    // Everything but the position and the normal is left as uploaded.
                    for (var b = 0; b < stride; b++)
                    {
                        // Position and normal are three 4-byte floats each, hence 12 bytes.
                        var inPosition = b >= deformer.PositionOffset && b < deformer.PositionOffset + 12;
                        var inNormal = b >= deformer.NormalOffset && b < deformer.NormalOffset + 12;
                        if (!inPosition && !inNormal)
                        {
                            Assert.Equal(restBytes[at + b], bytes[at + b]);
                        }
                    }

                    // In the reeds mesh, vertices with UV1.X = 0 are fixed and must stay at rest
                    // at full strength.
                    if (style == ShowcaseGpuDeformer.Style.Reeds && rest.UV1[v].X == 0f)
                    {
                        AssertClose(rest.Positions[v], p, 1e-5f);
                    }
                }
            }

            // More than half the vertex count out of three times as many samples, so one in six is
            // enough: 600 vertices give 1800 samples, and over 300 must have moved.
            Assert.True(moved > rest.VertexCount / 2, $"{style}: only {moved} of {rest.VertexCount * 3} vertex samples moved.");
        });
    }

    [Fact]
    public void A_mesh_spread_over_streams_is_deformed_exactly_as_its_one_stream_copy()
    {
        gl.Run(_ =>
        {
            // Two separate meshes from the same arguments, so vertex v means the same point in
            // both.
            var single = ShowcaseMeshGenerators.Banner(columns: 4, rows: 4);
            var spread = ShowcaseMeshGenerators.Banner(columns: 4, rows: 4);

            // Positions alone in stream 1, normals in stream 2, everything else in stream 0.
            spread.SetVertexBufferParams(spread.VertexCount, [.. spread.VertexAttributes.Select(d => d with
            {
                Stream = d.Attribute == VertexAttribute.Position ? 1 : d.Attribute == VertexAttribute.Normal ? 2 : 0,
                Offset = 0,
            })]);
            var deformers = new[] { single, spread }.Select(mesh =>
            {
                var (go, _) = Holder(mesh);
                return go.AddComponent(new ShowcaseGpuDeformer { DeformShader = Shader(), DeformStyle = ShowcaseGpuDeformer.Style.Banner });
            }).ToArray();
            // Makes sure the split reached the deformer; otherwise the test would compare two
            // one-stream meshes.
            Assert.Equal((1, 2), (deformers[1].PositionStream, deformers[1].NormalStream));
            // One call advances both deformers, so they work from the same time.
            Frame(0.7f);

            var copies = deformers.Select(d => d.DeformedMesh!).ToArray();
            var bytes = copies.Select(c => c.GetVertexBuffer().GetData<byte>()).ToArray();
            // Reads an attribute from mesh m. The streams share one buffer, so the address is the
            // stream's start plus v strides plus the attribute's offset: in the spread mesh,
            // position 3 lies 36 bytes into stream 1, which holds only 12-byte positions.
            Vector3 At(int m, VertexAttribute a, int v)
            {
                Assert.True(copies[m].TryGetVertexAttribute(a, out var d));
                return Read(bytes[m], copies[m].GetVertexStreamOffset(d.Stream) + v * copies[m].GetVertexStride(d.Stream) + d.Offset);
            }

            var moved = 0;
            for (var v = 0; v < single.VertexCount; v++)
            {
                // Exact equality, with no tolerance: the layout may change where values are
                // stored, not how they are computed.
                Assert.Equal(At(0, VertexAttribute.Position, v), At(1, VertexAttribute.Position, v));
                Assert.Equal(At(0, VertexAttribute.Normal, v), At(1, VertexAttribute.Normal, v));
                moved += Vector3.Distance(At(1, VertexAttribute.Position, v), spread.Positions[v]) > 1e-3f ? 1 : 0;
            }

            // Two copies that both stayed still would pass the comparisons above.
            Assert.True(moved > 0, "the banner did not move");

            // Stream 0 (UVs and motion data) is left as uploaded.
            var stream0 = copies[1].GetVertexStride(0) * spread.VertexCount;
            // Stream 0 comes first in the buffer, so the leading stride times vertex count bytes
            // are the whole of it.
            Assert.Equal(spread.GetVertexStreamData(0), bytes[1][..stream0]);
        });
    }

    /// <summary>
    /// Fails with a clear message here, where a null shader would only show later as a mesh that
    /// does not deform.
    /// </summary>
    private static ComputeShader Shader() =>
        ComputeShader.Find(ShowcaseGpuDeformer.DefaultShaderName) ?? throw new InvalidOperationException("The deformer compute shader was not registered.");

    /// <summary>
    /// Returns the object without a deformer; the caller adds one once the filter has its mesh.
    /// </summary>
    private (Halvex.Scenes.GameObject, MeshFilter) Holder(Mesh mesh)
    {
        var go = Create("deformed");
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        go.AddComponent<MeshRenderer>();
        return (go, filter);
    }

    private static Mesh Mesh(Layout layout)
    {
        var mesh = MeshGenerators.Sphere(0.5f, 8, 4);
        // Gives each vertex a zero UV1, whichever layout follows.
        mesh.SetUV1(new Vector2[mesh.VertexCount]);
        // Float32 has no case because the generator's mesh already has that layout.
        switch (layout)
        {
            case Layout.HalfPositions:
                mesh.SetAttributeFormat(VertexAttribute.Position, VertexAttributeFormat.Float16);
                break;
            case Layout.HalfNormals:
                mesh.SetAttributeFormat(VertexAttribute.Normal, VertexAttributeFormat.Float16);
                break;
            case Layout.NormalsInStream1:
                mesh.SetAttributeFormat(VertexAttribute.Normal, VertexAttributeFormat.Float32, stream: 1);
                break;
            case Layout.NoNormals:
                // An empty array takes the normals away, which leaves a layout with positions but
                // no normal to write.
                mesh.SetNormals([]);
                break;
            case Layout.PositionsInStream1:
                mesh.SetAttributeFormat(VertexAttribute.Position, VertexAttributeFormat.Float32, stream: 1);
                break;
        }

        return mesh;
    }

    /// <summary>
    /// Reads three floats from any byte offset; fewer than 12 remaining bytes throw instead of
    /// giving a partial vector.
    /// </summary>
    private static Vector3 Read(byte[] bytes, int offset) => MemoryMarshal.Read<Vector3>(bytes.AsSpan(offset, 12));
}
