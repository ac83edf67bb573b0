namespace Halvex.Gui;

/// <summary>What the current GUI event is. Every input event gets its own OnGui round, then Layout, then Repaint.</summary>
public enum GuiEventType
{
    None = 0,

    /// <summary>Once per frame after the input events, before <see cref="Repaint"/>: size things up, draw nothing.</summary>
    Layout,

    /// <summary>Once per frame, last: controls draw into the batch.</summary>
    Repaint,
    KeyDown,
    KeyUp,

    /// <summary>One typed character (after keyboard layout and input methods).</summary>
    TextInput,
    PointerDown,
    PointerUp,

    /// <summary>The pointer moved with no button held.</summary>
    PointerMove,

    /// <summary>The pointer moved with a button held.</summary>
    PointerDrag,
    Scroll,
    TouchDown,
    TouchMove,
    TouchUp,

    /// <summary>The system took a touch away (a gesture, a dialog): no tap happened.</summary>
    TouchCancel,

    /// <summary>A handler consumed the event; later handlers see this instead of its type.</summary>
    Used,
}
