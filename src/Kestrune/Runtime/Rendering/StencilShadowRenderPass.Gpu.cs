/*
 * Runs the shadow volume backends for a single light, records the compute work that fills the GPU
 * volumes, draws those volumes and gathers the debug figures. In Cpu mode the CPU backend gets the
 * casters directly and the GPU states are released; otherwise the GPU backend goes first and its
 * fallback records become the CPU backend's input. The resulting GPU packets go to
 * RecordGpuGeneration, which brings the arena's buffers into the render graph, and DrawGpuVolume
 * issues one indirect draw per packet. Both branches share prewarmedScan, so standby casters are
 * prewarmed once per registry scan.
 */
using Halvex.Graphics;
using Halvex.Runtime;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Gpu;
using Kestrune.Runtime.Lighting;
using Quor.Graph;

namespace Kestrune.Runtime.Rendering;

// GPU volumes: in Auto and Gpu modes the GPU backend routes the casters first and the CPU backend builds
// what it hands back; the compute pass is recorded before the raster pass, which draws the volumes
// indirectly from the arena's buffers.
public sealed partial class StencilShadowRenderPass
{
    /// <summary>
    /// May be null, so code must check it or test UsesGpuBackend before using it.
    /// </summary>
    private readonly GpuShadowVolumeBackend? gpuBackend;
    private readonly GpuShadowVolumeComputePass? computePass;

    public int DebugGpuStateCount => gpuBackend?.DebugStateCount ?? 0;

    /// <summary>
    /// A true result is what makes the gpuBackend! uses behind this check valid.
    /// </summary>
    private bool UsesGpuBackend => gpuBackend is not null && settings.BackendMode != ShadowVolumeBackendMode.Cpu;

    /// <summary>Runs the backends for the frame's light; GPU packets and fallbacks are empty in CPU mode.</summary>
    private IReadOnlyList<ShadowVolumeCpuDrawPacket> RunVolumeBackends(
        IReadOnlyList<ShadowCasterRecord> records,
        IReadOnlyList<ShadowCasterRecord?> volumeRecords,
        in ShadowVolumeLight light,
        System.Numerics.Vector3 directionToLight,
        out IReadOnlyList<GpuShadowVolumeDrawPacket> gpuPackets,
        out IReadOnlyList<ShadowCasterRecord> fallbacks)
    {
        if (!UsesGpuBackend)
        {
            // States kept from frames in another mode are dropped, as nothing draws from them in
            // this branch.
            gpuBackend?.ReleaseAllStates();
            cpuBackend.BeginFrame(records, Time.FrameCount, captureStamp);
            cpuBackend.Prepare(volumeRecords, light);
            // Runs only when the scan count differs from the last one handled, so frames between
            // two scans skip the standby casters.
            if (prewarmedScan != registry.ScanCount)
            {
                // Renderers switched off for now get their volumes built ahead, so showing one costs nothing.
                prewarmedScan = registry.ScanCount;
                cpuBackend.Prewarm(registry.StandbyRecords, light);
            }

            cpuBackend.EndFrame();
            gpuPackets = [];
            fallbacks = [];
            return cpuBackend.DrawPackets;
        }

        var gpu = gpuBackend!;
        // Set ahead of BeginFrame, so the whole frame works with one value of the setting.
        gpu.ReadsDeformedMeshes = settings.GpuDeformedMeshes;
        gpu.BeginFrame(records, Time.FrameCount, captureStamp);
        gpu.Prepare(volumeRecords, light);
        if (prewarmedScan != registry.ScanCount)
        {
            // Renderers switched off for now get their arena regions ahead, so showing one places nothing.
            prewarmedScan = registry.ScanCount;
            gpu.Prewarm(registry.StandbyRecords, light);
        }

        gpu.EndFrame();
        // Must follow gpu.EndFrame, since its input is the list of casters the GPU backend handed
        // back. It runs even when that list is empty, because the CPU packets are returned below
        // either way.
        cpuBackend.Generate(gpu.CpuFallbackRecords, directionToLight, Time.FrameCount, captureStamp);
        gpuPackets = gpu.DrawPackets;
        fallbacks = gpu.CpuFallbackRecords;
        return cpuBackend.DrawPackets;
    }

    private void PruneGpuBackend(IReadOnlyList<ShadowCasterRecord> records)
    {
        if (gpuBackend is null)
        {
            return;
        }

        if (settings.BackendMode == ShadowVolumeBackendMode.Cpu)
        {
            gpuBackend.ReleaseAllStates();
        }
        else
        {
            gpuBackend.Prune(records);
        }
    }

