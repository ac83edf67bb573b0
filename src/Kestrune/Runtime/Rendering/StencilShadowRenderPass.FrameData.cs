using System.Numerics;
using Halvex.Core;
using Halvex.Mathematics;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Gpu;
using Quor.Pipeline;

namespace Kestrune.Runtime.Rendering;

// Per-caster frame data: how far volumes must reach, each caster's cancellation draws and surface group, and
// the volume draws with their scissors and fold groups.
public sealed partial class StencilShadowRenderPass
{
    /// <summary>
    /// How far a box must travel along <paramref name="direction"/> until it lies wholly outside one of the
    /// planes (inward normals, not necessarily unit length); +infinity without planes or when no plane faces away.
    /// </summary>
    public static float FrustumExitDistance(ReadOnlySpan<Plane> planes, in Bounds bounds, Vector3 direction)
    {
        var best = float.PositiveInfinity;
        for (var i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            var along = Vector3.Dot(n, direction);
            if (!(along < 0f))
            {
                continue;
            }

            var reach = Vector3.Dot(n, bounds.Center) + planes[i].D + Vector3.Dot(Vector3.Abs(n), bounds.Extents);
            best = MathF.Min(best, reach / -along);
        }

        return float.IsPositiveInfinity(best) ? best : MathF.Max(best, 0f);
    }

