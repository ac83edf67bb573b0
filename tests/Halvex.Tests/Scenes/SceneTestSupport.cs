using Halvex.Core;
using Halvex.Graphics;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Halvex.Scenes.Serialization;

namespace Halvex.Tests.Scenes;

/// <summary>Scene tests share the static scene list, the behaviour runner and the render settings: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScenesCollection
{
    public const string Name = "Scenes";
}

/// <summary>
/// A behaviour that writes every lifecycle call into a shared log as "Tag.Call", and can run a test's
/// action during Update.
/// </summary>
internal sealed class Recorder : Behaviour
{
    public static readonly List<string> Log = new();

    /// <summary>Every recorder created, for checks after its object is gone.</summary>
    public static readonly List<Recorder> Created = new();

    public Recorder() => Created.Add(this);

    public string Tag { get; set; } = "?";

    public Action<Recorder>? OnUpdate { get; set; }

    /// <summary>The renderer on the same object when the recorder was added, if any.</summary>
    public MeshRenderer? SiblingRenderer { get; private set; }

    /// <summary>The mesh on the same object when the recorder was added, if any.</summary>
    public Halvex.Meshes.Mesh? SiblingMesh { get; private set; }

    protected internal override void OnAttached()
    {
        if (Tag == "?")
        {
            Tag = GameObject.Name;
        }

        SiblingRenderer = GameObject.GetComponent<MeshRenderer>();
        SiblingMesh = GameObject.GetComponent<MeshFilter>()?.SharedMesh;
    }

    protected internal override void OnEnable() => Log.Add($"{Tag}.OnEnable");

    protected internal override void Start() => Log.Add($"{Tag}.Start");

    protected internal override void Update()
    {
        Log.Add($"{Tag}.Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Log.Add($"{Tag}.LateUpdate");

    protected internal override void OnDisable() => Log.Add($"{Tag}.OnDisable");

    protected internal override void OnDestroy() => Log.Add($"{Tag}.OnDestroy");
}

/// <summary>A fresh scene state per test: the engine's scene types (and a "Recorder" component) registered, nothing loaded afterwards.</summary>
[Collection(ScenesCollection.Name)]
public abstract class SceneTestBase : IDisposable
{
    private static bool registered;

    protected SceneTestBase()
    {
        if (!registered)
        {
            registered = true;
            ShaderRegistry.AddFolder(ShaderRegistry.LocateShadersFolder() ?? throw new InvalidOperationException("The shaders folder was not found."));
            EngineSceneTypes.Register();

            // Material conventions belong to the pipeline; these tests only need a material with a texture.
            SceneAssetTypes.Register("materials", static (context, f) =>
            {
                var shader = Shader.Find("Hidden/Halvex/Tests/Unlit") ?? throw new InvalidOperationException("The unlit test shader was not loaded.");
                var material = context.Own(new Material(shader) { Name = f.Where });
                if (context.LoadTexture(f, "texture") is { } texture)
                {
                    material.SetTexture("_MainTex", texture);
                }

                return material;
            });
            SceneComponentTypes.Register("Recorder", static (_, f, go) => go.AddComponent(new Recorder { Tag = f.String("tag", go.Name) }));
        }

        SceneManager.UnloadAll();
        RenderSettings.Reset();
        Recorder.Log.Clear();
        Recorder.Created.Clear();
    }

    internal static List<string> Log => Recorder.Log;

    public virtual void Dispose()
    {
        HalvexObject.FlushPendingDestroys();
        SceneManager.UnloadAll();
        RenderSettings.Reset();
        Recorder.Log.Clear();
        Recorder.Created.Clear();
        GC.SuppressFinalize(this);
    }

    /// <summary>One engine frame of behaviours, as the frame loop runs them: Update, LateUpdate, deferred destroys.</summary>
    protected static void Frame()
    {
        BehaviourRunner.Update();
        BehaviourRunner.LateUpdate();
        HalvexObject.FlushPendingDestroys();
    }

    /// <summary>The log since the last call, joined with spaces; the log starts over.</summary>
    protected static string TakeLog()
    {
        var text = string.Join(" ", Log);
        Log.Clear();
        return text;
    }
}
