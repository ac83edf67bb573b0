using System.Numerics;
using Halvex.Graphics;
using Halvex.Meshes;
using Halvex.Platform;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Runtime;
using Kestrune.Runtime.Cpu;
using Kestrune.Runtime.Diagnostics;
using Kestrune.Runtime.Discovery;
using Kestrune.Runtime.Gpu;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Topology;

namespace Kestrune.Benchmarks.Gpu;

/// <summary>
/// A grid of casters on an offscreen GL context, and volume generation driven as the render pass drives it
/// for one camera and the sun: with <see cref="ShadowVolumeBackendMode.Cpu"/> the CPU backend builds every
/// volume and its mesh is uploaded; otherwise the GPU backend routes them, the compute pass generates them
/// and the device is waited for, so a frame's time includes the GPU's work.
/// </summary>
public sealed class GenerationDriver : IDisposable
{
    private const int AllLayers = -1;
    private const double FrameSeconds = 1.0 / 60.0;

    private static readonly ShadowVolumeLight Sun = ShadowVolumeLight.Directional(new HalvexObjectId(1), new Vector3(0.3f, 1f, -0.4f));

    private readonly GraphicsContext context;
    private readonly GraphicsDevice device;
    private readonly Scene scene;
    private readonly List<Transform> casters = new();
    private readonly StencilShadowDiagnostics diagnostics = new(false);
    private readonly ShadowVolumeTopologyProvider provider;
    private readonly ShadowCasterRegistry registry;
    private readonly CpuShadowVolumeBackend cpu;
    private readonly GpuShadowVolumeBackend gpu;
    private readonly GpuShadowVolumeComputePass pass;
    private readonly CommandList commands = new("generation benchmark");
    private readonly ShadowVolumeBackendMode mode;
    private Stamp stamp;
    private int frame;
    private double time;

    public GenerationDriver(ShadowVolumeBackendMode mode, int casterCount, Mesh mesh)
    {
        this.mode = mode;
        context = new GraphicsContext(new GraphicsContextOptions { Width = 64, Height = 64, Headless = true, VSync = false });
        device = new GraphicsDevice(context);
        if (ShaderRegistry.LocateShadersFolder() is { } shaders)
        {
            ShaderRegistry.AddFolder(shaders);
        }

        scene = SceneManager.CreateScene("generation benchmark");
        SceneManager.ActiveScene = scene;
        for (var i = 0; i < casterCount; i++)
        {
            AddCaster(mesh);
        }

        provider = new ShadowVolumeTopologyProvider(null, diagnostics);
        registry = new ShadowCasterRegistry(AllLayers, 1f, diagnostics);
        cpu = new CpuShadowVolumeBackend(provider, diagnostics);
        var shader = ComputeShader.Find(GpuShadowVolumeComputePass.ComputeShaderName)
            ?? throw new InvalidOperationException("The generation compute shader was not found.");
        gpu = new GpuShadowVolumeBackend(provider, diagnostics, AllLayers, CpuShadowVolumeBackend.DefaultWeldTolerance, true, GpuCapabilitySnapshot.Current, GpuShadowVolumeComputePass.IsAvailable(shader));
        pass = new GpuShadowVolumeComputePass(shader);
    }

    /// <summary>Volumes drawn after the last frame (CPU or GPU packets).</summary>
    public int VolumeCount => mode == ShadowVolumeBackendMode.Cpu ? cpu.DrawPackets.Count : gpu.DrawPackets.Count + cpu.DrawPackets.Count;

    public int GpuVolumeCount => mode == ShadowVolumeBackendMode.Cpu ? 0 : gpu.DrawPackets.Count;

    public MeshRenderer AddCaster(Mesh mesh)
    {
        var i = casters.Count;
        var caster = new GameObject($"caster {i}", scene);
        caster.Transform.Position = new Vector3((i % 32) * 2f, 1f, (i / 32) * 2f);
        caster.AddComponent<MeshFilter>().SharedMesh = mesh;
        casters.Add(caster.Transform);
        ShadowCasterDiscovery.RequestRefresh();
        return caster.AddComponent<MeshRenderer>();
    }

    /// <summary>Turns every caster a little about its vertical axis: each volume must be generated again.</summary>
    public void MoveAll()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f * ((frame % 100) + 1));
        for (var i = 0; i < casters.Count; i++)
        {
            casters[i].Rotation = turn;
        }
    }

    public void RunFrame()
    {
        frame++;
        time += FrameSeconds;
        device.BeginFrame((float)time);
        registry.RefreshIfNeeded((float)time);
        stamp = stamp.Next();
        var records = registry.Records;
        for (var i = 0; i < records.Count; i++)
        {
            records[i].Capture(stamp, AllLayers);
        }

        if (mode == ShadowVolumeBackendMode.Cpu)
        {
            cpu.BeginFrame(records, frame, stamp);
            cpu.Prepare(records, Sun);
            cpu.EndFrame();
            UploadCpuVolumes();
        }
        else
        {
            gpu.BeginFrame(records, frame, stamp);
            gpu.Prepare(records, Sun);
            gpu.EndFrame();
            cpu.Generate(gpu.CpuFallbackRecords, Sun.DirectionToLight, frame, stamp);
            UploadCpuVolumes();
            if (gpu.DispatchBatch.CasterCount > 0)
            {
                commands.Clear();
                pass.Execute(commands, gpu.Arena, gpu.DispatchBatch);
                device.Execute(commands);
                gpu.MarkDispatched(gpu.DrawPackets, frame);
            }
        }

        device.EndFrame();
        device.Finish();
    }

    // A CPU volume reaches the GPU when it is drawn: its mesh's buffers are uploaded then.
    private void UploadCpuVolumes()
    {
        var packets = cpu.DrawPackets;
        for (var i = 0; i < packets.Count; i++)
        {
            packets[i].Mesh.GetIndexBuffer();
        }
    }

    public void Dispose()
    {
        gpu.Dispose();
        cpu.Dispose();
        registry.Dispose();
        provider.Dispose();
        SceneManager.UnloadAll();
        device.Dispose();
        context.Dispose();
    }
}
