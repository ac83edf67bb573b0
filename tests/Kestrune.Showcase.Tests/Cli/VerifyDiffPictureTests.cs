using Kestrune.Runtime.Rendering.Verification;
using Kestrune.Showcase.Cli;

namespace Kestrune.Showcase.Tests.Cli;

/// <summary>
/// The `verify --diff` picture on a hand-made comparison: the frame dimmed (darker where not compared), the
/// reference's shadow outlined, each disagreement ringed in the colour of its kind (bold away from edges,
/// thin at one), and a legend strip below the frame with the counts.
/// </summary>
public sealed class VerifyDiffPictureTests
{
    private const int W = 96;
    private const int H = 64;

    // Bottom-up like a read-back: a reference shadow square at x, y in [10, 30), the top rows not compared.
    private static readonly (int X, int Y) ReferenceOnlyAway = (20, 20);
    private static readonly (int X, int Y) ReferenceOnlyAtEdge = (10, 12);
    private static readonly (int X, int Y) GpuOnlyAway = (60, 34);

    [Fact]
    public void Disagreements_are_ringed_by_kind_the_reference_shadow_is_outlined_and_the_legend_counts_them()
    {
        var frame = new byte[W * H * 4];
        Array.Fill(frame, (byte)200);
        var picture = VerifyDiffPicture.Draw(W, H, frame, Verdicts(), agreement: 0.99, out var height, out var counts);

        Assert.Equal(new VerifyDiffPicture.Counts(W * 44, GpuOnly: 1, GpuOnlyAtEdges: 0, ReferenceOnly: 2, ReferenceOnlyAtEdges: 1), counts);
        Assert.True(height > H, "There is no legend strip under the frame.");
        Assert.Equal(W * height * 4, picture.Length);

        // Bold rings (radius 7, two pixels thick) away from edges; a thin one (radius 4) at the edge.
        Assert.Equal(VerifyDiffPicture.ReferenceOnlyColor, At(picture, ReferenceOnlyAway.X, ReferenceOnlyAway.Y));
        Assert.Equal(VerifyDiffPicture.ReferenceOnlyColor, At(picture, ReferenceOnlyAway.X + 7, ReferenceOnlyAway.Y));
        Assert.Equal(VerifyDiffPicture.ReferenceOnlyColor, At(picture, ReferenceOnlyAway.X, ReferenceOnlyAway.Y - 6));
        Assert.Equal(Grey(100), At(picture, ReferenceOnlyAway.X + 3, ReferenceOnlyAway.Y + 3));
        Assert.Equal(VerifyDiffPicture.GpuOnlyColor, At(picture, GpuOnlyAway.X, GpuOnlyAway.Y));
        Assert.Equal(VerifyDiffPicture.GpuOnlyColor, At(picture, GpuOnlyAway.X - 7, GpuOnlyAway.Y + 7));
        Assert.Equal(VerifyDiffPicture.ReferenceOnlyColor, At(picture, ReferenceOnlyAtEdge.X + 4, ReferenceOnlyAtEdge.Y));
        Assert.NotEqual(VerifyDiffPicture.ReferenceOnlyColor, At(picture, ReferenceOnlyAtEdge.X + 6, ReferenceOnlyAtEdge.Y));

        // The outline runs along the reference shadow's border, not through it; the scene is dimmed, more so where not compared.
        Assert.Equal(VerifyDiffPicture.OutlineColor, At(picture, 29, 25));
        Assert.Equal(VerifyDiffPicture.OutlineColor, At(picture, 18, 10));
        Assert.Equal(Grey(100), At(picture, 12, 27));
        Assert.Equal(Grey(100), At(picture, 45, 25));
        Assert.Equal(Grey(44), At(picture, 45, 55));

        // The strip: its own background, a swatch of each mark, and light text.
        var strip = Strip(picture, height);
        Assert.Contains(VerifyDiffPicture.StripColor, strip);
        Assert.Contains(VerifyDiffPicture.OutlineColor, strip);
        Assert.Contains(VerifyDiffPicture.GpuOnlyColor, strip);
        Assert.Contains(VerifyDiffPicture.ReferenceOnlyColor, strip);
        Assert.True(strip.Count(p => p.R > 180 && p.R == p.G && p.G == p.B) > 50, "The legend has no text.");
    }

    [Fact]
    public void A_frame_of_another_size_is_refused()
    {
        var error = Assert.Throws<ArgumentException>(() => VerifyDiffPicture.Draw(W, H, new byte[W * H * 4], new ShadowVerdict[W * (H - 1)], 1.0, out _, out _));
        Assert.Contains($"{W} x {H}", error.Message);
    }

    private static ShadowVerdict[] Verdicts()
    {
        var verdicts = new ShadowVerdict[W * H];
        for (var y = 0; y < 44; y++)
        {
            for (var x = 0; x < W; x++)
            {
                var inside = x is >= 10 and < 30 && y is >= 10 and < 30;
                var nearEdge = x is >= 9 and <= 30 && y is >= 9 and <= 30 && !(x is >= 11 and < 29 && y is >= 11 and < 29);
                var v = ShadowVerdict.Compared | (nearEdge ? ShadowVerdict.NearEdge : 0);
                if (inside)
                {
                    v |= ShadowVerdict.ReferenceShadowed | ShadowVerdict.GpuShadowed;
                }

                verdicts[(y * W) + x] = v;
            }
        }

        verdicts[(ReferenceOnlyAway.Y * W) + ReferenceOnlyAway.X] &= ~ShadowVerdict.GpuShadowed;
        verdicts[(ReferenceOnlyAtEdge.Y * W) + ReferenceOnlyAtEdge.X] &= ~ShadowVerdict.GpuShadowed;
        verdicts[(GpuOnlyAway.Y * W) + GpuOnlyAway.X] |= ShadowVerdict.GpuShadowed;
        return verdicts;
    }

    // The picture's pixel at a bottom-up position of the frame (the picture's rows run top-down).
    private static (byte R, byte G, byte B) At(byte[] picture, int x, int y)
    {
        var o = 4 * ((((H - 1) - y) * W) + x);
        return (picture[o], picture[o + 1], picture[o + 2]);
    }

    private static (byte R, byte G, byte B) Grey(byte value) => (value, value, value);

    private static List<(byte R, byte G, byte B)> Strip(byte[] picture, int height)
    {
        var pixels = new List<(byte R, byte G, byte B)>();
        for (var o = 4 * W * H; o < 4 * W * height; o += 4)
        {
            pixels.Add((picture[o], picture[o + 1], picture[o + 2]));
        }

        return pixels;
    }
}
