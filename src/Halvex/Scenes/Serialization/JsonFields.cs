/*
 * Wraps one JSON object and gives typed access to its fields. The typed getters go through Raw,
 * which notes the name as read, and then convert the value or throw an error naming file, object
 * and field. A fallback applies only when the field is missing, never when its value is wrong.
 * After the last read the caller runs EnsureNoUnknownFields, which compares the object's
 * properties with the noted names. Nested objects get their own instance and need their own check.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Halvex.Scenes.Serialization;

/// <summary>
/// Reads the fields of one JSON object and remembers which were read, so that an unknown field (usually a
/// typo) is an error instead of being silently ignored. Every error names the file, the object and the field.
/// </summary>
public sealed class JsonFields
{
    private readonly JsonElement element;
    /// <summary>
    /// Names asked for and found, compared with case like JSON property names, so "Color" does not
    /// count as "color".
    /// </summary>
    private readonly HashSet<string> read = new(StringComparer.Ordinal);

    public JsonFields(JsonElement element, string file, string where)
    {
        // Checked here because the property lookups below throw InvalidOperationException on
        // anything but an object, without saying where in the file.
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFileException(file, $"{where}: expected an object, found {element.ValueKind}.", null);
        }

        this.element = element;
        File = file;
        Where = where;
    }

    public string File { get; }

    /// <summary>Describes the object being read, e.g. "object 'Sun', component Light".</summary>
    public string Where { get; }

    /// <summary>
    /// Does not mark the field as read: a caller that only tests for it still gets it reported as
    /// unknown.
    /// </summary>
    public bool Has(string name) => element.TryGetProperty(name, out _);

    public SceneFileException Error(string field, string problem, Exception? inner = null) => new(File, $"{Where}, field '{field}': {problem}", inner);

    public SceneFileException Error(string problem) => new(File, $"{Where}: {problem}", null);

    /// <summary>
    /// Returns null only for a missing field. An explicit JSON null comes back as an element of
    /// kind Null, so the typed getters reject it instead of using the fallback. If a name occurs
    /// twice, the last one is used.
    /// </summary>
    public JsonElement? Raw(string name)
    {
        if (!element.TryGetProperty(name, out var value))
        {
            return null;
        }

        read.Add(name);
        return value;
    }

    public JsonElement Required(string name) => Raw(name) ?? throw Error(name, "is required.");

    public string String(string name, string fallback) => Raw(name) is { } v ? AsString(name, v) : fallback;

    public string RequiredString(string name) => AsString(name, Required(name));

    public string? OptionalString(string name) => Raw(name) is { } v ? AsString(name, v) : null;

    public float Float(string name, float fallback) => Raw(name) is { } v ? AsFloat(name, v) : fallback;

    public int Int(string name, int fallback)
    {
        if (Raw(name) is not { } v)
        {
            return fallback;
        }

        // TryGetInt32 fails for fractions and for numbers outside the int range, which then end in
        // the error below.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
        {
            return i;
        }

        // Hexadecimal text is handy for bit masks: "0x1F" gives 31, and "0xFFFFFFFF" gives -1, as
        // the digits are taken as the int's 32 bits.
        if (v.ValueKind == JsonValueKind.String
            && v.GetString() is { } s
            && s.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            && int.TryParse(s.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out i))
        {
            return i;
        }

        throw Error(name, $"expected an integer, found {Describe(v)}.");
    }

    public bool Bool(string name, bool fallback)
    {
        if (Raw(name) is not { } v)
        {
            return fallback;
        }

        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(name, $"expected true or false, found {Describe(v)}."),
        };
    }

    public Vector2 Vector2(string name, Vector2 fallback)
    {
        if (Raw(name) is not { } v)
        {
            return fallback;
        }

        var f = Numbers(name, v, 2, 2);
        return new Vector2(f[0], f[1]);
    }

    public Vector3 Vector3(string name, Vector3 fallback)
    {
        if (Raw(name) is not { } v)
        {
            return fallback;
        }

        var f = Numbers(name, v, 3, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    public Vector4 Vector4(string name, Vector4 fallback)
    {
        if (Raw(name) is not { } v)
        {
            return fallback;
        }

        var f = Numbers(name, v, 4, 4);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>An RGB or RGBA colour; alpha defaults to 1.</summary>
    public Vector4 Color(string name, Vector4 fallback)
    {
        if (Raw(name) is not { } v)
        {
            return fallback;
        }

        // Three numbers give alpha 1, four give their own; the values are not limited to 0..1.
        var f = Numbers(name, v, 3, 4);
        return new Vector4(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>An enumeration by name (case-insensitive, dashes ignored).</summary>
    public T Enum<T>(string name, T fallback)
        where T : struct, System.Enum
    {
        if (Raw(name) is not { } v)
        {
            return fallback;
        }

        var text = AsString(name, v).Replace("-", string.Empty, StringComparison.Ordinal);
        // TryParse also accepts numbers, so "1" would pass for a defined member; the int test
        // keeps the format to names. IsDefined rejects values that are not a member, such as an
        // undeclared combination from "a, b".
        if (System.Enum.TryParse<T>(text, ignoreCase: true, out var result) && System.Enum.IsDefined(result)
            && !int.TryParse(text, out _))
        {
            return result;
        }

        var names = string.Join(", ", System.Enum.GetNames<T>().Select(static n => n.ToLowerInvariant()));
        throw Error(name, $"'{v.GetString()}' is not one of: {names}.");
    }

    /// <summary>
    /// A missing field reads as an empty list, so callers that need entries must check for that.
    /// The kind is checked at the call, not on enumeration; the kinds of the entries are left to
    /// the caller.
    /// </summary>
    public IEnumerable<JsonElement> Array(string name)
    {
        if (Raw(name) is not { } v)
        {
            return [];
        }

        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Error(name, $"expected a list, found {Describe(v)}.");
        }

        return v.EnumerateArray();
    }

    /// <summary>
    /// Marks the field as read here, but the returned object starts with nothing read, so the
    /// caller must run its EnsureNoUnknownFields too.
    /// </summary>
    public JsonFields? Object(string name, string where)
    {
        if (Raw(name) is not { } v)
        {
            return null;
        }

        if (v.ValueKind != JsonValueKind.Object)
        {
            throw Error(name, $"expected an object, found {Describe(v)}.");
        }

        return new JsonFields(v, File, where);
    }

    /// <summary>Every property of this object, for maps such as named meshes.</summary>
    public IEnumerable<JsonProperty> Properties() => element.EnumerateObject();

    /// <summary>Fails on fields nobody read: call once all fields were read.</summary>
    public void EnsureNoUnknownFields()
    {
        // Stops at the first unread property in file order, so several typos show up one load at a
        // time.
        foreach (var p in element.EnumerateObject())
        {
            if (!read.Contains(p.Name))
            {
                throw Error(p.Name, "is not a known field here.");
            }
        }
    }

    /// <summary>
    /// For fields handled outside this instance, such as a component's "type", which is read
    /// through another JsonFields over the same element.
    /// </summary>
    public void MarkRead(string name) => read.Add(name);

    private string AsString(string name, JsonElement v) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(name, $"expected text, found {Describe(v)}.");

    private float AsFloat(string name, JsonElement v)
    {
        // Finite is tested on the double, so a literal such as 1e999 is refused instead of
        // becoming infinity.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d))
        {
            return (float)d;
        }

        throw Error(name, $"expected a number, found {Describe(v)}.");
    }

    /// <summary>
    /// Reads a list of min to max numbers, both included. A bad entry is reported under the list's
    /// field name, without its index.
    /// </summary>
    private float[] Numbers(string name, JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
        {
            var count = min == max ? $"{min}" : $"{min} to {max}";
            throw Error(name, $"expected a list of {count} numbers, found {Describe(v)}.");
        }

        var result = new float[v.GetArrayLength()];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            result[i++] = AsFloat(name, item);
        }

        return result;
    }

    /// <summary>
    /// Describes a value for "found ..." messages: text in quotes, numbers as written in the file,
    /// lists and objects by kind only, and the rest as true, false or null.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString().ToLowerInvariant(),
    };
}
