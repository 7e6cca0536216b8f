using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Kv.Client.Core.Application;

/// <summary>Reads the event type of a native JSON notification in one forward pass, without building a
/// document: the top-level member of the key, a text as it is, any other value as its JSON text. The
/// whole text is still checked, so a notification that is not valid JSON is told apart.</summary>
internal static class NativeEventName
{
    private const int StackLimit = 512;

    /// <summary>The event type, or null when the root is no object or lacks the key; throws
    /// <see cref="JsonException"/> for a text that is not valid JSON.</summary>
    public static string? Read(string json, string key)
    {
        int max = Encoding.UTF8.GetMaxByteCount(json.Length);
        byte[]? rented = max > StackLimit ? ArrayPool<byte>.Shared.Rent(max) : null;
        Span<byte> buffer = rented ?? stackalloc byte[StackLimit];
        try
        {
            int length = Encoding.UTF8.GetBytes(json, buffer);
            return Read(buffer[..length], key);
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static string? Read(ReadOnlySpan<byte> utf8, string key)
    {
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read())
            throw new JsonException("the text holds no JSON value");
        string? found = null;
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool match = found is null && reader.ValueTextEquals(key);
                reader.Read();
                if (match)
                    found = ValueText(ref reader, utf8);
                else
                    reader.Skip();
            }
        }
        else
        {
            reader.Skip();
        }
        // The rest must be empty: trailing content is an error of the reader.
        while (reader.Read())
        {
        }
        return found;
    }

    private static string ValueText(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8)
    {
        if (reader.TokenType == JsonTokenType.String)
            return reader.GetString()!;
        long start = reader.TokenStartIndex;
        reader.Skip();
        return Encoding.UTF8.GetString(utf8[(int)start..(int)reader.BytesConsumed]);
    }
}
