using System.Numerics;
using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Jobs;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;

namespace Kestrune.Runtime.Cpu;

/// <summary>
/// Turns the casters of a camera frame into draw packets of CPU-built shadow volumes. Keeps one source per
/// caster renderer (mesh, topologies per level, baked skinned pose) and one volume per (renderer, light, mesh
/// level): a volume is rebuilt only when its transform, light or pose changed, otherwise last frame's mesh is
/// drawn again; states that fall out of use are released after their retention. Builds run on worker
/// threads between <see cref="Prepare"/> and <see cref="EndFrame"/>, which waits for all of them at once.
/// Render thread only.
/// </summary>
public sealed partial class CpuShadowVolumeBackend : IDisposable
{
    public const float DefaultWeldTolerance = 1e-4f;

    /// <summary>Most released volume states kept for reuse; beyond it they are disposed.</summary>
    public const int ParkedVolumeLimit = 512;

    /// <summary>Most released sources kept for reuse.</summary>
    public const int ParkedSourceLimit = 1024;

    /// <summary>Warning category: a skinned caster's baked vertex count no longer matches its topology.</summary>
    public const int SkinnedVertexCountMismatchWarning = StencilShadowDiagnostics.SkinnedVertexCountMismatchCategory;

    /// <summary>Warning category: a skinned caster's vertex formats cannot be baked on the CPU.</summary>
    public const int UnsupportedSkinnedLayoutWarning = StencilShadowDiagnostics.SkinnedFormatUnsupportedCategory;

    private static readonly ProfilerMarker GenerateMarker = new("Kestrune/CPU Generate");
    private static readonly ProfilerMarker UploadMarker = new("Kestrune/CPU Upload");
    private static readonly ProfilerMarker BakeMarker = new("Kestrune/CPU Bake");

    private readonly ShadowVolumeTopologyProvider topologyProvider;
    private readonly StencilShadowDiagnostics diagnostics;
    private readonly int casterLayerMask;
    private readonly float weldTolerance;
    private readonly Dictionary<HalvexObjectId, CasterSource> sources = new(32);
    private readonly Dictionary<ShadowVolumeKey, VolumeState> volumes = new(32);
    private readonly ShadowVolumeRetention retention = new();
    private readonly HashSet<HalvexObjectId> preparedRenderers = new(32);
    private readonly List<ShadowVolumeKey> staleKeys = new(16);
    private readonly List<HalvexObjectId> staleSources = new(16);
    private readonly List<VolumeState> activeVolumes = new(32);
    private readonly List<IndexRange> volumeRanges = new(8);
    private readonly List<VolumeState> scheduledVolumes = new(32);
    private readonly List<ShadowVolumeCpuDrawPacket> drawPackets = new(32);
    private readonly List<IndexRange> packetRanges = new(8);

    // Released states and sources kept whole for the next caster of their topology or renderer, so a caster
    // that comes back into view (the tour's next round) or a set that returns rebuilds nothing it had.
    private readonly Dictionary<(ShadowVolumeTopologyData Topology, bool Skinned), Stack<VolumeState>> parkedVolumes = new(32);
    private readonly Dictionary<HalvexObjectId, CasterSource> parkedSources = new(32);
    private readonly List<VolumeState> prewarmedVolumes = new(16);
    private int parkedVolumeCount;

    // The frame's builds, waited for together in EndFrame. Kept as a list rather than chained into one
    // combined handle: every combine takes a scheduler record, so a chain costs one per caster.
    private readonly List<JobHandle> scheduledBuilds = new(32);

    // The builds of a Prepare call, packed into a few jobs of similar size and started at its end.
    private readonly ShadowVolumeBuildBatch buildBatch = new();
    private int[] indexScratch = new int[1024];
    private int currentFrame;
    private Stamp captureStamp;
    private bool disposed;

    public CpuShadowVolumeBackend(ShadowVolumeTopologyProvider topologyProvider, StencilShadowDiagnostics diagnostics)
        : this(topologyProvider, diagnostics, -1, DefaultWeldTolerance)
    {
    }

