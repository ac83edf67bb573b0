/*
 * Turns boxes, textures and text into window-pixel quads in Batch. DrawStyle is the method here
 * that tests for the repaint round; the fill, texture and text methods it calls record whenever
 * they are called. Each of those packs its colour with the context's current tint and enabled
 * flag, and gives up early when the alpha byte is 0. Text is laid out in GUI units into the shared
 * lines list, then DrawLine places glyph bitmaps from Atlas. Matrix, tint, enabled flag and depth
 * must therefore be set before the call they should affect.
 */
using System.Text;
using Halvex.Graphics;
using Halvex.Mathematics;

namespace Halvex.Gui;

// Recording into the batch: GUI units go through the matrix to window pixels, box edges snap to whole
// pixels (so one-texel borders stay crisp and neighbours share edges), glyph pens snap per glyph.
public sealed partial class GuiContext
{
    /// <summary>True while the repaint round records the batch.</summary>
    public bool IsRepainting => Event.Type == GuiEventType.Repaint && Batch.IsRecording;

    /// <summary>Whether the pointer is known and inside a rectangle in GUI units.</summary>
    public bool IsPointerOver(Rect rect) => HasPointer && rect.Contains(ScreenToGui(PointerScreenPosition));

    /// <summary>
    /// Scale serves both axes because the Matrix setter admits only a uniform scale without
    /// rotation. Edges go to the batch unrounded. Pair each push with a Batch.PopClip, or later
    /// controls stay clipped until the round's state is reset.
    /// </summary>
    internal void PushClip(Rect rect) =>
        Batch.PushClip(rect.X * Scale + matrix.M31, rect.Y * Scale + matrix.M32, rect.XMax * Scale + matrix.M31, rect.YMax * Scale + matrix.M32);

    internal void FillRect(Rect rect, Color color)
    {
        var c = Pack(color);
        // Alpha sits in the top byte, so anything below about 0.002 has already rounded to 0.
        if ((c >> 24) == 0)
        {
            return;
        }

        // A null texture with page -1 marks a quad that samples nothing.
        Batch.Add(new GuiQuad(SnapX(rect.X), SnapY(rect.Y), SnapX(rect.XMax), SnapY(rect.YMax), 0f, 0f, 0f, 0f, c, GuiQuadMode.Solid), null, -1);
    }

    /// <summary>A texture region (texture coordinates at the top-left and bottom-right corners).</summary>
    internal void DrawTextureRegion(Rect rect, Texture texture, float u0, float v0, float u1, float v1, Color color)
    {
        var c = Pack(color);
        if ((c >> 24) == 0 || texture.IsDisposed)
        {
            return;
        }

        Batch.Add(new GuiQuad(SnapX(rect.X), SnapY(rect.Y), SnapX(rect.XMax), SnapY(rect.YMax), u0, v0, u1, v1, c, GuiQuadMode.Texture), texture, -1);
    }

