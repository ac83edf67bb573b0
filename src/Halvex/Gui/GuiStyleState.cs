using Halvex.Graphics;
using Halvex.Mathematics;

namespace Halvex.Gui;

/// <summary>
/// How a control looks in one state. Colours here are sRGB-encoded as authored (what a colour picker
/// shows), unlike the linear colours of lighting; the batch shader decodes them.
/// </summary>
public sealed class GuiStyleState
{
    public GuiStyleState()
    {
    }

    public GuiStyleState(GuiStyleState source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Background = source.Background;
        Fill = source.Fill;
        TextColor = source.TextColor;
    }

    /// <summary>Background texture, drawn nine-sliced with the style's border (sRGB-encoded RGBA).</summary>
    public Texture? Background { get; set; }

    /// <summary>Solid background when there is no texture; clear (nothing) by default.</summary>
    public Color Fill { get; set; } = Color.Clear;

    public Color TextColor { get; set; } = Color.Black;

    internal void CopyFrom(GuiStyleState source)
    {
        Background = source.Background;
        Fill = source.Fill;
        TextColor = source.TextColor;
    }
}
