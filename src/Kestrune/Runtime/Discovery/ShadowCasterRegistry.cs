using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Runtime.Diagnostics;
using Time = Halvex.Runtime.Time;

namespace Kestrune.Runtime.Discovery;

/// <summary>
/// Finds every renderer of the loaded scenes that may cast a stencil shadow and keeps one long-lived
/// <see cref="ShadowCasterRecord"/> per renderer. It scans when a scene loads or unloads, when anyone calls
/// <see cref="ShadowCasterDiscovery.RequestRefresh"/>, and otherwise every refresh interval, so renderers
/// created or enabled at run time appear without registering themselves. Main thread only.
/// </summary>
public sealed class ShadowCasterRegistry : IDisposable
{
    private static readonly ProfilerMarker DiscoveryMarker = new("Kestrune/Discovery");

    private readonly int layerMask;
    private readonly float refreshInterval;
    private readonly StencilShadowDiagnostics diagnostics;
    private readonly List<ShadowCasterRecord> records = new(64);
    private readonly List<ShadowCasterRecord> standbyRecords = new(16);
    private readonly Dictionary<HalvexObjectId, ShadowCasterRecord> recordsById = new(64);
    private readonly HashSet<HalvexObjectId> seenIds = new(64);
    private readonly List<HalvexObjectId> staleIds = new(16);
    private readonly List<ShadowCasterLodGroup> lodGroups = new(16);
    private readonly Dictionary<HalvexObjectId, ShadowCasterLodGroup> lodGroupsById = new(16);
    private readonly Dictionary<HalvexObjectId, LodMembership> lodMemberships = new(64);
    private readonly HashSet<HalvexObjectId> seenLodGroupIds = new(16);

    // Engine search results, reused by every scan.
    private readonly List<LodGroup> foundLodGroups = new(16);
    private readonly List<MeshRenderer> foundMeshRenderers = new(64);
    private readonly List<SkinnedMeshRenderer> foundSkinnedRenderers = new(16);

    private readonly Action<Scene> onSceneChanged;
    private int observedGeneration;
    private float nextRefreshTime;
    private bool sceneDirty = true;
    private bool disposed;

    /// <param name="layerMask">Layers whose renderers may cast.</param>
    /// <param name="refreshInterval">Seconds of unscaled time between periodic scans; finite and positive.</param>
    /// <param name="diagnostics">The warning sink; cleared when the registry is disposed.</param>
    public ShadowCasterRegistry(int layerMask, float refreshInterval, StencilShadowDiagnostics diagnostics)
    {
        if (!(refreshInterval > 0f) || float.IsInfinity(refreshInterval))
        {
            throw new ArgumentOutOfRangeException(nameof(refreshInterval), refreshInterval, "The discovery refresh interval must be finite and greater than 0 seconds.");
        }

        ArgumentNullException.ThrowIfNull(diagnostics);
        this.layerMask = layerMask;
        this.refreshInterval = refreshInterval;
        this.diagnostics = diagnostics;
        observedGeneration = ShadowCasterDiscovery.Generation;
        onSceneChanged = OnSceneChanged;
        SceneManager.SceneLoaded += onSceneChanged;
        SceneManager.SceneUnloaded += onSceneChanged;
    }

    public int LayerMask => layerMask;

    public float RefreshInterval => refreshInterval;

    /// <summary>The current casters: eligible plain mesh renderers first, then skinned ones, in search order.</summary>
    public IReadOnlyList<ShadowCasterRecord> Records => records;

    /// <summary>
    /// Renderers of active objects that would cast but are switched off (a pooled body waiting to be shown):
    /// their records are kept, so a backend can build their volumes ahead and showing them costs nothing.
    /// Not casters: they never appear in <see cref="Records"/> until they are enabled and a scan runs.
    /// </summary>
    public IReadOnlyList<ShadowCasterRecord> StandbyRecords => standbyRecords;

    /// <summary>Scans run so far; changes whenever <see cref="Records"/> or <see cref="StandbyRecords"/> may have.</summary>
    public int ScanCount { get; private set; }

    /// <summary>Active LOD groups with at least one caster member.</summary>
    public IReadOnlyList<ShadowCasterLodGroup> LodGroups => lodGroups;

    /// <summary>Records whose mesh has more than one mesh level of detail, counted in the last scan.</summary>
    public int MeshLodRecordCount { get; private set; }

    /// <summary>LOD group wrappers kept, listed or not (groups without casters stay while they exist).</summary>
    internal int KnownLodGroupCount => lodGroupsById.Count;

