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

    // A script's payload waits here as text until a worker or the batch writer first needs the map: parsing it
    // is the dearest step of an event and need not happen on the frame that reported it.
    private string? _pendingJson;
    private string? _pendingExtraUser;
    private int _pending;

    /// <summary>Properties given as JSON text, parsed (depth-limited) on first use; an extra-user text is added then.</summary>
    internal static EventData WithPendingProperties(string name, string? json, string? extraUser) => new()
    {
        event_name = name, _pendingJson = json, _pendingExtraUser = extraUser, _pending = 1,
    };

    internal bool HasPendingProperties => Volatile.Read(ref _pending) == 1;

    /// <summary>The property map, parsed now when it was given as text. Safe from any thread: the first map published wins.</summary>
    internal Dictionary<string, object?>? Properties()
    {
        var map = Volatile.Read(ref event_properties);
        if (map != null || Volatile.Read(ref _pending) == 0)
            return map;
        PafoJsonParser.TryDeserialize(_pendingJson, out var parsed, PafoJsonParser.DefaultMaxDepth);
        if (_pendingExtraUser != null)
            parsed[PafoTracking.ExtraUserKey] = _pendingExtraUser;
        return Interlocked.CompareExchange(ref event_properties, parsed, null) ?? parsed;
    }
}
