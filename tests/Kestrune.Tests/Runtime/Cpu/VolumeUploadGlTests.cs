/*
 * Checks on a live graphics device that a volume's mesh buffers follow a change of caster or
 * light. The theory builds a small scene, runs the harness for a first packet, applies the named
 * change, runs it again and compares the two packets. Check builds the same volume with a
 * generator of its own, reads the drawn index and vertex buffers back and matches them element by
 * element. It has to be called after a run and before the next change, because it takes the
 * renderer's current pose and matrix while the packet holds those of the run.
 */
using System.Buffers.Binary;
using System.Numerics;
using Halvex.Collections;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Lighting;

namespace Kestrune.Tests.Runtime.Cpu;

/// <summary>
/// What the GPU draws for a volume after a rebuild: the volume mesh's index and vertex buffers, read back,
/// must hold what a generator of its own builds for the same caster, transform and light. Rebuilds rewrite
/// the buffers in place (indices only for a rigid change, vertices too for a new pose) or grow them.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class VolumeUploadGlTests(GlFixture gl)
{
    /// <summary>
    /// Carries the sun's id, so going from this light to the sun changes the direction under one
    /// id, and the test can expect the same mesh with the next revision.
    /// </summary>
    private static readonly ShadowVolumeLight Overhead = ShadowVolumeLight.Directional(BackendHarness.Sun.Id, Vector3.UnitY);

    /// <summary>
    /// Each string picks the caster, the first light and the change by literal match. A string that
    /// matches nowhere would get the cube and the sun and change nothing.
    /// </summary>
    [Theory]
    [InlineData("rigid caster moved")]
    [InlineData("rigid caster turned")]
    [InlineData("light turned")]
    [InlineData("new skinned pose")]
    [InlineData("volume outgrows its index buffer")]
    public void The_drawn_buffers_hold_the_rebuilt_volume(string change) => gl.Run(device =>
    {
        var scene = SceneManager.CreateScene("volume upload " + change);
        var harness = new BackendHarness();
        try
        {
            var skinned = change is "new skinned pose" or "volume outgrows its index buffer";
            var chain = skinned ? SkinnedChain.Tube(scene, "chain") : null;
            var renderer = chain is null ? (Renderer)CreateCube(scene) : chain.Renderer;
            // Moving a caster leaves the direction of a directional light in the caster's space as
            // it was, so the volume would not change. The moved cube therefore needs the lamp.
            var light = change switch
            {
                "volume outgrows its index buffer" => Overhead,
                "rigid caster moved" => BackendHarness.Lamp,
                _ => BackendHarness.Sun,
            };
            harness.Run(light);
            var first = harness.Packet(renderer, light);
            var built = Check(device, harness, renderer, first);

            switch (change)
            {
                case "rigid caster moved":
                    // Past the lamp: another side of the cube faces it.
                    renderer.Transform.Position += new Vector3(3f, 0f, 0f);
                    break;
                case "rigid caster turned":
                    renderer.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(2f, 0.3f, 0.2f);
                    break;
                case "light turned":
                    light = ShadowVolumeLight.Directional(light.Id, new Vector3(-0.6f, 0.8f, 0.3f));
                    break;
                case "new skinned pose":
                    chain!.Bend(0.8f);
                    break;
                case "volume outgrows its index buffer":
                    // Straight overhead only the top cap faces the light; from the side half the tube does.
                    light = BackendHarness.Sun;
                    break;
            }

            harness.Run(light);
            var second = harness.Packet(renderer, light);
            // Exactly one rebuild may lie between the packets, and it has to reuse the mesh
            // object. The first packet is read after the second run, so it must have kept its own
            // revision number.
            Assert.Equal(first.Revision + 1, second.Revision);
            Assert.Same(first.Mesh, second.Mesh);
            var rebuilt = Check(device, harness, renderer, second);

            // The change must reach the buffers, or stale buffers would pass unnoticed.
            Assert.False(built.Indices.SequenceEqual(rebuilt.Indices) && built.Positions.SequenceEqual(rebuilt.Positions), "the rebuild built the same volume");
            if (change == "volume outgrows its index buffer")
            {
                // More than twice the indices, so even a buffer with room for double the first
                // volume would have to grow.
                Assert.True(second.IndexCount > 2 * first.IndexCount, $"{first.IndexCount} then {second.IndexCount} indices: the buffer did not have to grow");
            }
        }
        finally
        {
            // Runs after a failed assertion too, so one case leaves no scene or harness behind for
            // the next.
            harness.Dispose();
            SceneManager.UnloadScene(scene);
        }
    });

    private static MeshRenderer CreateCube(Scene scene)
    {
        var go = new GameObject("cube", scene);
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        go.AddComponent<MeshFilter>().SharedMesh = MeshGenerators.Cube();
        return go.AddComponent<MeshRenderer>();
    }

    // Reads both buffers back and compares them with a separate build of the same volume.
    private static (uint[] Indices, Vector3[] Positions) Check(GraphicsDevice device, BackendHarness harness, Renderer renderer, ShadowVolumeCpuDrawPacket packet)
    {
        var mesh = packet.Record.SourceMesh;
        // The tolerance has to be the backend's own: another one could weld other vertices
        // together and give different indices.
        Assert.True(harness.Provider.TryGetTopology(mesh, CpuShadowVolumeBackend.DefaultWeldTolerance, out var topology));
        using var reference = new CpuShadowVolumeGenerator(topology, Allocator.Persistent);
        // A skinned caster's volume is built from posed positions, so the baked pose replaces the
        // topology's source positions, one for each of its vertices.
        if (renderer is SkinnedMeshRenderer skinned)
        {
            var posed = new Vector3[topology.VertexCount];
            skinned.BakePose(posed);
            reference.SetSourcePositions(posed);
        }

        reference.Schedule(renderer.LocalToWorldMatrix, packet.Light).Complete();
        Assert.Equal(reference.GetIndexCount(), packet.IndexCount);
        Assert.Equal(renderer.LocalToWorldMatrix, packet.LocalToWorld);

        var volume = packet.Mesh;
        var indexBuffer = volume.GetIndexBuffer();
        var vertexBuffer = volume.GetVertexBuffer();
        device.Finish();
        // The index buffer may be longer than the volume needs, so only the first IndexCount
        // entries are compared, and the submesh range has to cover just those.
        Assert.Equal(packet.IndexCount, volume.GetSubMesh(0).IndexCount);
        Assert.Equal(0, volume.GetSubMesh(0).IndexStart);
        if (indexBuffer.Stride == 2)
        {
            var indices = indexBuffer.GetData<ushort>();
            for (var i = 0; i < packet.IndexCount; i++)
            {
                Assert.True(reference.GetIndex(i) == indices[i], $"index {i}: built {reference.GetIndex(i)}, drawn {indices[i]}");
            }
        }
        else
        {
            var indices = indexBuffer.GetData<uint>();
            for (var i = 0; i < packet.IndexCount; i++)
            {
                Assert.True(reference.GetIndex(i) == indices[i], $"index {i}: built {reference.GetIndex(i)}, drawn {indices[i]}");
            }
        }

        Assert.True(volume.TryGetVertexAttribute(VertexAttribute.Position, out var position));
        Assert.True(volume.TryGetVertexAttribute(VertexAttribute.TexCoord0, out var extrusion));
        var bytes = vertexBuffer.GetData<byte>();
        var stride = volume.VertexStride;
        var pairs = reference.Pairs.AsReadOnlySpan();
        // Unlike the index buffer, the vertex buffer must match in length: its byte count over the
        // stride has to equal the number of pairs.
        Assert.Equal(pairs.Length, bytes.Length / stride);
        for (var v = 0; v < pairs.Length; v++)
        {
            // Attributes are interleaved: with a stride of 16 and an offset of 0, vertex 3 has its
            // x, y and z at bytes 48, 52 and 56.
            var at = (v * stride) + position.Offset;
            var drawn = new Vector3(Read(bytes, at), Read(bytes, at + 4), Read(bytes, at + 8));
            Assert.True(Vector3.Distance(pairs[v].Position, drawn) < 1e-5f, $"vertex {v}: built {pairs[v].Position}, drawn {drawn}");
            Assert.Equal(pairs[v].Extrusion, Read(bytes, (v * stride) + extrusion.Offset));
        }

        // The results are copied into plain arrays because the reference generator is disposed
        // when this method returns.
        var builtIndices = new uint[packet.IndexCount];
        for (var i = 0; i < builtIndices.Length; i++)
        {
            builtIndices[i] = reference.GetIndex(i);
        }

        var builtPositions = new Vector3[pairs.Length];
        for (var v = 0; v < pairs.Length; v++)
        {
            builtPositions[v] = pairs[v].Position;
        }

        return (builtIndices, builtPositions);
    }

    /// <summary>
    /// Throws when fewer than four bytes are left after the offset, so a wrong layout at the
    /// buffer's end fails the test.
    /// </summary>
    private static float Read(byte[] bytes, int at) => BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at));
}
