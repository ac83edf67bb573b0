namespace Halvex.Input;

public enum InputEventType
{
    None = 0,
    KeyDown,
    KeyUp,
    PointerDown,
    PointerUp,
    PointerMove,
    Scroll,
    TouchBegin,
    TouchMove,
    TouchEnd,

    /// <summary>The system took the touch away (a gesture, a dialog): treat it as ended without a tap.</summary>
    TouchCancel,

    /// <summary>One typed character (after layout, dead keys and input methods).</summary>
    TextInput,

    /// <summary>The window lost keyboard focus: held keys and buttons are released.</summary>
    FocusLost,
}
