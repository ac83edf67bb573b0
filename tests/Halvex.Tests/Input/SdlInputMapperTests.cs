/*
 * Feeds hand-built SDL events to SdlInputMapper and compares the engine events that come out; the
 * last class sends them on to the static input state through Dispatch. Map runs one event through
 * a mapper and collects the output, which may be empty or hold several events. A mapper carries
 * modifiers over from key events to pointer events and holds the pixel density and touch surface
 * size, so a test that depends on these keeps one mapper throughout.
 */
using System.Numerics;
using System.Text;
using Halvex.Input;
using Halvex.Tests.Runtime;
using InputState = Halvex.Input.Input;
using SDL;

namespace Halvex.Tests.Input;

public class SdlInputMapperTests
{
    private static List<InputEvent> Map(SdlInputMapper mapper, SDL_Event e)
    {
        var output = new List<InputEvent>();
        mapper.Map(e, output);
        return output;
    }

    /// <summary>
    /// SDL_Event is a union, so filling in key also sets the type of the event as a whole. Deriving
    /// down from the type keeps the two consistent.
    /// </summary>
    private static SDL_Event KeyEvent(SDL_EventType type, SDL_Keycode key, SDL_Scancode scancode, SDL_Keymod mod = SDL_Keymod.SDL_KMOD_NONE, bool repeat = false)
    {
        var e = default(SDL_Event);
        e.key = new SDL_KeyboardEvent { type = type, key = key, scancode = scancode, mod = mod, down = type == SDL_EventType.SDL_EVENT_KEY_DOWN, repeat = repeat };
        return e;
    }

    /// <summary>
    /// The expected key follows the keyboard layout and the physical one the position, so they
    /// differ on a layout with A in the place of Q. The last row is a character without a Key of
    /// its own, é on the 2 key, so the layout result falls back to the position, Alpha2.
    /// </summary>
    [Theory]
    [InlineData(SDL_Keycode.SDLK_A, SDL_Scancode.SDL_SCANCODE_Q, Key.A, Key.Q)]
    [InlineData(SDL_Keycode.SDLK_7, SDL_Scancode.SDL_SCANCODE_7, Key.Alpha7, Key.Alpha7)]
    [InlineData(SDL_Keycode.SDLK_ESCAPE, SDL_Scancode.SDL_SCANCODE_ESCAPE, Key.Escape, Key.Escape)]
    [InlineData(SDL_Keycode.SDLK_F5, SDL_Scancode.SDL_SCANCODE_F5, Key.F5, Key.F5)]
    [InlineData(SDL_Keycode.SDLK_LEFT, SDL_Scancode.SDL_SCANCODE_LEFT, Key.LeftArrow, Key.LeftArrow)]
    [InlineData(SDL_Keycode.SDLK_KP_0, SDL_Scancode.SDL_SCANCODE_KP_0, Key.Keypad0, Key.Keypad0)]
    [InlineData(SDL_Keycode.SDLK_KP_9, SDL_Scancode.SDL_SCANCODE_KP_9, Key.Keypad9, Key.Keypad9)]
    [InlineData(SDL_Keycode.SDLK_RSHIFT, SDL_Scancode.SDL_SCANCODE_RSHIFT, Key.RightShift, Key.RightShift)]
    [InlineData(SDL_Keycode.SDLK_SEMICOLON, SDL_Scancode.SDL_SCANCODE_SEMICOLON, Key.Semicolon, Key.Semicolon)]
    [InlineData((SDL_Keycode)0xE9, SDL_Scancode.SDL_SCANCODE_2, Key.Alpha2, Key.Alpha2)]
    public void Keys_map_by_layout_and_by_position(SDL_Keycode keycode, SDL_Scancode scancode, Key expected, Key physical)
    {
        var mapped = Assert.Single(Map(new SdlInputMapper(), KeyEvent(SDL_EventType.SDL_EVENT_KEY_DOWN, keycode, scancode)));
        Assert.Equal(InputEventType.KeyDown, mapped.Type);
        Assert.Equal(expected, mapped.Key);
        Assert.Equal(physical, mapped.PhysicalKey);
    }

