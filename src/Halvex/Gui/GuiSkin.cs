/*
 * Holds one style each for labels, boxes and buttons, and builds a default set in code. The
 * constructor and the setters reject null, so a skin has all three styles at any time. Styles are
 * kept by reference, so editing one changes what each holder of it draws. CreateDefault makes new
 * styles on every call, which keeps edits to one default skin out of the next.
 */
using Halvex.Mathematics;

namespace Halvex.Gui;

/// <summary>
/// The styles controls use when none is given. The default skin needs no textures: its backgrounds are
/// solid fills, so it works before any GPU resource exists.
/// </summary>
public sealed class GuiSkin
{
    private GuiStyle label;
    private GuiStyle box;
    private GuiStyle button;

    public GuiSkin(GuiStyle label, GuiStyle box, GuiStyle button)
    {
        this.label = label ?? throw new ArgumentNullException(nameof(label));
        this.box = box ?? throw new ArgumentNullException(nameof(box));
        this.button = button ?? throw new ArgumentNullException(nameof(button));
    }

    public GuiStyle Label
    {
        get => label;
        set => label = value ?? throw new ArgumentNullException(nameof(value));
    }

    public GuiStyle Box
    {
        get => box;
        set => box = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Buttons, and the cells of selection grids.</summary>
    public GuiStyle Button
    {
        get => button;
        set => button = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static GuiSkin CreateDefault()
    {
        var text = new Color(0.9f, 0.9f, 0.9f);
        // Offsets run left, right, top, bottom: text in a label 100 units wide wraps at 100 - (2 +
        // 2) = 96. No state gets a fill, so labels have no background.
        var label = new GuiStyle("label")
        {
            FontSize = 14f,
            WordWrap = true,
            Padding = new RectOffset(2, 2, 1, 1),
            Margin = new RectOffset(4),
        };
        SetText(label, text);

        var box = new GuiStyle("box")
        {
            FontSize = 14f,
            Alignment = GuiAlignment.UpperCenter,
            Padding = new RectOffset(4),
            Margin = new RectOffset(4),
        };
        SetText(box, text);
        // StateFor picks these two states when a box is drawn without the hover, active or focused
        // flags.
        box.Normal.Fill = new Color(0.1f, 0.1f, 0.12f, 0.75f);
        box.OnNormal.Fill = box.Normal.Fill;

        // A selection grid takes the larger of two facing margins as its gap, so these cells sit 4
        // units apart, not 8.
        var button = new GuiStyle("button")
        {
            FontSize = 14f,
            Alignment = GuiAlignment.MiddleCenter,
            Clipping = TextClipping.Clip,
            Padding = new RectOffset(6, 6, 3, 3),
            Margin = new RectOffset(4),
        };
        SetText(button, text);
        button.Normal.Fill = new Color(0.25f, 0.26f, 0.3f, 1f);
        // Focus alone leaves the button's look unchanged; without this line the fill would be
        // clear, as states don't fall back to Normal.
        button.Focused.Fill = button.Normal.Fill;
        button.Hover.Fill = new Color(0.33f, 0.35f, 0.4f, 1f);
        button.Active.Fill = new Color(0.18f, 0.19f, 0.22f, 1f);
        button.OnNormal.Fill = new Color(0.35f, 0.5f, 0.75f, 1f);
        button.OnFocused.Fill = button.OnNormal.Fill;
        button.OnHover.Fill = new Color(0.42f, 0.58f, 0.82f, 1f);
        button.OnActive.Fill = new Color(0.28f, 0.42f, 0.64f, 1f);
        return new GuiSkin(label, box, button);
    }

    /// <summary>
    /// Sets all eight states, because a state left out would keep the default black text.
    /// </summary>
    private static void SetText(GuiStyle style, Color color)
    {
        style.Normal.TextColor = color;
        style.Hover.TextColor = color;
        style.Active.TextColor = color;
        style.Focused.TextColor = color;
        style.OnNormal.TextColor = color;
        style.OnHover.TextColor = color;
        style.OnActive.TextColor = color;
        style.OnFocused.TextColor = color;
    }
}
