using System.Collections;
using System.Globalization;
using System.Text;

namespace Kv_DWEL_SDK;

public enum UserPropertiesSetPrepareOutcome
{
    InvalidJson = 0,
    NoPayload = 1,
    Ok = 2,
}

public readonly record struct UserPropertiesSetPrepareResult(UserPropertiesSetPrepareOutcome Outcome, string? JsonPayload)
{
    public static UserPropertiesSetPrepareResult Fail(UserPropertiesSetPrepareOutcome outcome) => new(outcome, null);
}

/// <summary>The tracking SDK's JSON reader and compact writer. Stateless; safe from any thread.</summary>
public static class PafoJsonParser
{
    public const int DefaultMaxDepth = 64;
    public const int UnlimitedDepth = int.MaxValue;

    // "Unlimited" still stops here: the reader recurses, and a tampered file must fail, not overflow the stack.
    public const int HardMaxDepth = 512;

    private const string FloatFormat = "R";

    public static Dictionary<string, object?> Deserialize(string? text, int maxDepth)
    {
        if (string.IsNullOrEmpty(text))
            return new Dictionary<string, object?>();
        var reader = new Reader(text, Math.Min(Math.Max(1, maxDepth), HardMaxDepth));
        return reader.ReadTop();
    }

    public static bool TryDeserialize(string? text, out Dictionary<string, object?> map, int maxDepth)
    {
        map = new Dictionary<string, object?>();
        if (string.IsNullOrEmpty(text))
            return true;
        try
        {
            map = Deserialize(text, maxDepth);
            return true;
        }
        catch (FormatException)
        {
            map = new Dictionary<string, object?>();
            return false;
        }
    }

    public static UserPropertiesSetPrepareResult PrepareUserPropertiesSetInput(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return UserPropertiesSetPrepareResult.Fail(UserPropertiesSetPrepareOutcome.NoPayload);
        if (!TryDeserialize(text.Trim(), out var map, UnlimitedDepth))
            return UserPropertiesSetPrepareResult.Fail(UserPropertiesSetPrepareOutcome.InvalidJson);
        return new UserPropertiesSetPrepareResult(UserPropertiesSetPrepareOutcome.Ok, SerializeDictionary(map));
    }

