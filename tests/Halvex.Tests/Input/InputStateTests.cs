/*
 * Drives the engine's static input state with hand-made events and checks what polling returns.
 * Frame plays one engine frame: BeginFrame ends the previous frame's transitions, then Process
 * applies the events in order, and the asserts read the result. Held keys, buttons and the pointer
 * position carry over between frames, while presses, releases, deltas and the event list last for
 * one. The state is global, so it is reset around each test and the class shares a collection,
 * whose tests xUnit runs one after another.
 */
using System.Numerics;
using System.Text;
using Halvex.Input;
using Halvex.Tests.Runtime;
using InputState = Halvex.Input.Input;

namespace Halvex.Tests.Input;

[Collection(EngineStateCollection.Name)]
public sealed class InputStateTests : IDisposable
{
    public InputStateTests() => InputState.Reset();

    public void Dispose() => InputState.Reset();

    /// <summary>
    /// Called without arguments it is a frame with no input, which shows what BeginFrame alone
    /// clears.
    /// </summary>
    private static void Frame(params InputEvent[] events)
    {
        InputState.BeginFrame();
        foreach (var e in events)
        {
            InputState.Process(e);
        }
    }

    [Fact]
    public void A_key_is_pressed_for_one_frame_and_held_until_released()
    {
        Frame(InputEvent.KeyDown(Key.W));
        Assert.True(InputState.GetKeyDown(Key.W));
        Assert.True(InputState.GetKey(Key.W));
        Assert.True(InputState.AnyKey);

        // A repeat comes from holding the key, so it must not count as a new press.
        Frame(InputEvent.KeyDown(Key.W, isRepeat: true));
        Assert.False(InputState.GetKeyDown(Key.W));
        Assert.True(InputState.GetKey(Key.W));

        Frame(InputEvent.KeyUp(Key.W));
        Assert.True(InputState.GetKeyUp(Key.W));
        Assert.False(InputState.GetKey(Key.W));
        Assert.False(InputState.AnyKey);

        Frame();
        Assert.False(InputState.GetKeyUp(Key.W));
        Assert.False(InputState.GetKeyDown(Key.W));
    }

    [Fact]
    public void A_tap_within_one_frame_reads_as_pressed_and_released()
    {
        // Both transitions must survive, although the key is already up by the time anything
        // polls.
        Frame(InputEvent.KeyDown(Key.Space), InputEvent.KeyUp(Key.Space));
        Assert.True(InputState.GetKeyDown(Key.Space));
        Assert.True(InputState.GetKeyUp(Key.Space));
        Assert.False(InputState.GetKey(Key.Space));
    }

    [Fact]
    public void A_release_never_pressed_is_ignored()
    {
        Frame(InputEvent.KeyUp(Key.A));
        Assert.False(InputState.GetKeyUp(Key.A));
        Assert.False(InputState.AnyKey);
    }

    [Fact]
    public void Losing_focus_releases_everything_held()
    {
        Frame(InputEvent.KeyDown(Key.LeftShift), InputEvent.PointerDown(new Vector2(5, 5), MouseButton.Right));
        // Key and button releases may go to another window once focus is lost, so the loss itself
        // has to release what is held and report it as released.
        Frame(InputEvent.FocusLost());
        Assert.False(InputState.GetKey(Key.LeftShift));
        Assert.True(InputState.GetKeyUp(Key.LeftShift));
        Assert.False(InputState.GetMouseButton(MouseButton.Right));
        Assert.True(InputState.GetMouseButtonUp(MouseButton.Right));
        Assert.False(InputState.AnyKey);
    }

