using Halvex.Meshes;

namespace Kestrune.Runtime.Topology;

/// <summary>
/// When a remembered topology answer was taken: the registration generation and the mesh's revision. The
/// answer stays valid until the mesh is revised; a change of generation only means "some mesh was revised",
/// so it costs one revision lookup and then the stamp moves on to the new generation.
/// </summary>
/// <remarks>A mutable value: <see cref="IsCurrent"/> advances it, so keep it in a field or by reference.</remarks>
public struct ShadowVolumeTopologyStamp
{
    private int generation;
    private int revision;

    private ShadowVolumeTopologyStamp(int generation, int revision)
    {
        this.generation = generation;
        this.revision = revision;
    }

    public readonly int Generation => generation;

    public readonly int Revision => revision;

    /// <summary>The current generation and the mesh's revision (0 when it was never revised).</summary>
    public static ShadowVolumeTopologyStamp Capture(Mesh? mesh) =>
        new(ShadowVolumeTopologyRegistration.Generation, ShadowVolumeTopologyRegistration.GetRevision(mesh));

    /// <summary>True while the mesh has not been revised since the capture.</summary>
    public bool IsCurrent(Mesh? mesh)
    {
        var current = ShadowVolumeTopologyRegistration.Generation;
        if (generation == current)
        {
            return true;
        }

        if (ShadowVolumeTopologyRegistration.GetRevision(mesh) != revision)
        {
            return false;
        }

        generation = current;
        return true;
    }

    public override readonly string ToString() => $"(generation {generation}, revision {revision})";
}
