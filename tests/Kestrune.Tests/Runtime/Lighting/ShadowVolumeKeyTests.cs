/*
 * Pins down how shadow volume keys compare and hash. The pair table drives every equality route
 * (typed Equals, both operators and boxed Equals) and demands matching hashes for equal keys. The
 * other tests hold GetHashCode to an exact formula and reject foreign types and null.
 */
using Kestrune.Runtime;
using Kestrune.Runtime.Lighting;

namespace Kestrune.Tests.Runtime.Lighting;

public class ShadowVolumeKeyTests
{
    /// <summary>
    /// The 0x1_0000_0001 row truncates to 1 as an int, so it hashes like Key(1, 2, 0) and only a
    /// comparison of the full 64 bits tells them apart.
    /// </summary>
    public static TheoryData<ShadowVolumeKey, ShadowVolumeKey, bool> Pairs => new()
    {
        { Key(1, 2, 0), Key(1, 2, 0), true },
        { Key(1, 2, 0), Key(1, 2, 1), false },
        { Key(1, 2, 0), Key(2, 1, 0), false },
        { Key(1, 2, 0), Key(1, 3, 0), false },
        { Key(1, 2, 0), Key(0x1_0000_0001UL, 2, 0), false },
        { Key(1, 0, -1), Key(1, 0, -1), true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void KeysAreEqualExactlyWhenAllThreePartsAre(ShadowVolumeKey a, ShadowVolumeKey b, bool equal)
    {
        Assert.Equal(equal, a.Equals(b));
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        Assert.Equal(equal, a.Equals((object)b));
        if (equal)
        {
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
        }
    }

    [Theory]
    [InlineData(1UL, 2UL, 0)]
    [InlineData(0xFFFF_FFFFUL, 0x8000_0000UL, -7)]
    [InlineData(123456789UL, 987654321UL, int.MaxValue)]
    public void HashFollowsTheDocumentedFormula(ulong renderer, ulong light, int lod)
    {
        // Overflow must wrap, as in the last row. Key(1, 2, 0) gives (397 ^ 2) * 397 = 399 * 397 =
        // 158403.
        var expected = unchecked((((int)renderer * 397) ^ (int)light) * 397 ^ lod);
        Assert.Equal(expected, Key(renderer, light, lod).GetHashCode());
    }

    [Fact]
    public void KeysThatDifferOnlyInLodHashApart()
    {
        Assert.NotEqual(Key(5, 6, 0).GetHashCode(), Key(5, 6, 1).GetHashCode());
        Assert.False(Key(5, 6, 0).Equals("not a key"));
        Assert.False(Key(5, 6, 0).Equals(null));
    }

    private static ShadowVolumeKey Key(ulong renderer, ulong light, int lod) =>
        new(new HalvexObjectId(renderer), new HalvexObjectId(light), lod);
}
