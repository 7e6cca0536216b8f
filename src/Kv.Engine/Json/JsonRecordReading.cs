using System.Text.Json;

namespace Kv.Engine;

/// <summary>The strict value readers that generated <see cref="IJsonRecord"/> code shares: a value of
/// the wrong JSON kind or out of range throws, so a record is taken whole or not at all.</summary>
public static class JsonRecordReading
{
    public static int ReadInt32(ref Utf8JsonReader reader, string member)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int value))
            return value;
        throw WrongValue(ref reader, member, "a 32-bit integer");
    }

    public static float ReadSingle(ref Utf8JsonReader reader, string member)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float value) && float.IsFinite(value))
            return value;
        if (reader.TokenType == JsonTokenType.String)
        {
            if (reader.ValueTextEquals("NaN"u8)) return float.NaN;
            if (reader.ValueTextEquals("Infinity"u8)) return float.PositiveInfinity;
            if (reader.ValueTextEquals("-Infinity"u8)) return float.NegativeInfinity;
        }
        throw WrongValue(ref reader, member, "a 32-bit float");
    }

    public static string? ReadString(ref Utf8JsonReader reader, string member) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        _ => throw WrongValue(ref reader, member, "a text"),
    };

    public static void WriteSingle(Utf8JsonWriter writer, JsonEncodedText name, float value)
    {
        if (float.IsFinite(value)) writer.WriteNumber(name, value);
        else writer.WriteString(name, float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>Moves past the value of a member the record does not have.</summary>
    public static void SkipValue(ref Utf8JsonReader reader)
    {
        if (!reader.TrySkip())
            throw new JsonException("the JSON text ends inside a value");
    }

    /// <summary>The record's type names it in the error, read only when there is one.</summary>
    public static void ExpectStartObject(ref Utf8JsonReader reader, IJsonRecord record)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"{record.GetType().Name}: expected a JSON object, found {reader.TokenType}");
    }

    private static JsonException WrongValue(ref Utf8JsonReader reader, string member, string expected) =>
        new($"member \"{member}\" is not {expected} ({reader.TokenType} at byte {reader.TokenStartIndex})");
}
