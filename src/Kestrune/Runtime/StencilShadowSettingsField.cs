using System.Text.Json;

namespace Kestrune.Runtime;

/// <summary>
/// One serialized field of <see cref="StencilShadowSettings"/>, by its field name, for command lines and
/// tools: the stored value, the value the system actually uses (after the getter's clamping), and setting
/// from text. Values are written and parsed with the invariant culture.
/// </summary>
public abstract class StencilShadowSettingsField
{
    private protected StencilShadowSettingsField(string name, string validValues)
    {
        Name = name;
        ValidValues = validValues;
    }

    /// <summary>The serialized field name, e.g. <c>stencilMask</c>.</summary>
    public string Name { get; }

    /// <summary>What <see cref="SetFromText"/> accepts, in words, e.g. "true or false".</summary>
    public string ValidValues { get; }

    /// <summary>The stored value as text (what a renderer asset holds).</summary>
    public abstract string GetStoredText(StencilShadowSettings settings);

    /// <summary>The value the system uses, as text: the getter's result after clamping or deriving.</summary>
    public abstract string GetEffectiveText(StencilShadowSettings settings);

    /// <summary>
    /// Parses <paramref name="text"/> and stores it, through the record's validating setter where it has one.
    /// Enumerations accept their names (any case) and their integer values.
    /// </summary>
    /// <exception cref="ArgumentException">The text is not a valid value; the message lists the valid values
    /// and the record is unchanged.</exception>
    public abstract void SetFromText(StencilShadowSettings settings, string text);

    internal abstract void WriteJson(Utf8JsonWriter writer, StencilShadowSettings settings);

    /// <summary>Reads the value at the reader's current token into the record, without validation.</summary>
    internal abstract void ReadJson(ref Utf8JsonReader reader, StencilShadowSettings settings);

    public override string ToString() => Name;
}
