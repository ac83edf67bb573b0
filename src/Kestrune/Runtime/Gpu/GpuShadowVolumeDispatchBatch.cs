/*
 * Collects one frame's shadow casters as records that lay their work end to end in shared
 * thread-group ranges. Begin opens a frame by emptying the batch and setting the light that the
 * shorter Add overloads fall back on. The overloads all end in the longest Add, which checks its
 * arguments, fills the next record, stores the current totals as that record's starts and only
 * then advances them. Casters read from a raw buffer also get an entry in a side list that points
 * back to their record by index.
 */
using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Rendering;
using Kestrune.Runtime.Lighting;

namespace Kestrune.Runtime.Gpu;

/// <summary>
/// The volumes one frame regenerates, as dispatch records, with the raw vertex buffers to read and the
/// running thread-group totals of each kernel: casters are packed into flat 64-thread group ranges, so one
/// dispatch per kernel covers every caster (raw-source transforms get one dispatch each). Reset every frame.
/// </summary>
public sealed class GpuShadowVolumeDispatchBatch
{
    public const int ThreadGroupSize = 64;
    public const int InitialCapacity = 32;

    private readonly List<GpuRawSourceDispatch> rawSources = new(8);
    private GpuCasterDispatch[] casters = new GpuCasterDispatch[InitialCapacity];

    /// <summary>
    /// A unit direction here lets the overloads that use DefaultLight pass the direction check even
    /// before the first Begin.
    /// </summary>
    public GpuShadowVolumeDispatchBatch() => DefaultLight = ShadowVolumeLight.Directional(Vector3.UnitY);

    /// <summary>The records; the first <see cref="CasterCount"/> are this frame's.</summary>
    public GpuCasterDispatch[] Casters => casters;

    public IReadOnlyList<GpuRawSourceDispatch> RawSources => rawSources;

    public int CasterCount { get; private set; }

    /// <summary>
    /// Grows only for casters that read static positions and do not reuse world positions; the
    /// others add 0.
    /// </summary>
    public int StaticVertexGroupCount { get; private set; }

    public int FaceGroupCount { get; private set; }

    public int EdgeGroupCount { get; private set; }

    public ShadowVolumeLight DefaultLight { get; private set; }

    /// <summary>
    /// Rounds up, so a partly filled group still counts: 0 gives 0, 64 gives 1 and 65 gives 2.
    /// </summary>
    public static int GroupCount(int n) => (n + ThreadGroupSize - 1) / ThreadGroupSize;

    /// <summary>The largest axis scale of a transform: the longest column of its upper-left 3×3.</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        // Squared lengths are enough to find the longest column, so one square root at the end
        // does. Axis scales 2, 3 and 1 give 4, 9 and 1, and the result is 3.
        var x = new Vector3(MatrixMath.Element(m, 0, 0), MatrixMath.Element(m, 1, 0), MatrixMath.Element(m, 2, 0)).LengthSquared();
        var y = new Vector3(MatrixMath.Element(m, 0, 1), MatrixMath.Element(m, 1, 1), MatrixMath.Element(m, 2, 1)).LengthSquared();
        var z = new Vector3(MatrixMath.Element(m, 0, 2), MatrixMath.Element(m, 1, 2), MatrixMath.Element(m, 2, 2)).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>Room for <paramref name="casters"/> records and raw sources (doubling), so no frame grows them.</summary>
    public void Reserve(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > casters.Length)
        {
            // Rounds up to a power of two within the array limit, so a count of 33 makes room for
            // 64; records already added are kept.
            Array.Resize(ref casters, (int)Math.Min(Array.MaxLength, BitOperations.RoundUpToPowerOf2((uint)count)));
        }