    public CpuShadowVolumeBackend(ShadowVolumeTopologyProvider topologyProvider, StencilShadowDiagnostics diagnostics, int casterLayerMask, float weldTolerance)
    {
        this.topologyProvider = topologyProvider ?? throw new ArgumentNullException(nameof(topologyProvider));
        this.diagnostics = diagnostics ?? throw new ArgumentNullException(nameof(diagnostics));
        if (!(weldTolerance > 0f) || !float.IsFinite(weldTolerance))
        {
            throw new ArgumentOutOfRangeException(nameof(weldTolerance), weldTolerance, "The weld tolerance must be finite and greater than 0.");
        }

        this.casterLayerMask = casterLayerMask;
        this.weldTolerance = weldTolerance;
    }

    public string Name => "Stencil Shadow CPU Backend";

    /// <summary>The packets of the last <see cref="EndFrame"/>: one per prepared volume with indices.</summary>
    public IReadOnlyList<ShadowVolumeCpuDrawPacket> DrawPackets
    {
        get
        {
            ThrowIfDisposed();
            return drawPackets;
        }
    }

    /// <summary>One range of <see cref="DrawPackets"/> per <see cref="Prepare"/> call, in call order.</summary>
    public IReadOnlyList<IndexRange> PacketRanges
    {
        get
        {
            ThrowIfDisposed();
            return packetRanges;
        }
    }

    public int DebugStateCount => volumes.Count;

    public int DebugSourceCount => sources.Count;

    /// <summary>Room for <paramref name="casters"/> casters in every per-frame list and in the job scheduler.</summary>
    public void ReserveCasters(int casters)
    {
        ThrowIfDisposed();
        ArgumentOutOfRangeException.ThrowIfNegative(casters);
        activeVolumes.EnsureCapacity(casters);
        scheduledVolumes.EnsureCapacity(casters);
        scheduledBuilds.EnsureCapacity(casters);
        drawPackets.EnsureCapacity(casters);
        prewarmedVolumes.EnsureCapacity(casters);
        staleKeys.EnsureCapacity(casters);
        staleSources.EnsureCapacity(casters);
        preparedRenderers.EnsureCapacity(casters);
        volumes.EnsureCapacity(casters);
        sources.EnsureCapacity(casters);

        // One build job per caster, plus a share for other users of the scheduler.
        JobScheduler.Reserve<ShadowVolumeBuildJob>(casters + 64);
    }

