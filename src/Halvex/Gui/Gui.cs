using System.Numerics;
using Halvex.Graphics;
using Halvex.Mathematics;

namespace Halvex.Gui;

/// <summary>
/// The immediate-mode GUI, called from <c>Behaviour.OnGui</c>. Every call runs in every round: input
/// rounds let controls react to <see cref="Event"/> (and consume it), the repaint round draws. Rectangles
/// are in GUI units (origin top left, +Y down); <see cref="Matrix"/> maps them to window pixels. Colours
/// are sRGB-encoded as authored. Behaviour.GuiDepth orders the behaviours' OnGui calls; <see cref="Depth"/>
/// orders what they draw.
/// </summary>
public static partial class Gui
{
    public static GuiContext Context => GuiContext.Current;

    /// <summary>The event of the current round.</summary>
    public static GuiEvent Event => GuiContext.Current.Event;

    /// <summary>GUI units to window pixels (uniform scale and translation); identity at the start of each round.</summary>
    public static Matrix3x2 Matrix
    {
        get => GuiContext.Current.Matrix;
        set => GuiContext.Current.Matrix = value;
    }

    /// <summary>Window pixels per GUI unit.</summary>
    public static float Scale => GuiContext.Current.Scale;

    /// <summary>The window's size in GUI units under the current matrix.</summary>
    public static Vector2 ScreenSize => GuiContext.Current.GuiSize;

    /// <summary>Drawing order of what follows: lower depth is drawn on top of higher depth.</summary>
    public static int Depth
    {
        get => GuiContext.Current.Depth;
        set => GuiContext.Current.Depth = value;
    }

    /// <summary>Tint of everything drawn; white at the start of each round.</summary>
    public static Color Color
    {
        get => GuiContext.Current.Color;
        set => GuiContext.Current.Color = value;
    }

    /// <summary>False: controls drawn next are faded and ignore input.</summary>
    public static bool Enabled
    {
        get => GuiContext.Current.Enabled;
        set => GuiContext.Current.Enabled = value;
    }

    /// <summary>Set when a control changed something (a click, a selection) in this round.</summary>
    public static bool Changed
    {
        get => GuiContext.Current.Changed;
        set => GuiContext.Current.Changed = value;
    }

    public static GuiSkin Skin
    {
        get => GuiContext.Current.Skin;
        set => GuiContext.Current.Skin = value;
    }

    /// <summary>Uniform scale matrix.</summary>
    public static Matrix3x2 ScaleMatrix(float scale) => Matrix3x2.CreateScale(scale);

    public static void Label(Rect rect, string? text) => Label(rect, text, GuiContext.Current.Skin.Label);

    /// <summary>Text (and the style's normal background) with no interaction.</summary>
    public static void Label(Rect rect, string? text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var context = GuiContext.Current;
        if (context.IsRepainting)
        {
            context.DrawStyle(style, rect, text, style.Normal);
        }
    }

    public static void Box(Rect rect, string? text = null) => Box(rect, text, GuiContext.Current.Skin.Box);

    /// <summary>A background with optional text; like a label, it takes no input.</summary>
    public static void Box(Rect rect, string? text, GuiStyle style) => Label(rect, text, style);

    /// <summary>A filled rectangle (separators, fades).</summary>
    public static void DrawRect(Rect rect, Color color)
    {
        var context = GuiContext.Current;
        if (context.IsRepainting)
        {
            context.FillRect(rect, color);
        }
    }

    public static void DrawTexture(Rect rect, Texture texture, ScaleMode scaleMode = ScaleMode.StretchToFill) =>
        DrawTexture(rect, texture, scaleMode, Color.White);

    /// <summary>A texture (sRGB-encoded RGBA) fitted into the rectangle, times a tint.</summary>
    public static void DrawTexture(Rect rect, Texture texture, ScaleMode scaleMode, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var context = GuiContext.Current;
        if (!context.IsRepainting || texture.IsDisposed || rect.IsEmpty)
        {
            return;
        }

        float u0 = 0f, v0 = 1f, u1 = 1f, v1 = 0f;
        var textureAspect = (float)texture.Width / texture.Height;
        var rectAspect = rect.Width / rect.Height;
        switch (scaleMode)
        {
            case ScaleMode.ScaleToFit when textureAspect > rectAspect:
            {
                var height = rect.Width / textureAspect;
                rect = new Rect(rect.X, rect.Y + (rect.Height - height) * 0.5f, rect.Width, height);
                break;
            }

            case ScaleMode.ScaleToFit:
            {
                var width = rect.Height * textureAspect;
                rect = new Rect(rect.X + (rect.Width - width) * 0.5f, rect.Y, width, rect.Height);
                break;
            }

            case ScaleMode.ScaleAndCrop when textureAspect > rectAspect:
            {
                var shown = rectAspect / textureAspect;
                u0 = (1f - shown) * 0.5f;
                u1 = 1f - u0;
                break;
            }

            case ScaleMode.ScaleAndCrop:
            {
                var shown = textureAspect / rectAspect;
                v1 = (1f - shown) * 0.5f;
                v0 = 1f - v1;
                break;
            }
        }

        context.DrawTextureRegion(rect, texture, u0, v0, u1, v1, tint);
    }

    /// <summary>Limits drawing to a rectangle until <see cref="EndClip"/>; nested clips intersect.</summary>
    public static void BeginClip(Rect rect)
    {
        var context = GuiContext.Current;
        context.PushClip(rect);
    }

    public static void EndClip()
    {
        var context = GuiContext.Current;
        if (context.Batch.ClipDepth == 0)
        {
            throw new InvalidOperationException("EndClip was called without a matching BeginClip.");
        }

        context.Batch.PopClip();
    }

    /// <summary>Width of the text in the style (one line per '\n'), plus the padding.</summary>
    public static float MeasureWidth(GuiStyle style, string? text)
    {
        ArgumentNullException.ThrowIfNull(style);
        return style.CalcSize(text).X;
    }

    /// <summary>Height of the text in the style at a rectangle width (wrapping when the style wraps), plus the padding.</summary>
    public static float MeasureHeight(GuiStyle style, string? text, float width)
    {
        ArgumentNullException.ThrowIfNull(style);
        return style.CalcHeight(text, width);
    }
}
