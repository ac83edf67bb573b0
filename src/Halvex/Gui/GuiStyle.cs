using System.Numerics;

namespace Halvex.Gui;

/// <summary>
/// The look of a control: font size and weight, wrapping, alignment, clipping, padding (text inset),
/// margin (spacing between neighbouring cells), border (the nine-slice insets of the backgrounds) and a
/// background and text colour per state. "On" states are used for selected items. Copy a style with the
/// copy constructor and change what differs; sizes are in GUI units.
/// </summary>
public sealed partial class GuiStyle
{
    private float fontSize = 14f;

    public GuiStyle(string name = "")
    {
        Name = name ?? string.Empty;
    }

    /// <summary>A deep copy (the states are copied, textures and fonts shared).</summary>
    public GuiStyle(GuiStyle source, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = name ?? source.Name;
        fontSize = source.fontSize;
        Bold = source.Bold;
        Font = source.Font;
        WordWrap = source.WordWrap;
        Alignment = source.Alignment;
        Clipping = source.Clipping;
        Padding = source.Padding;
        Margin = source.Margin;
        Border = source.Border;
        Normal.CopyFrom(source.Normal);
        Hover.CopyFrom(source.Hover);
        Active.CopyFrom(source.Active);
        Focused.CopyFrom(source.Focused);
        OnNormal.CopyFrom(source.OnNormal);
        OnHover.CopyFrom(source.OnHover);
        OnActive.CopyFrom(source.OnActive);
        OnFocused.CopyFrom(source.OnFocused);
    }

    public string Name { get; set; }

    /// <summary>Em size of the text in GUI units.</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A font size must be finite and positive.");
            }

            fontSize = value;
        }
    }

    /// <summary>Use the bold face (when <see cref="Font"/> is not set).</summary>
    public bool Bold { get; set; }

    /// <summary>A face of its own; null uses <see cref="GuiFont.Default"/> or <see cref="GuiFont.DefaultBold"/>.</summary>
    public GuiFont? Font { get; set; }

    public bool WordWrap { get; set; }

    public GuiAlignment Alignment { get; set; } = GuiAlignment.UpperLeft;

    public TextClipping Clipping { get; set; } = TextClipping.Overflow;

    /// <summary>Space between the rectangle's edges and its text.</summary>
    public RectOffset Padding { get; set; }

    /// <summary>Space kept around the control; a selection grid uses it as the gap between cells.</summary>
    public RectOffset Margin { get; set; }

    /// <summary>Nine-slice insets of the background textures, in texels (one texel per GUI unit).</summary>
    public RectOffset Border { get; set; }

    public GuiStyleState Normal { get; } = new();

    /// <summary>Under the pointer.</summary>
    public GuiStyleState Hover { get; } = new();

    /// <summary>Pressed.</summary>
    public GuiStyleState Active { get; } = new();

    /// <summary>Has keyboard focus.</summary>
    public GuiStyleState Focused { get; } = new();

    public GuiStyleState OnNormal { get; } = new();

    public GuiStyleState OnHover { get; } = new();

    public GuiStyleState OnActive { get; } = new();

    public GuiStyleState OnFocused { get; } = new();

    /// <summary>The face this style draws with.</summary>
    public GuiFont ResolvedFont => Font ?? (Bold ? GuiFont.DefaultBold : GuiFont.Default);

    /// <summary>Distance between baselines in GUI units.</summary>
    public float LineHeight => ResolvedFont.LineHeight(fontSize);

    /// <summary>Size of the text on one line per '\n' (no wrapping), plus the padding.</summary>
    public Vector2 CalcSize(string? text)
    {
        var font = ResolvedFont;
        var span = text.AsSpan();
        var lines = TextLayout.CountLines(font, fontSize, span, float.PositiveInfinity);
        return new Vector2(
            TextLayout.MeasureWidth(font, fontSize, span) + Padding.Horizontal,
            lines * font.LineHeight(fontSize) + Padding.Vertical);
    }

    /// <summary>Height of the text in a rectangle <paramref name="width"/> wide, plus the padding; wraps when the style does.</summary>
    public float CalcHeight(string? text, float width)
    {
        if (float.IsNaN(width))
        {
            throw new ArgumentOutOfRangeException(nameof(width), width, "The width must be a number.");
        }

        var font = ResolvedFont;
        var wrapWidth = WordWrap ? MathF.Max(0f, width - Padding.Horizontal) : float.PositiveInfinity;
        return TextLayout.CountLines(font, fontSize, text.AsSpan(), wrapWidth) * font.LineHeight(fontSize) + Padding.Vertical;
    }

    /// <summary>The state drawn for a combination of flags: pressed over hovered over focused over normal.</summary>
    public GuiStyleState StateFor(bool hover, bool active, bool on, bool focused) => (on, active, hover, focused) switch
    {
        (false, true, _, _) => Active,
        (false, _, true, _) => Hover,
        (false, _, _, true) => Focused,
        (false, _, _, _) => Normal,
        (true, true, _, _) => OnActive,
        (true, _, true, _) => OnHover,
        (true, _, _, true) => OnFocused,
        _ => OnNormal,
    };

    public override string ToString() => $"GuiStyle '{Name}'";
}
