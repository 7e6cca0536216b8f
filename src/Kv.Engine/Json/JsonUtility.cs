using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kv.Engine;

/// <summary>
/// The JSON utility for plain records: a record's public fields (and properties) to JSON text, compact
/// or indented, and JSON text to a new record. A record that implements <see cref="IJsonRecord"/> is
/// written and read by its own code through buffers kept per thread; anything else goes through the
/// serializer. Floats that are not finite travel as the texts "NaN", "Infinity" and "-Infinity".
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions Compact = NewOptions(indented: false);
    private static readonly JsonSerializerOptions Indented = NewOptions(indented: true);

    [ThreadStatic] private static ArrayBufferWriter<byte>? output;
    [ThreadStatic] private static Utf8JsonWriter? compactWriter;
    [ThreadStatic] private static Utf8JsonWriter? indentedWriter;

    public static string ToJson(object? record, bool pretty = false)
    {
        if (record is not IJsonRecord own)
            return JsonSerializer.Serialize(record, record?.GetType() ?? typeof(object), pretty ? Indented : Compact);
        var buffer = output ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        var writer = pretty
            ? indentedWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })
            : compactWriter ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        own.WriteJson(writer);
        writer.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (!typeof(IJsonRecord).IsAssignableFrom(typeof(T)))
            return JsonSerializer.Deserialize<T>(json, Compact)!;
        var record = Activator.CreateInstance<T>();
        FromJsonOverwrite(json, (IJsonRecord)record!);
        return record;
    }

    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(IJsonRecord).IsAssignableFrom(type))
            return JsonSerializer.Deserialize(json, type, Compact);
        var record = (IJsonRecord)Activator.CreateInstance(type)!;
        FromJsonOverwrite(json, record);
        return record;
    }

    /// <summary>Reads the text into an existing record. On a failure the record may hold part of the
    /// text: give it a fresh record and drop that on a throw.</summary>
    public static void FromJsonOverwrite(string json, IJsonRecord record)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(record);
        int most = Encoding.UTF8.GetMaxByteCount(json.Length);
        byte[] rented = ArrayPool<byte>.Shared.Rent(most);
        try
        {
            int length = Encoding.UTF8.GetBytes(json, rented);
            var reader = new Utf8JsonReader(rented.AsSpan(0, length), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read())
                throw new JsonException("the text holds no JSON value");
            record.ReadJson(ref reader);
            if (reader.Read())
                throw new JsonException($"text follows the JSON object at byte {reader.TokenStartIndex}");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static JsonSerializerOptions NewOptions(bool indented) => new()
    {
        IncludeFields = true,
        WriteIndented = indented,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };
}