    /// <summary>
    /// Scans when a scene changed or a refresh was requested (re-reading every LOD group's levels), or when the
    /// interval has passed since the last scan. Returns true when a scan ran.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The registry was disposed.</exception>
    public bool RefreshIfNeeded(float unscaledTime)
    {
        ThrowIfDisposed();
        if (sceneDirty || observedGeneration != ShadowCasterDiscovery.Generation)
        {
            Refresh(readAllLodLevels: true);
        }
        else if (unscaledTime < nextRefreshTime && nextRefreshTime - unscaledTime <= refreshInterval)
        {
            // (A due time more than one interval ahead means the clock was reset: scan now rather than wait.)
            return false;
        }
        else
        {
            Refresh(readAllLodLevels: false);
        }

        nextRefreshTime = unscaledTime + refreshInterval;
        return true;
    }

    /// <summary>A full scan now.</summary>
    /// <exception cref="ObjectDisposedException">The registry was disposed.</exception>
    public void RefreshNow() => Refresh(readAllLodLevels: true);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        SceneManager.SceneLoaded -= onSceneChanged;
        SceneManager.SceneUnloaded -= onSceneChanged;
        records.Clear();
        standbyRecords.Clear();
        recordsById.Clear();
        seenIds.Clear();
        staleIds.Clear();
        lodGroups.Clear();
        lodGroupsById.Clear();
        lodMemberships.Clear();
        seenLodGroupIds.Clear();
        foundLodGroups.Clear();
        foundMeshRenderers.Clear();
        foundSkinnedRenderers.Clear();
        MeshLodRecordCount = 0;
        diagnostics.Clear();
    }

    private void OnSceneChanged(Scene scene) => sceneDirty = true;

    private void Refresh(bool readAllLodLevels)
    {
        ThrowIfDisposed();
        DiscoveryMarker.Begin();
        try
        {
            Scan(readAllLodLevels);
        }
        finally
        {
            DiscoveryMarker.End();
        }
    }

    private void Scan(bool readAllLodLevels)
    {
        sceneDirty = false;
        observedGeneration = ShadowCasterDiscovery.Generation;
        seenIds.Clear();
        records.Clear();
        standbyRecords.Clear();
        MeshLodRecordCount = 0;
        ScanCount++;

        CollectLodGroups(readAllLodLevels);

        foundMeshRenderers.Clear();
        SceneManager.FindObjectsByType(foundMeshRenderers);
        foreach (var renderer in foundMeshRenderers)
        {
            if (renderer.MeshFilter is not { } filter)
            {
                continue;
            }

            if (IsRendererEligible(renderer))
            {
                AddEligible(renderer, filter.SharedMesh);
            }
            else if (IsRendererOnStandby(renderer))
            {
                AddStandby(renderer, filter.SharedMesh);
            }
        }

        foundSkinnedRenderers.Clear();
        SceneManager.FindObjectsByType(foundSkinnedRenderers);
        foreach (var renderer in foundSkinnedRenderers)
        {
            if (IsRendererEligible(renderer))
            {
                AddEligible(renderer, renderer.SharedMesh);
            }
            else if (IsRendererOnStandby(renderer))
            {
                AddStandby(renderer, renderer.SharedMesh);
            }
        }

        // The search results hold engine objects: do not keep them reachable until the next scan.
        foundMeshRenderers.Clear();
        foundSkinnedRenderers.Clear();

        staleIds.Clear();
        foreach (var id in recordsById.Keys)
        {
            if (!seenIds.Contains(id))
            {
                staleIds.Add(id);
            }
        }

        foreach (var id in staleIds)
        {
            recordsById.Remove(id);
        }

        PruneLodGroups();
        nextRefreshTime = Time.UnscaledTime + refreshInterval;
    }

    private void CollectLodGroups(bool readAllLodLevels)
    {
        lodMemberships.Clear();
        seenLodGroupIds.Clear();
        lodGroups.Clear();
        foundLodGroups.Clear();
        SceneManager.FindObjectsByType(foundLodGroups);
        foreach (var group in foundLodGroups)
        {
            var id = HalvexObjectId.Of(group);
            if (!lodGroupsById.TryGetValue(id, out var wrapper) || !ReferenceEquals(wrapper.Group, group))
            {
                wrapper = new ShadowCasterLodGroup(group);
                lodGroupsById[id] = wrapper;
            }

            seenLodGroupIds.Add(id);

            // The levels are read (from the group's own view, without a copy) on full scans or when the
            // level count changed.
            wrapper.Refresh(group.LevelsView, readAllLodLevels || wrapper.NeedsLevels);
            for (var level = 0; level < wrapper.LevelCount; level++)
            {
                var renderers = wrapper.GetLevelRenderers(level);
                for (var i = 0; i < renderers.Count; i++)
                {
                    AddLodMembership(renderers[i], wrapper, level);
                }
            }
        }

        foundLodGroups.Clear();
    }

    private void AddLodMembership(Renderer? renderer, ShadowCasterLodGroup group, int level)
    {
        if (!HalvexObject.Alive(renderer))
        {
            return;
        }

        var id = HalvexObjectId.Of(renderer!);
        if (!lodMemberships.TryGetValue(id, out var membership))
        {
            lodMemberships[id] = new LodMembership(renderer!, group, 1 << level);
        }
        else if (ReferenceEquals(membership.Group, group))
        {
            lodMemberships[id] = new LodMembership(renderer!, group, membership.LevelMask | (1 << level));
        }

        // Listed in another group as well: the first group met keeps it.
    }

    private bool IsRendererEligible(Renderer? renderer)
    {
        if (!HalvexObject.Alive(renderer) || !renderer!.Enabled || renderer.ShadowCastingMode == ShadowCastingMode.Off)
        {
            return false;
        }

        var sceneObject = renderer.GameObject;
        return sceneObject.ActiveInHierarchy && (layerMask & (1 << (sceneObject.Layer & 31))) != 0;
    }

    // Eligible but for its enabled flag: an object that is active, on a casting layer, with shadows on.
    private bool IsRendererOnStandby(Renderer renderer) =>
        HalvexObject.Alive(renderer) && !renderer.Enabled && renderer.ShadowCastingMode != ShadowCastingMode.Off
        && renderer.GameObject.ActiveInHierarchy && (layerMask & (1 << (renderer.GameObject.Layer & 31))) != 0;

    private void AddStandby(Renderer renderer, Mesh? sourceMesh)
    {
        if (!HalvexObject.Alive(sourceMesh))
        {
            return;
        }

        var id = HalvexObjectId.Of(renderer);
        var record = GetOrCreateRecord(id, renderer, sourceMesh!);
        record.SetLodMembership(null, 0);
        record.RefreshMeshLods();
        seenIds.Add(id);
        standbyRecords.Add(record);
    }

    private ShadowCasterRecord GetOrCreateRecord(HalvexObjectId id, Renderer renderer, Mesh sourceMesh)
    {
        if (!recordsById.TryGetValue(id, out var record)
            || !ReferenceEquals(record.Renderer, renderer)
            || !ReferenceEquals(record.SourceMesh, sourceMesh))
        {
            // A new mesh means a new record: nothing captured or classified for the old mesh carries over.
            record = new ShadowCasterRecord(renderer, sourceMesh);
            recordsById[id] = record;
        }

        return record;
    }

    private void AddEligible(Renderer renderer, Mesh? sourceMesh)
    {
        if (!HalvexObject.Alive(sourceMesh))
        {
            return;
        }

        var id = HalvexObjectId.Of(renderer);
        var record = GetOrCreateRecord(id, renderer, sourceMesh!);

        if (lodMemberships.TryGetValue(id, out var membership) && ReferenceEquals(membership.Renderer, renderer))
        {
            record.SetLodMembership(membership.Group, membership.LevelMask);
            membership.Group.AddMember(record);
        }
        else
        {
            record.SetLodMembership(null, 0);
        }

        record.RefreshMeshLods();
        if (record.MeshLodCount > 1)
        {
            MeshLodRecordCount++;
        }

        seenIds.Add(id);
        records.Add(record);
    }

    private void PruneLodGroups()
    {
        staleIds.Clear();
        foreach (var (id, wrapper) in lodGroupsById)
        {
            if (!seenLodGroupIds.Contains(id))
            {
                staleIds.Add(id);
            }
            else if (wrapper.Members.Count > 0)
            {
                lodGroups.Add(wrapper);
            }
        }

        foreach (var id in staleIds)
        {
            lodGroupsById.Remove(id);
        }

        staleIds.Clear();
        lodMemberships.Clear();
    }

    private void ThrowIfDisposed()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(ShadowCasterRegistry));
        }
    }

    /// <summary>A renderer's place in a LOD group during a scan.</summary>
    private readonly struct LodMembership
    {
        public LodMembership(Renderer renderer, ShadowCasterLodGroup group, int levelMask)
        {
            Renderer = renderer;
            Group = group;
            LevelMask = levelMask;
        }

        public Renderer Renderer { get; }

        public ShadowCasterLodGroup Group { get; }

        /// <summary>Bit i set: the renderer is listed in level i of <see cref="Group"/>.</summary>
        public int LevelMask { get; }
    }
}
