/*
 * Imports glTF files and checks the clips, skins, meshes and warnings that come out. The
 * constructor saves the arm built by BendingArmGltf as a GLB in a temporary folder and imports it;
 * since xUnit constructs the class anew for each test, model is never shared between them. The
 * tests on bad keys and morph targets ignore that model and write a small glTF of their own, with
 * its buffer embedded as base64, into the same folder. Another test compares the arm with the copy
 * kept in the repository.
 */
using System.Numerics;
using Halvex.Animation;
using Halvex.Import;
using Halvex.Testing;

namespace Halvex.Tests.Import;

/// <summary>glTF animations become clips of converted node channels, each interpolation kept.</summary>
[Collection(ImportLogCollection.Name)]
public sealed class GltfAnimationTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly ModelAsset model;

    public GltfAnimationTests()
    {
        var path = Path.Combine(dir.Path, "arm.glb");
        BendingArmGltf.Build().SaveGLB(path);
        model = GltfImporter.Import(path);
    }

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Channels_target_the_nodes_they_drive_with_their_interpolation()
    {
        var clip = Assert.Single(model.Animations);
        Assert.Equal(("Wave", 2f), (clip.Name, clip.Duration));
        // Channels refer to nodes by index, so the names are looked up in the model. Sorting by
        // name keeps the test independent of the order in which channels are imported.
        var found = clip.Channels.Select(c => (model.Nodes[c.Node].Name, c.Path, c.Sampler.Interpolation)).OrderBy(c => c.Name).ToArray();
        Assert.Equal(
            [
                ("ArmRoot", AnimationPath.Translation, AnimationInterpolation.Step),
                ("Elbow", AnimationPath.Rotation, AnimationInterpolation.Linear),
                ("Shoulder", AnimationPath.Rotation, AnimationInterpolation.CubicSpline),
            ],
            found);
        Assert.DoesNotContain(model.Warnings, w => w.Contains("animation", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Values_are_mirrored_into_the_engine_space()
    {
        var clip = model.Animations[0];
        // Single makes this fail if a node is driven by no channel or by more than one.
        AnimationSampler Of(string node) => clip.Channels.Single(c => model.Nodes[c.Node].Name == node).Sampler;

        // glTF's elbow turns +90 degrees about +Z, taking +Y to -X; mirrored, +Y goes to +X.
        var elbow = Of("Elbow");
        AssertClose(new Vector3(1f, 0f, 0f), Vector3.Transform(Vector3.UnitY, elbow.SampleRotation(1f)));
        // Linear interpolation is half way through the quarter turn here, at 45 degrees, so +Y
        // points equally along +X and +Y.
        AssertClose(Vector3.Normalize(new Vector3(1f, 1f, 0f)), Vector3.Transform(Vector3.UnitY, elbow.SampleRotation(0.5f)));

        // The hop moves -X in the engine, and steps: nothing before its key.
        var hop = Of("ArmRoot");
        // The two samples lie on either side of the key: a linear channel would already have moved
        // by 0.999 s, while a step channel holds zero and then shows the whole hop at 1.5 s.
        AssertClose(Vector3.Zero, hop.SampleVector3(0.999f));
        AssertClose(new Vector3(-BendingArmGltf.HopTranslation.X, 0f, 0f), hop.SampleVector3(1.5f));

        // Zero tangents: half way to the 20 degree sway is the normalised mean of the keys, 10 degrees about X
        // (a mirror keeps rotations about X).
        var sway = Of("Shoulder").SampleRotation(0.5f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, BendingArmGltf.ShoulderDegrees / 2f * MathF.PI / 180f);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // this bound allows about half a degree. It is signed: the negated quaternion, though the
        // same rotation, would fail.
        Assert.True(Quaternion.Dot(expected, sway) > 0.99999f, sway.ToString());
    }

    [Fact]
    public void The_skinned_mesh_keeps_its_joints_and_bind_poses()
    {
        var arm = model.FindMesh("Arm")!.Mesh;
        var skin = Assert.Single(model.Skins);
        Assert.Equal(["Shoulder", "Elbow"], skin.Joints.Select(j => model.Nodes[j].Name));
        // Index 1 is the Elbow, as bind poses follow the order of the joints. The matrix takes the
        // point (0, 1, 0) to the joint's origin; with no X part, it is the same before and after
        // mirroring.
        Assert.Equal(Matrix4x4.CreateTranslation(0f, -1f, 0f), arm.BindPoses[1]);
        // FindIndex gives the first node that uses skin 0, so this ties the skin to the node
        // ArmMesh.
        Assert.Equal(model.FindNode("ArmMesh"), model.Nodes.ToList().FindIndex(n => n.Skin == 0));
    }

    [Fact]
    public void The_committed_arm_imports_like_the_one_written_here()
    {
        var committed = Path.Combine(GltfImporterTests.RepositoryRoot(), "assets", "models", "bending_arm.glb");
        // With the variable set to 1 the test first rewrites the repository's file, then goes on
        // to compare the file it has just written.
        if (Environment.GetEnvironmentVariable("HALVEX_WRITE_SAMPLES") == "1")
        {
            File.WriteAllBytes(committed, BendingArmGltf.Build().WriteGLB().ToArray());
        }

        Assert.True(File.Exists(committed), $"{committed} is missing; regenerate it with HALVEX_WRITE_SAMPLES=1.");
        var imported = ModelImporter.Import(committed);
        Assert.Equal(model.Nodes, imported.Nodes);
        // Tuples compare by value, so channels must match in order as well as in node, path,
        // interpolation and key count.
        Assert.Equal(
            model.Animations[0].Channels.Select(c => (c.Node, c.Path, c.Sampler.Interpolation, c.Sampler.KeyCount)),
            imported.Animations[0].Channels.Select(c => (c.Node, c.Path, c.Sampler.Interpolation, c.Sampler.KeyCount)));
    }

    [Fact]
    public void A_channel_with_keys_out_of_order_is_skipped_with_a_warning_and_the_rest_imports()
    {
        // The third time falls back from 1 to 0.5, which breaks the increasing order; the times in
        // good are valid and drive the scale channel.
        var times = new float[] { 0f, 1f, 0.5f };
        var good = new float[] { 0f, 2f };
        var values = new float[9];
        var scales = new float[] { 1, 1, 1, 2, 2, 2 };
        var positions = new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 };
        // The order must match the bufferViews below: 3 + 2 + 9 + 9 + 6 floats of 4 bytes start at
        // 0, 12, 20, 56 and 92, and end at 116. Reordering or resizing an array means changing
        // those offsets.
        var all = times.Concat(good).Concat(values).Concat(positions).Concat(scales).ToArray();
        var bytes = new byte[all.Length * 4];
        Buffer.BlockCopy(all, 0, bytes, 0, bytes.Length);
        // With two dollar signs only doubled braces interpolate, so the single braces of the JSON
        // stay literal.
        var path = dir.Write("bad-keys.gltf", $$"""
            {
              "asset": { "version": "2.0" },
              "scene": 0, "scenes": [ { "nodes": [ 0 ] } ],
              "nodes": [ { "name": "N", "mesh": 0 } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 3 } } ] } ],
              "buffers": [ { "byteLength": {{bytes.Length}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(bytes)}}" } ],
              "bufferViews": [
                { "buffer": 0, "byteOffset": 0, "byteLength": 12 },
                { "buffer": 0, "byteOffset": 12, "byteLength": 8 },
                { "buffer": 0, "byteOffset": 20, "byteLength": 36 },
                { "buffer": 0, "byteOffset": 56, "byteLength": 36 },
                { "buffer": 0, "byteOffset": 92, "byteLength": 24 }
              ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": 3, "type": "SCALAR", "min": [ 0 ], "max": [ 1 ] },
                { "bufferView": 1, "componentType": 5126, "count": 2, "type": "SCALAR", "min": [ 0 ], "max": [ 2 ] },
                { "bufferView": 2, "componentType": 5126, "count": 3, "type": "VEC3" },
                { "bufferView": 3, "componentType": 5126, "count": 3, "type": "VEC3", "min": [ 0, 0, 0 ], "max": [ 1, 1, 0 ] },
                { "bufferView": 4, "componentType": 5126, "count": 2, "type": "VEC3" }
              ],
              "animations": [ {
                "name": "Mixed",
                "samplers": [ { "input": 0, "output": 2 }, { "input": 1, "output": 4, "interpolation": "STEP" } ],
                "channels": [
                  { "sampler": 0, "target": { "node": 0, "path": "translation" } },
                  { "sampler": 1, "target": { "node": 0, "path": "scale" } }
                ]
              } ]
            }
            """);
        var imported = GltfImporter.Import(path);
        // The clip survives with one channel: a bad channel costs neither its animation nor its
        // neighbour.
        var channel = Assert.Single(Assert.Single(imported.Animations).Channels);
        Assert.Equal(AnimationPath.Scale, channel.Path);
        // The length comes from the kept channel, whose last key is at 2; the skipped one reached
        // only 1.
        Assert.Equal(2f, imported.Animations[0].Duration);
        Assert.Single(imported.Meshes);
        // Keys are counted from 0, so key 2 is the third. EndsWith leaves whatever precedes the
        // animation's name unchecked.
        Assert.Contains(imported.Warnings, w => w.EndsWith("animation 'Mixed': the translation channel of node 'N' is skipped: Keyframe times must be finite and strictly increasing; key 2 is 0.5.", StringComparison.Ordinal));
    }

    [Fact]
    public void Morph_targets_are_one_warning_for_the_whole_file_and_the_meshes_keep_their_base_shape()
    {
        var positions = new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 };
        var deltas = new float[] { 0, 0, 1, 0, 0, 1, 0, 0, 1 };
        var times = new float[] { 0, 1 };
        var weights = new float[] { 0, 1 };
        // As the bufferViews expect: 9 + 9 + 2 + 2 floats, starting at bytes 0, 36, 72 and 80, 88
        // bytes in all.
        var all = positions.Concat(deltas).Concat(times).Concat(weights).ToArray();
        var bytes = new byte[all.Length * 4];
        Buffer.BlockCopy(all, 0, bytes, 0, bytes.Length);
        var path = dir.Write("morph.gltf", $$"""
            {
              "asset": { "version": "2.0" },
              "scene": 0, "scenes": [ { "nodes": [ 0, 1 ] } ],
              "nodes": [ { "name": "A", "mesh": 0 }, { "name": "B", "mesh": 1 } ],
              "meshes": [
                { "name": "Left", "primitives": [ { "attributes": { "POSITION": 0 }, "targets": [ { "POSITION": 1 } ] } ], "weights": [ 0.5 ] },
                { "name": "Right", "primitives": [ { "attributes": { "POSITION": 0 }, "targets": [ { "POSITION": 1 } ] } ] }
              ],
              "buffers": [ { "byteLength": {{bytes.Length}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(bytes)}}" } ],
              "bufferViews": [
                { "buffer": 0, "byteOffset": 0, "byteLength": 36 },
                { "buffer": 0, "byteOffset": 36, "byteLength": 36 },
                { "buffer": 0, "byteOffset": 72, "byteLength": 8 },
                { "buffer": 0, "byteOffset": 80, "byteLength": 8 }
              ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [ 0, 0, 0 ], "max": [ 1, 1, 0 ] },
                { "bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC3", "min": [ 0, 0, 1 ], "max": [ 0, 0, 1 ] },
                { "bufferView": 2, "componentType": 5126, "count": 2, "type": "SCALAR", "min": [ 0 ], "max": [ 1 ] },
                { "bufferView": 3, "componentType": 5126, "count": 2, "type": "SCALAR" }
              ],
              "animations": [ {
                "samplers": [ { "input": 2, "output": 3 } ],
                "channels": [ { "sampler": 0, "target": { "node": 0, "path": "weights" } } ]
              } ]
            }
            """);
        var imported = GltfImporter.Import(path);
        // Two meshes and one weights channel are affected, yet exactly one warning may mention
        // morphs.
        var warning = Assert.Single(imported.Warnings, w => w.Contains("morph", StringComparison.OrdinalIgnoreCase));
        Assert.Equal($"{path}: morph targets on 2 mesh(es) ('Left', 'Right') are not imported: those meshes keep their base shape; 1 animation channel(s) of their weights are ignored.", warning);
        // Left has a default weight of 0.5 and deltas of 1 in Z, so applying its target would lift
        // the vertex to 0.5; the base shape stays at 0.
        Assert.All(imported.Meshes, m => Assert.Equal(0f, m.Mesh.Positions[0].Z));
        // The animation is still imported as a clip, only without channels, since its single
        // channel drove weights.
        Assert.Empty(Assert.Single(imported.Animations).Channels);
    }

    /// <summary>
    /// The tolerance is an absolute distance, fit for the values around 1 used here. A NaN in
    /// either vector fails, as the comparison is then false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
