/*
 * Checks how StencilShadowSettings travels through System.Text.Json. Some tests serialize a record
 * and inspect the raw document; others hand a list of JSON members to Stored and examine the
 * settings that come back, by property or as a Snapshot of the record. Certain out-of-range
 * numbers must load and read back adjusted, while unknown, duplicated or wrongly typed members
 * must raise JsonException. Each test builds its own settings, so the order in which they run does
 * not matter.
 */
using System.Text.Json;
using Kestrune.Runtime;
using static Kestrune.Tests.Runtime.SettingsTestHelpers;

namespace Kestrune.Tests.Runtime;

public class StencilShadowSettingsJsonTests
{
    /// <summary>How a renderer asset holds the record: as one field of a larger object.</summary>
    private sealed class RendererAsset
    {
        public string Name { get; set; } = string.Empty;

        public StencilShadowSettings? Settings { get; set; }
    }

    /// <summary>
    /// The names are gathered in document order and compared as a sequence, so a moved field fails
    /// here just as a missing or additional one does.
    /// </summary>
    [Fact]
    public void WritesEveryFieldInDeclarationOrderWithEnumerationsAsIntegers()
    {
        var json = JsonSerializer.Serialize(AllNonDefault());
        using var document = JsonDocument.Parse(json);
        var names = new List<string>();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            names.Add(property.Name);
        }

