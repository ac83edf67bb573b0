/*
 * Connects one setting to its text and JSON forms by pairing accessor delegates with a
 * SettingsValueFormat. Text input is trimmed, parsed, checked by the optional rule and then stored
 * through the validating setter if there is one. JSON input passes the same parse and rule but
 * goes straight to the stored field. Both JSON and stored text use the stored value; only
 * GetEffectiveText reads the effective one.
 */
using System.Text.Json;

namespace Kestrune.Runtime;

/// <summary>A typed settings field: accessors of one stored field plus the text and JSON form of its type.</summary>
internal sealed class SettingsField<T> : StencilShadowSettingsField
{
    private readonly SettingsValueFormat<T> format;
    private readonly Func<StencilShadowSettings, T> getStored;
    private readonly Action<StencilShadowSettings, T> setStored;
    private readonly Func<StencilShadowSettings, T> getEffective;
    /// <summary>
    /// Null means text input is written with setStored, with no check beyond the format and
    /// accepts.
    /// </summary>
    private readonly Action<StencilShadowSettings, T>? setValidated;
    private readonly Func<T, bool>? accepts;

    /// <param name="setValidated">The record's validating setter, used for text input; it must throw
    /// <see cref="ArgumentOutOfRangeException"/> without changing anything for a refused value.</param>
    /// <param name="accepts">An extra rule applied to both text and JSON input.</param>
    public SettingsField(
        string name,
        SettingsValueFormat<T> format,
        Func<StencilShadowSettings, T> getStored,
        Action<StencilShadowSettings, T> setStored,
        Func<StencilShadowSettings, T> getEffective,
        Action<StencilShadowSettings, T>? setValidated = null,
        Func<T, bool>? accepts = null,
        string? validValues = null)
        : base(name, validValues ?? format.ValidValues)
    {
        this.format = format;
        this.getStored = getStored;
        this.setStored = setStored;
        this.getEffective = getEffective;
        this.setValidated = setValidated;
        this.accepts = accepts;
    }

    public override string GetStoredText(StencilShadowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return format.Format(getStored(settings));
    }

    public override string GetEffectiveText(StencilShadowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return format.Format(getEffective(settings));
    }

    public override void SetFromText(StencilShadowSettings settings, string text)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(text);
        // The format must succeed before accepts runs, so the rule never sees a value that failed
        // to parse.
        if (!format.TryParse(text.Trim(), out var value) || (accepts is not null && !accepts(value)))
        {
            throw InvalidText(text, null);
        }

        if (setValidated is null)
        {
            setStored(settings, value);
            return;
        }

        try
        {
            setValidated(settings, value);
        }
        catch (ArgumentOutOfRangeException refused)
        {
            // Turns the setter's refusal into the same message as a parse failure and keeps the
            // cause as the inner exception.
            throw InvalidText(text, refused);
        }
    }

    internal override void WriteJson(Utf8JsonWriter writer, StencilShadowSettings settings)
    {
        writer.WritePropertyName(Name);
        format.WriteJson(writer, getStored(settings));
    }

    /// <summary>
    /// The reader must already stand on the value's token, past the property name. A refused value
    /// throws before setStored, so the settings keep their old value.
    /// </summary>
    internal override void ReadJson(ref Utf8JsonReader reader, StencilShadowSettings settings)
    {
        if (!format.TryReadJson(ref reader, out var value) || (accepts is not null && !accepts(value)))
        {
            throw new JsonException($"Kestrune settings field '{Name}' has an invalid value: expected {ValidValues}.");
        }

        setStored(settings, value);
    }

    /// <summary>
    /// Quotes the text as the caller gave it, before trimming.
    /// </summary>
    private ArgumentException InvalidText(string text, Exception? inner) =>
        new($"Invalid value '{text}' for Kestrune setting '{Name}': expected {ValidValues}.", inner);
}
