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
    private int[] boundsKey = [];
    private Transform[]? boundsBones;
    private Mesh? boundsMesh;
    private int boundsMeshRevision;
    private Bounds poseBounds;

    public Mesh? SharedMesh { get; set; }

    /// <summary>Bone transforms; bone i uses the mesh's bind pose i.</summary>
    public Transform[] Bones
    {
        get => bones;
        set => bones = value ?? [];
    }

    public Transform? RootBone { get; set; }

    /// <summary>Extra renderer-local bounds the pose bounds are grown to contain (e.g. room for cloth or props).</summary>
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

    /// <summary>
    /// Renderer-local bounds of the current pose (see <see cref="Bounds"/>), grown to contain
    /// <see cref="LocalBoundsOverride"/> when it is set.
    /// </summary>
    public override Bounds LocalBounds
    {
        get
        {
            var pose = DrawnMesh is { } mesh ? PoseBounds(mesh) : default;
            return LocalBoundsOverride is { } extra ? (DrawnMesh is null ? extra : pose.Encapsulate(extra)) : pose;
        }
    }

    /// <summary>
    /// World bounds that follow the pose. Each bone's bind-pose vertices are boxed once per mesh revision; a
    /// pose's bounds are those boxes moved by the skin matrices (plus the unweighted vertices), which contains
    /// every blended vertex because a blend is a weighted mean of its bones' positions (weights that do not add
    /// up to one scale the box about the origin accordingly). Conservative, and cached until a bone, the
    /// renderer or the mesh changes.
    /// </summary>
    public override Bounds Bounds =>
        DrawnMesh is null && LocalBoundsOverride is null ? new Bounds(Transform.Position, Vector3.Zero) : LocalBounds.Transform(LocalToWorldMatrix);

    /// <summary>
    /// Skinning matrices of the current pose that take bind-pose positions into the renderer's local space
    /// (row-vector form: bind pose, then bone, then world-to-renderer).
    /// </summary>
    public ReadOnlySpan<Matrix4x4> ComputeSkinMatrices()
    {
        var mesh = RequireMesh();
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

    /// <summary>
    /// Bakes the current pose into <paramref name="target"/> in the renderer's local space: skinned positions,
    /// normals and tangents, the mesh's other channels, indices and sub-meshes, and bounds. The target is
    /// reshaped when the vertex count changed; channels and indices are only rewritten when they differ.
    /// </summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = RequireMesh();
        if (ReferenceEquals(target, mesh))
        {
            throw new ArgumentException($"Skinned renderer '{Name}' cannot bake into its own mesh '{mesh.Name}': the bind pose would be lost.", nameof(target));
        }

        var count = mesh.VertexCount;
        var outPositions = new Vector3[count];
        var outNormals = new Vector3[mesh.Normals.Length];
        var outTangents = new Vector4[mesh.Tangents.Length];
        BakePose(outPositions, outNormals, outTangents);

        if (target.VertexCount != count)
        {
            // The old channels have the old count and would refuse the new positions.
            target.Clear();
        }

        target.SetPositions(outPositions);
        target.SetNormals(outNormals);
        target.SetTangents(outTangents);
        if (!target.Colors.SequenceEqual(mesh.Colors))
        {
            target.SetColors(mesh.Colors);
        }

        if (!target.UV0.SequenceEqual(mesh.UV0))
        {
            target.SetUV0(mesh.UV0);
        }

        if (!target.UV1.SequenceEqual(mesh.UV1))
        {
            target.SetUV1(mesh.UV1);
        }

        if (!SameIndices(target, mesh))
        {
            target.SetIndices(mesh.Indices, mesh.SubMeshes);
        }

        if (target.IndexFormat != mesh.IndexFormat)
        {
            target.IndexFormat = mesh.IndexFormat;
        }

        target.RecalculateBounds();
    }

    /// <summary>
    /// Bakes the current pose into caller-owned spans in the renderer's local space, allocating nothing:
    /// <paramref name="positions"/> takes one entry per vertex; <paramref name="normals"/> and
    /// <paramref name="tangents"/> are skipped when empty, else need one entry per vertex and the mesh's channel.
    /// Vertices without weights keep their bind pose; blended normals and tangents are renormalised (tangent w
    /// kept). The GPU kernel does the same arithmetic.
    /// </summary>
    public void BakePose(Span<Vector3> positions, Span<Vector3> normals = default, Span<Vector4> tangents = default)
    {
        var mesh = RequireMesh();
        var source = mesh.Positions;
        var sourceNormals = mesh.Normals;
        var sourceTangents = mesh.Tangents;
        if (positions.Length != source.Length)
        {
            throw new ArgumentException($"Skinned renderer '{Name}': mesh '{mesh.Name}' has {source.Length} vertices; {positions.Length} positions were given.", nameof(positions));
        }

        CheckChannel(normals.Length, sourceNormals.Length, source.Length, mesh, "normals", nameof(normals));
        CheckChannel(tangents.Length, sourceTangents.Length, source.Length, mesh, "tangents", nameof(tangents));
        var counts = mesh.GetBonesPerVertex();
        var weights = mesh.GetAllBoneWeights();
        var matrices = ComputeSkinMatrices();
        foreach (var bw in weights)
        {
            if (bw.BoneIndex >= matrices.Length)
            {
                throw new InvalidOperationException(
                    $"Skinned renderer '{Name}' cannot bake mesh '{mesh.Name}': its weights use bone {bw.BoneIndex} but the renderer has {matrices.Length} bones.");
            }
        }

        var weighted = counts.Length == source.Length;
        var w = 0;
        for (var v = 0; v < source.Length; v++)
        {
            var count = weighted ? counts[v] : 0;
            if (count == 0)
            {
                positions[v] = source[v];
                if (normals.Length > 0)
                {
                    normals[v] = sourceNormals[v];
                }

                if (tangents.Length > 0)
                {
                    tangents[v] = sourceTangents[v];
                }

                continue;
            }

            var p = Vector3.Zero;
            var n = Vector3.Zero;
            var t = Vector3.Zero;
            var n0 = normals.Length > 0 ? sourceNormals[v] : Vector3.Zero;
            var t0 = tangents.Length > 0 ? sourceTangents[v] : Vector4.Zero;
            var t0xyz = new Vector3(t0.X, t0.Y, t0.Z);
            for (var k = 0; k < count; k++, w++)
            {
                var bw = weights[w];
                ref readonly var m = ref matrices[bw.BoneIndex];
                p += Vector3.Transform(source[v], m) * bw.Weight;
                n += Vector3.TransformNormal(n0, m) * bw.Weight;
                t += Vector3.TransformNormal(t0xyz, m) * bw.Weight;
            }

            positions[v] = p;
            if (normals.Length > 0)
            {
                var len = n.Length();
                normals[v] = len > 0f ? n / len : n0;
            }

            if (tangents.Length > 0)
            {
                var len = t.Length();
                tangents[v] = len > 0f ? new Vector4(t / len, t0.W) : t0;
            }
        }
    }

    private Mesh RequireMesh() =>
        SharedMesh is { IsAlive: true } mesh ? mesh : throw new InvalidOperationException($"Skinned renderer '{Name}' has no mesh.");

    private void CheckChannel(int given, int present, int vertices, Mesh mesh, string what, string parameter)
    {
        if (given != 0 && (given != vertices || present != vertices))
        {
            throw new ArgumentException(
                present == vertices
                    ? $"Skinned renderer '{Name}': mesh '{mesh.Name}' has {vertices} vertices; {given} {what} were given."
                    : $"Skinned renderer '{Name}': mesh '{mesh.Name}' has no {what} to bake.",
                parameter);
        }
    }

    private static bool SameIndices(Mesh target, Mesh mesh)
    {
        var a = target.SubMeshes;
        var b = mesh.SubMeshes;
        if (a.Length != b.Length || !target.Indices.SequenceEqual(mesh.Indices))
        {
            return false;
        }

        for (var s = 0; s < a.Length; s++)
        {
            if (a[s].IndexStart != b[s].IndexStart || a[s].IndexCount != b[s].IndexCount || a[s].Topology != b[s].Topology
                || a[s].BaseVertex != b[s].BaseVertex)
            {
                return false;
            }
        }

        return true;
    }

    private Bounds PoseBounds(Mesh mesh)
    {
        if (PoseBoundsCurrent(mesh))
        {
            return poseBounds;
        }

        var data = mesh.GetSkinningData();
        var matrices = ComputeSkinMatrices();
        if (data is null)
        {
            // Without per-bone boxes (the weights went with the CPU copy) any bone may carry any vertex.
            var whole = mesh.Bounds;
            var all = whole;
            foreach (ref readonly var m in matrices)
            {
                all = all.Encapsulate(whole.Transform(m));
            }

            poseBounds = all;
            return all;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var any = false;
        var moved = Math.Min(data.BoneBounds.Length, matrices.Length);
        for (var b = 0; b < moved; b++)
        {
            if (data.BoneUsed[b])
            {
                var box = data.BoneBounds[b].Transform(matrices[b]);
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
                any = true;
            }
        }

        if (any && (MathF.Abs(data.MinWeightSum - 1f) > 1e-5f || MathF.Abs(data.MaxWeightSum - 1f) > 1e-5f))
        {
            // A vertex is its weight sum times a point of the box: take the box's corners at both extreme sums.
            float lo = data.MinWeightSum, hi = data.MaxWeightSum;
            var newMin = Vector3.Min(Vector3.Min(min * lo, min * hi), Vector3.Min(max * lo, max * hi));
            max = Vector3.Max(Vector3.Max(min * lo, min * hi), Vector3.Max(max * lo, max * hi));
            min = newMin;
        }

        if (!any && data.InfluenceCount > 0)
        {
            // Every weight is zero: the weighted vertices all collapse onto the origin.
            min = Vector3.Min(min, Vector3.Zero);
            max = Vector3.Max(max, Vector3.Zero);
            any = true;
        }

        // Unweighted vertices stay put; weights naming missing bones cannot be skinned, so the bind pose is drawn.
        var rest = data.MaxBoneIndex >= matrices.Length || !any ? mesh.Bounds : data.UnweightedBounds;
        if (data.HasUnweightedVertices || data.MaxBoneIndex >= matrices.Length || !any)
        {
            min = Vector3.Min(min, rest.Min);
            max = Vector3.Max(max, rest.Max);
        }

        poseBounds = Bounds.FromMinMax(min, max);
        return poseBounds;
    }

    // Compares the versions of the renderer and every bone with those the cached bounds were made from.
    private bool PoseBoundsCurrent(Mesh mesh)
    {
        var current = ReferenceEquals(boundsMesh, mesh) && boundsMeshRevision == mesh.Revision && ReferenceEquals(boundsBones, bones)
            && boundsKey.Length == bones.Length + 1;
        if (!current)
        {
            boundsMesh = mesh;
            boundsMeshRevision = mesh.Revision;
            boundsBones = bones;
            if (boundsKey.Length != bones.Length + 1)
            {
                boundsKey = new int[bones.Length + 1];
            }
        }

        current &= Swap(ref boundsKey[0], Transform.Version);
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            current &= Swap(ref boundsKey[i + 1], bone is not null && bone.IsAlive ? bone.Version : int.MinValue);
        }

        return current;

        static bool Swap(ref int slot, int value)
        {
            var same = slot == value;
            slot = value;
            return same;
        }
    }
}
