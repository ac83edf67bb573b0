using System.Numerics;

namespace Kestrune.Runtime.Rendering.Verification;

/// <summary>
/// A bounding volume hierarchy over triangles for the CPU ray-cast reference: nearest hits for primary rays,
/// any hit for shadow rays. Built once per verified frame (median splits on the longest centroid axis);
/// queries are thread-safe.
/// </summary>
public sealed class TriangleBvh
{
    private const int LeafSize = 4;
    /// <summary>
    /// Build makes a node at depth 63 a leaf whatever its count, which bounds the stacks the
    /// queries allocate.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// Triangles in leaf order, not source order; RayHit.Triangle indexes this array.
    /// </summary>
    private readonly ReferenceTriangle[] triangles;
    private readonly Node[] nodes;
    private int nodeCount;

    public TriangleBvh(IReadOnlyList<ReferenceTriangle> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var order = new int[source.Count];
        var centroids = new Vector3[source.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
            centroids[i] = source[i].Centroid;
        }

        // Only ranges of more than four triangles are split, so no split yields an empty leaf and
        // the tree stays below 2 x count nodes. The minimum of 1 leaves room for the root when the
        // source is empty.
        nodes = new Node[Math.Max(1, 2 * source.Count)];
        nodeCount = 1;
        Build(0, order, centroids, source, 0, order.Length, 0);
        triangles = new ReferenceTriangle[order.Length];
        for (var i = 0; i < order.Length; i++)
        {
            triangles[i] = source[order[i]];
        }
    }

    public int TriangleCount => triangles.Length;

    /// <summary>
    /// Takes an index in hierarchy order, such as RayHit.Triangle, not a position in the source
    /// list.
    /// </summary>
    public ReferenceTriangle this[int index] => triangles[index];