    internal void DrawNineSlice(Rect rect, Texture texture, RectOffset border, Color color)
    {
        var c = Pack(color);
        if ((c >> 24) == 0 || texture.IsDisposed)
        {
            return;
        }

        var n = NineSlice.Compute(rect, border, texture.Width, texture.Height);
        // Four cut lines per axis bound three pieces. Each is snapped once and shared by the
        // pieces on both sides, so no gap or overlap can open between them.
        Span<float> xs = [SnapX(n.X0), SnapX(n.X1), SnapX(n.X2), SnapX(n.X3)];
        Span<float> ys = [SnapY(n.Y0), SnapY(n.Y1), SnapY(n.Y2), SnapY(n.Y3)];
        Span<float> us = [n.U0, n.U1, n.U2, n.U3];
        Span<float> vs = [n.V0, n.V1, n.V2, n.V3];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                // Zero-size pieces (no border on that side) are dropped by the batch.
                Batch.Add(new GuiQuad(xs[column], ys[row], xs[column + 1], ys[row + 1], us[column], vs[row], us[column + 1], vs[row + 1], c, GuiQuadMode.Texture), texture, -1);
            }
        }
    }

    /// <summary>Draws a style's background and text in one of its states.</summary>
    internal void DrawStyle(GuiStyle style, Rect rect, string? text, GuiStyleState state)
    {
        if (!IsRepainting)
        {
            return;
        }

        // A background texture wins over the fill colour; the two are not combined.
        if (state.Background is { } background)
        {
            // White leaves the texture's own colours to the context tint and the disabled fade.
            DrawNineSlice(rect, background, style.Border, Color.White);
        }
        else if (state.Fill.A > 0f)
        {
            FillRect(rect, state.Fill);
        }

        if (!string.IsNullOrEmpty(text))
        {
            DrawText(style, rect, text, state.TextColor);
        }
    }

    internal void DrawText(GuiStyle style, Rect rect, string text, Color color)
    {
        var packed = Pack(color);
        if ((packed >> 24) == 0)
        {
            return;
        }

        var font = style.ResolvedFont;
        var size = style.FontSize;
        var content = rect.Inset(style.Padding);
        // An infinite width turns wrapping off. The list belongs to the context, so its contents
        // hold only until the next layout into it.
        TextLayout.Layout(font, size, text, style.WordWrap ? content.Width : float.PositiveInfinity, lines);
        var lineHeight = font.LineHeight(size);
        var (horizontal, vertical) = Factors(style.Alignment);
        // Two 16-unit lines in a height of 40, centred, start 4 below the content's top; three
        // start 4 above it, overflowing equally at both ends.
        var top = content.Y + (content.Height - lines.Count * lineHeight) * vertical;

        // Rasterise at the pixel size on screen (in quarter pixels); huge text scales a capped raster.
        var pixelSize = size * Scale;
        var rasterSize = MathF.Min(pixelSize, GlyphAtlas.MaxPixelSize);
        // Size 16 at Scale 1.5 is 24 pixels, hence 96 quarter pixels. The minimum of 1 keeps tiny
        // text from asking for size 0.
        var quarterPixels = Math.Max(1, (int)MathF.Round(rasterSize * 4f));
        var bitmapScale = pixelSize > GlyphAtlas.MaxPixelSize ? pixelSize / GlyphAtlas.MaxPixelSize : 1f;

        var clip = style.Clipping == TextClipping.Clip;
        if (clip)
        {
            PushClip(content);
        }

        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var x = content.X + (content.Width - line.Width) * horizontal;
            DrawLine(font, size, text.AsSpan(line.Start, line.Length), x, top + i * lineHeight, packed, quarterPixels, bitmapScale);
        }

        if (clip)
        {
            Batch.PopClip();
        }
    }

    private void DrawLine(GuiFont font, float size, ReadOnlySpan<char> text, float x, float lineTop, uint color, int quarterPixels, float bitmapScale)
    {
        var layoutScale = font.Scale(size);
        var scale = Scale;
        // Rounded once per line, so all its glyphs share one whole-pixel baseline.
        var baseline = MathF.Round((lineTop + font.BaselineOffset(size)) * scale + matrix.M32);
        const float inverse = 1f / GlyphAtlas.PageSize;
        // Summed as integer font units, so no rounding error builds up along the line.
        var units = 0;
        var previous = -1;
        var i = 0;
        while (i < text.Length)
        {
            // A broken surrogate decodes to the replacement character and still consumes input, so
            // the loop always moves on.
            Rune.DecodeFromUtf16(text[i..], out var rune, out var length);
            i += length;
            var glyph = TextLayout.Glyph(font, rune.Value);
            if (glyph < 0)
            {
                // Skipped without an advance; previous stays, so kerning then pairs the glyphs on
                // either side.
                continue;
            }

            if (previous >= 0)
            {
                units += font.Kern(previous, glyph);
            }

            // A glyph without a bitmap records no quad but still advances the pen below.
            if (Atlas.TryGet(font, quarterPixels, glyph, out var slot) && !slot.IsEmpty)
            {
                // The pen advances exactly as measured; only where each bitmap lands is rounded.
                var pen = MathF.Round((x + units * layoutScale) * scale + matrix.M31);
                var x0 = pen + slot.OffsetX * bitmapScale;
                var y0 = baseline + slot.OffsetY * bitmapScale;
                Batch.Add(
                    new GuiQuad(
                        x0,
                        y0,
                        x0 + slot.Width * bitmapScale,
                        y0 + slot.Height * bitmapScale,
                        slot.X * inverse,
                        slot.Y * inverse,
                        (slot.X + slot.Width) * inverse,
                        (slot.Y + slot.Height) * inverse,
                        color,
                        GuiQuadMode.Glyph),
                    null,
                    slot.Page);
            }

            units += font.Advance(glyph);
            previous = glyph;
        }
    }

    /// <summary>
    /// The share of free space placed before the text: 0 none, 0.5 half, 1 all. LowerRight takes
    /// the default arm.
    /// </summary>
    private static (float Horizontal, float Vertical) Factors(GuiAlignment alignment) => alignment switch
    {
        GuiAlignment.UpperLeft => (0f, 0f),
        GuiAlignment.UpperCenter => (0.5f, 0f),
        GuiAlignment.UpperRight => (1f, 0f),
        GuiAlignment.MiddleLeft => (0f, 0.5f),
        GuiAlignment.MiddleCenter => (0.5f, 0.5f),
        GuiAlignment.MiddleRight => (1f, 0.5f),
        GuiAlignment.LowerLeft => (0f, 1f),
        GuiAlignment.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    /// <summary>
    /// Midpoints round to the even pixel: 12.5 becomes 12, 13.5 becomes 14. Equal inputs land on
    /// equal pixels, which is what lets touching boxes meet.
    /// </summary>
    private float SnapX(float x) => MathF.Round(x * matrix.M11 + matrix.M31);

    /// <summary>
    /// M11 is also the vertical scale, since the Matrix setter stores it in both places.
    /// </summary>
    private float SnapY(float y) => MathF.Round(y * matrix.M11 + matrix.M32);

    /// <summary>The colour times the tint (faded when disabled) as sRGB-encoded RGBA8, red in the low byte.</summary>
    private uint Pack(Color color)
    {
        var tint = Color;
        var alpha = color.A * tint.A * (Enabled ? 1f : 0.5f);
        // Opaque red under a white tint packs to 0xFF0000FF, or 0x800000FF when disabled.
        return Byte(color.R * tint.R) | Byte(color.G * tint.G) << 8 | Byte(color.B * tint.B) << 16 | Byte(alpha) << 24;
    }

    /// <summary>
    /// NaN passes through Clamp, so it is turned into 0 first. Adding 0.5 makes the cast round to
    /// nearest: 0.5 gives 128.
    /// </summary>
    private static uint Byte(float v) => (uint)(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f + 0.5f);
}
