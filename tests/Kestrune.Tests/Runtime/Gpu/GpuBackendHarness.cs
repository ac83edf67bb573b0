/*
 * Builds a fresh scene with a topology provider, caster registry, GPU backend and compute pass,
 * and steps them one frame at a time. Tests add renderers, call Run, then look up the resulting
 * record, packet or CPU fallback by renderer. Frame and Stamp carry over between runs, so repeated
 * calls act as consecutive frames. The scene manager is static and is emptied on construction and
 * disposal, so two harnesses cannot be in use at once.
 */
using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Runtime;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Gpu;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;

namespace Kestrune.Tests.Runtime.Gpu;

/// <summary>
/// Drives the GPU backend as the render pass does, in a scene of its own: scan, capture, begin-frame, one
/// prepare per light, end-frame, and (when asked) the compute pass and <see cref="GpuShadowVolumeBackend.MarkDispatched"/>.
/// </summary>
internal sealed class GpuBackendHarness : IDisposable
{
    public static readonly GpuCapabilitySnapshot FullDevice = new(true, true, true);

    /// <summary>
    /// Sun and Lamp carry different ids because PacketOf tells the packets of one renderer apart by
    /// light id.
    /// </summary>
    public static readonly ShadowVolumeLight Sun = ShadowVolumeLight.Directional(new HalvexObjectId(901), new Vector3(0.3f, 1f, -0.4f));

    public static readonly ShadowVolumeLight Lamp = ShadowVolumeLight.Positional(new HalvexObjectId(902), new Vector3(2f, 4f, -1f), 20f);

    private readonly Scene scene;

    /// <summary>
    /// A null snapshot stands for FullDevice; the remaining arguments go to the backend as given.
    /// </summary>
    public GpuBackendHarness(GpuCapabilitySnapshot? snapshot = null, bool computeAvailable = true, long maxBufferBytes = 0, bool forceSkinnedUpdates = true)
    {
        // Clears scenes left by an earlier test before the registry is built, so their renderers
        // cannot turn up among the records.
        SceneManager.UnloadAll();
        scene = SceneManager.CreateScene("GPU backend harness");
        SceneManager.ActiveScene = scene;
        Diagnostics = new StencilShadowDiagnostics(true);
        Provider = new ShadowVolumeTopologyProvider(null, Diagnostics);
        Registry = new ShadowCasterRegistry(-1, 1000f, Diagnostics);
        // Uses the weld tolerance that GpuGeneration.TopologyOf uses, so topologies built on
        // either route are comparable.
        Backend = new GpuShadowVolumeBackend(Provider, Diagnostics, -1, GpuGeneration.WeldTolerance, forceSkinnedUpdates, snapshot ?? FullDevice, computeAvailable, maxBufferBytes);
        Pass = new GpuShadowVolumeComputePass(GpuGeneration.Shader);
    }

    public StencilShadowDiagnostics Diagnostics { get; }

    public ShadowVolumeTopologyProvider Provider { get; }

    public ShadowCasterRegistry Registry { get; }

    public GpuShadowVolumeBackend Backend { get; }

    public GpuShadowVolumeComputePass Pass { get; }

    /// <summary>
    /// Run raises this before using it, so the first run is frame 1. Setting it to 10 makes the
    /// next run frame 11, which lets a test skip frames.
    /// </summary>
    public int Frame { get; set; }

    /// <summary>
    /// Advances once per Run, and the same value goes to the record captures and to BeginFrame.
    /// </summary>
    public Stamp Stamp { get; private set; }

    /// <summary>
    /// Makes no registry call: Run refreshes the registry before it reads the records.
    /// </summary>
    public MeshRenderer Add(string name, Mesh mesh, Vector3 position)
    {
        var go = new GameObject(name, scene);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        return go.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// The skinned renderer holds the mesh itself, so no MeshFilter is added.
    /// </summary>
    public SkinnedMeshRenderer AddSkinned(string name, Mesh mesh, Vector3 position)
    {
        var go = new GameObject(name, scene);
        go.Transform.Position = position;
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        return renderer;
    }

    /// <summary>One frame; with <paramref name="dispatch"/> the batch runs on the GPU and is marked dispatched.</summary>
    public IReadOnlyList<GpuShadowVolumeDrawPacket> Run(bool dispatch, params ShadowVolumeLight[] lights) => Run(dispatch, false, lights);

    /// <summary>One frame; with <paramref name="prewarm"/> the registry's standby renderers are prepared ahead for the first light.</summary>
    public IReadOnlyList<GpuShadowVolumeDrawPacket> Run(bool dispatch, bool prewarm, params ShadowVolumeLight[] lights)
    {
        Frame++;
        Registry.RefreshNow();
        Stamp = Stamp.Next();
        // Records are captured with this frame's stamp before BeginFrame receives both, so the
        // backend works from current state.
        foreach (var record in Registry.Records)
        {
            record.Capture(Stamp, -1);
        }

        Backend.BeginFrame(Registry.Records, Frame, Stamp);
        foreach (var light in lights)
        {
            Backend.Prepare(Registry.Records, light);
        }

        // Belongs between the prepares and EndFrame, and needs at least one light because it reads
        // the first.
        if (prewarm)
        {
            Backend.Prewarm(Registry.StandbyRecords, lights[0]);
        }

        Backend.EndFrame();
        // An empty batch is neither executed nor marked.
        if (dispatch && Backend.DispatchBatch.CasterCount > 0)
        {
            var cmd = new CommandList("GPU backend harness");
            Pass.Execute(cmd, Backend.Arena, Backend.DispatchBatch);
            GraphicsDevice.Current.Execute(cmd);
            // Marked after the commands have executed and with the same frame number; a run
            // without dispatch leaves its packets unmarked.
            Backend.MarkDispatched(Backend.DrawPackets, Frame);
        }

        return Backend.DrawPackets;
    }

    /// <summary>
    /// Throws unless exactly one record matches, so a renderer added after the last run is reported
    /// as an error, not as null.
    /// </summary>
    public ShadowCasterRecord RecordOf(Renderer renderer) => Registry.Records.Single(r => ReferenceEquals(r.Renderer, renderer));

    /// <summary>
    /// Null means that the last frame produced no packet for this pair of renderer and light.
    /// </summary>
    public GpuShadowVolumeDrawPacket? PacketOf(Renderer renderer, in ShadowVolumeLight light)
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

    public bool FallsBack(Renderer renderer) => Backend.CpuFallbackRecords.Any(r => ReferenceEquals(r.Renderer, renderer));

    /// <summary>
    /// The backend goes before the provider it was built on. IsPlaying is static and not set by the
    /// harness itself, so resetting it keeps a test's change from reaching the next one.
    /// </summary>
    public void Dispose()
    {
        Backend.Dispose();
        Registry.Dispose();
        Provider.Dispose();
        SceneManager.UnloadAll();
        Halvex.Runtime.Application.IsPlaying = false;
    }
}
