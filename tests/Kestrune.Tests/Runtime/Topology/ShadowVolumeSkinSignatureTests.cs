/*
 * Pins the 64-bit hash that stands for the bone influences of a vertex: equal skins must give
 * equal values, whatever the order of their influences. Signature collects bone and weight pairs
 * through AddInfluence and hands the list to Compute. One test fixes exact values, the theory
 * compares pairs of hashes, and the last looks at the list after Compute has sorted it.
 */
using Kestrune.Runtime.Topology;
using Influence = Kestrune.Runtime.Topology.ShadowVolumeSkinSignature.Influence;

namespace Kestrune.Tests.Runtime.Topology;

public class ShadowVolumeSkinSignatureTests
{
    private static ulong Signature(params (int Bone, float Weight)[] influences)
    {
        var list = new List<Influence>();
        foreach (var (bone, weight) in influences)
        {
            ShadowVolumeSkinSignature.AddInfluence(list, bone, weight);
        }

        return ShadowVolumeSkinSignature.Compute(list);
    }

    /// <summary>
    /// With no influences the hash is the offset times the prime; unchecked lets that product wrap
    /// around 64 bits.
    /// </summary>
    [Fact]
    public void Signatures_are_stable_values()
    {
        // Cached topologies were welded with these values: the hash must not drift.
        Assert.Equal(unchecked(ShadowVolumeSkinSignature.FnvOffset * ShadowVolumeSkinSignature.FnvPrime), Signature());
        Assert.Equal(0xD08A0E1866F323C6UL, Signature((3, 1f)));
        Assert.Equal(0x1E2634D026124623UL, Signature((1, 0.75f), (2, 0.25f)));
    }

    /// <summary>
    /// Weights are compared in steps of 1/65535, rounded half to even. 0.5 scales to 32767.5 and
    /// becomes 32768, as does 0.500001. 0.4999847412109375 is 32767/65536; it scales to 32766.5 in
    /// float precision and goes down to 32766.
    /// </summary>
    public static TheoryData<string, (int, float)[], (int, float)[], bool> Comparisons => new()
    {
        { "influence order does not matter", [(2, 0.25f), (1, 0.75f)], [(1, 0.75f), (2, 0.25f)], true },
        { "zero weights are left out", [(1, 1f), (2, 0f)], [(1, 1f)], true },
        { "negative weights are left out", [(1, 1f), (4, -0.5f)], [(1, 1f)], true },
        { "another bone", [(1, 1f)], [(2, 1f)], false },
        { "weights within one step of 1/65535 agree", [(1, 0.5f)], [(1, 0.500001f)], true },
        { "weights two steps apart differ", [(1, 0.5f)], [(1, 0.5f + (2f / 65535f))], false },
        { "a half step rounds to even, down", [(1, 0.4999847412109375f)], [(1, 32766f / 65535f)], true },
        { "a half step rounds to even, not away", [(1, 0.4999847412109375f)], [(1, 32767f / 65535f)], false },
        { "another bone count", [(1, 0.5f), (2, 0.5f)], [(1, 0.5f)], false },
        { "weights above one saturate", [(1, 2f)], [(1, 1f)], true },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Signatures_compare(string because, (int, float)[] first, (int, float)[] second, bool equal)
    {
        Assert.True((Signature(first) == Signature(second)) == equal, because);
    }

    /// <summary>
    /// Compute sorts the caller's own list in place, so the order can be read back from it. The two
    /// entries for bone 5 are not merged, only ordered by weight.
    /// </summary>
    [Fact]
    public void Compute_sorts_by_bone_then_weight()
    {
        var list = new List<Influence> { new(5, 0.2f), new(1, 0.3f), new(5, 0.1f) };
        ShadowVolumeSkinSignature.Compute(list);
        Assert.Equal([new Influence(1, 0.3f), new Influence(5, 0.1f), new Influence(5, 0.2f)], list);
    }
}
