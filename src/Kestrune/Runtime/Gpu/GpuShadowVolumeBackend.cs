/*
 * Drives shadow volume generation on the GPU from a caster list to packets ready to draw. A frame
 * runs BeginFrame, one Prepare per light, optionally Prewarm, then EndFrame; MarkDispatched
 * follows once the compute work is recorded. Prepare only collects volumes, because their arena
 * regions get a place in the Commit inside EndFrame, where packets are built and unplaced volumes
 * are moved to the CPU list. Three parallel range lists, indexed by the order of the Prepare
 * calls, tie prepared volumes, packets and fallbacks to their light.
 */
using System.Numerics;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Runtime;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;

namespace Kestrune.Runtime.Gpu;

/// <summary>
/// The GPU counterpart of the CPU backend. Per frame it routes every caster and light either to compute
/// generation or, with a <see cref="GpuFallbackReason"/>, to the CPU backend; it keeps one source per renderer
/// (static rest positions, a skinned renderer's GPU-skinned buffer, or a GPU-deformed mesh's own vertex
/// buffer) and one volume state per (renderer, light, level) with its arena region, builds one draw packet
/// per volume and fills the dispatch batch with the volumes that must be regenerated. Output overflows are
/// found by an asynchronous readback of the counters and sent to the CPU for a growing number of frames.
/// Render thread only.
/// </summary>
public sealed partial class GpuShadowVolumeBackend : IDisposable
{
    /// <summary>
    /// The numeric value of a GpuFallbackReason is added to this, which gives each reason its own
    /// warning category.
    /// </summary>
    public const int FallbackWarningBase = StencilShadowDiagnostics.GpuFallbackCategoryBase;
    public const int StructuredVertexBufferWarning = StencilShadowDiagnostics.RawVertexBufferUnavailableCategory;
    /// <summary>
    /// Multiplied by the weld tolerance to get the seam split distance of deformed meshes: a
    /// tolerance of 0.001 gives 0.002. Other casters use 0.
    /// </summary>
    public const float SeamSplitToleranceScale = 2f;
    public const int OverflowCheckIntervalFrames = 30;
    public const int OverflowRetryBaseFrames = 120;
    public const int MaxOverflowRetryShift = 5;

    private const int NoFrame = int.MaxValue;

    private readonly ShadowVolumeTopologyProvider topologyProvider;
    private readonly StencilShadowDiagnostics diagnostics;
    private readonly int casterLayerMask;
    private readonly float weldTolerance;
    private readonly bool forceSkinnedUpdates;
    /// <summary>
    /// Fixed at construction. Anything but None makes Prepare send each active record to the CPU
    /// before a source or state is made.
    /// </summary>
    private readonly GpuFallbackReason platformFallbackReason;
    private readonly GpuShadowVolumeArena arena;
    private readonly GpuShadowVolumeDispatchBatch dispatchBatch = new();
    /// <summary>
    /// Keyed by renderer id. An orphaned source leaves this map at once but may live on through its
    /// volumes.
    /// </summary>
    private readonly Dictionary<HalvexObjectId, CasterSource> sources = new(32);
    private readonly Dictionary<ShadowVolumeKey, VolumeState> states = new(32);
    private readonly ShadowVolumeRetention retention = new();
    /// <summary>
    /// Cleared at the start of each Prepare, so it removes duplicates within one light and not
    /// across lights.
    /// </summary>
    private readonly HashSet<HalvexObjectId> seenIds = new(32);
    private readonly List<ShadowVolumeKey> staleKeys = new(16);
    private readonly List<HalvexObjectId> staleSourceIds = new(16);
    /// <summary>
    /// Bridges Prepare and EndFrame; emptied at the end of EndFrame, so records and states are not
    /// held on to between frames.
    /// </summary>
    private readonly List<PreparedVolume> preparedVolumes = new(32);
    private readonly List<IndexRange> preparedRanges = new(8);
    private readonly List<GpuShadowVolumeDrawPacket> drawPackets = new(32);
    private readonly List<IndexRange> packetRanges = new(8);
    private readonly List<ShadowCasterRecord> cpuFallbackRecords = new(16);
    private readonly List<IndexRange> fallbackRanges = new(8);
    /// <summary>
    /// Created once, so a readback request does not allocate a new delegate each time.
    /// </summary>
    private readonly Action<AsyncGpuReadbackRequest> onOverflowReadback;

