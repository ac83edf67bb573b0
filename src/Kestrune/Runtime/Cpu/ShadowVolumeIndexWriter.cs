using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrune.Runtime.Topology;

namespace Kestrune.Runtime.Cpu;

/// <summary>The arrays one volume build reads and the light in object space, as raw pointers.</summary>
/// <remarks>The topology checked its indices when it was made, so the loops index without checks.</remarks>
internal readonly unsafe struct BuildInput
{
    public readonly Vector3* Positions;
    public readonly int VertexCount;
    public readonly int* Triangles;
    public readonly int FaceCount;
    public readonly ShadowVolumeEdge* Edges;
    public readonly int EdgeCount;
    public readonly byte* Facing;
    public readonly Vector4 Light;

    public BuildInput(Vector3* positions, int vertexCount, int* triangles, int faceCount, ShadowVolumeEdge* edges, int edgeCount, byte* facing, Vector4 light)
    {
        Positions = positions;
        VertexCount = vertexCount;
        Triangles = triangles;
        FaceCount = faceCount;
        Edges = edges;
        EdgeCount = edgeCount;
        Facing = facing;
        Light = light;
    }
}

/// <summary>
/// The hot loops of a volume build: caps face by face, then the quads of the silhouette edges, over raw
/// pointers (the output list's capacity, six per face and six per edge, was checked once). The light's
/// kind, the winding and the index width are type arguments, so each combination compiles to its own
/// straight loop with no per-element test but the facing one.
/// </summary>
internal static unsafe class ShadowVolumeIndexWriter
{
    public static int Write(in BuildInput input, ushort* output, bool flip) =>
        input.Light.W > 0.5f
            ? (flip ? Write<ushort, Positional, Flipped>(input, output) : Write<ushort, Positional, Kept>(input, output))
            : (flip ? Write<ushort, Directional, Flipped>(input, output) : Write<ushort, Directional, Kept>(input, output));

    public static int Write(in BuildInput input, uint* output, bool flip) =>
        input.Light.W > 0.5f
            ? (flip ? Write<uint, Positional, Flipped>(input, output) : Write<uint, Positional, Kept>(input, output))
            : (flip ? Write<uint, Directional, Flipped>(input, output) : Write<uint, Directional, Kept>(input, output));

    private static int Write<TIndex, TLight, TWinding>(in BuildInput input, TIndex* output)
        where TIndex : unmanaged
        where TLight : struct, IFlag
        where TWinding : struct, IFlag
    {
        var count = WriteCaps<TIndex, TLight, TWinding>(input, output);
        return WriteSides<TIndex, TWinding>(input, output, count);
    }

    private static int WriteCaps<TIndex, TLight, TWinding>(in BuildInput input, TIndex* output)
        where TIndex : unmanaged
        where TLight : struct, IFlag
        where TWinding : struct, IFlag
    {
        var positions = (float*)input.Positions;
        var corners = input.Triangles;
        var facing = input.Facing;
        var lx = input.Light.X;
        var ly = input.Light.Y;
        var lz = input.Light.Z;
        var faceCount = input.FaceCount;
        var p = output;
        for (var f = 0; f < faceCount; f++, corners += 3)
        {
            var a = corners[0];
            var b = corners[1];
            var c = corners[2];
            var pa = positions + (3 * a);
            var pb = positions + (3 * b);
            var pc = positions + (3 * c);
            var ax = pa[0];
            var ay = pa[1];
            var az = pa[2];
            var ux = pb[0] - ax;
            var uy = pb[1] - ay;
            var uz = pb[2] - az;
            var vx = pc[0] - ax;
            var vy = pc[1] - ay;
            var vz = pc[2] - az;
            var tx = default(TLight).Value ? lx - ax : lx;
            var ty = default(TLight).Value ? ly - ay : ly;
            var tz = default(TLight).Value ? lz - az : lz;

            // Strictly positive: a triangle edge-on to the light faces neither way and emits nothing.
            var nx = (uy * vz) - (uz * vy);
            var ny = (uz * vx) - (ux * vz);
            var nz = (ux * vy) - (uy * vx);
            if ((nx * tx) + (ny * ty) + (nz * tz) > 0f)
            {
                facing[f] = 1;
                Triangle<TIndex, TWinding>(p, 2 * a, 2 * b, 2 * c);
                Triangle<TIndex, TWinding>(p + 3, (2 * c) + 1, (2 * b) + 1, (2 * a) + 1);
                p += 6;
            }
            else
            {
                facing[f] = 0;
            }
        }

        return (int)(p - output);
    }

    private static int WriteSides<TIndex, TWinding>(in BuildInput input, TIndex* output, int count)
        where TIndex : unmanaged
        where TWinding : struct, IFlag
    {
        var facing = input.Facing;
        var edge = (int*)input.Edges;
        var end = edge + (6 * input.EdgeCount);
        var p = output + count;
        for (; edge < end; edge += 6)
        {
            // Face A, face B (-1 on a boundary), then each face's start and end vertex of the edge.
            var aLit = facing[edge[0]];
            var faceB = edge[1];

            // A boundary edge has no second face: it counts as not facing.
            var bLit = faceB >= 0 ? facing[faceB] : (byte)0;
            if (aLit == bLit)
            {
                continue;
            }

            // The facing face's own vertices, so at a welded seam the quad joins the lit side.
            var s = aLit != 0 ? edge[2] : edge[4];
            var t = aLit != 0 ? edge[3] : edge[5];
            Triangle<TIndex, TWinding>(p, 2 * s, (2 * t) + 1, 2 * t);
            Triangle<TIndex, TWinding>(p + 3, 2 * s, (2 * s) + 1, (2 * t) + 1);
            p += 6;
        }

        return (int)(p - output);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Triangle<TIndex, TWinding>(TIndex* p, int a, int b, int c)
        where TIndex : unmanaged
        where TWinding : struct, IFlag
    {
        p[0] = Index<TIndex>(a);
        p[1] = Index<TIndex>(default(TWinding).Value ? c : b);
        p[2] = Index<TIndex>(default(TWinding).Value ? b : c);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static TIndex Index<TIndex>(int value)
        where TIndex : unmanaged
    {
        if (typeof(TIndex) == typeof(ushort))
        {
            var narrow = (ushort)value;
            return Unsafe.As<ushort, TIndex>(ref narrow);
        }

        var wide = (uint)value;
        return Unsafe.As<uint, TIndex>(ref wide);
    }

    private interface IFlag
    {
        bool Value { get; }
    }

    private readonly struct Positional : IFlag
    {
        public bool Value => true;
    }

    private readonly struct Directional : IFlag
    {
        public bool Value => false;
    }

    private readonly struct Flipped : IFlag
    {
        public bool Value => true;
    }

    private readonly struct Kept : IFlag
    {
        public bool Value => false;
    }
}
