/*
 * Tallies GPU fallback reasons into an immutable value that holds one count per reason plus their
 * total. A tally starts either from a span of reasons, counted in one pass, or from the default
 * value, which is a valid empty tally, and grows through Add, which returns a new value and leaves
 * the old one as it was. Both paths skip reasons they do not know and raise the total together
 * with the reason's count, so the total stays equal to the sum of the eleven counts. Equality and
 * hashing go through GetCount, while the JSON output reads the fields directly.
 */
using System.Text.Json;

namespace Kestrune.Runtime.Diagnostics;

/// <summary>
/// How many casters the GPU backend handed to the CPU backend, by reason. Reason <see cref="GpuFallbackReason.None"/>
/// and values outside 1..11 are not counted.
/// </summary>
public readonly partial struct GpuFallbackReasonCounts : IEquatable<GpuFallbackReasonCounts>
{
    /// <summary>
    /// Highest reason value that is counted, and also the loop bound for equality and hashing. A
    /// new reason needs more than a higher number here: a field, its line in the span constructor,
    /// a case in the copying constructor, an arm in GetCount and a JSON property.
    /// </summary>
    private const int ReasonCount = 11;

    /// <summary>
    /// Separate integers rather than an array, so copying the struct copies the counts and no two
    /// values share storage.
    /// </summary>
    private readonly int computeUnsupported;
    private readonly int indirectUnsupported;
    private readonly int invalidTopology;
    private readonly int bufferCapacityExceeded;
    private readonly int missingPositionAttribute;
    private readonly int unsupportedPositionLayout;
    private readonly int vertexCountMismatch;
    private readonly int sourceBufferUnavailable;
    private readonly int bufferAllocationFailed;
    private readonly int outputOverflow;
    private readonly int computeShaderUnavailable;

    /// <summary>Counts the fallback reasons of a frame's caster records (one entry per record).</summary>
    public GpuFallbackReasonCounts(ReadOnlySpan<GpuFallbackReason> reasons)
    {
        // Slot 0 stays unused so that a reason's numeric value is its slot. The slots are
        // incremented without being set first, so they must start at zero.
        Span<int> counts = stackalloc int[ReasonCount + 1];
        foreach (var reason in reasons)
        {
            var index = (int)reason;
            // Keeps the index inside the stack buffer as well as skipping uncounted reasons. For
            // example, the values 4, 4, 0 and 12 leave counts[4] at 2 and a total of 2.
            if (index >= 1 && index <= ReasonCount)
            {
                counts[index] = checked(counts[index] + 1);
            }
        }

        // From here on the slot numbers must agree with the enum's numeric values, because
        // GetCount selects the same fields by enum name.
        computeUnsupported = counts[1];
        indirectUnsupported = counts[2];
        invalidTopology = counts[3];
        bufferCapacityExceeded = counts[4];
        missingPositionAttribute = counts[5];
        unsupportedPositionLayout = counts[6];
        vertexCountMismatch = counts[7];
        sourceBufferUnavailable = counts[8];
        bufferAllocationFailed = counts[9];
        outputOverflow = counts[10];
        computeShaderUnavailable = counts[11];
        TotalCount = SumOf(counts);
    }

    /// <summary>
    /// Backs Add: copies the source, then raises one count and the total. If either addition
    /// overflows, the exception leaves the caller with its unchanged source value.
    /// </summary>
    private GpuFallbackReasonCounts(in GpuFallbackReasonCounts source, GpuFallbackReason added)
    {
        // Copies every field, the total included, so the switch only has to touch the one that
        // changes.
        this = source;
        switch (added)
        {
            case GpuFallbackReason.ComputeUnsupported: computeUnsupported = checked(computeUnsupported + 1); break;
            case GpuFallbackReason.IndirectUnsupported: indirectUnsupported = checked(indirectUnsupported + 1); break;
            case GpuFallbackReason.InvalidTopology: invalidTopology = checked(invalidTopology + 1); break;
            case GpuFallbackReason.BufferCapacityExceeded: bufferCapacityExceeded = checked(bufferCapacityExceeded + 1); break;
            case GpuFallbackReason.MissingPositionAttribute: missingPositionAttribute = checked(missingPositionAttribute + 1); break;
            case GpuFallbackReason.UnsupportedPositionLayout: unsupportedPositionLayout = checked(unsupportedPositionLayout + 1); break;
            case GpuFallbackReason.VertexCountMismatch: vertexCountMismatch = checked(vertexCountMismatch + 1); break;
            case GpuFallbackReason.SourceBufferUnavailable: sourceBufferUnavailable = checked(sourceBufferUnavailable + 1); break;
            case GpuFallbackReason.BufferAllocationFailed: bufferAllocationFailed = checked(bufferAllocationFailed + 1); break;
            case GpuFallbackReason.OutputOverflow: outputOverflow = checked(outputOverflow + 1); break;
            case GpuFallbackReason.ComputeShaderUnavailable: computeShaderUnavailable = checked(computeShaderUnavailable + 1); break;
            // An uncounted reason returns before the total is raised, so the result equals the
            // source.
            default: return;
        }

        TotalCount = checked(TotalCount + 1);
    }

    public int ComputeUnsupported => computeUnsupported;

    public int IndirectUnsupported => indirectUnsupported;

    public int InvalidTopology => invalidTopology;

    public int BufferCapacityExceeded => bufferCapacityExceeded;

    public int MissingPositionAttribute => missingPositionAttribute;

    public int UnsupportedPositionLayout => unsupportedPositionLayout;

    public int VertexCountMismatch => vertexCountMismatch;

    public int SourceBufferUnavailable => sourceBufferUnavailable;

    public int BufferAllocationFailed => bufferAllocationFailed;

    public int OutputOverflow => outputOverflow;

    public int ComputeShaderUnavailable => computeShaderUnavailable;

    /// <summary>Sum of the eleven counts.</summary>
    public int TotalCount { get; }

    /// <summary>These counts with one more record of <paramref name="reason"/>; a copy, so counting allocates nothing.</summary>
    public GpuFallbackReasonCounts Add(GpuFallbackReason reason) => new(this, reason);

    /// <summary>The count of one reason; 0 for <see cref="GpuFallbackReason.None"/> and undefined values.</summary>
    public int GetCount(GpuFallbackReason reason) => reason switch
    {
        GpuFallbackReason.ComputeUnsupported => computeUnsupported,
        GpuFallbackReason.IndirectUnsupported => indirectUnsupported,
        GpuFallbackReason.InvalidTopology => invalidTopology,
        GpuFallbackReason.BufferCapacityExceeded => bufferCapacityExceeded,
        GpuFallbackReason.MissingPositionAttribute => missingPositionAttribute,
        GpuFallbackReason.UnsupportedPositionLayout => unsupportedPositionLayout,
        GpuFallbackReason.VertexCountMismatch => vertexCountMismatch,
        GpuFallbackReason.SourceBufferUnavailable => sourceBufferUnavailable,
        GpuFallbackReason.BufferAllocationFailed => bufferAllocationFailed,
        GpuFallbackReason.OutputOverflow => outputOverflow,
        GpuFallbackReason.ComputeShaderUnavailable => computeShaderUnavailable,
        _ => 0,
    };

    /// <summary>Writes the counts as a JSON object with camelCase names, in field order.</summary>
    public void WriteJson(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        // Writes one complete object, so the writer must be at a place where a JSON value may
        // start. Flushing is left to the caller.
        writer.WriteStartObject();
        // The names are literals, so renaming a property in C# does not change the JSON.
        writer.WriteNumber("computeUnsupported", computeUnsupported);
        writer.WriteNumber("indirectUnsupported", indirectUnsupported);
        writer.WriteNumber("invalidTopology", invalidTopology);
        writer.WriteNumber("bufferCapacityExceeded", bufferCapacityExceeded);
        writer.WriteNumber("missingPositionAttribute", missingPositionAttribute);
        writer.WriteNumber("unsupportedPositionLayout", unsupportedPositionLayout);
        writer.WriteNumber("vertexCountMismatch", vertexCountMismatch);
        writer.WriteNumber("sourceBufferUnavailable", sourceBufferUnavailable);
        writer.WriteNumber("bufferAllocationFailed", bufferAllocationFailed);
        writer.WriteNumber("outputOverflow", outputOverflow);
        writer.WriteNumber("computeShaderUnavailable", computeShaderUnavailable);
        writer.WriteNumber("totalCount", TotalCount);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Compares the eleven counts by numeric reason. The total is left out because it follows from
    /// them.
    /// </summary>
    public bool Equals(GpuFallbackReasonCounts other)
    {
        for (var reason = 1; reason <= ReasonCount; reason++)
        {
            if (GetCount((GpuFallbackReason)reason) != other.GetCount((GpuFallbackReason)reason))
            {
                return false;
            }
        }

        return true;
    }

    public override bool Equals(object? obj) => obj is GpuFallbackReasonCounts other && Equals(other);

    /// <summary>
    /// Hashes the same eleven counts that Equals compares, in a fixed order, so equal values get
    /// equal hashes. HashCode is seeded per process, so the result must not be stored or compared
    /// between runs.
    /// </summary>
    public override int GetHashCode()
    {
        var hash = default(HashCode);
        for (var reason = 1; reason <= ReasonCount; reason++)
        {
            hash.Add(GetCount((GpuFallbackReason)reason));
        }

        return hash.ToHashCode();
    }

    public override string ToString() => $"{TotalCount} GPU fallbacks";

    public static bool operator ==(GpuFallbackReasonCounts left, GpuFallbackReasonCounts right) => left.Equals(right);

    public static bool operator !=(GpuFallbackReasonCounts left, GpuFallbackReasonCounts right) => !left.Equals(right);

    /// <summary>
    /// Adds up all slots, including the unused slot 0, which contributes nothing. An overflow
    /// throws instead of wrapping to a negative total.
    /// </summary>
    private static int SumOf(ReadOnlySpan<int> counts)
    {
        var total = 0;
        foreach (var count in counts)
        {
            total = checked(total + count);
        }

        return total;
    }
}
