using System.Numerics;
using Halvex.Graphics;

namespace Halvex.Meshes;

// Mesh level-of-detail chains: several resolutions of one shape in one mesh.
public static partial class MeshGenerators
{
    /// <summary>
    /// A sphere with <paramref name="lodCount"/> levels; each level halves the segments and rings of the one
    /// before (at least 3 segments and 2 rings).
    /// </summary>
    public static Mesh SphereWithLods(float radius = 0.5f, int segments = 64, int rings = 32, int lodCount = 4)
    {
        AtLeast(lodCount, 1, nameof(lodCount));
        AtMost(lodCount, MaxGeneratedLevels, nameof(lodCount));
        var levels = new Mesh[lodCount];
        for (var i = 0; i < lodCount; i++)
        {
            levels[i] = Sphere(radius, Math.Max(3, segments >> i), Math.Max(2, rings >> i));
        }

        return CombineLods("SphereLods", levels);
    }

    /// <summary>
    /// A torus knot with <paramref name="lodCount"/> levels; each level halves the segments and tube segments of
    /// the one before (at least 3 each).
    /// </summary>
    public static Mesh TorusKnotWithLods(
        int p = 2, int q = 3, float radius = 0.5f, float tube = 0.12f, int segments = 256, int tubeSegments = 16, int lodCount = 4)
    {
        AtLeast(lodCount, 1, nameof(lodCount));
        AtMost(lodCount, MaxGeneratedLevels, nameof(lodCount));
        var levels = new Mesh[lodCount];
        for (var i = 0; i < lodCount; i++)
        {
            levels[i] = TorusKnot(p, q, radius, tube, Math.Max(3, segments >> i), Math.Max(3, tubeSegments >> i));
        }

        return CombineLods("TorusKnotLods", levels);
    }

    /// <summary>
    /// One mesh holding <paramref name="levels"/> as its levels of detail (finest first). The levels must have
    /// the same sub-mesh count and topologies and the same channels. The vertices of all levels are appended
    /// in order; the index buffer holds every sub-mesh of level 0 first (those ranges are the sub-meshes, so a
    /// plain draw shows level 0), then every sub-mesh of level 1, and so on, with base vertices baked in.
    /// Bind poses come from level 0.
    /// </summary>
    public static Mesh CombineLods(string name, params ReadOnlySpan<Mesh> levels)
    {
        if (levels.Length == 0)
        {
            throw new ArgumentException("At least one level is needed.", nameof(levels));
        }

        var first = levels[0];
        long vertexTotal = 0, indexTotal = 0, weightTotal = 0;
        for (var i = 0; i < levels.Length; i++)
        {
            var level = levels[i] ?? throw new ArgumentNullException(nameof(levels), $"Level {i} is missing.");
            if (!level.IsReadable)
            {
                throw new ArgumentException($"Level {i} (mesh '{level.Name}') is not readable.", nameof(levels));
            }

            if (level.SubMeshCount != first.SubMeshCount)
            {
                throw new ArgumentException($"Level {i} (mesh '{level.Name}') has {level.SubMeshCount} sub-meshes; level 0 has {first.SubMeshCount}.", nameof(levels));
            }

            for (var s = 0; s < first.SubMeshCount; s++)
            {
                if (level.GetSubMesh(s).Topology != first.GetSubMesh(s).Topology)
                {
                    throw new ArgumentException($"Level {i} (mesh '{level.Name}'): sub-mesh {s} has another topology than in level 0.", nameof(levels));
                }
            }

            foreach (var a in Enum.GetValues<VertexAttribute>())
            {
                if (level.HasAttribute(a) != first.HasAttribute(a))
                {
                    throw new ArgumentException($"Level {i} (mesh '{level.Name}') {(level.HasAttribute(a) ? "has" : "lacks")} {a}, unlike level 0.", nameof(levels));
                }
            }

            vertexTotal += level.VertexCount;
            weightTotal += level.GetAllBoneWeights().Length;
            for (var s = 0; s < level.SubMeshCount; s++)
            {
                indexTotal += level.GetSubMesh(s).IndexCount;
            }
        }

        CheckGeneratedSize(vertexTotal, indexTotal, nameof(levels));
        var positions = new Vector3[vertexTotal];
        var normals = first.HasAttribute(VertexAttribute.Normal) ? new Vector3[vertexTotal] : [];
        var tangents = first.HasAttribute(VertexAttribute.Tangent) ? new Vector4[vertexTotal] : [];
        var colors = first.HasAttribute(VertexAttribute.Color) ? new Vector4[vertexTotal] : [];
        var uv0 = first.HasAttribute(VertexAttribute.TexCoord0) ? new Vector2[vertexTotal] : [];
        var uv1 = first.HasAttribute(VertexAttribute.TexCoord1) ? new Vector2[vertexTotal] : [];
        var skinned = first.HasBoneWeights;
        var bones = skinned ? new byte[vertexTotal] : [];
        var weights = skinned ? new BoneWeight1[weightTotal] : [];
        var indices = new int[indexTotal];
        var subMeshes = new SubMeshDescriptor[first.SubMeshCount];
        var ranges = new MeshLodRange[first.SubMeshCount][];
        for (var s = 0; s < ranges.Length; s++)
        {
            ranges[s] = new MeshLodRange[levels.Length];
        }

        int vertexBase = 0, indexAt = 0, weightAt = 0;
        for (var i = 0; i < levels.Length; i++)
        {
            var level = levels[i];
            var count = level.VertexCount;
            level.Positions.CopyTo(positions.AsSpan(vertexBase));
            level.Normals.CopyTo(normals.AsSpan(normals.Length == 0 ? 0 : vertexBase));
            level.Tangents.CopyTo(tangents.AsSpan(tangents.Length == 0 ? 0 : vertexBase));
            level.Colors.CopyTo(colors.AsSpan(colors.Length == 0 ? 0 : vertexBase));
            level.UV0.CopyTo(uv0.AsSpan(uv0.Length == 0 ? 0 : vertexBase));
            level.UV1.CopyTo(uv1.AsSpan(uv1.Length == 0 ? 0 : vertexBase));
            if (skinned)
            {
                level.GetBonesPerVertex().CopyTo(bones.AsSpan(vertexBase));
                level.GetAllBoneWeights().CopyTo(weights.AsSpan(weightAt));
                weightAt += level.GetAllBoneWeights().Length;
            }

            var source = level.Indices;
            for (var s = 0; s < level.SubMeshCount; s++)
            {
                var sm = level.GetSubMesh(s);
                var start = indexAt;
                var offset = sm.BaseVertex + vertexBase;
                for (var k = 0; k < sm.IndexCount; k++)
                {
                    indices[indexAt++] = source[sm.IndexStart + k] + offset;
                }

                if (i == 0)
                {
                    subMeshes[s] = new SubMeshDescriptor(start, sm.IndexCount, sm.Topology);
                }

                ranges[s][i] = new MeshLodRange(start - subMeshes[s].IndexStart, sm.IndexCount);
            }

            vertexBase += count;
        }

        var mesh = new Mesh(name);
        mesh.AdoptPositions(positions);
        mesh.AdoptNormals(normals);
        mesh.AdoptTangents(tangents);
        mesh.AdoptColors(colors);
        mesh.AdoptUV0(uv0);
        mesh.AdoptUV1(uv1);
        if (skinned)
        {
            mesh.SetBoneWeights(bones, weights);
            mesh.SetBindPoses(first.BindPoses);
        }

        mesh.AdoptIndices(indices, subMeshes, calculateBounds: true);
        mesh.SetLods(ranges);
        return mesh;
    }
}
