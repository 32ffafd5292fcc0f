/*
 * Converts single JSON values for IpModel and CountryCodes, each converter accepting a fixed set
 * of token kinds and throwing JsonException on the rest. The serializer picks them through the
 * JsonConverter attributes on those properties and calls Read only for keys that are present, so a
 * missing key keeps the property's initial value. The converters hold no state. Those for text,
 * flags and floating-point numbers name the offending kind through JsonKinds.Describe, while the
 * whole-number one uses a fixed message.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zentarra.Account.Json;

/// <summary>
/// A whole number given as a JSON integer or as text of digits (an optional sign, surrounding
/// blanks); null reads as 0. Anything else fails with <see cref="IpModel.NotAWholeNumber"/>.
/// </summary>
internal sealed class WholeNumberConverter : JsonConverter<long>
{
    /// <summary>
    /// Sends a null token to Read, which turns it into 0.
    /// </summary>
    public override bool HandleNull => true;

    public override long Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return 0;
            // TryGetInt64 refuses fractions and values beyond the long range, so 44.5 drops
            // through to the default case and throws.
            case JsonTokenType.Number when reader.TryGetInt64(out var n):
                return n;
            // The Integer style allows a sign and outer blanks but no separators or decimals: "
            // +44 " reads as 44, while "1,684" and blank text throw. The invariant culture keeps
            // the result independent of the machine's region.
            case JsonTokenType.String when long.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s):
                return s;
            default:
                throw new JsonException(IpModel.NotAWholeNumber);
        }
    }

    public override void Write(Utf8JsonWriter writer, long value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

/// <summary>Text; a number or a flag where text is expected reads as its JSON text.</summary>
internal sealed class LenientTextConverter : JsonConverter<string?>
{
    /// <summary>
    /// Null never gets here: HandleNull is not overridden, so the serializer sets a null string
    /// itself. Numbers are copied from the raw UTF-8 bytes rather than parsed, so 1.50 stays
    /// "1.50"; the bytes come as a sequence when the token spans buffer segments. Objects and
    /// arrays throw.
    /// </summary>
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Number => Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan),
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        _ => throw new JsonException($"A JSON {JsonKinds.Describe(reader.TokenType)} where text is expected."),
    };

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}

/// <summary>Text where null reads as empty; anything but text fails.</summary>
internal sealed class TextOrEmptyConverter : JsonConverter<string>
{
    /// <summary>
    /// Needed for the null case in Read: without it the serializer would store null in a string
    /// property and skip the converter.
    /// </summary>
    public override bool HandleNull => true;

    /// <summary>
    /// Stricter than LenientTextConverter: a country given as 90 throws here instead of reading as
    /// "90".
    /// </summary>
    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString()!,
        JsonTokenType.Null => "",
        _ => throw new JsonException($"A JSON {JsonKinds.Describe(reader.TokenType)} where text is expected."),
    };

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}

/// <summary>A flag; null reads as false.</summary>
internal sealed class FlagOrFalseConverter : JsonConverter<bool>
{
    public override bool HandleNull => true;

    /// <summary>
    /// Flags written as text or as 0 and 1 are rejected, not interpreted.
    /// </summary>
    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False or JsonTokenType.Null => false,
        _ => throw new JsonException($"A JSON {JsonKinds.Describe(reader.TokenType)} where a flag is expected."),
    };

    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
}

/// <summary>A number; null reads as 0.</summary>
internal sealed class NumberOrZeroConverter : JsonConverter<double>
{
    public override bool HandleNull => true;

    /// <summary>
    /// Digits in quotes throw here, unlike in WholeNumberConverter: 41.01 is read, "41.01" is not.
    /// </summary>
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.Number => reader.GetDouble(),
        JsonTokenType.Null => 0,
        _ => throw new JsonException($"A JSON {JsonKinds.Describe(reader.TokenType)} where a number is expected."),
    };

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal static class JsonKinds
{
    /// <summary>
    /// Gives the word for the converters' error messages, such as "A JSON array where text is
    /// expected." Both flag tokens share one word, and any kind not listed comes out as "null", so
    /// a new caller should pass value tokens only.
    /// </summary>
    public static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "object",
        JsonTokenType.StartArray => "array",
        JsonTokenType.String => "text",
        JsonTokenType.Number => "number",
        JsonTokenType.True or JsonTokenType.False => "flag",
        _ => "null",
    };
}