    // The overflow readback in flight and what it was taken against.
    private bool overflowPending;
    private bool overflowArrived;
    private bool overflowFailed;
    private int overflowRequestFrame;
    /// <summary>
    /// Compared with the arena's generation when the result is polled; if they differ, the words
    /// are thrown away.
    /// </summary>
    private int overflowRequestGeneration;
    private int overflowRequestCount;
    /// <summary>
    /// The overflow word of a slot is at 2 * slot + 1, so 64 words cover slots 0 to 31. The array
    /// is replaced by a larger one when a readback brings more, and overflowWordCount marks how
    /// many are valid.
    /// </summary>
    private uint[] overflowWords = new uint[64];
    private int overflowWordCount;
    /// <summary>
    /// Starts as "none due", and the first recorded dispatch or an overflow retry brings it
    /// forward. Each request then moves it on by the check interval.
    /// </summary>
    private int nextOverflowCheckFrame = NoFrame;
    /// <summary>
    /// Set by BeginFrame. Prewarm, Prepare and EndFrame stamp and compare with this value, so they
    /// rely on BeginFrame having run for the frame.
    /// </summary>
    private int frameIndex;
    private Stamp captureStamp;
    private bool disposed;

    public GpuShadowVolumeBackend(
        ShadowVolumeTopologyProvider topologyProvider,
        StencilShadowDiagnostics diagnostics,
        int casterLayerMask,
        float weldTolerance,
        bool forceSkinnedUpdates,
        GpuCapabilitySnapshot capabilitySnapshot,
        bool computeShaderAvailable)
        : this(topologyProvider, diagnostics, casterLayerMask, weldTolerance, forceSkinnedUpdates, capabilitySnapshot, computeShaderAvailable, 0)
    {
    }

    /// <param name="maxBufferBytes">The arena's buffer limit; 0 or less: the device's.</param>
    public GpuShadowVolumeBackend(
        ShadowVolumeTopologyProvider topologyProvider,
        StencilShadowDiagnostics diagnostics,
        int casterLayerMask,
        float weldTolerance,
        bool forceSkinnedUpdates,
        GpuCapabilitySnapshot capabilitySnapshot,
        bool computeShaderAvailable,
        long maxBufferBytes)
    {
        this.topologyProvider = topologyProvider ?? throw new ArgumentNullException(nameof(topologyProvider));
        this.diagnostics = diagnostics ?? throw new ArgumentNullException(nameof(diagnostics));
        // Written as a negated comparison so that NaN is rejected too, since NaN > 0 is false; the
        // second test catches positive infinity.
        if (!(weldTolerance > 0f) || !float.IsFinite(weldTolerance))
        {
            throw new ArgumentOutOfRangeException(nameof(weldTolerance), weldTolerance, "The weld tolerance must be finite and greater than 0.");
        }

        this.casterLayerMask = casterLayerMask;
        this.weldTolerance = weldTolerance;
        this.forceSkinnedUpdates = forceSkinnedUpdates;
        // A missing compute shader is decided first, and the capability snapshot is then not
        // consulted.
        platformFallbackReason = computeShaderAvailable
            ? GpuShadowVolumeCapabilities.GetPlatformFallbackReason(capabilitySnapshot, requiresIndirectArguments: true)
            : GpuFallbackReason.ComputeShaderUnavailable;
        arena = maxBufferBytes > 0 ? new GpuShadowVolumeArena(maxBufferBytes) : new GpuShadowVolumeArena();
        onOverflowReadback = OnOverflowReadback;
    }

    public string Name => "Stencil Shadow GPU Backend";

    public GpuShadowVolumeArena Arena => arena;

