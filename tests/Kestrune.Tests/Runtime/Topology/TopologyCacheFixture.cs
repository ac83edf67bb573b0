using Halvex.Meshes;

namespace Kestrune.Tests.Runtime.Topology;

/// <summary>
/// The tests of the registration, cache and provider share process-wide registration state, so they run
/// alone, one at a time. The GL device is there for the one thing that needs it: uploading meshes without
/// a CPU copy, which is what makes a mesh non-readable.
/// </summary>
public sealed class TopologyCacheFixture : IDisposable
{
    private readonly GlFixture gl = new();

    /// <summary>Uploads the mesh and drops its CPU copy, as an app does for meshes it never reads back.</summary>
    public Mesh MakeNonReadable(Mesh mesh)
    {
        gl.Run(_ => mesh.UploadMeshData(markNoLongerReadable: true));
        return mesh;
    }

    public void Dispose() => gl.Dispose();
}

// Not parallel: it runs after the parallel collections, whose GL device is gone by then (one device at a time).
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TopologyCacheCollection : ICollectionFixture<TopologyCacheFixture>
{
    public const string Name = "Topology cache";
}
