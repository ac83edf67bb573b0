/*
 * Runs a button and a grid of options as immediate-mode controls: each call takes a control id,
 * switches on the current event's type and reports the outcome as its return value. What ties a
 * press to its later drag, release and repaint rounds lives in the shared GuiContext, as
 * HotControl, HotItem and KeyboardControl. A control therefore has to receive the same id in each
 * of those rounds. Input rounds change that state and consume events; the repaint round only reads
 * it to choose the style state to draw.
 */
using Halvex.Input;

namespace Halvex.Gui;

// Interactive controls. A press captures the pointer for the control (its id becomes the hot control)
// and consumes the event; the release inside the same control is the click. Hover shows only while no
// other control holds the pointer.
public static partial class Gui
{
    public static bool Button(Rect rect, string? text) => Button(rect, text, GuiContext.Current.Skin.Button);

    /// <summary>True in the round where the control is clicked: pressed and released inside it.</summary>
    public static bool Button(Rect rect, string? text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var context = GuiContext.Current;
        // Taken in every round, before the event is looked at, so the id does not depend on the
        // event type.
        var id = context.NextControlId();
        var e = context.Event;
        switch (e.Type)
        {
            case GuiEventType.PointerDown:
                if (context.Enabled && e.Button == MouseButton.Left && rect.Contains(e.Position))
                {
                    context.HotControl = id;
                    e.Use();
                }

                break;
            case GuiEventType.PointerDrag:
                if (context.HotControl == id)
                {
                    e.Use();
                }

                break;
            case GuiEventType.PointerUp:
                // Tests only the capture, not the position or Enabled, so a release outside or on
                // a since-disabled button still frees the pointer; the click itself is decided
                // below.
                if (context.HotControl == id && e.Button == MouseButton.Left)
                {
                    context.HotControl = 0;
                    e.Use();
                    if (context.Enabled && rect.Contains(e.Position))
                    {
                        context.Changed = true;
                        return true;
                    }
                }

                break;
            case GuiEventType.KeyDown:
                // The "or" parts belong to the key pattern, so Enabled and keyboard focus are
                // required for all three keys.
                if (context.Enabled && context.KeyboardControl == id && e.Key is Key.Space or Key.Return or Key.KeypadEnter)
                {
                    e.Use();
                    context.Changed = true;
                    return true;
                }

                break;
            case GuiEventType.Repaint:
            {
                var over = context.Enabled && context.IsPointerOver(rect);
                var hot = context.HotControl == id;
                // While this button is held it lights up only under the pointer: press inside and
                // drag out, and both hover and active turn false, though HotControl keeps the id.
                var hover = over && (hot || context.HotControl == 0);
                context.DrawStyle(style, rect, text, style.StateFor(hover, hot && over, on: false, focused: context.KeyboardControl == id));
                break;
            }
        }

        return false;
    }

    public static int SelectionGrid(Rect rect, int selected, IReadOnlyList<string> texts, int columns) =>
        SelectionGrid(rect, selected, texts, columns, GuiContext.Current.Skin.Button);

    /// <summary>
    /// A grid of options, <paramref name="columns"/> per row; the selected one is drawn in the style's "on"
    /// states. Returns the new selection when a cell is clicked, else <paramref name="selected"/>.
    /// </summary>
    public static int SelectionGrid(Rect rect, int selected, IReadOnlyList<string> texts, int columns, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(texts);
        ArgumentNullException.ThrowIfNull(style);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(columns);
        var context = GuiContext.Current;
        // Taken before the empty-list return, so a grid uses up an id even when it has no cells.
        var id = context.NextControlId();
        if (texts.Count == 0)
        {
            return selected;
        }

        var grid = new SelectionGridLayout(rect, texts.Count, columns, style.Margin);
        var e = context.Event;
        switch (e.Type)
        {
            case GuiEventType.PointerDown:
                if (context.Enabled && e.Button == MouseButton.Left)
                {
                    var cell = grid.HitTest(e.Position);
                    if (cell >= 0)
                    {
                        context.HotControl = id;
                        // HotControl names the whole grid; HotItem remembers which cell was
                        // pressed, for the release and the repaint to compare with.
                        context.HotItem = cell;
                        e.Use();
                    }
                }

                break;
            case GuiEventType.PointerDrag:
                if (context.HotControl == id)
                {
                    e.Use();
                }

                break;
            case GuiEventType.PointerUp:
                if (context.HotControl == id && e.Button == MouseButton.Left)
                {
                    context.HotControl = 0;
                    e.Use();
                    var cell = grid.HitTest(e.Position);
                    // A click needs press and release in the same cell: pressing cell 2 and
                    // releasing on cell 3 returns the old selection. HotItem must be compared
                    // before it is reset to -1.
                    if (context.Enabled && cell >= 0 && cell == context.HotItem)
                    {
                        context.HotItem = -1;
                        // Clicking the cell that is already selected consumes the events but
                        // leaves Changed alone.
                        if (cell != selected)
                        {
                            context.Changed = true;
                        }

                        return cell;
                    }

                    context.HotItem = -1;
                }

                break;
            case GuiEventType.Repaint:
            {
                var hot = context.HotControl == id;
                var pointerFree = hot || context.HotControl == 0;
                var focused = context.KeyboardControl == id;
                for (var i = 0; i < texts.Count; i++)
                {
                    var cell = grid.Cell(i);
                    var over = context.Enabled && pointerFree && context.IsPointerOver(cell);
                    var active = over && hot && context.HotItem == i;
                    // During a press only the pressed cell can show hover: with cell 2 held and
                    // the pointer over cell 3, neither is highlighted. Focus belongs to the grid,
                    // so every cell gets the same focused flag.
                    context.DrawStyle(style, cell, texts[i], style.StateFor(over && (!hot || context.HotItem == i), active, i == selected, focused));
                }

                break;
            }
        }

        return selected;
    }
}