    /// <summary>
    /// Filled by EndFrame and reset by the next BeginFrame, so it has to be consumed between the
    /// two.
    /// </summary>
    public GpuShadowVolumeDispatchBatch DispatchBatch
    {
        get
        {
            ThrowIfDisposed();
            return dispatchBatch;
        }
    }

    /// <summary>Set by the render pass every frame from <see cref="StencilShadowSettings.GpuDeformedMeshes"/>.</summary>
    public bool ReadsDeformedMeshes { get; set; } = true;

    /// <summary>Why every caster falls back on this device, or None.</summary>
    public GpuFallbackReason PlatformFallbackReason => platformFallbackReason;

    public bool IsPlatformSupported => platformFallbackReason == GpuFallbackReason.None;

    public int DebugStateCount => states.Count;

    public int DebugSourceCount => sources.Count;

    /// <summary>Casters the overflow readback in flight will judge; 0 when none is pending.</summary>
    public int PendingOverflowCheckCount => overflowPending ? overflowRequestCount : 0;

    /// <summary>The first frame at which another overflow readback may be requested (2147483647: none due).</summary>
    public int NextOverflowCheckFrame => nextOverflowCheckFrame;

    /// <summary>
    /// This is the live list, not a copy. The next BeginFrame, Prune or ReleaseAllStates empties it
    /// under anyone still holding it.
    /// </summary>
    public IReadOnlyList<GpuShadowVolumeDrawPacket> DrawPackets => drawPackets;

    /// <summary>One range of <see cref="DrawPackets"/> per <see cref="Prepare(IReadOnlyList{ShadowCasterRecord}, in ShadowVolumeLight)"/>.</summary>
    public IReadOnlyList<IndexRange> PacketRanges => packetRanges;

    /// <summary>The casters the CPU backend must build, one range per prepare (parallel to <see cref="PacketRanges"/>).</summary>
    public IReadOnlyList<ShadowCasterRecord> CpuFallbackRecords => cpuFallbackRecords;

    /// <summary>
    /// Read these after EndFrame: a volume that gets no place in the arena lengthens its light's
    /// range there and shifts the later ones.
    /// </summary>
    public IReadOnlyList<IndexRange> FallbackRanges => fallbackRanges;

    /// <summary>
    /// Room for <paramref name="casters"/> casters in every per-frame list, the dispatch batch and the arena's
    /// bookkeeping, so a frame with more of them casting than before grows nothing. Call after each scan.
    /// </summary>
    public void ReserveCasters(int casters)
    {
        ThrowIfDisposed();
        ArgumentOutOfRangeException.ThrowIfNegative(casters);
        sources.EnsureCapacity(casters);
        states.EnsureCapacity(casters);
        seenIds.EnsureCapacity(casters);
        staleKeys.EnsureCapacity(casters);
        staleSourceIds.EnsureCapacity(casters);
        preparedVolumes.EnsureCapacity(casters);
        drawPackets.EnsureCapacity(casters);
        cpuFallbackRecords.EnsureCapacity(casters);
        retention.Reserve(casters);
        dispatchBatch.Reserve(casters);
        arena.ReserveCasters(casters);
    }

    /// <summary>
    /// Gives the renderers that are switched off for now (<see cref="ShadowCasterRegistry.StandbyRecords"/>)
    /// their sources, states and arena regions for <paramref name="light"/> ahead, placed with this frame's
    /// commit: they are never drawn or dispatched until shown, and showing one makes nothing. Call between
    /// <see cref="Prepare(IReadOnlyList{ShadowCasterRecord}, in ShadowVolumeLight)"/> and <see cref="EndFrame"/>
    /// after each scan; skinned renderers are left to their first frame, like the CPU backend does.
    /// </summary>
    public void Prewarm(IReadOnlyList<ShadowCasterRecord?> standbyRecords, in ShadowVolumeLight light)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(standbyRecords);
        // Done before the platform check, so retention receives the standby list even where GPU
        // generation is not available.
        retention.SetStandby(standbyRecords);
        if (platformFallbackReason != GpuFallbackReason.None)
        {
            return;
        }

