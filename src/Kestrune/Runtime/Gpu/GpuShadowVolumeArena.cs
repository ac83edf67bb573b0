/*
 * Gives shadow volumes their ranges of shared GPU buffers in two steps: Allocate only records a
 * region, and Commit later assigns its offsets and slot and uploads new mesh data. Commit tries
 * TryPlaceIncrementally first and falls back to Rebuild. Both paths share the section cursors, the
 * slot counters and the IsPlaced and PlacementFailure marks on the regions. A region that finds no
 * room is marked rather than reported by an exception, so callers have to look at those marks
 * after Commit before using its offsets.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Halvex.Graphics;
using Halvex.Meshes;
using Kestrune.Runtime.Topology;

namespace Kestrune.Runtime.Gpu;

/// <summary>
/// The few large GPU buffers every GPU volume shares. Mesh data (triangles, edges, rest positions) is stored
/// once per (mesh, level); each volume gets world positions, face flags, output indices and a counter and
/// argument slot. New regions go into the free tail when they fit; otherwise everything is reallocated with
/// 50 % headroom and placed again, and <see cref="Generation"/> changes so every volume is regenerated.
/// Released space comes back only with a rebuild; released slots are reused at once. Render thread only.
/// </summary>
public sealed partial class GpuShadowVolumeArena : IDisposable
{
    public const int CounterWordsPerSlot = 2;
    /// <summary>
    /// GpuCasterRegion.ArgumentsByteOffset multiplies by this constant and Rebuild sizes the buffer
    /// with it, so both change together. Slot 3 starts at byte 3 * 5 * 4 = 60.
    /// </summary>
    public const int ArgumentWordsPerSlot = 5;
    public const float GrowthFactor = 1.5f;
    public const int MinimumDispatchTableRecords = 32;

    private readonly long maxBufferBytes;
    private readonly Dictionary<(Mesh Mesh, int Level), GpuMeshRegion> meshRegionsByKey = new(32);
    private readonly List<GpuMeshRegion> meshRegions = new(32);
    /// <summary>
    /// Regions allocated and not yet released, whether placed, waiting or failed. The order
    /// matters: Rebuild walks it from the front, so older regions get room first.
    /// </summary>
    private readonly List<GpuCasterRegion> casterRegions = new(32);
    private readonly Stack<int> freeSlots = new(32);
    private readonly Section triangles = new("Triangles", GpuShadowVolumeCapabilities.IntStride, GraphicsBufferTarget.Structured);
    private readonly Section edges = new("Edges", GpuShadowVolumeCapabilities.EdgeStride, GraphicsBufferTarget.Structured);
    private readonly Section staticPositions = new("Static Positions", GpuShadowVolumeCapabilities.Float3Stride, GraphicsBufferTarget.Structured);
    private readonly Section worldPositions = new("World Positions", GpuShadowVolumeCapabilities.Float3Stride, GraphicsBufferTarget.Structured);
    private readonly Section faceFacing = new("Face Facing", GpuShadowVolumeCapabilities.IntStride, GraphicsBufferTarget.Structured);
    private readonly Section outputIndices = new("Output Indices", GpuShadowVolumeCapabilities.OutputIndexStride,
        GraphicsBufferTarget.Index | GraphicsBufferTarget.Raw | GraphicsBufferTarget.Structured);
    private readonly Section counters = new("Counters", GpuShadowVolumeCapabilities.IntStride, GraphicsBufferTarget.Structured | GraphicsBufferTarget.CopySource);
    private readonly Section arguments = new("Indirect Args", GpuShadowVolumeCapabilities.IntStride, GraphicsBufferTarget.IndirectArguments | GraphicsBufferTarget.Structured);
    private readonly Section dispatchTable = new("Dispatch Table", GpuShadowVolumeCapabilities.CasterDispatchStride, GraphicsBufferTarget.Structured);
    private int slotCapacity;
    /// <summary>
    /// Slots from here up to slotCapacity have not been handed out since the last rebuild. A slot
    /// below it is either held by a placed region or waiting in freeSlots.
    /// </summary>
    private int nextSlot;
    /// <summary>
    /// Set by Allocate only. Release leaves it alone, so giving regions back does not by itself
    /// make Commit do any work.
    /// </summary>
    private bool layoutDirty;
    private bool disposed;

    /// <summary>An arena limited to the device's largest buffer.</summary>
    public GpuShadowVolumeArena()
        : this(GpuShadowVolumeCapabilities.MaxBufferBytes())
    {
    }

    /// <param name="maxBufferBytes">Largest buffer to request; 0 or less means 2147483647.</param>
    public GpuShadowVolumeArena(long maxBufferBytes)
    {
        // The kernels read these records with std430 strides; a host layout that differs would corrupt them.
        CheckStride<int>(GpuShadowVolumeCapabilities.IntStride, "int");
        CheckStride<Vector3>(GpuShadowVolumeCapabilities.Float3Stride, "Vector3");
        CheckStride<ShadowVolumeEdgeGpu>(GpuShadowVolumeCapabilities.EdgeStride, nameof(ShadowVolumeEdgeGpu));
        CheckStride<uint>(GpuShadowVolumeCapabilities.OutputIndexStride, "uint");
        CheckStride<GpuCasterDispatch>(GpuShadowVolumeCapabilities.CasterDispatchStride, nameof(GpuCasterDispatch));
        this.maxBufferBytes = maxBufferBytes <= 0 ? int.MaxValue : maxBufferBytes;
    }

    public string Name => "Stencil Shadow GPU Arena";

    /// <summary>Incremented by every full rebuild, successful or not: earlier outputs and readbacks are void.</summary>
    public int Generation { get; private set; }

    /// <summary>
    /// Like the other section buffers, null before the first Commit that places something, after a
    /// failed rebuild and after Dispose. A rebuild replaces the buffer object, so fetch it again
    /// whenever Generation has changed.
    /// </summary>
    public GraphicsBuffer? TriangleBuffer => triangles.Buffer;

    public GraphicsBuffer? EdgeBuffer => edges.Buffer;

    public GraphicsBuffer? StaticPositionBuffer => staticPositions.Buffer;

    public GraphicsBuffer? WorldPositionBuffer => worldPositions.Buffer;

    public GraphicsBuffer? FaceFacingBuffer => faceFacing.Buffer;

    public GraphicsBuffer? OutputBuffer => outputIndices.Buffer;

    public GraphicsBuffer? CounterBuffer => counters.Buffer;

    public GraphicsBuffer? ArgumentsBuffer => arguments.Buffer;

    /// <summary>
    /// Replaced by EnsureDispatchTableCapacity when it grows, without a change of Generation, so
    /// read this property after that call.
    /// </summary>
    public GraphicsBuffer? DispatchTableBuffer => dispatchTable.Buffer;

    /// <summary>
    /// Counts regions that are still waiting or failed placement too.
    /// </summary>
    public int LiveCasterCount => casterRegions.Count;

    public bool IsDisposed => disposed;

    /// <summary>Slots the counter and argument buffers hold.</summary>
    public int SlotCapacity => slotCapacity;

    public GpuCasterRegion Allocate(Mesh mesh, ShadowVolumeTopologyData topology) => Allocate(mesh, topology, 0f, 0);

    /// <summary>Reserves a volume's region (placed at the next <see cref="Commit"/>).</summary>
    public GpuCasterRegion Allocate(Mesh mesh, ShadowVolumeTopologyData topology, float seamSplitDistance, int meshLod)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(mesh);
        // The negated comparison also rejects NaN, for which every ordered comparison is false;
        // the second test rejects positive infinity.
        if (!(seamSplitDistance >= 0f) || !float.IsFinite(seamSplitDistance))
        {
            throw new ArgumentOutOfRangeException(nameof(seamSplitDistance), seamSplitDistance, "The seam split distance must be finite and not negative.");
        }

        var reason = seamSplitDistance > 0f
            ? GpuShadowVolumeCapabilities.ValidateSeamSplitTopology(topology)
            : GpuShadowVolumeCapabilities.ValidateTopology(topology);
        if (reason != GpuFallbackReason.None)
        {
            throw new ArgumentException("GPU shadow topology is invalid: " + reason + ".", nameof(topology));
        }

        var key = (mesh, meshLod);
        // A region is shared only if the topology is the same object. A new topology for the same
        // mesh and level gets its own region, which takes over the key, because its triangles and
        // edges may differ from those already uploaded.
        if (!meshRegionsByKey.TryGetValue(key, out var meshRegion) || !ReferenceEquals(meshRegion.Topology, topology))
        {
            // An older region under this key stays alive for the casters still using it.
            meshRegion = new GpuMeshRegion(mesh, meshLod, topology);
            meshRegionsByKey[key] = meshRegion;
            meshRegions.Add(meshRegion);
        }

        meshRegion.ReferenceCount++;
        var region = new GpuCasterRegion(meshRegion, seamSplitDistance);
        casterRegions.Add(region);
        layoutDirty = true;
        return region;
    }

    /// <summary>Gives a region back; its slot is reused at once, its buffer space at the next rebuild.</summary>
    public void Release(GpuCasterRegion? region)
    {
        if (region is null || region.IsReleased || disposed)
        {
            return;
        }

        region.IsReleased = true;
        casterRegions.Remove(region);
        // Only a placed region owns a slot. An unplaced one may still have -1 here, and pushing
        // that would hand it to a later caster as a slot.
        if (region.IsPlaced)
        {
            freeSlots.Push(region.Slot);
        }

        region.IsPlaced = false;
        var mesh = region.Mesh;
        mesh.ReferenceCount--;
        if (mesh.ReferenceCount == 0)
        {
            meshRegions.Remove(mesh);
            mesh.IsPlaced = false;
            var key = (mesh.Mesh, mesh.MeshLod);
            // The key may already point to a newer region made for another topology. Removing it
            // without the identity check would hide that newer region from later Allocate calls.
            if (meshRegionsByKey.TryGetValue(key, out var stored) && ReferenceEquals(stored, mesh))
            {
                meshRegionsByKey.Remove(key);
            }
        }
    }

    /// <summary>Places what was allocated since the last call: into the free tail, or by a full rebuild.</summary>
    public void Commit()
    {
        ThrowIfDisposed();
        if (!layoutDirty)
        {
            return;
        }

        // Cleared before placing, so a failed rebuild is not repeated on each Commit. The next
        // Allocate sets it again, and since the buffers are then gone, that Commit rebuilds and
        // reconsiders the failed regions as well.
        layoutDirty = false;
        if (!TryPlaceIncrementally())
        {
            Rebuild();
        }
    }

    /// <summary>Makes "Dispatch Table" hold at least <paramref name="count"/> records (powers of two from 32).</summary>
    public void EnsureDispatchTableCapacity(int count)
    {
        ThrowIfDisposed();
        if (dispatchTable.Buffer is not null && dispatchTable.Capacity >= count)
        {
            return;
        }

        // A count of 5 gives 32 records and 33 gives 64. Growing drops the old buffer with its
        // contents, so make room before writing records.
        dispatchTable.Allocate((int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(count, MinimumDispatchTableRecords)));
    }

    /// <summary>
    /// Room for <paramref name="casters"/> regions in the bookkeeping lists and the dispatch table (with a
    /// device), grown at scan time so no frame that places more regions grows them.
    /// </summary>
    public void ReserveCasters(int casters)
    {
        ThrowIfDisposed();
        ArgumentOutOfRangeException.ThrowIfNegative(casters);
        casterRegions.EnsureCapacity(casters);
        // Each caster refers to one mesh region, so live mesh regions cannot outnumber casters.
        meshRegions.EnsureCapacity(casters);
        meshRegionsByKey.EnsureCapacity(casters);
        freeSlots.EnsureCapacity(casters);
        if (casters > 0 && GraphicsDevice.HasCurrent)
        {
            EnsureDispatchTableCapacity(casters);
        }
    }

    /// <summary>Caster regions using the (mesh, level) region; 0 when there is none.</summary>
    public int GetReferenceCount(Mesh mesh, int meshLod) =>
        !disposed && mesh is not null && meshRegionsByKey.TryGetValue((mesh, meshLod), out var region) ? region.ReferenceCount : 0;

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // Holders may keep their regions past this point. Marking them released makes the state
        // visible, and a later Release call on them does nothing.
        foreach (var region in casterRegions)
        {
            region.IsPlaced = false;
            region.IsReleased = true;
        }

        casterRegions.Clear();
        meshRegions.Clear();
        meshRegionsByKey.Clear();
        freeSlots.Clear();
        ReleaseSections(includeDispatchTable: true);
    }

    /// <summary>
    /// All or nothing: the needs of the waiting regions are summed and compared before anything is
    /// reserved, because Section.Reserve does not check bounds. False means that nothing was
    /// changed and a rebuild is needed.
    /// </summary>
    private bool TryPlaceIncrementally()
    {
        if (triangles.Buffer is null)
        {
            return false;
        }

        // Summed as long so that many large meshes cannot overflow before the comparison.
        long triangleIndices = 0, edgeCount = 0, vertices = 0;
        foreach (var mesh in meshRegions)
        {
            if (!mesh.IsPlaced)
            {
                triangleIndices += mesh.TriangleIndexCount;
                edgeCount += mesh.EdgeCount;
                vertices += mesh.VertexCount;
            }
        }

        long worlds = 0, faces = 0, outputs = 0, casters = 0;
        foreach (var region in casterRegions)
        {
            // Regions that failed earlier are left out here; only a rebuild tries them again.
            if (!region.IsPlaced && region.PlacementFailure == GpuFallbackReason.None)
            {
                worlds += region.Mesh.VertexCount;
                faces += region.Mesh.FaceCount;
                outputs += region.OutputCapacity;
                casters++;
            }
        }

        // Free slots cover part of the demand and the unused tail must cover the rest. With
        // capacity 6, nextSlot 4 and one free slot, three casters fit (2 < 2 is false), while four
        // force a rebuild (2 < 3).
        if (triangles.Available < triangleIndices || edges.Available < edgeCount || staticPositions.Available < vertices
            || worldPositions.Available < worlds || faceFacing.Available < faces || outputIndices.Available < outputs
            || slotCapacity - nextSlot < casters - freeSlots.Count)
        {
            return false;
        }

        // Regions placed earlier keep their offsets and the buffers stay the same objects, which
        // is why Generation does not change on this path.
        foreach (var region in casterRegions)
        {
            if (!region.IsPlaced && region.PlacementFailure == GpuFallbackReason.None)
            {
                if (!region.Mesh.IsPlaced)
                {
                    PlaceMesh(region.Mesh);
                }

                PlaceCaster(region);
            }
        }

        return true;
    }

    /// <summary>
    /// Runs in two passes. The first decides which casters fit and adds up their needs; the second
    /// creates buffers of that size and places the same casters again. Space of released regions
    /// vanishes because only live regions are counted.
    /// </summary>
    private void Rebuild()
    {
        foreach (var mesh in meshRegions)
        {
            mesh.IsPlaced = false;
        }

        // Totals of everything that fits; a caster that would push a section past the device limit fails alone.
        long triangleIndices = 0, edgeCount = 0, vertices = 0, worlds = 0, faces = 0, outputs = 0;
        var placed = 0;
        foreach (var region in casterRegions)
        {
            region.IsPlaced = false;
            region.Slot = -1;
            var mesh = region.Mesh;
            // A mesh is paid for by the first caster that fits. Two casters sharing a mesh with
            // 300 triangle indices add 300 once, but its vertex count twice to the world
            // positions.
            var newMesh = !mesh.IsPlaced;
            var t = triangleIndices + (newMesh ? mesh.TriangleIndexCount : 0);
            var e = edgeCount + (newMesh ? mesh.EdgeCount : 0);
            var v = vertices + (newMesh ? mesh.VertexCount : 0);
            var w = worlds + mesh.VertexCount;
            var f = faces + mesh.FaceCount;
            var o = outputs + region.OutputCapacity;
            // The running totals are not updated for a rejected caster, so a smaller one later in
            // the list can still fit. With a limit of 1000 output indices and 800 taken, a caster
            // needing 300 fails and the next one needing 150 is accepted.
            if (t > triangles.MaxElements(maxBufferBytes) || e > edges.MaxElements(maxBufferBytes) || v > staticPositions.MaxElements(maxBufferBytes)
                || w > worldPositions.MaxElements(maxBufferBytes) || f > faceFacing.MaxElements(maxBufferBytes) || o > outputIndices.MaxElements(maxBufferBytes))
            {
                region.PlacementFailure = GpuFallbackReason.BufferCapacityExceeded;
                continue;
            }

            // Counted: IsPlaced stands in for "counted" until the second reset below.
            mesh.IsPlaced = true;
            region.PlacementFailure = GpuFallbackReason.None;
            (triangleIndices, edgeCount, vertices, worlds, faces, outputs) = (t, e, v, w, f, o);
            placed++;
        }

        // The flags must be false again, or the placing loop would take the meshes for uploaded
        // and skip PlaceMesh.
        foreach (var mesh in meshRegions)
        {
            mesh.IsPlaced = false;
        }

        // The dispatch table stays, since its size follows the record count and not this layout.
        ReleaseSections(includeDispatchTable: false);
        slotCapacity = 0;
        nextSlot = 0;
        try
        {
            triangles.Allocate(GrowCapacity(triangleIndices, triangles));
            edges.Allocate(GrowCapacity(edgeCount, edges));
            staticPositions.Allocate(GrowCapacity(vertices, staticPositions));
            worldPositions.Allocate(GrowCapacity(worlds, worldPositions));
            faceFacing.Allocate(GrowCapacity(faces, faceFacing));
            outputIndices.Allocate(GrowCapacity(outputs, outputIndices));
            // Three accepted casters give ceil(4.5) = 5 slots, hence 10 counter words and 25
            // argument words. With none accepted there is still one slot.
            var slots = Math.Max(1, (int)Math.Ceiling(placed * (double)GrowthFactor));
            counters.Allocate(CounterWordsPerSlot * slots);
            arguments.Allocate(ArgumentWordsPerSlot * slots);
            // New buffers have no defined contents to rely on. Zeroed argument words make an
            // indirect draw of a slot that was not generated yet draw nothing.
            counters.ClearToZero();
            arguments.ClearToZero();
            slotCapacity = slots;
            // The old free slots belong to the previous numbering. With the stack empty, the
            // accepted casters receive 0, 1, 2 and so on in list order.
            freeSlots.Clear();
            foreach (var region in casterRegions)
            {
                if (region.PlacementFailure == GpuFallbackReason.None)
                {
                    if (!region.Mesh.IsPlaced)
                    {
                        PlaceMesh(region.Mesh);
                    }

                    PlaceCaster(region);
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            // The failure may come after some sections were created or some regions placed, so
            // everything goes back to the unplaced state. All casters are marked, including those
            // rejected for capacity, and with no triangle buffer the next placement attempt goes
            // straight to a rebuild.
            ReleaseSections(includeDispatchTable: false);
            slotCapacity = 0;
            nextSlot = 0;
            freeSlots.Clear();
            foreach (var mesh in meshRegions)
            {
                mesh.IsPlaced = false;
            }

            foreach (var region in casterRegions)
            {
                region.IsPlaced = false;
                region.Slot = -1;
                region.PlacementFailure = GpuFallbackReason.BufferAllocationFailed;
            }
        }

        Generation++;
    }

    /// <summary>
    /// A total of 100 becomes 150, or 120 if the device limit allows only 120 elements. The
    /// accepted totals never exceed that limit, so the clamp cuts headroom but not needed space.
    /// </summary>
    private int GrowCapacity(long total, Section section)
    {
        var max = section.MaxElements(maxBufferBytes);
        var grown = Math.Max((long)Math.Ceiling(total * (double)GrowthFactor), total);
        return (int)Math.Max(1, Math.Min(grown, max));
    }

    private void PlaceMesh(GpuMeshRegion mesh)
    {
        var topology = mesh.Topology;
        mesh.TriangleOffset = triangles.Reserve(mesh.TriangleIndexCount);
        mesh.EdgeOffset = edges.Reserve(mesh.EdgeCount);
        mesh.PositionOffset = staticPositions.Reserve(mesh.VertexCount);
        triangles.Buffer!.SetData(topology.Triangles, 0, mesh.TriangleOffset, mesh.TriangleIndexCount);
        // A mesh without edges has nothing to upload, and its reservation of zero elements does
        // not move the cursor.
        if (mesh.EdgeCount > 0)
        {
            edges.Buffer!.SetData<ShadowVolumeEdgeGpu>(mesh.GpuEdges, 0, mesh.EdgeOffset, mesh.EdgeCount);
        }

        staticPositions.Buffer!.SetData(topology.Positions, 0, mesh.PositionOffset, mesh.VertexCount);
        mesh.IsPlaced = true;
    }

    private void PlaceCaster(GpuCasterRegion region)
    {
        region.WorldPositionOffset = worldPositions.Reserve(region.Mesh.VertexCount);
        region.FaceFacingOffset = faceFacing.Reserve(region.Mesh.FaceCount);
        region.OutputOffset = outputIndices.Reserve(region.OutputCapacity);
        // Reused slots go first, which keeps the unused tail for later. The caller has already
        // checked that one of the two sources can supply a slot.
        region.Slot = freeSlots.Count > 0 ? freeSlots.Pop() : nextSlot++;
        region.IsPlaced = true;
    }

    private void ReleaseSections(bool includeDispatchTable)
    {
        triangles.Release();
        edges.Release();
        staticPositions.Release();
        worldPositions.Release();
        faceFacing.Release();
        outputIndices.Release();
        counters.Release();
        arguments.Release();
        if (includeDispatchTable)
        {
            dispatchTable.Release();
        }
    }

    /// <summary>
    /// Compares the managed size of T with the stride the buffers are created with. It runs in the
    /// constructor, so a mismatch stops the arena before any buffer exists.
    /// </summary>
    private static void CheckStride<T>(int expected, string name)
    {
        if (Unsafe.SizeOf<T>() != expected)
        {
            throw new InvalidOperationException(
                $"The structured-buffer stride of {name} is {Unsafe.SizeOf<T>()} bytes, which does not match the {expected}-byte layout the shadow volume shaders expect.");
        }
    }

    private void ThrowIfDisposed()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(GpuShadowVolumeArena));
        }
    }
}
