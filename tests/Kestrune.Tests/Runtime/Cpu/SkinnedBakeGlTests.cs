using System.Buffers.Binary;
using System.Numerics;
using Halvex.Graphics;
using Halvex.Scenes;

namespace Kestrune.Tests.Runtime.Cpu;

/// <summary>
/// The volume of a skinned caster must be built from the pose the host draws: the backend's baked vertices
/// are compared with the GPU skinning kernel's output, read back from the vertex buffer the pipeline draws
/// the renderer with, in renderer-local space and in the world through the packet's matrix.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class SkinnedBakeGlTests(GlFixture gl)
{
    [Theory]
    [InlineData(0.4f)]
    [InlineData(1f)]
    [InlineData(-1.3f)]
    public void The_baked_volume_vertices_are_the_gpu_skinned_positions(float bend) => gl.Run(device =>
    {
        var scene = SceneManager.CreateScene("skinned bake " + bend);
        var harness = new BackendHarness();
        try
        {
            var chain = SkinnedChain.Tube(scene, "bent chain");
            var renderer = chain.Renderer;
            chain.Bend(0.2f);
            harness.Run(BackendHarness.Sun);

            // A second pose: the volume is rebuilt from it, and its vertices must follow.
            chain.Bend(bend);
            harness.Run(BackendHarness.Sun);
            var packet = harness.Packet(renderer, BackendHarness.Sun);
            Assert.Equal(2, packet.Revision);

            var cmd = new CommandList("skinning");
            Assert.True(renderer.UpdateGpuSkinning(cmd));
            device.Execute(cmd);
            var bytes = renderer.GetSkinnedVertexBuffer()!.GetData<byte>();
            Assert.True(renderer.TryGetSkinnedVertexAttribute(VertexAttribute.Position, out var position));
            Assert.Equal(VertexAttributeFormat.Float32, position.Format);
            var stride = renderer.SkinnedVertexStride;

            var pairs = packet.Mesh.Positions;
            var extrusion = packet.Mesh.UV0;
            Assert.Equal(2 * SkinnedChain.TubeVertexCount, pairs.Length);
            var worst = 0f;
            var moved = 0f;
            for (var v = 0; v < SkinnedChain.TubeVertexCount; v++)
            {
                var at = (v * stride) + position.Offset;
                var gpu = new Vector3(
                    BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at)),
                    BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at + 4)),
                    BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at + 8)));

                // Both copies of the vertex: the one that stays and the one the shader extrudes.
                worst = MathF.Max(worst, Vector3.Distance(gpu, pairs[2 * v]));
                worst = MathF.Max(worst, Vector3.Distance(gpu, pairs[(2 * v) + 1]));
                Assert.Equal(0f, extrusion[2 * v].X);
                Assert.Equal(1f, extrusion[(2 * v) + 1].X);

                // Where the host puts the vertex in the world is where the volume puts it.
                var world = Vector3.Transform(gpu, renderer.LocalToWorldMatrix);
                worst = MathF.Max(worst, Vector3.Distance(world, Vector3.Transform(pairs[2 * v], packet.LocalToWorld)));
                moved = MathF.Max(moved, Vector3.Distance(gpu, chain.Mesh.Positions[v]));
            }

            Assert.True(worst < 1e-4f, $"the baked volume is {worst} away from the drawn pose");
            Assert.True(moved > 0.1f, "the pose hardly differs from the bind pose: the test would not see an unskinned bake");
        }
        finally
        {
            harness.Dispose();
            SceneManager.UnloadScene(scene);
        }
    });
}
