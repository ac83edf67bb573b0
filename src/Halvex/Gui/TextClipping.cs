namespace Halvex.Gui;

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextClipping
{
    /// <summary>Text runs past the rectangle.</summary>
    Overflow,

    /// <summary>Text is cut at the rectangle's padded content area.</summary>
    Clip,
}
