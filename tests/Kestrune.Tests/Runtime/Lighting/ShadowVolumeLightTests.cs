/*
 * Pins down the light value that shadow volumes are generated from: which input its two factories
 * refuse, what they derive from the rest, and how two lights compare. The W of the vector tells
 * the kinds apart, 0 for a direction and 1 for a position, and the derived position, direction and
 * extrusion agree with it. Two comparisons are kept distinct: equality covers id, vector and
 * range, while GeneratesDifferently ignores id and range and tolerates tiny changes of direction.
 */
using System.Numerics;
using Kestrune.Runtime;
using Kestrune.Runtime.Lighting;
using Kestrune.Runtime.Rendering;

namespace Kestrune.Tests.Runtime.Lighting;

public class ShadowVolumeLightTests
{
    private static readonly HalvexObjectId LightId = new(9);

    /// <summary>
    /// A length of 1e-7 is refused here, while 1e-5 is accepted by the normalising test below, so
    /// the limit lies between them. One non-finite component is enough for refusal, even beside a
    /// usable one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1e-7f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    public void DirectionalRefusesZeroTinyAndNonFiniteDirections(float x, float y, float z)
    {
        var error = Assert.Throws<ArgumentException>(() => ShadowVolumeLight.Directional(LightId, new Vector3(x, y, z)));
        Assert.Equal("directionToLight", error.ParamName);
        // Only the start is compared because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith("Direction to light must be finite and non-zero.", error.Message);
    }

