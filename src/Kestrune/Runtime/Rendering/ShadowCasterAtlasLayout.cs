/*
 * Turns a list of wanted tile sizes into non-overlapping squares in one texture. The calls go in a
 * fixed order: Reset, one Add per request, Pack, then the getters with the index that Add
 * returned. That index addresses several parallel lists, while a separate order list holds the
 * indices as last sorted. Pack first shrinks the slot sizes until they fit or reach the minimum,
 * then sorts them by falling size and places them, which both placement methods rely on. The lists
 * are reused, so a Reset invalidates earlier indices.
 */
using Halvex.Graphics;

namespace Kestrune.Runtime.Rendering;

/// <summary>
/// Places the square tile requests of one caster atlas frame into a square texture. Power-of-two slots go
/// along a Z-order curve, which packs aligned squares without any search; continuous sizes (multiples of 16
/// texels) go on shelves, with one common scale found by bisection. When the requests do not fit they are
/// shrunk, all alike or the farthest first, and what still does not fit stays unplaced so that its caster
/// falls back to a shadow volume.
/// </summary>
public sealed class ShadowCasterAtlasLayout
{
    /// <summary>
    /// Also the cell size of the Z-order grid, so power-of-two slots span a whole number of cells.
    /// </summary>
    public const int MinimumTileSize = 32;
    public const int ContinuousGranularity = 16;

    private const int InitialCapacity = 16;
    /// <summary>
    /// Each step halves the interval from 0 to 1, so 24 steps leave an error of about 0.00000006 in
    /// the scale.
    /// </summary>
    private const int BisectionSteps = 24;
    /// <summary>
    /// Keeps the divisor in ApplyScale above zero when the smallest priority is zero or negative.
    /// </summary>
    private const float MinimumPriorityFloor = 0.01f;

    /// <summary>
    /// Current slot sides, overwritten by shrinking. requestedSizes keeps the original wish, so
    /// that every trial scale starts from it and rounding does not build up.
    /// </summary>
    private readonly List<int> sizes = new(InitialCapacity);
    private readonly List<float> requestedSizes = new(InitialCapacity);
    private readonly List<float> scaledSizes = new(InitialCapacity);
    private readonly List<float> priorities = new(InitialCapacity);
    private readonly List<int> order = new(InitialCapacity);
    /// <summary>
    /// An entry of zero width means the request has no place.
    /// </summary>
    private readonly List<PixelRect> rects = new(InitialCapacity);
    private bool shrinkDistantFirst;
    private bool continuousTileSizes;

    /// <summary>Atlas side in texels (a power of two, at least 32).</summary>
    public int Resolution { get; private set; } = MinimumTileSize;

    /// <summary>Largest slot side in texels (a power of two between 32 and <see cref="Resolution"/>).</summary>
    public int MaxTileSize { get; private set; } = MinimumTileSize;

    public int Count => sizes.Count;

    public bool ShrinkDistantFirst => shrinkDistantFirst;

    public bool ContinuousTileSizes => continuousTileSizes;

    public void Reset(int resolution) => Reset(resolution, resolution, false, false);

    public void Reset(int resolution, int maxTileSize, bool shrinkDistantFirst) =>
        Reset(resolution, maxTileSize, shrinkDistantFirst, false);

    public void Reset(int resolution, int maxTileSize, bool shrinkDistantFirst, bool continuousTileSizes)
    {
        // Rounds to the nearest power of two: 3000 gives 2048, and 3072, a tie, gives 4096. Zero
        // or a negative value ends at 32.
        Resolution = Math.Max(NearestPowerOfTwo(resolution), MinimumTileSize);
        // Must follow the line above: the clamp uses the new Resolution as its upper bound, which
        // is at least 32, so the bounds never cross.
        MaxTileSize = Math.Clamp(NearestPowerOfTwo(Math.Max(maxTileSize, 1)), MinimumTileSize, Resolution);
        this.shrinkDistantFirst = shrinkDistantFirst;
        this.continuousTileSizes = continuousTileSizes;
        sizes.Clear();
        requestedSizes.Clear();
        scaledSizes.Clear();
        priorities.Clear();
        order.Clear();
        rects.Clear();
    }

    public int Add(float size) => Add(size, 0f);

    /// <summary>Adds a request of <paramref name="size"/> texels; a larger priority shrinks earlier.</summary>
    public int Add(float size, float priority)
    {
        var index = sizes.Count;
        // Rounded with the tile limit and mode set by Reset, so Reset has to come first.
        sizes.Add(Quantize(size));
        requestedSizes.Add(size);
        scaledSizes.Add(size);
        priorities.Add(priority);
        rects.Add(default);
        return index;
    }

    public void Pack()
    {
        if (continuousTileSizes)
        {
            FitContinuous();
            // The last bisection trial may have sorted the slots for another scale, so they are
            // sorted again before the real placement.
            SortBySize();
            PlaceShelves(write: true);
            return;
        }

        if (shrinkDistantFirst)
        {
            ShrinkFarthestFirst();
        }
        else
        {
            ShrinkUniformly();
        }

        SortBySize();
        PlaceQuadtree();
    }

