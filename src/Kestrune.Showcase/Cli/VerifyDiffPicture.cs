/*
 * Turns a frame and its per-pixel shadow verdicts into one annotated picture. Draw validates the
 * sizes, tallies the verdicts, and lays out the legend before it allocates anything, because the
 * wrapped text decides how tall the picture is. It then paints in layers on one shared byte array:
 * dimmed scene, outline, thin rings, bold rings, legend strip. Put overwrites what is there, so
 * this order decides which mark stays visible. Inputs have bottom-up rows and the picture top-down
 * ones, so each scene layer flips y when it writes.
 */
using System.Globalization;
using Halvex.Gui;
using Kestrune.Runtime.Rendering.Verification;

namespace Kestrune.Showcase.Cli;

/// <summary>
/// The picture `verify --diff` writes: the frame dimmed (darker still where nothing was compared), the
/// reference's shadow outlined, every disagreeing pixel marked with a ring large enough to find at a
/// glance (red where only the GPU shadowed, blue where only the reference did; bold away from shadow
/// edges, thin within a pixel of one), and a legend strip below with the counts. Rows top-down, RGBA8.
/// </summary>
public static class VerifyDiffPicture
{
    /// <summary>
    /// These colours serve both the marks in the scene and the legend swatches, so changing one
    /// here keeps the two in step.
    /// </summary>
    public static readonly (byte R, byte G, byte B) OutlineColor = (255, 205, 50);
    public static readonly (byte R, byte G, byte B) GpuOnlyColor = (255, 60, 60);
    public static readonly (byte R, byte G, byte B) ReferenceOnlyColor = (60, 165, 255);
    public static readonly (byte R, byte G, byte B) StripColor = (22, 24, 28);

    // Ring radii in pixels: thin for disagreements at a shadow edge (expected there), bold away from one.
    private const int EdgeRing = 4;
    private const int BoldRing = 7;

    /// <summary>The counts the legend shows.</summary>
    public readonly record struct Counts(int Compared, int GpuOnly, int GpuOnlyAtEdges, int ReferenceOnly, int ReferenceOnlyAtEdges);

    /// <summary>
    /// Draws the picture of a <paramref name="width"/> x <paramref name="height"/> frame.
    /// <paramref name="frameRgba"/> and <paramref name="verdicts"/> have bottom-up rows, as read back from
    /// the GPU; the picture is the frame's size plus the legend strip's height.
    /// </summary>
    public static byte[] Draw(int width, int height, ReadOnlySpan<byte> frameRgba, ReadOnlySpan<ShadowVerdict> verdicts, double agreement, out int pictureHeight, out Counts counts)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // The loops below index both spans by width and height without further checks, so a wrong
        // length has to be rejected here.
        if (frameRgba.Length != width * height * 4 || verdicts.Length != width * height)
        {
            throw new ArgumentException($"The frame and the verdicts must both be {width} x {height}.", nameof(frameRgba));
        }

        counts = Count(verdicts);
        var font = GuiFont.Default;
        // One eightieth of the width, held between 11 and 18: a 1280 wide frame gets 16, anything
        // up to 880 wide gets 11, and from 1440 on it stays 18.
        var textSize = Math.Clamp(width / 80f, 11f, 18f);
        var legend = Legend(counts, agreement, width, height);
        // Must come before the allocation: the strip's height depends on how many lines the legend
        // wraps to at this width.
        var layout = LayOut(font, textSize, legend, width);
        pictureHeight = height + layout.Height;
        var picture = new byte[width * pictureHeight * 4];

        // The scene, dimmed and mostly grey, so the marks are what catches the eye.
        for (var y = 0; y < height; y++)
        {
            // Picture row 0 is the top, which is the last row of the bottom-up input; with height
            // 100, y = 0 reads source row 99.
            var source = height - 1 - y;
            for (var x = 0; x < width; x++)
            {
                var i = (source * width) + x;
                var r = frameRgba[4 * i];
                var g = frameRgba[(4 * i) + 1];
                var b = frameRgba[(4 * i) + 2];
                // Integer brightness: the weights 54, 183 and 19 add up to 256, so the shift by 8
                // brings the sum back to 0..255 and white stays 255.
                var luma = ((r * 54) + (g * 183) + (b * 19)) >> 8;
                var dim = (verdicts[i] & ShadowVerdict.Compared) != 0 ? 0.5f : 0.22f;
                Put(picture, width, x, y, Dim(r, luma, dim), Dim(g, luma, dim), Dim(b, luma, dim));
            }
        }

