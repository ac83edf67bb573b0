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
        var faceCount = triangles.Length / 3;
        if (facing.Length < faceCount)
        {
            throw new InvalidOperationException($"The facing flags hold {facing.Length} faces but the volume has {faceCount}.");
        }

        // Capacity is checked once against the most a build can emit (both caps of every face, one quad per
        // edge), so the loops below write without per-index checks.
        var most = (6L * faceCount) + (6L * edges.Length);
        fixed (Vector3* p = positions)
        fixed (int* t = triangles)
        fixed (ShadowVolumeEdge* e = edges)
        fixed (byte* f = facing)
        {
            var input = new BuildInput(p, positions.Length, t, faceCount, e, edges.Length, f, light);
            int count;
            if (UseShortIndices)
            {
                EnsureCapacity(ShortIndices.Capacity, most);
                count = ShadowVolumeIndexWriter.Write(input, ShortIndices.GetUnsafePtr(), flip);
                ShortIndices.Resize(count, NativeArrayOptions.UninitializedMemory);
            }
            else
            {
                EnsureCapacity(Indices.Capacity, most);
                count = ShadowVolumeIndexWriter.Write(input, Indices.GetUnsafePtr(), flip);
                Indices.Resize(count, NativeArrayOptions.UninitializedMemory);
            }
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
}
