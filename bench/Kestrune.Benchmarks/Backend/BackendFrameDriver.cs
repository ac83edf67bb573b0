using System.Numerics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Runtime;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;

namespace Kestrune.Benchmarks.Backend;

/// <summary>
/// A grid of caster renderers sharing one mesh, and the CPU backend driven as the render pass drives it for
/// one camera and the sun: periodic registry scan, capture of every record under a new stamp, begin-frame
/// over all records, one prepare, end-frame. No GPU: volume meshes are written on the CPU and would be
/// uploaded when first drawn.
/// </summary>
public sealed class BackendFrameDriver : IDisposable
{
    private const int AllLayers = -1;
    private const double FrameSeconds = 1.0 / 60.0;

    private static readonly ShadowVolumeLight Sun = ShadowVolumeLight.Directional(new HalvexObjectId(1), new Vector3(0.3f, 1f, -0.4f));

    private readonly Scene scene;
    private readonly Transform[] casters;
    private readonly StencilShadowDiagnostics diagnostics = new(false);
    private readonly ShadowVolumeTopologyProvider provider;
    private readonly ShadowCasterRegistry registry;
    private readonly CpuShadowVolumeBackend backend;
    private Stamp stamp;
    private int frame;
    private double time;

    public BackendFrameDriver(int casterCount, Mesh mesh)
    {
        scene = SceneManager.CreateScene("CPU backend benchmark");
        SceneManager.ActiveScene = scene;
        casters = new Transform[casterCount];
        var side = (int)MathF.Ceiling(MathF.Sqrt(casterCount));
        for (var i = 0; i < casterCount; i++)
        {
            var caster = new GameObject($"caster {i}", scene);
            caster.Transform.Position = new Vector3((i % side) * 2f, 1f, (i / side) * 2f);
            caster.AddComponent<MeshFilter>().SharedMesh = mesh;
            caster.AddComponent<MeshRenderer>();
            casters[i] = caster.Transform;
        }

        provider = new ShadowVolumeTopologyProvider(null, diagnostics);
        registry = new ShadowCasterRegistry(AllLayers, 1f, diagnostics);
        backend = new CpuShadowVolumeBackend(provider, diagnostics);
    }

    public IReadOnlyList<ShadowVolumeCpuDrawPacket> Packets => backend.DrawPackets;

    /// <summary>Turns every caster a little about its vertical axis: each volume must be rebuilt.</summary>
    public void MoveAll()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f * ((frame % 100) + 1));
        for (var i = 0; i < casters.Length; i++)
        {
            casters[i].Rotation = turn;
        }
    }

    public void RunFrame()
    {
        frame++;
        time += FrameSeconds;
        registry.RefreshIfNeeded((float)time);
        stamp = stamp.Next();
        var records = registry.Records;
        for (var i = 0; i < records.Count; i++)
        {
            records[i].Capture(stamp, AllLayers);
        }

        backend.BeginFrame(records, frame, stamp);
        backend.Prepare(records, Sun);
        backend.EndFrame();
    }

    public void Dispose()
    {
        backend.Dispose();
        registry.Dispose();
        provider.Dispose();
        SceneManager.UnloadScene(scene);
    }
}
