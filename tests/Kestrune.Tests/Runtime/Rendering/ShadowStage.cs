/*
 * Builds a one-renderer pipeline around a fresh scene, so a test can render a real frame and check
 * the shadow pass. The constructor resets process-wide state and wires feature, renderer data,
 * asset and renderer together; tests then fill the scene through the Add methods. Render needs a
 * camera, so AddCamera must run before Render or Verify. Verify brackets a render with a capture
 * and returns how well it matches a reference computed from the same camera, settings and size.
 * Because the scene manager, render settings and current pipeline asset are static, two stages
 * must not be alive at once, and Dispose has to run.
 */
using System.Numerics;
using Halvex.Core;
using Halvex.Diagnostics;
using Halvex.Graphics;
using Halvex.Mathematics;
using Halvex.Meshes;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Kestrune.Runtime;
using Kestrune.Runtime.Rendering;
using Kestrune.Runtime.Rendering.Verification;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Tests.Runtime.Rendering;

/// <summary>
/// A scene rendered through the real pipeline with the shadow feature on one renderer, offscreen: add
/// casters, a sun and a camera, render, and compare the GPU's union bit with the CPU reference. Owns the
/// pipeline asset, the renderer and the scene, and tears all of them down.
/// </summary>
internal sealed class ShadowStage : IDisposable
{
    private readonly Scene scene;
    private readonly QuorRenderer renderer;
    private readonly PipelineAsset asset;
    private readonly RenderTexture target;
    /// <summary>
    /// Filled on first use of Lit and then reused, so a stage that supplies its own materials never
    /// looks the shader up.
    /// </summary>
    private Shader? lit;

    public ShadowStage(int width = 480, int height = 270, RenderingMode mode = RenderingMode.Forward, DepthStencilFormat format = DepthStencilFormat.D24S8)
    {
        // These statics outlive a stage, so they are put into a known state before anything is
        // created; a scene or setting left by an earlier test would otherwise take part in the
        // frame.
        SceneManager.UnloadAll();
        RenderSettings.Reset();
        StencilShadowRenderPass.GroupUnionFolds = true;
        scene = SceneManager.CreateScene("Shadow Stage");
        SceneManager.ActiveScene = scene;
        Feature = new StencilShadowRendererFeature();
        Data = new OmnicRendererData("Shadow Stage Renderer") { RenderingMode = mode, DepthStencilFormat = format };
        // The feature joins the renderer data, and the data joins the asset, before the renderer
        // is constructed from both.
        Data.Features.Add(Feature);
        asset = new PipelineAsset("Shadow Stage Pipeline");
        asset.Renderers.Add(Data);
        PipelineAsset.Current = asset;
        renderer = new QuorRenderer(Data, asset);
        target = new RenderTexture(new RenderTextureDesc(width, height, RenderTextureFormat.RGBA8, name: "Shadow Stage Target"));
        Width = width;
        Height = height;
        Format = format;
    }

    public int Width { get; }

    public int Height { get; }

    public DepthStencilFormat Format { get; }

    public StencilShadowRendererFeature Feature { get; }

    public OmnicRendererData Data { get; }

    public PipelineAsset Asset => asset;

    public StencilShadowSettings Settings => Feature.Settings;

    public Camera? Camera { get; private set; }

    /// <summary>
    /// The null-forgiving operator only silences the compiler: while the feature has no render
    /// pass, the cast lets null through and this returns null.
    /// </summary>
    public StencilShadowRenderPass Pass => (StencilShadowRenderPass)Feature.RenderPass!;

    public Shader Lit => lit ??= Shader.Find("Quor/Lit") ?? throw new InvalidOperationException("Quor/Lit was not found.");

    public Material Material(float r, float g, float b)
    {
        var m = new Halvex.Graphics.Material(Lit, "stage material");
        m.SetColor("_BaseColor", new Color(r, g, b));
        return m;
    }

