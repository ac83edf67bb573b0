using System.Numerics;
using Halvex.Mathematics;

namespace Kestrune.Runtime.Topology;

/// <summary>
/// The welded topology of one mesh at one weld tolerance and level of detail: the kept triangles and every
/// edge with the faces that share it. Immutable and shared by the cache, the provider and both backends, so
/// it hands out read-only views only.
/// </summary>
public sealed class ShadowVolumeTopologyData
{
    private readonly Vector3[] positions;
    private readonly int[] triangles;
    private readonly ShadowVolumeEdge[] edges;
    private readonly ShadowVolumeTopologyFlags flags;
    private int faceEdgeCount;
    private bool faceEdgeCountKnown;

    /// <summary>
    /// A topology from arrays built elsewhere (a cache file, a tool); the arrays are copied. Missing arrays
    /// count as empty. The data is checked once here, because the volume builders index with it unchecked.
    /// </summary>
    /// <exception cref="ArgumentException">A triangle or edge names a vertex or face that does not exist.</exception>
    public ShadowVolumeTopologyData(
        Vector3[]? positions,
        int[]? triangles,
        ShadowVolumeEdge[]? edges,
        Bounds sourceBounds,
        ShadowVolumeTopologyFlags flags)
        : this(
            positions is null ? [] : (Vector3[])positions.Clone(),
            triangles is null ? [] : (int[])triangles.Clone(),
            edges is null ? [] : (ShadowVolumeEdge[])edges.Clone(),
            sourceBounds,
            flags,
            validate: true)
    {
    }

    private ShadowVolumeTopologyData(
        Vector3[] positions,
        int[] triangles,
        ShadowVolumeEdge[] edges,
        Bounds sourceBounds,
        ShadowVolumeTopologyFlags flags,
        bool validate)
    {
        if (validate)
        {
            Validate(positions.Length, triangles, edges);
        }

        this.positions = positions;
        this.triangles = triangles;
        this.edges = edges;
        SourceBounds = sourceBounds;
        this.flags = flags;
    }

    /// <summary>Takes ownership of arrays the builder made; they are valid by construction.</summary>
    internal static ShadowVolumeTopologyData Adopt(
        Vector3[] positions,
        int[] triangles,
        ShadowVolumeEdge[] edges,
        Bounds sourceBounds,
        ShadowVolumeTopologyFlags flags) =>
        new(positions, triangles, edges, sourceBounds, flags, validate: false);

    /// <summary>All source positions in source order, unreferenced ones included.</summary>
    public ReadOnlySpan<Vector3> Positions => positions;

    /// <summary>Source vertex indices of the kept triangles, three per face, in source order and winding.</summary>
    public ReadOnlySpan<int> Triangles => triangles;

    /// <summary>Every edge record, ordered by welded vertex pair.</summary>
    public ReadOnlySpan<ShadowVolumeEdge> Edges => edges;

    /// <summary>Bounds of all source positions.</summary>
    public Bounds SourceBounds { get; }

    public ShadowVolumeTopologyFlags Flags => flags;

    public int VertexCount => positions.Length;

    public int TriangleCount => triangles.Length / 3;

    public int EdgeCount => edges.Length;

    /// <summary>Number of (face, edge) incidences: 1 per boundary edge, 2 per paired edge.</summary>
    public int FaceEdgeCount
    {
        get
        {
            if (Volatile.Read(ref faceEdgeCountKnown))
            {
                return faceEdgeCount;
            }

            var count = 0;
            foreach (var edge in edges)
            {
                count = checked(count + (edge.IsBoundary ? 1 : 2));
            }

            // Racing threads compute the same value; the flag is published after the count.
            faceEdgeCount = count;
            Volatile.Write(ref faceEdgeCountKnown, true);
            return count;
        }
    }

    /// <summary>Most indices one volume can have: both caps of every triangle and one quad per edge.</summary>
    /// <exception cref="OverflowException">The count does not fit 32 bits.</exception>
    public int MaxOutputIndexCount => checked((6 * TriangleCount) + (6 * edges.Length));

    /// <summary>Most indices when every face side of an edge may emit its own quad.</summary>
    /// <exception cref="OverflowException">The count does not fit 32 bits.</exception>
    public int MaxSeamSplitOutputIndexCount => checked((6 * TriangleCount) + (6 * FaceEdgeCount));

    private static void Validate(int vertexCount, int[] triangles, ShadowVolumeEdge[] edges)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle index count must be divisible by three.", nameof(triangles));
        }

        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)vertexCount)
            {
                throw new ArgumentException(
                    $"Triangle index {index} is outside the {vertexCount} topology vertices.", nameof(triangles));
            }
        }

        var faceCount = triangles.Length / 3;
        for (var i = 0; i < edges.Length; i++)
        {
            var e = edges[i];

            // Only -1 means "no second face"; any other negative value is damage, not a boundary.
            if (e.FaceB < -1 || (e.FaceB == -1 && (e.FaceBStart != -1 || e.FaceBEnd != -1)))
            {
                throw new ArgumentException(
                    $"Edge {i} ({e}) has second face {e.FaceB} with vertices {e.FaceBStart} and {e.FaceBEnd}; a boundary edge has -1 for all three.",
                    nameof(edges));
            }

            var valid = (uint)e.FaceA < (uint)faceCount
                && (uint)e.FaceAStart < (uint)vertexCount
                && (uint)e.FaceAEnd < (uint)vertexCount
                && (e.FaceB < 0
                    || (e.FaceB < faceCount && (uint)e.FaceBStart < (uint)vertexCount && (uint)e.FaceBEnd < (uint)vertexCount));
            if (!valid)
            {
                throw new ArgumentException(
                    $"Edge {i} ({e}) names a face or vertex outside the {faceCount} faces and {vertexCount} vertices.",
                    nameof(edges));
            }
        }
    }
}
