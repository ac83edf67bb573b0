/*
 * Checks the in-memory behaviour of StencilShadowSettings: defaults, stencil mask layout, adjusted
 * readings and setters. Values come in by two routes with different rules. Stored loads them from
 * JSON, keeps what was written and lets the property adjust it on reading, whereas the validating
 * setters throw on a bad value and leave the record as it was. Tests of the first route therefore
 * compare properties, and tests of the second compare Snapshots taken before and after the call.
 */
using System.Numerics;
using Kestrune.Runtime;
using static Kestrune.Tests.Runtime.SettingsTestHelpers;

namespace Kestrune.Tests.Runtime;

public class StencilShadowSettingsTests
{
    /// <summary>
    /// Compared with StartsWith, because ArgumentOutOfRangeException appends the parameter name to
    /// the message it is given.
    /// </summary>
    private const string LightsMessage = "At most 7 point and spot lights can cast stencil shadows at once.";

    private const string MaskMessage =
        "Stencil mask must be a low-order contiguous field: 3, 7, 15, 31, 63, 127, or 255. " +
        "The highest owned bit is reserved for the union of per-caster shadows.";

    /// <summary>
    /// A valid mask is a run of ones from bit 0. Its highest bit is the union bit and the bits
    /// below it form the counter: 15 splits into 8 and 7, 31 into 16 and 15. The two parts never
    /// overlap and add up to the mask. Only masks up to 15 fit the deferred limit.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 1, true)]
    [InlineData(7, 4, 3, true)]
    [InlineData(15, 8, 7, true)]
    [InlineData(31, 16, 15, false)]
    [InlineData(63, 32, 31, false)]
    [InlineData(127, 64, 63, false)]
    [InlineData(255, 128, 127, false)]
    public void StencilLayoutOfEveryValidMask(int mask, int unionBit, int counterMask, bool fitsDeferred)
    {
        var s = new StencilShadowSettings();
        s.SetStencilMask(mask);
        Assert.True(s.HasValidStencilMask);
        Assert.Equal(mask, s.StencilMask);
        Assert.Equal(unionBit, s.StencilUnionBit);
        Assert.Equal(counterMask, s.StencilCounterMask);
        Assert.Equal(fitsDeferred, s.StencilMaskFitsDeferred);
        // The static helper must agree with the instance property for the same mask.
        Assert.Equal(unionBit, StencilShadowSettings.UnionBitOf(mask));
    }

