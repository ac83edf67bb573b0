using System.Numerics;
using Halvex.Gui;
using Halvex.Input;

namespace Halvex.Tests.Gui;

/// <summary>
/// A fresh GUI context made current for one test, with frames run over hand-made input events. The
/// round is the test's own OnGui body, so controls run exactly as they would inside behaviours.
/// </summary>
internal sealed class GuiHarness : IDisposable
{
    private readonly GuiContext previous;

    public GuiHarness(Vector2? screen = null)
    {
        previous = GuiContext.Current;
        Context = new GuiContext();
        Context.SetScreenSize(screen ?? new Vector2(800f, 600f));
        GuiContext.Current = Context;
    }

    public GuiContext Context { get; }

    /// <summary>Runs one frame: a round per event, layout and repaint; returns the events with their used flags.</summary>
    public InputEvent[] Frame(Action onGui, params InputEvent[] events)
    {
        Context.RunFrame(events, Context.ScreenSize, onGui);
        return events;
    }

    public void Dispose() => GuiContext.Current = previous;

    public static InputEvent Down(float x, float y, MouseButton button = MouseButton.Left) => InputEvent.PointerDown(new Vector2(x, y), button);

    public static InputEvent Up(float x, float y, MouseButton button = MouseButton.Left) => InputEvent.PointerUp(new Vector2(x, y), button);

    public static InputEvent Move(float x, float y, float dx = 1f, float dy = 0f) => InputEvent.PointerMove(new Vector2(x, y), new Vector2(dx, dy));
}
