/*
 * Feeds skinned renderers to the CPU volume backend and checks which ones come back as draw
 * packets and what is logged about the others. The tests build a SkinnedChain tube, alter or swap
 * its mesh, play frames through a BackendHarness and look packets up by renderer. Where warnings
 * are counted, the LogCapture is opened after the mesh has been altered and before the frames that
 * should count. Expected texts are the format strings filled with the renderer's name, compared in
 * full.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Rendering;
using Kestrune.Runtime.Cpu;
using Kestrune.Tests.Runtime.Discovery;
using Kestrune.Tests.Runtime.Topology;

namespace Kestrune.Tests.Runtime.Cpu;

/// <summary>
/// Skinned casters the CPU cannot bake are skipped with one warning per renderer and reason, and the rest
/// of the frame goes on.
/// </summary>
public sealed class SkinnedCasterTests : SceneTestBase
{
    private const string LayoutMessage =
        "Kestrune skipped skinned renderer '{0}' because its mesh stores positions, normals, or tangents in a format other than three-component Float32 (four for tangents), which Halvex's CPU skinning cannot bake.";

    private const string MismatchMessage =
        "Kestrune skipped skinned renderer '{0}' because its baked vertex count no longer matches its cached topology.";

    [Theory]
    [InlineData(VertexAttribute.Position, VertexAttributeFormat.Float16)]
    [InlineData(VertexAttribute.Normal, VertexAttributeFormat.SNorm8)]
    [InlineData(VertexAttribute.Normal, VertexAttributeFormat.Float16)]
    [InlineData(VertexAttribute.Tangent, VertexAttributeFormat.Float16)]
    public void A_skinned_mesh_in_another_format_is_skipped_with_one_warning_and_a_static_one_is_not(VertexAttribute attribute, VertexAttributeFormat format)
    {
        using var harness = new BackendHarness();
        var chain = SkinnedChain.Tube(Scene, "packed chain");
        if (attribute == VertexAttribute.Tangent)
        {
            // The format change below needs a tangent stream to act on. One zero vector per vertex
            // will do, since nothing here reads the values.
            chain.Mesh.SetTangents(new Vector4[chain.Mesh.VertexCount]);
        }

        chain.Mesh.SetAttributeFormat(attribute, format);
        // The rigid renderer draws the very same altered mesh, so its packet shows that the format
        // rules out CPU skinning and not the mesh as such.
        var rigid = CreateMeshRenderer("rigid", new Vector3(3f, 1f, 0f), chain.Mesh);
        var other = SkinnedChain.Tube(Scene, "plain chain");
        using var log = new LogCapture();

        // Several frames are played because a backend that warned on each one would leave three
        // entries, and Assert.Single would fail.
        for (var frame = 0; frame < 3; frame++)
        {
            harness.Run(BackendHarness.Sun);
            Assert.Null(harness.PacketOf(chain.Renderer, BackendHarness.Sun));
            Assert.NotNull(harness.PacketOf(rigid, BackendHarness.Sun));
            Assert.NotNull(harness.PacketOf(other.Renderer, BackendHarness.Sun));
        }

        var warning = Assert.Single(log.About(chain.Renderer));
        Assert.Equal(Halvex.Diagnostics.LogLevel.Warning, warning.Level);
        Assert.Equal(string.Format(LayoutMessage, chain.Renderer.Name), warning.Message);
        Assert.Empty(log.About(rigid));
    }

    [Fact]
    public void A_skinned_mesh_whose_vertex_count_changed_is_skipped_with_one_warning()
    {
        using var harness = new BackendHarness();
        var chain = SkinnedChain.Tube(Scene, "growing chain");
        chain.Bend();
        // This frame has to succeed first: it leaves a cached topology with the old vertex count
        // for the edited mesh to disagree with.
        harness.Run(BackendHarness.Sun);
        Assert.NotNull(harness.PacketOf(chain.Renderer, BackendHarness.Sun));

        // The mesh is edited in place: the cached topology still describes the old vertices.
        var positions = chain.Mesh.Positions.ToArray();
        // Weights and normals hold one entry per old vertex, so they are emptied before the
        // position array grows by one; otherwise their lengths would not match it.
        chain.Mesh.SetBoneWeights([], []);
        chain.Mesh.SetNormals([]);
        chain.Mesh.SetPositions([.. positions, new Vector3(5f, 0f, 0f)]);
        using var log = new LogCapture();
        for (var frame = 0; frame < 3; frame++)
        {
            harness.Run(BackendHarness.Sun);
            Assert.Null(harness.PacketOf(chain.Renderer, BackendHarness.Sun));
        }

        var warning = Assert.Single(log.About(chain.Renderer));
        Assert.Equal(string.Format(MismatchMessage, chain.Renderer.Name), warning.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Warnings_follow_the_diagnostics_switch_and_the_caster_is_skipped_either_way(bool diagnostics)
    {
        using var harness = new BackendHarness(diagnostics);
        var chain = SkinnedChain.Tube(Scene, "half chain");
        chain.Mesh.SetAttributeFormat(VertexAttribute.Position, VertexAttributeFormat.Float16);
        using var log = new LogCapture();

        // Two frames tell one warning per renderer from one per frame: with diagnostics on, the
        // expected count is 1, not 2.
        harness.Run(BackendHarness.Sun);
        harness.Run(BackendHarness.Sun);

        Assert.Empty(harness.Backend.DrawPackets);
        Assert.Equal(diagnostics ? 1 : 0, log.About(chain.Renderer).Count);
    }

    [Fact]
    public void A_skinned_renderer_given_another_mesh_casts_nothing_until_its_new_record()
    {
        using var harness = new BackendHarness();
        var chain = SkinnedChain.Tube(Scene, "swapped chain");
        harness.Run(BackendHarness.Sun);
        var record = harness.RecordOf(chain.Renderer);

        // Before a rescan the record still names the old mesh, whose topology no longer fits what is drawn.
        chain.Renderer.SharedMesh = Halvex.Meshes.MeshGenerators.Cube();
        harness.BeginFrame();
        // The held record goes straight to Prepare, so the backend meets the old mesh's topology
        // while the renderer already draws the cube.
        harness.Backend.Prepare([record], BackendHarness.Sun);
        harness.Backend.EndFrame();
        Assert.Empty(harness.Backend.DrawPackets);

        // The rescan's record for the new mesh casts again.
        harness.Run(BackendHarness.Sun);
        var packet = harness.Packet(chain.Renderer, BackendHarness.Sun);
        Assert.NotSame(record, packet.Record);
        // A volume has two vertices per source vertex, so this count ties the packet to the cube:
        // a mesh of 24 vertices would give 48.
        Assert.Equal(2 * chain.Renderer.SharedMesh!.VertexCount, packet.Mesh.VertexCount);
    }

    [Fact]
    public void A_skinned_mesh_in_the_supported_layout_bakes()
    {
        var chain = SkinnedChain.Tube(Scene, "plain");
        Assert.True(CpuShadowVolumeBackend.SupportsCpuSkinning(chain.Mesh));
        chain.Mesh.SetTangents(new Vector4[chain.Mesh.VertexCount]);
        Assert.True(CpuShadowVolumeBackend.SupportsCpuSkinning(chain.Mesh));
        // No mesh and a mesh without vertices are both answered with false, not with an exception.
        Assert.False(CpuShadowVolumeBackend.SupportsCpuSkinning(null));
        Assert.False(CpuShadowVolumeBackend.SupportsCpuSkinning(new Halvex.Meshes.Mesh("empty")));
    }
}