    /// <summary>
    /// The rows fail for different reasons: 5 has a gap, 6, 14, 16 and 256 lack bit 0, 511 is a
    /// proper run of ones but wider than eight bits, and 1 would leave no counter bits below its
    /// union bit.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(14)]
    [InlineData(16)]
    [InlineData(256)]
    [InlineData(511)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void InvalidStoredMaskReadsAsNoLayout(int mask)
    {
        // The value has to come in through JSON, since SetStencilMask refuses such masks.
        var s = Stored($"\"stencilMask\": {mask}");
        Assert.False(s.HasValidStencilMask);
        // 0 is not a valid mask itself, so a reader can take it to mean that there is no layout.
        Assert.Equal(0, s.StencilMask);
        Assert.Equal(0, s.StencilUnionBit);
        Assert.Equal(0, s.StencilCounterMask);
        Assert.False(s.StencilMaskFitsDeferred);

        // Nothing is lost: the asset keeps what it held.
        Assert.Equal(mask.ToString(System.Globalization.CultureInfo.InvariantCulture), StencilShadowSettings.GetField("stencilMask").GetStoredText(s));
    }

    [Fact]
    public void ExactlySevenMasksAreValid()
    {
        var valid = new List<int>();
        // The scan runs well past 255 so that wider runs of ones, such as 511, 1023 and 4095, are
        // shown to be refused, and starts below zero to cover negative numbers.
        for (var m = -1024; m <= 4096; m++)
        {
            if (StencilShadowSettings.IsValidStencilMask(m))
            {
                valid.Add(m);
            }
        }

        Assert.Equal([3, 7, 15, 31, 63, 127, 255], valid);
        // 128 is the union bit of mask 255 in the layout table above.
        Assert.Equal(128, StencilShadowSettings.UnionBitOf(StencilShadowSettings.PrivateTargetStencilMask));
    }

    /// <summary>
    /// Each row holds the stored JSON member, the property to read and the value expected from it.
    /// Atlas resolutions go to the nearest power of two from 256 to 8192, and a tie goes up: 3072
    /// lies midway between 2048 and 4096 and gives 4096, while 3071 gives 2048. Tile sizes follow
    /// the same rule from 32, so 48 gives 64 and 47 gives 32. Detail distances are raised to at
    /// least 0 and then to at least the distance before them, so [-5, 10, 20] gives 0, 10, 20.
    /// </summary>
    public static TheoryData<string, Func<StencilShadowSettings, object>, object> Clamps => new()
    {
        { "\"maxShadowedAdditionalLights\": 9", s => s.MaxShadowedAdditionalLights, 7 },
        { "\"maxShadowedAdditionalLights\": -3", s => s.MaxShadowedAdditionalLights, 0 },
        { "\"maxShadowedAdditionalLights\": 5", s => s.MaxShadowedAdditionalLights, 5 },
        { "\"casterAtlasResolution\": 100", s => s.CasterAtlasResolution, 256 },
        { "\"casterAtlasResolution\": 5000", s => s.CasterAtlasResolution, 4096 },
        { "\"casterAtlasResolution\": 6144", s => s.CasterAtlasResolution, 8192 },
        { "\"casterAtlasResolution\": 16384", s => s.CasterAtlasResolution, 8192 },
        { "\"casterAtlasResolution\": 3072", s => s.CasterAtlasResolution, 4096 },
        { "\"casterAtlasResolution\": 3071", s => s.CasterAtlasResolution, 2048 },
        { "\"casterAtlasResolution\": -5", s => s.CasterAtlasResolution, 256 },
        { "\"casterAtlasResolution\": 2048", s => s.CasterAtlasResolution, 2048 },
        { "\"localCasterAtlasResolution\": 100", s => s.LocalCasterAtlasResolution, 256 },
        { "\"localCasterAtlasResolution\": 5000", s => s.LocalCasterAtlasResolution, 4096 },
        { "\"localCasterAtlasResolution\": 6144", s => s.LocalCasterAtlasResolution, 8192 },
        { "\"localCasterAtlasResolution\": 16384", s => s.LocalCasterAtlasResolution, 8192 },
        { "\"casterAtlasMaxTileSize\": 10", s => s.CasterAtlasMaxTileSize, 32 },
        { "\"casterAtlasMaxTileSize\": 48", s => s.CasterAtlasMaxTileSize, 64 },
        { "\"casterAtlasMaxTileSize\": 47", s => s.CasterAtlasMaxTileSize, 32 },
        { "\"casterAtlasMaxTileSize\": 100000", s => s.CasterAtlasMaxTileSize, 8192 },
        { "\"casterAtlasDetailDistances\": [50, 10, 5]", s => s.CasterAtlasDetailDistances, new Vector3(50f, 50f, 50f) },
        { "\"casterAtlasDetailDistances\": [-5, 10, 20]", s => s.CasterAtlasDetailDistances, new Vector3(0f, 10f, 20f) },
        { "\"casterAtlasDetailDistances\": [-5, -10, -20]", s => s.CasterAtlasDetailDistances, Vector3.Zero },
        { "\"shadowStrength\": -1", s => s.ShadowStrength, 0f },
        { "\"shadowStrength\": 1.5", s => s.ShadowStrength, 1f },
        { "\"terminatorShadowFade\": 0", s => s.TerminatorShadowFade, 0.01f },
        { "\"terminatorShadowFade\": 3", s => s.TerminatorShadowFade, 1f },
        { "\"terminatorShadowFade\": 0.5", s => s.TerminatorShadowFade, 0.5f },
        { "\"casterAtlasTexelDensity\": 0.1", s => s.CasterAtlasTexelDensity, 0.25f },
        { "\"casterAtlasTexelDensity\": 5", s => s.CasterAtlasTexelDensity, 4f },
        { "\"casterAtlasDetailLevels\": 0", s => s.CasterAtlasDetailLevels, 1 },
        { "\"casterAtlasDetailLevels\": -7", s => s.CasterAtlasDetailLevels, 1 },
        { "\"casterAtlasDetailLevels\": 9", s => s.CasterAtlasDetailLevels, 4 },
        { "\"casterAtlasShadowStretch\": -1", s => s.CasterAtlasShadowStretch, 0f },
        { "\"casterAtlasShadowStretch\": 2", s => s.CasterAtlasShadowStretch, 1f },
        { "\"casterAtlasDepthBias\": -1", s => s.CasterAtlasDepthBias, 0f },
        { "\"casterAtlasDepthBias\": 11", s => s.CasterAtlasDepthBias, 10f },
        { "\"casterAtlasNormalBias\": -1", s => s.CasterAtlasNormalBias, 0f },
        { "\"casterAtlasNormalBias\": 11", s => s.CasterAtlasNormalBias, 10f },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void StoredValuesReadBackClamped(string stored, Func<StencilShadowSettings, object> getter, object expected)
    {
        // Both sides are boxed, so the expected literal must have the property's own type: 0f for
        // a float, 0 for an int.
        Assert.Equal(expected, getter(Stored(stored)));
    }

    /// <summary>
    /// A field absent from stored JSON reads as its default, so changing a value here also changes
    /// what existing assets that omit the field load as.
    /// </summary>
    [Fact]
    public void DefaultsAreTheDocumentedOnes()
    {
        var s = new StencilShadowSettings();
        // -1 has all 32 bits set, so the default mask includes each layer.
        Assert.Equal(-1, s.CasterLayerMask);
        Assert.Equal(ShadowLodMode.MatchCamera, s.ShadowLod);
        Assert.Equal(ShadowVolumeBackendMode.Auto, s.BackendMode);
        Assert.Equal(ShadowLightingMode.Overlay, s.LightingMode);
        Assert.Equal(-1, s.AdditionalLightLayerMask);
        Assert.Equal(4, s.MaxShadowedAdditionalLights);
        Assert.False(s.QuorLightingColoredTransmittance);
        Assert.False(s.QuorLightingLocalLightTransmittance);
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), s.ShadowColor);
        Assert.Equal(0.7f, s.ShadowStrength);
        Assert.False(s.SelfShadows);
        Assert.Equal(0.2f, s.TerminatorShadowFade);
        Assert.Equal(100f, s.MinimumExtrusionDistance);
        Assert.Equal(1f, s.DiscoveryRefreshInterval);
        Assert.Equal(0.0001f, s.TopologyWeldTolerance);
        Assert.Equal(15, s.StencilMask);
        // These three readings are derived from the default mask: 15 splits into union bit 8 and
        // counter bits 7, and is the largest mask that still fits deferred.
        Assert.Equal(8, s.StencilUnionBit);
        Assert.Equal(7, s.StencilCounterMask);
        Assert.True(s.StencilMaskFitsDeferred);
        Assert.Equal(TransparentCasterMode.Textured, s.TransparentCasterMode);
        Assert.Equal(2048, s.CasterAtlasResolution);
        Assert.Equal(2048, s.LocalCasterAtlasResolution);
        Assert.Equal(1f, s.CasterAtlasTexelDensity);
        Assert.Equal(8192, s.CasterAtlasMaxTileSize);
        Assert.Equal(1, s.CasterAtlasDetailLevels);
        Assert.Equal(new Vector3(15f, 40f, 100f), s.CasterAtlasDetailDistances);
        Assert.Equal(0f, s.CasterAtlasShadowStretch);
        Assert.Equal(CasterAtlasFilterMode.MatchCaster, s.CasterAtlasFiltering);
        Assert.True(s.CasterAtlasPlanarAlignment);
        Assert.True(s.CasterAtlasShrinkDistantFirst);
        Assert.True(s.CasterAtlasContinuousTileSizes);
        Assert.True(s.CasterAtlasReceiverSizing);
        Assert.Equal(1f, s.CasterAtlasDepthBias);
        Assert.Equal(1f, s.CasterAtlasNormalBias);
        Assert.True(s.IncludeSceneView);
        Assert.True(s.ForceSkinnedUpdatesForGpu);
        Assert.True(s.GpuDeformedMeshes);
        Assert.True(s.Diagnostics);
        Assert.False(s.DebugVisualization);
    }

