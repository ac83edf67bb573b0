using System.Numerics;
using Halvex.Core;
using Halvex.Meshes;
using Halvex.Tests.Graphics;

namespace Halvex.Tests.Skinning;

/// <summary>
/// The CPU side of skinned renderers: pose bounds and baking. No GPU is needed, but the tests share the scene
/// graph and the renderer registry with the GL tests, so they run in that collection, one at a time.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class SkinnedCpuTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(-1.4f, 1f)]
    [InlineData(1f, 0.6f)]
    [InlineData(1f, 1.7f)]
    public void BoundsContainEveryVertexOfThePose(float bend, float weightScale)
    {
        using var chain = new SkinnedChain("bounds");
        if (weightScale != 1f)
        {
            // Weights that do not add up to one pull the vertices toward (or push them away from) the origin.
            var counts = chain.Mesh.GetBonesPerVertex().ToArray();
            var weights = chain.Mesh.GetAllBoneWeights().ToArray();
            for (var i = 0; i < weights.Length; i++)
            {
                weights[i] = weights[i] with { Weight = weights[i].Weight * weightScale };
            }

            chain.Mesh.SetBoneWeights(counts, weights);
        }

        var renderer = chain.Renderer;
        _ = renderer.Bounds;
        chain.Bend(bend);
        var bounds = GpuSkinningTests.Grow(renderer.Bounds);
        var worldPoints = World(chain);
        foreach (var p in worldPoints)
        {
            Assert.True(bounds.Contains(p), $"{p} lies outside {bounds}");
        }

        if (bend == 1f && weightScale == 1f)
        {
            // The rest-pose box does not hold this pose: bounds that ignored the bones would cull it wrongly.
            var rest = chain.Mesh.Bounds.Transform(renderer.LocalToWorldMatrix);
            Assert.Contains(worldPoints, p => !GpuSkinningTests.Grow(rest).Contains(p));
        }

        // Conservative, yet not everything: no bigger than the box of the points grown by a bone's reach.
        var tight = Halvex.Mathematics.Bounds.FromPoints(worldPoints);
        Assert.True(bounds.Size.Length() < tight.Size.Length() + 3f, $"{bounds} is far larger than the pose {tight}");
    }

    [Fact]
    public void BoundsFollowMovesOfBonesAndOfTheRenderer()
    {
        using var chain = new SkinnedChain("bounds moves");
        var renderer = chain.Renderer;
        var first = renderer.Bounds;
        Assert.Equal(first, renderer.Bounds);
        chain.Bones[2].LocalPosition = new Vector3(0f, 3f, 0f);
        Assert.All(World(chain), p => Assert.True(GpuSkinningTests.Grow(renderer.Bounds).Contains(p)));
        chain.Holder.Transform.LocalPosition += new Vector3(5f, 0f, 0f);
        Assert.All(World(chain), p => Assert.True(GpuSkinningTests.Grow(renderer.Bounds).Contains(p)));

        // The override only ever adds room.
        renderer.LocalBoundsOverride = new Halvex.Mathematics.Bounds(new Vector3(0f, 10f, 0f), Vector3.One);
        Assert.True(renderer.LocalBounds.Contains(new Vector3(0f, 10.5f, 0f)));
        Assert.All(World(chain), p => Assert.True(GpuSkinningTests.Grow(renderer.Bounds).Contains(p)));
    }

    [Fact]
    public void BakeMeshBakesEveryChannelAndFollowsTheSourceMesh()
    {
        using var chain = new SkinnedChain("bake");
        chain.Bend();
        var renderer = chain.Renderer;
        var n = chain.Mesh.VertexCount;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var tangents = new Vector4[n];
        renderer.BakePose(positions, normals, tangents);

        var target = new Mesh("baked");
        renderer.BakeMesh(target);
        Assert.Equal(positions, target.Positions.ToArray());
        Assert.Equal(normals, target.Normals.ToArray());
        Assert.Equal(tangents, target.Tangents.ToArray());
        Assert.Equal(chain.Mesh.UV0.ToArray(), target.UV0.ToArray());
        Assert.Equal(chain.Mesh.Indices.ToArray(), target.Indices.ToArray());
        var counts = chain.Mesh.GetBonesPerVertex();
        for (var v = 0; v < n; v++)
        {
            Assert.Equal(1f, normals[v].Length(), 4);

            // One bone moves a vertex rigidly: its normal and tangent stay at right angles.
            if (counts[v] == 1)
            {
                Assert.Equal(0f, Vector3.Dot(normals[v], new Vector3(tangents[v].X, tangents[v].Y, tangents[v].Z)), 4);
            }
        }

        // The source shrinks to a single weighted triangle without normals: the same target takes the new shape.
        var bindPoses = chain.Mesh.BindPoses.ToArray();
        chain.Mesh.Clear();
        chain.Mesh.SetPositions([new(0f, 0f, 0f), new(0f, 2f, 0f), new(0.5f, 2f, 0f)]);
        chain.Mesh.SetTriangles([0, 1, 2]);
        chain.Mesh.SetBindPoses(bindPoses);
        chain.Mesh.SetBoneWeights([1, 1, 1], [new(0, 1f), new(2, 1f), new(2, 1f)]);
        renderer.BakeMesh(target);
        Assert.Equal(3, target.VertexCount);
        Assert.Equal([0, 1, 2], target.Indices.ToArray());
        Assert.Equal(0, target.Normals.Length);
        Assert.Equal(GpuSkinningTests.Baked(renderer), target.Positions.ToArray());
        Assert.NotEqual(new Vector3(0f, 2f, 0f), target.Positions[1]);

        Assert.Throws<ArgumentException>(() => renderer.BakeMesh(chain.Mesh));
        Assert.Throws<ArgumentException>(() => renderer.BakePose(new Vector3[2]));
        Assert.Throws<ArgumentException>(() => renderer.BakePose(new Vector3[3], new Vector3[3]));
        HalvexObject.DestroyImmediate(target);
    }

    private static Vector3[] World(SkinnedChain chain)
    {
        var local = GpuSkinningTests.Baked(chain.Renderer);
        var matrix = chain.Renderer.LocalToWorldMatrix;
        return [.. local.Select(p => Vector3.Transform(p, matrix))];
    }
}
