using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Halvex.Mathematics;

namespace Kestrune.Runtime.Topology;

/// <summary>
/// Turns a triangle soup into a welded edge topology: vertices closer than the weld tolerance (and skinned
/// alike) become one canonical vertex, and every edge between canonical vertices records the one or two
/// faces that walk it in opposite directions. A pure function: nothing is kept between calls.
/// </summary>
public static partial class ShadowVolumeTopologyBuilder
{
    /// <summary>Squared cross-product length at or below which a triangle counts as having no area.</summary>
    public const float DegenerateAreaSquared = 1e-20f;

    /// <summary>Format version stamped on cached topologies; a cache entry of another version is rebuilt.</summary>
    public const int Version = 1;

    /// <summary>Builds the topology of <paramref name="triangleIndices"/> over <paramref name="positions"/>.</summary>
    /// <param name="skinSignatures">Optional, one per position: vertices weld only when their signatures are equal.</param>
    /// <exception cref="ArgumentNullException">Positions or indices are missing.</exception>
    /// <exception cref="ArgumentException">The index count is not a multiple of three or the signature count is wrong.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The tolerance is not finite and positive, or an index is out of range.</exception>
    public static ShadowVolumeTopologyBuildResult Build(
        Vector3[] positions,
        int[] triangleIndices,
        ulong[]? skinSignatures,
        float weldTolerance)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(triangleIndices);
        return BuildFromSpans(positions, triangleIndices, skinSignatures, weldTolerance);
    }

    /// <summary>The span form, for callers that already hold the data (the mesh extractor) and need no extra copy.</summary>
    internal static ShadowVolumeTopologyBuildResult BuildFromSpans(
        ReadOnlySpan<Vector3> positions,
        ReadOnlySpan<int> triangleIndices,
        ulong[]? skinSignatures,
        float weldTolerance)
    {
        ValidateInput(positions.Length, triangleIndices.Length, skinSignatures, weldTolerance);

        var canonical = new int[positions.Length];
        var divergentSkinSeamCount = BuildCanonicalVertices(positions, skinSignatures, weldTolerance, canonical);

        var pairing = new EdgePairing(triangleIndices.Length);
        var kept = new int[triangleIndices.Length];
        var keptCount = 0;
        var degenerateCount = 0;
        for (var t = 0; t + 2 < triangleIndices.Length; t += 3)
        {
            var i0 = ValidateIndex(triangleIndices[t], positions.Length);
            var i1 = ValidateIndex(triangleIndices[t + 1], positions.Length);
            var i2 = ValidateIndex(triangleIndices[t + 2], positions.Length);
            int c0 = canonical[i0], c1 = canonical[i1], c2 = canonical[i2];
            if (IsDegenerate(c0, c1, c2, positions[i0], positions[i1], positions[i2]))
            {
                degenerateCount++;
                continue;
            }

            var face = keptCount / 3;
            kept[keptCount++] = i0;
            kept[keptCount++] = i1;
            kept[keptCount++] = i2;
            pairing.AddDirectedEdge(c0, c1, face, i0, i1);
            pairing.AddDirectedEdge(c1, c2, face, i1, i2);
            pairing.AddDirectedEdge(c2, c0, face, i2, i0);
        }

        if (keptCount != kept.Length)
        {
            Array.Resize(ref kept, keptCount);
        }

        var edges = pairing.ToEdges(out var boundaryCount);
        var flags = ShadowVolumeTopologyFlags.None;
        if (boundaryCount > 0)
        {
            flags |= ShadowVolumeTopologyFlags.Boundary;
        }

        if (pairing.NonManifoldEdgeCount > 0)
        {
            flags |= ShadowVolumeTopologyFlags.NonManifold;
        }

        if (divergentSkinSeamCount > 0)
        {
            flags |= ShadowVolumeTopologyFlags.DivergentSkinSeam;
        }

        if (degenerateCount > 0)
        {
            flags |= ShadowVolumeTopologyFlags.DegenerateTriangles;
        }

        var data = ShadowVolumeTopologyData.Adopt(positions.ToArray(), kept, edges, ComputeBounds(positions), flags);
        var diagnostics = new ShadowVolumeTopologyBuildDiagnostics(
            degenerateCount, boundaryCount, pairing.NonManifoldEdgeCount, divergentSkinSeamCount, IgnoredSubmeshCount: 0);
        return new ShadowVolumeTopologyBuildResult(data, diagnostics);
    }

    /// <summary>The canonical vertex of every source vertex, for tests of the weld rules.</summary>
    internal static int[] WeldVertices(ReadOnlySpan<Vector3> positions, ulong[]? skinSignatures, float weldTolerance, out int divergentSkinSeamCount)
    {
        ValidateInput(positions.Length, 0, skinSignatures, weldTolerance);
        var canonical = new int[positions.Length];
        divergentSkinSeamCount = BuildCanonicalVertices(positions, skinSignatures, weldTolerance, canonical);
        return canonical;
    }

    private static void ValidateInput(int vertexCount, int indexCount, ulong[]? skinSignatures, float weldTolerance)
    {
        if (indexCount % 3 != 0)
        {
            throw new ArgumentException("Triangle index count must be divisible by three.", "triangleIndices");
        }

        if (skinSignatures is not null && skinSignatures.Length != vertexCount)
        {
            throw new ArgumentException("Skin signature count must match the vertex count.", nameof(skinSignatures));
        }

        if (!(weldTolerance > 0f) || !float.IsFinite(weldTolerance))
        {
            throw new ArgumentOutOfRangeException(nameof(weldTolerance), weldTolerance, "Weld tolerance must be finite and positive.");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ValidateIndex(int index, int vertexCount)
    {
        if ((uint)index >= (uint)vertexCount)
        {
            ThrowIndexOutOfRange(index);
        }

        return index;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowIndexOutOfRange(int index) =>
        throw new ArgumentOutOfRangeException(nameof(index), index, "Triangle index is outside the source vertex array.");

    /// <summary>
    /// Maps each vertex to the first earlier canonical vertex within tolerance, searching the 27 grid cells
    /// around it in a fixed order (Z outermost, X innermost; a cell's vertices in the order they were
    /// added). The first acceptable candidate wins, not the nearest, so the result depends only on source
    /// order. Returns how many vertices met a candidate with another skin signature.
    /// </summary>
    private static int BuildCanonicalVertices(
        ReadOnlySpan<Vector3> positions,
        ulong[]? skinSignatures,
        float weldTolerance,
        Span<int> canonical)
    {
        var inverseTolerance = 1.0 / weldTolerance;
        var toleranceSquared = weldTolerance * weldTolerance;
        var cells = new Dictionary<CellKey, CellList>(positions.Length);

        // The canonical vertices of one cell, as a chain through this array so cells cost no list each.
        var nextInCell = new int[positions.Length];
        var divergentCount = 0;
        for (var i = 0; i < positions.Length; i++)
        {
            var p = positions[i];

            // A vertex that is not finite has no cell and welds to nothing; the triangles that use it fail
            // the degenerate test (their cross product is not finite) and are dropped.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                canonical[i] = i;
                continue;
            }

            var cell = CellKey.FromPosition(p, inverseTolerance);
            var match = -1;
            var divergent = false;
            for (var dz = -1L; dz <= 1 && match < 0; dz++)
            {
                for (var dy = -1L; dy <= 1 && match < 0; dy++)
                {
                    for (var dx = -1L; dx <= 1 && match < 0; dx++)
                    {
                        var neighbour = new CellKey(unchecked(cell.X + dx), unchecked(cell.Y + dy), unchecked(cell.Z + dz));
                        if (!cells.TryGetValue(neighbour, out var list))
                        {
                            continue;
                        }

                        for (var h = list.First; h >= 0; h = nextInCell[h])
                        {
                            if (DistanceSquared(p, positions[h]) > toleranceSquared)
                            {
                                continue;
                            }

                            if (skinSignatures is not null && skinSignatures[i] != skinSignatures[h])
                            {
                                divergent = true;
                                continue;
                            }

                            match = h;
                            break;
                        }
                    }
                }
            }

            if (divergent)
            {
                divergentCount++;
            }

            if (match >= 0)
            {
                canonical[i] = match;
                continue;
            }

            canonical[i] = i;
            nextInCell[i] = -1;
            ref var own = ref CollectionsMarshal.GetValueRefOrAddDefault(cells, cell, out var exists);
            if (exists)
            {
                nextInCell[own.Last] = i;
                own.Last = i;
            }
            else
            {
                own = new CellList { First = i, Last = i };
            }
        }

        return divergentCount;
    }

    /// <summary>
    /// True when two corners weld together, or the triangle's area is zero or not a finite number (collinear
    /// corners, overflow): such a triangle has no facing and no edges a volume could use.
    /// </summary>
    private static bool IsDegenerate(int c0, int c1, int c2, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        if (c0 == c1 || c1 == c2 || c2 == c0)
        {
            return true;
        }

        var n = Cross(p1 - p0, p2 - p0);
        if (!float.IsFinite(n.X) || !float.IsFinite(n.Y) || !float.IsFinite(n.Z))
        {
            return true;
        }

        return (n.X * n.X) + (n.Y * n.Y) + (n.Z * n.Z) <= DegenerateAreaSquared;
    }

    /// <summary>Bounds of all finite source positions: centre = minimum + extents.</summary>
    private static Bounds ComputeBounds(ReadOnlySpan<Vector3> positions)
    {
        var any = false;
        Vector3 min = default, max = default;
        foreach (var p in positions)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                continue;
            }

            if (!any)
            {
                min = p;
                max = p;
                any = true;
                continue;
            }

            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        if (!any)
        {
            return default;
        }

        // Halves first: the span of coordinates near the float limit would overflow (the same value otherwise).
        var extents = (max / 2f) - (min / 2f);
        return new Bounds(min + extents, extents);
    }

    // Scalar on purpose: the tie cases (distance exactly at the tolerance, area exactly at the threshold)
    // must round the same way everywhere, whatever the vector width.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float DistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        return (dx * dx) + (dy * dy) + (dz * dz);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 Cross(Vector3 a, Vector3 b) => new(
        (a.Y * b.Z) - (a.Z * b.Y),
        (a.Z * b.X) - (a.X * b.Z),
        (a.X * b.Y) - (a.Y * b.X));

    private struct CellList
    {
        public int First;
        public int Last;
    }
}