    /// <summary>False when the box lies wholly outside one of the planes; true otherwise (also without planes).</summary>
    public static bool IntersectsFrustum(ReadOnlySpan<Plane> planes, in Bounds bounds)
    {
        for (var i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            if (Vector3.Dot(n, bounds.Center) + planes[i].D + Vector3.Dot(Vector3.Abs(n), bounds.Extents) < 0f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Gathers every packet caster's frame data once and returns the extrusion distance: far enough that
    /// every caster's swept box leaves the view, capped for precision, never below the setting's minimum.
    /// </summary>
    internal float CollectCasterFrameData(
        IReadOnlyList<ShadowVolumeCpuDrawPacket> cpuPackets,
        IReadOnlyList<CasterAtlasTile> atlasTiles,
        CameraData cameraData,
        Vector3 directionToLight,
        IReadOnlyList<GpuShadowVolumeDrawPacket>? gpuPackets = null)
    {
        MatrixMath.FrustumPlanes(cameraData.ViewProjection, frustumPlanes);
        casterCancellationDraws.Clear();
        cancellationProxyDraws.Clear();
        cancellationMaterials.Clear();
        surfaceGroups.Clear();
        frameDataStamp = frameDataStamp.Next();

        var cameraPosition = cameraData.WorldSpaceCameraPosition;
        var extrusionDirection = -directionToLight;
        var farthest = 0f;
        var exit = 0f;
        for (var i = 0; i < cpuPackets.Count; i++)
        {
            AddCasterFrameData(cpuPackets[i].Record, cameraPosition, extrusionDirection, cameraData.CullingMask, ref farthest, ref exit);
        }

        // CPU packets, GPU packets, then atlas tiles: a caster in several lists keeps its first frame data.
        for (var i = 0; i < (gpuPackets?.Count ?? 0); i++)
        {
            AddCasterFrameData(gpuPackets![i].Record, cameraPosition, extrusionDirection, cameraData.CullingMask, ref farthest, ref exit);
        }

        for (var i = 0; i < atlasTiles.Count; i++)
        {
            AddCasterFrameData(atlasTiles[i].Record, cameraPosition, extrusionDirection, cameraData.CullingMask, ref farthest, ref exit);
        }

        var far = cameraData.Camera.FarClipPlane;
        return MathF.Max(settings.MinimumExtrusionDistance, MathF.Min(exit * FrustumExitMargin, 2f * far + farthest));
    }

    private void AddCasterFrameData(ShadowCasterRecord? record, Vector3 cameraPosition, Vector3 extrusionDirection, int cullingMask, ref float farthest, ref float exit)
    {
        if (record is null || !HalvexObject.Alive(record.Renderer) || record.FrameDataStamp.Matches(frameDataStamp))
        {
            return;
        }

        var bounds = CasterBounds(record);
        farthest = MathF.Max(farthest, Vector3.Distance(cameraPosition, bounds.Center) + bounds.Extents.Length());
        exit = MathF.Max(exit, FrustumExitDistance(frustumPlanes, bounds, extrusionDirection));
        var range = AddCasterCancellationDraws(record, bounds, cullingMask);
        record.FrameDataStamp = frameDataStamp;
        record.CancellationDraws = range;
        if (!range.IsEmpty)
        {
            surfaceGroups.Add(new SurfaceGroup(range, bounds));
        }
    }

    // The captured box when this capture found the caster casting, else where it is now.
    private Bounds CasterBounds(ShadowCasterRecord record) =>
        captureStamp.Matches(record.CaptureStamp) && record.CapturedEligible ? record.CapturedBounds : record.Renderer.Bounds;

    /// <summary>The volume draws of the frame's packets with their scissors, then the fold groups over them.</summary>
    internal void CollectPacketDrawData(
        IReadOnlyList<ShadowVolumeCpuDrawPacket> cpuPackets,
        in ViewportProjection projection,
        in LightSpaceProjection lightSpace,
        Vector3 extrusionVector,
        in ScreenRect targetViewport,
        IReadOnlyList<GpuShadowVolumeDrawPacket>? gpuPackets = null)
    {
        partialSurfaceGroups.Clear();
        surfaceGroupBoxes.Clear();
        volumeDraws.Clear();
        for (var i = 0; i < cpuPackets.Count; i++)
        {
            AddVolumeDraw(false, i, cpuPackets[i].Record, projection, lightSpace, extrusionVector, targetViewport);
        }

        for (var i = 0; i < (gpuPackets?.Count ?? 0); i++)
        {
            AddVolumeDraw(true, i, gpuPackets![i].Record, projection, lightSpace, extrusionVector, targetViewport);
        }

        foldGrouping.Begin();
        AddFoldSegment(new IndexRange(0, volumeDraws.Count));
        BuildFoldGroups();
    }

    /// <summary>Appends the draw of one packet: its scissor, its caster's cancellation draws and how it is shaded.</summary>
    internal void AddVolumeDraw(
        bool isGpu,
        int packet,
        ShadowCasterRecord record,
        in ViewportProjection projection,
        in LightSpaceProjection lightSpace,
        Vector3 extrusionVector,
        in ScreenRect targetViewport)
    {
        var transparent = selection.TryGetUniformTransmittance(record, out var transmittance);
        if (record.FrameDataStamp.Matches(frameDataStamp))
        {
            var bounds = CasterBounds(record);
            var scale = 1f;
            ScreenRect scissor;
            if (receiversCollected)
            {
                scissor = ClampToReceivers(bounds, projection, extrusionVector, targetViewport, out scale);
            }
            else
            {
                scissor = ShadowScissor.CalculateShadowScissor(projection, bounds, extrusionVector, targetViewport);
            }

            var shading = transparent
                ? PacketShading.UniformTransparent(transmittance, AddOverlappingSurfaceGroups(lightSpace, bounds))
                : PacketShading.Opaque;
            volumeDraws.Add(new VolumeDraw(isGpu, packet, scissor, record.CancellationDraws, shading, scale));
            return;
        }

        volumeDraws.Add(new VolumeDraw(
            isGpu,
            packet,
            targetViewport,
            IndexRange.Empty,
            transparent ? PacketShading.UniformTransparent(transmittance, IndexRange.Empty) : PacketShading.Opaque));
    }

    /// <summary>Stages the opaque draws of a range that have a scissor, as one segment (one light).</summary>
    internal void AddFoldSegment(IndexRange volumes)
    {
        for (var i = volumes.Start; i < volumes.End; i++)
        {
            var draw = volumeDraws[i];
            if (draw.Shading.Kind == CasterShadowKind.Opaque && !draw.Scissor.IsEmpty)
            {
                foldGrouping.Add(i, draw.Scissor);
            }
        }

        foldGrouping.EndSegment();
    }

    internal void BuildFoldGroups()
    {
        foldOrder.Clear();
        foldGroups.Clear();
        foldGrouping.Build(foldOrder, foldGroups, foldSegmentGroups, GroupUnionFolds);
    }
}
