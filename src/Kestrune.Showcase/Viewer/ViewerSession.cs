using Halvex.Assets;
using Halvex.Diagnostics;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Showcase.App;
using Kestrune.Showcase.Cli;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.Viewer;

/// <summary>
/// What the window shows and its controls: builds the tour, a scene or a model stage with the settings
/// panel, the cameras and the viewer overlay, and swaps it for another between frames when the picker or a
/// dropped file asks. A target that fails to open leaves the current one in place and says why.
/// </summary>
public sealed class ViewerSession
{
    private readonly RunOptions options;
    private readonly TextWriter output;
    private readonly TextWriter error;
    private ViewerTarget? pending;

    public ViewerSession(RunOptions options, TextWriter output, TextWriter error)
    {
        this.options = options;
        this.output = output;
        this.error = error;
    }

    public ViewerTarget Target { get; private set; } = new(null, null);

    public ViewerMode Mode { get; private set; }

    public Camera Camera { get; private set; } = null!;

    public ModelStageCamera? Stage { get; private set; }

    public ShowcaseTour? Tour { get; private set; }

    public ShowcaseSettingsPanel Panel { get; private set; } = null!;

    public ViewerOverlay Overlay { get; private set; } = null!;

    /// <summary>
    /// Builds what <paramref name="target"/> names; <paramref name="chapter"/> starts the tour there and a model's
    /// animation starts <paramref name="modelTime"/> seconds in.
    /// </summary>
    public void Open(ViewerTarget target, int? chapter = null, double modelTime = 0)
    {
        var camera = target.Model is { } model ? ShowcaseApp.BuildModelStage(model, error, modelTime) : ShowcaseApp.LoadScene(target.Scene ?? ShowcaseApp.TourScene);
        var stage = camera.GameObject.GetComponent<ModelStageCamera>();
        var panel = SceneManager.FindFirstObjectByType<ShowcaseSettingsPanel>() ?? ShowcaseApp.AddSettingsPanel(camera, stage);

        // --set wins over the panel's preset, also on a feature the panel attaches to later.
        ShowcaseApp.ApplySettings(options.Settings);
        panel.Attached += feature => SettingsAssignments.Apply(feature.Settings, options.Settings);
        ShowcaseApp.ChooseRenderingPath(camera, options.RenderingPath, panel);
        if (options.Shadows == ShadowsMode.Off)
        {
            panel.SetShadowsActive(false);
        }

        var tour = SceneManager.FindFirstObjectByType<ShowcaseTour>();
        ModelInformation? information = null;
        if (tour is null)
        {
            if (chapter is not null)
            {
                throw new UsageException($"--chapter plays the tour, but '{target.Scene ?? target.Model}' has none.");
            }

            var free = camera.GameObject.AddComponent<FreeCamera>();
            var orbit = new OrbitCamera { Stage = stage };
            if (stage is not null)
            {
                // Across the model in about two seconds, whatever its units.
                free.Speed = stage.Size;
                information = ModelInformation.Of(ModelCache.Load(target.Model!));
            }

            camera.GameObject.AddComponent(orbit);
            camera.GameObject.AddComponent<SunControl>();
        }
        else if (chapter is { } number)
        {
            ShowcaseApp.StartChapter(tour, number);
        }

        camera.GameObject.AddComponent<QuitOnEscape>();
        var mode = tour is not null ? ViewerMode.Tour : stage is not null ? ViewerMode.Model : ViewerMode.Scene;
        var overlay = new ViewerOverlay(mode, information, Request)
        {
            TourSeconds = tour?.LoopSeconds ?? 0f,
            Animator = stage is null ? null : SceneManager.FindFirstObjectByType<Halvex.Animation.NodeAnimator>(),
        };
        new GameObject("Viewer Overlay", camera.GameObject.Scene).AddComponent(overlay);
        if (stage is not null)
        {
            stage.Viewer = overlay;
        }

        Profiling.ShadowProfilingHooks.Install(Profiling.DevelopmentBuild.Switches, camera.GameObject.Scene);
        Profiling.PipelineTraceHooks.Install(Profiling.DevelopmentBuild.Switches, camera.GameObject.Scene);
        (Target, Mode, Camera, Stage, Tour, Panel, Overlay) = (target, mode, camera, stage, tour, panel, overlay);
    }

    /// <summary>Asks for another target; it opens after the current frame.</summary>
    public void Request(ViewerTarget target) => pending = target;

    /// <summary>A file dropped on the window: models open, anything else is refused with a notice.</summary>
    public void Dropped(string path)
    {
        if (!ViewerPicker.IsModelFile(path))
        {
            ViewerNotice.Show("Not a model file (.gltf, .glb or .obj): " + TerminalText.Escape(Path.GetFileName(path)));
            return;
        }

        Request(ViewerTarget.ForModel(path));
    }

    /// <summary>Opens the requested target, if any, in place of the current one; true when it changed.</summary>
    public bool OpenPending()
    {
        if (pending is not { } next)
        {
            return false;
        }

        pending = null;
        var previous = Target;
        try
        {
            // A model is read (and refused) before anything is unloaded.
            if (next.Model is { } model)
            {
                CommandValues.RequireMeshes(ModelCache.Load(model), model);
            }
            else if (!File.Exists(next.Scene) && Resources.FindScene(next.Scene!) is null)
            {
                throw new UsageException($"scene '{next.Scene}' was not found.");
            }

            SceneManager.UnloadAll();
            Open(next);
            Announce("Opened " + TerminalText.Escape(next.Title));
            return true;
        }
        catch (Exception e) when (KestruneCommandLine.IsUserFacing(e) || e is InvalidDataException or IOException)
        {
            Announce("Could not open " + TerminalText.Escape(next.Title) + ": " + TerminalText.Escape(e.Message));
            if (SceneManager.LoadedScenes.Count == 0)
            {
                Open(previous);
            }

            return false;
        }
    }

    private void Announce(string text)
    {
        ViewerNotice.Show(text);
        output.WriteLine("kestrune: " + text);
        output.Flush();
    }
}