    [Fact]
    public void Key_events_carry_modifiers_and_repeat_and_pointer_events_inherit_modifiers()
    {
        var mapper = new SdlInputMapper();
        var down = Assert.Single(Map(mapper, KeyEvent(
            SDL_EventType.SDL_EVENT_KEY_DOWN,
            SDL_Keycode.SDLK_LCTRL,
            SDL_Scancode.SDL_SCANCODE_LCTRL,
            SDL_Keymod.SDL_KMOD_LCTRL | SDL_Keymod.SDL_KMOD_RSHIFT | SDL_Keymod.SDL_KMOD_LGUI,
            repeat: true)));
        Assert.Equal(EventModifiers.Control | EventModifiers.Shift | EventModifiers.Gui, down.Modifiers);
        Assert.True(down.IsRepeat && down.Control && down.Shift && down.Gui && !down.Alt);

        var e = default(SDL_Event);
        // SDL mouse button events carry no modifiers, so the click must take them from the key
        // event before it. Its position scales with the density: (10.5, 20) * 2 = (21, 40).
        e.button = new SDL_MouseButtonEvent { type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, button = (byte)SDLButton.SDL_BUTTON_RIGHT, down = true, clicks = 2, x = 10.5f, y = 20f };
        mapper.PixelDensity = 2f;
        var click = Assert.Single(Map(mapper, e));
        Assert.Equal((InputEventType.PointerDown, MouseButton.Right, 2, new Vector2(21f, 40f)), (click.Type, click.Button, click.ClickCount, click.Position));
        Assert.Equal(down.Modifiers, click.Modifiers);

        var up = Assert.Single(Map(mapper, KeyEvent(SDL_EventType.SDL_EVENT_KEY_UP, SDL_Keycode.SDLK_LCTRL, SDL_Scancode.SDL_SCANCODE_LCTRL)));
        Assert.Equal((InputEventType.KeyUp, EventModifiers.None), (up.Type, up.Modifiers));
    }

    [Fact]
    public void Motion_and_wheel_become_pixels_with_a_consistent_scroll_direction()
    {
        var mapper = new SdlInputMapper { PixelDensity = 1.5f };
        var e = default(SDL_Event);
        e.motion = new SDL_MouseMotionEvent { type = SDL_EventType.SDL_EVENT_MOUSE_MOTION, x = 10f, y = 4f, xrel = 2f, yrel = -2f };
        var move = Assert.Single(Map(mapper, e));
        Assert.Equal((InputEventType.PointerMove, new Vector2(15f, 6f), new Vector2(3f, -3f)), (move.Type, move.Position, move.Delta));

        e = default;
        e.wheel = new SDL_MouseWheelEvent { type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL, y = 1f, mouse_x = 2f, mouse_y = 2f, direction = SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL };
        Assert.Equal(new Vector2(0f, 1f), Assert.Single(Map(mapper, e)).Delta);
        // Flipped means the sign arrives inverted, so -1 must come out as +1, like the normal
        // case. Density scales the pointer position, 2 * 1.5 = 3, but not the wheel amount.
        e.wheel.direction = SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED;
        e.wheel.y = -1f;
        var flipped = Assert.Single(Map(mapper, e));
        Assert.Equal((InputEventType.Scroll, new Vector2(0f, 1f), new Vector2(3f, 3f)), (flipped.Type, flipped.Delta, flipped.Position));
    }

