/*
 * Builds a new mesh by reading a source mesh and writing each part across in one pass. Channel
 * formats go in before vertex data, indices before the level ranges, and bounds last. The method
 * assigns nothing to the source and keeps no state between calls.
 */
using Halvex.Graphics;
using Halvex.Meshes;

namespace Kestrune.Showcase.Showcase;

/// <summary>A full copy of a readable mesh: channels and their formats, indices, sub-meshes, levels, skin and bounds.</summary>
internal static class ShowcaseMeshCopy
{
    /// <summary>
    /// Pairs with the six vertex setters in Copy: another channel needs an entry here and its own
    /// setter call there.
    /// </summary>
    private static readonly VertexAttribute[] Channels =
    [
        VertexAttribute.Position, VertexAttribute.Normal, VertexAttribute.Tangent,
        VertexAttribute.Color, VertexAttribute.TexCoord0, VertexAttribute.TexCoord1,
    ];

    public static Mesh Copy(Mesh source, string name)
    {
        var copy = new Mesh(name);
        foreach (var channel in Channels)
        {
            if (source.TryGetVertexAttribute(channel, out var d))
            {
                copy.SetAttributeFormat(channel, d.Format, d.Stream);
            }
        }

        copy.SetPositions(source.Positions);
        copy.SetNormals(source.Normals);
        copy.SetTangents(source.Tangents);
        copy.SetColors(source.Colors);
        copy.SetUV0(source.UV0);
        copy.SetUV1(source.UV1);
        // Bounds are not calculated here because the source's own are assigned at the end.
        copy.SetIndices(source.Indices, source.SubMeshes, calculateBounds: false);
        if (source.IndexFormat != copy.IndexFormat)
        {
            copy.IndexFormat = source.IndexFormat;
        }

        if (source.LodCount > 1)
        {
            // Indexed by sub-mesh, then level: 2 sub-meshes with 3 levels give 2 arrays of 3
            // ranges.
            var ranges = new MeshLodRange[source.SubMeshCount][];
            for (var s = 0; s < ranges.Length; s++)
            {
                ranges[s] = new MeshLodRange[source.LodCount];
                for (var level = 0; level < source.LodCount; level++)
                {
                    ranges[s][level] = source.GetLod(s, level);
                }
            }

            copy.SetLods(ranges);
        }

        copy.LodSelectionSlope = source.LodSelectionSlope;
        copy.LodSelectionBias = source.LodSelectionBias;
        copy.SetBindPoses(source.BindPoses);
        // Bind poses are copied either way; only the weights depend on this test.
        if (source.HasBoneWeights)
        {
            copy.SetBoneWeights(source.GetBonesPerVertex(), source.GetAllBoneWeights());
        }

        copy.Bounds = source.Bounds;
        return copy;
    }
}
