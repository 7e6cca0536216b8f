namespace Kv_DWEL_SDK;

/// <summary>Which memory bucket a record waits in.</summary>
public enum SessionType
{
    start_end_session = 0,
    default_session = 1,
}

/// <summary>The key/value entries kept beside the event tables.</summary>
public enum SimpleDataType
{
    SessionID = 0,
    EventTime = 1,
    UserPro = 2,
    TempUid = 3,
    LastKnownUid = 4,
}

/// <summary>A session start or end record.</summary>
public sealed class SessionEventData
{
    public string uuid = null!;
    public string event_name = null!;
    public long event_timestamp;
    public string public_properties = null!;
    public Dictionary<string, object?>? event_properties;
    public int snum;
}

/// <summary>A plain named event record.</summary>
public sealed class EventData
{
    public string uuid = null!;
    public string event_name = null!;
    public long event_timestamp;
    public string public_properties = null!;
    public Dictionary<string, object?>? event_properties;
    public int snum;
}
