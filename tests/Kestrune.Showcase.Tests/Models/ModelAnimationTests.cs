using System.Numerics;
using Halvex.Animation;
using Halvex.Assets;
using Halvex.Graphics;
using Halvex.Import;
using Halvex.Rendering;
using Halvex.Scenes;
using Halvex.Testing;
using Kestrune.Runtime;
using Kestrune.Runtime.Rendering.Verification;
using Kestrune.Showcase.App;
using Kestrune.Showcase.Tests.Showcase;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Showcase.Tests.Models;

/// <summary>
/// An imported skinned, animated glTF on the stage: the two-bone arm posed by its clip against vertices worked
/// out in glTF's own space from the joints, looping, and its shadow following the pose as the CPU reference sees it.
/// </summary>
public sealed class ModelAnimationTests : AnimatorTestBase
{
    private readonly GlFixture gl;
    private readonly string folder = Directory.CreateTempSubdirectory("kestrune-model-animation-").FullName;
    private readonly string armPath;

    public ModelAnimationTests(GlFixture gl)
    {
        this.gl = gl;
        armPath = Path.Combine(folder, "arm.glb");
        BendingArmGltf.Build().SaveGLB(armPath);
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    // Start time, then frames of a step, and the clip time the pose must show.
    [Theory]
    [InlineData(0.5, 0, 0f, 0.5)]
    [InlineData(1.0, 0, 0f, 1.0)]
    [InlineData(1.5, 0, 0f, 1.5)]
    [InlineData(1.9, 2, 0.3f, 0.5)]
    [InlineData(0.0, 5, 0.25f, 1.25)]
    public void Skinning_the_two_bone_arm_puts_every_vertex_where_its_joints_take_it(double start, int frames, float step, double posed)
    {
        var model = ModelImporter.Import(armPath);
        var lit = Shader.Find("Quor/Lit") ?? throw new InvalidOperationException("Quor/Lit was not registered.");
        var root = ModelInstantiation.Instantiate(model, lit, Scene, start);
        for (var i = 0; i < frames; i++)
        {
            Frame(step);
        }

        Assert.Equal((float)posed, root.GetComponent<NodeAnimator>()!.PosedTime, 4);
        var renderers = new List<SkinnedMeshRenderer>();
        SceneManager.FindObjectsByType(renderers);
        var arm = Assert.Single(renderers);
        Assert.Equal(["Shoulder", "Elbow"], arm.Bones.Select(b => b.GameObject.Name));

        var positions = new Vector3[arm.SharedMesh!.VertexCount];
        arm.BakePose(positions);
        var expected = Expected((float)posed);
        Assert.Equal(expected.Length, positions.Length);
        for (var v = 0; v < positions.Length; v++)
        {
            AssertClose(expected[v], Vector3.Transform(positions[v], arm.LocalToWorldMatrix), 1e-4f);
        }
    }

    [Fact]
    public void Playing_the_clip_and_skinning_its_pose_allocate_nothing_once_warm()
    {
        var lit = Shader.Find("Quor/Lit") ?? throw new InvalidOperationException("Quor/Lit was not registered.");
        ModelInstantiation.Instantiate(ModelImporter.Import(armPath), lit, Scene);
        var renderers = new List<SkinnedMeshRenderer>();
        SceneManager.FindObjectsByType(renderers);
        var arm = Assert.Single(renderers);
        var positions = new Vector3[arm.SharedMesh!.VertexCount];
        for (var i = 0; i < 60; i++)
        {
            Frame(1f / 60f);
            arm.BakePose(positions);
            _ = arm.Bounds;
        }

        // Four seconds: two loops of the clip, every key and interpolation met twice.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 240; i++)
        {
            Frame(1f / 60f);
            arm.BakePose(positions);
            _ = arm.Bounds;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"240 frames of the arm allocated {allocated} bytes.");
    }

    [Fact]
    public void The_stage_shadow_follows_the_pose_mid_animation() => gl.Run(_ =>
    {
        var early = VerifyStage(0.4);
        var late = VerifyStage(1.3);
        foreach (var (agreement, _) in new[] { early, late })
        {
            Assert.True(agreement.ReferenceShadowed > 1000 && agreement.Compared > 10000, agreement.ToString());
            Assert.True(agreement.Agreement >= 0.999, agreement.ToString());
        }

        // The pose moves the shadow: the two references differ in many pixels.
        var differ = 0;
        for (var y = 0; y < early.Reference.Height; y++)
        {
            for (var x = 0; x < early.Reference.Width; x++)
            {
                differ += early.Reference.IsShadowed(x, y) != late.Reference.IsShadowed(x, y) ? 1 : 0;
            }
        }

        Assert.True(differ > 500, $"only {differ} pixels of the shadow changed between the poses");
    });

    // The arm's pose in glTF space at a clip time worked out by hand from the keys: the elbow at 90 t degrees
    // (then back down), the shoulder's zero-tangent spline halfway between its keys at the half seconds, the
    // root's step hop from 1 s. Then mirrored into the engine's space.
    private static Vector3[] Expected(float t)
    {
        var (elbow, shoulder, hop) = t switch
        {
            0.5f => (45f, 10f, 0f),
            1.0f => (90f, 20f, 0.5f),
            1.25f => (67.5f, SwayOnTheWayBack(), 0.5f),
            1.5f => (45f, 10f, 0.5f),
            _ => throw new ArgumentOutOfRangeException(nameof(t)),
        };

        var shoulderWorld = Matrix4x4.CreateRotationX(shoulder * MathF.PI / 180f) * Matrix4x4.CreateTranslation(hop, 0f, 0f);
        var elbowWorld = Matrix4x4.CreateRotationZ(elbow * MathF.PI / 180f) * Matrix4x4.CreateTranslation(BendingArmGltf.ElbowPosition) * shoulderWorld;
        var inverseElbowBind = Matrix4x4.CreateTranslation(-BendingArmGltf.ElbowPosition);
        var source = BendingArmGltf.Positions();
        var result = new Vector3[source.Length];
        for (var v = 0; v < source.Length; v++)
        {
            var w = BendingArmGltf.ShoulderWeight(source[v].Y);
            var p = w * Vector3.Transform(source[v], shoulderWorld) + (1f - w) * Vector3.Transform(source[v], inverseElbowBind * elbowWorld);
            result[v] = new Vector3(-p.X, p.Y, p.Z);
        }

        return result;
    }

    // A quarter of the way from the 20 degree key back to rest: q = normalise(h00 sway + h01 rest) with
    // h00 = 2u^3 - 3u^2 + 1 = 0.84375 and h01 = 0.15625 at u = 0.25.
    private static float SwayOnTheWayBack()
    {
        var sway = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathF.PI / 180f);
        var q = Quaternion.Normalize(new Quaternion(sway.X * 0.84375f, 0f, 0f, sway.W * 0.84375f + 0.15625f));
        return 2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI;
    }

