namespace Kestrune.Runtime.Gpu;

/// <summary>One GPU volume's space in the arena: world positions, face flags, output indices, a counter and an argument slot.</summary>
public sealed class GpuCasterRegion
{
    internal GpuCasterRegion(GpuMeshRegion mesh, float seamSplitDistance)
    {
        Mesh = mesh;
        SeamSplitDistance = seamSplitDistance;
        OutputCapacity = seamSplitDistance > 0f ? mesh.Topology.MaxSeamSplitOutputIndexCount : mesh.Topology.MaxOutputIndexCount;
    }

    public GpuMeshRegion Mesh { get; }

    /// <summary>&gt; 0 for casters read from a deformed vertex buffer, whose welded seams may drift apart.</summary>
    public float SeamSplitDistance { get; }

    public bool IsPlaced { get; internal set; }

    public bool IsReleased { get; internal set; }

    /// <summary>None, <see cref="GpuFallbackReason.BufferCapacityExceeded"/> or <see cref="GpuFallbackReason.BufferAllocationFailed"/>.</summary>
    public GpuFallbackReason PlacementFailure { get; internal set; }

    public int Slot { get; internal set; } = -1;

    public int WorldPositionOffset { get; internal set; }

    public int FaceFacingOffset { get; internal set; }

    public int OutputOffset { get; internal set; }

    public int OutputCapacity { get; }

    /// <summary>Byte offset of the slot's five indirect-draw words.</summary>
    public int ArgumentsByteOffset => Slot * GpuShadowVolumeArena.ArgumentWordsPerSlot * 4;

    public override string ToString() => IsPlaced
        ? $"slot {Slot}, world {WorldPositionOffset}, faces {FaceFacingOffset}, output {OutputOffset}+{OutputCapacity}"
        : $"unplaced ({PlacementFailure})";
}
