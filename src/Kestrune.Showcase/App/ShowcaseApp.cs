using System.Numerics;
using Halvex.Assets;
using Halvex.Engine;
using Halvex.Graphics;
using Halvex.Gui;
using Halvex.Import;
using Halvex.Mathematics;
using Halvex.Meshes;
using Halvex.Platform;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Halvex.Scenes.Serialization;
using Kestrune.Runtime;
using Kestrune.Runtime.Rendering;
using Kestrune.Showcase.Cli;
using Kestrune.Showcase.Showcase;
using Quor.Assets;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Showcase.App;

/// <summary>
/// The showcase process: a window (or an offscreen context), the device, the pipeline asset, one scene or a
/// model on a stage, and the frame loop; a capture of the last frame when asked.
/// </summary>
public static class ShowcaseApp
{
    public const string PipelineAssetName = "kestrune";
    public const string DefaultScene = "stone-garden";

    /// <summary>The scene `kestrune run` plays when given neither a scene nor a model.</summary>
    public const string TourScene = "tour";

    /// <summary>Development switch: start without warming up the recorded pipeline trace (to measure what it saves).</summary>
    public const string NoWarmupSwitch = "-krn-no-warmup";

    public static int Run(RunOptions options, TextWriter output, TextWriter error) => Run(options, null, output, error);

    /// <summary>Runs the showcase; <paramref name="chapter"/> starts the tour at that chapter.</summary>
    public static int Run(RunOptions options, int? chapter, TextWriter output, TextWriter error)
    {
        // Paths from the command line are checked before a window opens, so mistakes fail fast.
        if (options.Model is { } modelPath && !File.Exists(modelPath))
        {
            throw new UsageException($"model file '{modelPath}' was not found.");
        }

        using var context = new GraphicsContext(new GraphicsContextOptions
        {
            Title = "Kestrune",
            Width = options.Width,
            Height = options.Height,
            Headless = options.Headless ? true : null,
        });
        using var device = new GraphicsDevice(context);
        try
        {
            Boot();
            QuorPipeline.GuiRenderer = GuiSystem.Install();
            ApplySettings(options.Settings);
            ShowcaseHud.ResetPlayModeState();

            // Scenes play from the moment they load: the overlay attaches to the shadow feature and the
            // tour takes its camera while the scene is built, before the first frame.
            Application.IsPlaying = true;
            if (options.Msaa is { } samples)
            {
                AntiAliasing.Apply(samples);
            }

            // A trace run records what the tour compiles, so it starts cold.
            var switches = Profiling.DevelopmentBuild.Switches;
            if (!Profiling.PipelineTraceHooks.IsRequested(switches) && !switches.Contains(NoWarmupSwitch))
            {
                ShowcasePipelineWarmup.Run(Application.Platform.ToString(), device.DeviceType.ToString(),
                    ShowcasePipelineWarmup.HalvexLine(ApplicationPaths.EngineVersion), ShowcasePipelineWarmup.TraceFolders());
            }

            StencilShadowRenderPass.ClampVolumesToReceivers = options.VolumeClamp;
            var session = new Viewer.ViewerSession(options, output, error);
            session.Open(new Viewer.ViewerTarget(options.Model is null ? options.Scene ?? TourScene : null, options.Model), chapter, options.ModelTime);
            context.FileDropped += session.Dropped;

            // The cost of the shadows is measured on what opened first.
            var costSampler = options.Shadows == ShadowsMode.Alternate ? new ShadowCostSampler(session.Panel) : null;

            var statistics = options.StatsPath is null ? null : new FrameStatistics(options.Frames);
            var loop = new FrameLoop(context, device)
            {
                MaxFrames = options.Frames,
                FixedFrameDelta = options.Headless ? 1.0 / 60.0 : null,
                // The stage follows the overlay as this frame's GUI laid it out, before the frame is drawn.
                Render = () =>
                {
                    session.Stage?.Follow();
                    QuorPipeline.RenderFrame();
                },
            };
            loop.AfterRender = () =>
            {
                statistics?.EndFrame(loop.LastPhysicsAllocatedBytes);
                costSampler?.EndFrame();
                Viewer.Screenshot.TakeIfRequested(output);
                session.OpenPending();
            };
            if (!options.Headless)
            {
                output.WriteLine(session.Tour is not { } tour
                    ? "kestrune: running; F1 lists the keys, Escape quits."
                    : $"kestrune: playing the tour. {Viewer.ViewerKeys.TourLength(tour.LoopSeconds)} F1 lists the keys, H hides the overlay, Escape quits.");
                output.Flush();
            }

            using var fill = options.MeasureFill ? new VolumeFillProbe() : null;
            StencilShadowRenderPass.FillProbe = fill;
            statistics?.Begin();
            loop.Run();
            StencilShadowRenderPass.FillProbe = null;
            if (fill is not null)
            {
                device.Finish();
                fill.Finish();
                output.WriteLine(fill.Summary());
            }

            if (costSampler is not null)
            {
                output.WriteLine(costSampler.Summary());
            }

            // Each output is written on its own, statistics first: one that cannot be written (a full disk)
            // is reported and the others are still kept.
            var written = true;
            if (statistics is not null)
            {
                var stats = FrameStatistics.CurrentShadowStats();
                written &= Write(options.StatsPath!, "the statistics", stream => statistics.Write(stream, stats, fill, costSampler), output, error);
            }

            if (options.CapturePath is { } capture)
            {
                var pixels = CapturePixels(out var width, out var height);
                written &= Write(capture, "the capture", stream => PngImage.WriteRgba8(stream, width, height, pixels, bottomUp: true), output, error);
            }

            return written ? 0 : 1;
        }
        finally
        {
            StencilShadowRenderPass.ClampVolumesToReceivers = true;
            QuorPipeline.GuiRenderer = null;
            GuiSystem.Shutdown();
            ShowcaseHud.ReleaseResources();
            QuorPipeline.Shutdown();

            // Unloading disables the tour and the panel, which put back what they changed.
            SceneManager.UnloadAll();
            Application.IsPlaying = false;
            PipelineAsset.Current = null;
        }
    }

