/*
 * Checks the per-frame shadow statistics record: its fallback counters, its constructor order, its
 * JSON form, the skipped-caster arithmetic and its value equality. Sample builds the record for
 * most tests from arguments whose numbers equal their positions, so a value that lands in the
 * wrong property shows up at once. Only the fallback counts vary between samples, and they are
 * built from a list of reasons. The JSON test pins names and order, so adding or moving a property
 * means changing its lists as well.
 */
using System.Text.Json;
using Kestrune.Runtime;
using Kestrune.Runtime.Diagnostics;

namespace Kestrune.Tests.Runtime.Diagnostics;

public class StencilShadowDebugStatsTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly defined reason joins the count check below without an
    /// edit here.
    /// </summary>
    private static readonly GpuFallbackReason[] AllReasons = Enum.GetValues<GpuFallbackReason>();

    [Fact]
    public void FallbackCountsCountEachReasonAndIgnoreNoneAndUndefined()
    {
        // Reason r appears r times, plus entries that must not count.
        var reasons = new List<GpuFallbackReason> { GpuFallbackReason.None, (GpuFallbackReason)12, (GpuFallbackReason)(-1) };
        // Different counts for each reason make two swapped counters visible; equal counts would
        // hide the swap.
        for (var r = 1; r <= 11; r++)
        {
            for (var n = 0; n < r; n++)
            {
                reasons.Add((GpuFallbackReason)r);
            }
        }

        var counts = new GpuFallbackReasonCounts(reasons.ToArray());
        var added = default(GpuFallbackReasonCounts);
        foreach (var reason in reasons)
        {
            // Add returns the new counts, so the result has to be assigned back. This path must
            // end up equal to the constructor that takes the whole list.
            added = added.Add(reason);
        }

        foreach (var reason in AllReasons)
        {
            // The expected count is the reason's own numeric value, because reason r was added r
            // times.
            Assert.Equal((int)reason, counts.GetCount(reason));
        }

        // 1 + 2 + ... + 11 = 11 x 12 / 2 = 66; the three extra entries for None, 12 and -1 add
        // nothing.
        Assert.Equal(66, counts.TotalCount);
        // Asking for an undefined reason gives 0 and does not throw.
        Assert.Equal(0, counts.GetCount((GpuFallbackReason)99));
        Assert.Equal(counts, added);
        Assert.Equal(66, added.TotalCount);
        // Ties each named property to its numeric reason: the property in place n must hold n.
        Assert.Equal(
            [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11],
            new[]
            {
                counts.ComputeUnsupported, counts.IndirectUnsupported, counts.InvalidTopology, counts.BufferCapacityExceeded,
                counts.MissingPositionAttribute, counts.UnsupportedPositionLayout, counts.VertexCountMismatch,
                counts.SourceBufferUnavailable, counts.BufferAllocationFailed, counts.OutputOverflow,
                counts.ComputeShaderUnavailable,
            });
    }

    [Fact]
    public void NoRecordsCountNothing()
    {
        var counts = new GpuFallbackReasonCounts(ReadOnlySpan<GpuFallbackReason>.Empty);
        Assert.Equal(0, counts.TotalCount);
        // An empty input is the same value as default, so a record that never saw a fallback needs
        // no special construction.
        Assert.Equal(default, counts);
    }

    [Fact]
    public void ConstructorArgumentsLandInTheirFields()
    {
        var fallbacks = new GpuFallbackReasonCounts([GpuFallbackReason.OutputOverflow, GpuFallbackReason.InvalidTopology]);
        var stats = Sample(fallbacks);

        Assert.Equal(1, stats.FrameIndex);
        Assert.Equal(2, stats.DiscoveredCasterCount);
        // No argument of its own feeds this: Sample passes 2 once, as the discovered count, and
        // both properties read 2.
        Assert.Equal(2, stats.EligibleCasterCount);
        Assert.Equal(3, stats.CpuCasterCount);
        Assert.Equal(4, stats.GpuCasterCount);
        Assert.Equal(5, stats.SkippedCasterCount);
        Assert.Equal(6, stats.CpuGeneratedVertexCount);
        Assert.Equal(7, stats.GpuAllocatedVertexCapacity);
        Assert.Equal(8, stats.PendingOverflowCheckCount);
        Assert.Equal(ShadowVolumeBackendMode.Gpu, stats.RequestedBackend);
        Assert.True(stats.GpuBackendAvailable);
        Assert.Equal(fallbacks, stats.GpuFallbacks);
        // Derived from the fallback counts, one OutputOverflow plus one InvalidTopology, and not
        // passed to the constructor.
        Assert.Equal(2, stats.GpuFallbackCasterCount);
        Assert.Equal(TransparentCasterMode.UniformOpacity, stats.TransparentCasterMode);
        // From here on the numbers jump where an enum takes a place: this is the thirteenth
        // argument, after the mode in place twelve.
        Assert.Equal(13, stats.AtlasCasterCount);
        Assert.Equal(14, stats.UniformTransparentCasterCount);
        Assert.Equal(15, stats.AtlasOverflowCasterCount);
        Assert.Equal(ShadowLightingMode.QuorLighting, stats.LightingMode);
        Assert.Equal(17, stats.ShadowedAdditionalLightCount);
        Assert.Equal(18, stats.LocalAtlasTileCount);
        Assert.Equal(19, stats.GpuDeformedMeshCasterCount);
    }

    [Fact]
    public void JsonHasEveryFieldInOrderWithCamelCaseNames()
    {
        var stats = Sample(new GpuFallbackReasonCounts([GpuFallbackReason.OutputOverflow, GpuFallbackReason.OutputOverflow]));
        using var document = JsonDocument.Parse(stats.ToJson(indented: true));
        var root = document.RootElement;
        var names = new List<string>();
        foreach (var property in root.EnumerateObject())
        {
            // EnumerateObject yields properties in document order, so comparing the names also
            // checks the order in which they are written.
            names.Add(property.Name);
        }

        // The JSON order is not the constructor order: the deformed mesh count is the last
        // argument but the sixth property. The fallback caster count is left out at this level;
        // the same total appears as totalCount inside gpuFallbacks.
        Assert.Equal(
            [
                "frameIndex", "discoveredCasterCount", "eligibleCasterCount", "cpuCasterCount", "gpuCasterCount",
                "gpuDeformedMeshCasterCount", "skippedCasterCount", "cpuGeneratedVertexCount", "gpuAllocatedVertexCapacity",
                "pendingOverflowCheckCount", "requestedBackend", "gpuBackendAvailable", "gpuFallbacks",
                "transparentCasterMode", "atlasCasterCount", "uniformTransparentCasterCount", "atlasOverflowCasterCount",
                "lightingMode", "shadowedAdditionalLightCount", "localAtlasTileCount",
            ],
            names);
        Assert.Equal(19, root.GetProperty("gpuDeformedMeshCasterCount").GetInt32());
        Assert.Equal(5, root.GetProperty("skippedCasterCount").GetInt32());
        // Enums are written by name, not by number.
        Assert.Equal("Gpu", root.GetProperty("requestedBackend").GetString());
        Assert.Equal("QuorLighting", root.GetProperty("lightingMode").GetString());
        Assert.True(root.GetProperty("gpuBackendAvailable").GetBoolean());

        var fallbacks = root.GetProperty("gpuFallbacks");
        var fallbackNames = new List<string>();
        foreach (var property in fallbacks.EnumerateObject())
        {
            fallbackNames.Add(property.Name);
        }

        Assert.Equal(
            [
                "computeUnsupported", "indirectUnsupported", "invalidTopology", "bufferCapacityExceeded",
                "missingPositionAttribute", "unsupportedPositionLayout", "vertexCountMismatch", "sourceBufferUnavailable",
                "bufferAllocationFailed", "outputOverflow", "computeShaderUnavailable", "totalCount",
            ],
            fallbackNames);
        Assert.Equal(2, fallbacks.GetProperty("outputOverflow").GetInt32());
        Assert.Equal(2, fallbacks.GetProperty("totalCount").GetInt32());
    }

    /// <summary>
    /// Skipped is discovered minus the three others, floored at 0: 10 - (3 + 4 + 2) = 1, while 10 -
    /// 14 gives 0. The last two rows go past the int range: int.MaxValue minus int.MinValue would
    /// be 4294967295 and must come out as int.MaxValue, and three times int.MaxValue taken from 0
    /// must not wrap to a positive number.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, 0, 10)]
    [InlineData(10, 3, 4, 2, 1)]
    [InlineData(10, 8, 4, 2, 0)]
    [InlineData(int.MaxValue, int.MinValue, 0, 0, int.MaxValue)]
    [InlineData(0, int.MaxValue, int.MaxValue, int.MaxValue, 0)]
    public void SkippedCastersAreTheRestNeverNegative(int discovered, int cpu, int gpu, int atlas, int skipped)
    {
        Assert.Equal(skipped, StencilShadowDebugStats.ComputeSkippedCasterCount(discovered, cpu, gpu, atlas));
    }

    [Fact]
    public void EqualRecordsCompareEqual()
    {
        var fallbacks = new GpuFallbackReasonCounts([GpuFallbackReason.InvalidTopology]);
        // Two separately built records are equal by value, nested fallback counts included, and
        // must then have equal hash codes.
        Assert.Equal(Sample(fallbacks), Sample(fallbacks));
        Assert.Equal(Sample(fallbacks).GetHashCode(), Sample(fallbacks).GetHashCode());
        // Only the fallback counts differ here, by a single InvalidTopology, and that is enough to
        // make the records unequal.
        Assert.NotEqual(Sample(fallbacks), Sample(default));
    }

    // Positional on purpose: callers pass the arguments in this documented order.
    private static StencilShadowDebugStats Sample(GpuFallbackReasonCounts fallbacks) => new(
        1, 2, 3, 4, 5, 6, 7, 8, ShadowVolumeBackendMode.Gpu, true, fallbacks, TransparentCasterMode.UniformOpacity,
        13, 14, 15, ShadowLightingMode.QuorLighting, 17, 18, 19);
}
