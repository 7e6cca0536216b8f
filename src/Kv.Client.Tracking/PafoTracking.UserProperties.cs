/*
 * Keeps the user properties as one JSON text in memory, writes changes to the cache's store and
 * posts them to the report server. Setting and removing both parse the current text into a map,
 * change it and pass it to one persist step, which updates the text, the upload flag and the store
 * together. Nothing is posted at that moment: the batch upload takes the flag after an accepted
 * batch and starts the retry routine here. If all attempts fail, the flag is raised again for a
 * later batch.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Kv.Engine;

namespace Kv_DWEL_SDK;

/// <summary>User properties: merged, removed, stored, copied into events and uploaded for registered users.</summary>
public partial class PafoTracking
{
    private const string UserFlagParameter = "user_flag=";
    private const string UidParameter = "&uid=";

    public static void SetUserProperties(string? json) => Instance.ApplyUserPropertiesFromJson(json);

    /// <summary>
    /// Answers false when there is no instance, the same answer as for keys that were not found.
    /// </summary>
    public static bool RemoveUserPropertiesKeys(params string[]? keys) => InstanceOrNull?.RemoveUserPropertiesKeysInternal(keys) ?? false;

    public static string GetUserPropertiesJsonSnapshot() => InstanceOrNull?.GetUserPropertiesJsonSnapshotInternal() ?? "";

    /// <summary>
    /// Counts UTF-8 bytes, not characters: a snapshot of {"a":"é"} has 9 characters but counts 10,
    /// since é takes two bytes.
    /// </summary>
    public static int GetUserPropertiesUtf8PayloadByteCount()
    {
        string snapshot = GetUserPropertiesJsonSnapshot();
        return snapshot.Length == 0 ? 0 : Encoding.UTF8.GetByteCount(snapshot);
    }

    public static void SetOpenExtraUser(bool enabled) => Instance.ConfigureExtraUserPropertyPayload(enabled);

    public void ConfigureExtraUserPropertyPayload(bool enabled) => _extraUser = enabled;

    internal string GetUserPropertiesJsonSnapshotInternal() => _userDataStr ?? "";

    /// <summary>
    /// Checks the input before the merge. Text that is not a JSON object gives a warning, an input
    /// without payload ends silently, and anything else is merged into the current set.
    /// </summary>
    private void ApplyUserPropertiesFromJson(string? json)
    {
        var prepared = PafoJsonParser.PrepareUserPropertiesSetInput(json);
        switch (prepared.Outcome)
        {
            case UserPropertiesSetPrepareOutcome.InvalidJson:
                PafoSdkLog.DbgWarning(LogPrefix + "user properties are not a JSON object");
                return;
            case UserPropertiesSetPrepareOutcome.NoPayload:
                return;
        }
        if (MergeUserPropertiesJson(prepared.JsonPayload))
            PafoSdkLog.DbgInfo(LogPrefix + "user properties set: " + CountKeys(prepared.JsonPayload) + " keys");
    }

    /// <summary>
    /// Counts top-level keys only, and gives 0 for text that cannot be parsed.
    /// </summary>
    private static int CountKeys(string? json) =>
        PafoJsonParser.TryDeserialize(json, out var map, PafoJsonParser.UnlimitedDepth) ? map.Count : 0;

    /// <summary>
    /// Merges at the top level: {"b":3} over {"a":1,"b":2} gives {"a":1,"b":3}, and a nested object
    /// is replaced whole. It returns false, with nothing stored, when the payload is empty or
    /// unreadable or the cache has not passed isCheck.
    /// </summary>
    private bool MergeUserPropertiesJson(string? payload)
    {
        try
        {
            var cache = CacheOrNull;
            if (string.IsNullOrEmpty(payload) || cache == null || !cache.isCheck)
                return false;
            if (!PafoJsonParser.TryDeserialize(payload, out var incoming, PafoJsonParser.UnlimitedDepth) || incoming.Count == 0)
                return false;
            // If the current text cannot be parsed, as when no properties are set yet, the merge
            // starts from an empty map.
            if (!PafoJsonParser.TryDeserialize(_userDataStr ?? "", out var current, PafoJsonParser.UnlimitedDepth))
                current = new Dictionary<string, object?>();
            foreach (var (key, value) in incoming)
            {
                if (!string.IsNullOrEmpty(key))
                    current[key] = value;
            }
            return PersistUserPropertiesFromDictionary(current);
        }
        catch (Exception e)
        {
            PafoSdkLog.DbgWarning(LogPrefix + "user properties merge failed: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Returns true only if at least one key was present and the smaller set was handed on for
    /// storing. Keys are compared exactly, including case; empty and repeated ones are left out
    /// first.
    /// </summary>
    private bool RemoveUserPropertiesKeysInternal(string[]? keys)
    {
        try
        {
            var cache = CacheOrNull;
            if (keys == null || keys.Length == 0 || cache == null || !cache.isCheck)
                return false;
            var gathered = keys.Where(k => !string.IsNullOrEmpty(k)).Distinct(StringComparer.Ordinal).ToList();
            if (gathered.Count == 0)
                return false;
            if (!PafoJsonParser.TryDeserialize(_userDataStr ?? "", out var current, PafoJsonParser.UnlimitedDepth))
                current = new Dictionary<string, object?>();
            bool removed = false;
            // The compound form calls Remove for each key even after one has succeeded; a
            // short-circuit would stop at the first hit.
            foreach (string key in gathered)
                removed |= current.Remove(key);
            // When no key matched, nothing is written and the upload flag keeps its value.
            return removed && PersistUserPropertiesFromDictionary(current);
        }
        catch (Exception e)
        {
            PafoSdkLog.DbgWarning(LogPrefix + "user properties remove failed: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The one place where a changed set takes effect. A non-empty map becomes the new text and
    /// raises the upload flag; an empty one clears both, so an emptied set is stored but not
    /// posted.
    /// </summary>
    private bool PersistUserPropertiesFromDictionary(Dictionary<string, object?>? map)
    {
        if (map == null)
            return false;
        _sqliteUserDataDic ??= new Dictionary<SimpleDataType, object?>();
        int flag;
        if (map.Count > 0)
        {
            _userDataStr = PafoJsonParser.SerializeDictionary(map);
            _sqliteUserDataDic[SimpleDataType.UserPro] = _userDataStr;
            flag = 1;
        }
        else
        {
            _userDataStr = "";
            // An emptied set is stored as an empty object, so it does not come back at the next start.
            _sqliteUserDataDic[SimpleDataType.UserPro] = "{}";
            flag = 0;
        }
        // Exchanged atomically to pair with the compare-exchange in SendBatchDataRoutine, which
        // takes the flag when it starts an upload.
        Interlocked.Exchange(ref _hasNewUserPropertiesFlag, flag);
        CacheOrNull?.UpdateAndInsertSQLiteSimpleData(_sqliteUserDataDic, false);
        // The empty object is meant for this one write; the dictionary lives on in a field and
        // would otherwise still hold it.
        if (map.Count == 0)
            _sqliteUserDataDic.Remove(SimpleDataType.UserPro);
        return true;
    }

    /// <summary>
    /// Makes up to three attempts with five seconds between them, so at most two waits. The text is
    /// fixed at the call: a change made meanwhile is not in these attempts, but it raises the flag
    /// again and goes with a later batch.
    /// </summary>
    private IEnumerator SendUserDataWithRetryRoutine(string text)
    {
        for (int attempt = 1; ; attempt++)
        {
            bool ok = false;
            yield return SendUserDataOnceRoutine(text, result => ok = result);
            if (ok)
                yield break;
            if (attempt < UserPropertiesMaxAttempts)
            {
                PafoSdkLog.DbgWarning(LogPrefix + "user properties upload retry in " + UserPropertiesRetryDelaySeconds + " s (" + attempt + "/" + UserPropertiesMaxAttempts + ")");
                yield return Wait.Seconds(UserPropertiesRetryDelaySeconds);
            }
            else
            {
                // The batch upload cleared the flag before starting this routine; without raising
                // it again the properties would wait for the next change.
                Interlocked.Exchange(ref _hasNewUserPropertiesFlag, 1);
                PafoSdkLog.DbgError(LogPrefix + "user properties upload failed " + UserPropertiesMaxAttempts + " times");
                yield break;
            }
        }
    }

    /// <summary>
    /// Makes one attempt and passes true to the callback only for status 200. The user id is read
    /// when the attempt begins, so a retry uses the id current at that time.
    /// </summary>
    private IEnumerator SendUserDataOnceRoutine(string text, Action<bool> callback)
    {
        string url = BuildUserPropertyPostUrl(1, userId);
        if (url.Length == 0)
        {
            PafoSdkLog.DbgWarning(LogPrefix + "no report url for user properties");
            callback(false);
            yield break;
        }
        int bytes = string.IsNullOrEmpty(text) ? 0 : Encoding.UTF8.GetByteCount(text);
        // Only warns: a large payload is still posted.
        LogUserPropertiesPayloadAdvisoryTooLargeIfNeeded(bytes, "user properties upload");
        PafoSdkLog.DbgInfo(LogPrefix + "posting user properties, " + bytes + " bytes");
        bool ok = false;
        var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(text ?? ""), "application/json");
        try
        {
            request.TimeoutSeconds = BatchTimeoutSeconds;
            ApplyReportHeader(request);
            request.Send();
            yield return request;
            if (request.StatusCode == 200)
            {
                PafoSdkLog.DbgInfo(LogPrefix + "user properties uploaded");
                ok = true;
            }
            else
            {
                PafoSdkLog.DbgError(LogPrefix + "user properties upload failed: " + request.StatusCode + " " + request.Error);
            }
        }
        finally
        {
            request.Dispose();
        }
        callback(ok);
    }

    /// <summary>
    /// Appends the flag and the id as a query. A report URL ending in /track, with flag 1 and uid
    /// 42, ends in /track?user_flag=1&amp;uid=42; if it already holds a question mark, an ampersand
    /// joins them. Without a report URL the result is empty, which the sender takes as a failed
    /// attempt.
    /// </summary>
    internal static string BuildUserPropertyPostUrl(int userFlag, long uid)
    {
        if (ReportPostUrl.Length == 0)
            return "";
        return ReportPostUrl + (ReportPostUrl.Contains('?') ? '&' : '?') + UserFlagParameter
               + userFlag.ToString(CultureInfo.InvariantCulture) + UidParameter + uid.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Warns strictly above the threshold: 1048576 bytes pass silently, 1048577 do not.
    /// </summary>
    internal static void LogUserPropertiesPayloadAdvisoryTooLargeIfNeeded(int byteCount, string context)
    {
        if (byteCount > UserPropertiesUtf8AdvisoryWarnThresholdBytes)
            PafoSdkLog.Warn(LogPrefix + "user properties are " + byteCount + " bytes, over " + UserPropertiesUtf8AdvisoryWarnThresholdBytes + " (" + context + ")");
    }
}
