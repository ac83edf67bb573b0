/*
 * Keeps a table of named scenes, each a delegate that fills an empty ShadowStage with casters, a
 * sun and a camera, and compares the rendered shadow of each with the reference. A test creates
 * the stage, applies its settings, runs the builder and calls Verify, then judges the result first
 * for enough shadow and then for agreement. Build and SceneNames lend the same table to
 * GpuBackendModeTests, which also looks scenes up by literal name, so renaming or altering a scene
 * affects those tests too.
 */
using Halvex.Scenes;
using Halvex.Rendering;
using System.Numerics;
using Halvex.Meshes;
using Kestrune.Runtime.Rendering.Verification;

namespace Kestrune.Tests.Runtime.Rendering;

/// <summary>
/// Real frames through the pipeline: the union bit the shadow pass folded, copied from the GPU, against a
/// CPU ray cast of the same scene. Away from reference shadow edges at least 99.9 % of the compared pixels
/// must agree, and every scene must actually contain shadow for the comparison to mean anything.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class OverlayShadowAgreementTests(GlFixture gl)
{
    /// <summary>
    /// GpuBackendModeTests has its own constant of the same value; changing one leaves the other as
    /// it is.
    /// </summary>
    private const double MinimumAgreement = 0.999;

    /// <summary>
    /// The flag is the self-shadow setting, so ten scenes give twenty rows.
    /// </summary>
    public static TheoryData<string, bool> Scenes()
    {
        var data = new TheoryData<string, bool>();
        foreach (var scene in SceneBuilders.Keys)
        {
            data.Add(scene, false);
            data.Add(scene, true);
        }

        return data;
    }

    /// <summary>
    /// The builders run only when a test calls them, so each stage gets meshes and objects of its
    /// own. Add takes the position, then Euler angles in degrees, then the scale, and returns the
    /// renderer.
    /// </summary>
    private static readonly Dictionary<string, Action<ShadowStage>> SceneBuilders = new()
    {
        ["box over a plane"] = stage =>
        {
            stage.Add("Ground", MeshGenerators.Plane(20f, 20f, 4), Vector3.Zero);
            // Hangs clear of the ground, its lowest corner about 0.7 up, so its shadow is detached
            // from it.
            stage.Add("Floating box", MeshGenerators.Cube(1.5f), new Vector3(-0.5f, 1.6f, 0.5f), new Vector3(10f, 30f, 0f));
            // Its centre is half an edge high, so the bottom face lies in the ground plane and the
            // shadow starts right at the contact line.
            stage.Add("Resting box", MeshGenerators.Cube(1f), new Vector3(2f, 0.5f, -1f), new Vector3(0f, -20f, 0f));
            stage.AddSun(new Vector3(32f, -30f, 0f));
            stage.AddCamera(new Vector3(1f, 5f, -8f), new Vector3(0f, 0.5f, 0.5f));
        },
        ["torus knot over stairs"] = stage =>
        {
            stage.Add("Stairs", MeshGenerators.Stairs(6, 4f, 0.3f, 0.5f), new Vector3(-2f, 0f, -1f), new Vector3(0f, 15f, 0f));
            stage.Add("Ground", MeshGenerators.Plane(20f, 20f, 4), Vector3.Zero);
            // Hovers over the steps, so the shadow of a concave shape has to break across surfaces
            // at many heights.
            stage.Add("Knot", MeshGenerators.TorusKnot(2, 3, 1f, 0.3f, 160, 16), new Vector3(-2.3f, 4.2f, -1.5f), new Vector3(20f, 40f, 0f));
            stage.AddSun(new Vector3(55f, 10f, 0f));
            stage.AddCamera(new Vector3(2.5f, 6.5f, -7.5f), new Vector3(-1.5f, 1.2f, 0f));
        },
        ["overlapping casters"] = stage =>
        {
            stage.Add("Ground", MeshGenerators.Plane(20f, 20f, 4), Vector3.Zero);
            // The casters of this scene crowd together so that several volumes cover the same
            // ground; the union bit has to come out the same whether one volume or four cover a
            // pixel.
            stage.Add("Tall box", MeshGenerators.Box(new Vector3(0.8f, 3f, 0.8f)), new Vector3(-1f, 1.5f, 1f), new Vector3(0f, 20f, 0f));
            stage.Add("Low box", MeshGenerators.Box(new Vector3(2.5f, 0.8f, 1.2f)), new Vector3(-0.6f, 0.4f, -0.6f), new Vector3(0f, -10f, 0f));
            stage.Add("Sphere", MeshGenerators.Sphere(0.8f, 32, 16), new Vector3(0.8f, 1.8f, 0f));
            stage.Add("Second sphere", MeshGenerators.Sphere(0.6f, 32, 16), new Vector3(1.2f, 1.0f, 0.9f));
            stage.AddSun(new Vector3(30f, -50f, 0f));
            stage.AddCamera(new Vector3(3f, 5f, -6f), new Vector3(0f, 0.8f, 0f));
        },
        ["caster partly outside the view"] = stage =>
        {
            stage.Add("Ground", MeshGenerators.Plane(30f, 30f, 6), Vector3.Zero);
            stage.Add("Wall", MeshGenerators.Box(new Vector3(1f, 6f, 10f)), new Vector3(-6f, 3f, 3f));
            // Stands at z = -9 behind a camera that looks from z = -6 towards z = 3, so it is
            // never on screen but is still a caster the pass has to deal with.
            stage.Add("Unseen tower", MeshGenerators.Box(new Vector3(1f, 8f, 1f)), new Vector3(0f, 4f, -9f));
            stage.AddSun(new Vector3(35f, 70f, 0f));
            stage.AddCamera(new Vector3(0f, 3f, -6f), new Vector3(0f, 0f, 3f));
        },
        ["camera inside a shadow volume"] = stage =>
        {
            stage.Add("Ground", MeshGenerators.Plane(40f, 40f, 8), Vector3.Zero);
            // Covers -4 to 4 in X and Z with its underside at 3.8. From the camera at height 1.5
            // the way to the light climbs 2.3 and, at 75 degrees, drifts only about 0.6 sideways,
            // so it hits the roof: the eye starts inside the volume. Counting that assumed an eye
            // outside all volumes would come out inverted here.
            stage.Add("Roof", MeshGenerators.Box(new Vector3(8f, 0.4f, 8f)), new Vector3(0f, 4f, 0f));
            stage.Add("Post", MeshGenerators.Box(new Vector3(0.5f, 2f, 0.5f)), new Vector3(1.5f, 1f, 6f));
            stage.AddSun(new Vector3(75f, 10f, 0f));
            stage.AddCamera(new Vector3(0f, 1.5f, -1f), new Vector3(0.5f, 0.5f, 6f), fieldOfView: 70f);
        },
        ["orthographic camera"] = stage =>
        {
            stage.Add("Ground", MeshGenerators.Plane(20f, 20f, 4), Vector3.Zero);
            stage.Add("Box", MeshGenerators.Cube(1.2f), new Vector3(-1f, 0.6f, 0f), new Vector3(0f, 35f, 0f));
            stage.Add("Cylinder", MeshGenerators.Cylinder(0.5f, 2.5f, 24), new Vector3(1.5f, 1.25f, 1f));
            stage.Add("Torus", MeshGenerators.Torus(0.8f, 0.25f, 32, 16), new Vector3(0.5f, 2f, -1.5f), new Vector3(60f, 0f, 0f));
            stage.AddSun(new Vector3(30f, -60f, 0f));
            // The orthographic size makes depth linear in distance, which takes the constant
            // branch of the near-cap bias instead of the one that grows with distance.
            stage.AddCamera(new Vector3(6f, 7f, -6f), new Vector3(0f, 0.5f, 0f), orthographicSize: 4f);
        },
        ["caster drawn at a coarser mesh level"] = stage =>
        {
            // Its own volume is cancelled with the level's proxy mesh, so its concave lit faces stay lit.
            stage.Add("Ground", MeshGenerators.Plane(20f, 20f, 4), Vector3.Zero);
            // The level is forced on the returned renderer, so only the knot is drawn coarser
            // while the ground is unaffected.
            stage.Add("Knot", MeshGenerators.TorusKnotWithLods(2, 3, 1.2f, 0.35f, 192, 16, 3), new Vector3(0f, 2f, 0f), new Vector3(25f, 40f, 0f)).ForceMeshLod = 1;
            stage.AddSun(new Vector3(40f, 150f, 0f));
            stage.AddCamera(new Vector3(1.5f, 4.5f, -6.5f), new Vector3(0f, 1.2f, 0f));
        },
        ["mirrored caster"] = stage =>
        {
            stage.Add("Ground", MeshGenerators.Plane(20f, 20f, 4), Vector3.Zero);
            // A negative scale on one axis gives a negative determinant and reverses the triangle
            // winding; a volume built without allowing for that would have its front and back
            // faces swapped. The knot below does the same on Y.
            stage.Add("Mirrored stairs", MeshGenerators.Stairs(4, 2f, 0.4f, 0.5f), new Vector3(0.5f, 0f, 0f), new Vector3(0f, 30f, 0f), new Vector3(-1f, 1f, 1f));
            stage.Add("Mirrored knot", MeshGenerators.TorusKnot(2, 3, 0.7f, 0.2f, 128, 12), new Vector3(-2.5f, 1.6f, -1.5f), new Vector3(30f, 0f, 0f), new Vector3(1f, -1f, 1f));
            stage.AddSun(new Vector3(32f, 40f, 0f));
            stage.AddCamera(new Vector3(1f, 5f, -6f), new Vector3(-0.3f, 0.8f, 0.5f));
        },
        ["ground seen at a grazing angle past a close near plane"] = stage =>
        {
            // The ground's near cap lies on the ground itself and must fail there everywhere; with a near plane
            // of 1 cm a depth step far out is large and the depth rasteriser's rounding larger still.
            stage.Add("Ground", MeshGenerators.Plane(18f, 18f, 4), Vector3.Zero);
            stage.Add("Box", MeshGenerators.Box(new Vector3(2f, 1f, 2f)), new Vector3(0f, 0.5f, 0f));
            stage.AddSun(new Vector3(35f, 150f, 0f));
            // The camera sits 4.8 from the box's centre and about 2.3 above the ground, looking
            // down at some 21 degrees. The near plane is set on the returned camera, before any
            // frame is drawn.
            stage.AddCamera(Vector3.Normalize(new Vector3(0.55f, 0.45f, -1f)) * 4.8f + new Vector3(0f, 0.5f, 0f), new Vector3(0f, 0.5f, 0f), fieldOfView: 45f).NearClipPlane = 0.01f;
        },
        ["bent skinned chain"] = stage =>
        {
            stage.Add("Ground", MeshGenerators.Plane(20f, 20f, 4), Vector3.Zero);
            AddBentChain(stage, new Vector3(0f, 1.6f, 0f));
            stage.AddSun(new Vector3(28f, -60f, 0f));
            stage.AddCamera(new Vector3(1f, 4.5f, -5f), new Vector3(0.5f, 0.8f, 1.5f));
        },
    };

    // An upright capsule along +Y, skinned to two bones that meet at its middle, with the upper bone bent 70
    // degrees: the pose the camera sees and the shadow is cast from are far from the bind pose.
    private static void AddBentChain(ShadowStage stage, Vector3 position)
    {
        var mesh = MeshGenerators.Capsule(0.5f, 3f, 32, 8);
        var positions = mesh.Positions;
        var counts = new byte[positions.Length];
        var weights = new List<BoneWeight1>(positions.Length * 2);
        for (var v = 0; v < positions.Length; v++)
        {
            // Blend over the middle third so the joint bends smoothly.
            var t = Math.Clamp((positions[v].Y + 0.5f) / 1f, 0f, 1f);
            // Both weights are stored even when one is zero, because the flat list is divided up
            // by these counts and a missing entry would shift the vertices after it. At y = 0.25,
            // t is 0.75: a quarter lower bone, three quarters upper.
            counts[v] = 2;
            weights.Add(new BoneWeight1(0, 1f - t));
            weights.Add(new BoneWeight1(1, t));
        }

        mesh.SetBoneWeights(counts, weights.ToArray());
        // One pose per bone, in the order of the Bones array below: index 0 is the lower bone,
        // index 1 the upper.
        mesh.SetBindPoses([Matrix4x4.Identity, Matrix4x4.Identity]);

        var root = new GameObject("Chain");
        root.Transform.Position = position;
        var lower = new GameObject("Lower bone");
        // With worldPositionStays false the bone keeps its zero local offset and lands on the
        // already moved root. With true it would stay at the world origin, and the skinned mesh
        // with it.
        lower.Transform.SetParent(root.Transform, worldPositionStays: false);
        var upper = new GameObject("Upper bone");
        upper.Transform.SetParent(lower.Transform, worldPositionStays: false);
        // Bind poses are identity, so a bone's world matrix is its skin matrix: rotate the upper bone about
        // the joint at y = 0.
        upper.Transform.LocalEulerAngles = new Vector3(0f, 0f, 70f);
        var skinned = root.AddComponent(new SkinnedMeshRenderer
        {
            SharedMesh = mesh,
            Bones = [lower.Transform, upper.Transform],
            SharedMaterial = stage.Material(0.4f, 0.6f, 0.35f),
        });
        skinned.RootBone = lower.Transform;
    }

    /// <summary>
    /// An unknown name throws KeyNotFoundException. Settings may be changed before or after this
    /// call, as long as it is before the frame.
    /// </summary>
    internal static void Build(string scene, ShadowStage stage) => SceneBuilders[scene](stage);

    internal static IEnumerable<string> SceneNames => SceneBuilders.Keys;

    /// <summary>
    /// The masks are runs of ones from bit 0, three, four and eight bits wide, so both a tight and
    /// a full stencil layout are drawn.
    /// </summary>
    [Theory]
    [InlineData("torus knot over stairs", Halvex.Graphics.DepthStencilFormat.D32FS8, 15)]
    [InlineData("overlapping casters", Halvex.Graphics.DepthStencilFormat.D32FS8, 255)]
    [InlineData("box over a plane", Halvex.Graphics.DepthStencilFormat.D24S8, 7)]
    public void OtherDepthFormatsAndStencilLayoutsAgreeToo(string scene, Halvex.Graphics.DepthStencilFormat format, int mask) => gl.Run(device =>
    {
        // The depth format is fixed when the stage is constructed, while self-shadows and the mask
        // are settings that the next frame picks up.
        using var stage = new ShadowStage(format: format);
        stage.Settings.SetSelfShadows(true);
        stage.Settings.SetStencilMask(mask);
        SceneBuilders[scene](stage);

        var agreement = stage.Verify(out _);

        Assert.True(agreement.ReferenceShadowed > agreement.Compared / 100, $"{scene}: too little shadow to judge ({agreement})");
        Assert.True(agreement.Agreement >= MinimumAgreement, $"{scene}, {format}, mask {mask}: {agreement}");
    });

    [Theory]
    [MemberData(nameof(Scenes))]
    public void TheUnionBitMatchesTheRayCastReference(string scene, bool selfShadows) => gl.Run(device =>
    {
        using var stage = new ShadowStage();
        stage.Settings.SetSelfShadows(selfShadows);
        SceneBuilders[scene](stage);

        var agreement = stage.Verify(out _);

        Assert.True(agreement.ReferenceShadowed > agreement.Compared / 100, $"{scene}: too little shadow to judge ({agreement})");
        Assert.True(agreement.Agreement >= MinimumAgreement, $"{scene}, self-shadows {selfShadows}: {agreement}");
    });
}
