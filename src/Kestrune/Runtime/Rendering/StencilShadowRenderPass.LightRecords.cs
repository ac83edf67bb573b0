/*
 * Splits the shadow work of a lighting frame by light: the casters each light takes, their backend
 * packets, and the volume draws made from them. CollectLightRecords fills the caster lists,
 * PrepareLightingBackends turns them into packets, and CollectLightingDrawData turns the packets
 * into scissored draws and fold segments, so they must run in that order. The light's index ties
 * the steps together: caster lists, fallback lists, packet ranges and draw ranges all use it, and
 * the lights must keep their order throughout. The main light takes its casters from the
 * selection, while local lights test captured boxes against their own reach.
 */
using System.Numerics;
using Halvex.Core;
using Halvex.Rendering;
using Halvex.Runtime;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;
using Quor.Pipeline;

namespace Kestrune.Runtime.Rendering;

// Per-light work of the lighting frame: which casters cast for which light, one backend preparation per
// light, and the per-light volume draws (scissored by the caster and by the light) and fold segments.
public sealed partial class StencilShadowRenderPass
{
    /// <summary>
    /// Hands out the working list itself, which the next CollectLightRecords clears and refills, so
    /// don't hold on to it across frames.
    /// </summary>
    internal IReadOnlyList<ShadowCasterRecord> GetLightRecords(int lightIndex) => lightRecords[lightIndex];

    internal IndexRange GetLightVolumeRange(int lightIndex) => GetRange(lightVolumeRanges, lightIndex);

    /// <summary>Real additional lights that got an atlas tile in the last lighting frame.</summary>
    public int ShadowedAdditionalLightCount => shadowedAdditionalLightCount;

    private void CollectLightRecords(
        IReadOnlyList<ShadowCasterRecord> records, IReadOnlyList<ShadowedLight> lights, int lightCount, Camera camera, in ScreenRect targetViewport)
    {
        // Halves go to the even neighbour: 1080.5 gives 1080 and 1081.5 gives 1082.
        var roundedHeight = (int)MathF.Round(targetViewport.Height, MidpointRounding.ToEven);
        var localTransmittance = settings.QuorLightingLocalLightTransmittance;
        var transparentMode = settings.TransparentCasterMode;
        ReserveLightCasters(records.Count + registry.StandbyRecords.Count, lightCount);
        CollectLocalCasterBounds(records, lights, lightCount);
        // Clears up to MaxLightingLights rather than lightCount, so a light that is gone this
        // frame leaves no casters or tile range behind.
        for (var i = 0; i < MaxLightingLights; i++)
        {
            lightRecords[i].Clear();
            localTileRanges[i] = IndexRange.Empty;
        }

        for (var i = 0; i < lightCount; i++)
        {
            var light = lights[i];
            var list = lightRecords[i];
            if (light.IsMain)
            {
                // The main light's casters are copied into its own list, so later steps read main
                // and local lights alike.
                var main = selection.SelectCasters(
                    records, transparentMode, atlasDepthRequested, light.Volume.DirectionToLight, camera, roundedHeight, LightingUnionBit);
                for (var r = 0; r < main.Count; r++)
                {
                    list.Add(main[r]);
                }

                continue;
            }

            for (var c = 0; c < localCasterBounds.Count; c++)
            {
                var entry = localCasterBounds[c];
                // A caster is tested against each local light separately and may end up in several
                // lists.
                if (!light.Affects(entry.Bounds))
                {
                    continue;
                }

                // No atlas tile is on offer here, so any path other than None puts the caster in
                // this light's list.
                var path = selection.GetLocalCasterPath(entry.Record, transparentMode, localAtlasAvailable: false, localTransmittance);
                if (path != LocalCasterPath.None)
                {
                    list.Add(entry.Record);
                }
            }
        }
    }

    // Room for every caster in every light's lists (and their draws), so a caster shown later grows nothing.
    private void ReserveLightCasters(int casters, int lightCount)
    {
        localCasterBounds.EnsureCapacity(casters);
        for (var i = 0; i < lightCount; i++)
        {
            lightRecords[i].EnsureCapacity(casters);
            lightFallbackRecords[i].EnsureCapacity(casters);
        }

        // Worst case of every caster in every light: 50 casters and 3 lights reserve 150 draws.
        // Zero lights count as one, which still reserves 50.
        var draws = casters * Math.Max(1, lightCount);
        volumeDraws.EnsureCapacity(draws);
        foldOrder.EnsureCapacity(draws);
        foldGroups.EnsureCapacity(draws);
        foldGrouping.ReserveDraws(draws);
    }

