/*
 * Converts setting values to and from text and JSON, with one format class per value type. The
 * base class holds the shared float and list parsing, and the derived classes add their own shapes
 * and limits. Bad input is reported by a false result rather than an exception, and the out value
 * must then be ignored; SettingsField turns the false into an error that quotes ValidValues. Text
 * uses the invariant culture, so the machine's locale changes neither decimal points nor list
 * commas.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Kestrune.Runtime;

/// <summary>The text and JSON form of one settings value type.</summary>
internal abstract class SettingsValueFormat<T>
{
    protected SettingsValueFormat(string validValues)
    {
        ValidValues = validValues;
    }

    /// <summary>What the format accepts, in words.</summary>
    public string ValidValues { get; }

    public abstract string Format(T value);

    /// <summary>Parses trimmed text; false for anything that is not a value of this format.</summary>
    public abstract bool TryParse(string text, out T value);

    public abstract void WriteJson(Utf8JsonWriter writer, T value);

    /// <summary>Reads the value at the current token, leaving the reader on its last token.</summary>
    public abstract bool TryReadJson(ref Utf8JsonReader reader, out T value);

    /// <summary>
    /// "R" gives text that parses back to the same float.
    /// </summary>
    protected static string FormatFloat(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// The finite check refuses "NaN" and "Infinity", which float.TryParse accepts, and numbers too
    /// large for a float, such as 1e39.
    /// </summary>
    protected static bool TryParseFloat(ReadOnlySpan<char> text, out float value) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    protected static bool TryReadFloat(ref Utf8JsonReader reader, out float value)
    {
        value = 0f;
        // The token type is tested first because TryGetSingle throws on a token that is not a
        // number.
        return reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out value) && float.IsFinite(value);
    }

    /// <summary>Reads an array of exactly <paramref name="values"/>.Length finite numbers.</summary>
    protected static bool TryReadFloatArray(ref Utf8JsonReader reader, scoped Span<float> values)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            return false;
        }

        for (var i = 0; i < values.Length; i++)
        {
            // A short array fails here: when four values are wanted, [1, 2, 3] yields EndArray on
            // the fourth read, which is not a number.
            if (!reader.Read() || !TryReadFloat(ref reader, out values[i]))
            {
                return false;
            }
        }

        // The token after the last number must close the array, so extra elements are refused and
        // the reader ends on EndArray.
        return reader.Read() && reader.TokenType == JsonTokenType.EndArray;
    }

    /// <summary>Parses "a,b,c" (spaces allowed) into exactly <paramref name="values"/>.Length finite numbers.</summary>
    protected static bool TryParseFloatList(string text, Span<float> values)
    {
        var rest = text.AsSpan();
        for (var i = 0; i < values.Length; i++)
        {
            var comma = rest.IndexOf(',');
            var last = i == values.Length - 1;
            // A comma must follow each item except the last. For three values, "1,2" fails at the
            // second item for lack of a comma, and "1,2,3,4" fails at the third because one is
            // left over.
            if (last != (comma < 0))
            {
                return false;
            }

            var item = last ? rest : rest[..comma];
            // An empty item, as in "1,,3", fails to parse here.
            if (!TryParseFloat(item, out values[i]))
            {
                return false;
            }

            rest = last ? default : rest[(comma + 1)..];
        }

        return true;
    }
}

/// <summary>
/// 32-bit integers. Masks also accept hexadecimal text (0x...); layer masks also accept the unsigned
/// spelling of their bits (4294967295 for all layers), which tools that treat masks as unsigned write.
/// </summary>
internal sealed class IntFormat : SettingsValueFormat<int>
{
    private readonly bool allowHex;
    private readonly bool allowUnsigned;

    public IntFormat(string validValues, bool allowHex = false, bool allowUnsigned = false)
        : base(validValues)
    {
        this.allowHex = allowHex;
        this.allowUnsigned = allowUnsigned;
    }

    public override string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    public override bool TryParse(string text, out int value)
    {
        // Signed decimal is tried first, so the other spellings matter only for text that is not a
        // number in int range.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            return true;
        }

        uint bits;
        if (allowHex && text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            // The prefix is cut off because the hex style does not accept it. All 32 bits may be
            // used: 0xFFFFFFFF becomes -1. A bare "0x" or a value wider than 32 bits returns
            // false.
            var ok = uint.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bits);
            value = unchecked((int)bits);
            return ok;
        }

        if (allowUnsigned && uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out bits))
        {
            // Keeps the bit pattern: 4294967295 is too large for an int, parses as unsigned and
            // becomes -1. Format and WriteJson later write it as -1.
            value = unchecked((int)bits);
            return true;
        }

        return false;
    }

    public override void WriteJson(Utf8JsonWriter writer, int value) => writer.WriteNumberValue(value);

    public override bool TryReadJson(ref Utf8JsonReader reader, out int value)
    {
        value = 0;
        if (reader.TokenType != JsonTokenType.Number)
        {
            return false;
        }

        // Fails for fractions such as 1.5 as well as for numbers out of range; only the latter can
        // still succeed as unsigned below.
        if (reader.TryGetInt32(out value))
        {
            return true;
        }

        if (allowUnsigned && reader.TryGetUInt32(out var bits))
        {
            value = unchecked((int)bits);
            return true;
        }

        return false;
    }
}

/// <summary>
/// Text matches in any letter case; JSON must hold a real true or false, not a string or a number.
/// </summary>
internal sealed class BoolFormat : SettingsValueFormat<bool>
{
    public static readonly BoolFormat Instance = new();

    private BoolFormat()
        : base("true or false")
    {
    }

    public override string Format(bool value) => value ? "true" : "false";

    public override bool TryParse(string text, out bool value)
    {
        value = string.Equals(text, "true", StringComparison.OrdinalIgnoreCase);
        // The result says whether the text was recognised, not what it means: "false" returns true
        // with value set to false.
        return value || string.Equals(text, "false", StringComparison.OrdinalIgnoreCase);
    }

    public override void WriteJson(Utf8JsonWriter writer, bool value) => writer.WriteBooleanValue(value);

    public override bool TryReadJson(ref Utf8JsonReader reader, out bool value)
    {
        value = reader.TokenType == JsonTokenType.True;
        // As in TryParse, a False token is a success that leaves value false.
        return value || reader.TokenType == JsonTokenType.False;
    }
}

/// <summary>Finite 32-bit floats: NaN or infinity in an asset would poison every clamp that reads it.</summary>
internal sealed class FloatFormat : SettingsValueFormat<float>
{
    public FloatFormat(string validValues)
        : base(validValues)
    {
    }

    public override string Format(float value) => FormatFloat(value);

    public override bool TryParse(string text, out float value) => TryParseFloat(text, out value);

    /// <summary>
    /// The JSON writer throws on NaN or infinity, so the value must be finite.
    /// </summary>
    public override void WriteJson(Utf8JsonWriter writer, float value) => writer.WriteNumberValue(value);

    public override bool TryReadJson(ref Utf8JsonReader reader, out float value) => TryReadFloat(ref reader, out value);
}

/// <summary>A colour as four floats r, g, b, a: "r,g,b,a" as text, [r, g, b, a] in JSON.</summary>
internal sealed class ColorFormat : SettingsValueFormat<Vector4>
{
    public static readonly ColorFormat Instance = new();

    private ColorFormat()
        : base("four finite numbers r,g,b,a")
    {
    }

    /// <summary>
    /// Commas separate the parts without ambiguity because FormatFloat writes a point for decimals,
    /// as in "1,0.5,0,1".
    /// </summary>
    public override string Format(Vector4 value) =>
        $"{FormatFloat(value.X)},{FormatFloat(value.Y)},{FormatFloat(value.Z)},{FormatFloat(value.W)}";

    public override bool TryParse(string text, out Vector4 value)
    {
        Span<float> v = stackalloc float[4];
        var ok = TryParseFloatList(text, v);
        // Built even when parsing failed part way, since the out value must be assigned; only ok
        // tells whether it counts.
        value = new Vector4(v[0], v[1], v[2], v[3]);
        return ok;
    }

    public override void WriteJson(Utf8JsonWriter writer, Vector4 value)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteNumberValue(value.W);
        writer.WriteEndArray();
    }

    /// <summary>
    /// The reader must stand on StartArray; on success it is left on the matching EndArray.
    /// </summary>
    public override bool TryReadJson(ref Utf8JsonReader reader, out Vector4 value)
    {
        Span<float> v = stackalloc float[4];
        var ok = TryReadFloatArray(ref reader, v);
        value = new Vector4(v[0], v[1], v[2], v[3]);
        return ok;
    }
}

/// <summary>A three-component vector: "x,y,z" as text, [x, y, z] in JSON.</summary>
internal sealed class Vector3Format : SettingsValueFormat<Vector3>
{
    public Vector3Format(string validValues)
        : base(validValues)
    {
    }

    public override string Format(Vector3 value) =>
        $"{FormatFloat(value.X)},{FormatFloat(value.Y)},{FormatFloat(value.Z)}";

    /// <summary>
    /// Needs exactly three items; spaces around each are trimmed by TryParseFloat.
    /// </summary>
    public override bool TryParse(string text, out Vector3 value)
    {
        Span<float> v = stackalloc float[3];
        var ok = TryParseFloatList(text, v);
        value = new Vector3(v[0], v[1], v[2]);
        return ok;
    }

    public override void WriteJson(Utf8JsonWriter writer, Vector3 value)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }

    public override bool TryReadJson(ref Utf8JsonReader reader, out Vector3 value)
    {
        Span<float> v = stackalloc float[3];
        var ok = TryReadFloatArray(ref reader, v);
        value = new Vector3(v[0], v[1], v[2]);
        return ok;
    }
}

/// <summary>
/// An enumeration: its integer value in JSON (the serialized format), its name as text. Only defined values
/// are accepted, because every consumer switches over the defined ones.
/// </summary>
internal sealed class EnumFormat<TEnum> : SettingsValueFormat<TEnum>
    where TEnum : struct, Enum
{
    // Values first: static initialisers run in order and the instance describes the values.
    private static readonly TEnum[] Values = Enum.GetValues<TEnum>();

    public static readonly EnumFormat<TEnum> Instance = new();

    private EnumFormat()
        : base(Describe())
    {
    }

    /// <summary>
    /// An undefined value is shown as its bare number, which TryParse will not take back.
    /// </summary>
    public override string Format(TEnum value) =>
        Enum.IsDefined(value) ? value.ToString() : Convert.ToInt32(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Accepts a defined name in any letter case or the number of a defined value. Comparing with
    /// each name, rather than using Enum.TryParse, refuses combined names such as "A, B".
    /// </summary>
    public override bool TryParse(string text, out TEnum value)
    {
        foreach (var candidate in Values)
        {
            if (string.Equals(candidate.ToString(), text, StringComparison.OrdinalIgnoreCase))
            {
                value = candidate;
                return true;
            }
        }

        value = default;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
            && TryFromInt(number, out value);
    }

    /// <summary>
    /// Convert.ToInt32 throws on overflow, so the enum's values must fit in an int whatever its
    /// underlying type.
    /// </summary>
    public override void WriteJson(Utf8JsonWriter writer, TEnum value) =>
        writer.WriteNumberValue(Convert.ToInt32(value, CultureInfo.InvariantCulture));

    public override bool TryReadJson(ref Utf8JsonReader reader, out TEnum value)
    {
        // Assigned up front because the && chain can stop before TryFromInt sets it.
        value = default;
        return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number) && TryFromInt(number, out value);
    }

    /// <summary>
    /// Looks the number up among the defined values instead of casting, since a cast would let any
    /// integer through.
    /// </summary>
    private static bool TryFromInt(int number, out TEnum value)
    {
        foreach (var candidate in Values)
        {
            if (Convert.ToInt32(candidate, CultureInfo.InvariantCulture) == number)
            {
                value = candidate;
                return true;
            }
        }

        value = default;
        return false;
    }

    /// <summary>
    /// Runs while Instance is being created and reads Values. For Off = 0 and On = 1 it gives "one
    /// of Off (0), On (1)".
    /// </summary>
    private static string Describe()
    {
        var parts = new string[Values.Length];
        for (var i = 0; i < Values.Length; i++)
        {
            parts[i] = $"{Values[i]} ({Convert.ToInt32(Values[i], CultureInfo.InvariantCulture)})";
        }

        return "one of " + string.Join(", ", parts);
    }
}