    private static (ShadowAgreement Agreement, ShadowReference Reference) VerifyStage(double time)
    {
        const int width = 480;
        const int height = 270;
        var resolver = SceneManager.NameResolver;
        using var target = new RenderTexture(width, height, RenderTextureFormat.RGBA8, name: "Model Animation Test");
        RenderTexture? capture = null;
        try
        {
            ShowcaseApp.Boot();
            var camera = ShowcaseApp.BuildModelStage(Path.Combine(RepositoryRoot(), "assets", "models", "bending_arm.glb"), animationTime: time);
            var feature = StencilShadowRendererFeature.FindActive()!;
            capture = ShadowVerification.BeginCapture(width, height, DepthStencilFormat.D24S8);
            for (var frame = 0; frame < 3; frame++)
            {
                QuorPipeline.RenderFrame(target);
            }

            var reference = ShadowVerification.RenderReference(camera, feature.Settings, width, height);
            return (ShadowVerification.Compare(reference, capture, feature.Settings, out _), reference);
        }
        finally
        {
            ShadowVerification.EndCapture(capture);
            QuorPipeline.Shutdown();
            QuorPipeline.CameraRendererIndex.Clear();
            SceneManager.UnloadAll();
            PipelineAsset.Current = null;
            ModelCache.Clear();
            SceneManager.NameResolver = resolver;
        }
    }

    private static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Kestrune.slnx")))
        {
            directory = directory.Parent;
        }

        return directory?.FullName ?? throw new InvalidOperationException("The repository root (Kestrune.slnx) was not found.");
    }
}
