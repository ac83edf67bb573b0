/*
 * Pins how draws with screen rectangles are gathered into groups that can share one union fold.
 * The call order is Begin, Add for the draws of a segment, EndSegment to close it, and finally
 * Build, which writes draw order, groups and segment ranges into lists owned by the caller. A
 * group refers to its draws by a range in the order list, and a segment refers to its groups by a
 * range in the group list. The helpers at the end translate between rectangles, ranges and
 * readable text.
 */
using Kestrune.Runtime;
using Kestrune.Runtime.Rendering;

namespace Kestrune.Tests.Runtime.Rendering;

public class UnionFoldGroupingTests
{
    // Each case: scissors (x0, y0, x1, y1) staged in order as draws 10, 11, ..., and the expected groups as
    // draw indices in member order, groups in creation order.
    public static TheoryData<string, float[][], int[][]> GroupingCases => new()
    {
        { "overlapping scissors never share", [R(0, 0, 10, 10), R(5, 5, 15, 15)], [[10], [11]] },
        { "touching edges may share", [R(0, 0, 10, 10), R(10, 0, 20, 10)], [[10, 11]] },
        { "far apart share only within twice the area", [R(0, 0, 10, 10), R(30, 0, 40, 10)], [[10, 11]] },
        { "a little farther opens a group", [R(0, 0, 10, 10), R(31, 0, 41, 10)], [[10], [11]] },
        { "inside the box between members joins", [R(0, 0, 10, 10), R(20, 0, 30, 10), R(12, 2, 18, 8)], [[10, 11, 12]] },
        { "overlapping one member is refused", [R(0, 0, 10, 10), R(20, 0, 30, 10), R(25, 5, 35, 15)], [[10, 11], [12]] },
        { "the oldest fitting group wins", [R(0, 0, 10, 10), R(2, 2, 8, 8), R(10, 0, 20, 10)], [[10, 12], [11]] },
        {
            "members keep joining order",
            [R(0, 0, 4, 4), R(0, 0, 4, 4), R(4, 0, 8, 4), R(4, 0, 8, 4), R(8, 0, 12, 4)],
            [[10, 12, 14], [11, 13]]
        },
    };

    /// <summary>
    /// The fill limit in numbers: two 10 by 10 scissors cover 200. With the second at x = 30 the
    /// common box is 40 by 10, or 400, exactly twice that, so they share; at x = 31 it is 410 and a
    /// new group opens. In the last case draw 11 repeats draw 10's scissor and needs its own group,
    /// then 12 joins the first, 13 overlaps 12 and joins the second, and 14 returns to the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(GroupingCases))]
    public void GroupsFollowFillAndOverlapRules(string what, float[][] rects, int[][] expected)
    {
        using var grouping = new UnionFoldGrouping();
        grouping.Begin();
        for (var i = 0; i < rects.Length; i++)
        {
            // Numbering from 10 keeps draw indices distinct from list positions, so mixing the two
            // up fails the test. UnionOf subtracts the same 10.
            grouping.Add(10 + i, Rect(rects[i]));
        }

        grouping.EndSegment();
        var (order, groups, segments) = Build(grouping, share: true);
        Assert.True(expected.Length == groups.Count, $"{what}: {Describe(order, groups)}");
        for (var g = 0; g < expected.Length; g++)
        {
            Assert.Equal(expected[g], Members(order, groups[g]));
            // The box must be the tight union of the members, whatever order they joined in.
            Assert.Equal(UnionOf(rects, groups[g], order), groups[g].Box);
        }

        Assert.Equal(new IndexRange(0, groups.Count), segments[0]);
    }

