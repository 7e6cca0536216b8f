using System.Collections;
using System.Globalization;
using System.Text;

namespace Kv_DWEL_SDK;

// The wire form of the event records: one JSON object per record, the batch as an array.
public static partial class PafoJsonParser
{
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
}
