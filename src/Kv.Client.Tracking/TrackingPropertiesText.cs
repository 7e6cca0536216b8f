using System.Globalization;
using System.Text;

namespace Kv_DWEL_SDK;

/// <summary>
/// An event's properties finished: its payload text parsed (depth-limited; unreadable gives the empty object),
/// merged with the extra-user text and written again. Most payloads are already written as the writer would
/// write them: such a text is checked in place, without a map, and kept as it is, which is the same text.
/// </summary>
internal static class TrackingPropertiesText
{
    // Past these the check gives up and the payload takes the full parse: it stays a small, flat check.
    private const int CheckedDepth = 8;
    private const int CheckedKeys = 32;

    /// <summary>Writes the finished properties of <paramref name="json"/> to <paramref name="into"/>.</summary>
    public static void Write(string? json, string? extraUser, StringBuilder into)
    {
        if (json != null && TryWriteAsGiven(json, extraUser, into))
            return;
        PafoJsonParser.TryDeserialize(json, out var parsed, PafoJsonParser.DefaultMaxDepth);
        if (extraUser != null)
            parsed[PafoTracking.ExtraUserKey] = extraUser;
        PafoJsonParser.SerializeDictionaryInternal(parsed, into);
    }

    /// <summary>
    /// True when <paramref name="json"/> without an extra-user text finishes to itself, so nothing need be written.
    /// </summary>
    public static bool IsFinishedAsGiven(ReadOnlySpan<char> json) =>
        json.Length > 0 && json[0] == '{' && CheckObject(json, 1, 0, out int end, out _) && end == json.Length;

    private static bool TryWriteAsGiven(string json, string? extraUser, StringBuilder into)
    {
        if (json.Length == 0 || json[0] != '{' || !CheckObject(json, 1, 0, out int end, out bool hasExtraUser) || end != json.Length)
            return false;
        if (extraUser == null)
        {
            into.Append(json);
            return true;
        }
        // A given extra-user key keeps its place with the new value: the full parse does that.
        if (hasExtraUser)
            return false;
        into.Append(json.AsSpan(0, json.Length - 1));
        if (json.Length > 2)
            into.Append(',');
        PafoJsonParser.SerializeString(PafoTracking.ExtraUserKey, into);
        into.Append(':');
        PafoJsonParser.SerializeString(extraUser, into);
        into.Append('}');
        return true;
    }

    /// <summary>The object whose '{' stands before <paramref name="pos"/>, written as the writer would write it, with no key twice.</summary>
    private static bool CheckObject(ReadOnlySpan<char> text, int pos, int depth, out int end, out bool hasExtraUser)
    {
        end = pos;
        hasExtraUser = false;
        if (pos < text.Length && text[pos] == '}')
        {
            end = pos + 1;
            return true;
        }
        Span<Range> keys = stackalloc Range[CheckedKeys];
        int keyCount = 0;
        while (true)
        {
            if (!CheckString(text, pos, out int keyEnd) || keyCount == CheckedKeys)
                return false;
            var key = text[(pos + 1)..(keyEnd - 1)];
            for (int k = 0; k < keyCount; k++)
            {
                if (text[keys[k]].SequenceEqual(key))
                    return false;
            }
            keys[keyCount++] = (pos + 1)..(keyEnd - 1);
            if (depth == 0 && key.SequenceEqual(PafoTracking.ExtraUserKey))
                hasExtraUser = true;
            if (keyEnd >= text.Length || text[keyEnd] != ':' || !CheckValue(text, keyEnd + 1, depth, out pos))
                return false;
            if (pos >= text.Length)
                return false;
            char c = text[pos++];
            if (c == '}')
            {
                end = pos;
                return true;
            }
            if (c != ',')
                return false;
        }
    }

    private static bool CheckArray(ReadOnlySpan<char> text, int pos, int depth, out int end)
    {
        end = pos;
        if (pos < text.Length && text[pos] == ']')
        {
            end = pos + 1;
            return true;
        }
        while (true)
        {
            if (!CheckValue(text, pos, depth, out pos) || pos >= text.Length)
                return false;
            char c = text[pos++];
            if (c == ']')
            {
                end = pos;
                return true;
            }
            if (c != ',')
                return false;
        }
    }

    private static bool CheckValue(ReadOnlySpan<char> text, int pos, int depth, out int end)
    {
        end = pos;
        if (pos >= text.Length)
            return false;
        switch (text[pos])
        {
            case '"':
                return CheckString(text, pos, out end);
            case '{':
                return depth + 1 <= CheckedDepth && CheckObject(text, pos + 1, depth + 1, out end, out _);
            case '[':
                return depth + 1 <= CheckedDepth && CheckArray(text, pos + 1, depth + 1, out end);
        }
        int start = pos;
        while (pos < text.Length && text[pos] is not (',' or ']' or '}'))
            pos++;
        end = pos;
        var token = text[start..pos];
        if (token.SequenceEqual("true") || token.SequenceEqual("false") || token.SequenceEqual("null"))
            return true;
        // A whole number the writer gives back digit for digit; any other number takes the full parse.
        Span<char> written = stackalloc char[24];
        return long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number)
            && number.TryFormat(written, out int length, default, CultureInfo.InvariantCulture)
            && written[..length].SequenceEqual(token);
    }

    /// <summary>A string with nothing the writer would escape; <paramref name="end"/> is past its closing quote.</summary>
    private static bool CheckString(ReadOnlySpan<char> text, int pos, out int end)
    {
        end = pos;
        if (pos >= text.Length || text[pos] != '"')
            return false;
        int length = text[(pos + 1)..].IndexOfAny('"', '\\');
        if (length < 0 || text[pos + 1 + length] != '"')
            return false;
        foreach (char c in text.Slice(pos + 1, length))
        {
            if (c < 0x20)
                return false;
        }
        end = pos + 2 + length;
        return true;
    }
}
