namespace Halvex.Graphics;

/// <summary>
/// What a command list needs of a mesh to draw it: its sub-mesh ranges, levels of detail and vertex layout,
/// and its GPU buffers, uploaded on demand. Meshes implement it, so the device draws them without knowing
/// how they keep their data.
/// </summary>
public interface IDrawableMesh
{
    string Name { get; }

    int SubMeshCount { get; }

    int VertexCount { get; }

    /// <summary>Bytes per vertex over all streams of the vertex buffer.</summary>
    int VertexBufferStride { get; }

    /// <summary>Levels of detail; 1 when the mesh has none beyond its own ranges.</summary>
    int LodCount { get; }

    SubMeshDescriptor GetSubMesh(int index);

    /// <summary>A level's index range, relative to the start of its sub-mesh.</summary>
    internal void GetLodRange(int subMesh, int level, out int indexStart, out int indexCount);

    /// <summary>The GPU buffers for drawing on <paramref name="device"/>, uploaded when dirty; null for an empty mesh.</summary>
    internal MeshGpuData? PrepareGpu(GraphicsDevice device);
}