    /// <summary>
    /// The second case has length 5, so (3, 0, 4) becomes (0.6, 0, 0.8). In the last case the
    /// squares, about 1e61, overflow a float: a plain single-precision length would be infinite and
    /// the result zero, so the factory has to cope with that.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f, 0f, 0f, -1f)]
    [InlineData(3f, 0f, 4f, 0.6f, 0f, 0.8f)]
    [InlineData(1e-5f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(3e30f, 4e30f, 0f, 0.6f, 0.8f, 0f)]
    public void DirectionalNormalisesTheDirection(float x, float y, float z, float nx, float ny, float nz)
    {
        var light = ShadowVolumeLight.Directional(LightId, new Vector3(x, y, z));
        Assert.Equal(nx, light.Vector.X, 6);
        Assert.Equal(ny, light.Vector.Y, 6);
        Assert.Equal(nz, light.Vector.Z, 6);
        Assert.Equal(0f, light.Vector.W);
        Assert.Equal(0f, light.Range);
        Assert.Equal(LightId, light.Id);
        Assert.False(light.IsPositional);
        Assert.Equal(Vector3.Zero, light.Position);
        Assert.Equal(0f, light.ExtrusionDistance);
        Assert.Equal(new Vector3(light.Vector.X, light.Vector.Y, light.Vector.Z), light.DirectionToLight);
        // The overload without an id must give the light the None id.
        Assert.Equal(HalvexObjectId.None, ShadowVolumeLight.Directional(new Vector3(x, y, z)).Id);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void PositionalRefusesRangesThatAreNotFiniteAndPositive(float range)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => ShadowVolumeLight.Positional(LightId, Vector3.One, range));
        Assert.Equal("range", error.ParamName);
        Assert.StartsWith("Light range must be finite and positive.", error.Message);
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    [InlineData(0f, 0f, float.NegativeInfinity)]
    public void PositionalRefusesNonFinitePositionsBeforeTheRange(float x, float y, float z)
    {
        // The range is bad too: the position is checked first.
        var error = Assert.Throws<ArgumentException>(() => ShadowVolumeLight.Positional(LightId, new Vector3(x, y, z), -1f));
        // A bad range throws the derived ArgumentOutOfRangeException, so the plain type shows
        // which of the two checks fired.
        Assert.IsNotType<ArgumentOutOfRangeException>(error);
        Assert.Equal("position", error.ParamName);
        Assert.StartsWith("Light position must be finite.", error.Message);
    }

    [Fact]
    public void PositionalLightDerivesPositionAndExtrusion()
    {
        var light = ShadowVolumeLight.Positional(LightId, new Vector3(1f, 2f, 3f), 10f);
        Assert.True(light.IsPositional);
        Assert.Equal(new Vector4(1f, 2f, 3f, 1f), light.Vector);
        Assert.Equal(new Vector3(1f, 2f, 3f), light.Position);
        // The accessor of the other kind returns zero instead of throwing or handing out the
        // position as a direction.
        Assert.Equal(Vector3.Zero, light.DirectionToLight);
        Assert.Equal(20f, light.ExtrusionDistance);
        Assert.Equal(10f, light.Range);
    }

    /// <summary>
    /// The finite cases sit at the edges: -3.4e38 is close to the lowest float and Epsilon is the
    /// smallest positive one.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, true)]
    [InlineData(-3.4e38f, true)]
    [InlineData(float.Epsilon, true)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(float.NegativeInfinity, false)]
    [InlineData(float.NaN, false)]
    public void IsFiniteRejectsExactlyInfinitiesAndNaN(float value, bool finite)
    {
        Assert.Equal(finite, ShadowVolumeLight.IsFinite(value));
    }

    /// <summary>
    /// The change tilts the direction by about that many radians, so the tolerance lies between
    /// 1e-6 and 1e-4. A single-precision dot product would round to 1 in both cases and could not
    /// tell them apart.
    /// </summary>
    [Theory]
    [InlineData(1e-6f, false)]
    [InlineData(1e-4f, true)]
    public void SmallDirectionChangesDoNotRegenerate(float change, bool different)
    {
        var a = ShadowVolumeLight.Directional(LightId, new Vector3(0f, 1f, 0f));
        var b = ShadowVolumeLight.Directional(LightId, new Vector3(change, 1f, 0f));
        Assert.Equal(different, a.GeneratesDifferently(b));
        // The answer must not depend on which of the two lights is asked.
        Assert.Equal(different, b.GeneratesDifferently(a));
        Assert.False(a.GeneratesDifferently(a));
    }

    [Fact]
    public void KindChangesAlwaysRegenerateButIdentityAndRangeDoNot()
    {
        var directional = ShadowVolumeLight.Directional(LightId, new Vector3(0f, 0f, 1f));
        var positional = ShadowVolumeLight.Positional(LightId, new Vector3(0f, 0f, 1f), 5f);
        // Both vectors have XYZ (0, 0, 1) and differ only in W, so comparing XYZ alone would miss
        // the change of kind.
        Assert.True(directional.GeneratesDifferently(positional));
        Assert.True(positional.GeneratesDifferently(directional));

        // A range of 50 instead of 5 raises the extrusion distance from 10 to 100, yet the
        // generated volume still counts as the same. Equality does see the difference.
        var other = ShadowVolumeLight.Positional(new HalvexObjectId(10), new Vector3(0f, 0f, 1f), 50f);
        Assert.False(positional.GeneratesDifferently(other));
        Assert.NotEqual(positional, other);
    }

    [Fact]
    public void LightsAreEqualWhenIdentityVectorAndRangeAre()
    {
        var a = ShadowVolumeLight.Positional(LightId, new Vector3(1f, 2f, 3f), 4f);
        Assert.Equal(a, ShadowVolumeLight.Positional(LightId, new Vector3(1f, 2f, 3f), 4f));
        // Equal lights must hash alike, or lookups in hash-based collections would miss them.
        Assert.Equal(a.GetHashCode(), ShadowVolumeLight.Positional(LightId, new Vector3(1f, 2f, 3f), 4f).GetHashCode());
        // Each of the next three lights differs from the first in one part only: id, vector, then
        // range.
        Assert.NotEqual(a, ShadowVolumeLight.Positional(new HalvexObjectId(8), new Vector3(1f, 2f, 3f), 4f));
        Assert.NotEqual(a, ShadowVolumeLight.Positional(LightId, new Vector3(1f, 2f, 3.5f), 4f));
        Assert.NotEqual(a, ShadowVolumeLight.Positional(LightId, new Vector3(1f, 2f, 3f), 4.5f));
        // Comparing with a boxed value of another type must give false, not an invalid cast.
        Assert.False(a.Equals((object)new ShadowVolumeKey(LightId, LightId, 0)));
    }
}
