using System.Numerics;
using Halvex.Collections;
using Halvex.Jobs;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;

namespace Kestrune.Runtime.Cpu;

/// <summary>
/// Owns the native buffers of one shadow volume and schedules its <see cref="ShadowVolumeBuildJob"/>. The
/// index list is rebuilt on every schedule; the vertex pairs only after the source positions changed (a new
/// skinned pose), so a moving rigid caster only rebuilds indices. Every accessor waits for the build in
/// flight first, so nothing reads a buffer the job is writing.
/// </summary>
public sealed class CpuShadowVolumeGenerator : IDisposable
{
    private const string ClassName = nameof(CpuShadowVolumeGenerator);

    private readonly int vertexCount;
    private NativeArray<Vector3> sourcePositions;
    private NativeArray<int> triangles;
    private NativeArray<ShadowVolumeEdge> edges;
    private NativeArray<byte> faceFacing;
    private NativeArray<ShadowVolumeVertex> pairs;
    private NativeList<ushort> shortIndices;
    private NativeList<uint> indices;
    private JobHandle jobHandle;
    private bool jobScheduled;
    private bool awaitingBatch;
    private bool pairsDirty = true;
    private bool disposed;

    /// <param name="topology">The volume's mesh topology; its arrays are copied.</param>
    /// <param name="allocator">Lifetime of the native buffers (the CPU backend uses persistent memory).</param>
    /// <param name="name">Debug name; defaults to the class name.</param>
    /// <exception cref="ArgumentNullException">The topology is missing.</exception>
    /// <exception cref="ArgumentException">The allocator is not a concrete lifetime.</exception>
    /// <exception cref="OverflowException">The topology's largest index count does not fit 32 bits.</exception>
    public CpuShadowVolumeGenerator(ShadowVolumeTopologyData topology, Allocator allocator, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(topology);
        if (allocator is not (Allocator.Temp or Allocator.TempJob or Allocator.Persistent))
        {
            throw new ArgumentException("A concrete native allocator is required.", nameof(allocator));
        }

        Name = name ?? ClassName;
        vertexCount = topology.VertexCount;
        PairVertexCount = checked(2 * vertexCount);
        UsesShortIndices = PairVertexCount <= 65536;
        var capacity = topology.MaxOutputIndexCount;
        try
        {
            sourcePositions = new NativeArray<Vector3>(topology.Positions, allocator);
            triangles = new NativeArray<int>(topology.Triangles, allocator);
            edges = new NativeArray<ShadowVolumeEdge>(topology.Edges, allocator);
            faceFacing = new NativeArray<byte>(topology.TriangleCount, allocator);
            pairs = new NativeArray<ShadowVolumeVertex>(PairVertexCount, allocator);

            // Only the list in use gets the full capacity; the other exists so the job always has both.
            shortIndices = new NativeList<ushort>(UsesShortIndices ? capacity : 1, allocator);
            indices = new NativeList<uint>(UsesShortIndices ? 1 : capacity, allocator);
        }
        catch
        {
            FreeBuffers();
            throw;
        }
    }

    public string Name { get; }

    /// <summary>At most 32768 source vertices: every pair index fits 16 bits.</summary>
    public bool UsesShortIndices { get; }

    /// <summary>The last scheduled build rewrote <see cref="Pairs"/>: the vertex buffer must be uploaded again.</summary>
    public bool PairsChanged { get; private set; }

    /// <summary>Vertices of the volume mesh: two per source vertex.</summary>
    public int PairVertexCount { get; }

    /// <summary>The volume's vertex buffer contents, after the build in flight.</summary>
    public NativeArray<ShadowVolumeVertex> Pairs
    {
        get
        {
            Ready();
            return pairs;
        }
    }

    /// <summary>The 16-bit index list (the active one when <see cref="UsesShortIndices"/>), after the build in flight.</summary>
    public NativeList<ushort> ShortIndices
    {
        get
        {
            Ready();
            return shortIndices;
        }
    }

    /// <summary>The 32-bit index list (the active one otherwise), after the build in flight.</summary>
    public NativeList<uint> Indices
    {
        get
        {
            Ready();
            return indices;
        }
    }

    /// <summary>The job's matrix from an engine matrix: both are System.Numerics matrices, same element order.</summary>
    public static Matrix4x4 ToFloat4x4(in Matrix4x4 matrix) => matrix;

    /// <summary>Replaces the source positions (a new skinned pose); the next build rewrites the pairs.</summary>
    /// <exception cref="ArgumentException">The count differs from the topology's vertex count.</exception>
    public void SetSourcePositions(ReadOnlySpan<Vector3> sourcePositions)
    {
        Ready();
        if (sourcePositions.Length != vertexCount)
        {
            throw new ArgumentException("Source position count must match topology vertex count.", nameof(sourcePositions));
        }

        this.sourcePositions.CopyFrom(sourcePositions);
        pairsDirty = true;
    }

