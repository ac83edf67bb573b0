using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Halvex.Core;
using Halvex.Meshes;

namespace Kestrune.Runtime.Topology;

/// <summary>
/// Topologies that application code supplies for meshes it builds at run time, and the revision of every
/// mesh whose topology answer must be looked up again. Registered topologies win over the cache and over
/// reading the mesh (at level 0). Process-wide and lock-free: call it from the render thread only.
/// </summary>
public static class ShadowVolumeTopologyRegistration
{
    /// <summary>Revision records kept before destroyed meshes are pruned for the first time.</summary>
    public const int MinimumRevisionPruneCount = 64;

    private static readonly Dictionary<ShadowVolumeTopologyKey, RegisteredTopology> Registrations = new(16);
    private static readonly Dictionary<HalvexObjectId, MeshRevision> Revisions = new(MinimumRevisionPruneCount);
    private static readonly List<ShadowVolumeTopologyKey> RemovalKeys = new(4);
    private static readonly List<HalvexObjectId> DestroyedRevisionIds = new(16);
    private static int lastRevision;
    private static int generation;
    private static int revisionPruneCount = MinimumRevisionPruneCount;

    /// <summary>Changes whenever any mesh is revised (and on reset): remembered answers recheck their mesh then.</summary>
    public static int Generation => generation;

    internal static int RegistrationCount => Registrations.Count;

    internal static int RevisionCount => Revisions.Count;

    internal static int RevisionPruneCount => revisionPruneCount;

    /// <summary>
    /// Builds and stores the level-0 topology of <paramref name="mesh"/> at <paramref name="weldTolerance"/>
    /// from the given data (copied), replacing an earlier registration at that tolerance.
    /// </summary>
    /// <exception cref="ArgumentNullException">The mesh, positions or indices are missing.</exception>
    /// <exception cref="ArgumentException">The builder refuses the data (see <see cref="ShadowVolumeTopologyBuilder.Build(Vector3[], int[], ulong[], float)"/>).</exception>
    public static void Register(Mesh mesh, Vector3[] positions, int[] triangleIndices, float weldTolerance, ulong[]? skinSignatures = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(triangleIndices);

        // Copies, so the caller can reuse its arrays while the build runs on them.
        var result = ShadowVolumeTopologyBuilder.Build(
            (Vector3[])positions.Clone(),
            (int[])triangleIndices.Clone(),
            skinSignatures is null ? null : (ulong[])skinSignatures.Clone(),
            weldTolerance);
        Registrations[new ShadowVolumeTopologyKey(mesh.GetObjectId(), weldTolerance, 0)] = new RegisteredTopology(mesh, result.Data);
        Revise(mesh, refreshed: false);
    }

    /// <summary>Removes every registration of the mesh (any tolerance); true when there was one.</summary>
    public static bool Unregister(Mesh? mesh)
    {
        if (mesh is null)
        {
            return false;
        }

        var id = mesh.GetObjectId();
        RemovalKeys.Clear();
        foreach (var key in Registrations.Keys)
        {
            if (key.MeshId == id)
            {
                RemovalKeys.Add(key);
            }
        }

        foreach (var key in RemovalKeys)
        {
            Registrations.Remove(key);
        }

        var removed = RemovalKeys.Count > 0;
        RemovalKeys.Clear();
        if (removed)
        {
            Revise(mesh, refreshed: false);
        }

        return removed;
    }

    /// <summary>
    /// Marks the mesh as changed by the application: its topology is looked up again, and from now on the
    /// serialized cache is never used for it (its cached data describes the mesh as it was).
    /// </summary>
    public static void Refresh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Revise(mesh, refreshed: true);
    }

    /// <summary>Makes the next lookup of the mesh's topology search again; a missing mesh is ignored.</summary>
    public static void Invalidate(Mesh? mesh) => Revise(mesh, refreshed: false);

    /// <summary>The registered level-0 topology of the mesh at this tolerance.</summary>
    public static bool TryGet(Mesh? mesh, float weldTolerance, [NotNullWhen(true)] out ShadowVolumeTopologyData? topology)
    {
        topology = null;
        if (mesh is null)
        {
            return false;
        }

        var key = new ShadowVolumeTopologyKey(mesh.GetObjectId(), weldTolerance, 0);
        if (!Registrations.TryGetValue(key, out var registered))
        {
            return false;
        }

        if (!ReferenceEquals(registered.Mesh, mesh) || !HalvexObject.Alive(registered.Mesh))
        {
            Registrations.Remove(key);
            return false;
        }

        topology = registered.Topology;
        return true;
    }

    /// <summary>True once <see cref="Refresh"/> was called for the mesh.</summary>
    public static bool WasRefreshed(Mesh? mesh) =>
        mesh is not null && Revisions.TryGetValue(mesh.GetObjectId(), out var record) && ReferenceEquals(record.Mesh, mesh) && record.Refreshed;

    /// <summary>The mesh's revision number; 0 when it was never revised.</summary>
    public static int GetRevision(Mesh? mesh) =>
        mesh is not null && Revisions.TryGetValue(mesh.GetObjectId(), out var record) && ReferenceEquals(record.Mesh, mesh)
            ? record.Revision
            : 0;

    /// <summary>Leaving play mode (or a test): every registration goes and every answer about those meshes is stale.</summary>
    public static void ResetPlayModeState()
    {
        foreach (var registered in Registrations.Values)
        {
            Revise(registered.Mesh, refreshed: false);
        }

        Registrations.Clear();
        RemovalKeys.Clear();
        generation = unchecked(generation + 1);
    }

    /// <summary>Drops the revision records of destroyed meshes.</summary>
    public static void PruneDestroyedRevisions()
    {
        DestroyedRevisionIds.Clear();
        foreach (var (id, record) in Revisions)
        {
            if (!HalvexObject.Alive(record.Mesh))
            {
                DestroyedRevisionIds.Add(id);
            }
        }

        foreach (var id in DestroyedRevisionIds)
        {
            Revisions.Remove(id);
        }

        DestroyedRevisionIds.Clear();
        revisionPruneCount = Math.Max(MinimumRevisionPruneCount, 2 * Revisions.Count);
    }

    private static void Revise(Mesh? mesh, bool refreshed)
    {
        if (mesh is null)
        {
            return;
        }

        var id = mesh.GetObjectId();
        if (Revisions.TryGetValue(id, out var existing) && ReferenceEquals(existing.Mesh, mesh))
        {
            // Once refreshed, always refreshed: the cached data stays out of date.
            refreshed |= existing.Refreshed;
        }
        else if (Revisions.Count >= revisionPruneCount)
        {
            PruneDestroyedRevisions();
        }

        // 0 means "never revised", so the counter skips it when it wraps.
        lastRevision = unchecked(lastRevision + 1);
        if (lastRevision == 0)
        {
            lastRevision = 1;
        }

        generation = unchecked(generation + 1);
        Revisions[id] = new MeshRevision(mesh, lastRevision, refreshed);
    }

    /// <summary>Test hook: puts the revision counter just before a wrap.</summary>
    internal static void SetLastRevisionForTests(int value) => lastRevision = value;

    private readonly record struct RegisteredTopology(Mesh Mesh, ShadowVolumeTopologyData Topology);

    private readonly record struct MeshRevision(Mesh Mesh, int Revision, bool Refreshed);
}
