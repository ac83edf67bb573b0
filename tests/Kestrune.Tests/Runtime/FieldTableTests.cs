/*
 * Pins down the text interface of StencilShadowSettings: the ordered Fields table, lookup by name,
 * and the two readings of a field, stored and effective. Most tests follow one path: GetField
 * finds an entry, SetFromText parses a string into a settings object, then GetStoredText or
 * GetEffectiveText turns the value back into a string to compare. Failures must surface as one
 * ArgumentException that leaves the settings as they were. The non-default texts, the filled
 * settings object and the snapshot come from SettingsTestHelpers, and the expected name list here
 * has to stay in step with them.
 */
using Kestrune.Runtime;
using static Kestrune.Tests.Runtime.SettingsTestHelpers;

namespace Kestrune.Tests.Runtime;

public class FieldTableTests
{
    /// <summary>
    /// Order counts: the list is compared with the Fields table position by position. A new setting
    /// needs its name at the matching place here and an entry in NonDefaultTexts, or the tests
    /// below fail.
    /// </summary>
    public static readonly string[] ExpectedFieldNames =
    [
        "casterLayerMask", "shadowLod", "backendMode", "lightingMode", "additionalLightLayerMask",
        "maxShadowedAdditionalLights", "quorLightingColoredTransmittance", "quorLightingLocalLightTransmittance",
        "shadowColor", "shadowStrength", "selfShadows", "terminatorShadowFade", "minimumExtrusionDistance",
        "discoveryRefreshInterval", "topologyWeldTolerance", "stencilMask", "transparentCasterMode",
        "casterAtlasResolution", "localCasterAtlasResolution", "casterAtlasTexelDensity", "casterAtlasMaxTileSize",
        "casterAtlasDetailLevels", "casterAtlasDetailDistances", "casterAtlasShadowStretch", "casterAtlasFiltering",
        "casterAtlasPlanarAlignment", "casterAtlasShrinkDistantFirst", "casterAtlasContinuousTileSizes",
        "casterAtlasReceiverSizing", "casterAtlasDepthBias", "casterAtlasNormalBias", "includeSceneView",
        "forceSkinnedUpdatesForGpu", "gpuDeformedMeshes", "diagnostics", "debugVisualization",
    ];

    [Fact]
    public void EveryFieldIsListedInDeclarationOrder()
    {
        var names = new List<string>();
        foreach (var field in StencilShadowSettings.Fields)
        {
            names.Add(field.Name);
            // ValidValues has to hold real text, since the error tests below expect a description
            // of the accepted values in the message.
            Assert.False(string.IsNullOrWhiteSpace(field.ValidValues));
        }

        Assert.Equal(ExpectedFieldNames, names);
        // Ties the two lists together by length, so a field added without a non-default text fails
        // here instead of being left out of the round-trip test.
        Assert.Equal(ExpectedFieldNames.Length, NonDefaultTexts.Length);
    }

    /// <summary>
    /// Sets one field at a time on fresh settings and checks that the others still read as their
    /// defaults. This catches a table entry whose setter or getter is wired to a neighbouring
    /// field.
    /// </summary>
    [Fact]
    public void EveryFieldSetsItsOwnValueFromText()
    {
        var defaults = new StencilShadowSettings();
        foreach (var (name, text) in NonDefaultTexts)
        {
            var s = new StencilShadowSettings();
            var field = StencilShadowSettings.GetField(name);
            // Guards the test itself: if the text equalled the default, a setter that did nothing
            // would pass the round trip.
            Assert.NotEqual(field.GetStoredText(defaults), NormalisedText(name, text));
            field.SetFromText(s, text);
            Assert.Equal(NormalisedText(name, text), field.GetStoredText(s));
            foreach (var other in StencilShadowSettings.Fields)
            {
                // Relies on GetField returning an entry equal to the one in Fields; otherwise the
                // changed field would be compared with its default and fail.
                if (other != field)
                {
                    Assert.Equal(other.GetStoredText(defaults), other.GetStoredText(s));
                }
            }
        }
    }

