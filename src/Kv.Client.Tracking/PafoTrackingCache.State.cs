/*
 * Carries identity and session state from one run to the next, as key/value rows of the tracking
 * database or in PafoFallbackSimpleStore when that database cannot be used.
 * UpdateAndInsertSQLiteSimpleData merges its values into a pending snapshot that one queued worker
 * job writes, while reads go through the same queue and either block the caller or, in the
 * coroutines, yield until done. At start-up the stored identity goes onto the PafoTracking facade
 * first, and the stored session is then continued, or ended and replaced. An anonymous id is
 * stored with the salt it was derived from, so that it can be recomputed and compared before it is
 * restored. An id of zero means that there is none.
 */
using System.Collections;
using System.Globalization;
using Kv.Client.Database;

namespace Kv_DWEL_SDK;

/// <summary>The cache's key/value state: session, user properties, anonymous and last registered identity.</summary>
public sealed partial class PafoTrackingCache
{
    private const string DefaultSalt = "";
    private const string MatchEventName = "identity_match";
    private const string MatchTempKey = "temp_uid";
    private const string MatchRealKey = "real_uid";
    private const string MatchSaltKey = "temp_salt";
    private static readonly SimpleDataType[] SessionKinds = [SimpleDataType.SessionID, SimpleDataType.EventTime];
    /// <summary>
    /// The session check indexes its result directly by these kinds, so a kind dropped here would
    /// make that lookup throw instead of reading as null. SessionKinds has the same tie to
    /// TryRestoreEarlyActiveSession.
    /// </summary>
    private static readonly SimpleDataType[] CheckKinds = [SimpleDataType.SessionID, SimpleDataType.EventTime, SimpleDataType.UserPro];

    // Latest key/value snapshot waiting for the worker; a burst of events writes it once.
    private Dictionary<SimpleDataType, object?>? _pendingSimpleData;
    /// <summary>
    /// Guarded by _pendingSimpleLock along with the snapshot. The worker takes and resets both in
    /// one step, so a requested delete stays with the values it was requested with.
    /// </summary>
    private bool _pendingSessionDelete;
    private readonly object _pendingSimpleLock = new();

    /// <summary>
    /// Merges the map into the pending snapshot; a null or empty map does nothing, not even the
    /// requested session delete. Without a usable database the map goes straight to the fallback
    /// store.
    /// </summary>
    public void UpdateAndInsertSQLiteSimpleData(Dictionary<SimpleDataType, object?>? map, bool deletePersistedSessionIdRow)
    {
        if (map == null || map.Count == 0)
            return;
        if (DatabaseUsable)
        {
            try
            {
                bool post;
                lock (_pendingSimpleLock)
                {
                    // A null snapshot means no job is waiting to take it, so only the call that
                    // creates it posts one. If three calls arrive before the worker runs, the
                    // first posts, the other two only merge, and one batch is written with the
                    // latest value of each key.
                    post = _pendingSimpleData == null;
                    _pendingSimpleData ??= new Dictionary<SimpleDataType, object?>();
                    if (deletePersistedSessionIdRow)
                    {
                        _pendingSessionDelete = true;
                        // Drops a session id queued by an earlier call, which would otherwise be
                        // written back after the delete. This has to precede the merge below, so
                        // that a new id in the same map is kept.
                        _pendingSimpleData.Remove(SimpleDataType.SessionID);
                    }
                    foreach (var pair in map)
                        _pendingSimpleData[pair.Key] = pair.Value;
                }
                if (post)
                {
                    // Read here and handed to the job, because Dispose sets the field to null from
                    // another thread than the worker's.
                    var manager = sqliteManager;
                    PostSqlite(() => WritePendingSimpleData(manager));
                }
                RaiseWorkerPriorityOnce();
            }
            catch (Exception e)
            {
                PafoSdkLog.Error(LogPrefix + "state write post failed: " + e.Message);
            }
        }
        else if (UsesBasicFallbackStore)
        {
            PafoFallbackSimpleStore.ApplyDictionarySnapshot(map, deletePersistedSessionIdRow);
        }
    }

