/*
 * Checks the fog factor, the ambient probe and the nine-coefficient spherical harmonics type.
 * RenderSettings is static, so the constructor and Dispose reset it around each test case, and the
 * shared collection keeps other tests from running meanwhile. The fog and ambient tests write
 * settings and read the derived value back. The harmonics tests leave the settings alone and
 * compare SphericalHarmonicsL2 with known colours or with a numerical integral.
 */
using System.Numerics;
using Halvex.Mathematics;
using Halvex.Runtime;

namespace Halvex.Tests.Runtime;

[Collection(EngineStateCollection.Name)]
public sealed class RenderSettingsTests : IDisposable
{
    public RenderSettingsTests() => RenderSettings.Reset();

    public void Dispose() => RenderSettings.Reset();

    /// <summary>
    /// Linear is (end - distance) / (end - start) clamped to 0..1, so distance 20 gives 10 / 20 =
    /// 0.5. Exponential at 20 gives exp(-0.05 * 20) = exp(-1). The squared mode gives the same
    /// there because the product is 1, so the row at distance 10, exp(-0.25), tells the two apart.
    /// </summary>
    public static TheoryData<FogMode, float, float> FogCases => new()
    {
        // start 10, end 30, density 0.05
        { FogMode.Linear, 0f, 1f },
        { FogMode.Linear, 10f, 1f },
        { FogMode.Linear, 20f, 0.5f },
        { FogMode.Linear, 30f, 0f },
        { FogMode.Linear, 100f, 0f },
        { FogMode.Exponential, 20f, 0.36787944f },
        { FogMode.ExponentialSquared, 20f, 0.36787944f },
        { FogMode.ExponentialSquared, 10f, 0.7788008f },
        { FogMode.Exponential, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(FogCases))]
    public void Fog_factor_matches_the_fog_mode(FogMode mode, float distance, float expected)
    {
        RenderSettings.Fog = true;
        RenderSettings.FogMode = mode;
        RenderSettings.FogStartDistance = 10f;
        RenderSettings.FogEndDistance = 30f;
        RenderSettings.FogDensity = 0.05f;
        Assert.Equal(expected, RenderSettings.ComputeFogFactor(distance), 5);

        // Mode and distances stay set, so the factor of 1 comes from the switch alone.
        RenderSettings.Fog = false;
        Assert.Equal(1f, RenderSettings.ComputeFogFactor(distance));
    }

    [Fact]
    public void Linear_fog_with_an_empty_range_is_a_clean_step()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        // Equal distances make the linear divisor zero; the samples sit on either side of 20, not
        // on it.
        RenderSettings.FogStartDistance = 20f;
        RenderSettings.FogEndDistance = 20f;
        Assert.Equal(1f, RenderSettings.ComputeFogFactor(19f));
        Assert.Equal(0f, RenderSettings.ComputeFogFactor(21f));
    }

    [Fact]
    public void Ambient_probe_follows_the_ambient_colours()
    {
        var flat = new Color(0.3f, 0.2f, 0.1f);
        RenderSettings.SetFlatAmbient(flat);
        Assert.Equal(AmbientMode.Flat, RenderSettings.AmbientMode);
        AssertClose(flat, RenderSettings.AmbientProbe.Evaluate(Vector3.UnitX));

        RenderSettings.SetGradientAmbient(Color.Blue, Color.White, Color.Black);
        Assert.Equal(AmbientMode.Trilight, RenderSettings.AmbientMode);
        var up = RenderSettings.AmbientProbe.Evaluate(Vector3.UnitY);
        var down = RenderSettings.AmbientProbe.Evaluate(-Vector3.UnitY);
        // Blue sky over black ground differs in the blue channel alone. Red is 0 in both and the
        // white equator adds equally to each side, so red must match.
        Assert.True(up.B > down.B);
        Assert.Equal(up.R, down.R, 4);

        // Changing one gradient colour must update the probe as well; down still holds the value
        // from before the change.
        RenderSettings.AmbientGroundColor = Color.Red;
        Assert.True(RenderSettings.AmbientProbe.Evaluate(-Vector3.UnitY).R > down.R);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.3f, -0.9f, 0.1f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    public void Flat_colour_evaluates_to_itself_in_every_direction(float x, float y, float z)
    {
        var color = new Color(0.8f, 0.4f, 0.2f);
        var sh = SphericalHarmonicsL2.FromColor(color);
        // The second row is not of unit length, and the evaluation expects a direction.
        var n = Vector3.Normalize(new Vector3(x, y, z));
        AssertClose(color, sh.Evaluate(n));
        AssertClose(color, sh.EvaluateRadiance(n));
    }

    [Fact]
    public void Gradient_projection_matches_numerical_integration()
    {
        var sky = new Color(0.2f, 0.4f, 1.0f);
        var equator = new Color(0.5f, 0.5f, 0.5f);
        var ground = new Color(0.3f, 0.2f, 0.05f);
        var sh = SphericalHarmonicsL2.FromGradient(sky, equator, ground);

        // Project the radiance numerically over a fine latitude-longitude grid.
        Span<float> basis = stackalloc float[9];
        var expected = new Vector3[9];
        const int Rings = 400;
        const int Segments = 400;
        for (var i = 0; i < Rings; i++)
        {
            // Samples sit at cell centres, with theta measured from +Y, so no sample falls exactly
            // on a pole.
            var theta = (i + 0.5f) * MathF.PI / Rings;
            for (var j = 0; j < Segments; j++)
            {
                var phi = (j + 0.5f) * 2f * MathF.PI / Segments;
                var d = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                // The blend factor is the height itself: 0 at the horizon, 1 straight up or
                // straight down.
                var radiance = d.Y >= 0f
                    ? Color.LerpUnclamped(equator, sky, d.Y)
                    : Color.LerpUnclamped(equator, ground, -d.Y);
                // Solid angle of the cell, sin(theta) * dTheta * dPhi; summed over the grid the
                // weights come to about 4 pi.
                var weight = MathF.Sin(theta) * (MathF.PI / Rings) * (2f * MathF.PI / Segments);
                SphericalHarmonicsL2.EvaluateBasis(d, basis);
                for (var k = 0; k < 9; k++)
                {
                    expected[k] += radiance.ToVector3() * (basis[k] * weight);
                }
            }
        }

        for (var k = 0; k < 9; k++)
        {
            // The tolerance leaves room for the grid error and for float rounding over 160,000
            // samples.
            Assert.True(Vector3.Distance(expected[k], sh[k]) < 2e-3f, $"coefficient {k}: expected {expected[k]}, got {sh[k]}");
        }

        // Band-limited radiance stays close to the gradient it came from.
        AssertClose(equator, sh.EvaluateRadiance(Vector3.UnitX), 0.1f);
    }

    [Fact]
    public void Coefficient_index_is_checked()
    {
        // Valid indices run from 0 to 8. The getter is tried just past the end and the setter just
        // before the start.
        var sh = default(SphericalHarmonicsL2);
        sh[8] = Vector3.One;
        Assert.Equal(Vector3.One, sh[8]);
        Assert.Throws<ArgumentOutOfRangeException>(() => sh[9]);
        Assert.Throws<ArgumentOutOfRangeException>(() => sh[-1] = Vector3.One);
    }

    /// <summary>
    /// Compares red, green and blue but not alpha. A NaN channel fails, because its comparison is
    /// false.
    /// </summary>
    private static void AssertClose(Color expected, Color actual, float tolerance = 1e-4f)
    {
        Assert.True(
            MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance,
            $"expected {expected}, got {actual}");
    }
}