        // The reference's shadow: compared shadowed pixels next to a compared lit one.
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Here y is an input row, flipped only for the write. Neighbours outside the frame
                // or not compared do not count as lit, so a shadow that runs into either gets no
                // outline along that side.
                if (IsReferenceShadow(verdicts, width, height, x, y)
                    && (IsReferenceLit(verdicts, width, height, x - 1, y) || IsReferenceLit(verdicts, width, height, x + 1, y)
                        || IsReferenceLit(verdicts, width, height, x, y - 1) || IsReferenceLit(verdicts, width, height, x, y + 1)))
                {
                    Put(picture, width, x, height - 1 - y, OutlineColor);
                }
            }
        }

        // Edge disagreements first, so the bold rings of the ones that count lie on top.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var v = verdicts[(y * width) + x];
                    // Skips pixels that were not compared and those where both bits are equal,
                    // which means the two sides agree (both shadowed or both lit).
                    if ((v & ShadowVerdict.Compared) == 0 || ((v & ShadowVerdict.ReferenceShadowed) != 0) == ((v & ShadowVerdict.GpuShadowed) != 0))
                    {
                        continue;
                    }

                    var bold = (v & ShadowVerdict.NearEdge) == 0;
                    // Pass 0 lets only the near-edge pixels through and pass 1 only the others.
                    if (bold != (pass == 1))
                    {
                        continue;
                    }

                    // Exactly one of the two shadow bits is set at this point, so testing the
                    // GPU's alone settles the colour.
                    var color = (v & ShadowVerdict.GpuShadowed) != 0 ? GpuOnlyColor : ReferenceOnlyColor;
                    Ring(picture, width, height, x, height - 1 - y, bold ? BoldRing : EdgeRing, bold ? 2 : 1, color);
                    // The ring leaves its middle open; this colours the disagreeing pixel itself.
                    Put(picture, width, x, height - 1 - y, color);
                }
            }
        }

        // Drawn last, as it fills the whole strip before writing on it.
        DrawLegend(picture, width, height, font, textSize, legend, layout);
        return picture;
    }

    /// <summary>
    /// The totals include the pixels near edges, and the AtEdges counts are a subset of them, so
    /// the legend subtracts to get the rest. With 10 GPU-only pixels of which 7 are near an edge,
    /// it shows 3 away and 7 at edges.
    /// </summary>
    private static Counts Count(ReadOnlySpan<ShadowVerdict> verdicts)
    {
        int compared = 0, gpuOnly = 0, gpuOnlyEdge = 0, referenceOnly = 0, referenceOnlyEdge = 0;
        foreach (var v in verdicts)
        {
            if ((v & ShadowVerdict.Compared) == 0)
            {
                continue;
            }

            compared++;
            var reference = (v & ShadowVerdict.ReferenceShadowed) != 0;
            var gpu = (v & ShadowVerdict.GpuShadowed) != 0;
            var edge = (v & ShadowVerdict.NearEdge) != 0 ? 1 : 0;
            if (gpu && !reference)
            {
                gpuOnly++;
                gpuOnlyEdge += edge;
            }
            else if (reference && !gpu)
            {
                referenceOnly++;
                referenceOnlyEdge += edge;
            }
        }

        return new Counts(compared, gpuOnly, gpuOnlyEdge, referenceOnly, referenceOnlyEdge);
    }

    private enum Swatch
    {
        None,
        Outline,
        GpuOnly,
        ReferenceOnly,
    }

    private static (Swatch Swatch, string Text)[] Legend(Counts c, double agreement, int width, int height)
    {
        // The invariant culture keeps the decimal point the same on every machine. Agreement is
        // the caller's figure, printed rounded to six places, so 0.9999999 reads as 1.000000.
        var n = CultureInfo.InvariantCulture;
        return
        [
            (Swatch.Outline, "reference shadow outline"),
            (Swatch.GpuOnly, string.Create(n, $"GPU shadowed, reference lit: {c.GpuOnly - c.GpuOnlyAtEdges} away from edges (bold), {c.GpuOnlyAtEdges} at edges (thin)")),
            (Swatch.ReferenceOnly, string.Create(n, $"reference shadowed, GPU lit: {c.ReferenceOnly - c.ReferenceOnlyAtEdges} away from edges (bold), {c.ReferenceOnlyAtEdges} at edges (thin)")),
            (Swatch.None, string.Create(n, $"compared {c.Compared} of {width * height} pixels (the darker ones were not), agreement away from edges {agreement:0.000000}")),
        ];
    }

    /// <summary>
    /// X and Line run parallel to the legend array: item i starts at X[i] on text line Line[i],
    /// counted from 0. Height is that of the whole strip in pixels.
    /// </summary>
    private readonly record struct Layout(int Height, int LineHeight, float[] X, int[] Line);

    // Items flow left to right and wrap, so a narrow picture still shows the whole legend.
    private static Layout LayOut(GuiFont font, float textSize, (Swatch Swatch, string Text)[] legend, int width)
    {
        var lineHeight = (int)MathF.Ceiling(font.LineHeight(textSize) * 1.35f);
        var padding = lineHeight / 2f;
        var swatch = SwatchWidth(textSize);
        var xs = new float[legend.Length];
        var lines = new int[legend.Length];
        var x = padding;
        var line = 0;
        for (var i = 0; i < legend.Length; i++)
        {
            var itemWidth = (legend[i].Swatch == Swatch.None ? 0f : swatch) + font.MeasureWidth(legend[i].Text, textSize);
            // The first item of a line is never wrapped, so one that is too wide for the picture
            // keeps its line instead of leaving an empty one. With a width of 800 and a padding of
            // 10, an item 150 wide puts the next at x = 180; if that is 620 wide it would end at
            // 800, past 790, and moves to a new line.
            if (x > padding && x + itemWidth > width - padding)
            {
                line++;
                x = padding;
            }

            xs[i] = x;
            lines[i] = line;
            x += itemWidth + (2f * padding);
        }

        // The extra padding is half a line, and DrawLegend starts a quarter line down, which
        // leaves equal margins above and below. Two lines of 20 give a strip of 50.
        return new Layout((int)MathF.Ceiling((line + 1) * lineHeight + padding), lineHeight, xs, lines);
    }

    /// <summary>
    /// Used by both LayOut and DrawLegend, so that measured and drawn widths agree. The smallest
    /// text size, 11, gives 18, enough for the 15 pixels a bold ring spans.
    /// </summary>
    private static float SwatchWidth(float textSize) => MathF.Ceiling(textSize * 1.6f);

    private static void DrawLegend(byte[] picture, int width, int height, GuiFont font, float textSize, (Swatch Swatch, string Text)[] legend, Layout layout)
    {
        var stripHeight = layout.Height;
        for (var y = height; y < height + stripHeight; y++)
        {
            for (var x = 0; x < width; x++)
            {
                Put(picture, width, x, y, StripColor);
            }
        }

        // One coverage byte per strip pixel, with rows counted from the top of the strip rather
        // than of the picture; the blend below adds the frame's height back.
        var coverage = new byte[width * stripHeight];
        var top = layout.LineHeight / 4f;
        // Centres the font's own line height within the taller legend line.
        var baselineOffset = font.BaselineOffset(textSize) + ((layout.LineHeight - font.LineHeight(textSize)) / 2f);
        var swatchWidth = SwatchWidth(textSize);
        for (var i = 0; i < legend.Length; i++)
        {
            var lineTop = top + (layout.Line[i] * layout.LineHeight);
            var x = layout.X[i];
            var centreY = height + (int)(lineTop + (layout.LineHeight / 2f));
            var centreX = (int)(x + (swatchWidth / 2f) - 2f);
            switch (legend[i].Swatch)
            {
                case Swatch.Outline:
                    // A one pixel high dash; a swatch width of 18 runs dx from -7 to 6, so 14
                    // pixels.
                    for (var dx = -(int)(swatchWidth / 2f) + 2; dx < (int)(swatchWidth / 2f) - 2; dx++)
                    {
                        Put(picture, width, centreX + dx, centreY, OutlineColor);
                    }

                    break;
                case Swatch.GpuOnly:
                case Swatch.ReferenceOnly:
                    // A bold ring and a thin one inside it: both kinds of mark in one swatch.
                    var color = legend[i].Swatch == Swatch.GpuOnly ? GpuOnlyColor : ReferenceOnlyColor;
                    Ring(picture, width, height + stripHeight, centreX, centreY, BoldRing, 2, color);
                    // Radius 3 leaves a gap: the bold ring covers distances 6 and 7 from the
                    // centre, this one only distance 3.
                    Ring(picture, width, height + stripHeight, centreX, centreY, EdgeRing - 1, 1, color);
                    Put(picture, width, centreX, centreY, color);
                    break;
            }

            var textX = x + (legend[i].Swatch == Swatch.None ? 0f : swatchWidth);
            TextRasterizer.Draw(font, textSize, legend[i].Text, textX, lineTop + baselineOffset, coverage, width, stripHeight);
        }

        // Light text over the strip.
        for (var y = 0; y < stripHeight; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var a = coverage[(y * width) + x];
                if (a == 0)
                {
                    continue;
                }

                var o = 4 * (((height + y) * width) + x);
                for (var c = 0; c < 3; c++)
                {
                    // Moves each colour channel toward 235 in proportion to the coverage: from 22,
                    // coverage 128 adds 213 * 128 / 255 = 106 and gives 128, while 255 gives 235
                    // exactly. Alpha is already 255 from filling the strip.
                    picture[o + c] = (byte)(picture[o + c] + (((235 - picture[o + c]) * a) / 255));
                }
            }
        }
    }

    /// <summary>
    /// The unsigned casts turn -1 into a huge number, so one comparison per axis rejects both sides
    /// and callers may pass neighbours beyond the frame.
    /// </summary>
    private static bool IsReferenceShadow(ReadOnlySpan<ShadowVerdict> verdicts, int width, int height, int x, int y) =>
        (uint)x < (uint)width && (uint)y < (uint)height
        && (verdicts[(y * width) + x] & (ShadowVerdict.Compared | ShadowVerdict.ReferenceShadowed)) == (ShadowVerdict.Compared | ShadowVerdict.ReferenceShadowed);

    /// <summary>
    /// Not the opposite of IsReferenceShadow: both are false for a pixel that was not compared or
    /// lies outside the frame.
    /// </summary>
    private static bool IsReferenceLit(ReadOnlySpan<ShadowVerdict> verdicts, int width, int height, int x, int y) =>
        (uint)x < (uint)width && (uint)y < (uint)height
        && (verdicts[(y * width) + x] & (ShadowVerdict.Compared | ShadowVerdict.ReferenceShadowed)) == ShadowVerdict.Compared;

    /// <summary>
    /// Mixes 35% of the channel with 65% of the brightness, then scales; the 0.5 makes the
    /// truncating cast round. Pure red 200 has luma 42, so at 0.5 its red becomes 49 and its green
    /// and blue 14.
    /// </summary>
    private static byte Dim(byte channel, int luma, float amount) => (byte)((((channel * 0.35f) + (luma * 0.65f)) * amount) + 0.5f);

    // A square ring of the given radius and thickness around (x, y), clipped to the top rows.
    private static void Ring(byte[] picture, int width, int rows, int x, int y, int radius, int thickness, (byte R, byte G, byte B) color)
    {
        for (var dy = -radius; dy <= radius; dy++)
        {
            for (var dx = -radius; dx <= radius; dx++)
            {
                // The larger of the two offsets is the distance in square rings, and everything up
                // to radius - thickness stays untouched. Radius 4 with thickness 1 draws the 32
                // border pixels of a 9 x 9 square.
                if (Math.Max(Math.Abs(dx), Math.Abs(dy)) <= radius - thickness)
                {
                    continue;
                }

                int px = x + dx, py = y + dy;
                // Rows is the caller's lower limit: the frame's height for marks in the scene, the
                // full picture's for swatches.
                if ((uint)px < (uint)width && (uint)py < (uint)rows)
                {
                    Put(picture, width, px, py, color);
                }
            }
        }
    }

    private static void Put(byte[] picture, int width, int x, int y, (byte R, byte G, byte B) color) => Put(picture, width, x, y, color.R, color.G, color.B);

    private static void Put(byte[] picture, int width, int x, int y, byte r, byte g, byte b)
    {
        // The x test is needed on its own, since an x past the end of a row would still be a valid
        // offset and would colour a pixel of the next row.
        if ((uint)x >= (uint)width || y < 0 || ((y * width) + x) * 4 >= picture.Length)
        {
            return;
        }

        var o = 4 * ((y * width) + x);
        picture[o] = r;
        picture[o + 1] = g;
        picture[o + 2] = b;
        picture[o + 3] = 255;
    }
}
