using System.Globalization;
using System.Text;

namespace Kv_DWEL_SDK;

// The compact writer: strings, values, dictionaries, lists and arrays.
public static partial class PafoJsonParser
{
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
}
