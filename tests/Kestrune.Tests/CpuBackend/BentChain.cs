using System.Numerics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes;

namespace Kestrune.Tests.CpuBackend;

/// <summary>
/// A closed square tube along +Y (rings every 0.5 from 0 to 3, capped) skinned to a chain of three bones at
/// heights 0, 1 and 2, with single, even and three-bone blends along it. It hangs under a moved, turned and
/// unevenly scaled holder, so a bake that got renderer-local space or the renderer's scale wrong shows.
/// </summary>
internal sealed class BentChain
{
    public const int RingCount = 7;
    public const int VertexCount = RingCount * 4;

    public BentChain(Scene scene, string name)
    {
        Holder = new GameObject(name + " holder", scene);
        Holder.Transform.LocalPosition = new Vector3(0.4f, 1.3f, 0.2f);
        Holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f);
        Holder.Transform.LocalScale = new Vector3(1.1f, 0.9f, 1.2f);
        var body = new GameObject(name, scene);
        body.Transform.SetParent(Holder.Transform, worldPositionStays: false);
        Renderer = body.AddComponent<SkinnedMeshRenderer>();

        Bones = new Transform[3];
        var parent = body.Transform;
        for (var b = 0; b < 3; b++)
        {
            var bone = new GameObject($"{name} bone {b}", scene);
            bone.Transform.SetParent(parent, worldPositionStays: false);
            bone.Transform.LocalPosition = b == 0 ? Vector3.Zero : new Vector3(0f, 1f, 0f);
            Bones[b] = bone.Transform;
            parent = bone.Transform;
        }

        Mesh = BuildMesh(name);
        var bindPoses = new Matrix4x4[3];
        for (var b = 0; b < 3; b++)
        {
            bindPoses[b] = body.Transform.LocalToWorldMatrix * Bones[b].WorldToLocalMatrix;
        }

        Mesh.SetBindPoses(bindPoses);
        Renderer.SharedMesh = Mesh;
        Renderer.Bones = Bones;
    }

    public GameObject Holder { get; }

    public SkinnedMeshRenderer Renderer { get; }

    public Transform[] Bones { get; }

    public Mesh Mesh { get; }

    /// <summary>Bends the chain: the root turns about Y, the knees about Z and X, the tip is pushed out.</summary>
    public void Bend(float amount = 1f)
    {
        Bones[0].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * amount);
        Bones[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f * amount);
        Bones[2].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.9f * amount);
        Bones[2].LocalPosition = new Vector3(0f, 1f + (0.25f * amount), 0.1f * amount);
    }

    private static Mesh BuildMesh(string name)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var counts = new List<byte>();
        var weights = new List<BoneWeight1>();
        Vector2[] corners = [new(-0.25f, -0.25f), new(0.25f, -0.25f), new(0.25f, 0.25f), new(-0.25f, 0.25f)];
        for (var r = 0; r < RingCount; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                positions.Add(new Vector3(corners[c].X, r * 0.5f, corners[c].Y));
                normals.Add(Vector3.Normalize(new Vector3(corners[c].X, 0f, corners[c].Y)));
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

        // Outward faces wind clockwise seen from outside: (b - a) x (c - a) points away from the axis.
        var indices = new List<int>();
        for (var r = 0; r + 1 < RingCount; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                int a = (r * 4) + c, b = (r * 4) + ((c + 1) % 4), d = ((r + 1) * 4) + c, e = ((r + 1) * 4) + ((c + 1) % 4);
                indices.AddRange([a, d, e, a, e, b]);
            }
        }

        indices.AddRange([0, 1, 2, 0, 2, 3]);
        var top = (RingCount - 1) * 4;
        indices.AddRange([top, top + 3, top + 2, top, top + 2, top + 1]);

        var mesh = new Mesh(name + " mesh");
        mesh.SetPositions(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetTriangles(indices.ToArray());
        mesh.SetBoneWeights(counts.ToArray(), weights.ToArray());
        return mesh;
    }
}
