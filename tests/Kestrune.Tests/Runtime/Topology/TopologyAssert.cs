using System.Numerics;
using Kestrune.Runtime.Topology;

namespace Kestrune.Tests.Runtime.Topology;

/// <summary>Invariants every built topology must hold, whatever the mesh.</summary>
internal static class TopologyAssert
{
    /// <summary>
    /// Each record's face sides are real directed edges of their faces, the two sides of a paired edge run
    /// opposite ways between the same welded vertices, every (face, edge) incidence appears exactly once,
    /// and records are ordered by their welded vertex pair.
    /// </summary>
    public static void Consistent(ShadowVolumeTopologyData topology, float weldTolerance, ulong[]? skinSignatures = null)
    {
        var canonical = ShadowVolumeTopologyBuilder.WeldVertices(topology.Positions, skinSignatures, weldTolerance, out _);
        var triangles = topology.Triangles;
        var seen = new HashSet<(int Face, int Start, int End)>();
        var previous = (A: -1, B: -1);
        foreach (var edge in topology.Edges)
        {
            Assert.True(IsSideOf(triangles, edge.FaceA, edge.FaceAStart, edge.FaceAEnd), $"{edge}: not a side of face A");
            Assert.True(seen.Add((edge.FaceA, edge.FaceAStart, edge.FaceAEnd)), $"{edge}: face A side listed twice");
            int ca = canonical[edge.FaceAStart], cb = canonical[edge.FaceAEnd];
            if (!edge.IsBoundary)
            {
                Assert.True(IsSideOf(triangles, edge.FaceB, edge.FaceBStart, edge.FaceBEnd), $"{edge}: not a side of face B");
                Assert.True(seen.Add((edge.FaceB, edge.FaceBStart, edge.FaceBEnd)), $"{edge}: face B side listed twice");
                Assert.Equal(ca, canonical[edge.FaceBEnd]);
                Assert.Equal(cb, canonical[edge.FaceBStart]);
            }
            else
            {
                Assert.Equal(-1, edge.FaceBStart);
                Assert.Equal(-1, edge.FaceBEnd);
            }

            var key = (A: Math.Min(ca, cb), B: Math.Max(ca, cb));
            Assert.True(key.A > previous.A || (key.A == previous.A && key.B >= previous.B), $"{edge}: edges out of order");
            previous = key;
        }

        Assert.Equal(3 * topology.TriangleCount, seen.Count);
        Assert.Equal(seen.Count, topology.FaceEdgeCount);
    }

    /// <summary>Distinct welded vertices that kept triangles use.</summary>
    public static int UsedCanonicalCount(ShadowVolumeTopologyData topology, float weldTolerance)
    {
        var canonical = ShadowVolumeTopologyBuilder.WeldVertices(topology.Positions, null, weldTolerance, out _);
        var used = new HashSet<int>();
        foreach (var index in topology.Triangles)
        {
            used.Add(canonical[index]);
        }

        return used.Count;
    }

    private static bool IsSideOf(ReadOnlySpan<int> triangles, int face, int start, int end)
    {
        if (face < 0 || (3 * face) + 2 >= triangles.Length)
        {
            return false;
        }

        for (var k = 0; k < 3; k++)
        {
            if (triangles[(3 * face) + k] == start && triangles[(3 * face) + ((k + 1) % 3)] == end)
            {
                return true;
            }
        }

        return false;
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
