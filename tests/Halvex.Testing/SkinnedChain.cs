using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes;

namespace Halvex.Testing;

/// <summary>
/// A square tube along +Y (rings every 0.5 from 0 to 3, capped) skinned to a chain of three bones at heights
/// 0, 1 and 2, plus a loose unweighted quad beside its foot. Ring weights: bone 0 up to 0.5, an even 0.5/0.5
/// split at the joints (1 and 2), bone 1 at 1.5, a three-bone blend at 2.5 and bone 2 at the top.
/// The renderer sits under a moved, turned and unevenly scaled parent, so a bake that got renderer-local space
/// or the renderer's scale wrong shows.
/// </summary>
public sealed class SkinnedChain : IDisposable
{
    public const int RingCount = 7;
    public const int TubeVertexCount = RingCount * 4;
    public const int LooseFirst = TubeVertexCount;
    public const int LooseCount = 4;

    /// <summary>The first vertex of the ring at height 1, weighted 0.5/0.5 to bones 0 and 1.</summary>
    public const int HalfHalfVertex = 2 * 4;

    private readonly Scene scene;
    private readonly bool ownsScene;
    private readonly Vector3[][] bindInBone;

    /// <summary>The whole chain with tangents and UVs as asked, in a scene of its own that disposal unloads.</summary>
    public SkinnedChain(string name, bool tangents = true, bool uvs = true)
        : this(SceneManager.CreateScene("skinning " + name), ownsScene: true, name, new Vector3(0.4f, -1.3f, 0.2f), tangents, uvs, looseQuad: true)
    {
    }

    private SkinnedChain(Scene scene, bool ownsScene, string name, Vector3 holderPosition, bool tangents, bool uvs, bool looseQuad)
    {
        this.scene = scene;
        this.ownsScene = ownsScene;
        Holder = new GameObject(name + " holder", scene);
        Holder.Transform.LocalPosition = holderPosition;
        Holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f);
        Holder.Transform.LocalScale = new Vector3(1.1f, 0.9f, 1.2f);
        var body = new GameObject(name, scene);
        body.Transform.SetParent(Holder.Transform, worldPositionStays: false);
        Renderer = body.AddComponent<SkinnedMeshRenderer>();

        Bones = new Transform[3];
        Transform parent = body.Transform;
        for (var b = 0; b < 3; b++)
        {
            var bone = new GameObject($"{name} bone {b}", scene);
            bone.Transform.SetParent(parent, worldPositionStays: false);
            bone.Transform.LocalPosition = b == 0 ? Vector3.Zero : new Vector3(0f, 1f, 0f);
            Bones[b] = bone.Transform;
            parent = bone.Transform;
        }

        Mesh = BuildMesh(name, tangents, uvs, looseQuad);

        // Bind pose: whatever maps mesh space into each bone's space now, so the rest pose skins to itself.
        var bindPoses = new Matrix4x4[3];
        for (var b = 0; b < 3; b++)
        {
            bindPoses[b] = body.Transform.LocalToWorldMatrix * Bones[b].WorldToLocalMatrix;
        }

        Mesh.SetBindPoses(bindPoses);
        Renderer.SharedMesh = Mesh;
        Renderer.Bones = Bones;

        // Every vertex in every bone's space at bind time: the first-principles reference for a pose.
        var positions = Mesh.Positions;
        bindInBone = new Vector3[3][];
        for (var b = 0; b < 3; b++)
        {
            bindInBone[b] = new Vector3[positions.Length];
            for (var v = 0; v < positions.Length; v++)
            {
                bindInBone[b][v] = Bones[b].InverseTransformPoint(body.Transform.TransformPoint(positions[v]));
            }
        }