    /// <summary>The placement of a request; false when it got no place.</summary>
    public bool TryGetRect(int index, out PixelRect rect)
    {
        // Reports false before Pack too, since Add stores an empty rectangle. An index that Add
        // did not return throws.
        rect = rects[index];
        return rect.Width > 0;
    }

    /// <summary>The slot size of a request after shrinking (texels).</summary>
    public int GetSlotSize(int index) => sizes[index];

    /// <summary>
    /// The texels to use inside a placed slot: in continuous mode the scaled size rounded up, not the
    /// 16-aligned slot, so a tile does not stretch over the slack of its slot.
    /// </summary>
    public int GetUsedSize(int index)
    {
        // In power-of-two mode the scaled size is still the request: 100 texels in a 128 slot use
        // 100, but only 64 once the slot is halved to 64. An unplaced request has width 0 and
        // yields 0.
        var width = rects[index].Width;
        var used = (int)MathF.Ceiling(MathF.Min(scaledSizes[index], width));
        if (used < Math.Min(width, MinimumTileSize))
        {
            used = MinimumTileSize;
        }

        return Math.Min(used, width);
    }

    internal int Quantize(float size)
    {
        // Comes before the integer conversion, so infinite or huge sizes never reach it.
        if (size >= MaxTileSize)
        {
            return MaxTileSize;
        }

        // NaN and tiny requests get the smallest slot.
        var n = float.IsNaN(size) ? 1 : (int)MathF.Ceiling(MathF.Max(size, 1f));
        // 100 texels become 112 in continuous mode and 128 otherwise.
        n = continuousTileSizes
            ? (n + ContinuousGranularity - 1) / ContinuousGranularity * ContinuousGranularity
            : NextPowerOfTwo(n);
        return Math.Clamp(n, MinimumTileSize, MaxTileSize);
    }

    private long SlotArea()
    {
        // Summed as long because a single slot of 65536 texels a side already exceeds the int
        // range.
        long area = 0;
        foreach (var size in sizes)
        {
            area += (long)size * size;
        }

        return area;
    }

    private long AtlasArea => (long)Resolution * Resolution;

    private void ShrinkUniformly()
    {
        // Comparing areas is enough: power-of-two squares placed by falling size along the Z-order
        // curve leave no gaps. With a side of 1024, five slots of 512 exceed the area, so one
        // round takes them all to 256.
        while (SlotArea() > AtlasArea)
        {
            var halved = false;
            for (var i = 0; i < sizes.Count; i++)
            {
                if (sizes[i] > MinimumTileSize)
                {
                    sizes[i] /= 2;
                    halved = true;
                }
            }

            // Everything is at the minimum, so another round would change nothing and the loop
            // would not end; the overflow stays unplaced.
            if (!halved)
            {
                return;
            }
        }
    }

    private void ShrinkFarthestFirst()
    {
        var area = SlotArea();
        // One sort serves all rounds, because shrinking changes sizes but not priorities.
        SortByPriority();
        while (area > AtlasArea)
        {
            var halvedAny = false;
            var start = 0;
            while (start < order.Count)
            {
                var priority = priorities[order[start]];
                var end = start;
                // Requests of equal priority are halved together, so equally distant tiles do not
                // differ just by the order they were added. With a side of 1024 and five 512 slots
                // of distinct priorities, the two highest drop to 256 and the other three keep
                // 512.
                while (end < order.Count && priorities[order[end]] == priority)
                {
                    var index = order[end];
                    var size = sizes[index];
                    if (size > MinimumTileSize)
                    {
                        var half = size / 2;
                        // Keeps the running area exact without a new sum; halving 512 frees 262144
                        // - 65536 = 196608 texels.
                        area -= (long)size * size - (long)half * half;
                        sizes[index] = half;
                        halvedAny = true;
                    }

                    end++;
                }

                if (area <= AtlasArea)
                {
                    return;
                }

                start = end;
            }

            if (!halvedAny)
            {
                return;
            }
        }
    }

    private void SortBySize()
    {
        FillOrder();
        // Insertion sort: stable, allocation-free, and request counts are small.
        for (var i = 1; i < order.Count; i++)
        {
            var index = order[i];
            var key = sizes[index];
            var j = i - 1;
            // The strict comparison gives falling sizes and leaves equal ones in the order they
            // were added.
            while (j >= 0 && sizes[order[j]] < key)
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = index;
        }
    }

    private void SortByPriority()
    {
        FillOrder();
        for (var i = 1; i < order.Count; i++)
        {
            var index = order[i];
            var key = priorities[index];
            var j = i - 1;
            while (j >= 0 && priorities[order[j]] < key)
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = index;
        }
    }

    private void FillOrder()
    {
        // Starts again from the order of adding, so the result does not depend on an earlier sort.
        order.Clear();
        for (var i = 0; i < sizes.Count; i++)
        {
            order.Add(i);
        }
    }

