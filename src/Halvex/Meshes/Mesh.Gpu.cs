namespace Halvex.Meshes;

// The GPU half of the mesh: vertex and index buffers, rebuilt when the data changed.
public sealed partial class Mesh
{
    private bool gpuDirty = true;

    /// <summary>True when the CPU data changed since the last upload.</summary>
    public bool GpuDirty => gpuDirty;
}
