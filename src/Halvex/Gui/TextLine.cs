namespace Halvex.Gui;

/// <summary>One laid-out line: a range of the text (trailing spaces at a wrap excluded) and its width in GUI units.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);
