/*
 * Checks the coefficients that push a near cap away from the viewer by a set number of
 * depth-buffer steps. A perspective step covers a distance that grows with the square of the view
 * depth, so its share sits in Z; an orthographic step is the same everywhere and sits in X.
 */
using System.Numerics;
using Halvex.Mathematics;
using Kestrune.Runtime.Rendering;

namespace Kestrune.Tests.Runtime.Rendering;

public class NearCapViewBiasTests
{
    [Theory]
    [InlineData(16, 65536.0)]
    [InlineData(24, 16777216.0)]
    [InlineData(32, 16777216.0)]
    [InlineData(0, 16777216.0)]
    [InlineData(-3, 16777216.0)]
    public void StepsFollowTheDepthBitsUpToTwentyFour(int bits, double steps)
    {
        var perspective = NearCapViewBias.Compute(bits, orthographic: false, 0.5f, 100f);
        // The view distance of DepthSteps steps if spread evenly: at 16 bits one step is 99.5 /
        // 65536, about 0.0015. Bit counts of 32, 0 and -3 are all treated as 24.
        var s = NearCapViewBias.DepthSteps * (100.0 - 0.5) / steps;
        Assert.Equal(0f, perspective.X);
        Assert.Equal(NearCapViewBias.PerDistance, perspective.Y);
        Assert.Equal(s / (0.5 * 100.0), perspective.Z, s / 50.0 * 1e-6);
        Assert.Equal(0f, perspective.W);

        var orthographic = NearCapViewBias.Compute(bits, orthographic: true, 0.5f, 100f);
        Assert.Equal(s, orthographic.X, s * 1e-6);
        Assert.Equal(0f, orthographic.Z);
    }

    [Fact]
    public void DegenerateClipPlanesAreKeptUsable()
    {
        // A near plane of 0 would make the division by near * far blow up, and far lies behind
        // near, yet Z must come out as exactly 0.
        var bias = NearCapViewBias.Compute(24, orthographic: false, 0f, -1f);
        Assert.True(float.IsFinite(bias.Z));
        Assert.Equal(0f, bias.Z);
    }

    [Theory]
    [InlineData(0.1f, 300f, 24)]
    [InlineData(0.3f, 40f, 16)]
    public void PerspectivePushIsSomeDepthStepsPlusAFractionOfTheDistance(float near, float far, int bits)
    {
        // The depth-step part alone (the per-distance part is extra margin) is DepthSteps steps of the depth
        // buffer at view depth z, measured through the projection itself.
        var bias = NearCapViewBias.Compute(bits, orthographic: false, near, far);
        var projection = MatrixMath.Perspective(60f, 1f, near, far);
        foreach (var z in new[] { 1f, 10f, far * 0.5f })
        {
            var depth = WindowDepth(projection, z);
            var pushed = WindowDepth(projection, z + (double)bias.X + (double)bias.Z * z * z);
            var expected = NearCapViewBias.DepthSteps / Math.Pow(2, bits);
            // The push follows the slope of the depth curve at z, and the curve bends slightly
            // over that distance, hence the 2 % allowance.
            Assert.Equal(expected, pushed - depth, expected * 0.02);
        }
    }

    // In double precision: the difference sought is a few units of 2^-24.
    private static double WindowDepth(Matrix4x4 projection, double viewDistance)
    {
        // The view looks down negative Z, so the distance enters negated; row 2 gives clip Z and
        // row 3 gives W.
        double a = MatrixMath.Element(projection, 2, 2), b = MatrixMath.Element(projection, 2, 3);
        double c = MatrixMath.Element(projection, 3, 2), d = MatrixMath.Element(projection, 3, 3);
        return (a * -viewDistance + b) / (c * -viewDistance + d);
    }
}