    /// <summary>
    /// Untouched settings read the same both ways in these rows, so no default sits outside its
    /// effective range. The layer mask with all 32 bits set prints as the signed number -1.
    /// </summary>
    [Theory]
    [InlineData("stencilMask", "15", "15")]
    [InlineData("casterLayerMask", "-1", "-1")]
    [InlineData("shadowLod", "MatchCamera", "MatchCamera")]
    [InlineData("lightingMode", "Overlay", "Overlay")]
    [InlineData("shadowColor", "0,0,0,1", "0,0,0,1")]
    [InlineData("shadowStrength", "0.7", "0.7")]
    [InlineData("topologyWeldTolerance", "0.0001", "0.0001")]
    [InlineData("casterAtlasDetailDistances", "15,40,100", "15,40,100")]
    [InlineData("includeSceneView", "true", "true")]
    public void DefaultsReadAsText(string name, string stored, string effective)
    {
        var field = StencilShadowSettings.GetField(name);
        Assert.Equal(stored, field.GetStoredText(new StencilShadowSettings()));
        Assert.Equal(effective, field.GetEffectiveText(new StencilShadowSettings()));
    }

    /// <summary>
    /// The stored text keeps the value as given, in normal form, while the effective text shows it
    /// after limiting: strength 2.5 is stored as 2.5 but takes effect as 1. Detail distances
    /// 50,10,5 become 50,50,50, as none may be smaller than the one before. The mask, enum and
    /// boolean rows cover accepted spellings instead, so both texts agree there: 0x0000ff00 is
    /// 65280, and backend mode 2 reads back by its name.
    /// </summary>
    [Theory]
    [InlineData("casterAtlasResolution", "5000", "5000", "4096")]
    [InlineData("localCasterAtlasResolution", "100", "100", "256")]
    [InlineData("casterAtlasMaxTileSize", "48", "48", "64")]
    [InlineData("terminatorShadowFade", "0", "0", "0.01")]
    [InlineData("casterAtlasTexelDensity", "9", "9", "4")]
    [InlineData("casterAtlasDetailLevels", "0", "0", "1")]
    [InlineData("casterAtlasDetailDistances", "50, 10, 5", "50,10,5", "50,50,50")]
    [InlineData("casterAtlasShadowStretch", "-2", "-2", "0")]
    [InlineData("casterAtlasDepthBias", "12", "12", "10")]
    [InlineData("casterAtlasNormalBias", "-1", "-1", "0")]
    [InlineData("casterLayerMask", "0xFFFFFFFF", "-1", "-1")]
    [InlineData("additionalLightLayerMask", "0x0000ff00", "65280", "65280")]
    [InlineData("stencilMask", "0xFF", "255", "255")]
    [InlineData("lightingMode", "quorlighting", "QuorLighting", "QuorLighting")]
    [InlineData("shadowLod", "LOD0", "Lod0", "Lod0")]
    [InlineData("backendMode", "2", "Gpu", "Gpu")]
    [InlineData("casterAtlasFiltering", " bilinear ", "Bilinear", "Bilinear")]
    [InlineData("selfShadows", "TRUE", "true", "true")]
    [InlineData("shadowStrength", "1e-3", "0.001", "0.001")]
    [InlineData("shadowStrength", "-1", "-1", "0")]
    [InlineData("shadowStrength", "2.5", "2.5", "1")]
    public void StoredAndEffectiveTextsDiffer(string name, string input, string stored, string effective)
    {
        var s = new StencilShadowSettings();
        var field = StencilShadowSettings.GetField(name);
        field.SetFromText(s, input);
        Assert.Equal(stored, field.GetStoredText(s));
        Assert.Equal(effective, field.GetEffectiveText(s));
    }

    /// <summary>
    /// Lookup ignores case and surrounding spaces, and the entry reports the declared spelling
    /// rather than the one asked for.
    /// </summary>
    [Theory]
    [InlineData("StencilMask")]
    [InlineData("STENCILMASK")]
    [InlineData(" stencilMask ")]
    public void NamesMatchInAnyCase(string name)
    {
        Assert.Equal("stencilMask", StencilShadowSettings.GetField(name).Name);
        Assert.True(StencilShadowSettings.TryGetField(name, out _));
    }

    [Fact]
    public void UnknownNameErrorListsEveryValidName()
    {
        // One letter is missing from the name, so a lookup that accepted near matches would fail
        // this test.
        var error = Assert.Throws<ArgumentException>(() => StencilShadowSettings.GetField("stencilMsk"));
        Assert.Contains("'stencilMsk'", error.Message);
        foreach (var name in ExpectedFieldNames)
        {
            Assert.Contains(name, error.Message);
        }

        // The Try form reports the same unknown name through its return value, without throwing.
        Assert.False(StencilShadowSettings.TryGetField("stencilMsk", out _));
    }