    /// <inheritdoc cref="SetSourcePositions(ReadOnlySpan{Vector3})"/>
    public void SetSourcePositions(NativeArray<Vector3> sourcePositions)
    {
        ThrowIfDisposed();
        SetSourcePositions(sourcePositions.AsReadOnlySpan());
    }

    /// <summary>
    /// Starts a build of the volume for the caster at <paramref name="localToWorld"/> and the light. Waits
    /// for the previous build first. The returned handle is also completed by every accessor.
    /// </summary>
    public JobHandle Schedule(in Matrix4x4 localToWorld, in ShadowVolumeLight light)
    {
        var job = CreateBuild(localToWorld, light);
        jobHandle = job.Schedule();
        jobScheduled = true;
        return jobHandle;
    }

    /// <summary>
    /// The build <see cref="Schedule(in Matrix4x4, in ShadowVolumeLight)"/> would start, handed to a batch
    /// that runs it with others; the batch must <see cref="AttachBatch"/> its handle before anything else
    /// touches this generator.
    /// </summary>
    internal ShadowVolumeBuildJob CreateBatchedBuild(in Matrix4x4 localToWorld, in ShadowVolumeLight light)
    {
        var job = CreateBuild(localToWorld, light);
        awaitingBatch = true;
        return job;
    }

    /// <summary>The handle of the batch job that runs the build made by <see cref="CreateBatchedBuild"/>.</summary>
    internal void AttachBatch(JobHandle handle)
    {
        awaitingBatch = false;
        jobHandle = handle;
        jobScheduled = true;
    }

    /// <summary>Disposed: a batch drops a build of this generator it has not started.</summary>
    internal bool IsDisposed => disposed;

    /// <summary>Faces plus edges: what one build's time grows with.</summary>
    internal int BuildCost => triangles.Length / 3 + edges.Length;

    private ShadowVolumeBuildJob CreateBuild(in Matrix4x4 localToWorld, in ShadowVolumeLight light)
    {
        Ready();
        if (awaitingBatch)
        {
            throw new InvalidOperationException($"{Name}: a build is waiting for its batch to be scheduled.");
        }

        var job = new ShadowVolumeBuildJob
        {
            Positions = sourcePositions,
            Triangles = triangles,
            Edges = edges,
            LocalToWorld = ToFloat4x4(localToWorld),
            Light = light.Vector,
            WindingSign = ShadowTransform.FlipsWinding(localToWorld) ? -1f : 1f,
            FaceFacing = faceFacing,
            UseShortIndices = UsesShortIndices,
            ShortIndices = shortIndices,
            Indices = indices,
            WritePairs = pairsDirty,
            Pairs = pairs,
        };
        PairsChanged = pairsDirty;
        pairsDirty = false;
        return job;
    }

    /// <summary>A build for a directional light without an engine light.</summary>
    /// <exception cref="ArgumentException">The direction is zero or not finite.</exception>
    public JobHandle Schedule(in Matrix4x4 localToWorld, Vector3 directionToLight) =>
        Schedule(localToWorld, ShadowVolumeLight.Directional(directionToLight));

    /// <summary>Waits for the build in flight, if any; rethrows its failure.</summary>
    public void Complete()
    {
        ThrowIfDisposed();
        CompleteBuild();
    }

    /// <summary>Indices in the active list.</summary>
    public int GetIndexCount()
    {
        Ready();
        return UsesShortIndices ? shortIndices.Length : indices.Length;
    }

    /// <summary>One index of the active list.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the list.</exception>
    public uint GetIndex(int index)
    {
        var count = GetIndexCount();
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The volume has {count} indices.");
        }

        return UsesShortIndices ? shortIndices[index] : indices[index];
    }

    /// <summary>Waits for the build in flight, then frees every buffer. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            CompleteBuild();
        }
        finally
        {
            FreeBuffers();
        }
    }

    public override string ToString() => $"{Name} ({PairVertexCount} pair vertices)";

    private void Ready()
    {
        ThrowIfDisposed();
        CompleteBuild();
    }

    private void CompleteBuild()
    {
        if (!jobScheduled)
        {
            return;
        }

        // Cleared first: a build that failed reports once, and the generator stays usable.
        jobScheduled = false;
        jobHandle.Complete();
    }

    private void ThrowIfDisposed()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(ClassName);
        }
    }

    private void FreeBuffers()
    {
        indices.Dispose();
        shortIndices.Dispose();
        pairs.Dispose();
        faceFacing.Dispose();
        edges.Dispose();
        triangles.Dispose();
        sourcePositions.Dispose();
    }
}