    /// <summary>
    /// Scale is nullable because Vector3.One cannot be a default argument; null means unit scale.
    /// Without a material the caster gets a new grey one, so changing it does not affect other
    /// casters.
    /// </summary>
    public MeshRenderer Add(string name, Mesh mesh, Vector3 position, Vector3 euler = default, Vector3? scale = null, Material? material = null)
    {
        var go = new GameObject(name, scene);
        go.Transform.Position = position;
        go.Transform.LocalEulerAngles = euler;
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? Material(0.6f, 0.6f, 0.6f);
        return r;
    }

    public Light AddSun(Vector3 euler, float intensity = 1f)
    {
        var go = new GameObject("Sun", scene);
        go.Transform.LocalEulerAngles = euler;
        return go.AddComponent(new Light { Type = LightType.Directional, Intensity = intensity });
    }

    /// <summary>
    /// A positive orthographicSize selects an orthographic camera; zero or less gives a perspective
    /// one, with 5 merely filling the unused size. The new camera replaces the Camera property,
    /// while an earlier camera object stays in the scene.
    /// </summary>
    public Camera AddCamera(Vector3 position, Vector3 lookAt, float fieldOfView = 55f, float orthographicSize = 0f, CameraType type = CameraType.Game)
    {
        var go = new GameObject("Camera", scene);
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        Camera = go.AddComponent(new Camera
        {
            FieldOfView = fieldOfView,
            Orthographic = orthographicSize > 0f,
            OrthographicSize = orthographicSize > 0f ? orthographicSize : 5f,
            NearClipPlane = 0.1f,
            FarClipPlane = 200f,
            CameraType = type,
        });
        return Camera;
    }

    /// <summary>Renders one frame of the camera into the target.</summary>
    public void Render() => renderer.RenderCamera(Camera ?? throw new InvalidOperationException("The stage has no camera."), target);

    /// <summary>Renders with the union capture armed and compares it with the reference.</summary>
    public ShadowAgreement Verify(out ShadowReference reference)
    {
        // The capture must be armed before the frame is rendered, and it uses the stage's own size
        // and depth format so that it matches the target the pass draws to.
        var capture = ShadowVerification.BeginCapture(Width, Height, Format);
        try
        {
            Render();
            // Checked before comparing: unless the capture was written in the current frame, the
            // comparison would judge a buffer that this render did not fill.
            Assert.True(StencilShadowRenderPass.UnionCaptureFrame == Time.FrameCount, "the shadow pass recorded no raster pass");
            reference = ShadowVerification.RenderReference(Camera!, Settings, Width, Height);
            return ShadowVerification.Compare(reference, capture, Settings, out _);
        }
        finally
        {
            // Runs when the assertion or the reference render throws too, so an armed capture does
            // not leak into the next test.
            ShadowVerification.EndCapture(capture);
        }
    }

    public byte[] ReadColor() => target.ReadColorRgba8();

    /// <summary>The last frame ran the shadow pass's raster pass.</summary>
    public bool DrewShadows
    {
        get
        {
            // Being listed is not enough: a culled pass also appears among the last executed
            // passes, so both the name and the flag are tested.
            foreach (var (name, culled) in renderer.Graph.LastExecutedPasses)
            {
                if (name == StencilShadowRenderPass.RasterPassName && !culled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Warnings logged while <paramref name="body"/> ran.</summary>
    public static List<LogEntry> CaptureWarnings(Action body)
    {
        var warnings = new List<LogEntry>();
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Warning)
            {
                warnings.Add(e);
            }
        }

        // The event is static, so the handler must come off again even if the body throws;
        // otherwise it would keep collecting warnings from later tests.
        Log.Message += OnLog;
        try
        {
            body();
        }
        finally
        {
            Log.Message -= OnLog;
        }

        return warnings;
    }

    public void Dispose()
    {
        // GPU owners go first, then the scene. The flush follows UnloadAll so that destroys still
        // pending at that point are carried out now and not during a later test.
        renderer.Dispose();
        target.Dispose();
        SceneManager.UnloadAll();
        HalvexObject.FlushPendingDestroys();
        // Only this stage's own asset is cleared; if a test has made another asset current, that
        // one stays.
        if (ReferenceEquals(PipelineAsset.Current, asset))
        {
            PipelineAsset.Current = null;
        }

        RenderSettings.Reset();
        Application.IsPlaying = false;
    }
}