    [Fact]
    public void Mouse_state_accumulates_within_a_frame_and_resets_after()
    {
        Frame(
            InputEvent.PointerMove(new Vector2(10, 20), new Vector2(3, 4)),
            InputEvent.PointerMove(new Vector2(12, 21), new Vector2(2, 1)),
            InputEvent.Scroll(new Vector2(12, 21), new Vector2(0, 1)),
            InputEvent.Scroll(new Vector2(12, 21), new Vector2(0, 2)),
            InputEvent.PointerDown(new Vector2(13, 22), MouseButton.Left));
        // Deltas are sums: (3, 4) + (2, 1) = (5, 5), and 1 + 2 = 3 for the wheel. The position is
        // the last one reported, here by the button event.
        Assert.Equal(new Vector2(13, 22), InputState.MousePosition);
        Assert.Equal(new Vector2(5, 5), InputState.MouseDelta);
        Assert.Equal(new Vector2(0, 3), InputState.ScrollDelta);
        Assert.True(InputState.GetMouseButtonDown(MouseButton.Left));

        Frame();
        Assert.Equal(Vector2.Zero, InputState.MouseDelta);
        Assert.Equal(Vector2.Zero, InputState.ScrollDelta);
        Assert.Equal(new Vector2(13, 22), InputState.MousePosition);
        Assert.True(InputState.GetMouseButton(MouseButton.Left));
        Assert.False(InputState.GetMouseButtonDown(MouseButton.Left));

        Frame(InputEvent.PointerUp(new Vector2(13, 22), MouseButton.Left));
        Assert.True(InputState.GetMouseButtonUp(MouseButton.Left));
        Assert.False(InputState.GetMouseButton(MouseButton.Left));
    }

    [Fact]
    public void Touches_move_through_their_phases()
    {
        Frame(InputEvent.TouchBegin(7, new Vector2(100, 100)), InputEvent.TouchBegin(8, new Vector2(5, 5)));
        Assert.Equal(2, InputState.TouchCount);
        Assert.Equal(TouchPhase.Began, InputState.GetTouch(0).Phase);

        // Finger 8 has no event in this frame, so it turns from Began to Stationary. Touches that
        // finish keep their slot for the frame they end in and are gone after the next BeginFrame.
        Frame(InputEvent.TouchMove(7, new Vector2(110, 95), new Vector2(10, -5)));
        var moved = InputState.GetTouch(0);
        Assert.Equal((7L, TouchPhase.Moved, new Vector2(10, -5)), (moved.FingerId, moved.Phase, moved.DeltaPosition));
        Assert.Equal(TouchPhase.Stationary, InputState.GetTouch(1).Phase);

        Frame(InputEvent.TouchEnd(7, new Vector2(110, 95)), InputEvent.TouchCancel(8, new Vector2(5, 5)));
        Assert.Equal(TouchPhase.Ended, InputState.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Canceled, InputState.GetTouch(1).Phase);

        Frame();
        Assert.Equal(0, InputState.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.GetTouch(0));
    }

    [Fact]
    public void Events_of_the_frame_can_be_used_in_place()
    {
        Frame(InputEvent.PointerDown(Vector2.One, MouseButton.Left), InputEvent.TextInput(new Rune('x')));
        var events = InputState.Events;
        Assert.Equal(2, events.Length);
        // Events gives access to the stored events, not to copies: the mark set here shows when
        // Events is read again.
        events[0].Use();
        Assert.True(InputState.Events[0].Used);
        Assert.False(InputState.Events[1].Used);

        Frame();
        Assert.Equal(0, InputState.Events.Length);
    }

    [Fact]
    public void Processing_a_frame_of_events_allocates_nothing_after_warm_up()
    {
        var events = new[]
        {
            InputEvent.KeyDown(Key.A, EventModifiers.Shift),
            InputEvent.PointerMove(new Vector2(1, 2), new Vector2(1, 1)),
            InputEvent.TouchBegin(1, Vector2.Zero),
            InputEvent.KeyUp(Key.A),
            InputEvent.TouchEnd(1, Vector2.Zero),
        };
        // The first pass lets buffers grow. The array is built once, outside the loop, since
        // passing separate arguments to Frame would allocate a params array on each call and spoil
        // the count.
        Frame(events);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            Frame(events);
            _ = InputState.GetKeyDown(Key.A);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
