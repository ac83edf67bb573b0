using System.Numerics;
using Halvex.Mathematics;
using Quor.Pipeline;

namespace Kestrune.Runtime.Rendering;

// Directional volumes end just past the farthest visible surface they can shadow and draw only over the
// receivers they reach (ShadowReceiverReach says why that changes no count). The frame's extrusion stays
// the upper bound of every volume.
public sealed partial class StencilShadowRenderPass
{
    private readonly ShadowReceiverReach receiverReach = new();
    private bool receiversCollected;
    private ScreenRect compositeRect;

    /// <summary>
    /// When true (the default), each directional volume is clamped to the visible receivers it can reach
    /// and culled when it reaches none. False draws every volume at the frame's full extrusion inside its
    /// swept-box scissor: for measuring what the clamp saves.
    /// </summary>
    public static bool ClampVolumesToReceivers { get; set; } = true;

    /// <summary>The receiver boxes of the last recorded camera (empty when the clamp was off for it).</summary>
    internal ShadowReceiverReach ReceiverReach => receiverReach;

    /// <summary>
    /// Gathers the camera's receivers, unless the clamp is off or the camera keeps an earlier camera's
    /// depth (surfaces this camera did not draw could then be shadowed).
    /// </summary>
    internal void CollectReceivers(CameraData cameraData)
    {
        receiverReach.Clear();
        receiversCollected = ClampVolumesToReceivers && cameraData.ClearsDepth;
        if (receiversCollected)
        {
            receiverReach.Collect(cameraData.VisibleRenderers, cameraData.ViewProjection);
        }
    }

    /// <summary>The caster record of a volume draw of the last recorded frame (tests and tools).</summary>
    internal Discovery.ShadowCasterRecord? DrawRecord(in VolumeDraw draw)
    {
        if (draw.IsGpu)
        {
            return gpuBackend is not null && (uint)draw.Packet < (uint)gpuBackend.DrawPackets.Count ? gpuBackend.DrawPackets[draw.Packet].Record : null;
        }

        return (uint)draw.Packet < (uint)cpuBackend.DrawPackets.Count ? cpuBackend.DrawPackets[draw.Packet].Record : null;
    }

    /// <summary>
    /// Where the frame can set the union bit: the union of the volume draws' scissors (atlas prisms are drawn
    /// without one, so with atlas casters the whole viewport). The composite and the closing clear run
    /// only there: everywhere else the owned bits are still as the opening clear left them.
    /// </summary>
    internal void CollectCompositeRect(in ScreenRect targetViewport)
    {
        if (atlasCasterDraws.Count > 0)
        {
            compositeRect = targetViewport;
            return;
        }

        var rect = default(ScreenRect);
        for (var i = 0; i < volumeDraws.Count; i++)
        {
            rect = ShadowScissor.Union(rect, volumeDraws[i].Scissor);
        }

        compositeRect = rect;
    }

    /// <summary>Stops clamping until the next camera collects its receivers (tests build draws by hand).</summary>
    internal void ForgetReceivers()
    {
        receiverReach.Clear();
        receiversCollected = false;
    }

    /// <summary>Uses these receiver boxes for the draws that follow (tests).</summary>
    internal void UseReceivers(ReadOnlySpan<Bounds> boxes)
    {
        receiverReach.Clear();
        foreach (var box in boxes)
        {
            receiverReach.Add(box);
        }

        receiversCollected = true;
    }

    // The scissor of a caster's clamped volume and the share of the frame's extrusion it keeps; the zero
    // rectangle when its sweep meets no receiver.
    private ScreenRect ClampToReceivers(in Bounds bounds, in ViewportProjection projection, Vector3 extrusionVector, in ScreenRect targetViewport, out float scale)
    {
        scale = 1f;
        var full = extrusionVector.Length();
        if (!(full > 0f) || !float.IsFinite(full))
        {
            return ShadowScissor.CalculateShadowScissor(projection, bounds, extrusionVector, targetViewport);
        }

        var direction = extrusionVector / full;
        if (!receiverReach.TryReach(bounds, direction, full, projection, targetViewport, out var reach, out var reachScissor))
        {
            return default;
        }

        var farthestDepth = projection.Project(bounds.Center).Depth + bounds.Extents.Length() + reach;
        var clamped = ShadowReceiverReach.ClampedExtrusion(reach, full, projection.NearClipPlane, farthestDepth);
        scale = clamped / full;
        var swept = ShadowScissor.CalculateShadowScissor(projection, bounds, direction * clamped, targetViewport);
        return ShadowScissor.Intersect(swept, reachScissor);
    }
}
