using System.Numerics;
using Halvex.Gui;
using Halvex.Input;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;
using Kestrune.Showcase.Showcase;
using Kestrune.Showcase.Tests.Showcase;
using Quor.Pipeline;
using Quor.Rendering;

namespace Kestrune.Showcase.Tests.Tour;

/// <summary>
/// A fresh scene, clock, screen, application and overlay state per test, all put back afterwards. GUI
/// frames run the behaviours' OnGui rounds over hand-made input events in a GUI context of their own; they
/// need the GL device (the overlay's styles own textures), so they run on the shared GL thread.
/// </summary>
[Collection(ShowcaseCollection.Name)]
public abstract class OverlayTestBase : IDisposable
{
    private readonly PipelineAsset? previousAsset = PipelineAsset.Current;

    protected OverlayTestBase(GlFixture gl)
    {
        Gl = gl;
        ResetEngineState();
        Scene = SceneManager.CreateScene(GetType().Name);
    }

    protected GlFixture Gl { get; }

    protected Scene Scene { get; }

    public virtual void Dispose()
    {
        SceneManager.UnloadAll();
        ResetEngineState();
        PipelineAsset.Current = previousAsset;
        GC.SuppressFinalize(this);
    }

    protected GameObject Create(string name, Vector3 position = default)
    {
        var go = new GameObject(name, Scene);
        go.Transform.Position = position;
        return go;
    }

    protected Camera CreateCamera(string name = "Camera") => Create(name).AddComponent(new Camera());

    /// <summary>Runs <paramref name="body"/> on the GL thread with a GUI context of its own made current.</summary>
    protected void WithGui(Action<GuiRunner> body) => Gl.Run(_ =>
    {
        var previous = GuiContext.Current;
        var runner = new GuiRunner();
        GuiContext.Current = runner.Context;
        try
        {
            body(runner);
        }
        finally
        {
            GuiContext.Current = previous;
            ShowcaseHud.ReleaseResources();
        }
    });

    /// <summary>One engine frame's clock step, behaviour updates included.</summary>
    protected static void Frame(float dt)
    {
        Time.CaptureDeltaTime = dt;
        Time.Advance(dt);
        BehaviourRunner.Update();
        BehaviourRunner.LateUpdate();
    }

    protected static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        var d = Vector3.Distance(expected, actual);
        Assert.True(d <= tolerance, $"Expected {expected}, got {actual} (off by {d}).");
    }

    protected static void AssertClose(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"Expected {expected}, got {actual}.");

    private static void ResetEngineState()
    {
        Time.Reset();
        Screen.Reset();
        Application.Reset();
        QualitySettings.Reset();
        ShowcaseHud.ResetPlayModeState();
        QuorPipeline.CameraRendererIndex.Clear();
    }

    /// <summary>GUI frames over the active behaviours, as the engine's frame runs them after LateUpdate.</summary>
    protected sealed class GuiRunner
    {
        public GuiContext Context { get; } = new();

        /// <summary>One GUI frame (a round per event, layout, repaint); returns the events with their used flags.</summary>
        public InputEvent[] Frame(params InputEvent[] events)
        {
            Context.RunFrame(events, new Vector2(Screen.Width, Screen.Height), BehaviourRunner.OnGui);
            return events;
        }

        /// <summary>Presses a key; true when a behaviour consumed it.</summary>
        public bool Press(Key key, EventModifiers modifiers = EventModifiers.None) => Frame(InputEvent.KeyDown(key, modifiers))[0].Used;

        /// <summary>A tap (pointer down and up) at a point in window pixels; true when the press was consumed.</summary>
        public bool Tap(float x, float y)
        {
            var events = Frame(InputEvent.PointerDown(new Vector2(x, y), MouseButton.Left), InputEvent.PointerUp(new Vector2(x, y), MouseButton.Left));
            return events[0].Used;
        }
    }
}