    public static string? TruncateForDiagnostics(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text) || text.Length <= maxLength)
            return text;
        return text[..maxLength] + string.Format(CultureInfo.InvariantCulture, "...(+{0} chars)", text.Length - maxLength);
    }

    public static string SerializeDictionary(IDictionary<string, object?>? map)
    {
        if (map == null)
            return "null";
        // Every stored event writes one: the builder is kept per thread rather than made per call.
        var sb = t_builder ?? new StringBuilder(256);
        t_builder = null;
        sb.Clear();
        SerializeDictionaryInternal(map, sb);
        string text = sb.ToString();
        if (sb.Capacity <= MaxKeptBuilder)
            t_builder = sb;
        return text;
    }

    private const int MaxKeptBuilder = 8192;
    [ThreadStatic] private static StringBuilder? t_builder;

    public static string SerializeEventList(IList? list)
    {
        if (list == null)
            return "null";
        var sb = new StringBuilder(Math.Max(16, list.Count * 256));
        SerializeEventList(list, sb);
        return sb.ToString();
    }

    /// <summary>The records as one JSON array, appended to <paramref name="sb"/>.</summary>
    public static void SerializeEventList(IList list, StringBuilder sb)
    {
        sb.Append('[');
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0)
                sb.Append(',');
            switch (list[i])
            {
                case SessionEventData s:
                    SerializeSessionEventData(s, sb);
                    break;
                case EventData e:
                    SerializeEventData(e, sb);
                    break;
                default:
                    SerializeValue(list[i], sb);
                    break;
            }
        }
        sb.Append(']');
    }

    public static string SerializeSessionEventData(SessionEventData? record)
    {
        var sb = new StringBuilder(256);
        SerializeSessionEventData(record, sb);
        return sb.ToString();
    }

    public static string SerializeEventData(EventData? record)
    {
        var sb = new StringBuilder(256);
        SerializeEventData(record, sb);
        return sb.ToString();
    }

    public static void SerializeSessionEventData(SessionEventData? r, StringBuilder sb)
    {
        if (r == null)
        {
            sb.Append("null");
            return;
        }
        SerializeRecord(r.uuid, r.event_name, r.event_timestamp, r.public_properties, r.event_properties, r.snum, ",\"kind\":\"session\"}", sb);
    }

    public static void SerializeEventData(EventData? r, StringBuilder sb)
    {
        if (r == null)
        {
            sb.Append("null");
            return;
        }
        if (r.HasPendingProperties)
            SerializeRecord(r.uuid, r.event_name, r.event_timestamp, r.public_properties, r.PropertiesJson(), r.snum, ",\"kind\":\"event\"}", sb);
        else
            SerializeRecord(r.uuid, r.event_name, r.event_timestamp, r.public_properties, r.event_properties, r.snum, ",\"kind\":\"event\"}", sb);
    }

    /// <summary>A record whose properties are already one JSON object text, written as it is.</summary>
    private static void SerializeRecord(string uuid, string name, long timestamp, string publicProperties,
        string eventPropertiesJson, int snum, string tail, StringBuilder sb)
    {
        SerializeRecordHead(uuid, name, timestamp, publicProperties, sb);
        sb.Append(eventPropertiesJson);
        sb.Append(CultureInfo.InvariantCulture, $",\"snum\":{snum}");
        sb.Append(tail);
    }

    /// <summary>A plain event's batch entry from its texts as they lie, its properties already one JSON object text.</summary>
    internal static void SerializeEventEntry(string uuid, ReadOnlySpan<char> name, long timestamp, string publicProperties,
        ReadOnlySpan<char> eventPropertiesJson, int snum, StringBuilder sb)
    {
        SerializeRecordHead(uuid, name, timestamp, publicProperties, sb);
        sb.Append(eventPropertiesJson);
        sb.Append(CultureInfo.InvariantCulture, $",\"snum\":{snum}");
        sb.Append(",\"kind\":\"event\"}");
    }

    private static void SerializeRecordHead(string uuid, string? name, long timestamp, string publicProperties, StringBuilder sb)
    {
        SerializeUuidKey(uuid, sb);
        SerializeString(name, sb);
        SerializeRecordMiddle(timestamp, publicProperties, sb);
    }

    private static void SerializeRecordHead(string uuid, ReadOnlySpan<char> name, long timestamp, string publicProperties, StringBuilder sb)
    {
        SerializeUuidKey(uuid, sb);
        SerializeString(name, sb);
        SerializeRecordMiddle(timestamp, publicProperties, sb);
    }

    private static void SerializeUuidKey(string uuid, StringBuilder sb)
    {
        sb.Append("{\"uuid\":");
        SerializeString(uuid, sb);
        sb.Append(",\"event_name\":");
    }

    private static void SerializeRecordMiddle(long timestamp, string publicProperties, StringBuilder sb)
    {
        sb.Append(CultureInfo.InvariantCulture, $",\"event_timestamp\":{timestamp}");
        sb.Append(",\"public_properties\":");
        SerializeString(publicProperties, sb);
        sb.Append(",\"event_properties\":");
    }

    private static void SerializeRecord(string uuid, string name, long timestamp, string publicProperties,
        Dictionary<string, object?>? eventProperties, int snum, string tail, StringBuilder sb)
    {
        SerializeRecordHead(uuid, name, timestamp, publicProperties, sb);
        if (eventProperties == null)
            sb.Append("null");
        else
            SerializeDictionaryInternal(eventProperties, sb);
        sb.Append(CultureInfo.InvariantCulture, $",\"snum\":{snum}");
        sb.Append(tail);
    }

    public static void SerializeString(string? text, StringBuilder sb)
    {
        if (text == null)
            sb.Append("null");
        else
            SerializeString(text.AsSpan(), sb);
    }

    public static void SerializeString(ReadOnlySpan<char> text, StringBuilder sb)
    {
        sb.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (c < 0x20)
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    public static void SerializeValue(object? value, StringBuilder sb)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case string s: SerializeString(s, sb); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                sb.Append(CultureInfo.InvariantCulture, $"{value}");
                break;
            case float f: sb.Append(((double)f).ToString(FloatFormat, CultureInfo.InvariantCulture)); break;
            case double d: sb.Append(d.ToString(FloatFormat, CultureInfo.InvariantCulture)); break;
            case IDictionary<string, object?> map: SerializeDictionaryInternal(map, sb); break;
            case IList<object?> list: SerializeList(list, sb); break;
            case Array array: SerializeArray(array, sb); break;
            default: SerializeString(value.ToString(), sb); break;
        }
    }

    public static void SerializeDictionaryInternal(IDictionary<string, object?> map, StringBuilder sb)
    {
        sb.Append('{');
        bool first = true;
        // A plain map through its own enumerator: through the interface each write would box one.
        if (map is Dictionary<string, object?> plain)
        {
            foreach (var pair in plain)
                SerializePair(pair.Key, pair.Value, ref first, sb);
        }
        else
        {
            foreach (var pair in map)
                SerializePair(pair.Key, pair.Value, ref first, sb);
        }
        sb.Append('}');
    }

    private static void SerializePair(string key, object? value, ref bool first, StringBuilder sb)
    {
        if (!first)
            sb.Append(',');
        first = false;
        SerializeString(key, sb);
        sb.Append(':');
        SerializeValue(value, sb);
    }

    public static void SerializeList(IList<object?> list, StringBuilder sb)
    {
        sb.Append('[');
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0)
                sb.Append(',');
            SerializeValue(list[i], sb);
        }
        sb.Append(']');
    }

    public static void SerializeArray(Array array, StringBuilder sb)
    {
        sb.Append('[');
        bool first = true;
        foreach (object? item in array)
        {
            if (!first)
                sb.Append(',');
            first = false;
            SerializeValue(item, sb);
        }
        sb.Append(']');
    }

    private sealed class Reader(string text, int maxDepth)
    {
        private int _pos;
        private int _depth;

        public Dictionary<string, object?> ReadTop()
        {
            SkipWhitespace();
            if (_pos >= text.Length || text[_pos] != '{')
                throw new FormatException("a JSON object was expected");
            _pos++;
            var map = ReadObject();
            SkipWhitespace();
            if (_pos < text.Length)
                throw new FormatException("unexpected text after the object");
            return map;
        }

        private void SkipWhitespace()
        {
            while (_pos < text.Length && text[_pos] is ' ' or '\t' or '\n' or '\r')
                _pos++;
        }

        private Dictionary<string, object?> ReadObject()
        {
            var map = new Dictionary<string, object?>();
            while (true)
            {
                SkipWhitespace();
                if (_pos >= text.Length)
                    throw new FormatException("the object is not closed");
                if (text[_pos] == '}')
                {
                    _pos++;
                    return map;
                }
                string key = ReadString();
                SkipWhitespace();
                if (_pos >= text.Length)
                    throw new FormatException("':' expected, the end was reached");
                if (text[_pos] != ':')
                    throw new FormatException("':' expected, found '" + text[_pos] + "'");
                _pos++;
                map[key] = ReadValue();
                SkipWhitespace();
                if (_pos >= text.Length)
                    throw new FormatException("the object is not closed");
                char c = text[_pos++];
                if (c == '}')
                    return map;
                if (c != ',')
                    throw new FormatException("',' or '}' expected");
            }
        }

        private List<object?> ReadArray()
        {
            var list = new List<object?>();
            while (true)
            {
                SkipWhitespace();
                if (_pos >= text.Length)
                    throw new FormatException("the array is not closed");
                if (text[_pos] == ']')
                {
                    _pos++;
                    return list;
                }
                list.Add(ReadValue());
                SkipWhitespace();
                if (_pos >= text.Length)
                    throw new FormatException("the array is not closed");
                char c = text[_pos++];
                if (c == ']')
                    return list;
                if (c != ',')
                    throw new FormatException("',' or ']' expected");
            }
        }

        private object? ReadValue()
        {
            SkipWhitespace();
            if (_pos >= text.Length)
                throw new FormatException("a value was expected, the end was reached");
            char c = text[_pos];
            switch (c)
            {
                case '"':
                    return ReadString();
                case ',' or ']' or '}':
                    throw new FormatException("a value was expected");
                case '{' or '[':
                    _depth++;
                    if (_depth > maxDepth)
                        throw new FormatException("nesting deeper than " + maxDepth);
                    _pos++;
                    object value = c == '{' ? ReadObject() : ReadArray();
                    _depth = Math.Max(0, _depth - 1);
                    return value;
                default:
                    return ReadPrimitive();
            }
        }

        private string ReadString()
        {
            if (_pos >= text.Length || text[_pos] != '"')
                throw new FormatException("a string was expected");
            _pos++;
            // Most strings hold no escape: they are cut out of the text in one piece.
            int start = _pos;
            int end = text.AsSpan(start).IndexOfAny('"', '\\');
            if (end >= 0 && text[start + end] == '"')
            {
                _pos = start + end + 1;
                return text.Substring(start, end);
            }
            var sb = new StringBuilder(text, start, end < 0 ? text.Length - start : end, 64);
            _pos = end < 0 ? text.Length : start + end;
            while (true)
            {
                if (_pos >= text.Length)
                    throw new FormatException("the string is not closed");
                char c = text[_pos++];
                if (c == '"')
                    return sb.ToString();
                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }
                if (_pos >= text.Length)
                    throw new FormatException("the escape is not complete");
                char e = text[_pos++];
                switch (e)
                {
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (_pos + 4 > text.Length || !int.TryParse(text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code)
                            || !IsHex(text.AsSpan(_pos, 4)))
                            throw new FormatException("four hexadecimal digits expected after \\u");
                        sb.Append((char)code);
                        _pos += 4;
                        break;
                    default: sb.Append(e); break;
                }
            }
        }

        private static bool IsHex(ReadOnlySpan<char> span)
        {
            foreach (char c in span)
            {
                if (!char.IsAsciiHexDigit(c))
                    return false;
            }
            return true;
        }

        private object? ReadPrimitive()
        {
            int start = _pos;
            while (_pos < text.Length && text[_pos] is not (' ' or '\t' or '\n' or '\r' or ',' or ']' or '}'))
                _pos++;
            var token = text.AsSpan(start, _pos - start);
            if (token.SequenceEqual("true"))
                return true;
            if (token.SequenceEqual("false"))
                return false;
            if (token.SequenceEqual("null"))
                return null;
            if (token.Length > 0 && (token[0] == '-' || char.IsAsciiDigit(token[0])))
            {
                if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                    return i;
                if (long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
                    return l;
                if (double.TryParse(token, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                        CultureInfo.InvariantCulture, out double d))
                    return d;
                throw new FormatException("not a number: " + token.ToString());
            }
            throw new FormatException("unexpected token: " + token.ToString());
        }
    }
}
