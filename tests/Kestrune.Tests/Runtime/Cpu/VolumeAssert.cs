/*
 * Turns the CPU generator's output into plain index arrays and judges them by separate, simpler
 * calculations. TopologyOf welds a triangle soup into a topology, Build runs a generator over it,
 * and the indices go to Closed and SignedVolume with that same topology; Reference predicts lit
 * faces and silhouette edges without the generator. The checks share one numbering: source vertex
 * v appears as 2v where it stays and 2v + 1 where it is extruded, so pair / 2 finds the source and
 * pair % 2 the copy.
 */
using System.Numerics;
using Halvex.Collections;
using Halvex.Mathematics;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;

namespace Kestrune.Tests.Runtime.Cpu;

/// <summary>Builds volumes synchronously and checks them against independent references.</summary>
internal static class VolumeAssert
{
    /// <summary>
    /// Closed must weld with the tolerance the topology was built with; with another, seam vertices
    /// could merge in one and not in the other, and a sound volume would look open.
    /// </summary>
    public const float Tolerance = 1e-4f;

    public static ShadowVolumeTopologyData TopologyOf(Topology.TestGeometry.Soup soup) =>
        ShadowVolumeTopologyBuilder.Build(soup.Positions, soup.Indices, null, Tolerance).Data;

    public static uint[] Build(ShadowVolumeTopologyData topology, Matrix4x4 localToWorld, ShadowVolumeLight light)
    {
        using var generator = new CpuShadowVolumeGenerator(topology, Allocator.Persistent);
        generator.Schedule(localToWorld, light);
        return Indices(generator);
    }

    public static uint[] Indices(CpuShadowVolumeGenerator generator)
    {
        var result = new uint[generator.GetIndexCount()];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = generator.GetIndex(i);
        }

        return result;
    }

    /// <summary>
    /// Every directed edge of the volume is matched by its opposite once the pair vertices are welded as the
    /// topology welds their sources: the volume is a closed, consistently wound surface.
    /// </summary>
    public static void Closed(ShadowVolumeTopologyData topology, uint[] indices)
    {
        var canonical = ShadowVolumeTopologyBuilder.WeldVertices(topology.Positions, null, Tolerance, out _);
        // Copies at a seam get the same key: if vertex 4 has canonical value 0, pairs 8 and 9
        // become 0 and 1, just as pairs 0 and 1 do.
        long Key(uint pair) => (2L * canonical[pair / 2]) + (pair % 2);
        // Holds the directed edges still waiting for their opposite, as counts, because several
        // triangles may run along one edge in the same direction.
        var open = new Dictionary<(long, long), int>();
        for (var i = 0; i < indices.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var from = Key(indices[i + k]);
                var to = Key(indices[i + ((k + 1) % 3)]);
                if (open.TryGetValue((to, from), out var count))
                {
                    if (count == 1)
                    {
                        open.Remove((to, from));
                    }
                    else
                    {
                        open[(to, from)] = count - 1;
                    }
                }
                else
                {
                    open[(from, to)] = open.GetValueOrDefault((from, to)) + 1;
                }
            }
        }

        Assert.True(open.Count == 0, $"{open.Count} directed edges of the volume have no opposite");
    }

    /// <summary>
    /// The signed volume of the extruded volume in world space: positive when every face winds outward
    /// ((b - a) x (c - a) pointing out), which the depth-fail count relies on.
    /// </summary>
    public static double SignedVolume(ShadowVolumeTopologyData topology, uint[] indices, Matrix4x4 localToWorld, ShadowVolumeLight light, float extrusion)
    {
        var positions = topology.Positions.ToArray();
        Vector3 World(uint pair)
        {
            var p = MatrixMath.MultiplyPoint3x4(localToWorld, positions[(int)(pair / 2)]);
            if (pair % 2 == 0)
            {
                return p;
            }

            var away = light.IsPositional ? Vector3.Normalize(p - light.Position) : -light.DirectionToLight;
            return p + (away * extrusion);
        }

        double volume = 0;
        for (var i = 0; i < indices.Length; i += 3)
        {
            var a = World(indices[i]);
            var b = World(indices[i + 1]);
            var c = World(indices[i + 2]);
            // Each triangle adds the signed tetrahedron it spans with the origin; corners (1,0,0),
            // (0,1,0), (0,0,1) add 1/6. The sum is independent of the origin only for a closed
            // surface.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }

        return volume;
    }

    /// <summary>Facing of each face in double precision, and the silhouette edges that follow from it.</summary>
    public static (bool[] Facing, int FacingCount, int SilhouetteCount, double SmallestMargin) Reference(
        ShadowVolumeTopologyData topology, Matrix4x4 localToWorld, ShadowVolumeLight light)
    {
        Matrix4x4.Invert(localToWorld, out var inverse);
        // With w = 1 a position takes part in the translation, with w = 0 a direction does not.
        // Testing in local space also keeps a mirrored transform from flipping the normals.
        var local = MatrixMath.Multiply(inverse, new Vector4(light.Vector.X, light.Vector.Y, light.Vector.Z, light.IsPositional ? 1f : 0f));
        var positions = topology.Positions;
        var triangles = topology.Triangles;
        var facing = new bool[topology.TriangleCount];
        var facingCount = 0;
        var margin = double.MaxValue;
        for (var f = 0; f < facing.Length; f++)
        {
            var pa = positions[triangles[3 * f]];
            var pb = positions[triangles[(3 * f) + 1]];
            var pc = positions[triangles[(3 * f) + 2]];
            var n = Vector3.Cross(pb - pa, pc - pa);
            var toLight = light.IsPositional ? new Vector3(local.X, local.Y, local.Z) - pa : new Vector3(local.X, local.Y, local.Z);
            double dot = ((double)n.X * toLight.X) + ((double)n.Y * toLight.Y) + ((double)n.Z * toLight.Z);
            // The margin is the absolute cosine between normal and light direction, 0 when
            // edge-on, so callers can leave out cases that float rounding might decide
            // differently. A face without area makes it NaN.
            margin = Math.Min(margin, Math.Abs(dot) / (n.Length() * toLight.Length()));
            facing[f] = dot > 0;
            facingCount += facing[f] ? 1 : 0;
        }

        var silhouette = 0;
        foreach (var edge in topology.Edges)
        {
            var a = facing[edge.FaceA];
            var b = !edge.IsBoundary && facing[edge.FaceB];
            // A boundary edge counts when its one face is lit, an inner edge when just one of its
            // two is. A lone lit triangle thus gives 3 edges, and 6 + 6 * 3 = 24 indices by the
            // callers' formula.
            silhouette += edge.IsBoundary ? (a ? 1 : 0) : (a != b ? 1 : 0);
        }

        return (facing, facingCount, silhouette, margin);
    }
}