    [Fact]
    public void Touches_are_scaled_to_the_surface_and_mouse_made_touches_are_dropped()
    {
        var mapper = new SdlInputMapper { TouchSurfaceSize = new Vector2(800f, 600f) };
        var e = default(SDL_Event);
        // SDL gives finger coordinates as fractions of the surface: 0.5 * 800 = 400, 0.25 * 600 =
        // 150, and a movement of 0.1 * 800 = 80.
        e.tfinger = new SDL_TouchFingerEvent { type = SDL_EventType.SDL_EVENT_FINGER_MOTION, touchID = (SDL_TouchID)5, fingerID = (SDL_FingerID)42, x = 0.5f, y = 0.25f, dx = 0.1f, dy = 0f, pressure = 0.7f };
        var touch = Assert.Single(Map(mapper, e));
        Assert.Equal((InputEventType.TouchMove, 42L, new Vector2(400f, 150f), new Vector2(80f, 0f), 0.7f), (touch.Type, touch.FingerId, touch.Position, touch.Delta, touch.Pressure));

        e.tfinger.type = SDL_EventType.SDL_EVENT_FINGER_CANCELED;
        Assert.Equal(InputEventType.TouchCancel, Assert.Single(Map(mapper, e)).Type);

        // This id marks touches that SDL makes up from mouse input; mapping them would report one
        // action twice.
        e.tfinger.touchID = SDL3.SDL_MOUSE_TOUCHID;
        Assert.Empty(Map(mapper, e));
    }

    [Fact]
    public unsafe void Text_input_becomes_one_event_per_character()
    {
        // The characters take one, two, three and four UTF-8 bytes, and each must give one event
        // with the whole code point. SDL text ends with a zero byte, and the array has to stay
        // pinned while Map reads through the pointer.
        var utf8 = Encoding.UTF8.GetBytes("aé€😀\0");
        fixed (byte* text = utf8)
        {
            var e = default(SDL_Event);
            e.text = new SDL_TextInputEvent { type = SDL_EventType.SDL_EVENT_TEXT_INPUT, text = text };
            var runes = Map(new SdlInputMapper(), e).Select(m => m.Character.Value).ToArray();
            Assert.Equal(new[] { 'a', 0xE9, 0x20AC, 0x1F600 }, runes);
        }

        // 0xC3 opens a two-byte sequence that the terminator cuts short, which must give the
        // replacement character.
        byte[] broken = [0x61, 0xC3, 0x00];
        fixed (byte* text = broken)
        {
            var e = default(SDL_Event);
            e.text = new SDL_TextInputEvent { type = SDL_EventType.SDL_EVENT_TEXT_INPUT, text = text };
            var runes = Map(new SdlInputMapper(), e).Select(m => m.Character).ToArray();
            Assert.Equal(new[] { new Rune('a'), Rune.ReplacementChar }, runes);
        }
    }

    [Fact]
    public void Unrelated_events_map_to_nothing()
    {
        var e = default(SDL_Event);
        e.common = new SDL_CommonEvent { type = (uint)SDL_EventType.SDL_EVENT_QUIT };
        Assert.Empty(Map(new SdlInputMapper(), e));
        // Overwrites the type as well, now with a button number that has no engine button.
        e.button = new SDL_MouseButtonEvent { type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, button = 9 };
        Assert.Empty(Map(new SdlInputMapper(), e));
    }
}

/// <summary>
/// Unlike the mapper tests, which look only at returned lists, this class changes the global input
/// state and so needs the collection and the resets.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class SdlInputDispatchTests : IDisposable
{
    public SdlInputDispatchTests() => InputState.Reset();

    public void Dispose() => InputState.Reset();

    [Fact]
    public void Dispatch_feeds_the_polled_state_and_focus_loss_releases_keys()
    {
        var mapper = new SdlInputMapper();
        var e = default(SDL_Event);
        e.key = new SDL_KeyboardEvent { type = SDL_EventType.SDL_EVENT_KEY_DOWN, key = SDL_Keycode.SDLK_D, scancode = SDL_Scancode.SDL_SCANCODE_D, down = true };
        InputState.BeginFrame();
        Assert.Equal(1, mapper.Dispatch(e));
        Assert.True(InputState.GetKeyDown(Key.D));

        var focus = default(SDL_Event);
        focus.window = new SDL_WindowEvent { type = SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST };
        // A new frame separates the press from the release, so the key-up seen below comes from
        // the focus loss.
        InputState.BeginFrame();
        mapper.Dispatch(focus);
        Assert.False(InputState.GetKey(Key.D));
        Assert.True(InputState.GetKeyUp(Key.D));
    }
}
