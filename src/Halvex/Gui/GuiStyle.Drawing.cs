namespace Halvex.Gui;

public sealed partial class GuiStyle
{
    /// <summary>
    /// Draws the style in a rectangle during the repaint round (does nothing in other rounds): the state's
    /// background (nine-sliced texture or fill), then its text.
    /// </summary>
    public void Draw(Rect rect, string? text, bool hover = false, bool active = false, bool on = false, bool focused = false) =>
        GuiContext.Current.DrawStyle(this, rect, text, StateFor(hover, active, on, focused));
}
