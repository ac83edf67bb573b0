/*
 * Pins down the small value types that other runtime code keys and compares by: object identities,
 * stamps, index ranges and screen rectangles. The tests are independent and share no state. They
 * concentrate on the edges, such as zero, wrapping, overflow, NaN and destroyed objects.
 */
using Halvex.Core;
using Kestrune.Runtime;

namespace Kestrune.Tests.Runtime;

public class SharedTypesTests
{
    /// <summary>
    /// The upper half is dropped, not mixed in: 0x1_0000_0005 hashes to 5, where folding the halves
    /// together with XOR would give 4. Bit 31 becomes the sign, so 0x8000_0000 gives int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0UL, 0)]
    [InlineData(1UL, 1)]
    [InlineData(0x7FFF_FFFFUL, int.MaxValue)]
    [InlineData(0x8000_0000UL, int.MinValue)]
    [InlineData(0x1_0000_0005UL, 5)]
    [InlineData(0xFFFF_FFFF_FFFF_FFFFUL, -1)]
    public void ObjectIdHashIsTheLow32BitsAsSigned(ulong value, int expectedHash)
    {
        Assert.Equal(expectedHash, new HalvexObjectId(value).GetHashCode());
    }

    [Fact]
    public void ObjectIdsCompareByValueAndNoneIsZero()
    {
        Assert.Equal(new HalvexObjectId(42), new HalvexObjectId(42));
        Assert.NotEqual(new HalvexObjectId(42), new HalvexObjectId(43));

        // Same low 32 bits: equal hashes, still different identities.
        Assert.NotEqual(new HalvexObjectId(5), new HalvexObjectId(0x1_0000_0005UL));
        // Zero is reserved for "no object", so IsNone can be told from the value alone.
        Assert.Equal(0UL, HalvexObjectId.None.Value);
        Assert.True(HalvexObjectId.None.IsNone);
        Assert.False(new HalvexObjectId(1).IsNone);
    }

    [Fact]
    public void ObjectIdOfAnObjectIsItsEngineIdentityEvenAfterDestruction()
    {
        var a = new TestObject();
        var b = new TestObject();
        // Both routes to an identity, the static Of and the GetObjectId call on the object, must
        // give the same value.
        Assert.Equal(a.InstanceId, HalvexObjectId.Of(a).Value);
        Assert.Equal(HalvexObjectId.Of(a), a.GetObjectId());
        Assert.NotEqual(a.GetObjectId(), b.GetObjectId());

        // Maps keyed by identity must still find a destroyed object's entry to drop it.
        HalvexObject.DestroyImmediate(a);
        Assert.Equal(a.InstanceId, a.GetObjectId().Value);
    }

    [Fact]
    public void ObjectIdOfNullIsAnError()
    {
        var error = Assert.Throws<ArgumentNullException>(() => HalvexObjectId.Of(null!));
        // The parameter name is part of the check, so renaming the parameter of Of breaks this
        // test.
        Assert.Equal("obj", error.ParamName);
    }

    [Fact]
    public void StampZeroNeverMatchesAndWrappingSkipsIt()
    {
        // None does not match even itself, so something that was never stamped cannot pass as up
        // to date.
        Assert.False(Stamp.None.Matches(Stamp.None));
        var current = Stamp.None.Next();
        Assert.Equal(1u, current.Value);
        Assert.True(current.Matches(current));
        Assert.False(current.Matches(current.Next()));
        Assert.False(Stamp.None.Matches(current));

        // Adding one to uint.MaxValue would wrap to 0, the value that matches nothing, so Next has
        // to go on to 1.
        var last = new Stamp(uint.MaxValue);
        Assert.Equal(1u, last.Next().Value);
    }

    [Fact]
    public void IndexRangeRefusesNegativeAndOverflowingRanges()
    {
        var range = new IndexRange(3, 4);
        // The second argument is a length, so the end lies one past the last index: 3 + 4 = 7.
        Assert.Equal(7, range.End);
        Assert.False(range.IsEmpty);
        Assert.True(IndexRange.Empty.IsEmpty);
        Assert.Equal(new IndexRange(3, 4), range);
        Assert.NotEqual(new IndexRange(3, 5), range);

        Assert.Throws<ArgumentOutOfRangeException>(() => new IndexRange(-1, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new IndexRange(1, -2));
        // Both arguments are valid alone, but their sum does not fit an int. The constructor must
        // raise, as a wrapped End would be negative.
        Assert.Throws<OverflowException>(() => new IndexRange(int.MaxValue, 1));
    }

    /// <summary>
    /// NaN fails every ordered comparison, so the NaN row holds only if emptiness means "not both
    /// sides above zero"; asking whether a side is &lt;= 0 would call that rectangle non-empty.
    /// Position plays no part, as the row at -5, -5 shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, true)]
    [InlineData(5f, 5f, 0f, 3f, true)]
    [InlineData(5f, 5f, 3f, -1f, true)]
    [InlineData(5f, 5f, float.NaN, 3f, true)]
    [InlineData(-5f, -5f, 1f, 1f, false)]
    public void ScreenRectIsEmptyUnlessBothSidesArePositive(float x, float y, float width, float height, bool empty)
    {
        Assert.Equal(empty, new ScreenRect(x, y, width, height).IsEmpty);
    }
}