    /// <summary>
    /// The nearest triangle along origin + t x direction for t in (tMin, tMax]; with <paramref name="cullBackFaces"/>
    /// one-sided triangles seen from behind are passed through, as a renderer culling back faces would.
    /// </summary>
    public bool Nearest(Vector3 origin, Vector3 direction, float tMin, float tMax, bool cullBackFaces, out RayHit hit)
    {
        hit = default;
        // An empty tree has a root with Count 0, which the walk would read as an inner node, so it
        // must stop here.
        if (triangles.Length == 0)
        {
            return false;
        }

        var inverse = Inverse(direction);
        // Visiting an inner node pops one entry and pushes two, so the stack grows by at most one
        // per level and stays within this size.
        Span<int> stack = stackalloc int[MaxDepth * 2];
        var top = 0;
        stack[top++] = 0;
        var found = false;
        var best = tMax;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            // Passing the best distance so far instead of tMax skips boxes that begin beyond the
            // nearest hit already found.
            if (!Slab(node.Min, node.Max, origin, inverse, tMin, best))
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (var i = node.First; i < node.First + node.Count; i++)
                {
                    ref readonly var tri = ref triangles[i];
                    // A dot product of 0 or more means the ray runs with the face normal or
                    // edge-on to it.
                    if (cullBackFaces && !tri.TwoSided && Vector3.Dot(tri.FaceNormal, direction) >= 0f)
                    {
                        continue;
                    }

                    // On equal distances the triangle tested later wins, because t may equal best.
                    if (Intersect(tri, origin, direction, out var t, out var u, out var v) && t > tMin && t <= best)
                    {
                        best = t;
                        hit = new RayHit(i, t, u, v);
                        found = true;
                    }
                }
            }
            else
            {
                stack[top++] = node.First;
                stack[top++] = node.First + 1;
            }
        }

        return found;
    }

    /// <summary>True when any triangle not of <paramref name="excludedObject"/> lies along the ray within (tMin, tMax].</summary>
    public bool Any(Vector3 origin, Vector3 direction, float tMin, float tMax, int excludedObject)
    {
        var found = false;
        VisitAll(origin, direction, tMin, tMax, excludedObject, ref found, static (ref bool hit, RayHit _) =>
        {
            hit = true;
            return false;
        });
        return found;
    }

    /// <summary>
    /// Visits every triangle not of <paramref name="excludedObject"/> along the ray within (tMin, tMax], in
    /// no particular order, until <paramref name="visit"/> returns false; false when it was stopped.
    /// </summary>
    public bool VisitAll<TState>(Vector3 origin, Vector3 direction, float tMin, float tMax, int excludedObject, ref TState state, HitVisitor<TState> visit)
    {
        if (triangles.Length == 0)
        {
            return true;
        }

        var inverse = Inverse(direction);
        Span<int> stack = stackalloc int[MaxDepth * 2];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (!Slab(node.Min, node.Max, origin, inverse, tMin, tMax))
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (var i = node.First; i < node.First + node.Count; i++)
                {
                    if (triangles[i].Object != excludedObject
                        && Intersect(triangles[i], origin, direction, out var t, out var u, out var v) && t > tMin && t <= tMax
                        && !visit(ref state, new RayHit(i, t, u, v)))
                    {
                        return false;
                    }
                }
            }
            else
            {
                stack[top++] = node.First;
                stack[top++] = node.First + 1;
            }
        }

        return true;
    }

    /// <summary>Möller-Trumbore, both faces; t along the (unnormalised) direction.</summary>
    public static bool Intersect(in ReferenceTriangle tri, Vector3 origin, Vector3 direction, out float t, out float u, out float v)
    {
        // Callers must check the range of t themselves: a hit behind the origin returns true with
        // a negative t. After a false result u and v may hold leftover values.
        t = u = v = 0f;
        var e1 = tri.B - tri.A;
        var e2 = tri.C - tri.A;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray is parallel to the plane or the triangle has no
        // area; dividing by it would be meaningless. The absolute value keeps both facings.
        if (MathF.Abs(det) < 1e-20f)
        {
            return false;
        }

        var inv = 1f / det;
        var s = origin - tri.A;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(direction, q) * inv;
        // The hit point is A + u x e1 + v x e2, so the weights are 1 - u - v for A, u for B and v
        // for C. With u = 0.7 and v = 0.5 the sum is 1.2, outside the edge opposite A.
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * inv;
        return true;
    }

    /// <summary>
    /// Zero components, negative zero included, map to positive infinity, so Slab can multiply
    /// without dividing by zero.
    /// </summary>
    private static Vector3 Inverse(Vector3 d) => new(
        d.X != 0f ? 1f / d.X : float.PositiveInfinity,
        d.Y != 0f ? 1f / d.Y : float.PositiveInfinity,
        d.Z != 0f ? 1f / d.Z : float.PositiveInfinity);

    private static bool Slab(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverse, float tMin, float tMax)
    {
        var t0 = (min - origin) * inverse;
        var t1 = (max - origin) * inverse;
        var near = Vector3.Min(t0, t1);
        var far = Vector3.Max(t0, t1);

        // NaN (0 x infinity on a slab plane) counts as inside that slab.
        var enter = MathF.Max(tMin, MathF.Max(Safe(near.X, float.NegativeInfinity), MathF.Max(Safe(near.Y, float.NegativeInfinity), Safe(near.Z, float.NegativeInfinity))));
        var exit = MathF.Min(tMax, MathF.Min(Safe(far.X, float.PositiveInfinity), MathF.Min(Safe(far.Y, float.PositiveInfinity), Safe(far.Z, float.PositiveInfinity))));
        // The small tolerance accepts boxes that rounding would just miss; a false accept costs
        // only extra tests, a false reject would lose a hit.
        return enter <= exit * 1.000001f + 1e-6f;

        static float Safe(float value, float fallback) => float.IsNaN(value) ? fallback : value;
    }

    /// <summary>
    /// Fills the node for order[start .. start + count) and recurses. Centroids stay in source
    /// order and are looked up through order.
    /// </summary>
    private void Build(int nodeIndex, int[] order, Vector3[] centroids, IReadOnlyList<ReferenceTriangle> source, int start, int count, int depth)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cMin = min;
        var cMax = max;
        for (var i = start; i < start + count; i++)
        {
            var tri = source[order[i]];
            min = Vector3.Min(min, Vector3.Min(tri.A, Vector3.Min(tri.B, tri.C)));
            max = Vector3.Max(max, Vector3.Max(tri.A, Vector3.Max(tri.B, tri.C)));
            cMin = Vector3.Min(cMin, centroids[order[i]]);
            cMax = Vector3.Max(cMax, centroids[order[i]]);
        }

        // Grow the box a hair so rays grazing a flat box (a plane) still enter it.
        var pad = Vector3.Max((max - min) * 1e-5f, new Vector3(1e-6f));
        ref var node = ref nodes[nodeIndex];
        node.Min = min - pad;
        node.Max = max + pad;
        if (count <= LeafSize || depth >= MaxDepth - 1)
        {
            node.First = start;
            node.Count = count;
            return;
        }

        var extent = cMax - cMin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        // Sorting only this node's range leaves the ranges of finished siblings untouched.
        Array.Sort(order, start, count, Comparer<int>.Create((a, b) => Axis(centroids[a], axis).CompareTo(Axis(centroids[b], axis))));
        // Splitting by count, not position, ends the recursion even when all centroids coincide.
        // Ten triangles give 5 + 5, then 2 + 3 on each side: seven nodes.
        var half = count / 2;
        var left = nodeCount;
        // Both children are reserved before recursing so they stay adjacent; the queries find the
        // right one at First + 1.
        nodeCount += 2;
        node.First = left;
        node.Count = 0;
        Build(left, order, centroids, source, start, half, depth + 1);
        Build(left + 1, order, centroids, source, start + half, count - half, depth + 1);
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// With Count above 0 this is a leaf and First is its first triangle; with Count 0, First is
    /// the left child's node index.
    /// </summary>
    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int First;
        public int Count;
    }
}

/// <summary>A ray's nearest triangle: index in the hierarchy, distance parameter and barycentrics.</summary>
public readonly record struct RayHit(int Triangle, float T, float U, float V);

/// <summary>Called for a hit of <see cref="TriangleBvh.VisitAll{TState}"/>; return false to stop.</summary>
public delegate bool HitVisitor<TState>(ref TState state, RayHit hit);