    /// <summary>
    /// Runs on the worker. It takes the snapshot under the lock but does the database work outside
    /// it, so callers adding state do not wait for a write; values that arrive after the take start
    /// a new snapshot and post a new job.
    /// </summary>
    private void WritePendingSimpleData(SQLiteManager? manager)
    {
        Dictionary<SimpleDataType, object?>? snapshot;
        bool deleteSession;
        lock (_pendingSimpleLock)
        {
            snapshot = _pendingSimpleData;
            deleteSession = _pendingSessionDelete;
            _pendingSimpleData = null;
            _pendingSessionDelete = false;
        }
        if (manager == null || snapshot == null)
            return;
        // The delete goes before the batch: a snapshot holding both a delete request and a new
        // session id must end with the new id stored.
        if (deleteSession)
            manager.DeleteSQLiteSimpleDataByKey(nameof(SimpleDataType.SessionID));
        var texts = new Dictionary<SimpleDataType, string?>();
        // Invariant text keeps numbers readable by the parsers whatever the device's culture is; a
        // null value is passed on as null, not as text.
        foreach (var pair in snapshot)
            texts[pair.Key] = pair.Value == null ? null : Convert.ToString(pair.Value, CultureInfo.InvariantCulture);
        manager.UpdateAndInsertSQLiteSimpleDataBatch(texts);
    }

    /// <summary>
    /// Zero is ignored, so this cannot erase a stored user. The database write is only queued, but
    /// a later synchronous read goes behind it in the same queue and sees the new value.
    /// </summary>
    public void WriteLastKnownUid(long uid)
    {
        if (uid == 0)
            return;
        if (DatabaseUsable)
            UpdateAndInsertSQLiteSimpleData(new Dictionary<SimpleDataType, object?> { [SimpleDataType.LastKnownUid] = uid.ToString(CultureInfo.InvariantCulture) }, false);
        else if (UsesBasicFallbackStore)
            PafoFallbackSimpleStore.SetLastKnownUid(uid);
    }

    /// <summary>
    /// Waits for the worker when the database is in use. A missing row and text that is not a
    /// number both give 0, which callers take as no stored user.
    /// </summary>
    public long TryReadPersistedLastKnownUid()
    {
        if (!DatabaseUsable)
            return PafoFallbackSimpleStore.TryGetLastKnownUid(out long stored) ? stored : 0;
        var manager = sqliteManager!;
        var rows = RunSqlite(() => manager.GetSQLiteSimpleDataBatch([SimpleDataType.LastKnownUid]));
        string? text = rows != null && rows.TryGetValue(SimpleDataType.LastKnownUid, out var row) ? row?.Value : null;
        return PafoFallbackSimpleStore.TryParseLong(text, out long uid) ? uid : 0;
    }

    public Dictionary<string, object?>? GetTempUidDic()
    {
        if (!DatabaseUsable)
            return PafoFallbackSimpleStore.TryLoadTempUidDictionary(out var stored) ? stored : null;
        var manager = sqliteManager!;
        return RunSqlite(() => GetTempUidDicCore(manager));
    }