    /// <summary>Puts the tour on the first shot of a chapter, or explains which chapters there are.</summary>
    public static void StartChapter(ShowcaseTour tour, int chapter)
    {
        ArgumentNullException.ThrowIfNull(tour);
        if (tour.StartChapter(chapter) <= 0f)
        {
            throw new UsageException(tour.ChapterCount > 0
                ? $"--chapter {chapter}: the tour has no such chapter; its chapters are 1 to {tour.ChapterCount}."
                : $"--chapter {chapter}: the tour has no shots.");
        }
    }

    // On the model stage the panel's preset keeps the stage's shadow reach, and the stage frames around the panel.
    internal static ShowcaseSettingsPanel AddSettingsPanel(Camera camera, ModelStageCamera? stage)
    {
        var panel = new ShowcaseSettingsPanel();
        if (stage is not null)
        {
            panel.ShadowDistance = MathF.Max(panel.ShadowDistance, camera.FarClipPlane);
            stage.Overlay = panel;
        }

        return new GameObject("Showcase Overlay", camera.GameObject.Scene).AddComponent(panel);
    }

    // The panel owns the path once it is attached, so it moves with the camera and carries its settings.
    internal static void ChooseRenderingPath(Camera camera, string? path, ShowcaseSettingsPanel panel)
    {
        if (path is null)
        {
            return;
        }

        var index = Array.IndexOf(KestruneCommandLine.RenderingPaths, path);
        if (panel.Feature is not null && index >= 0 && panel.PathRenderers[index] >= 0 && ReferenceEquals(Camera.Main, camera)
            && (panel.CurrentPath == index || panel.SwitchPath(index)))
        {
            return;
        }

        SelectRenderingPath(camera, path);
    }

