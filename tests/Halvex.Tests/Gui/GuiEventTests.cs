/*
 * Drives GuiSystem over behaviours in a scene of its own and records what their OnGui bodies see.
 * Input goes through the static input state, GuiSystem.RunFrame turns it into rounds, and two
 * private behaviours observe them: Recorder writes each round to a shared log and may consume a
 * key, while Probe runs any body a test assigns. Because input, GUI system and current context are
 * shared by the process, the constructor sets them up and Dispose takes them down around each
 * test.
 */
using System.Numerics;
using Halvex.Gui;
using Halvex.Input;
using Halvex.Runtime;
using Halvex.Scenes;
using Halvex.Tests.Runtime;
using GuiApi = Halvex.Gui.Gui;
using InputState = Halvex.Input.Input;

namespace Halvex.Tests.Gui;

/// <summary>
/// The frame's GUI rounds over real behaviours: one OnGui round per input event in GUI-depth order,
/// then layout and repaint; a consumed event reaches no later handler.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class GuiEventTests : IDisposable
{
    /// <summary>
    /// These initialisers run before the constructor body, so the harness's context is already
    /// current when GuiSystem is installed.
    /// </summary>
    private readonly Scene scene = SceneManager.CreateScene(nameof(GuiEventTests));
    private readonly GuiHarness gui = new();
    private readonly List<string> log = [];

    public GuiEventTests()
    {
        // Clears input left in the static state by an earlier test.
        InputState.Reset();
        GuiSystem.Install();
    }

    public void Dispose()
    {
        // The system is shut down first, while the harness's context is still current; disposing
        // the harness then restores the previous context.
        GuiSystem.Shutdown();
        InputState.Reset();
        gui.Dispose();
        SceneManager.UnloadScene(scene);
    }

    [Fact]
    public void AConsumedKeyReachesNoLaterHandler()
    {
        // Depth 1 runs before depth 0 and takes H; depth 0 takes Space.
        var back = Add("back", depth: 1, consumes: Key.H);
        var front = Add("front", depth: 0, consumes: Key.Space);

        var events = RunFrame(InputEvent.KeyDown(Key.H), InputEvent.KeyDown(Key.Space), InputEvent.KeyDown(Key.X));

        // A consumed event still calls the later handler, but its Type no longer says KeyDown.
        // RawType does, which is how the log can show "front Used(KeyDown) H".
        Assert.Equal(
            [
                "back KeyDown H", "front Used(KeyDown) H",
                "back KeyDown Space", "front KeyDown Space",
                "back KeyDown X", "front KeyDown X",
                "back Layout", "front Layout",
                "back Repaint", "front Repaint",
            ],
            log);
        // Consumption inside a round is written back to the frame's input events, so code that
        // reads them after the GUI can see it.
        Assert.Equal([true, true, false], events.Select(e => e.Used));
        Assert.Equal(1, back.Consumed);
        Assert.Equal(1, front.Consumed);
    }

    [Fact]
    public void EventsUsedBeforeTheGuiAreSkippedAndMovesAreMerged()
    {
        // No event here carries Key.None, so this recorder only watches.
        Add("only", depth: 0, consumes: Key.None);
        // The steps of the RunFrame helper are spelled out because key A must be used after it is
        // processed and before the GUI runs.
        InputState.BeginFrame();
        InputState.Process(InputEvent.KeyDown(Key.A));
        InputState.Process(GuiHarness.Move(10f, 10f, 2f, 0f));
        InputState.Process(GuiHarness.Move(12f, 10f, 3f, 1f));
        InputState.Process(GuiHarness.Move(15f, 11f, 4f, 1f));
        InputState.Process(InputEvent.KeyDown(Key.B));
        InputState.Events[0].Use();
        GuiSystem.RunFrame();

        // The three moves give one round with the last position and the summed deltas: 2 + 3 + 4 =
        // 9 and 0 + 1 + 1 = 2. Key A gets no round at all.
        Assert.Equal(["only PointerMove (15, 11) d(9, 2)", "only KeyDown B", "only Layout", "only Repaint"], log);
    }

    [Fact]
    public void PointerPositionsAreInGuiUnitsOfTheCurrentMatrix()
    {
        var positions = new List<Vector2>();
        var probe = new GameObject("probe", scene).AddComponent<Probe>();
        probe.Body = () =>
        {
            GuiApi.Matrix = Matrix3x2.CreateScale(2f) * Matrix3x2.CreateTranslation(10f, 20f);
            if (GuiApi.Event.RawType == GuiEventType.PointerDown)
            {
                positions.Add(GuiApi.Event.Position);
                positions.Add(GuiApi.Event.ScreenPosition);
                positions.Add(GuiApi.ScreenSize);
            }
        };

        RunFrame(GuiHarness.Down(110f, 220f));

        // The frame runs at the window's size.
        var guiSize = new Vector2(Screen.Width - 10f, Screen.Height - 20f) / 2f;
        // Position goes through the inverse matrix: (110 - 10) / 2 = 50 and (220 - 20) / 2 = 100.
        // ScreenPosition keeps the raw pixels.
        Assert.Equal([new Vector2(50f, 100f), new Vector2(110f, 220f), guiSize], positions);
        // The matrix setter accepts neither unequal scales, nor rotation, nor a scale of zero,
        // which could not be inverted.
        Assert.Throws<ArgumentException>(() => gui.Context.Matrix = Matrix3x2.CreateScale(2f, 3f));
        Assert.Throws<ArgumentException>(() => gui.Context.Matrix = Matrix3x2.CreateRotation(0.3f));
        Assert.Throws<ArgumentException>(() => gui.Context.Matrix = Matrix3x2.CreateScale(0f));
    }

    [Fact]
    public void RoundStateStartsFreshAndLayoutAndRepaintCannotBeConsumed()
    {
        var seen = new List<string>();
        var probe = new GameObject("probe", scene).AddComponent<Probe>();
        probe.Body = () =>
        {
            // The state is noted before the body changes it, so a value leaking from one round
            // would show in the next entry.
            seen.Add($"{GuiApi.Event.Type} {GuiApi.Scale} {GuiApi.Enabled} {GuiApi.Depth}");
            GuiApi.Event.Use();
            GuiApi.Matrix = GuiApi.ScaleMatrix(3f);
            GuiApi.Enabled = false;
            GuiApi.Depth = 4;
        };

        var events = RunFrame(InputEvent.KeyUp(Key.Q));

        Assert.Equal(["KeyUp 1 True 0", "Layout 1 True 0", "Repaint 1 True 0"], seen);
        Assert.True(events[0].Used);
    }

    [Fact]
    public void NestedRoundsAreRefusedAndAThrowingHandlerLeavesTheContextUsable()
    {
        var probe = new GameObject("probe", scene).AddComponent<Probe>();
        // The body already runs inside a round, so starting a layout from it must throw, and the
        // exception travels out through RunFrame.
        probe.Body = () => gui.Context.Layout(static () => { });
        Assert.Throws<InvalidOperationException>(() => RunFrame());

        probe.Body = () => throw new FormatException("bad layout");
        Assert.Throws<FormatException>(() => RunFrame());

        var rounds = 0;
        probe.Body = () => rounds++;
        RunFrame(InputEvent.KeyDown(Key.A));
        // One round for the key, one for layout and one for repaint: neither of the two failed
        // frames left a round open.
        Assert.Equal(3, rounds);
        Assert.False(gui.Context.Batch.IsRecording);
    }

    /// <summary>
    /// Gives every recorder the test's single log, so the entries show the order in which handlers
    /// ran relative to each other.
    /// </summary>
    private Recorder Add(string name, int depth, Key consumes)
    {
        var recorder = new GameObject(name, scene).AddComponent<Recorder>();
        recorder.GuiDepth = depth;
        recorder.Log = log;
        recorder.Consumes = consumes;
        return recorder;
    }

    /// <summary>
    /// Begins an input frame, feeds the events and runs the GUI, in that order. The array is copied
    /// out only afterwards, so it carries the used flags.
    /// </summary>
    private InputEvent[] RunFrame(params InputEvent[] events)
    {
        InputState.BeginFrame();
        foreach (var e in events)
        {
            InputState.Process(e);
        }

        GuiSystem.RunFrame();
        return InputState.Events.ToArray();
    }

    private sealed class Recorder : Behaviour
    {
        public List<string> Log { get; set; } = [];

        public Key Consumes { get; set; }

        public int Consumed { get; private set; }

        protected internal override void OnGui()
        {
            var e = GuiApi.Event;
            var type = e.IsUsed ? $"Used({e.RawType})" : e.Type.ToString();
            // Switches on RawType so that a used event still prints its key or position. The
            // invariant format keeps the text independent of the machine's culture.
            Log.Add(e.RawType switch
            {
                GuiEventType.KeyDown or GuiEventType.KeyUp => $"{Name} {type} {e.Key}",
                GuiEventType.PointerMove => FormattableString.Invariant($"{Name} {type} ({e.Position.X}, {e.Position.Y}) d({e.Delta.X}, {e.Delta.Y})"),
                _ => $"{Name} {type}",
            });
            // Tests Type and not RawType, so an event consumed by an earlier handler is not
            // counted a second time.
            if (e.Type == GuiEventType.KeyDown && e.Key == Consumes)
            {
                Consumed++;
                e.Use();
            }
        }
    }

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Empty by default, so a round that came before a test assigns its body would do nothing.
        /// </summary>
        public Action Body { get; set; } = static () => { };

        protected internal override void OnGui() => Body();
    }
}
