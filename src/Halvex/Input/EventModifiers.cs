namespace Halvex.Input;

/// <summary>Modifier keys held during an event.</summary>
[Flags]
public enum EventModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,

    /// <summary>The Windows, Command or Super key.</summary>
    Gui = 8,
    CapsLock = 16,
    NumLock = 32,
}