    /// <summary>
    /// Each row gives a field, a bad text and the part of the message that must describe the valid
    /// values. Several rows sit on parser edges: 0x1FFFFFFFF needs 33 bits, 99999999999 exceeds a
    /// 32-bit integer, 1e39 exceeds the largest float, and "0,5" must not pass as a decimal comma.
    /// The enum rows matter because .NET enum parsing by itself accepts undefined numbers such as 2
    /// and comma-joined names.
    /// </summary>
    [Theory]
    [InlineData("stencilMask", "5", "3, 7, 15, 31, 63, 127 or 255")]
    [InlineData("stencilMask", "0x1G", "3, 7, 15, 31, 63, 127 or 255")]
    [InlineData("stencilMask", "", "3, 7, 15, 31, 63, 127 or 255")]
    [InlineData("maxShadowedAdditionalLights", "8", "an integer from 0 to 7")]
    [InlineData("maxShadowedAdditionalLights", "-1", "an integer from 0 to 7")]
    [InlineData("maxShadowedAdditionalLights", "0x3", "an integer from 0 to 7")]
    [InlineData("casterAtlasResolution", "2048.0", "an integer")]
    [InlineData("casterAtlasResolution", "99999999999", "an integer")]
    [InlineData("casterLayerMask", "0x1FFFFFFFF", "0xFFFFFFFF")]
    [InlineData("lightingMode", "Sideways", "Overlay (0), QuorLighting (1)")]
    [InlineData("lightingMode", "2", "Overlay (0), QuorLighting (1)")]
    [InlineData("lightingMode", "Overlay,QuorLighting", "Overlay (0), QuorLighting (1)")]
    [InlineData("transparentCasterMode", "-1", "Off (0), UniformOpacity (1), Textured (2)")]
    [InlineData("selfShadows", "yes", "true or false")]
    [InlineData("selfShadows", "1", "true or false")]
    [InlineData("shadowStrength", "NaN", "a finite number")]
    [InlineData("shadowStrength", "Infinity", "a finite number")]
    [InlineData("shadowStrength", "1e39", "a finite number")]
    [InlineData("shadowStrength", "0,5", "a finite number")]
    [InlineData("discoveryRefreshInterval", "0", "a positive, finite number of seconds")]
    [InlineData("topologyWeldTolerance", "0", "a positive, finite number (world units)")]
    [InlineData("topologyWeldTolerance", "-0.001", "a positive, finite number (world units)")]
    [InlineData("topologyWeldTolerance", "NaN", "a positive, finite number (world units)")]
    [InlineData("shadowColor", "1,2,3", "four finite numbers r,g,b,a")]
    [InlineData("shadowColor", "1,2,3,4,5", "four finite numbers r,g,b,a")]
    [InlineData("shadowColor", "1,,3,4", "four finite numbers r,g,b,a")]
    [InlineData("casterAtlasDetailDistances", "1,2,NaN", "three finite numbers x,y,z")]
    public void BadTextIsOneClearErrorAndChangesNothing(string name, string text, string listed)
    {
        // Starts from non-default values so that a failed set which falls back to a default shows
        // up in the snapshot; on fresh settings that would go unnoticed.
        var s = AllNonDefault();
        var before = Snapshot(s);
        var error = Assert.Throws<ArgumentException>(() => StencilShadowSettings.GetField(name).SetFromText(s, text));
        Assert.Contains($"'{name}'", error.Message);
        Assert.Contains($"'{text}'", error.Message);
        Assert.Contains(listed, error.Message);
        Assert.Equal(before, Snapshot(s));
    }

    /// <summary>
    /// Here the texts parse as integers and it is the range that is refused: 8 is one above the
    /// limit of 7, and 1 is not among the listed stencil masks. Assert.Throws wants the exact type,
    /// so an ArgumentOutOfRangeException must arrive wrapped as the inner exception, not escape
    /// directly.
    /// </summary>
    [Fact]
    public void ValidatingSettersRefuseThroughTheTable()
    {
        var s = new StencilShadowSettings();
        var error = Assert.Throws<ArgumentException>(() => StencilShadowSettings.GetField("maxShadowedAdditionalLights").SetFromText(s, "8"));
        Assert.IsType<ArgumentOutOfRangeException>(error.InnerException);
        error = Assert.Throws<ArgumentException>(() => StencilShadowSettings.GetField("stencilMask").SetFromText(s, "1"));
        Assert.IsType<ArgumentOutOfRangeException>(error.InnerException);
    }

    /// <summary>
    /// Gives the text a field prints after being set from its NonDefaultTexts entry. An entry that
    /// does not print back exactly as written needs an arm here, as the additional light mask does
    /// with its decimal 48.
    /// </summary>
    private static string NormalisedText(string name, string text) => name switch
    {
        "additionalLightLayerMask" => "48",
        _ => text,
    };
}
