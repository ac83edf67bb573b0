using System.Numerics;

namespace Halvex.Input;

/// <summary>
/// Polled keyboard, mouse and touch state plus the events of the current frame. The frame loop calls
/// <see cref="BeginFrame"/>, then <see cref="Process"/> for each event (SdlInputMapper.Dispatch does
/// both mapping and processing); behaviours then poll. "Down" and "Up" hold for the one frame in which
/// the press or release arrived; a key pressed and released within one frame reads as both, and not
/// held. Main thread only; nothing here allocates once the event list has grown to a frame's events.
/// </summary>
public static class Input
{
    private const int ButtonCount = 5;

    private static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;
    private static readonly bool[] KeysHeld = new bool[KeyCount];
    private static readonly bool[] KeysDown = new bool[KeyCount];
    private static readonly bool[] KeysUp = new bool[KeyCount];
    private static readonly bool[] ButtonsHeld = new bool[ButtonCount];
    private static readonly bool[] ButtonsDown = new bool[ButtonCount];
    private static readonly bool[] ButtonsUp = new bool[ButtonCount];
    private static InputEvent[] events = new InputEvent[64];
    private static Touch[] touches = new Touch[10];
    private static int eventCount;
    private static int touchCount;
    private static int heldKeyCount;

    /// <summary>The events processed since the frame began, in order. Use() them in place.</summary>
    public static Span<InputEvent> Events => events.AsSpan(0, eventCount);

    /// <summary>Pointer position in window pixels (origin top left).</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Pointer motion this frame in pixels.</summary>
    public static Vector2 MouseDelta { get; private set; }

    /// <summary>Scrolling this frame (+Y: wheel turned away from the user).</summary>
    public static Vector2 ScrollDelta { get; private set; }

    /// <summary>Modifiers of the latest key or pointer event.</summary>
    public static EventModifiers Modifiers { get; private set; }

    /// <summary>True while any key is held.</summary>
    public static bool AnyKey => heldKeyCount > 0;

    public static int TouchCount => touchCount;

    public static bool GetKey(Key key) => KeysHeld[KeyIndex(key)];

    public static bool GetKeyDown(Key key) => KeysDown[KeyIndex(key)];

    public static bool GetKeyUp(Key key) => KeysUp[KeyIndex(key)];

    public static bool GetMouseButton(MouseButton button) => ButtonsHeld[ButtonIndex(button)];

    public static bool GetMouseButtonDown(MouseButton button) => ButtonsDown[ButtonIndex(button)];

    public static bool GetMouseButtonUp(MouseButton button) => ButtonsUp[ButtonIndex(button)];