    [Fact]
    public void WithoutSharingEveryDrawIsItsOwnGroup()
    {
        // Draws 3 and 4 touch without overlapping and would share a group if sharing were on, so
        // three separate groups prove that the flag is obeyed.
        using var grouping = new UnionFoldGrouping();
        grouping.Begin();
        grouping.Add(3, new ScreenRect(0, 0, 10, 10));
        grouping.Add(4, new ScreenRect(10, 0, 10, 10));
        grouping.EndSegment();
        grouping.Add(5, new ScreenRect(20, 0, 10, 10));
        grouping.EndSegment();

        var (order, groups, segments) = Build(grouping, share: false);

        Assert.Equal([3, 4, 5], order);
        Assert.Equal(3, groups.Count);
        Assert.All(groups, g => Assert.Equal(1, g.Members.Length));
        Assert.Equal(new ScreenRect(10, 0, 10, 10), groups[1].Box);
        Assert.Equal(new IndexRange(0, 2), segments[0]);
        // Ranges are start and length: the second segment owns one group, at index 2, after the
        // two of the first.
        Assert.Equal(new IndexRange(2, 1), segments[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SegmentsNeverMixAndEmptySegmentsGiveEmptyRanges(bool share)
    {
        // The two rectangles touch and could share a group, so only the segment boundary keeps
        // them apart. Closing twice in a row makes the middle segment empty.
        using var grouping = new UnionFoldGrouping();
        grouping.Begin();
        grouping.Add(0, new ScreenRect(0, 0, 10, 10));
        grouping.EndSegment();
        grouping.EndSegment();
        grouping.Add(1, new ScreenRect(10, 0, 10, 10));
        grouping.EndSegment();

        var (order, groups, segments) = Build(grouping, share, prefill: true);

        // The build appends after what the lists already hold, and ranges point past it.
        Assert.Equal([99, 0, 1], order);
        Assert.Equal(3, groups.Count);
        Assert.Equal(new IndexRange(1, 1), segments[0]);
        // Only the length is checked; where an empty range starts is left open.
        Assert.Equal(0, segments[1].Length);
        Assert.Equal(new IndexRange(2, 1), segments[2]);
        // The prefilled entry holds position 0 and draw 0 position 1, so draw 1 is found at
        // position 2.
        Assert.Equal(new IndexRange(2, 1), groups[2].Members);
    }

    [Fact]
    public void OnlyTheSixteenNewestGroupsAreCandidates()
    {
        using var grouping = new UnionFoldGrouping();
        grouping.Begin();

        // Seventeen groups stacked on one spot (each overlaps the previous), then a draw that fits only the first.
        for (var i = 0; i < 17; i++)
        {
            // Identical rectangles overlap completely, so no two may share and 17 groups result,
            // numbered like their draws.
            grouping.Add(i, new ScreenRect(100, 0, 10, 10));
        }

        // Starts at x = 110, exactly where the others end, so it overlaps none of them, and the
        // joint box of 20 by 10 has no empty area.
        grouping.Add(17, new ScreenRect(110, 0, 10, 10));
        grouping.EndSegment();
        var (order, groups, _) = Build(grouping, share: true);

        // Draw 17 fits every group; it joins group 1, the oldest of the sixteen newest, not group 0.
        Assert.Equal(17, groups.Count);
        // With 17 groups open, the sixteen newest are 1 to 16. The oldest of those wins, which
        // leaves group 0 with its single draw.
        Assert.Equal([1, 17], Members(order, groups[1]));
        Assert.Equal([0], Members(order, groups[0]));
    }

    [Fact]
    public void ManyDrawsGrowTheArraysAndStayConsistent()
    {
        using var grouping = new UnionFoldGrouping();
        grouping.Begin();
        for (var i = 0; i < 300; i++)
        {
            // Lays out 17 columns and 18 rows at a pitch of 12, with widths from 10 to 14. Widths
            // 13 and 14 run into the next column: draw 3 spans 36 to 49 while draw 4 starts at 48.
            // This gives a mix of draws that can and cannot share.
            grouping.Add(i, new ScreenRect(i % 17 * 12, i / 17 * 12, 10 + i % 5, 10));
        }

        grouping.EndSegment();
        var (order, groups, _) = Build(grouping, share: true);

        Assert.True(grouping.Capacity >= 300);
        Assert.Equal(300, order.Count);
        // Sorted, the order must equal 0 to 299, so no draw is lost or listed twice.
        Assert.Equal(Enumerable.Range(0, 300), order.Order());
        var covered = 0;
        foreach (var g in groups)
        {
            // Member ranges must follow one another without gaps or overlaps: a group starts where
            // the previous one ended, and the total at the end is 300.
            Assert.Equal(covered, g.Members.Start);
            covered += g.Members.Length;
        }

        Assert.Equal(300, covered);
    }

    [Fact]
    public void ANinthSegmentIsRefused()
    {
        using var grouping = new UnionFoldGrouping();
        grouping.Begin();
        // Empty segments count towards the limit too, so no draws are needed to reach it.
        for (var i = 0; i < UnionFoldGrouping.MaximumSegments; i++)
        {
            grouping.EndSegment();
        }

        var e = Assert.Throws<InvalidOperationException>(grouping.EndSegment);
        Assert.Equal("Too many union fold segments.", e.Message);
        // Begin starts over after the refusal, so the same object can be used again and its first
        // segment closes normally.
        grouping.Begin();
        grouping.EndSegment();
    }

    [Fact]
    public void UseAfterDisposeNamesTheClass()
    {
        var grouping = new UnionFoldGrouping();
        grouping.Dispose();
        // A second Dispose must do nothing; an exception here would fail the test.
        grouping.Dispose();
        var e = Assert.Throws<ObjectDisposedException>(grouping.Begin);
        Assert.Equal(nameof(UnionFoldGrouping), e.ObjectName);
        Assert.Throws<ObjectDisposedException>(() => grouping.Add(0, new ScreenRect(0, 0, 1, 1)));
    }

    private static float[] R(float x0, float y0, float x1, float y1) => [x0, y0, x1, y1];

    /// <summary>
    /// The cases give corners, whereas the ScreenRect constructor used elsewhere takes position and
    /// size, so the conversion has to go through FromMinMax.
    /// </summary>
    private static ScreenRect Rect(float[] r) => ScreenRect.FromMinMax(r[0], r[1], r[2], r[3]);

    /// <summary>
    /// Builds into new lists. With prefill, one dummy draw and one group are already present, so
    /// ranges that wrongly start from zero show up. The segment array is sized for the maximum, so
    /// tests read only the entries they closed.
    /// </summary>
    private static (List<int> Order, List<UnionFoldGroup> Groups, IndexRange[] Segments) Build(UnionFoldGrouping grouping, bool share, bool prefill = false)
    {
        var order = new List<int>();
        var groups = new List<UnionFoldGroup>();
        if (prefill)
        {
            order.Add(99);
            groups.Add(new UnionFoldGroup(new IndexRange(0, 1), new ScreenRect(0, 0, 1, 1)));
        }

        var segments = new IndexRange[UnionFoldGrouping.MaximumSegments];
        grouping.Build(order, groups, segments, share);
        return (order, groups, segments);
    }

    private static int[] Members(List<int> order, UnionFoldGroup group) =>
        order.GetRange(group.Members.Start, group.Members.Length).ToArray();

    private static ScreenRect UnionOf(float[][] rects, UnionFoldGroup group, List<int> order)
    {
        // Starting from the opposite extremes lets the first member set all four sides. The group
        // must have members: an empty one would leave the extremes in place.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var draw in Members(order, group))
        {
            var r = rects[draw - 10];
            x0 = MathF.Min(x0, r[0]);
            y0 = MathF.Min(y0, r[1]);
            x1 = MathF.Max(x1, r[2]);
            y1 = MathF.Max(y1, r[3]);
        }

        return ScreenRect.FromMinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Used in the failure message: groups {10, 11} and {12} read as "10,11 | 12".
    /// </summary>
    private static string Describe(List<int> order, List<UnionFoldGroup> groups) =>
        string.Join(" | ", groups.Select(g => string.Join(",", Members(order, g))));
}
