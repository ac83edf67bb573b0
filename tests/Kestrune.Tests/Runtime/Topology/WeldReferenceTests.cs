/*
 * Checks ShadowVolumeTopologyBuilder.WeldVertices by welding the same random cloud with a slow
 * reference and requiring the same canonical index for each vertex and the same divergent count.
 * Each case seeds its own Random, so a failing case can be repeated. Both the order of the
 * vertices and the order in which ReferenceWeld searches the cells decide the result, so neither
 * may change on one side alone.
 */
using System.Numerics;
using Kestrune.Runtime.Topology;

namespace Kestrune.Tests.Runtime.Topology;

/// <summary>
/// The welder against a literal reading of its rules (a dictionary of cell lists, 27 cells in Z, Y, X
/// order, first acceptable candidate wins) on clouds dense enough that most vertices have several
/// candidates, with and without skin signatures.
/// </summary>
public class WeldReferenceTests
{
    [Theory]
    [InlineData(1, 0.05f, false)]
    [InlineData(2, 0.05f, true)]
    [InlineData(3, 0.2f, false)]
    [InlineData(4, 0.2f, true)]
    [InlineData(5, 1e-3f, true)]
    public void Welding_matches_the_reference(int seed, float tolerance, bool skinned)
    {
        var random = new Random(seed);
        var positions = new Vector3[3000];
        var signatures = skinned ? new ulong[positions.Length] : null;
        for (var i = 0; i < positions.Length; i++)
        {
            // Clustered around a few hundred points, straddling cell borders and the origin.
            var cluster = random.Next(300);
            // Cluster 299 gives (2, -3, 3): 299 % 7 is 5, 42 % 7 is 0 and 299 / 49 is 6, each less
            // 3. Neighbouring centres are 1.3 tolerances apart and the jitter reaches 0.75 either
            // way, so clusters overlap.
            var centre = new Vector3((cluster % 7) - 3, ((cluster / 7) % 7) - 3, (cluster / 49) - 3) * (tolerance * 1.3f);
            var jitter = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * (tolerance * 1.5f);
            positions[i] = centre + jitter;
            if (signatures is not null)
            {
                signatures[i] = (ulong)random.Next(3);
            }
        }

        var expected = ReferenceWeld(positions, signatures, tolerance, out var expectedDivergent);
        var actual = ShadowVolumeTopologyBuilder.WeldVertices(positions, signatures, tolerance, out var divergent);

        Assert.Equal(expected, actual);
        Assert.Equal(expectedDivergent, divergent);
        // Guards against a cloud so sparse that both sides would agree trivially: fewer than 1500
        // of the 3000 vertices may stay canonical.
        Assert.True(expected.Distinct().Count() < positions.Length / 2, "the cloud should weld a lot");
    }

    private static int[] ReferenceWeld(Vector3[] positions, ulong[]? signatures, float tolerance, out int divergentCount)
    {
        var inverse = 1.0 / tolerance;
        var cells = new Dictionary<(long, long, long), List<int>>();
        var canonical = new int[positions.Length];
        divergentCount = 0;
        for (var i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            // Cells are one tolerance wide, so a point within tolerance is at most one cell away
            // on each axis. Floor matters below zero: -0.5 belongs to cell -1, while a plain cast
            // would put it in cell 0.
            var cell = ((long)Math.Floor(p.X * inverse), (long)Math.Floor(p.Y * inverse), (long)Math.Floor(p.Z * inverse));
            var match = -1;
            var divergent = false;
            for (var dz = -1; dz <= 1 && match < 0; dz++)
            {
                for (var dy = -1; dy <= 1 && match < 0; dy++)
                {
                    for (var dx = -1; dx <= 1 && match < 0; dx++)
                    {
                        if (!cells.TryGetValue((cell.Item1 + dx, cell.Item2 + dy, cell.Item3 + dz), out var list))
                        {
                            continue;
                        }

                        foreach (var h in list)
                        {
                            var d = p - positions[h];
                            if ((d.X * d.X) + (d.Y * d.Y) + (d.Z * d.Z) > tolerance * tolerance)
                            {
                                continue;
                            }

                            if (signatures is not null && signatures[i] != signatures[h])
                            {
                                // The flag stays set even if a later candidate matches, so a
                                // welded vertex can count as divergent too, but only once.
                                divergent = true;
                                continue;
                            }

                            match = h;
                            break;
                        }
                    }
                }
            }

            divergentCount += divergent ? 1 : 0;
            if (match >= 0)
            {
                canonical[i] = match;
            }
            else
            {
                canonical[i] = i;
                if (!cells.TryGetValue(cell, out var own))
                {
                    cells[cell] = own = [];
                }

                // Only unmatched vertices are filed, so a match is itself canonical and welds
                // never form chains.
                own.Add(i);
            }
        }

        return canonical;
    }
}