    /// <summary>Touch <paramref name="index"/> of this frame (0 .. TouchCount - 1).</summary>
    public static Touch GetTouch(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)touchCount, nameof(index));
        return touches[index];
    }

    /// <summary>Starts a frame: clears this frame's presses, releases, motion and events.</summary>
    public static void BeginFrame()
    {
        Array.Clear(KeysDown);
        Array.Clear(KeysUp);
        Array.Clear(ButtonsDown);
        Array.Clear(ButtonsUp);
        MouseDelta = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
        eventCount = 0;

        // Ended touches were reported for one frame; the rest stand still until they move.
        var kept = 0;
        for (var i = 0; i < touchCount; i++)
        {
            var touch = touches[i];
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue;
            }

            touches[kept++] = touch with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }

        touchCount = kept;
    }

    /// <summary>Records the event for this frame and updates the polled state.</summary>
    public static void Process(in InputEvent inputEvent)
    {
        // Refuse a bad key or button before anything is recorded.
        if (inputEvent.IsKey)
        {
            KeyIndex(inputEvent.Key);
        }
        else if (inputEvent.Type is InputEventType.PointerDown or InputEventType.PointerUp)
        {
            ButtonIndex(inputEvent.Button);
        }

        if (eventCount == events.Length)
        {
            Array.Resize(ref events, events.Length * 2);
        }

        events[eventCount++] = inputEvent;
        switch (inputEvent.Type)
        {
            case InputEventType.KeyDown:
                Modifiers = inputEvent.Modifiers;
                PressKey(inputEvent.Key);
                break;
            case InputEventType.KeyUp:
                Modifiers = inputEvent.Modifiers;
                ReleaseKey(inputEvent.Key);
                break;
            case InputEventType.PointerDown:
                MoveTo(inputEvent);
                var down = ButtonIndex(inputEvent.Button);
                if (!ButtonsHeld[down])
                {
                    ButtonsHeld[down] = true;
                    ButtonsDown[down] = true;
                }

                break;
            case InputEventType.PointerUp:
                MoveTo(inputEvent);
                var up = ButtonIndex(inputEvent.Button);
                if (ButtonsHeld[up])
                {
                    ButtonsHeld[up] = false;
                    ButtonsUp[up] = true;
                }

                break;
            case InputEventType.PointerMove:
                MoveTo(inputEvent);
                MouseDelta += inputEvent.Delta;
                break;
            case InputEventType.Scroll:
                MoveTo(inputEvent);
                ScrollDelta += inputEvent.Delta;
                break;
            case InputEventType.TouchBegin:
            case InputEventType.TouchMove:
            case InputEventType.TouchEnd:
            case InputEventType.TouchCancel:
                UpdateTouch(inputEvent);
                break;
            case InputEventType.FocusLost:
                ReleaseAll();
                break;
        }
    }

    /// <summary>
    /// Releases every held key and button, reporting them as released this frame: without it, keys
    /// held while the window lost focus would stay down forever.
    /// </summary>
    public static void ReleaseAll()
    {
        for (var i = 0; i < KeyCount; i++)
        {
            if (KeysHeld[i])
            {
                KeysHeld[i] = false;
                KeysUp[i] = true;
            }
        }

        heldKeyCount = 0;
        for (var i = 0; i < ButtonCount; i++)
        {
            if (ButtonsHeld[i])
            {
                ButtonsHeld[i] = false;
                ButtonsUp[i] = true;
            }
        }

        Modifiers = EventModifiers.None;
    }

    /// <summary>Back to the start-up state: nothing held, no events.</summary>
    public static void Reset()
    {
        Array.Clear(KeysHeld);
        Array.Clear(KeysDown);
        Array.Clear(KeysUp);
        Array.Clear(ButtonsHeld);
        Array.Clear(ButtonsDown);
        Array.Clear(ButtonsUp);
        heldKeyCount = 0;
        eventCount = 0;
        touchCount = 0;
        MousePosition = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
        Modifiers = EventModifiers.None;
    }

    private static void PressKey(Key key)
    {
        var index = KeyIndex(key);
        if (key == Key.None || KeysHeld[index])
        {
            // Repeats (or a lost release) do not count as a new press.
            return;
        }

        KeysHeld[index] = true;
        KeysDown[index] = true;
        heldKeyCount++;
    }

    private static void ReleaseKey(Key key)
    {
        var index = KeyIndex(key);
        if (!KeysHeld[index])
        {
            return;
        }

        KeysHeld[index] = false;
        KeysUp[index] = true;
        heldKeyCount--;
    }

    private static void MoveTo(in InputEvent inputEvent)
    {
        MousePosition = inputEvent.Position;
        Modifiers = inputEvent.Modifiers;
    }

    private static void UpdateTouch(in InputEvent inputEvent)
    {
        var index = 0;
        while (index < touchCount && touches[index].FingerId != inputEvent.FingerId)
        {
            index++;
        }

        if (index == touchCount)
        {
            if (inputEvent.Type != InputEventType.TouchBegin && inputEvent.Type != InputEventType.TouchMove)
            {
                return;
            }

            if (touchCount == touches.Length)
            {
                Array.Resize(ref touches, touches.Length * 2);
            }

            touchCount++;
            touches[index] = new Touch(inputEvent.FingerId, inputEvent.Position, Vector2.Zero, TouchPhase.Began, inputEvent.Pressure);
            return;
        }

        var touch = touches[index];
        var phase = inputEvent.Type switch
        {
            InputEventType.TouchBegin => TouchPhase.Began,
            InputEventType.TouchEnd => TouchPhase.Ended,
            InputEventType.TouchCancel => TouchPhase.Canceled,

            // A finger that began this frame stays "began" when it also moves.
            _ => touch.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved,
        };
        touches[index] = new Touch(
            touch.FingerId,
            inputEvent.Position,
            touch.DeltaPosition + (inputEvent.Position - touch.Position),
            phase,
            inputEvent.Type is InputEventType.TouchEnd or InputEventType.TouchCancel ? 0f : inputEvent.Pressure);
    }

    private static int KeyIndex(Key key)
    {
        var index = (int)key;
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)KeyCount, nameof(key));
        return index;
    }

    private static int ButtonIndex(MouseButton button)
    {
        var index = (int)button;
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)ButtonCount, nameof(button));
        return index;
    }
}