    /// <summary>
    /// Runs on the worker. A missing row, empty or unparseable text and a failed read all come back
    /// as null, so to callers they look like no stored identity; only the failed read is logged
    /// here.
    /// </summary>
    private static Dictionary<string, object?>? GetTempUidDicCore(SQLiteManager manager)
    {
        try
        {
            var rows = manager.GetSQLiteSimpleDataBatch([SimpleDataType.TempUid]);
            string? text = rows.TryGetValue(SimpleDataType.TempUid, out var row) ? row?.Value : null;
            if (string.IsNullOrEmpty(text) || !PafoJsonParser.TryDeserialize(text, out var map, PafoJsonParser.UnlimitedDepth))
                return null;
            return map;
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "temporary identity read failed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Accepts a stored pair only if deriving an id from this device's fingerprint and the stored
    /// salt gives the stored id again, so a pair copied from a device with another fingerprint is
    /// refused. Both values must be non-empty strings: an id stored as a JSON number fails. The out
    /// values are set only on success.
    /// </summary>
    public static bool TryVerifyPersistedAnonymousIdentity(Dictionary<string, object?>? map, out long id, out string? salt)
    {
        id = 0;
        salt = null;
        if (map == null
            || !map.TryGetValue(TempUidJsonKeyTempNumeric, out object? idValue) || idValue is not string idText || idText.Length == 0
            || !map.TryGetValue(TempUidJsonKeySalt, out object? saltValue) || saltValue is not string saltText || saltText.Length == 0
            || !PafoFallbackSimpleStore.TryParseLong(idText, out long parsed) || parsed == 0)
            return false;
        long derived = PafoDeviceFingerprint.DeriveAnonymousIdNumeric(PafoDeviceFingerprint.DeriveTempUidNumericFromDeviceFingerprint(), saltText);
        if (derived == 0 || derived != parsed)
            return false;
        id = parsed;
        salt = saltText;
        return true;
    }

    public bool TryGetPersistedTempUserId(out long id)
    {
        id = 0;
        var map = GetTempUidDic();
        return map != null && TryVerifyPersistedAnonymousIdentity(map, out id, out _);
    }

    public bool TryLoadPersistedAnonymousSession(out long id) => TryGetPersistedTempUserId(out id);

    /// <summary>
    /// Returns the salt as stored, without the device check that
    /// TryVerifyPersistedAnonymousIdentity makes.
    /// </summary>
    public string GetTempUidSalt()
    {
        var map = GetTempUidDic();
        return map != null && map.TryGetValue(TempUidJsonKeySalt, out object? salt) && salt != null
            ? Convert.ToString(salt, CultureInfo.InvariantCulture) ?? DefaultSalt
            : DefaultSalt;
    }

    /// <summary>
    /// Must run on the worker, and its callers see to that. The id is written as text because the
    /// verifier rejects any value that is not a string.
    /// </summary>
    private static long PersistTempUidPairCore(SQLiteManager manager, long id, string salt)
    {
        var identity = new Dictionary<string, object?>
        {
            [TempUidJsonKeyTempNumeric] = id.ToString(CultureInfo.InvariantCulture),
            [TempUidJsonKeySalt] = salt,
        };
        manager.UpsertSQLiteSimpleData(nameof(SimpleDataType.TempUid), PafoJsonParser.SerializeDictionary(identity));
        return id;
    }

    /// <summary>
    /// A new salt on each call gives the derivation a new input, so the same device can be given
    /// another id. A derived zero would read as no identity, so a random id replaces it.
    /// </summary>
    private static (long Id, string Salt) DrawAnonymousIdentity()
    {
        string salt = Guid.NewGuid().ToString();
        long id = PafoDeviceFingerprint.DeriveAnonymousIdNumeric(PafoDeviceFingerprint.DeriveTempUidNumericFromDeviceFingerprint(), salt);
        if (id == 0)
            id = PafoDeviceFingerprint.AllocateRandomAnonymousNumericId();
        return (id, salt);
    }

    /// <summary>
    /// Waits for the row to be written when the database is in use. With neither store available
    /// the id is still returned, but nothing is saved.
    /// </summary>
    public long CreateAndPersistNewTempUserId()
    {
        var (id, salt) = DrawAnonymousIdentity();
        if (DatabaseUsable)
        {
            var manager = sqliteManager!;
            return RunSqlite(() => PersistTempUidPairCore(manager, id, salt));
        }
        if (UsesBasicFallbackStore)
            PafoFallbackSimpleStore.SetTempUidPair(id, salt);
        return id;
    }

    /// <summary>
    /// Leaves a stored pair alone if it passes the device check; one that fails it counts as
    /// missing and is overwritten.
    /// </summary>
    public void PersistTempUidIfMissing(long id, string? salt)
    {
        if (id == 0 || string.IsNullOrEmpty(salt) || TryGetPersistedTempUserId(out _))
            return;
        if (DatabaseUsable)
        {
            var manager = sqliteManager!;
            RunSqlite(() => PersistTempUidPairCore(manager, id, salt));
        }
        else if (UsesBasicFallbackStore)
        {
            PafoFallbackSimpleStore.SetTempUidPair(id, salt);
        }
    }

    /// <summary>
    /// Clears both stores, whichever is in use. The row delete is queued and not waited for, and it
    /// catches its own failure because it runs after this method has moved on.
    /// </summary>
    public void ClearTempUidStorage()
    {
        var manager = sqliteManager;
        PostSqlite(() =>
        {
            try
            {
                manager?.DeleteSQLiteSimpleDataByKey(nameof(SimpleDataType.TempUid));
            }
            catch (Exception e)
            {
                PafoSdkLog.Error(LogPrefix + "temporary identity delete failed: " + e.Message);
            }
        });
        PafoFallbackSimpleStore.ClearTempUid();
    }

    /// <summary>
    /// Links the stored anonymous id to the real user in one event, then removes the pair, so a
    /// later call finds nothing to report. A pair that fails the device check is cleared without an
    /// event.
    /// </summary>
    public void ReportMatchTempToRealAndClear(long realUid)
    {
        var map = GetTempUidDic();
        if (map == null)
            return;
        if (!TryVerifyPersistedAnonymousIdentity(map, out long tempId, out string? salt))
        {
            PafoSdkLog.Warn(LogPrefix + "stored anonymous identity does not belong to this device; cleared");
            ClearTempUidStorage();
            return;
        }
        var record = new EventData
        {
            uuid = Guid.NewGuid().ToString(),
            event_name = MatchEventName,
            event_timestamp = PafoTracking.CurrentEventTime(),
            event_properties = new Dictionary<string, object?> { [MatchTempKey] = tempId, [MatchRealKey] = realUid, [MatchSaltKey] = salt },
        };
        PafoTracking.InstanceOrNull?.SubmitTypedTrackingEvent(record);
        ClearTempUidStorage();
        RaiseWorkerPriorityOnce();
    }

    /// <summary>
    /// Also true when the facade already has a user. Unlike ApplyPersistedIdentityFromDatabase, it
    /// creates no new identity when nothing is stored.
    /// </summary>
    public bool TryRestoreEarlyIdentity()
    {
        var facade = PafoTracking.InstanceOrNull;
        if (facade == null)
            return false;
        if (facade.userId != 0)
            return true;
        if (!DatabaseUsable && !UsesBasicFallbackStore)
            return false;
        if (!TryApplyStoredIdentity(facade))
            return false;
        PafoSdkLog.DbgInfo(LogPrefix + "identity restored from " + (UsesBasicFallbackStore ? "the fallback store" : "the database"));
        return true;
    }

    private void ApplyPersistedIdentityFromDatabase()
    {
        var facade = PafoTracking.InstanceOrNull;
        if (facade == null)
            return;
        if (facade.userId != 0)
        {
            // An anonymous id already in use may exist only in memory, so the facade gets the
            // chance to store it; stored values do not replace the current user.
            if (facade.IsAnonymousIdentity)
                facade.PersistInMemoryBootstrapIdentityIfNeeded();
            return;
        }
        if (!DatabaseUsable && !UsesBasicFallbackStore)
            return;
        if (!TryApplyStoredIdentity(facade))
            facade.EnsureBootstrapTempIdentity();
    }

    /// <summary>The last known real user, else the stored anonymous one, onto the facade; false when neither is stored.</summary>
    private bool TryApplyStoredIdentity(PafoTracking facade)
    {
        // The real user is looked up first, so an anonymous pair still in storage cannot take its
        // place.
        long uid = TryReadPersistedLastKnownUid();
        if (uid != 0)
            facade.RestorePersistedRealUserFromDb(uid);
        else if (TryLoadPersistedAnonymousSession(out long tempId))
            facade.ApplyPersistedTempUser(tempId);
        else
            return false;
        return true;
    }

    /// <summary>
    /// Restores a recent session ahead of the full check and creates no events. False leaves the
    /// facade's session fields as they were.
    /// </summary>
    public bool TryRestoreEarlyActiveSession()
    {
        var facade = PafoTracking.InstanceOrNull;
        if (facade == null || facade.IsInActiveSession)
            return facade != null && facade.IsInActiveSession;
        if (UsesBasicFallbackStore)
            return PafoFallbackSimpleStore.TryGetSession(out string? id, out long time) && RestoreSessionIfFresh(facade, id!, time);
        if (!DatabaseUsable)
            return false;
        var manager = sqliteManager!;
        var rows = RunSqlite(() => manager.GetSQLiteSimpleDataBatch(SessionKinds));
        if (rows == null)
            return false;
        string? sessionId = rows[SimpleDataType.SessionID]?.Value;
        string? timeText = rows[SimpleDataType.EventTime]?.Value;
        if (string.IsNullOrEmpty(sessionId) || string.IsNullOrEmpty(timeText) || !PafoFallbackSimpleStore.TryParseLong(timeText, out long eventTime))
            return false;
        return RestoreSessionIfFresh(facade, sessionId, eventTime);
    }

    /// <summary>
    /// A gap equal to the interval still counts as fresh: with an interval of 30 and a stored time
    /// of 100, the session is restored at 130 but not at 131. An expired session is left for the
    /// later check, which ends it.
    /// </summary>
    private static bool RestoreSessionIfFresh(PafoTracking facade, string sessionId, long eventTime)
    {
        if (PafoTracking.CurrentEventTime() - eventTime > facade.CacheStartEndTimeInterval)
            return false;
        facade.CacheSessionId = sessionId;
        facade.CacheStartEventTimestamp = eventTime;
        facade.CacheEventTime = eventTime;
        PafoSdkLog.DbgInfo(LogPrefix + "session restored: " + sessionId);
        return true;
    }

    /// <summary>
    /// The read stands outside the try block because C# allows no yield return inside a try that
    /// has a catch. Frames pass while it waits, so database usability is tested again afterwards.
    /// </summary>
    public IEnumerator CheckAndEndSessionIfNeededRoutine()
    {
        Dictionary<SimpleDataType, SQLiteSimpleData?>? rows = null;
        if (DatabaseUsable)
        {
            var manager = sqliteManager!;
            yield return RunOnSqliteWorker(() => rows = manager.GetSQLiteSimpleDataBatch(CheckKinds));
        }
        var facade = PafoTracking.InstanceOrNull;
        try
        {
            if (!DatabaseUsable)
            {
                ApplyPersistedIdentityFromDatabase();
                facade?.RebuildPublicPropertiesString();
                TryApplySessionColdStartFromFallback();
                isCheck = true;
                PafoSdkLog.Warn(LogPrefix + "session check ran on the fallback store");
                yield break;
            }
            // Identity and public properties are set before any session event is created below;
            // keep this order.
            ApplyPersistedIdentityFromDatabase();
            facade?.RebuildPublicPropertiesString();
            if (facade != null && rows != null)
            {
                string? userPro = rows[SimpleDataType.UserPro]?.Value;
                if (!string.IsNullOrEmpty(userPro))
                    facade.CacheUserDataJson = userPro;
                string? sessionId = rows[SimpleDataType.SessionID]?.Value;
                string? timeText = rows[SimpleDataType.EventTime]?.Value;
                // Both texts are needed to pick up the stored session. With either missing, a
                // start event is created unless a session is already active.
                if (!string.IsNullOrEmpty(sessionId) && !string.IsNullOrEmpty(timeText))
                    ContinueOrCloseStoredSession(facade, sessionId, long.Parse(timeText, NumberStyles.Integer, CultureInfo.InvariantCulture));
                else if (!facade.IsInActiveSession)
                    facade.CreateStartSessionEvent();
            }
            isCheck = true;
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "session check failed: " + e.StackTrace);
            // Set even after a failure, because IsReadyForEventIngest stays false until the check
            // is marked as done.
            isCheck = true;
            facade?.RebuildPublicPropertiesString();
        }
    }

    /// <summary>
    /// Puts the stored session on the facade first, so it is the current one when it has to be
    /// ended. With an interval of 30, a stored time of 100 and a current time of 200, the gap is
    /// 100: the end event gets time 100, not 200, and a new session starts.
    /// </summary>
    private static void ContinueOrCloseStoredSession(PafoTracking facade, string sessionId, long eventTime)
    {
        facade.CacheEventTime = eventTime;
        facade.CacheSessionId = sessionId;
        facade.CacheStartEventTimestamp = eventTime;
        long gap = PafoTracking.CurrentEventTime() - eventTime;
        if (gap > facade.CacheStartEndTimeInterval)
        {
            PafoSdkLog.DbgInfo(LogPrefix + "stored session expired " + gap + " s ago");
            facade.CreateEndSessionEvent(eventTime);
            facade.CreateStartSessionEvent();
        }
    }

    /// <summary>
    /// The fallback store's counterpart to the session part of the check, with the same outcomes:
    /// continue a fresh session, end and replace an expired one, or start one if none is stored or
    /// active.
    /// </summary>
    private void TryApplySessionColdStartFromFallback()
    {
        var facade = PafoTracking.InstanceOrNull;
        if (facade == null || !UsesBasicFallbackStore)
            return;
        if (PafoFallbackSimpleStore.TryGetSession(out string? id, out long time))
        {
            long gap = PafoTracking.CurrentEventTime() - time;
            if (gap > facade.CacheStartEndTimeInterval)
            {
                ContinueOrCloseStoredSession(facade, id!, time);
                return;
            }
            facade.CacheEventTime = time;
            facade.CacheSessionId = id;
            facade.CacheStartEventTimestamp = time;
            return;
        }
        if (!facade.IsInActiveSession)
            facade.CreateStartSessionEvent();
    }

    /// <summary>
    /// Clears the fallback store whichever store is in use, then replaces the stored state with a
    /// new anonymous pair. The callback runs last, after the storage step.
    /// </summary>
    public IEnumerator PerformUnregisterStorageAndRotateTempRoutine(Action<long>? onRotated)
    {
        PafoFallbackSimpleStore.ClearAll();
        long newId = 0;
        if (DatabaseUsable)
        {
            var manager = sqliteManager!;
            yield return RunOnSqliteWorker(() =>
            {
                // Deletes and the new pair share one worker job, so no other queued job can run
                // between them and find the identity missing. State writes queued earlier have
                // already run by then and are deleted too.
                foreach (var kind in new[] { SimpleDataType.TempUid, SimpleDataType.SessionID, SimpleDataType.EventTime, SimpleDataType.UserPro, SimpleDataType.LastKnownUid })
                    manager.DeleteSQLiteSimpleDataByKey(kind.ToString());
                var (id, salt) = DrawAnonymousIdentity();
                newId = PersistTempUidPairCore(manager, id, salt);
            });
        }
        else
        {
            var (id, salt) = DrawAnonymousIdentity();
            if (UsesBasicFallbackStore)
                PafoFallbackSimpleStore.SetTempUidPair(id, salt);
            newId = id;
        }
        onRotated?.Invoke(newId);
    }
}
