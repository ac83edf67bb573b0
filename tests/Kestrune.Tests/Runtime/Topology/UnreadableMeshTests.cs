/*
 * Uploads a cube through the GL fixture with its CPU copy dropped, then checks that TryRead
 * reports false with null and default outputs, while Read and ComputeSkinSignatures throw.
 */
using Halvex.Meshes;
using Kestrune.Runtime.Topology;

namespace Kestrune.Tests.Runtime.Topology;

/// <summary>A mesh uploaded without its CPU copy has no topology to read; that is a false, not a failure.</summary>
[Collection(GlCollection.Name)]
public sealed class UnreadableMeshTests(GlFixture gl)
{
    [Fact]
    public void Mesh_uploaded_without_its_cpu_copy_is_not_readable()
    {
        var cube = TestGeometry.Cube();
        var mesh = new Mesh("uploaded cube");
        mesh.SetPositions(cube.Positions);
        mesh.SetTriangles(cube.Indices);
        // Positions and triangles have to be set before this call, because the flag gives up the
        // CPU copy they are stored in.
        gl.Run(_ => mesh.UploadMeshData(markNoLongerReadable: true));

        Assert.False(mesh.IsReadable);
        Assert.False(ShadowVolumeMeshExtractor.TryRead(mesh, 1e-4f, out var topology, out var diagnostics));
        Assert.Null(topology);
        Assert.Equal(default, diagnostics);

        var exception = Assert.Throws<InvalidOperationException>(() => ShadowVolumeMeshExtractor.Read(mesh, 1e-4f));
        Assert.Equal("Mesh topology could not be read: uploaded cube", exception.Message);
        Assert.Throws<InvalidOperationException>(() => ShadowVolumeMeshExtractor.ComputeSkinSignatures(mesh, 24));
    }
}
