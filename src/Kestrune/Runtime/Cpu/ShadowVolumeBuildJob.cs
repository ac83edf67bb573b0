using System.Numerics;
using System.Runtime.CompilerServices;
using Halvex.Collections;
using Halvex.Jobs;
using Halvex.Mathematics;
using Kestrune.Runtime.Topology;

namespace Kestrune.Runtime.Cpu;

/// <summary>
/// Builds the index list of one shadow volume on a worker: the front and back cap of every triangle that
/// faces the light, then one quad on every silhouette edge, in that order. The light is brought into object
/// space once, so the loops work on the untransformed source positions. All arrays are borrowed from the
/// generator that schedules the job; nothing is allocated here.
/// </summary>
public struct ShadowVolumeBuildJob : IJob
{
    /// <summary>Source positions (topology vertex count V).</summary>
    public NativeArray<Vector3> Positions;

    /// <summary>Triangle corners, three per face (the topology's kept triangles).</summary>
    public NativeArray<int> Triangles;

    public NativeArray<ShadowVolumeEdge> Edges;

    /// <summary>The caster transform this build is for.</summary>
    public Matrix4x4 LocalToWorld;

    /// <summary>The light's vector: world position with w = 1, or direction toward the light with w = 0.</summary>
    public Vector4 Light;

    /// <summary>-1 when <see cref="LocalToWorld"/> mirrors, else +1.</summary>
    public float WindingSign;

    /// <summary>Written here: 1 for each triangle that faces the light.</summary>
    public NativeArray<byte> FaceFacing;

    public bool UseShortIndices;

    /// <summary>Output when <see cref="UseShortIndices"/>; its capacity must hold the most indices a build can emit.</summary>
    public NativeList<ushort> ShortIndices;

    /// <summary>Output otherwise, with the same capacity rule.</summary>
    public NativeList<uint> Indices;

    /// <summary>Rewrite <see cref="Pairs"/> from <see cref="Positions"/> first.</summary>
    public bool WritePairs;

    /// <summary>The volume's vertex buffer contents: 2V vertices.</summary>
    public NativeArray<ShadowVolumeVertex> Pairs;

    public unsafe void Execute()
    {
        ShortIndices.Clear();
        Indices.Clear();

        var positions = Positions.AsReadOnlySpan();
        if (WritePairs)
        {
            WritePairVertices(positions, Pairs.AsSpan());
        }

        var triangles = Triangles.AsReadOnlySpan();
        var edges = Edges.AsReadOnlySpan();
        var facing = FaceFacing.AsSpan();
        var light = ToObjectSpace(LocalToWorld, Light);
        var flip = WindingSign < 0f;

        // Capacity is checked once against the most a build can emit (both caps of every face, one quad per
        // edge), so the loops below write without per-index checks.
        var most = (6L * (triangles.Length / 3)) + (6L * edges.Length);
        if (UseShortIndices)
        {
            EnsureCapacity(ShortIndices.Capacity, most);
            var sink = new ShortSink(ShortIndices.GetUnsafePtr(), flip);
            Generate(ref sink, positions, triangles, edges, facing, light);
            ShortIndices.Resize(sink.Count, NativeArrayOptions.UninitializedMemory);
        }
        else
        {
            EnsureCapacity(Indices.Capacity, most);
            var sink = new WideSink(Indices.GetUnsafePtr(), flip);
            Generate(ref sink, positions, triangles, edges, facing, light);
            Indices.Resize(sink.Count, NativeArrayOptions.UninitializedMemory);
        }
    }

    private static void WritePairVertices(ReadOnlySpan<Vector3> positions, Span<ShadowVolumeVertex> pairs)
    {
        pairs = pairs[..(2 * positions.Length)];
        for (var j = 0; j < positions.Length; j++)
        {
            pairs[2 * j] = new ShadowVolumeVertex(positions[j], 0f);
            pairs[(2 * j) + 1] = new ShadowVolumeVertex(positions[j], 1f);
        }
    }

