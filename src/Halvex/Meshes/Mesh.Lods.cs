using Halvex.Graphics;

namespace Halvex.Meshes;

// Mesh levels of detail: per sub-mesh index ranges of coarser versions of the same surface, stored in the
// same index buffer, and the curve that picks one from the size the mesh covers on screen.
public sealed partial class Mesh
{
    private MeshLodRange[][] lods = [];
    private float lodSelectionSlope = 1f;
    private float lodSelectionBias;

    /// <summary>Number of mesh levels of detail; 1 when the mesh has none beyond its sub-meshes.</summary>
    public int LodCount => lods.Length == 0 ? 1 : lods[0].Length;

    /// <summary>Levels added per doubling of the distance (see <see cref="SelectLod"/>).</summary>
    public float LodSelectionSlope
    {
        get => lodSelectionSlope;
        set => lodSelectionSlope = Finite(value, nameof(LodSelectionSlope));
    }

    /// <summary>Levels added at every distance (see <see cref="SelectLod"/>).</summary>
    public float LodSelectionBias
    {
        get => lodSelectionBias;
        set => lodSelectionBias = Finite(value, nameof(LodSelectionBias));
    }

    /// <summary>
    /// Sets the levels of detail: ranges[subMesh][level], each relative to the sub-mesh's index start. Every
    /// sub-mesh has the same number of levels, level 0 is the sub-mesh's own range (so a draw that knows
    /// nothing of levels draws level 0), and the other levels may lie anywhere after the sub-mesh's start in
    /// the index buffer, usually appended behind all sub-meshes. An empty array removes the levels.
    /// </summary>
    public void SetLods(MeshLodRange[][] ranges)
    {
        ArgumentNullException.ThrowIfNull(ranges);
        EnsureReadable();
        if (ranges.Length == 0)
        {
            lods = [];
            Changed();
            return;
        }

        if (ranges.Length != subMeshes.Length)
        {
            throw new ArgumentException(
                $"Mesh '{Name}': levels were given for {ranges.Length} sub-meshes, but the mesh has {subMeshes.Length}.", nameof(ranges));
        }

        var copy = new MeshLodRange[ranges.Length][];
        for (var s = 0; s < ranges.Length; s++)
        {
            if (ranges[s] is null || ranges[s].Length == 0 || ranges[s].Length != ranges[0].Length)
            {
                throw new ArgumentException($"Mesh '{Name}': every sub-mesh needs the same, non-zero number of levels.", nameof(ranges));
            }

            copy[s] = (MeshLodRange[])ranges[s].Clone();
        }

        ValidateLods(copy, vertexCount);
        lods = copy;
        Changed();
    }

    /// <summary>The index range of a sub-mesh at a level, relative to the sub-mesh's start.</summary>
    public MeshLodRange GetLod(int subMesh, int level)
    {
        var sm = GetSubMesh(subMesh);
        if ((uint)level >= (uint)LodCount)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, $"Mesh '{Name}' has {LodCount} levels of detail.");
        }

        return lods.Length == 0 ? new MeshLodRange(0, sm.IndexCount) : lods[subMesh][level];
    }

    /// <summary>
    /// The level for a bounding sphere of <paramref name="radius"/> whose centre lies at
    /// <paramref name="scaledDistance"/> (distance times the camera's mesh-level scale, or the scale alone for an
    /// orthographic camera): c = max(log2(scaledDistance / (2 radius)) × slope + bias, 0) + rendererBias, floored
    /// and clamped to the levels. A <paramref name="forcedLevel"/> of 0 or more overrides the curve.
    /// </summary>
    public int SelectLod(float scaledDistance, float radius, float rendererBias = 0f, int forcedLevel = -1) =>
        SelectLod(LodCount, lodSelectionSlope, lodSelectionBias, scaledDistance, radius, rendererBias, forcedLevel);

    /// <summary>The level selection of <see cref="SelectLod(float, float, float, int)"/> for any curve.</summary>
    public static int SelectLod(int levelCount, float slope, float bias, float scaledDistance, float radius, float rendererBias = 0f, int forcedLevel = -1)
    {
        if (levelCount <= 1)
        {
            return 0;
        }

        if (forcedLevel >= 0)
        {
            return Math.Min(forcedLevel, levelCount - 1);
        }

        var r = MathF.Sqrt(MathF.Max(radius * radius, 0.00001f));
        var c = MathF.Max(MathF.Log2(scaledDistance / (2f * r)) * slope + bias, 0f) + rendererBias;
        if (!(c >= 0f))
        {
            // Negative, or NaN from a zero distance: the finest level.
            return 0;
        }

        return (int)MathF.Floor(MathF.Min(c, levelCount - 1));
    }

    private void ValidateLods(MeshLodRange[][] ranges, int vertices)
    {
        for (var s = 0; s < ranges.Length; s++)
        {
            var sm = subMeshes[s];
            for (var level = 0; level < ranges[s].Length; level++)
            {
                var r = ranges[s][level];
                var what = $"sub-mesh {s} level {level}";
                if (level == 0 && (r.IndexStart != 0 || r.IndexCount != sm.IndexCount))
                {
                    throw new ArgumentException(
                        $"Mesh '{Name}': level 0 of sub-mesh {s} must be the sub-mesh's own range 0+{sm.IndexCount}, not {r.IndexStart}+{r.IndexCount}.",
                        nameof(ranges));
                }

                var start = (long)sm.IndexStart + r.IndexStart;
                if (r.IndexStart < 0 || r.IndexCount < 0 || start + r.IndexCount > indices.Length)
                {
                    throw new ArgumentException(
                        $"Mesh '{Name}': {what}'s index range {r.IndexStart}+{r.IndexCount} (from the sub-mesh start {sm.IndexStart}) lies outside the {indices.Length} indices.",
                        nameof(ranges));
                }

                CheckPrimitiveCount(sm.Topology, r.IndexCount, what);
                CheckRange(indices, (int)start, r.IndexCount, sm.BaseVertex, vertices, what);
            }
        }
    }

    private float Finite(float value, string what)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(what, value, $"Mesh '{Name}': {what} must be finite.");
        }

        return value;
    }
}