        for (var i = 0; i < standbyRecords.Count; i++)
        {
            var record = standbyRecords[i];
            // A renderer whose source cannot be made is skipped without a fallback entry or a
            // warning, since nothing has to be drawn for it yet.
            if (record is null || record.SkinnedRenderer is not null || !TryGetOrCreateSource(record, out var source, out _))
            {
                continue;
            }

            source.LastUsedFrame = frameIndex;
            // Nothing is added to preparedVolumes, so EndFrame builds no packet; creating the
            // state is enough to have its region placed by the commit. Only level 0 is warmed, and
            // other levels are made on first use.
            GetOrCreateState(source, new ShadowVolumeKey(record.RendererId, light.Id, 0)).LastUsedFrame = frameIndex;
        }
    }

    public void BeginFrame(IReadOnlyList<ShadowCasterRecord?> eligibleRecords, int frameIndex, Stamp captureStamp)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(eligibleRecords);
        // Must be set before the poll below, because MarkOverflowed counts its retry frame from
        // this field.
        this.frameIndex = frameIndex;
        this.captureStamp = captureStamp;
        ClearFrameOutput();
        // Polled before any Prepare, so a volume found to overflow goes to the CPU in this same
        // frame.
        PollOverflowReadback();
        // Decides which renderers count as active; Prepare skips records for which IsActive is
        // false.
        retention.Collect(eligibleRecords, captureStamp, casterLayerMask);
    }

    /// <summary>Routes the records for one light: to GPU volumes, or to the CPU with a reason.</summary>
    public void Prepare(IReadOnlyList<ShadowCasterRecord?> records, in ShadowVolumeLight light)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(records);
        // The list lengths before the loop mark where this light's entries begin. If the first
        // light yields 3 volumes and 2 fallbacks, its ranges start at 0 with lengths 3 and 2, and
        // the next light starts at 3 and 2.
        var preparedStart = preparedVolumes.Count;
        var fallbackStart = cpuFallbackRecords.Count;
        seenIds.Clear();
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            // The order matters: Add runs last and records the id, so an inactive record does not
            // use up the place of its renderer.
            if (record is null || !retention.IsActive(record.RendererId) || !seenIds.Add(record.RendererId))
            {
                continue;
            }

            // Cleared for each light, so the record shows the outcome of the latest light and not
            // one reason per light.
            record.GpuFallbackReason = GpuFallbackReason.None;
            if (platformFallbackReason != GpuFallbackReason.None)
            {
                AddFallback(record, platformFallbackReason);
                continue;
            }

            if (!TryGetOrCreateSource(record, out var source, out var reason))
            {
                AddFallback(record, reason);
                continue;
            }

            source.LastUsedFrame = frameIndex;
            // The captured level counts only if it was taken under this frame's stamp; otherwise
            // level 0 is used. The level is part of the key, so a level change selects another
            // volume.
            var level = captureStamp.Matches(record.CaptureStamp) ? record.CapturedMeshLod : 0;
            var state = GetOrCreateState(source, new ShadowVolumeKey(record.RendererId, light.Id, level));
            // Stamped before the overflow check, so a volume waiting on the CPU still counts as
            // used and keeps its strikes.
            state.LastUsedFrame = frameIndex;
            if (state.HasOverflowed)
            {
                // After a first overflow marked at frame 1000 the retry frame is 1120, so frames
                // up to 1119 end here.
                if (frameIndex < state.OverflowRetryFrame)
                {
                    AddFallback(record, GpuFallbackReason.OutputOverflow);
                    continue;
                }

                // Time to try the GPU again, and to check soon whether it fits now.
                state.ClearOverflow();
                // One frame later, because a readback judges only volumes whose first dispatch
                // came before the request. Dispatched in frame N, the volume can be judged from N
                // + 1.
                nextOverflowCheckFrame = frameIndex + 1;
            }

            if (!source.TryAcquireSourceBuffer(frameIndex, out reason))
            {
                AddFallback(record, reason);
                continue;
            }

            preparedVolumes.Add(new PreparedVolume(record, state, light));
        }

        // Added even when empty, so that an index means the same Prepare call in all the range
        // lists.
        preparedRanges.Add(new IndexRange(preparedStart, preparedVolumes.Count - preparedStart));
        fallbackRanges.Add(new IndexRange(fallbackStart, cpuFallbackRecords.Count - fallbackStart));
    }

    /// <summary>Releases stale states, places the arena, and builds the packets and the dispatch batch.</summary>
    public void EndFrame()
    {
        ThrowIfDisposed();
        // Runs before the commit, so regions of released volumes are back in the arena when the
        // new ones are placed.
        CollectStaleStates(ageLights: true);
        arena.Commit();
        for (var r = 0; r < preparedRanges.Count; r++)
        {
            var range = preparedRanges[r];
            var first = drawPackets.Count;
            for (var i = range.Start; i < range.End; i++)
            {
                var prepared = preparedVolumes[i];
                var state = prepared.State;
                // A state can go stale after its Prepare: if a later light replaces the source,
                // the collection above disposes the volumes of the orphaned one.
                if (state.IsDisposed)
                {
                    continue;
                }

                var region = state.Region;
                if (!region.IsPlaced)
                {
                    // The arena's own reason is preferred; BufferAllocationFailed stands in when
                    // it gives none. The fallback goes into range r, the light it was prepared
                    // for.
                    InsertFallback(r, prepared.Record, region.PlacementFailure == GpuFallbackReason.None ? GpuFallbackReason.BufferAllocationFailed : region.PlacementFailure);
                    continue;
                }

                var transform = prepared.Record.GetLocalToWorld(captureStamp);
                var packet = state.CreatePacket(prepared.Record, transform, frameIndex, prepared.Light);
                drawPackets.Add(packet);
                // An unchanged volume still gets its packet and is drawn, but adds nothing to the
                // batch, so its earlier output stays in use.
                if (packet.RequiresDispatch)
                {
                    // The renderer is handed to the batch only if it exists and updates
                    // off-screen; in other cases the argument is null.
                    var source = state.Source;
                    dispatchBatch.Add(
                        region,
                        transform,
                        packet.SourceBuffer,
                        packet.SourceLayout,
                        packet.Light,
                        region.OutputCapacity,
                        packet.ReusesWorldPositions,
                        source.SkinnedRenderer is { UpdateWhenOffscreen: true } skinned ? skinned : null);
                }
            }

            // The length is measured from the list, since disposed and unplaced volumes can leave
            // fewer packets than were prepared.
            packetRanges.Add(new IndexRange(first, drawPackets.Count - first));
        }

        preparedVolumes.Clear();
        preparedRanges.Clear();
        // Requested after the commit so that the arena generation noted with it is the current
        // one. This frame's dispatches are not marked yet and count only for a later request.
        RequestOverflowReadback(frameIndex);
    }

    /// <summary>One frame for one directional light.</summary>
    public void Prepare(IReadOnlyList<ShadowCasterRecord?> records, Vector3 directionToLight, int frameIndex, Stamp captureStamp)
    {
        ArgumentNullException.ThrowIfNull(records);
        BeginFrame(records, frameIndex, captureStamp);
        Prepare(records, ShadowVolumeLight.Directional(directionToLight));
        EndFrame();
    }

    /// <summary>The render pass recorded the compute pass: these packets' volumes now hold this frame's output.</summary>
    public void MarkDispatched(IReadOnlyList<GpuShadowVolumeDrawPacket> packets, int frameIndex)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(packets);
        for (var i = 0; i < packets.Count; i++)
        {
            var packet = packets[i];
            // The state is looked up by key because it may have been removed since the packet was
            // built. Packets that only reuse output are skipped, so the inputs stored for that
            // output stay as they are.
            if (packet.RequiresDispatch && states.TryGetValue(packet.Key, out var state) && !state.IsDisposed)
            {
                state.MarkDispatched(packet, frameIndex);
                // Only arms the check when none is scheduled; a date already set, such as an early
                // one after a retry, is kept.
                if (nextOverflowCheckFrame == NoFrame)
                {
                    nextOverflowCheckFrame = frameIndex + 1;
                }
            }
        }
    }

    /// <summary>Outside a frame: drops the packets and every state whose renderer is no longer eligible.</summary>
    public void Prune(IReadOnlyList<ShadowCasterRecord?> records)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(records);
        ClearFrameOutput();
        // No frame is being captured, so the stamp of the last one must not stay in force.
        captureStamp = Stamp.None;
        retention.Collect(records, Stamp.None, casterLayerMask);
        // Ages by light are left out here; inside a frame, EndFrame passes true.
        CollectStaleStates(ageLights: false);
    }

    /// <summary>Releases every state and source (while the backend mode is CPU).</summary>
    public void ReleaseAllStates()
    {
        ThrowIfDisposed();
        ClearFrameOutput();
        // The arena itself stays, so the backend can go on with Prepare later and builds its
        // sources and states anew.
        DisposeStatesAndSources();
        retention.Clear();
        seenIds.Clear();
        // With the pending flag off, a callback that arrives while nothing is requested returns
        // without storing data.
        DropOverflowRequest();
    }

    /// <summary>
    /// Returns 0 for a renderer without a source, and also for a static caster, which never
    /// acquires a buffer.
    /// </summary>
    public int DebugSourceAcquisitionCount(Halvex.Rendering.Renderer renderer)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(renderer);
        return sources.TryGetValue(renderer.GetObjectId(), out var source) ? source.SourceAcquisitionCount : 0;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // Comes first, so a readback arriving after disposal finds nothing pending and leaves the
        // words alone.
        DropOverflowRequest();
        disposed = true;
        // Must precede the arena's disposal, because each state hands its region back to the
        // arena.
        DisposeStatesAndSources();
        arena.Dispose();
        ClearFrameOutput();
        retention.Clear();
        seenIds.Clear();
    }

    private void ClearFrameOutput()
    {
        drawPackets.Clear();
        packetRanges.Clear();
        cpuFallbackRecords.Clear();
        fallbackRanges.Clear();
        preparedVolumes.Clear();
        preparedRanges.Clear();
        dispatchBatch.Reset();
    }

    /// <summary>
    /// States go first: disposing the last volume of an orphaned source releases it, and such
    /// sources are no longer in the map. The second loop covers those still mapped, and Release
    /// ignores repeats.
    /// </summary>
    private void DisposeStatesAndSources()
    {
        foreach (var state in states.Values)
        {
            state.Dispose();
        }

        foreach (var source in sources.Values)
        {
            source.Release();
        }

        states.Clear();
        sources.Clear();
    }

    private void CollectStaleStates(bool ageLights)
    {
        staleKeys.Clear();
        foreach (var (key, state) in states)
        {
            // Volumes of an orphaned source go at once, whatever retention says, because only
            // their disposal lets that source restore its renderer.
            if (state.Source.IsOrphaned
                || retention.ShouldReleaseVolume(key.RendererId, state.LastUsedFrame, state.Source.HasMeshLods, frameIndex, ageLights))
            {
                staleKeys.Add(key);
            }
        }

        foreach (var key in staleKeys)
        {
            if (states.Remove(key, out var state))
            {
                state.Dispose();
            }
        }

        // Sources are judged after the states are disposed, because VolumeCount has only then
        // dropped to its final value.
        staleSourceIds.Clear();
        foreach (var (id, source) in sources)
        {
            if (retention.ShouldReleaseSource(id, source.VolumeCount, source.LastUsedFrame, frameIndex))
            {
                staleSourceIds.Add(id);
            }
        }

        foreach (var id in staleSourceIds)
        {
            if (sources.Remove(id, out var source))
            {
                // Orphaned rather than released, so if volumes remain, the last of them does the
                // release.
                source.Orphan();
            }
        }
    }

    /// <summary>
    /// Returns the cached source while it matches, or else builds one. On failure source is null
    /// and nothing is cached, so the next Prepare tries again and can succeed once the mesh is
    /// usable.
    /// </summary>
    private bool TryGetOrCreateSource(ShadowCasterRecord record, out CasterSource source, out GpuFallbackReason reason)
    {
        // Skinned records do not take this path even if their mesh has a raw vertex buffer.
        // Switching ReadsDeformedMeshes changes the result, so existing sources of such meshes
        // stop matching and are replaced.
        var deformed = ReadsDeformedMeshes && !record.IsSkinned && GpuShadowVolumeCapabilities.HasRawVertexBuffer(record.SourceMesh);
        if (sources.TryGetValue(record.RendererId, out var existing))
        {
            if (existing.Matches(record, deformed))
            {
                source = existing;
                reason = GpuFallbackReason.None;
                return true;
            }

            // Removed before the new source is built: if building fails, the outdated one must not
            // be found again.
            sources.Remove(record.RendererId);
            existing.Orphan();
        }

        source = null!;
        if (!topologyProvider.TryGetTopology(record.SourceMesh, weldTolerance, out var topology))
        {
            reason = GpuFallbackReason.InvalidTopology;
            return false;
        }

        reason = GpuShadowVolumeCapabilities.ValidateTopology(topology);
        if (reason != GpuFallbackReason.None)
        {
            return false;
        }

        GpuSourceLayout layout;
        float seamSplitDistance = 0f;
        if (deformed)
        {
            reason = GpuShadowVolumeCapabilities.ResolveDeformedLayout(record.SourceMesh, topology, out layout);
            seamSplitDistance = weldTolerance * SeamSplitToleranceScale;
        }
        else if (record.SkinnedRenderer is not null)
        {
            reason = GpuShadowVolumeCapabilities.ResolveSkinnedLayout(record.SourceMesh, topology.VertexCount, out layout);
        }
        else
        {
            // Static casters have no layout to resolve, so reason is still None from the topology
            // check and the test below lets them through.
            layout = GpuSourceLayout.Static(topology.VertexCount);
            WarnStructuredVertexBuffer(record);
        }

        if (reason != GpuFallbackReason.None)
        {
            return false;
        }

        // Created only after all checks, since the constructor changes settings of a skinned
        // renderer; a rejected renderer is left as it was.
        source = new CasterSource(record, topology, layout, seamSplitDistance, deformed, forceSkinnedUpdates);
        sources.Add(record.RendererId, source);
        return true;
    }

    private VolumeState GetOrCreateState(CasterSource source, ShadowVolumeKey key)
    {
        if (states.TryGetValue(key, out var existing))
        {
            // A volume made from a replaced source has that source's layout and topology, so it is
            // disposed and not reused under the same key.
            if (ReferenceEquals(existing.Source, source))
            {
                return existing;
            }

            states.Remove(key);
            existing.Dispose();
        }

        // Can be the level 0 topology if the wanted level is unusable; the key still carries the
        // wanted level, so the volume is found again next time.
        var topology = source.GetTopology(key.MeshLod, topologyProvider, weldTolerance);
        // Allocation only yields a region; it can be drawn from after the commit in EndFrame has
        // placed it.
        var state = new VolumeState(key, source, arena, arena.Allocate(source.Mesh, topology, source.SeamSplitDistance, key.MeshLod));
        states.Add(key, state);
        return state;
    }

    /// <summary>
    /// Appends at the end, which is right only during Prepare, while the current light's range is
    /// still open. Afterwards InsertFallback is needed.
    /// </summary>
    private void AddFallback(ShadowCasterRecord record, GpuFallbackReason reason)
    {
        record.GpuFallbackReason = reason;
        cpuFallbackRecords.Add(record);
        WarnFallback(record, reason);
    }

    // A placement failure found after the prepares: the record joins the end of its light's range.
    private void InsertFallback(int range, ShadowCasterRecord record, GpuFallbackReason reason)
    {
        record.GpuFallbackReason = reason;
        var at = fallbackRanges[range];
        // With ranges (start 0, length 2) and (2, 1), a failure in the first is inserted at index
        // 2. The ranges become (0, 3) and (3, 1), so the second light still points at its own
        // record.
        cpuFallbackRecords.Insert(at.End, record);
        fallbackRanges[range] = new IndexRange(at.Start, at.Length + 1);
        for (var r = range + 1; r < fallbackRanges.Count; r++)
        {
            var later = fallbackRanges[r];
            fallbackRanges[r] = new IndexRange(later.Start + 1, later.Length);
        }

        WarnFallback(record, reason);
    }

    private void WarnFallback(ShadowCasterRecord record, GpuFallbackReason reason)
    {
        var renderer = record.Renderer;
        // Asked once per reason and renderer pair, before the message is put together, so a
        // suppressed warning costs no string building.
        if (!diagnostics.TryBeginWarning(FallbackWarningBase + (int)reason, renderer))
        {
            return;
        }

        var deformed = !record.IsSkinned && GpuShadowVolumeCapabilities.HasRawVertexBuffer(record.SourceMesh);
        Log.Warning(
            "Kestrune routed renderer '" + renderer?.Name + "' to the CPU backend because GPU generation reported " + ReasonName(reason) + "."
            + (reason == GpuFallbackReason.OutputOverflow ? " It retries GPU generation later." : string.Empty)
            + (deformed ? " The CPU backend reads its mesh data, so it casts its rest pose." : string.Empty),
            renderer);
    }

    private void WarnStructuredVertexBuffer(ShadowCasterRecord record)
    {
        var mesh = record.SourceMesh;
        // TryBeginWarning is asked last, so only a mesh that really qualifies reaches it. The key
        // is the mesh, so renderers sharing it share one warning.
        if (!ReadsDeformedMeshes || record.IsSkinned || !GpuShadowVolumeCapabilities.HasStructuredOnlyVertexBuffer(mesh)
            || !diagnostics.TryBeginWarning(StructuredVertexBufferWarning, mesh))
        {
            return;
        }

        Log.Warning(
            "Kestrune casts mesh '" + mesh.Name + "' from its rest pose: its vertex buffer is structured and cannot be read as a raw buffer, so GPU deformation of it is not seen. Add raw-buffer access to the mesh's vertex-buffer usage to make its shadow follow the deformation.",
            record.Renderer);
    }

    /// <summary>
    /// Known reasons map to constant names, so no string is built for them; any other value falls
    /// through to ToString.
    /// </summary>
    private static string ReasonName(GpuFallbackReason reason) => reason switch
    {
        GpuFallbackReason.None => nameof(GpuFallbackReason.None),
        GpuFallbackReason.ComputeUnsupported => nameof(GpuFallbackReason.ComputeUnsupported),
        GpuFallbackReason.IndirectUnsupported => nameof(GpuFallbackReason.IndirectUnsupported),
        GpuFallbackReason.InvalidTopology => nameof(GpuFallbackReason.InvalidTopology),
        GpuFallbackReason.BufferCapacityExceeded => nameof(GpuFallbackReason.BufferCapacityExceeded),
        GpuFallbackReason.MissingPositionAttribute => nameof(GpuFallbackReason.MissingPositionAttribute),
        GpuFallbackReason.UnsupportedPositionLayout => nameof(GpuFallbackReason.UnsupportedPositionLayout),
        GpuFallbackReason.VertexCountMismatch => nameof(GpuFallbackReason.VertexCountMismatch),
        GpuFallbackReason.SourceBufferUnavailable => nameof(GpuFallbackReason.SourceBufferUnavailable),
        GpuFallbackReason.BufferAllocationFailed => nameof(GpuFallbackReason.BufferAllocationFailed),
        GpuFallbackReason.OutputOverflow => nameof(GpuFallbackReason.OutputOverflow),
        GpuFallbackReason.ComputeShaderUnavailable => nameof(GpuFallbackReason.ComputeShaderUnavailable),
        _ => reason.ToString(),
    };

    /// <summary>
    /// Dispose does not call this, which is why disposing twice is allowed while the working
    /// methods throw afterwards.
    /// </summary>
    private void ThrowIfDisposed()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(GpuShadowVolumeBackend));
        }
    }

    /// <summary>A volume prepared for one light this frame.</summary>
    internal readonly record struct PreparedVolume(ShadowCasterRecord Record, VolumeState State, ShadowVolumeLight Light);
}