    /// <summary>The light in object space; a directional light stays a direction (w = 0), so translation drops out.</summary>
    private static Vector4 ToObjectSpace(in Matrix4x4 localToWorld, Vector4 light)
    {
        var positional = light.W > 0.5f;
        var world = new Vector4(light.X, light.Y, light.Z, positional ? 1f : 0f);

        // A singular transform (zero scale) gives a light of NaNs: nothing faces it, so the volume is empty.
        if (!Matrix4x4.Invert(localToWorld, out var worldToLocal))
        {
            worldToLocal = new Matrix4x4(
                float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN);
        }

        var local = MatrixMath.Multiply(worldToLocal, world);
        return new Vector4(local.X, local.Y, local.Z, positional ? 1f : 0f);
    }

    private static void EnsureCapacity(int capacity, long most)
    {
        if (capacity < most)
        {
            throw new InvalidOperationException(
                $"The volume index list holds {capacity} indices but one build may emit {most}.");
        }
    }

    private static void Generate<TSink>(
        ref TSink sink,
        ReadOnlySpan<Vector3> positions,
        ReadOnlySpan<int> triangles,
        ReadOnlySpan<ShadowVolumeEdge> edges,
        Span<byte> facing,
        Vector4 light)
        where TSink : struct, IIndexSink
    {
        var positional = light.W > 0.5f;
        var lightPoint = new Vector3(light.X, light.Y, light.Z);
        var faceCount = triangles.Length / 3;
        facing = facing[..faceCount];
        for (var f = 0; f < faceCount; f++)
        {
            var a = triangles[3 * f];
            var b = triangles[(3 * f) + 1];
            var c = triangles[(3 * f) + 2];
            var pa = positions[a];
            var n = ShadowVolumeTopologyBuilder.Cross(positions[b] - pa, positions[c] - pa);
            var toLight = positional ? lightPoint - pa : lightPoint;

            // Strictly positive: a triangle edge-on to the light faces neither way and emits nothing.
            var faces = (n.X * toLight.X) + (n.Y * toLight.Y) + (n.Z * toLight.Z) > 0f;
            facing[f] = faces ? (byte)1 : (byte)0;
            if (faces)
            {
                sink.Triangle(2 * a, 2 * b, 2 * c);
                sink.Triangle((2 * c) + 1, (2 * b) + 1, (2 * a) + 1);
            }
        }

        foreach (var edge in edges)
        {
            var aFaces = facing[edge.FaceA] != 0;
            int s, t;
            if (edge.FaceB < 0)
            {
                if (!aFaces)
                {
                    continue;
                }

                (s, t) = (edge.FaceAStart, edge.FaceAEnd);
            }
            else
            {
                var bFaces = facing[edge.FaceB] != 0;
                if (aFaces == bFaces)
                {
                    continue;
                }

                // The facing face's own vertices, so at a welded seam the quad joins the lit side.
                (s, t) = aFaces ? (edge.FaceAStart, edge.FaceAEnd) : (edge.FaceBStart, edge.FaceBEnd);
            }

            sink.Triangle(2 * s, (2 * t) + 1, 2 * t);
            sink.Triangle(2 * s, (2 * s) + 1, (2 * t) + 1);
        }
    }

    /// <summary>Where indices go: 16 or 32 bits, with the winding reversed for mirrored casters.</summary>
    private interface IIndexSink
    {
        int Count { get; }

        void Triangle(int a, int b, int c);
    }

    private unsafe struct ShortSink : IIndexSink
    {
        private readonly ushort* buffer;
        private readonly bool flip;
        private int count;

        public ShortSink(ushort* buffer, bool flip)
        {
            this.buffer = buffer;
            this.flip = flip;
        }

        public readonly int Count => count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Triangle(int a, int b, int c)
        {
            var p = buffer + count;
            p[0] = (ushort)a;
            p[1] = (ushort)(flip ? c : b);
            p[2] = (ushort)(flip ? b : c);
            count += 3;
        }
    }

    private unsafe struct WideSink : IIndexSink
    {
        private readonly uint* buffer;
        private readonly bool flip;
        private int count;

        public WideSink(uint* buffer, bool flip)
        {
            this.buffer = buffer;
            this.flip = flip;
        }

        public readonly int Count => count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Triangle(int a, int b, int c)
        {
            var p = buffer + count;
            p[0] = (uint)a;
            p[1] = (uint)(flip ? c : b);
            p[2] = (uint)(flip ? b : c);
            count += 3;
        }
    }
}
