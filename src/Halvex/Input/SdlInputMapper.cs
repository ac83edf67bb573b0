/*
 * Translates native SDL events into the engine's own input events and can feed them straight into
 * the polled input state. Map does the translation, one SDL event at a time, appending zero or
 * more results to the caller's list; Dispatch runs Map on a private list and passes each result to
 * Input.Process in order. Two pieces of state affect later events: the modifiers remembered from
 * the last key event, which are stamped on pointer events, and the pixel density, which scales
 * mouse positions. The static lookup methods hold no state and can be called alone.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Halvex.Runtime;
using SDL;
using static SDL.SDL3;

namespace Halvex.Input;

/// <summary>
/// Turns SDL3 events into <see cref="InputEvent"/>s. SDL reports the mouse in window coordinates and
/// touches normalised to 0..1; both become pixels here (<see cref="PixelDensity"/> and the touch
/// surface size). Pointer events carry the modifiers of the latest key event. SDL's mouse events
/// synthesised from touches pass through, so the GUI works by touch; SDL's touches synthesised from
/// the mouse are dropped, as they would double every click.
/// </summary>
public sealed class SdlInputMapper
{
    /// <summary>
    /// Reused by each Dispatch call to avoid a new list per event, so Dispatch must not be
    /// re-entered or called from two threads on the same mapper. It grows past 16 when one text
    /// event carries more characters.
    /// </summary>
    private readonly List<InputEvent> scratch = new(16);
    /// <summary>
    /// Multiplies mouse positions and motion: at 1.5, a window x of 200 becomes pixel 300. Until it
    /// is set, window coordinates pass through unchanged.
    /// </summary>
    private float pixelDensity = 1f;

    /// <summary>Pixels per window coordinate (above 1 on high-density displays).</summary>
    public float PixelDensity
    {
        get => pixelDensity;
        set
        {
            // The finiteness test is needed for NaN, which would slip past the comparison because
            // NaN <= 0 is false. Zero would collapse every mouse position to the origin, and a
            // negative value would mirror it.
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Pixel density must be finite and positive.");
            }

            pixelDensity = value;
        }
    }

    /// <summary>Size in pixels that normalised touch coordinates span; null uses the screen size.</summary>
    public Vector2? TouchSurfaceSize { get; set; }

    /// <summary>Modifiers from the latest key event seen.</summary>
    public EventModifiers Modifiers { get; private set; }

    /// <summary>Appends the input events that <paramref name="sdlEvent"/> stands for (none for other events).</summary>
    public unsafe void Map(in SDL_Event sdlEvent, List<InputEvent> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        // Event types without a case leave the list untouched, so callers may pass every SDL event
        // through here.
        switch (sdlEvent.Type)
        {
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
            {
                ref readonly var key = ref sdlEvent.key;
                var modifiers = MapModifiers(key.mod);
                // Stored before the early return below, so a key that maps to nothing still
                // refreshes the modifiers that later pointer events carry.
                Modifiers = modifiers;
                var mapped = MapKeycode(key.key);
                var physical = MapScancode(key.scancode);
                // The layout's name for the key wins, and the physical position is only a
                // fallback. On a German layout the ö key has a keycode that MapKeycode does not
                // name, so it becomes Key.Semicolon, its place on a US keyboard.
                if (mapped == Key.None)
                {
                    mapped = physical;
                }

                // A key known neither by keycode nor by position is dropped, so no key event with
                // Key.None as its main key is appended.
                if (mapped == Key.None)
                {
                    return;
                }

                // Auto-repeats are forwarded with their flag instead of being filtered;
                // Input.PressKey ignores them for a key already held. The physical key may be
                // Key.None here when only the keycode was recognised.
                output.Add(key.down
                    ? InputEvent.KeyDown(mapped, modifiers, key.repeat, physical)
                    : InputEvent.KeyUp(mapped, modifiers, physical));
                return;
            }

            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
            {
                ref readonly var motion = ref sdlEvent.motion;
                // Position and relative motion need the same scale, since Input adds the motion up
                // into MouseDelta beside a MousePosition in pixels.
                output.Add(InputEvent.PointerMove(
                    new Vector2(motion.x, motion.y) * pixelDensity,
                    new Vector2(motion.xrel, motion.yrel) * pixelDensity,
                    Modifiers));
                return;
            }

            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            {
                ref readonly var button = ref sdlEvent.button;
                // Buttons beyond the five known ones produce no event; Input keeps state for five
                // buttons and throws on an index outside them.
                if (!TryMapButton(button.button, out var mapped))
                {
                    return;
                }

                var position = new Vector2(button.x, button.y) * pixelDensity;
                // Keeps the click count at 1 or more, so a reported 0 becomes a single click while
                // a double click stays 2.
                var clicks = Math.Max(1, (int)button.clicks);
                output.Add(button.down
                    ? InputEvent.PointerDown(position, mapped, Modifiers, clicks)
                    : InputEvent.PointerUp(position, mapped, Modifiers, clicks));
                return;
            }

            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                ref readonly var wheel = ref sdlEvent.wheel;
                var delta = new Vector2(wheel.x, wheel.y);
                if (wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED)
                {
                    // "Natural" scrolling reports the content motion; undo it so +Y is always the wheel turned away.
                    delta = -delta;
                }

                // Only the pointer position is scaled to pixels. The delta stays in SDL's wheel
                // units, so pixel density does not change scroll speed.
                output.Add(InputEvent.Scroll(new Vector2(wheel.mouse_x, wheel.mouse_y) * pixelDensity, delta, Modifiers));
                return;
            }

            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
            {
                ref readonly var finger = ref sdlEvent.tfinger;
                if (finger.touchID == SDL_MOUSE_TOUCHID)
                {
                    return;
                }

                // Looked up for every event, so a changed surface or screen size applies from the
                // next touch on. With 1920 x 1080, a finger at (0.5, 0.25) lands on pixel (960,
                // 270).
                var size = TouchSurfaceSize ?? new Vector2(Screen.Width, Screen.Height);
                var position = new Vector2(finger.x, finger.y) * size;
                // Reinterprets the 64 bits as signed. Large ids turn negative but stay distinct,
                // which is enough because Input compares finger ids only for equality.
                var id = unchecked((long)(ulong)finger.fingerID);
                // The default arm can only be a cancelled finger, as the case labels admit just
                // four types. A new label added above would need its own arm here, or it would be
                // reported as a cancel.
                output.Add(sdlEvent.Type switch
                {
                    SDL_EventType.SDL_EVENT_FINGER_DOWN => InputEvent.TouchBegin(id, position, finger.pressure),
                    SDL_EventType.SDL_EVENT_FINGER_MOTION => InputEvent.TouchMove(id, position, new Vector2(finger.dx, finger.dy) * size, finger.pressure),
                    SDL_EventType.SDL_EVENT_FINGER_UP => InputEvent.TouchEnd(id, position),
                    _ => InputEvent.TouchCancel(id, position),
                });
                return;
            }

            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
            {
                var text = sdlEvent.text.text;
                if (text == null)
                {
                    return;
                }

                // A view over SDL's own memory, without the terminating zero. It is fully decoded
                // before Map returns, and nothing keeps the pointer afterwards.
                var bytes = MemoryMarshal.CreateReadOnlySpanFromNullTerminated(text);
                // Makes one event per Unicode scalar, not per byte: "aé" is three bytes, consumed
                // as 1 and then 2, giving two events. A combining accent is a scalar of its own
                // and so becomes a separate event.
                while (!bytes.IsEmpty)
                {
                    // Malformed UTF-8 decodes to U+FFFD and moves on, so bad input never stalls the loop.
                    Rune.DecodeFromUtf8(bytes, out var rune, out var consumed);
                    output.Add(InputEvent.TextInput(rune));
                    bytes = bytes[Math.Max(consumed, 1)..];
                }

                return;
            }

            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                // Forgets the remembered modifiers, since a key released while another window has
                // focus may never be reported here. Otherwise a Shift held when leaving would mark
                // later mouse events. Input clears its own copy when it processes the event added
                // below.
                Modifiers = EventModifiers.None;
                output.Add(InputEvent.FocusLost());
                return;
        }
    }

    /// <summary>Maps the event and feeds the result to <see cref="Input.Process"/>; returns how many input events it made.</summary>
    public int Dispatch(in SDL_Event sdlEvent)
    {
        // Cleared before mapping so that neither the loop nor the returned count includes events
        // from an earlier call, even one cut short by an exception.
        scratch.Clear();
        Map(sdlEvent, scratch);
        for (var i = 0; i < scratch.Count; i++)
        {
            Input.Process(scratch[i]);
        }

        // Zero means the SDL event was ignored; a text event of three characters returns 3.
        return scratch.Count;
    }

    /// <summary>
    /// Each SDL mask tested for Shift, Control, Alt and Gui covers the left and right key together,
    /// so either one sets the flag. The tests are independent and flags combine: left Ctrl with
    /// right Shift gives Control | Shift. SDL modifier bits not tested here are discarded.
    /// </summary>
    public static EventModifiers MapModifiers(SDL_Keymod mod)
    {
        var result = EventModifiers.None;
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0)
        {
            result |= EventModifiers.Shift;
        }

        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0)
        {
            result |= EventModifiers.Control;
        }

        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0)
        {
            result |= EventModifiers.Alt;
        }

        if ((mod & SDL_Keymod.SDL_KMOD_GUI) != 0)
        {
            result |= EventModifiers.Gui;
        }

        // Caps Lock and Num Lock report the lock being switched on, not the key being held, so
        // they can be set with no key down.
        if ((mod & SDL_Keymod.SDL_KMOD_CAPS) != 0)
        {
            result |= EventModifiers.CapsLock;
        }

        if ((mod & SDL_Keymod.SDL_KMOD_NUM) != 0)
        {
            result |= EventModifiers.NumLock;
        }

        return result;
    }

    /// <summary>
    /// Maps button by button instead of casting, because SDL numbers middle (2) before right (3).
    /// When the result is false, the out value means nothing and must not be used.
    /// </summary>
    public static bool TryMapButton(byte sdlButton, out MouseButton button)
    {
        switch ((SDLButton)sdlButton)
        {
            case SDLButton.SDL_BUTTON_LEFT:
                button = MouseButton.Left;
                return true;
            case SDLButton.SDL_BUTTON_RIGHT:
                button = MouseButton.Right;
                return true;
            case SDLButton.SDL_BUTTON_MIDDLE:
                button = MouseButton.Middle;
                return true;
            case SDLButton.SDL_BUTTON_X1:
                button = MouseButton.Back;
                return true;
            case SDLButton.SDL_BUTTON_X2:
                button = MouseButton.Forward;
                return true;
            default:
                button = default;
                return false;
        }
    }

    /// <summary>The key a keycode names (layout-aware); <see cref="Key.None"/> for keys Halvex does not name.</summary>
    public static Key MapKeycode(SDL_Keycode keycode)
    {
        var code = (uint)keycode;
        // Letters map by offset, so 'c' is Key.A + 2. This relies on Key listing A to Z
        // consecutively, as the digits below rely on Alpha0 to Alpha9.
        if (code >= 'a' && code <= 'z')
        {
            return Key.A + (int)(code - 'a');
        }

        if (code >= 'A' && code <= 'Z')
        {
            return Key.A + (int)(code - 'A');
        }

        if (code >= '0' && code <= '9')
        {
            return Key.Alpha0 + (int)(code - '0');
        }

        // Function keys, arrows and the like arrive this way: SDLK_F1 is 0x4000003A, which leaves
        // scancode 0x3A once the marker is removed, and MapScancode turns that into Key.F1.
        if ((code & (uint)SDL_Keycode.SDLK_SCANCODE_MASK) != 0)
        {
            // Keys without a character are their scancode with a marker bit.
            return MapScancode((SDL_Scancode)(code & ~(uint)SDL_Keycode.SDLK_SCANCODE_MASK));
        }

        // Punctuation is matched by the character itself, so a layout with a dedicated "!" key
        // yields Key.Exclaim. Anything unlisted, such as an accented letter, gives Key.None, which
        // Map takes as its cue to use the physical key.
        return keycode switch
        {
            SDL_Keycode.SDLK_RETURN => Key.Return,
            SDL_Keycode.SDLK_ESCAPE => Key.Escape,
            SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
            SDL_Keycode.SDLK_TAB => Key.Tab,
            SDL_Keycode.SDLK_SPACE => Key.Space,
            SDL_Keycode.SDLK_DELETE => Key.Delete,
            SDL_Keycode.SDLK_MINUS => Key.Minus,
            SDL_Keycode.SDLK_EQUALS => Key.EqualsSign,
            SDL_Keycode.SDLK_LEFTBRACKET => Key.LeftBracket,
            SDL_Keycode.SDLK_RIGHTBRACKET => Key.RightBracket,
            SDL_Keycode.SDLK_BACKSLASH => Key.Backslash,
            SDL_Keycode.SDLK_SEMICOLON => Key.Semicolon,
            SDL_Keycode.SDLK_APOSTROPHE => Key.Quote,
            SDL_Keycode.SDLK_GRAVE => Key.BackQuote,
            SDL_Keycode.SDLK_COMMA => Key.Comma,
            SDL_Keycode.SDLK_PERIOD => Key.Period,
            SDL_Keycode.SDLK_SLASH => Key.Slash,
            SDL_Keycode.SDLK_EXCLAIM => Key.Exclaim,
            SDL_Keycode.SDLK_DBLAPOSTROPHE => Key.DoubleQuote,
            SDL_Keycode.SDLK_HASH => Key.Hash,
            SDL_Keycode.SDLK_DOLLAR => Key.Dollar,
            SDL_Keycode.SDLK_PERCENT => Key.Percent,
            SDL_Keycode.SDLK_AMPERSAND => Key.Ampersand,
            SDL_Keycode.SDLK_LEFTPAREN => Key.LeftParen,
            SDL_Keycode.SDLK_RIGHTPAREN => Key.RightParen,
            SDL_Keycode.SDLK_ASTERISK => Key.Asterisk,
            SDL_Keycode.SDLK_PLUS => Key.Plus,
            SDL_Keycode.SDLK_COLON => Key.Colon,
            SDL_Keycode.SDLK_LESS => Key.Less,
            SDL_Keycode.SDLK_GREATER => Key.Greater,
            SDL_Keycode.SDLK_QUESTION => Key.Question,
            SDL_Keycode.SDLK_AT => Key.At,
            SDL_Keycode.SDLK_CARET => Key.Caret,
            SDL_Keycode.SDLK_UNDERSCORE => Key.Underscore,
            SDL_Keycode.SDLK_LEFTBRACE => Key.LeftCurlyBracket,
            SDL_Keycode.SDLK_PIPE => Key.Pipe,
            SDL_Keycode.SDLK_RIGHTBRACE => Key.RightCurlyBracket,
            SDL_Keycode.SDLK_TILDE => Key.Tilde,
            _ => Key.None,
        };
    }

    /// <summary>The key at a physical position, named as on a US layout.</summary>
    public static Key MapScancode(SDL_Scancode scancode)
    {
        var code = (int)scancode;
        if (code >= (int)SDL_Scancode.SDL_SCANCODE_A && code <= (int)SDL_Scancode.SDL_SCANCODE_Z)
        {
            return Key.A + (code - (int)SDL_Scancode.SDL_SCANCODE_A);
        }

        // SDL places 0 after 9, so the range starts at 1 and the zero key is handled in the switch
        // below. The keypad digits are split the same way.
        if (code >= (int)SDL_Scancode.SDL_SCANCODE_1 && code <= (int)SDL_Scancode.SDL_SCANCODE_9)
        {
            return Key.Alpha1 + (code - (int)SDL_Scancode.SDL_SCANCODE_1);
        }

        if (code >= (int)SDL_Scancode.SDL_SCANCODE_F1 && code <= (int)SDL_Scancode.SDL_SCANCODE_F12)
        {
            return Key.F1 + (code - (int)SDL_Scancode.SDL_SCANCODE_F1);
        }

        // Separate from F1 to F12 because SDL's scancodes jump from 69 (F12) to 104 (F13); one
        // range would misname the keys in between. F16 and above fall through to Key.None.
        if (code >= (int)SDL_Scancode.SDL_SCANCODE_F13 && code <= (int)SDL_Scancode.SDL_SCANCODE_F15)
        {
            return Key.F13 + (code - (int)SDL_Scancode.SDL_SCANCODE_F13);
        }

        if (code >= (int)SDL_Scancode.SDL_SCANCODE_KP_1 && code <= (int)SDL_Scancode.SDL_SCANCODE_KP_9)
        {
            return Key.Keypad1 + (code - (int)SDL_Scancode.SDL_SCANCODE_KP_1);
        }

        // Left and right modifier keys stay distinct here, unlike in MapModifiers. The application
        // and menu scancodes both become Key.Menu, so they share one held state in Input.
        return scancode switch
        {
            SDL_Scancode.SDL_SCANCODE_0 => Key.Alpha0,
            SDL_Scancode.SDL_SCANCODE_RETURN => Key.Return,
            SDL_Scancode.SDL_SCANCODE_ESCAPE => Key.Escape,
            SDL_Scancode.SDL_SCANCODE_BACKSPACE => Key.Backspace,
            SDL_Scancode.SDL_SCANCODE_TAB => Key.Tab,
            SDL_Scancode.SDL_SCANCODE_SPACE => Key.Space,
            SDL_Scancode.SDL_SCANCODE_MINUS => Key.Minus,
            SDL_Scancode.SDL_SCANCODE_EQUALS => Key.EqualsSign,
            SDL_Scancode.SDL_SCANCODE_LEFTBRACKET => Key.LeftBracket,
            SDL_Scancode.SDL_SCANCODE_RIGHTBRACKET => Key.RightBracket,
            SDL_Scancode.SDL_SCANCODE_BACKSLASH => Key.Backslash,
            SDL_Scancode.SDL_SCANCODE_SEMICOLON => Key.Semicolon,
            SDL_Scancode.SDL_SCANCODE_APOSTROPHE => Key.Quote,
            SDL_Scancode.SDL_SCANCODE_GRAVE => Key.BackQuote,
            SDL_Scancode.SDL_SCANCODE_COMMA => Key.Comma,
            SDL_Scancode.SDL_SCANCODE_PERIOD => Key.Period,
            SDL_Scancode.SDL_SCANCODE_SLASH => Key.Slash,
            SDL_Scancode.SDL_SCANCODE_CAPSLOCK => Key.CapsLock,
            SDL_Scancode.SDL_SCANCODE_PRINTSCREEN => Key.PrintScreen,
            SDL_Scancode.SDL_SCANCODE_SCROLLLOCK => Key.ScrollLock,
            SDL_Scancode.SDL_SCANCODE_PAUSE => Key.Pause,
            SDL_Scancode.SDL_SCANCODE_INSERT => Key.Insert,
            SDL_Scancode.SDL_SCANCODE_HOME => Key.Home,
            SDL_Scancode.SDL_SCANCODE_PAGEUP => Key.PageUp,
            SDL_Scancode.SDL_SCANCODE_DELETE => Key.Delete,
            SDL_Scancode.SDL_SCANCODE_END => Key.End,
            SDL_Scancode.SDL_SCANCODE_PAGEDOWN => Key.PageDown,
            SDL_Scancode.SDL_SCANCODE_RIGHT => Key.RightArrow,
            SDL_Scancode.SDL_SCANCODE_LEFT => Key.LeftArrow,
            SDL_Scancode.SDL_SCANCODE_DOWN => Key.DownArrow,
            SDL_Scancode.SDL_SCANCODE_UP => Key.UpArrow,
            SDL_Scancode.SDL_SCANCODE_NUMLOCKCLEAR => Key.NumLock,
            SDL_Scancode.SDL_SCANCODE_KP_DIVIDE => Key.KeypadDivide,
            SDL_Scancode.SDL_SCANCODE_KP_MULTIPLY => Key.KeypadMultiply,
            SDL_Scancode.SDL_SCANCODE_KP_MINUS => Key.KeypadMinus,
            SDL_Scancode.SDL_SCANCODE_KP_PLUS => Key.KeypadPlus,
            SDL_Scancode.SDL_SCANCODE_KP_ENTER => Key.KeypadEnter,
            SDL_Scancode.SDL_SCANCODE_KP_0 => Key.Keypad0,
            SDL_Scancode.SDL_SCANCODE_KP_PERIOD => Key.KeypadPeriod,
            SDL_Scancode.SDL_SCANCODE_KP_EQUALS => Key.KeypadEquals,
            SDL_Scancode.SDL_SCANCODE_APPLICATION => Key.Menu,
            SDL_Scancode.SDL_SCANCODE_MENU => Key.Menu,
            SDL_Scancode.SDL_SCANCODE_LCTRL => Key.LeftControl,
            SDL_Scancode.SDL_SCANCODE_LSHIFT => Key.LeftShift,
            SDL_Scancode.SDL_SCANCODE_LALT => Key.LeftAlt,
            SDL_Scancode.SDL_SCANCODE_LGUI => Key.LeftGui,
            SDL_Scancode.SDL_SCANCODE_RCTRL => Key.RightControl,
            SDL_Scancode.SDL_SCANCODE_RSHIFT => Key.RightShift,
            SDL_Scancode.SDL_SCANCODE_RALT => Key.RightAlt,
            SDL_Scancode.SDL_SCANCODE_RGUI => Key.RightGui,
            _ => Key.None,
        };
    }
}
