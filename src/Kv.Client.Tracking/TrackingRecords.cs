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

    // A script's payload waits here as text until a worker or the batch writer first needs it: parsing it is
    // the dearest step of an event and need not happen on the frame that reported it. Once parsed it is kept as
    // its normalised JSON text, which the row and every batch take as it is.
    private string? _pendingJson;
    private string? _pendingExtraUser;
    private string? _propertiesJson;
    private int _pending;

    /// <summary>Properties given as JSON text, parsed (depth-limited) on first use; an extra-user text is added then.</summary>
    internal static EventData WithPendingProperties(string name, string? json, string? extraUser) => new()
    {
        event_name = name, _pendingJson = json, _pendingExtraUser = extraUser, _pending = 1,
    };

    /// <summary>Properties already written as one JSON object text, taken as they are.</summary>
    internal static EventData WithPropertiesJson(string name, string json) => new()
    {
        event_name = name, _propertiesJson = json, _pending = 1,
    };

    internal bool HasPendingProperties => Volatile.Read(ref _pending) == 1;

    /// <summary>
    /// The properties as one JSON object text: the map's, or the given text parsed and written again (an
    /// unreadable text gives the empty object). Safe from any thread: the first text published wins.
    /// </summary>
    internal string PropertiesJson()
    {
        if (Volatile.Read(ref _pending) == 0)
            return PafoJsonParser.SerializeDictionary(event_properties);
        var text = Volatile.Read(ref _propertiesJson);
        if (text != null)
            return text;
        var sb = new System.Text.StringBuilder(256);
        TrackingPropertiesText.Write(_pendingJson, _pendingExtraUser, sb);
        text = sb.ToString();
        return Interlocked.CompareExchange(ref _propertiesJson, text, null) ?? text;
    }
}