    /// <summary>Registers the engine's and the plug-in's file types and loads shaders and the pipeline asset.</summary>
    public static void Boot()
    {
        QuorSceneTypes.Register();
        Showcase.ShowcaseSceneTypes.Register();
        ShowcaseTourSceneTypes.Register();
        StencilShadowFeatureAsset.Register();
        var shaders = Resources.ShadersRoot ?? throw new DirectoryNotFoundException("The shaders folder was not found next to the assets folder.");
        ShaderRegistry.AddFolder(shaders);
        SceneManager.NameResolver = Resources.FindScene;
        PipelineAsset.Current = PipelineAssetFile.Load(PipelineAssetName);
    }

    /// <summary>Loads a scene by name or file and returns its main camera.</summary>
    public static Camera LoadScene(string nameOrFile)
    {
        if (!File.Exists(nameOrFile) && Resources.FindScene(nameOrFile) is null)
        {
            var known = string.Join(", ", Resources.SceneNames());
            throw new UsageException($"scene '{nameOrFile}' was not found. Scenes: {known}.");
        }

        SceneManager.LoadScene(nameOrFile);
        return Camera.Main ?? throw new UsageException($"scene '{nameOrFile}' has no camera.");
    }

    /// <summary>
    /// A lit stage for a model: ground, sun, sky light and a camera that frames the model, which plays its first
    /// animation on a loop from <paramref name="animationTime"/> seconds (placed and framed in that pose). Meshes
    /// the stage cannot place are left off with a warning on <paramref name="warnings"/> (the log when null); a
    /// model with nothing left to show is an error.
    /// </summary>
    public static Camera BuildModelStage(string path, TextWriter? warnings = null, double animationTime = 0)
    {
        var model = ModelCache.Load(path);
        CommandValues.RequireMeshes(model, path);
        var scene = SceneManager.CreateScene("Model Stage");
        SceneManager.ActiveScene = scene;
        RenderSettings.SetGradientAmbient(new Color(0.22f, 0.28f, 0.40f), new Color(0.20f, 0.20f, 0.22f), new Color(0.12f, 0.11f, 0.10f));
        RenderSettings.Fog = false;
        var lit = Shader.Find("Quor/Lit") ?? throw new InvalidOperationException("The lit shader is missing.");
        var root = ModelInstantiation.Instantiate(model, lit, scene, animationTime);
        var warn = warnings is null ? static (string text) => Halvex.Diagnostics.Log.Warning(text) : (Action<string>)(text => warnings.WriteLine("kestrune: warning: " + text));
        if (ModelInstantiation.RemoveUnplaceable(root, warn) == 0)
        {
            throw new UsageException($"model file '{Halvex.Diagnostics.TerminalText.Escape(path)}': no mesh can be put on the stage.");
        }

        // Stand the model on the ground, centred, and frame it.
        var bounds = ModelInstantiation.WorldBounds(root);
        root.Transform.Position += new Vector3(-bounds.Center.X, -bounds.Min.Y, -bounds.Center.Z);
        bounds = ModelInstantiation.WorldBounds(root);
        var radius = MathF.Max(bounds.Extents.Length(), 1e-3f);

        var groundMaterial = scene.Own(new Material(lit, "Stage Ground"));
        groundMaterial.SetColor("_BaseColor", new Color(0.42f, 0.40f, 0.37f));
        var ground = new GameObject("Ground", scene);
        ground.AddComponent<MeshFilter>().SharedMesh = scene.Own(MeshGenerators.Plane(radius * 12f, radius * 12f, 4));
        // The ground shadows nothing (nothing is under it), and its volume would fill the screen twice.
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.SharedMaterial = groundMaterial;
        groundRenderer.ShadowCastingMode = ShadowCastingMode.Off;

        var sun = new GameObject("Sun", scene);
        sun.Transform.LocalEulerAngles = new Vector3(45f, 70f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1.2f, Color = new Vector3(1f, 0.96f, 0.9f) });

