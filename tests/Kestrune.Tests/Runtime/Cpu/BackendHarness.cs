using System.Numerics;
using Halvex.Rendering;
using Kestrune.Runtime;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;

namespace Kestrune.Tests.Runtime.Cpu;

/// <summary>
/// Drives the CPU backend the way the render pass does for one camera: scan, capture every record under a
/// new stamp (through a LOD view when the scene has LOD groups), then begin-frame over all records, one
/// prepare per light and end-frame. Each <see cref="Run(ShadowVolumeLight[])"/> is one frame.
/// </summary>
internal sealed class BackendHarness : IDisposable
{
    public const int AllLayers = -1;

    public static readonly ShadowVolumeLight Sun = ShadowVolumeLight.Directional(new HalvexObjectId(901), new Vector3(0.3f, 1f, -0.4f));

    public static readonly ShadowVolumeLight Lamp = ShadowVolumeLight.Positional(new HalvexObjectId(902), new Vector3(2f, 4f, -1f), 20f);

    public BackendHarness(bool diagnostics = true)
    {
        Diagnostics = new StencilShadowDiagnostics(diagnostics);
        Provider = new ShadowVolumeTopologyProvider(null, Diagnostics);
        Registry = new ShadowCasterRegistry(AllLayers, 1000f, Diagnostics);
        Backend = new CpuShadowVolumeBackend(Provider, Diagnostics);
    }

    public StencilShadowDiagnostics Diagnostics { get; }

    public ShadowVolumeTopologyProvider Provider { get; }

    public ShadowCasterRegistry Registry { get; }

    public CpuShadowVolumeBackend Backend { get; }

    public int Frame { get; private set; }

    public Stamp Stamp { get; private set; }

    /// <summary>Orthographic half height of the LOD view (group size 1: 0.5 shows level 0, 3 shows level 1).</summary>
    public float LodViewSize { get; set; } = 0.5f;

    public IReadOnlyList<ShadowCasterRecord> Records => Registry.Records;

    public ShadowCasterRecord RecordOf(Renderer renderer) => Registry.Records.Single(r => ReferenceEquals(r.Renderer, renderer));

    /// <summary>One frame in which every record is prepared for each light.</summary>
    public IReadOnlyList<ShadowVolumeCpuDrawPacket> Run(params ShadowVolumeLight[] lights) => RunPrepared(null, lights);

    /// <summary>One frame in which only <paramref name="prepared"/> (all records when null) are prepared.</summary>
    public IReadOnlyList<ShadowVolumeCpuDrawPacket> RunPrepared(IReadOnlyList<ShadowCasterRecord?>? prepared, params ShadowVolumeLight[] lights)
    {
        BeginFrame();
        foreach (var light in lights)
        {
            Backend.Prepare(prepared ?? Registry.Records, light);
        }

        Backend.EndFrame();
        return Backend.DrawPackets;
    }

    /// <summary>Scans, captures and begins a frame; the caller prepares and ends it.</summary>
    public void BeginFrame()
    {
        Frame++;
        Registry.RefreshNow();
        Stamp = Stamp.Next();
        if (Registry.LodGroups.Count == 0 && Registry.MeshLodRecordCount == 0)
        {
            foreach (var record in Registry.Records)
            {
                record.Capture(Stamp, AllLayers);
            }
        }
        else
        {
            var view = new LodCameraView(new HalvexObjectId(1), Vector3.Zero, true, LodViewSize, 1f, 0, ShadowLodMode.MatchCamera, Frame, 0f, 0.5f, 1000f, 1f);
            foreach (var group in Registry.LodGroups)
            {
                group.Select(Stamp, view);
            }

            foreach (var record in Registry.Records)
            {
                record.CaptureForView(Stamp, AllLayers, view);
            }
        }

        Backend.BeginFrame(Registry.Records, Frame, Stamp);
    }

    /// <summary>The packet of a renderer for a light in the last frame, or null.</summary>
    public ShadowVolumeCpuDrawPacket? PacketOf(Renderer renderer, in ShadowVolumeLight light)
    {
        foreach (var packet in Backend.DrawPackets)
        {
            if (ReferenceEquals(packet.Record.Renderer, renderer) && packet.Light.Id == light.Id)
            {
                return packet;
            }
        }

        return null;
    }

    public ShadowVolumeCpuDrawPacket Packet(Renderer renderer, in ShadowVolumeLight light) =>
        PacketOf(renderer, light) ?? throw new Xunit.Sdk.XunitException($"No packet for '{renderer.Name}' and {light}.");

    public void Dispose()
    {
        Backend.Dispose();
        Registry.Dispose();
        Provider.Dispose();
    }
}
