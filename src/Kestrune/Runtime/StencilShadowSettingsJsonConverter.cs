using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrune.Runtime;

/// <summary>
/// Stores <see cref="StencilShadowSettings"/> in a renderer asset: one property per field in declaration
/// order, enumerations as their integer values. Stored values are kept as written (the getters clamp);
/// a missing field keeps its default so older assets still load; an unknown or repeated field, a wrong
/// type, an undefined enumeration value or a non-finite number is an error naming the field.
/// </summary>
public sealed class StencilShadowSettingsJsonConverter : JsonConverter<StencilShadowSettings>
{
    public override StencilShadowSettings Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("Kestrune settings must be a JSON object.");
        }

        var settings = new StencilShadowSettings();
        var seen = new bool[StencilShadowSettings.Fields.Count];
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                return settings;
            }

            var name = reader.GetString()!;
            if (!StencilShadowSettings.TryGetSerializedField(name, out var field))
            {
                throw new JsonException(
                    $"Unknown Kestrune settings field '{name}'. Valid fields: {StencilShadowSettings.FieldNameList()}.");
            }

            var index = IndexOf(field);
            if (seen[index])
            {
                throw new JsonException($"Kestrune settings field '{name}' appears more than once.");
            }

            seen[index] = true;
            if (!reader.Read())
            {
                break;
            }

            field.ReadJson(ref reader, settings);
        }

        throw new JsonException("Kestrune settings end before their closing brace.");
    }

    public override void Write(Utf8JsonWriter writer, StencilShadowSettings value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        foreach (var field in StencilShadowSettings.Fields)
        {
            field.WriteJson(writer, value);
        }

        writer.WriteEndObject();
    }

    private static int IndexOf(StencilShadowSettingsField field)
    {
        var fields = StencilShadowSettings.Fields;
        for (var i = 0; i < fields.Count; i++)
        {
            if (ReferenceEquals(fields[i], field))
            {
                return i;
            }
        }

        throw new InvalidOperationException($"Settings field '{field.Name}' is not in the field table.");
    }
}
