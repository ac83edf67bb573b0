using System.Numerics;
using Halvex.Core;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Quor.Pipeline;
using Quor.Rendering;

namespace Quor.Tests.Support;

/// <summary>
/// A scene built in code with a pipeline asset that has one renderer per rendering mode (renderer index =
/// mode), rendering into an offscreen display image. Create and use it on the GL thread; disposing it
/// unloads the scene, resets render settings and tears the pipeline down, so tests do not leak state.
/// </summary>
internal sealed class PipelineStage : IDisposable
{
    private readonly List<HalvexObject> owned = new();

    public PipelineStage(int width, int height)
    {
        Scene = SceneManager.CreateScene("Quor test stage");
        SceneManager.ActiveScene = Scene;
        RenderSettings.Reset();
        Asset = new PipelineAsset("Test Pipeline") { MaxAdditionalLights = 8 };
        foreach (var mode in Enum.GetValues<RenderingMode>())
        {
            Asset.Renderers.Add(new OmnicRendererData($"Test {mode}") { RenderingMode = mode });
        }

        PipelineAsset.Current = Asset;
        Target = new RenderTexture(width, height, RenderTextureFormat.RGBA8, name: "Test Display");
        Lit = Shader.Find("Quor/Lit") ?? throw new InvalidOperationException("Quor/Lit was not registered.");
    }

    public Scene Scene { get; }

    public PipelineAsset Asset { get; }

    public RenderTexture Target { get; }

    public Shader Lit { get; }

    /// <summary>The camera the references and <see cref="Render"/> use: the one added last, unless set.</summary>
    public Camera Camera { get; set; } = null!;

    public List<(Renderer Renderer, Mesh Mesh, Vector3 Albedo, float Smoothness)> Objects { get; } = new();

    public T Own<T>(T obj)
        where T : HalvexObject
    {
        owned.Add(obj);
        return obj;
    }

    public Material Material(Color color, float smoothness = 0.3f, string name = "Test Lit")
    {
        var material = Own(new Material(Lit, name));
        material.SetColor("_BaseColor", color);
        material.SetFloat("_Smoothness", smoothness);
        return material;
    }

    public MeshRenderer AddMesh(string name, Mesh mesh, Color color, Vector3 position, Vector3 eulerAngles = default, float scale = 1f, float smoothness = 0.3f)
    {
        Own(mesh);
        var go = new GameObject(name, Scene);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = eulerAngles;
        go.Transform.LocalScale = new Vector3(scale);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Material(color, smoothness, name);
        Objects.Add((renderer, mesh, new Vector3(color.R, color.G, color.B), smoothness));
        return renderer;
    }

    public Light AddLight(string name, LightType type, Vector3 position, Vector3 lookAt, Vector3 color, float intensity, float range = 10f, float spotAngle = 30f, float innerSpotAngle = 20f)
    {
        var go = new GameObject(name, Scene);
        go.Transform.LocalPosition = position;
        go.Transform.LookAt(lookAt);
        return go.AddComponent(new Light
        {
            Type = type,
            Color = color,
            Intensity = intensity,
            Range = range,
            SpotAngle = spotAngle,
            InnerSpotAngle = innerSpotAngle,
        });
    }

    /// <summary>Adds a camera; it becomes <see cref="Camera"/>, the one the references and <see cref="Render"/> use.</summary>
    public Camera AddCamera(Vector3 position, Vector3 lookAt, float fieldOfView = 50f, float near = 0.3f, float far = 60f)
    {
        var go = new GameObject("Camera", Scene);
        go.Transform.LocalPosition = position;
        go.Transform.LookAt(lookAt);
        Camera = go.AddComponent(new Camera { FieldOfView = fieldOfView, NearClipPlane = near, FarClipPlane = far });
        return Camera;
    }

    /// <summary>Makes a camera (another than <see cref="Camera"/>) draw with the mode's renderer.</summary>
    public void UseRenderer(Camera camera, RenderingMode mode) => QuorPipeline.CameraRendererIndex[camera] = (int)mode;

    /// <summary>Renders <paramref name="frames"/> frames with the mode's renderer and reads the display image.</summary>
    public Image Render(RenderingMode mode, int frames = 1)
    {
        QuorPipeline.CameraRendererIndex[Camera] = (int)mode;
        for (var i = 0; i < frames; i++)
        {
            QuorPipeline.RenderFrame(Target);
        }

        return new Image(Target.Width, Target.Height, Target.ReadColorRgba8());
    }

    public QuorRenderer Renderer(RenderingMode mode) => QuorPipeline.GetRenderer(Camera) is { } r && r.RenderingMode == mode
        ? r
        : throw new InvalidOperationException($"The camera does not render with {mode}.");

    public void Dispose()
    {
        QuorPipeline.Shutdown();
        QuorPipeline.CameraRendererIndex.Clear();
        PipelineAsset.Current = null;
        SceneManager.UnloadAll();
        RenderSettings.Reset();
        foreach (var obj in owned)
        {
            HalvexObject.DestroyImmediate(obj);
        }

        foreach (var data in Asset.Renderers)
        {
            HalvexObject.DestroyImmediate(data);
        }

        HalvexObject.DestroyImmediate(Asset);
        Target.Dispose();
    }
}