    /// <summary>Imports the arena's outputs for drawing and records this frame's generation, if any.</summary>
    private GpuVolumeBuffers RecordGpuGeneration(RenderGraph renderGraph, IReadOnlyList<GpuShadowVolumeDrawPacket> gpuPackets)
    {
        // A backend is a precondition even for an empty packet list, since the arena is read
        // before the count is tested.
        var arena = gpuBackend!.Arena;
        // Without packets, or with any of the three buffers missing, nothing is imported and no
        // compute work is recorded.
        if (gpuPackets.Count == 0 || arena.OutputBuffer is null || arena.WorldPositionBuffer is null || arena.ArgumentsBuffer is null)
        {
            return GpuVolumeBuffers.None;
        }

        var buffers = new GpuVolumeBuffers(
            renderGraph.ImportBuffer(arena.OutputBuffer),
            renderGraph.ImportBuffer(arena.WorldPositionBuffer),
            renderGraph.ImportBuffer(arena.ArgumentsBuffer));
        // An empty batch still returns the imported buffers, so packets can be drawn in a frame
        // that generates nothing new.
        var batch = gpuBackend.DispatchBatch;
        if (batch.CasterCount > 0 && computePass is not null)
        {
            computePass.Record(renderGraph, arena, batch, buffers.Indices, buffers.WorldPositions, buffers.Arguments);
            // Marked only after the pass has been recorded; without a compute pass the packets
            // stay unmarked.
            gpuBackend.MarkDispatched(gpuPackets, Time.FrameCount);
        }

        return buffers;
    }

    private StencilShadowDebugStats BuildStats(
        int discovered,
        IReadOnlyList<ShadowVolumeCpuDrawPacket>? cpuPackets,
        IReadOnlyList<GpuShadowVolumeDrawPacket>? gpuPackets,
        IReadOnlyList<ShadowCasterRecord>? fallbacks)
    {
        var cpuCount = cpuPackets?.Count ?? 0;
        var cpuVertices = 0;
        for (var i = 0; i < cpuCount; i++)
        {
            // Sums indices, so a vertex used by several triangles counts each time: packets of 36
            // and 60 indices give 96. An overflow throws instead of wrapping to a negative figure.
            cpuVertices = checked(cpuVertices + cpuPackets![i].IndexCount);
        }

        var gpuCount = gpuPackets?.Count ?? 0;
        var gpuCapacity = 0;
        var deformed = 0;
        for (var i = 0; i < gpuCount; i++)
        {
            var packet = gpuPackets![i];
            gpuCapacity = checked(gpuCapacity + packet.OutputCapacity);
            deformed += packet.IsDeformedMesh ? 1 : 0;
        }

        GpuFallbackReasonCounts counts = default;
        // Cpu mode reports no fallback reasons, even if a list is passed in.
        if (settings.BackendMode != ShadowVolumeBackendMode.Cpu && fallbacks is not null)
        {
            for (var i = 0; i < fallbacks.Count; i++)
            {
                counts = counts.Add(fallbacks[i].GpuFallbackReason);
            }
        }

        var atlasTiles = selection.AtlasTileCount;
        // Null packet lists have been counted as empty by now. Compute support is reported only
        // when a compute pass exists and the backend supports the platform, whatever the mode.
        return new StencilShadowDebugStats(
            Time.FrameCount,
            discovered,
            cpuCount,
            gpuCount,
            StencilShadowDebugStats.ComputeSkippedCasterCount(discovered, cpuCount, gpuCount, atlasTiles),
            cpuVertices,
            gpuCapacity,
            gpuBackend?.PendingOverflowCheckCount ?? 0,
            settings.BackendMode,
            computePass is not null && gpuBackend is { IsPlatformSupported: true },
            counts,
            settings.TransparentCasterMode,
            atlasTiles,
            selection.UniformTransparentCount,
            selection.AtlasOverflowCount,
            UsesLighting ? ShadowLightingMode.QuorLighting : ShadowLightingMode.Overlay,
            UsesLighting ? shadowedAdditionalLightCount : 0,
            0,
            deformed);
    }

    /// <summary>Draws a GPU volume: indices from the arena, one indexed indirect draw written by the compute pass.</summary>
    public static void DrawGpuVolume(CommandList cmd, in GpuShadowVolumeDrawPacket packet, Material material, int pass)
    {
        // A packet whose index or argument buffer is already disposed is skipped silently. The
        // draw's counts are read by the GPU from the argument buffer at the packet's offset, so
        // they are not known here.
        if (!packet.IndexBuffer.IsDisposed && !packet.ArgumentsBuffer.IsDisposed)
        {
            cmd.DrawProceduralIndirect(packet.IndexBuffer, System.Numerics.Matrix4x4.Identity, material, pass, MeshTopology.Triangles, packet.ArgumentsBuffer, packet.ArgumentsOffset);
        }
    }
}
