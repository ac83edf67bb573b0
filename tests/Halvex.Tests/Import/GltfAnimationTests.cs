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
        AnimationSampler Of(string node) => clip.Channels.Single(c => model.Nodes[c.Node].Name == node).Sampler;

        // glTF's elbow turns +90 degrees about +Z, taking +Y to -X; mirrored, +Y goes to +X.
        var elbow = Of("Elbow");
        AssertClose(new Vector3(1f, 0f, 0f), Vector3.Transform(Vector3.UnitY, elbow.SampleRotation(1f)));
        AssertClose(Vector3.Normalize(new Vector3(1f, 1f, 0f)), Vector3.Transform(Vector3.UnitY, elbow.SampleRotation(0.5f)));

        // The hop moves -X in the engine, and steps: nothing before its key.
        var hop = Of("ArmRoot");
        AssertClose(Vector3.Zero, hop.SampleVector3(0.999f));
        AssertClose(new Vector3(-BendingArmGltf.HopTranslation.X, 0f, 0f), hop.SampleVector3(1.5f));

        // Zero tangents: half way to the 20 degree sway is the normalised mean of the keys, 10 degrees about X
        // (a mirror keeps rotations about X).
        var sway = Of("Shoulder").SampleRotation(0.5f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, BendingArmGltf.ShoulderDegrees / 2f * MathF.PI / 180f);
        Assert.True(Quaternion.Dot(expected, sway) > 0.99999f, sway.ToString());
    }

    [Fact]
    public void The_skinned_mesh_keeps_its_joints_and_bind_poses()
    {
        var arm = model.FindMesh("Arm")!.Mesh;
        var skin = Assert.Single(model.Skins);
        Assert.Equal(["Shoulder", "Elbow"], skin.Joints.Select(j => model.Nodes[j].Name));
        Assert.Equal(Matrix4x4.CreateTranslation(0f, -1f, 0f), arm.BindPoses[1]);
        Assert.Equal(model.FindNode("ArmMesh"), model.Nodes.ToList().FindIndex(n => n.Skin == 0));
    }

    [Fact]
    public void The_committed_arm_imports_like_the_one_written_here()
    {
        var committed = Path.Combine(GltfImporterTests.RepositoryRoot(), "assets", "models", "bending_arm.glb");
        if (Environment.GetEnvironmentVariable("HALVEX_WRITE_SAMPLES") == "1")
        {
            File.WriteAllBytes(committed, BendingArmGltf.Build().WriteGLB().ToArray());
        }

        Assert.True(File.Exists(committed), $"{committed} is missing; regenerate it with HALVEX_WRITE_SAMPLES=1.");
        var imported = ModelImporter.Import(committed);
        Assert.Equal(model.Nodes, imported.Nodes);
        Assert.Equal(
            model.Animations[0].Channels.Select(c => (c.Node, c.Path, c.Sampler.Interpolation, c.Sampler.KeyCount)),
            imported.Animations[0].Channels.Select(c => (c.Node, c.Path, c.Sampler.Interpolation, c.Sampler.KeyCount)));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
