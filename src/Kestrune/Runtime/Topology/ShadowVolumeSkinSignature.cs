namespace Kestrune.Runtime.Topology;

/// <summary>
/// A 64-bit FNV-1a hash of one vertex's bone influences. Coincident vertices weld only when their
/// signatures agree, so a seam whose sides would move apart under animation stays open. Weights are
/// quantised to 1/65535, so tiny float differences between the sides of one seam do not split it.
/// </summary>
public static class ShadowVolumeSkinSignature
{
    public const ulong FnvOffset = 0xCBF29CE484222325;

    public const ulong FnvPrime = 0x100000001B3;

    private static readonly InfluenceComparer Comparer = new();

    /// <summary>Appends the influence when it has any weight; zero weights do not move the vertex.</summary>
    public static void AddInfluence(List<Influence> influences, int boneIndex, float weight)
    {
        ArgumentNullException.ThrowIfNull(influences);
        if (weight > 0f)
        {
            influences.Add(new Influence(boneIndex, weight));
        }
    }

    /// <summary>The signature of the influences; sorts the list in place, so their order does not matter.</summary>
    public static ulong Compute(List<Influence> influences)
    {
        ArgumentNullException.ThrowIfNull(influences);
        influences.Sort(Comparer);
        var hash = Append(FnvOffset, (uint)influences.Count);
        foreach (var influence in influences)
        {
            hash = Append(hash, unchecked((uint)influence.BoneIndex));
            hash = Append(hash, Quantize(influence.Weight));
        }

        return hash;
    }

    /// <summary>One FNV-1a step over a 32-bit value.</summary>
    public static ulong Append(ulong hash, uint value) => unchecked((hash ^ value) * FnvPrime);

    private static uint Quantize(float weight)
    {
        var scaled = weight * 65535f;
        var rounded = Math.Round((double)scaled, MidpointRounding.ToEven);
        return (uint)Math.Clamp(rounded, 0.0, 65535.0);
    }

    /// <summary>One bone's weight on a vertex.</summary>
    public readonly record struct Influence(int BoneIndex, float Weight);

    /// <summary>By bone, then by weight, so equal sets sort alike.</summary>
    public sealed class InfluenceComparer : IComparer<Influence>
    {
        public int Compare(Influence x, Influence y)
        {
            var byBone = x.BoneIndex.CompareTo(y.BoneIndex);
            return byBone != 0 ? byBone : x.Weight.CompareTo(y.Weight);
        }
    }
}
