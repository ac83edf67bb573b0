using System.Numerics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Halvex.Scenes;

namespace Halvex.Rendering;

/// <summary>
/// Draws a mesh deformed by bones. The pose can be baked on the CPU into a mesh in the renderer's local
/// space; for drawing, the GPU skins every frame into a vertex buffer (SkinnedMeshRenderer.Gpu.cs).
/// </summary>
public sealed partial class SkinnedMeshRenderer : Renderer
{
    private Transform[] bones = [];
    private Matrix4x4[] skinMatrices = [];

    public Mesh? SharedMesh { get; set; }

    /// <summary>Bone transforms; bone i uses the mesh's bind pose i.</summary>
    public Transform[] Bones
    {
        get => bones;
        set => bones = value ?? [];
    }

    public Transform? RootBone { get; set; }

    /// <summary>Local bounds used when the pose is not known; grown to contain the bind pose.</summary>
    public Bounds? LocalBoundsOverride { get; set; }

    public override Mesh? DrawnMesh => SharedMesh is { } m && m.IsAlive ? m : null;

    /// <summary>Increments whenever a bone moved since the last check (cheap pose-change detection).</summary>
    public int PoseVersion
    {
        get
        {
            var sum = Transform.Version;
            foreach (var bone in bones)
            {
                sum = unchecked(sum * 31 + (bone is null ? 0 : bone.Version));
            }

            return sum;
        }
    }

    public override Bounds LocalBounds => LocalBoundsOverride ?? SharedMesh?.Bounds ?? default;

    /// <summary>
    /// Skinning matrices of the current pose that take bind-pose positions into the renderer's local space
    /// (row-vector form: bind pose, then bone, then world-to-renderer).
    /// </summary>
    public ReadOnlySpan<Matrix4x4> ComputeSkinMatrices()
    {
        var mesh = SharedMesh ?? throw new InvalidOperationException($"Skinned renderer '{Name}' has no mesh.");
        var bindPoses = mesh.BindPoses;
        if (skinMatrices.Length != bones.Length)
        {
            skinMatrices = new Matrix4x4[bones.Length];
        }

        var worldToLocal = Transform.WorldToLocalMatrix;
        for (var i = 0; i < bones.Length; i++)
        {
            var bind = i < bindPoses.Length ? bindPoses[i] : Matrix4x4.Identity;
            var boneToWorld = bones[i] is { } b && b.IsAlive ? b.LocalToWorldMatrix : Matrix4x4.Identity;
            skinMatrices[i] = bind * boneToWorld * worldToLocal;
        }

        return skinMatrices;
    }

    /// <summary>Bakes the current pose into <paramref name="target"/> in the renderer's local space.</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = SharedMesh ?? throw new InvalidOperationException($"Skinned renderer '{Name}' has no mesh.");
        var matrices = ComputeSkinMatrices();
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var counts = mesh.GetBonesPerVertex();
        var weights = mesh.GetAllBoneWeights();
        var outPositions = new Vector3[positions.Length];
        var outNormals = new Vector3[normals.Length];
        var w = 0;
        for (var v = 0; v < positions.Length; v++)
        {
            var count = counts.Length == positions.Length ? counts[v] : 0;
            if (count == 0)
            {
                outPositions[v] = positions[v];
                if (normals.Length > 0)
                {
                    outNormals[v] = normals[v];
                }

                continue;
            }

            var p = Vector3.Zero;
            var n = Vector3.Zero;
            for (var k = 0; k < count; k++, w++)
            {
                var bw = weights[w];
                ref readonly var m = ref matrices[bw.BoneIndex];
                p += Vector3.Transform(positions[v], m) * bw.Weight;
                if (normals.Length > 0)
                {
                    n += Vector3.TransformNormal(normals[v], m) * bw.Weight;
                }
            }

            outPositions[v] = p;
            if (normals.Length > 0)
            {
                var len = n.Length();
                outNormals[v] = len > 0f ? n / len : normals[v];
            }
        }

        target.SetPositions(outPositions);
        target.SetNormals(outNormals);
        if (target.SubMeshCount != mesh.SubMeshCount || target.Revision == 1)
        {
            target.SetIndices(mesh.Indices, mesh.SubMeshes);
        }

        target.RecalculateBounds();
    }
}