        rawSources.EnsureCapacity(count);
    }

    /// <summary>All counts 0 and the raw sources cleared; the record array keeps its size.</summary>
    public void Reset()
    {
        // Old records stay in the array, but lie past CasterCount until Add writes over them.
        // DefaultLight is also left as it was.
        CasterCount = 0;
        StaticVertexGroupCount = 0;
        FaceGroupCount = 0;
        EdgeGroupCount = 0;
        rawSources.Clear();
    }

    public void Begin(Vector3 directionToLight)
    {
        Reset();
        DefaultLight = ShadowVolumeLight.Directional(directionToLight);
    }

    /// <summary>
    /// A null region passes capacity 0 instead of failing here, and the general form then reports
    /// the region, because it tests that before the capacity.
    /// </summary>
    public void Add(GpuCasterRegion region, in Matrix4x4 localToWorld, GraphicsBuffer? rawSource, in GpuSourceLayout sourceLayout) =>
        Add(region, localToWorld, rawSource, sourceLayout, DefaultLight, region?.OutputCapacity ?? 0, false);

    public void Add(GpuCasterRegion region, in Matrix4x4 localToWorld, GraphicsBuffer? rawSource, in GpuSourceLayout sourceLayout, int outputCapacity) =>
        Add(region, localToWorld, rawSource, sourceLayout, DefaultLight, outputCapacity, false);

    public void Add(GpuCasterRegion region, in Matrix4x4 localToWorld, GraphicsBuffer? rawSource, in GpuSourceLayout sourceLayout, in ShadowVolumeLight light, bool reuseWorldPositions) =>
        Add(region, localToWorld, rawSource, sourceLayout, light, region?.OutputCapacity ?? 0, reuseWorldPositions);

    public void Add(
        GpuCasterRegion region,
        in Matrix4x4 localToWorld,
        GraphicsBuffer? rawSource,
        in GpuSourceLayout sourceLayout,
        in ShadowVolumeLight light,
        int outputCapacity,
        bool reuseWorldPositions) =>
        Add(region, localToWorld, rawSource, sourceLayout, light, outputCapacity, reuseWorldPositions, null);

    /// <summary>The general form; <paramref name="skinToUpdate"/> is skinned by the compute pass before its buffer is read.</summary>
    public void Add(
        GpuCasterRegion region,
        in Matrix4x4 localToWorld,
        GraphicsBuffer? rawSource,
        in GpuSourceLayout sourceLayout,
        in ShadowVolumeLight light,
        int outputCapacity,
        bool reuseWorldPositions,
        SkinnedMeshRenderer? skinToUpdate)
    {
        // W below 0.5 marks a directional light, whose XYZ must not be zero. With W at 1, XYZ may
        // be all zero.
        var v = light.Vector;
        if (new Vector3(v.X, v.Y, v.Z).LengthSquared() <= 0f && v.W < 0.5f)
        {
            throw new ArgumentException("A directional light needs a direction.", nameof(light));
        }

        if (region is null || !region.IsPlaced)
        {
            throw new ArgumentException("A placed caster region is required.", nameof(region));
        }

        // A caller may lower the capacity but not raise it, which keeps the record's output range
        // inside its own region.
        if (outputCapacity <= 0 || outputCapacity > region.OutputCapacity)
        {
            throw new ArgumentOutOfRangeException(nameof(outputCapacity), outputCapacity, $"The output capacity must be 1..{region.OutputCapacity}.");
        }

        var mesh = region.Mesh;
        if (sourceLayout.VertexCount != mesh.VertexCount)
        {
            throw new ArgumentException("GPU source vertex count must match topology.", nameof(sourceLayout));
        }

        if (sourceLayout.UsesRawBuffer && (rawSource is null || rawSource.IsDisposed))
        {
            throw new ArgumentException("A live raw source buffer is required.", nameof(rawSource));
        }

        // Must come before the ref below is taken, since resizing replaces the array; a reference
        // got earlier from Casters then no longer sees new records.
        if (CasterCount == casters.Length)
        {
            Array.Resize(ref casters, casters.Length * 2);
        }

        var vertexGroups = !sourceLayout.UsesRawBuffer && !reuseWorldPositions ? GroupCount(mesh.VertexCount) : 0;
        ref var record = ref casters[CasterCount];
        record.LocalToWorldRow0 = MatrixMath.Row(localToWorld, 0);
        record.LocalToWorldRow1 = MatrixMath.Row(localToWorld, 1);
        record.LocalToWorldRow2 = MatrixMath.Row(localToWorld, 2);
        record.Slot = (uint)region.Slot;
        record.VertexCount = (uint)mesh.VertexCount;
        record.StaticPositionOffset = sourceLayout.UsesRawBuffer ? GpuCasterDispatch.NoRestPositions : (uint)mesh.PositionOffset;
        record.WorldPositionOffset = (uint)region.WorldPositionOffset;
        record.TriangleOffset = (uint)mesh.TriangleOffset;
        record.FaceCount = (uint)mesh.FaceCount;
        record.FaceFacingOffset = (uint)region.FaceFacingOffset;
        record.EdgeOffset = (uint)mesh.EdgeOffset;
        record.EdgeCount = (uint)mesh.EdgeCount;
        record.OutputOffset = (uint)region.OutputOffset;
        record.OutputCapacity = (uint)outputCapacity;
        // The starts are the totals before this caster. Casters with 100 and 64 faces take 2
        // groups and 1, so they start at 0 and 2 and the total ends at 3.
        record.VertexGroupStart = (uint)StaticVertexGroupCount;
        record.FaceGroupStart = (uint)FaceGroupCount;
        record.EdgeGroupStart = (uint)EdgeGroupCount;
        record.WindingSign = ShadowTransform.FlipsWinding(localToWorld) ? -1f : 1f;
        // Scaled by the longest axis to follow the transform: 0.01 at scale 3 becomes 0.03. Zero
        // or negative distances are stored as 0.
        record.SeamSplitDistance = region.SeamSplitDistance > 0f ? region.SeamSplitDistance * MaxScale(localToWorld) : 0f;
        record.Light = v;
        if (sourceLayout.UsesRawBuffer)
        {
            // CasterCount is still this record's index here, so the increment has to stay last.
            rawSources.Add(new GpuRawSourceDispatch(CasterCount, rawSource!, sourceLayout, HalvexObject.Alive(skinToUpdate) ? skinToUpdate : null));
        }

        // Overflow throws instead of wrapping to a negative total.
        StaticVertexGroupCount = checked(StaticVertexGroupCount + vertexGroups);
        FaceGroupCount = checked(FaceGroupCount + GroupCount(mesh.FaceCount));
        EdgeGroupCount = checked(EdgeGroupCount + GroupCount(mesh.EdgeCount));
        CasterCount++;
    }
}