        BindPositions = positions.ToArray();
    }

    /// <summary>
    /// The bare tube (positions, normals and weights only, no loose quad) standing 1.3 above the origin, in a scene
    /// the caller owns; disposal then only destroys the mesh.
    /// </summary>
    public static SkinnedChain Tube(Scene scene, string name) =>
        new(scene, ownsScene: false, name, new Vector3(0.4f, 1.3f, 0.2f), tangents: false, uvs: false, looseQuad: false);

    public GameObject Holder { get; }

    public SkinnedMeshRenderer Renderer { get; }

    public Transform[] Bones { get; }

    public Mesh Mesh { get; }

    public Vector3[] BindPositions { get; }

    /// <summary>Bends the chain: the root turns about Y, the knees about Z and X, the tip is pushed out.</summary>
    public void Bend(float amount = 1f)
    {
        Bones[0].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * amount);
        Bones[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f * amount);
        Bones[2].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.9f * amount);
        Bones[2].LocalPosition = new Vector3(0f, 1f + 0.25f * amount, 0.1f * amount);
    }

    /// <summary>Where vertex v belongs in renderer-local space: its weights over the bones' current placements.</summary>
    public Vector3 Expected(int v)
    {
        var counts = Mesh.GetBonesPerVertex();
        var weights = Mesh.GetAllBoneWeights();
        var first = 0;
        for (var i = 0; i < v; i++)
        {
            first += counts[i];
        }

        if (counts[v] == 0)
        {
            return BindPositions[v];
        }

        var sum = Vector3.Zero;
        for (var k = 0; k < counts[v]; k++)
        {
            var w = weights[first + k];
            sum += PlacedBy(w.BoneIndex, v) * w.Weight;
        }

        return sum;
    }

    /// <summary>Where vertex v would be in renderer-local space if bone b alone carried it.</summary>
    public Vector3 PlacedBy(int b, int v) => Renderer.Transform.InverseTransformPoint(Bones[b].TransformPoint(bindInBone[b][v]));

    public void Dispose()
    {
        HalvexObject.DestroyImmediate(Mesh);
        if (ownsScene)
        {
            SceneManager.UnloadScene(scene);
        }
    }

    private static Mesh BuildMesh(string name, bool withTangents, bool withUvs, bool looseQuad)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var uvs = new List<Vector2>();
        var counts = new List<byte>();
        var weights = new List<BoneWeight1>();
        Vector2[] corners = [new(-0.25f, -0.25f), new(0.25f, -0.25f), new(0.25f, 0.25f), new(-0.25f, 0.25f)];
        for (var r = 0; r < RingCount; r++)
        {
            var y = r * 0.5f;
            for (var c = 0; c < 4; c++)
            {
                positions.Add(new Vector3(corners[c].X, y, corners[c].Y));
                normals.Add(Vector3.Normalize(new Vector3(corners[c].X, 0f, corners[c].Y)));
                tangents.Add(new Vector4(0f, 1f, 0f, c % 2 == 0 ? 1f : -1f));
                uvs.Add(new Vector2(c * 0.25f, r / 6f));
                BoneWeight1[] ring = r switch
                {
                    0 or 1 => [new(0, 1f)],
                    2 => [new(0, 0.5f), new(1, 0.5f)],
                    3 => [new(1, 1f)],
                    4 => [new(1, 0.5f), new(2, 0.5f)],
                    5 => [new(0, 0.1f), new(1, 0.3f), new(2, 0.6f)],
                    _ => [new(2, 1f)],
                };
                counts.Add((byte)ring.Length);
                weights.AddRange(ring);
            }
        }

        // The loose quad has no weights: it must keep its bind pose whatever the bones do.
        Vector3[] loose = looseQuad ? [new(1f, 0f, -0.5f), new(1f, 0f, 0.5f), new(2f, 0f, 0.5f), new(2f, 0f, -0.5f)] : [];
        foreach (var p in loose)
        {
            positions.Add(p);
            normals.Add(Vector3.UnitY);
            tangents.Add(new Vector4(1f, 0f, 0f, 1f));
            uvs.Add(new Vector2(p.X, p.Z));
            counts.Add(0);
        }

        // Outward faces wind clockwise seen from outside: (b - a) x (c - a) points away from the axis.
        var indices = new List<int>();
        for (var r = 0; r + 1 < RingCount; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                int a = r * 4 + c, b = r * 4 + (c + 1) % 4, d = (r + 1) * 4 + c, e = (r + 1) * 4 + (c + 1) % 4;
                indices.AddRange([a, d, e, a, e, b]);
            }
        }

        indices.AddRange([0, 1, 2, 0, 2, 3]);
        var top = (RingCount - 1) * 4;
        indices.AddRange([top, top + 3, top + 2, top, top + 2, top + 1]);
        if (looseQuad)
        {
            indices.AddRange([LooseFirst, LooseFirst + 1, LooseFirst + 2, LooseFirst, LooseFirst + 2, LooseFirst + 3]);
        }

        var mesh = new Mesh(name + " mesh");
        mesh.SetPositions(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        if (withTangents)
        {
            mesh.SetTangents(tangents.ToArray());
        }

        if (withUvs)
        {
            mesh.SetUV0(uvs.ToArray());
        }

        mesh.SetTriangles(indices.ToArray());
        mesh.SetBoneWeights(counts.ToArray(), weights.ToArray());
        return mesh;
    }
}
