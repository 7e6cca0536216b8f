using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kv_DWEL_SDK;

/// <summary>Sessions and event intake: records stamped with the corrected time, identity and user properties.</summary>
public partial class PafoTracking
{
    private const string SessionIdKey = "session_id";
    private const string SessionDurationKey = "session_duration";
    internal const string ExtraUserKey = "user_properties";

    public bool inSession
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => !string.IsNullOrEmpty(_sessionId);
    }

    public bool IsInActiveSession => inSession;

    // The frame's intake path is compiled fully optimized at its first call: at the first tier its small steps
    // are calls each, and a busy process may run that code for a long while before it is compiled again.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ReportEvent(string? eventName) => Instance.SubmitNamedEventOnly(eventName);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ReportEvent(string? eventName, string? propertiesJson) => Instance.SubmitNamedEventWithJsonPayload(eventName, propertiesJson);

    public static void ReportEvent<T>(T record) => Instance.SubmitTypedTrackingEvent(record);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SubmitNamedEventOnly(string? name) => SubmitNamedEvent(name, null);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SubmitNamedEventWithJsonPayload(string? name, string? json) => SubmitNamedEvent(name, json);

    /// <summary>
    /// A named event, with or without a payload. The frame only stamps it and hands name, time and payload to the
    /// cache's compact bucket; the payload is parsed (depth-limited) and merged with the extra-user text off the
    /// frame, when its row or its batch is written. A payload that does not parse gives the empty map then.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SubmitNamedEvent(string? name, string? json)
    {
        EnsureEventAcceptanceReady();
        if (string.IsNullOrEmpty(name))
            return;
        try
        {
            long timestamp = Now();
            // One clock read serves the gap rule and the stamp: a new session's events take their own times.
            if (inSession && timestamp - _eventTime >= _startEndTimeInterval)
            {
                SendStartAndEndSessionEvent();
                timestamp = Now();
            }
            string publicProperties = GetPublicPropertiesString();
            _eventTime = timestamp;
            UpdateSimpleData();
            var cache = CacheOrNull;
            if (cache != null && cache.CanAcceptEventsInMemory)
            {
                // The cache writes the debug log: outside debug mode the uuid is drawn off the frame.
                cache.AddNamedEvent(name, json, _extraUser && _userDataStr.Length > 0 ? _userDataStr : null, publicProperties, timestamp);
            }
        }
        catch (Exception e)
        {
            PafoSdkLog.DbgError(LogPrefix + "event failed: " + e.Message);
        }
        TryTriggerUpdateServer();
    }

    internal void SubmitTypedTrackingEvent(object? record)
    {
        EnsureEventAcceptanceReady();
        if (record is SessionEventData session)
            ProcessSessionEvent(session);
        else if (record is EventData plain)
            ProcessNormalEvent(plain);
        TryTriggerUpdateServer();
    }

    private void ProcessNormalEvent(EventData? record)
    {
        if (record == null)
        {
            PafoSdkLog.DbgWarning(LogPrefix + "no event record");
            return;
        }
        try
        {
            startNewSessionIfNeeded();
            if (string.IsNullOrEmpty(record.uuid))
                record.uuid = TrackingUuid.NewText();
            record.snum++;
            record.event_timestamp = Now();
            record.public_properties = GetPublicPropertiesString();
            _eventTime = record.event_timestamp;
            // A record made from a script's text carries the extra-user text already, added when it is parsed.
            if (_extraUser && _userDataStr.Length > 0 && !record.HasPendingProperties)
                (record.event_properties ??= new Dictionary<string, object?>())[ExtraUserKey] = _userDataStr;
            UpdateSimpleData();
            var cache = CacheOrNull;
            if (cache != null && cache.CanAcceptEventsInMemory)
            {
                cache.AddEventData(SessionType.default_session, record);
                if (GetDebugMode())
                    PafoSdkLog.DbgInfo(LogPrefix + "event " + record.event_name + " " + record.uuid + " at " + record.event_timestamp);
            }
        }
        catch (Exception e)
        {
            PafoSdkLog.DbgError(LogPrefix + "event failed: " + e.Message);
        }
    }

    private void ProcessSessionEvent(SessionEventData? record)
    {
        if (record == null)
        {
            PafoSdkLog.DbgWarning(LogPrefix + "no session record");
            return;
        }
        try
        {
            record.event_properties ??= new Dictionary<string, object?>();
            if (record.event_name == StartSession)
            {
                _sessionId = PafoTimeTickUtil.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
                long t = Now();
                _eventTime = record.event_timestamp = _startEventTimestamp = t;
                if (EvaluateTrackingStorageReady())
                    UpdateSimpleData();
            }
            else
            {
                record.event_properties[SessionDurationKey] = Now() - _startEventTimestamp;
            }
            if (string.IsNullOrEmpty(record.uuid))
                record.uuid = TrackingUuid.NewText();
            record.event_properties[SessionIdKey] = _sessionId ?? "";
            record.snum++;
            record.public_properties = GetPublicPropertiesString();
            var cache = CacheOrNull;
            if (cache != null && cache.CanAcceptEventsInMemory)
            {
                cache.AddEventData(SessionType.start_end_session, record);
                PafoSdkLog.DbgInfo(LogPrefix + "session event " + record.event_name + " " + record.uuid);
            }
            if (record.event_name == EndSession)
            {
                _sessionId = "";
                if (EvaluateTrackingStorageReady())
                    UpdateSimpleData();
            }
        }
        catch (Exception e)
        {
            PafoSdkLog.DbgError(LogPrefix + "session event failed: " + e.Message);
        }
    }

    internal void CreateStartSessionEvent()
    {
        ProcessSessionEvent(new SessionEventData { event_name = StartSession, public_properties = GetPublicPropertiesString(), event_properties = CreateEventProperties() });
        TryTriggerUpdateServer();
    }

    internal void CreateEndSessionEvent(long eventTime)
    {
        if (!inSession)
            return;
        ProcessSessionEvent(new SessionEventData
        {
            event_name = EndSession,
            public_properties = GetPublicPropertiesString(),
            event_properties = CreateEventProperties(),
            event_timestamp = eventTime != 0 ? eventTime : _eventTime,
        });
        TryTriggerUpdateServer();
    }

    private Dictionary<string, object?> CreateEventProperties()
    {
        var map = new Dictionary<string, object?>(_baseEventTemplate ?? new Dictionary<string, object?>())
        {
            [SessionIdKey] = "",
            [SessionDurationKey] = 0L,
        };
        if (_extraUser && _userDataStr.Length > 0)
            map[ExtraUserKey] = _userDataStr;
        return map;
    }

    internal void SendStartAndEndSessionEvent()
    {
        if (!_sessionWake)
            return;
        CreateEndSessionEvent(0);
        CreateStartSessionEvent();
    }

    internal bool isWithinMinTimeBetweenSessions() => Now() - _eventTime >= _startEndTimeInterval;

    internal void startNewSessionIfNeeded()
    {
        if (inSession && isWithinMinTimeBetweenSessions())
            SendStartAndEndSessionEvent();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void UpdateSimpleData()
    {
        var cache = CacheOrNull;
        // Event times are whole seconds: most events of a burst would store the very state already stored.
        if (_eventTime == _persistedEventTime && ReferenceEquals(_sessionId, _persistedSessionId) && cache != null && ReferenceEquals(cache, _persistedTo))
            return;
        PersistSimpleData(cache);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PersistSimpleData(PafoTrackingCache? cache)
    {
        if (!EvaluateTrackingStorageReady() || cache == null || _sqliteSimpleDataDic == null)
            return;
        _persistedEventTime = _eventTime;
        _persistedSessionId = _sessionId;
        _persistedTo = cache;
        _sqliteSimpleDataDic[SimpleDataType.EventTime] = _eventTime;
        bool deleteSessionRow = false;
        if (string.IsNullOrEmpty(_sessionId))
        {
            _sqliteSimpleDataDic.Remove(SimpleDataType.SessionID);
            deleteSessionRow = true;
        }
        else
        {
            _sqliteSimpleDataDic[SimpleDataType.SessionID] = _sessionId;
        }
        cache.UpdateAndInsertSQLiteSimpleData(_sqliteSimpleDataDic, deleteSessionRow);
    }

    // The session state last handed to the cache, so an unchanged state is not queued again.
    private long _persistedEventTime = -1;
    private string? _persistedSessionId;
    private PafoTrackingCache? _persistedTo;

    internal void ChangeEventDataDic(Dictionary<string, object?>? map)
    {
        if (map == null || _baseEventTemplate == null)
            return;
        foreach (var pair in map)
            _baseEventTemplate[pair.Key] = pair.Value;
    }
}