    /// <summary>Starts a frame; <paramref name="eligibleRecords"/> decide which renderers keep their states.</summary>
    public void BeginFrame(IReadOnlyList<ShadowCasterRecord?> eligibleRecords, int frame, Stamp captureStamp)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(eligibleRecords);
        WaitForBuilds();
        currentFrame = frame;
        this.captureStamp = captureStamp;
        drawPackets.Clear();
        packetRanges.Clear();
        activeVolumes.Clear();
        volumeRanges.Clear();
        scheduledVolumes.Clear();
        prewarmedVolumes.Clear();
        retention.Collect(eligibleRecords, captureStamp, casterLayerMask);
    }

    /// <summary>Prepares the volumes of <paramref name="records"/> for one light and schedules the builds they need.</summary>
    public void Prepare(IReadOnlyList<ShadowCasterRecord?> records, in ShadowVolumeLight light)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(records);
        var start = activeVolumes.Count;
        preparedRenderers.Clear();
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            if (record is null || !retention.IsActive(record.RendererId) || !preparedRenderers.Add(record.RendererId)
                || !TryGetSource(record, out var source))
            {
                continue;
            }

            source.LastUsedFrame = currentFrame;
            if (!source.UpdatePose(currentFrame))
            {
                continue;
            }

            var level = captureStamp.Matches(record.CaptureStamp) ? record.CapturedMeshLod : 0;
            var volume = GetOrCreateVolume(record, source, light, level);
            volume.Record = record;
            volume.LastUsedFrame = currentFrame;
            volume.Light = light;
            activeVolumes.Add(volume);

            var transform = record.GetLocalToWorld(captureStamp);
            if (volume.NeedsRebuild(transform, light))
            {
                // A volume scheduled again this frame (two lights with one identity) is uploaded once.
                var again = volume.ScheduledFrame == currentFrame;
                volume.Schedule(buildBatch, transform, light, currentFrame);
                if (!again)
                {
                    scheduledVolumes.Add(volume);
                }
            }
        }

        if (buildBatch.TrySchedule(out var builds))
        {
            scheduledBuilds.Add(builds);
        }

        volumeRanges.Add(new IndexRange(start, activeVolumes.Count - start));
    }

    /// <summary>
    /// Builds ahead, for <paramref name="light"/>, the volumes of renderers that are switched off for now
    /// (<see cref="ShadowCasterRegistry.StandbyRecords"/>): they are kept, never drawn, and the caster's first
    /// shown frame only rebuilds its indices. Call between <see cref="Prepare"/> and <see cref="EndFrame"/>
    /// after each scan; skinned renderers are left to their first frame (a pose needs the live skin).
    /// </summary>
    public void Prewarm(IReadOnlyList<ShadowCasterRecord?> standbyRecords, in ShadowVolumeLight light)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(standbyRecords);
        retention.SetStandby(standbyRecords);
        for (var i = 0; i < standbyRecords.Count; i++)
        {
            var record = standbyRecords[i];
            if (record is null || record.SkinnedRenderer is not null || !TryGetSource(record, out var source))
            {
                continue;
            }

            source.LastUsedFrame = currentFrame;
            var volume = GetOrCreateVolume(record, source, light, 0);
            volume.LastUsedFrame = currentFrame;
            if (volume.HasGenerated)
            {
                continue;
            }

            volume.Record = record;
            volume.Light = light;
            volume.Schedule(buildBatch, record.GetLocalToWorld(Stamp.None), light, currentFrame);
            scheduledVolumes.Add(volume);
            prewarmedVolumes.Add(volume);
        }

        if (buildBatch.TrySchedule(out var builds))
        {
            scheduledBuilds.Add(builds);
        }
    }

    /// <summary>Releases stale states, waits for the builds, uploads them and publishes the packets.</summary>
    public void EndFrame()
    {
        ThrowIfDisposed();
        CollectStaleStates(pruneByAge: true);
        if (scheduledBuilds.Count > 0)
        {
            using (GenerateMarker.Auto())
            {
                WaitForBuilds();
            }
        }

        using (UploadMarker.Auto())
        {
            for (var i = 0; i < scheduledVolumes.Count; i++)
            {
                scheduledVolumes[i].Upload(ref indexScratch);
            }

            // Built ahead: their GPU buffers are made now too, not at the first draw (when there is a device).
            for (var i = 0; i < prewarmedVolumes.Count && Halvex.Graphics.GraphicsDevice.HasCurrent; i++)
            {
                var volume = prewarmedVolumes[i];
                if (!volume.IsDisposed && volume.IndexCount > 0)
                {
                    volume.VolumeMesh.UploadMeshData(markNoLongerReadable: false);
                }
            }

            prewarmedVolumes.Clear();
        }

        for (var r = 0; r < volumeRanges.Count; r++)
        {
            var range = volumeRanges[r];
            var first = drawPackets.Count;
            for (var i = range.Start; i < range.End; i++)
            {
                var volume = activeVolumes[i];
                if (volume.IndexCount > 0 && !volume.IsDisposed)
                {
                    drawPackets.Add(volume.ToPacket());
                }
            }

            packetRanges.Add(new IndexRange(first, drawPackets.Count - first));
        }

        activeVolumes.Clear();
        volumeRanges.Clear();
        scheduledVolumes.Clear();
    }

    /// <summary>One frame for one directional light (the GPU backend's fallback casters).</summary>
    public void Generate(IReadOnlyList<ShadowCasterRecord?> records, Vector3 directionToLight, int frame, Stamp captureStamp)
    {
        ArgumentNullException.ThrowIfNull(records);
        BeginFrame(records, frame, captureStamp);
        Prepare(records, ShadowVolumeLight.Directional(directionToLight));
        EndFrame();
    }

    /// <summary>Outside a frame: drops the packets and every state whose renderer is no longer eligible.</summary>
    public void Prune(IReadOnlyList<ShadowCasterRecord?> records)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(records);
        WaitForBuilds();
        drawPackets.Clear();
        packetRanges.Clear();
        activeVolumes.Clear();
        volumeRanges.Clear();
        scheduledVolumes.Clear();
        prewarmedVolumes.Clear();
        captureStamp = Stamp.None;
        retention.Collect(records, Stamp.None, casterLayerMask);
        CollectStaleStates(pruneByAge: false);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            WaitForBuilds();
        }
        finally
        {
            foreach (var volume in volumes.Values)
            {
                volume.Dispose();
            }

            foreach (var source in sources.Values)
            {
                source.Release();
            }

            foreach (var stack in parkedVolumes.Values)
            {
                while (stack.TryPop(out var parked))
                {
                    parked.Dispose();
                }
            }

            foreach (var source in parkedSources.Values)
            {
                source.Release();
            }

            parkedVolumes.Clear();
            parkedSources.Clear();
            parkedVolumeCount = 0;
            prewarmedVolumes.Clear();
            volumes.Clear();
            sources.Clear();
            drawPackets.Clear();
            packetRanges.Clear();
            activeVolumes.Clear();
            volumeRanges.Clear();
            scheduledVolumes.Clear();
            retention.Clear();
        }
    }

    private void WaitForBuilds()
    {
        // A Prepare that failed half-way may have left builds unscheduled: start them so nothing waits on them forever.
        if (buildBatch.TrySchedule(out var pending))
        {
            scheduledBuilds.Add(pending);
        }

        if (scheduledBuilds.Count == 0)
        {
            buildBatch.Reset();
            return;
        }

        try
        {
            JobHandle.CompleteAll(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scheduledBuilds));
        }
        finally
        {
            scheduledBuilds.Clear();
            buildBatch.Reset();
        }
    }

    private bool TryGetSource(ShadowCasterRecord record, out CasterSource source)
    {
        if (sources.TryGetValue(record.RendererId, out var existing))
        {
            if (existing.Matches(record))
            {
                source = existing;
                return true;
            }

            sources.Remove(record.RendererId);
            existing.Orphan();
        }

        if (parkedSources.Remove(record.RendererId, out var parked) && parked.TryRevive(record))
        {
            source = parked;
            sources.Add(record.RendererId, source);
            return true;
        }

        source = null!;
        if (record.SkinnedRenderer is { } skinned && !SupportsCpuSkinning(record.SourceMesh))
        {
            if (diagnostics.TryBeginWarning(UnsupportedSkinnedLayoutWarning, skinned))
            {
                Log.Warning(
                    "Kestrune skipped skinned renderer '" + skinned.Name + "' because its mesh stores positions, normals, or tangents in a format other than three-component Float32 (four for tangents), which Halvex's CPU skinning cannot bake.",
                    skinned);
            }

            return false;
        }

        if (!topologyProvider.TryGetTopology(record.SourceMesh, weldTolerance, out var topology))
        {
            return false;
        }

        source = new CasterSource(record, topology, diagnostics);
        sources.Add(record.RendererId, source);
        return true;
    }

    /// <summary>The mesh can be baked on the CPU: float32 positions, and float32 normals and tangents when present.</summary>
    internal static bool SupportsCpuSkinning(Halvex.Meshes.Mesh? mesh)
    {
        if (!Halvex.Core.HalvexObject.Alive(mesh) || !mesh!.HasAttribute(Halvex.Graphics.VertexAttribute.Position))
        {
            return false;
        }

        return IsFloat32(mesh, Halvex.Graphics.VertexAttribute.Position)
            && (!mesh.HasAttribute(Halvex.Graphics.VertexAttribute.Normal) || IsFloat32(mesh, Halvex.Graphics.VertexAttribute.Normal))
            && (!mesh.HasAttribute(Halvex.Graphics.VertexAttribute.Tangent) || IsFloat32(mesh, Halvex.Graphics.VertexAttribute.Tangent));

        static bool IsFloat32(Halvex.Meshes.Mesh m, Halvex.Graphics.VertexAttribute a) =>
            m.GetAttributeFormat(a) == Halvex.Graphics.VertexAttributeFormat.Float32;
    }

    private VolumeState GetOrCreateVolume(ShadowCasterRecord record, CasterSource source, in ShadowVolumeLight light, int level)
    {
        var key = new ShadowVolumeKey(record.RendererId, light.Id, level);
        if (volumes.TryGetValue(key, out var existing))
        {
            if (ReferenceEquals(existing.Source, source))
            {
                return existing;
            }

            volumes.Remove(key);
            ReleaseVolume(existing);
        }

        var topology = source.GetTopology(level, topologyProvider, weldTolerance);
        VolumeState volume;
        if (parkedVolumes.TryGetValue((topology, source.SkinnedRenderer is not null), out var parked) && parked.TryPop(out var reused))
        {
            parkedVolumeCount--;
            reused.Reuse(key, source);
            volume = reused;
        }
        else
        {
            volume = new VolumeState(key, source, topology);
        }

        volumes.Add(key, volume);
        return volume;
    }

    private void CollectStaleStates(bool pruneByAge)
    {
        staleKeys.Clear();
        foreach (var (key, volume) in volumes)
        {
            if (volume.Source.IsOrphaned
                || retention.ShouldReleaseVolume(key.RendererId, volume.LastUsedFrame, volume.Source.HasMeshLods, currentFrame, pruneByAge))
            {
                staleKeys.Add(key);
            }
        }

        foreach (var key in staleKeys)
        {
            if (volumes.Remove(key, out var volume))
            {
                // Only a caster that still casts (out of view for a while) parks its state for a later
                // return; one that left the casters, or whose source went, gives everything back.
                var stillCasting = !volume.Source.IsOrphaned
                    && (retention.IsActive(key.RendererId) || retention.IsDormant(key.RendererId));
                ReleaseVolume(volume, stillCasting);
            }
        }

        staleSources.Clear();
        foreach (var (id, source) in sources)
        {
            if (retention.ShouldReleaseSource(id, source.VolumeCount, source.LastUsedFrame, currentFrame))
            {
                staleSources.Add(id);
            }
        }

        foreach (var id in staleSources)
        {
            if (sources.Remove(id, out var source))
            {
                if (source.CanPark && parkedSources.Count < ParkedSourceLimit
                    && (retention.IsActive(id) || retention.IsDormant(id)) && !parkedSources.ContainsKey(id))
                {
                    source.Park();
                    parkedSources[id] = source;
                }
                else
                {
                    source.Orphan();
                }
            }
        }
    }

    // The active list keeps its entries (its ranges index it); packets skip disposed volumes.
    private void ReleaseVolume(VolumeState volume, bool park = false)
    {
        scheduledVolumes.Remove(volume);
        prewarmedVolumes.Remove(volume);
        if (!park || !volume.CanPark || parkedVolumeCount >= ParkedVolumeLimit || !HalvexObject.Alive(volume.VolumeMesh))
        {
            volume.Dispose();
            return;
        }

        var poolKey = volume.PoolKey;
        if (!parkedVolumes.TryGetValue(poolKey, out var stack))
        {
            stack = new Stack<VolumeState>(4);
            parkedVolumes.Add(poolKey, stack);
        }

        volume.Park();
        stack.Push(volume);
        parkedVolumeCount++;
    }

    private void ThrowIfDisposed()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(CpuShadowVolumeBackend));
        }
    }
}