    private void PlaceQuadtree()
    {
        var cellsPerSide = Resolution / MinimumTileSize;
        var capacity = (long)cellsPerSide * cellsPerSide;
        // Counts filled cells and is also the next position on the curve. Falling sizes keep it a
        // multiple of the next slot's area, which aligns the slot to its own size. After one 64
        // slot it is 4, which decodes to cell (2, 0), texel (64, 0).
        long used = 0;
        foreach (var index in order)
        {
            var size = sizes[index];
            var cells = size / MinimumTileSize;
            var area = (long)cells * cells;
            if (used + area > capacity)
            {
                // Later, smaller slots may still fit in the cells that are left.
                rects[index] = default;
                continue;
            }

            DecodeMorton(used, out var x, out var y);
            rects[index] = new PixelRect(x * MinimumTileSize, y * MinimumTileSize, size, size);
            used += area;
        }
    }

    /// <summary>
    /// Without write it only tests the fit and leaves the rectangles alone. With a side of 128,
    /// sizes 64, 48 and 32 go to (0, 0), (64, 0) and, on a new shelf, (0, 64).
    /// </summary>
    private bool PlaceShelves(bool write)
    {
        var x = 0;
        var y = 0;
        var shelfHeight = 0;
        var all = true;
        foreach (var index in order)
        {
            var size = sizes[index];
            if (x + size > Resolution)
            {
                y += shelfHeight;
                x = 0;
                shelfHeight = 0;
            }

            // A slot that does not fit in height takes no room, so a smaller one later in the
            // order can still use this shelf.
            if (y + size > Resolution)
            {
                if (write)
                {
                    rects[index] = default;
                }

                all = false;
                continue;
            }

            if (write)
            {
                rects[index] = new PixelRect(x, y, size, size);
            }

            x += size;
            shelfHeight = Math.Max(shelfHeight, size);
        }

        return all;
    }

    private bool FitsAtScale(float scale)
    {
        // Scale 1 restores the plain requests. For smaller scales the sizes must already have been
        // set by ApplyScale, as the bisection does.
        if (scale >= 1f)
        {
            for (var i = 0; i < sizes.Count; i++)
            {
                scaledSizes[i] = requestedSizes[i];
                sizes[i] = Quantize(requestedSizes[i]);
            }
        }

        SortBySize();
        return PlaceShelves(write: false);
    }

    private void ApplyScale(float scale, float minimumPriority)
    {
        for (var i = 0; i < sizes.Count; i++)
        {
            // The nearest request gets exponent 1 and each doubling of priority adds 1. With
            // priorities 10 and 40 the exponents are 1 and 3, so scale 0.5 leaves 0.5 of the near
            // size and 0.125 of the far one.
            var exponent = shrinkDistantFirst
                ? MathF.Log2(MathF.Max(priorities[i], minimumPriority) / minimumPriority) + 1f
                : 1f;
            var scaled = MathF.Pow(scale, exponent) * requestedSizes[i];
            scaledSizes[i] = scaled;
            sizes[i] = Quantize(scaled);
        }
    }

    private void FitContinuous()
    {
        if (FitsAtScale(1f))
        {
            return;
        }

        var smallest = float.PositiveInfinity;
        foreach (var priority in priorities)
        {
            smallest = MathF.Min(smallest, priority);
        }

        var minimumPriority = MathF.Max(smallest, MinimumPriorityFloor);
        // low is the largest scale found to fit, or 0 if none did; high is the smallest known to
        // fail. At 0 all slots have the minimum size, and those that still do not fit are left
        // unplaced by Pack.
        var low = 0f;
        var high = 1f;
        for (var step = 0; step < BisectionSteps; step++)
        {
            var mid = (low + high) * 0.5f;
            ApplyScale(mid, minimumPriority);
            if (FitsAtScale(mid))
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }

        // The last trial may have been one that failed, so the sizes are set again from the best
        // scale.
        ApplyScale(low, minimumPriority);
    }

    private static void DecodeMorton(long code, out int x, out int y)
    {
        x = 0;
        y = 0;
        for (var bit = 0; bit < 31; bit++)
        {
            // Even bits of the code form x and odd bits y: code 6, binary 110, gives x = 2 and y =
            // 1.
            x |= (int)((code >> (2 * bit)) & 1) << bit;
            y |= (int)((code >> (2 * bit + 1)) & 1) << bit;
        }
    }

    private static int NextPowerOfTwo(int n)
    {
        var p = 1;
        // The cap at 2^30 stops the shift before it would turn the int negative.
        while (p < n && p < (1 << 30))
        {
            p <<= 1;
        }

        return p;
    }

    /// <summary>The power of two nearest to n; a tie goes to the larger.</summary>
    private static int NearestPowerOfTwo(int n)
    {
        if (n <= 1)
        {
            return 1;
        }

        var upper = NextPowerOfTwo(n);
        var lower = upper >> 1;
        // For n above 2^30 the distance to upper is negative, so the result is upper, 2^30.
        return (long)n - lower < (long)upper - n ? lower : upper;
    }
}
