namespace Kv_DWEL_SDK;

/// <summary>Stored row of a session record.</summary>
public sealed class SQLiteSessionEventData
{
    public int Id { get; set; }
    public string uuid { get; set; } = "";
    public string event_name { get; set; } = "";
    public long event_timestamp { get; set; }
    public string public_properties { get; set; } = "";
    public string event_properties { get; set; } = "";
    public int snum { get; set; }
}

/// <summary>Stored row of a plain event record.</summary>
public sealed class SQLiteEventData
{
    public int Id { get; set; }
    public string uuid { get; set; } = "";
    public string event_name { get; set; } = "";
    public long event_timestamp { get; set; }
    public string public_properties { get; set; } = "";
    public string event_properties { get; set; } = "";
    public int snum { get; set; }
}

/// <summary>Record-to-row and row-to-record conversion.</summary>
public static class TrackingRowMapper
{
    public static SQLiteSessionEventData ToRow(SessionEventData r) => new()
    {
        uuid = r.uuid, event_name = r.event_name ?? "", event_timestamp = r.event_timestamp,
        public_properties = r.public_properties ?? "", event_properties = PafoJsonParser.SerializeDictionary(r.event_properties), snum = r.snum,
    };

    public static SQLiteEventData ToRow(EventData r) => new()
    {
        uuid = r.uuid, event_name = r.event_name ?? "", event_timestamp = r.event_timestamp,
        public_properties = r.public_properties ?? "", event_properties = r.PropertiesJson(), snum = r.snum,
    };

    public static SessionEventData ToRecord(SQLiteSessionEventData row) => new()
    {
        uuid = row.uuid, event_name = row.event_name ?? "", event_timestamp = row.event_timestamp,
        public_properties = row.public_properties ?? "", event_properties = ReadProperties(row.event_properties), snum = row.snum,
    };

    public static EventData ToRecord(SQLiteEventData row) => new()
    {
        uuid = row.uuid, event_name = row.event_name ?? "", event_timestamp = row.event_timestamp,
        public_properties = row.public_properties ?? "", event_properties = ReadProperties(row.event_properties), snum = row.snum,
    };

    /// <summary>A stored properties text read and written again: what a record made from the row would upload.</summary>
    public static string NormalizedProperties(string? text) => PafoJsonParser.SerializeDictionary(ReadProperties(text));

    private static Dictionary<string, object?> ReadProperties(string? text)
    {
        PafoJsonParser.TryDeserialize(text, out var map, PafoJsonParser.UnlimitedDepth);
        return map;
    }
}
