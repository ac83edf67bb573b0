using System.Numerics;
using Halvex.Graphics;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;

namespace Kestrune.Runtime.Gpu;

/// <summary>
/// One GPU volume handed to drawing: its arena region, the buffers the indirect draw reads, and what the
/// generation of this frame (if any) reads from.
/// </summary>
public readonly struct GpuShadowVolumeDrawPacket
{
    public GpuShadowVolumeDrawPacket(
        ShadowCasterRecord record,
        ShadowVolumeKey key,
        GpuCasterRegion region,
        GraphicsBuffer indexBuffer,
        GraphicsBuffer argumentsBuffer,
        GraphicsBuffer? sourceBuffer,
        GpuSourceLayout sourceLayout,
        Matrix4x4 localToWorld,
        ShadowVolumeLight light,
        int sourceFrame,
        bool requiresDispatch,
        bool isDeformedMesh,
        bool reusesWorldPositions)
    {
        Record = record;
        Key = key;
        Region = region;
        IndexBuffer = indexBuffer;
        ArgumentsBuffer = argumentsBuffer;
        SourceBuffer = sourceBuffer;
        SourceLayout = sourceLayout;
        LocalToWorld = localToWorld;
        Light = light;
        SourceFrame = sourceFrame;
        RequiresDispatch = requiresDispatch;
        IsDeformedMesh = isDeformedMesh;
        ReusesWorldPositions = reusesWorldPositions;
    }

    public ShadowCasterRecord Record { get; }

    public ShadowVolumeKey Key { get; }

    public HalvexObjectId RendererId => Key.RendererId;

    public GpuCasterRegion Region { get; }

    /// <summary>The arena's "Output Indices".</summary>
    public GraphicsBuffer IndexBuffer { get; }

    /// <summary>The arena's "Indirect Args".</summary>
    public GraphicsBuffer ArgumentsBuffer { get; }

    /// <summary>Byte offset of this volume's five argument words.</summary>
    public int ArgumentsOffset => Region.ArgumentsByteOffset;

    /// <summary>The raw vertex buffer read this frame (skinned or deformed), else null.</summary>
    public GraphicsBuffer? SourceBuffer { get; }

    public GpuSourceLayout SourceLayout { get; }

    public Matrix4x4 LocalToWorld { get; }

    public ShadowVolumeLight Light { get; }

    /// <summary>Frame whose source buffer was read; 0 for static casters.</summary>
    public int SourceFrame { get; }

    public bool RequiresDispatch { get; }

    public bool IsDeformedMesh { get; }

    /// <summary>Only the light changed: last generation's world positions are still valid.</summary>
    public bool ReusesWorldPositions { get; }

    public int OutputCapacity => Region.OutputCapacity;

    public override string ToString() =>
        $"GPU volume of {Record.Renderer?.Name} ({Key}), {Region}{(RequiresDispatch ? ", dispatch" : string.Empty)}";
}