    /// <summary>
    /// The setter is stricter than loading: a stored 9 reads as 7, but passing 8 to the setter
    /// throws. The rows take the first value above the range, the first below it and both ends of
    /// int.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void RefusedLightBudgetRaisesAndChangesNothing(int value)
    {
        // Starting from non-default values means that a setter which reset a field to its default
        // before throwing would be noticed as well.
        var s = AllNonDefault();
        var before = Snapshot(s);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => s.SetMaxShadowedAdditionalLights(value));
        Assert.Equal("value", error.ParamName);
        Assert.StartsWith(LightsMessage, error.Message);
        Assert.Equal(before, Snapshot(s));
    }

    /// <summary>
    /// These masks also appear among the invalid stored ones, where they load and read as 0; given
    /// to the setter they must throw instead.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(14)]
    [InlineData(256)]
    [InlineData(-1)]
    public void RefusedStencilMaskRaisesAndChangesNothing(int value)
    {
        var s = AllNonDefault();
        var before = Snapshot(s);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => s.SetStencilMask(value));
        Assert.Equal("value", error.ParamName);
        Assert.StartsWith(MaskMessage, error.Message);
        // The snapshot spans the record, so it shows a partial write to any field it holds, not
        // just to the mask.
        Assert.Equal(before, Snapshot(s));
    }

    [Fact]
    public void ValidatingSettersAcceptTheirWholeRange()
    {
        var s = new StencilShadowSettings();
        // Both ends belong to the range: 0 turns shadowed additional lights off without being an
        // error, and 7 is the limit quoted in the refusal message.
        for (var n = 0; n <= 7; n++)
        {
            s.SetMaxShadowedAdditionalLights(n);
            Assert.Equal(n, s.MaxShadowedAdditionalLights);
        }

        // The same record is reused, so each accepted mask must fully replace the one before it.
        foreach (var mask in new[] { 3, 7, 15, 31, 63, 127, 255 })
        {
            s.SetStencilMask(mask);
            Assert.Equal(mask, s.StencilMask);
        }
    }

    /// <summary>
    /// Each row pairs a setter call with the field it should write and the stored text expected
    /// afterwards. The value must differ from the default, or a setter that did nothing would pass;
    /// for example, the light budget is set to 2 because its default is 4. Enumerations appear by
    /// name in this text form, although JSON holds them as integers.
    /// </summary>
    public static TheoryData<Action<StencilShadowSettings>, string, string> PlainSetters => new()
    {
        { s => s.SetShadowLod(ShadowLodMode.Lod0), "shadowLod", "Lod0" },
        { s => s.SetBackendMode(ShadowVolumeBackendMode.Cpu), "backendMode", "Cpu" },
        { s => s.SetLightingMode(ShadowLightingMode.QuorLighting), "lightingMode", "QuorLighting" },
        { s => s.SetSelfShadows(true), "selfShadows", "true" },
        { s => s.SetQuorLightingColoredTransmittance(true), "quorLightingColoredTransmittance", "true" },
        { s => s.SetQuorLightingLocalLightTransmittance(true), "quorLightingLocalLightTransmittance", "true" },
        { s => s.SetAdditionalLightLayerMask(6), "additionalLightLayerMask", "6" },
        { s => s.SetDebugVisualization(true), "debugVisualization", "true" },
        { s => s.SetGpuDeformedMeshes(false), "gpuDeformedMeshes", "false" },
        { s => s.SetTransparentCasterMode(TransparentCasterMode.Off), "transparentCasterMode", "Off" },
        { s => s.SetCasterAtlasReceiverSizing(false), "casterAtlasReceiverSizing", "false" },
        { s => s.SetMaxShadowedAdditionalLights(2), "maxShadowedAdditionalLights", "2" },
        { s => s.SetStencilMask(255), "stencilMask", "255" },
    };

    [Theory]
    [MemberData(nameof(PlainSetters))]
    public void EachSetterWritesOnlyItsOwnField(Action<StencilShadowSettings> set, string field, string expected)
    {
        var s = new StencilShadowSettings();
        // A second, untouched record supplies the expected text for the other fields.
        var defaults = new StencilShadowSettings();
        set(s);
        foreach (var f in StencilShadowSettings.Fields)
        {
            // Only the named field may differ from the defaults. A setter that wrote to the wrong
            // field fails twice over: the named field still has its default, and the other one no
            // longer does.
            var want = f.Name == field ? expected : f.GetStoredText(defaults);
            Assert.Equal(want, f.GetStoredText(s));
        }
    }
}
