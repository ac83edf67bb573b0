/*
 * Checks Color's sRGB conversion in both directions and its two interpolation methods. The fixed
 * pairs cover both parts of the curve: 0.04045 is where the straight segment meets the power
 * segment, and 0.02 lies below it, so it decodes as 0.02 / 12.92 = 0.001548.
 */
using Halvex.Mathematics;

namespace Halvex.Tests.Mathematics;

public class ColorTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.21404114f)]
    [InlineData(0.04045f, 0.0031308f)]
    [InlineData(0.02f, 0.0015479876f)]
    public void Srgb_decodes_with_the_standard_curve(float encoded, float linear)
    {
        Assert.Equal(linear, Color.SrgbToLinear(encoded), 5);
        Assert.Equal(encoded, Color.LinearToSrgb(linear), 4);
    }

    [Fact]
    public void Srgb_round_trips_every_8_bit_value()
    {
        for (var i = 0; i <= 255; i++)
        {
            var c = Color.FromSrgb((byte)i, (byte)i, (byte)i, (byte)i);
            Assert.Equal(i, (int)MathF.Round(c.ToSrgb().R * 255f));
            // Alpha stays a plain i / 255, without the curve that red, green and blue go through.
            Assert.Equal(i / 255f, c.A, 6);
        }
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_extrapolates()
    {
        var a = new Color(0f, 0f, 0f, 0f);
        var b = new Color(1f, 2f, 3f, 4f);
        Assert.Equal(new Color(0.5f, 1f, 1.5f, 2f), Color.Lerp(a, b, 0.5f));
        Assert.Equal(b, Color.Lerp(a, b, 3f));
        Assert.Equal(a, Color.Lerp(a, b, -1f));
        Assert.Equal(new Color(2f, 4f, 6f, 8f), Color.LerpUnclamped(a, b, 2f));
    }
}