    private void CollectLocalCasterBounds(IReadOnlyList<ShadowCasterRecord> records, IReadOnlyList<ShadowedLight> lights, int lightCount)
    {
        localCasterBounds.Clear();
        // Only local lights read these boxes, so with no light, or just the main one, the list
        // stays empty.
        if (lightCount == 0 || (lightCount == 1 && lights[0].IsMain))
        {
            return;
        }

        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            // Takes only casters that the current capture found eligible. Unlike CasterBounds,
            // there is no fallback to the renderer's present box, so other casters are left out
            // for local lights.
            if (record is not null && captureStamp.Matches(record.CaptureStamp) && record.CapturedEligible)
            {
                localCasterBounds.Add(new LocalCasterBounds(record, record.CapturedBounds));
            }
        }
    }

    private void PrepareLightingBackends(IReadOnlyList<ShadowCasterRecord> records, IReadOnlyList<ShadowedLight> lights, int lightCount)
    {
        var frame = Time.FrameCount;
        if (!UsesGpuBackend)
        {
            gpuBackend?.ReleaseAllStates();
            cpuBackend.BeginFrame(records, frame, captureStamp);
            // One Prepare per light, even for an empty list, inside a single BeginFrame and
            // EndFrame pair. The packet ranges are later looked up by light index, so skipping a
            // light would shift those after it.
            for (var i = 0; i < lightCount; i++)
            {
                cpuBackend.Prepare(lightRecords[i], lights[i].Volume);
            }

            // The prewarm needs lights[0]. With no lights the scan stays unhandled, and a later
            // frame that has one catches up.
            if (lightCount > 0 && prewarmedScan != registry.ScanCount)
            {
                // Renderers switched off for now get their volumes for the first light built ahead.
                prewarmedScan = registry.ScanCount;
                cpuBackend.Prewarm(registry.StandbyRecords, lights[0].Volume);
            }

            cpuBackend.EndFrame();
            return;
        }

        var gpu = gpuBackend!;
        gpu.ReadsDeformedMeshes = settings.GpuDeformedMeshes;
        gpu.BeginFrame(records, frame, captureStamp);
        for (var i = 0; i < lightCount; i++)
        {
            gpu.Prepare(lightRecords[i], lights[i].Volume);
        }

        gpu.EndFrame();
        // Read after EndFrame. The fallbacks of all lights form one flat list, and the ranges say
        // which stretch belongs to which light.
        var fallbacks = gpu.CpuFallbackRecords;
        var ranges = gpu.FallbackRanges;
        cpuBackend.BeginFrame(fallbacks, frame, captureStamp);
        for (var i = 0; i < lightCount; i++)
        {
            var list = lightFallbackRecords[i];
            list.Clear();
            // With ranges of start 0, count 2 and start 2, count 1, light 0 gets fallbacks 0 and 1
            // and light 1 gets fallback 2. A light beyond the ranges keeps an empty list but is
            // still prepared, which holds the indices in step.
            if (i < ranges.Count)
            {
                var range = ranges[i];
                for (var r = range.Start; r < range.End; r++)
                {
                    list.Add(fallbacks[r]);
                }
            }

            cpuBackend.Prepare(list, lights[i].Volume);
        }

        cpuBackend.EndFrame();
    }

    private void CollectLightingDrawData(
        IReadOnlyList<ShadowedLight> lights,
        int lightCount,
        IReadOnlyList<CasterAtlasTile> atlasTiles,
        in ViewportProjection projection,
        Vector3 mainDirection,
        Vector3 extrusionVector,
        float extrusionDistance,
        in ScreenRect targetViewport,
        CameraData cameraData)
    {
        var lightSpace = new LightSpaceProjection(mainDirection);
        // Cleared once for the whole frame: the draws of all lights share these lists, and
        // clearing inside the loop would break the ranges stored for earlier lights.
        partialSurfaceGroups.Clear();
        surfaceGroupBoxes.Clear();
        volumeDraws.Clear();
        foldGrouping.Begin();
        var cpuPackets = cpuBackend.DrawPackets;
        var cpuRanges = cpuBackend.PacketRanges;
        for (var i = 0; i < MaxLightingLights; i++)
        {
            lightVolumeRanges[i] = IndexRange.Empty;
        }

        for (var i = 0; i < lightCount; i++)
        {
            var light = lights[i];
            // CPU draws and then GPU draws are appended without a gap, so one range covers the
            // light. Starting at 12 with 5 CPU and 3 GPU draws, it is start 12, count 8.
            var start = volumeDraws.Count;
            var cpuRange = GetRange(cpuRanges, i);
            for (var p = cpuRange.Start; p < cpuRange.End; p++)
            {
                AddLightVolumeDraw(false, p, cpuPackets[p].Record, light, projection, lightSpace, extrusionVector, targetViewport);
            }

            if (UsesGpuBackend)
            {
                var gpuPackets = gpuBackend!.DrawPackets;
                var gpuRange = GetRange(gpuBackend.PacketRanges, i);
                for (var p = gpuRange.Start; p < gpuRange.End; p++)
                {
                    AddLightVolumeDraw(true, p, gpuPackets[p].Record, light, projection, lightSpace, extrusionVector, targetViewport);
                }
            }

            lightVolumeRanges[i] = new IndexRange(start, volumeDraws.Count - start);
            // Closes one segment per light, even an empty one. BuildFoldGroups must wait until the
            // last light has been staged.
            AddFoldSegment(lightVolumeRanges[i]);
        }

        BuildFoldGroups();
        // Atlas draws belong to the main light, which is looked for only at index 0. Without it
        // the list is cleared, so the draws of an earlier frame don't linger.
        if (lightCount > 0 && lights[0].IsMain)
        {
            CollectAtlasCasterDraws(
                atlasTiles, projection, lightSpace, extrusionVector, extrusionDistance, targetViewport, cameraData.CullingMask,
                collectSurfaceGroups: false, cameraData.WorldSpaceCameraPosition, NearPlaneReach(cameraData.Camera));
        }
        else
        {
            atlasCasterDraws.Clear();
        }
    }

    private void AddLightVolumeDraw(
        bool isGpu,
        int packet,
        ShadowCasterRecord record,
        in ShadowedLight light,
        in ViewportProjection projection,
        in LightSpaceProjection lightSpace,
        Vector3 extrusionVector,
        in ScreenRect targetViewport)
    {
        // The main light takes the directional path, which uses the extrusion vector and leaves
        // light.Scissor unused.
        if (light.IsMain)
        {
            AddVolumeDraw(isGpu, packet, record, projection, lightSpace, extrusionVector, targetViewport);
            return;
        }

        var shading = PacketShading.Opaque;
        // All three conditions must hold, else the caster shades as opaque for this light. The
        // transparent case carries no surface groups, unlike the main light's.
        if (settings.QuorLightingLocalLightTransmittance && settings.TransparentCasterMode != TransparentCasterMode.Off && selection.IsTransparentOnly(record))
        {
            shading = PacketShading.UniformTransparent(selection.GetTransmittance(record), IndexRange.Empty);
        }

        if (record.FrameDataStamp.Matches(frameDataStamp))
        {
            // Limits the draw to pixels that both the caster's volume, extruded from the light's
            // position, and the light itself can touch. If the two don't overlap the draw is still
            // added, and AddFoldSegment skips it when the scissor is empty.
            var scissor = ShadowScissor.Intersect(
                ShadowScissor.CalculatePositionalShadowScissor(projection, CasterBounds(record), light.Volume.Position, light.Volume.ExtrusionDistance, targetViewport), light.Scissor);
            volumeDraws.Add(new VolumeDraw(isGpu, packet, scissor, record.CancellationDraws, shading));
            return;
        }

        // Without frame data from this frame the record's cancellation draws can't be used, so the
        // draw has none and covers the light's whole scissor.
        volumeDraws.Add(new VolumeDraw(isGpu, packet, light.Scissor, IndexRange.Empty, shading));
    }
}