        // A lamp beside the model, high and in front, so the stage also shows a point light's shadow.
        var lamp = new GameObject("Stage Lamp", scene);
        lamp.Transform.Position = new Vector3(radius * 1.4f, bounds.Max.Y + radius * 0.8f, -radius * 1.3f);
        lamp.AddComponent(new Light { Type = LightType.Point, Intensity = 0.9f, Range = radius * 6f, Color = new Vector3(1f, 0.78f, 0.52f) });

        // The camera sizes itself to the model, whatever its units: the view reaches 40 radii and the
        // shadows reach as far as the view does, so a model in centimetres shadows like one in metres.
        var cameraObject = new GameObject("Main Camera", scene);
        var camera = cameraObject.AddComponent(new Camera
        {
            FieldOfView = 45f,
            NearClipPlane = radius * 0.02f,
            FarClipPlane = radius * 40f,
        });
        var view = MatrixMath.LookRotation(-Vector3.Normalize(new Vector3(0.55f, 0.45f, -1f)), Vector3.UnitY);
        cameraObject.AddComponent(new ModelStageCamera(StagePoints(ModelInstantiation.RendererBounds(root), bounds, radius, sun.Transform.Forward), view)).Frame();
        if (PipelineAsset.Current is { } asset)
        {
            asset.ShadowDistance = MathF.Max(asset.ShadowDistance, camera.FarClipPlane);
        }

        return camera;
    }

    // The corners of every part's bounds and where they fall on the ground along the light: the model
    // and its shadow lie within.
    private static Vector3[] StagePoints(List<Bounds> parts, Bounds whole, float radius, Vector3 lightDirection)
    {
        // A model with nothing to draw still gets a view of its spot on the ground.
        if (parts.Count == 0)
        {
            parts.Add(new Bounds(whole.Center, new Vector3(radius)));
        }

        var points = new Vector3[parts.Count * 16];
        for (var p = 0; p < parts.Count; p++)
        {
            var (min, max) = (parts[p].Min, parts[p].Max);
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                points[16 * p + i] = corner;
                points[16 * p + 8 + i] = lightDirection.Y < -1e-3f ? corner - lightDirection * (corner.Y / lightDirection.Y) : corner;
            }
        }

        return points;
    }

    /// <summary>Applies --set assignments to every shadow feature of the pipeline asset, before they are created.</summary>
    public static void ApplySettings(IReadOnlyList<string> assignments)
    {
        foreach (var data in PipelineAsset.Current!.Renderers)
        {
            foreach (var feature in data.Features)
            {
                if (feature is StencilShadowRendererFeature stencil)
                {
                    SettingsAssignments.Apply(stencil.Settings, assignments);
                }
            }
        }
    }

    public static void SelectRenderingPath(Camera camera, string? path)
    {
        var asset = PipelineAsset.Current!;
        if (path is null)
        {
            return;
        }

        var mode = path switch
        {
            "forward" => RenderingMode.Forward,
            "forward+" => RenderingMode.ForwardPlus,
            "deferred" => RenderingMode.Deferred,
            _ => RenderingMode.DeferredPlus,
        };
        for (var i = 0; i < asset.Renderers.Count; i++)
        {
            if (asset.Renderers[i] is OmnicRendererData omnic && omnic.RenderingMode == mode)
            {
                QuorPipeline.CameraRendererIndex[camera] = i;
                return;
            }
        }

        throw new UsageException($"the pipeline asset has no {path} renderer.");
    }

    private static byte[] CapturePixels(out int width, out int height)
    {
        var display = QuorPipeline.LastDisplay ?? throw new InvalidOperationException("No frame was rendered, so there is nothing to capture.");
        width = display.Width;
        height = display.Height;
        return display.ReadColorRgba8();
    }

    private static bool Write(string path, string what, Action<Stream> write, TextWriter output, TextWriter error)
    {
        if (!OutputFile.TryWrite(path, what, write, error))
        {
            return false;
        }

        output.WriteLine($"wrote {path}");
        return true;
    }
}
