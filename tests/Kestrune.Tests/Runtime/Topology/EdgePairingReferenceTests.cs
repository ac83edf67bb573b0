using System.Numerics;
using Kestrune.Runtime.Topology;

namespace Kestrune.Tests.Runtime.Topology;

/// <summary>
/// The edge pairing against a literal reading of its rule (walk the edge's records in order; the first one
/// without a second face that runs the other way takes the side, else the side starts a record of its own)
/// on soups of few vertices, so that edges repeat, flip and carry many faces: every record, in order.
/// </summary>
public class EdgePairingReferenceTests
{
    [Theory]
    [InlineData(1, 6, 2000)]
    [InlineData(2, 12, 3000)]
    [InlineData(3, 40, 3000)]
    [InlineData(4, 5, 500)]
    public void Pairing_matches_the_reference(int seed, int vertexCount, int triangleCount)
    {
        var random = new Random(seed);

        // Corners in general position, each stored twice so that pairing goes through welded vertices.
        var corners = new Vector3[vertexCount];
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 10f;
        }

        var positions = corners.Concat(corners).ToArray();
        var indices = new List<int>();
        while (indices.Count < 3 * triangleCount)
        {
            int a = random.Next(vertexCount), b = random.Next(vertexCount), c = random.Next(vertexCount);
            if (a == b || b == c || c == a)
            {
                continue;
            }

            // Repeats of recent triangles, as they are and flipped, make long chains of records.
            if (indices.Count >= 3 && random.Next(3) == 0)
            {
                var t = 3 * random.Next(indices.Count / 3);
                (a, b, c) = (indices[t] % vertexCount, indices[t + 1] % vertexCount, indices[t + 2] % vertexCount);
                if (random.Next(2) == 0)
                {
                    (b, c) = (c, b);
                }
            }

            indices.AddRange([a + (random.Next(2) * vertexCount), b + (random.Next(2) * vertexCount), c]);
        }

        var result = ShadowVolumeTopologyBuilder.Build(positions, [.. indices], null, 1e-4f);
        Assert.Equal(0, result.Diagnostics.DegenerateTriangleCount);

        var expected = ReferencePairing(positions, [.. indices], vertexCount, out var nonManifold);
        Assert.Equal(expected, result.Data.Edges.ToArray());
        Assert.Equal(nonManifold, result.Diagnostics.NonManifoldEdgeCount);
        Assert.Equal(expected.Count(e => e.IsBoundary), result.Diagnostics.BoundaryEdgeCount);
        Assert.True(nonManifold > 0, "the soup should have edges with three or more faces");
    }

    [Fact]
    public void Repeated_copies_of_one_triangle_and_its_flip_pair_in_arrival_order()
    {
        // Sides of the edge 0-1 arrive forward, forward, backward, forward, backward, backward.
        Vector3[] positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];
        int[] forward = [0, 1, 2];
        int[] backward = [1, 0, 2];
        int[] indices = [.. forward, .. forward, .. backward, .. forward, .. backward, .. backward];
        var edges = ShadowVolumeTopologyBuilder.Build(positions, indices, null, 1e-4f).Data.Edges.ToArray();
        var shared = edges.Where(e => (e.FaceAStart, e.FaceAEnd) is (0, 1) or (1, 0)).ToArray();
        Assert.Equal([(0, 2), (1, 4), (3, 5)], shared.Select(e => (e.FaceA, e.FaceB)));
    }

    private static ShadowVolumeEdge[] ReferencePairing(Vector3[] positions, int[] indices, int vertexCount, out int nonManifold)
    {
        // Both copies of a corner are the same point: the lower index is the canonical one.
        int Canonical(int i) => i % vertexCount;
        var chains = new SortedDictionary<(int A, int B), List<Record>>();
        nonManifold = 0;
        for (var t = 0; t < indices.Length; t += 3)
        {
            var face = t / 3;
            for (var k = 0; k < 3; k++)
            {
                int start = indices[t + k], end = indices[t + ((k + 1) % 3)];
                int cs = Canonical(start), ce = Canonical(end);
                var forward = cs < ce;
                var key = (Math.Min(cs, ce), Math.Max(cs, ce));
                if (!chains.TryGetValue(key, out var chain))
                {
                    chains[key] = [new Record(face, start, end, forward)];
                    continue;
                }

                if (chain.Sum(r => r.FaceB >= 0 ? 2 : 1) == 2)
                {
                    nonManifold++;
                }

                var partner = chain.FirstOrDefault(r => r.FaceB < 0 && r.Forward != forward);
                if (partner is null)
                {
                    chain.Add(new Record(face, start, end, forward));
                }
                else
                {
                    (partner.FaceB, partner.BStart, partner.BEnd) = (face, start, end);
                }
            }
        }

        return chains.Values.SelectMany(c => c)
            .Select(r => new ShadowVolumeEdge(r.FaceA, r.FaceB, r.AStart, r.AEnd, r.BStart, r.BEnd))
            .ToArray();
    }

    private sealed class Record(int face, int start, int end, bool forward)
    {
        public int FaceA { get; } = face;

        public int AStart { get; } = start;

        public int AEnd { get; } = end;

        public bool Forward { get; } = forward;

        public int FaceB { get; set; } = -1;

        public int BStart { get; set; } = -1;

        public int BEnd { get; set; } = -1;
    }
}