        Assert.Equal(FieldTableTests.ExpectedFieldNames, names);
        var root = document.RootElement;
        // GetInt32 throws on a string element, so these lines check that enumerations are stored
        // as numbers as well as which number is stored.
        Assert.Equal(1, root.GetProperty("shadowLod").GetInt32());
        Assert.Equal(2, root.GetProperty("backendMode").GetInt32());
        Assert.Equal(1, root.GetProperty("lightingMode").GetInt32());
        Assert.Equal(1, root.GetProperty("transparentCasterMode").GetInt32());
        Assert.Equal(3, root.GetProperty("casterAtlasFiltering").GetInt32());
        Assert.Equal(48, root.GetProperty("additionalLightLayerMask").GetInt32());
        Assert.Equal(JsonValueKind.False, root.GetProperty("diagnostics").ValueKind);
        // Raw text is compared, which also pins the spelling: no spaces, and 0.1 rather than the
        // long decimal a float gives once widened to double.
        Assert.Equal("[0.1,0.2,0.3,0.4]", root.GetProperty("shadowColor").GetRawText());
        Assert.Equal("[5,25,75]", root.GetProperty("casterAtlasDetailDistances").GetRawText());
    }

    [Fact]
    public void RoundTripKeepsEveryStoredValueInsideARendererAsset()
    {
        // A field lost on the way would come back as its default, which the first record cannot
        // show; the non-default one can.
        foreach (var original in new[] { new StencilShadowSettings(), AllNonDefault() })
        {
            // Nested inside another object and indented, the record has to be read up to its own
            // closing brace and no further, with whitespace between its tokens.
            var asset = new RendererAsset { Name = "Omnic Renderer", Settings = original };
            var json = JsonSerializer.Serialize(asset, new JsonSerializerOptions { WriteIndented = true });
            var back = JsonSerializer.Deserialize<RendererAsset>(json)!;
            Assert.Equal(Snapshot(original), Snapshot(back.Settings!));
        }
    }

    [Fact]
    public void OutOfRangeStoredValuesAreKeptAndReadClamped()
    {
        // Each value breaks its rule differently: 5 is binary 101, a mask with a gap, so it reads
        // as 0; 5000 goes to the nearer power of two, 4096; and in [50, 10, 5] each distance is
        // raised to the one before it, giving 50 three times.
        var s = Stored(
            "\"maxShadowedAdditionalLights\": 9, \"stencilMask\": 5, \"casterAtlasResolution\": 5000, " +
            "\"casterAtlasMaxTileSize\": 10, \"terminatorShadowFade\": 3, \"casterAtlasDetailDistances\": [50, 10, 5]");
        Assert.Equal(7, s.MaxShadowedAdditionalLights);
        Assert.Equal(0, s.StencilMask);
        Assert.Equal(4096, s.CasterAtlasResolution);
        Assert.Equal(32, s.CasterAtlasMaxTileSize);
        Assert.Equal(1f, s.TerminatorShadowFade);
        Assert.Equal(new System.Numerics.Vector3(50f), s.CasterAtlasDetailDistances);

        // Saving again writes what was stored, not the clamped reading.
        using var document = JsonDocument.Parse(JsonSerializer.Serialize(s));
        var root = document.RootElement;
        Assert.Equal(9, root.GetProperty("maxShadowedAdditionalLights").GetInt32());
        Assert.Equal(5, root.GetProperty("stencilMask").GetInt32());
        Assert.Equal(5000, root.GetProperty("casterAtlasResolution").GetInt32());
        Assert.Equal(10, root.GetProperty("casterAtlasMaxTileSize").GetInt32());
        Assert.Equal(3f, root.GetProperty("terminatorShadowFade").GetSingle());
        Assert.Equal("[50,10,5]", root.GetProperty("casterAtlasDetailDistances").GetRawText());
    }

    [Fact]
    public void MissingFieldsKeepTheirDefaults()
    {
        var s = Stored("\"lightingMode\": 1");
        var expected = new StencilShadowSettings();
        expected.SetLightingMode(ShadowLightingMode.QuorLighting);
        Assert.Equal(Snapshot(expected), Snapshot(s));
        // An empty member list is a valid record too and must equal a freshly constructed one.
        Assert.Equal(Snapshot(new StencilShadowSettings()), Snapshot(Stored(string.Empty)));
    }

    [Fact]
    public void LayerMasksAcceptTheUnsignedSpellingOfAllBits()
    {
        // 4294967295 has the same 32 bits as -1, and 2147483648 sets only the top bit, which is
        // int.MinValue. Both exceed int.MaxValue, so a plain signed read would reject them.
        var s = Stored("\"casterLayerMask\": 4294967295, \"additionalLightLayerMask\": 2147483648");
        Assert.Equal(-1, s.CasterLayerMask);
        Assert.Equal(int.MinValue, s.AdditionalLightLayerMask);
    }

    /// <summary>
    /// The rows cover misspelt, wrongly cased and repeated names, wrong token kinds, wrong array
    /// lengths and numbers out of reach. Only layer masks take the unsigned spelling, so 4294967295
    /// fails for stencilMask, and 4294967296 is one too many even for a layer mask. 1e39 is beyond
    /// the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("\"castrLayerMask\": 1", "castrLayerMask")]
    [InlineData("\"StencilMask\": 15", "StencilMask")]
    [InlineData("\"stencilMask\": 15, \"stencilMask\": 7", "stencilMask")]
    [InlineData("\"stencilMask\": \"15\"", "stencilMask")]
    [InlineData("\"stencilMask\": 15.5", "stencilMask")]
    [InlineData("\"stencilMask\": 4294967295", "stencilMask")]
    [InlineData("\"maxShadowedAdditionalLights\": 4294967295", "maxShadowedAdditionalLights")]
    [InlineData("\"casterLayerMask\": 4294967296", "casterLayerMask")]
    [InlineData("\"lightingMode\": 7", "lightingMode")]
    [InlineData("\"shadowLod\": \"Lod0\"", "shadowLod")]
    [InlineData("\"selfShadows\": 1", "selfShadows")]
    [InlineData("\"shadowStrength\": 1e39", "shadowStrength")]
    [InlineData("\"shadowStrength\": null", "shadowStrength")]
    [InlineData("\"shadowColor\": [0, 0, 0]", "shadowColor")]
    [InlineData("\"shadowColor\": [0, 0, 0, 1, 1]", "shadowColor")]
    [InlineData("\"shadowColor\": {\"r\": 0}", "shadowColor")]
    [InlineData("\"casterAtlasDetailDistances\": [1, \"2\", 3]", "casterAtlasDetailDistances")]
    [InlineData("\"discoveryRefreshInterval\": 0", "discoveryRefreshInterval")]
    [InlineData("\"discoveryRefreshInterval\": -1", "discoveryRefreshInterval")]
    [InlineData("\"topologyWeldTolerance\": 0", "topologyWeldTolerance")]
    [InlineData("\"topologyWeldTolerance\": -0.5", "topologyWeldTolerance")]
    public void BadStoredValuesAreErrorsNamingTheField(string properties, string field)
    {
        var error = Assert.Throws<JsonException>(() => Stored(properties));
        // The quotes make the match cover the whole name, in the letter case the input used.
        Assert.Contains($"'{field}'", error.Message);
    }

    [Fact]
    public void UnknownFieldErrorListsTheValidFields()
    {
        var error = Assert.Throws<JsonException>(() => Stored("\"shadowColour\": [0, 0, 0, 1]"));
        foreach (var name in FieldTableTests.ExpectedFieldNames)
        {
            Assert.Contains(name, error.Message);
        }
    }

    [Fact]
    public void UndefinedEnumerationErrorListsTheValidValues()
    {
        // 3 is the first number after the last defined value, Gpu (2).
        var error = Assert.Throws<JsonException>(() => Stored("\"backendMode\": 3"));
        Assert.Contains("Auto (0), Cpu (1), Gpu (2)", error.Message);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("15")]
    [InlineData("{\"stencilMask\": 15")]
    public void MalformedSettingsAreErrors(string json)
    {
        // These texts are whole documents, so they bypass Stored. ThrowsAny is needed because the
        // JSON reader reports broken syntax, such as the missing brace, with a type derived from
        // JsonException, which Throws would refuse.
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<StencilShadowSettings>(json));
    }
}
