/*
 * Checks the meshes of ShowcaseMeshGenerators for what rendering and animation rely on: closed,
 * consistently wound, outward-facing surfaces, bone weights that sum to one, and per-vertex motion
 * data in UV1. Most theories pass a generator's name to Build and then read the mesh's raw arrays.
 * The serpent test also stacks bone transforms to compare the mesh's bind pose with a skeleton.
 */
using System.Numerics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.Tests.Showcase;

public sealed class ShowcaseMeshGeneratorTests : AnimatorTestBase
{
    public static TheoryData<string> Generators => new() { "serpent", "reeds", "geode", "banner" };

    [Theory]
    [MemberData(nameof(Generators))]
    public void Generated_meshes_are_closed_and_consistently_wound_once_welded(string generator)
    {
        var mesh = Build(generator);
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        // Keys compare without a tolerance, so vertices split along a seam merge only if their
        // positions are exactly equal.
        var weld = new Dictionary<Vector3, int>();
        var ids = new int[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            // weld.Count is read before the new entry goes in, so ids run from 0: positions A, B,
            // A get 0, 1, 0.
            ids[i] = weld.TryGetValue(positions[i], out var id) ? id : weld[positions[i]] = weld.Count;
        }

        // Closed and consistent: every directed edge appears once, and its reverse once.
        var edges = new Dictionary<(int, int), int>();
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            for (var e = 0; e < 3; e++)
            {
                // The modulo closes the triangle: corners 0-1, 1-2, 2-0. Equal ids at both ends
                // mean that welding collapsed the edge.
                var key = (ids[indices[t + e]], ids[indices[t + (e + 1) % 3]]);
                Assert.NotEqual(key.Item1, key.Item2);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }

        // Triangles (0, 1, 2) and (2, 1, 3) share an edge as 1->2 and 2->1. Flipping the second
        // gives 1->2 twice, and the count of 2 fails.
        foreach (var ((a, b), count) in edges)
        {
            Assert.True(count == 1, $"{generator}: edge {a}->{b} is used {count} times.");
            Assert.True(edges.ContainsKey((b, a)), $"{generator}: edge {a}->{b} has no opposite: the surface is open there.");
        }
    }

    [Theory]
    [InlineData("serpent")]
    [InlineData("reeds")]
    [InlineData("geode")]
    [InlineData("banner")]
    public void Solid_meshes_face_outward(string generator)
    {
        // With (b - a) x (c - a) outward, the signed volume of a closed surface is positive.
        var mesh = Build(generator);
        var p = mesh.Positions;
        var idx = mesh.Indices;
        var volume = 0.0;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            // Signed volume of the tetrahedron between the origin and the triangle; over a closed
            // surface the parts outside cancel. Corners (1, 0, 0), (0, 1, 0), (0, 0, 1) give 1/6,
            // and swapping two of them gives -1/6.
            volume += Vector3.Dot(p[idx[t]], Vector3.Cross(p[idx[t + 1]], p[idx[t + 2]])) / 6.0;
        }

        Assert.True(volume > 0.0, $"{generator} has signed volume {volume}: its triangles face inward.");
    }

    [Fact]
    public void Serpent_weights_sum_to_one_and_its_bind_pose_skins_to_the_rest_shape()
    {
        var mesh = ShowcaseMeshGenerators.Serpent(bones: 6, boneLength: 0.4f);
        var counts = mesh.GetBonesPerVertex();
        var weights = mesh.GetAllBoneWeights();
        // Weights lie in one flat list, counts[v] entries per vertex, so this index carries on
        // from vertex to vertex.
        var at = 0;
        for (var v = 0; v < counts.Length; v++)
        {
            var sum = 0f;
            for (var k = 0; k < counts[v]; k++, at++)
            {
                Assert.InRange(weights[at].BoneIndex, 0, 5);
                sum += weights[at].Weight;
            }

            AssertClose(1f, sum);
        }

        // Bones stacked along +Y one bone length apart, as the scene files build them.
        var root = Create("serpent");
        var bones = new Transform[6];
        var parent = root.Transform;
        for (var k = 0; k < bones.Length; k++)
        {
            bones[k] = Create($"bone {k}", new Vector3(0f, k == 0 ? 0f : 0.4f, 0f), parent).Transform;
            parent = bones[k];
        }

        var renderer = root.AddComponent(new SkinnedMeshRenderer { SharedMesh = mesh, Bones = bones });
        // A skin matrix combines a bone's inverse bind pose with its current transform; they
        // cancel only if the skeleton matches the mesh. Bones 0.5 apart instead of 0.4 would leave
        // bone 1 off by 0.1.
        foreach (var m in renderer.ComputeSkinMatrices())
        {
            Assert.True(MaxAbs(m - Matrix4x4.Identity) < 1e-5f, $"A bind-pose skin matrix is not the identity: {m}.");
        }
    }

    [Theory]
    [InlineData("reeds")]
    [InlineData("geode")]
    [InlineData("banner")]
    public void Deformable_meshes_carry_motion_data_in_uv1(string generator)
    {
        var mesh = Build(generator);
        Assert.Equal(mesh.VertexCount, mesh.UV1.Length);
        var positions = mesh.Positions;
        var data = mesh.UV1;
        for (var i = 0; i < data.Length; i++)
        {
            // UV1 means something else for each generator. The banner keeps its height in Y and
            // the sway in X: with height 2, a vertex at Y -0.5 needs a sway of 0.25.
            switch (generator)
            {
                case "reeds":
                    // The foot of every reed stays put: weight 0 exactly where the reed meets the ground.
                    Assert.InRange(data[i].X, 0f, 1f);
                    Assert.Equal(positions[i].Y == 0f, data[i].X == 0f);
                    break;
                case "banner":
                    // Pinned along the top edge, full sway one banner height below it.
                    AssertClose(-positions[i].Y / data[i].Y, data[i].X);
                    break;
                default:
                    Assert.InRange(data[i].X, -1f, 1f);
                    break;
            }
        }
    }

    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(12, 0f)]
    [InlineData(12, -1f)]
    public void Generators_refuse_bad_sizes(int bones, float boneLength) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ShowcaseMeshGenerators.Serpent(bones, boneLength));

    /// <summary>
    /// Unlisted names fall through to the banner, so a new generator needs its own case here as
    /// well as rows in the theories.
    /// </summary>
    private static Mesh Build(string generator) => generator switch
    {
        "serpent" => ShowcaseMeshGenerators.Serpent(),
        "reeds" => ShowcaseMeshGenerators.Reeds(count: 12),
        "geode" => ShowcaseMeshGenerators.Geode(),
        _ => ShowcaseMeshGenerators.Banner(),
    };

    /// <summary>
    /// Taking the largest magnitude lets one tolerance cover the whole matrix. MathF.Max passes NaN
    /// on, and NaN fails the caller's comparison.
    /// </summary>
    private static float MaxAbs(Matrix4x4 m)
    {
        var max = 0f;
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                max = MathF.Max(max, MathF.Abs(m[r, c]));
            }
        }

        return max;
    }
}
