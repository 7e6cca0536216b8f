using System.Globalization;
using System.Text;

namespace Kv_DWEL_SDK;

/// <summary>The stored fields of the fallback file; absent when unset.</summary>
public sealed class BasicStoreData
{
    public string? sessionId;
    public string? eventTime;
    public string? lastKnownUid;
    public string? tempUidJson;
}

/// <summary>
/// Session and identity state in one JSON file, used when the tracking database cannot be opened. Every
/// write goes to a temporary file that then replaces the old one, so a crash leaves the old or the new file.
/// </summary>
public static class PafoFallbackSimpleStore
{
    public const string StoreFileName = "pafo_sdk_basic_store.json";

    private const string SessionIdMember = "sessionId";
    private const string EventTimeMember = "eventTime";
    private const string LastKnownUidMember = "lastKnownUid";
    private const string TempUidJsonMember = "tempUidJson";
    private static readonly UTF8Encoding Utf8WithBom = new(true);
    private static readonly object s_ioLock = new();

    public static string StorePath => Path.Combine(PafoPaths.PersistentDataPath, StoreFileName);

    public static BasicStoreData? Load()
    {
        string text;
        lock (s_ioLock)
        {
            try
            {
                if (!File.Exists(StorePath))
                    return null;
                text = File.ReadAllText(StorePath, Encoding.UTF8);
            }
            catch (Exception e)
            {
                PafoSdkLog.Warn("fallback store read failed: " + e.Message);
                return null;
            }
        }
        if (string.IsNullOrWhiteSpace(text) || !PafoJsonParser.TryDeserialize(text.TrimStart('\uFEFF'), out var map, PafoJsonParser.UnlimitedDepth))
            return null;
        return new BasicStoreData
        {
            sessionId = TextOf(map, SessionIdMember),
            eventTime = TextOf(map, EventTimeMember),
            lastKnownUid = TextOf(map, LastKnownUidMember),
            tempUidJson = TextOf(map, TempUidJsonMember),
        };
    }

    public static BasicStoreData LoadOrCreate() => Load() ?? new BasicStoreData();

    public static void Save(BasicStoreData? data)
    {
        if (data == null)
            return;
        var map = new Dictionary<string, object?>();
        AddIfSet(map, SessionIdMember, data.sessionId);
        AddIfSet(map, EventTimeMember, data.eventTime);
        AddIfSet(map, LastKnownUidMember, data.lastKnownUid);
        AddIfSet(map, TempUidJsonMember, data.tempUidJson);
        string text = PafoJsonParser.SerializeDictionary(map);
        lock (s_ioLock)
        {
            try
            {
                string path = StorePath;
                string? folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                string temp = path + ".tmp";
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(Utf8WithBom.GetPreamble());
                    stream.Write(Encoding.UTF8.GetBytes(text));
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e)
            {
                PafoSdkLog.Warn("fallback store write failed: " + e.Message);
            }
        }
    }

    public static bool TryGetLastKnownUid(out long uid)
    {
        uid = 0;
        var data = Load();
        if (data == null || string.IsNullOrEmpty(data.lastKnownUid) || !TryParseLong(data.lastKnownUid, out long value) || value == 0)
            return false;
        uid = value;
        return true;
    }

    public static void SetLastKnownUid(long uid)
    {
        if (uid == 0)
            return;
        var data = LoadOrCreate();
        data.lastKnownUid = uid.ToString(CultureInfo.InvariantCulture);
        Save(data);
    }

    public static void ClearLastKnownUid()
    {
        var data = Load();
        if (data == null)
            return;
        data.lastKnownUid = null;
        Save(data);
    }

    public static bool TryGetSession(out string? sessionId, out long eventTime)
    {
        sessionId = null;
        eventTime = 0;
        var data = Load();
        if (data == null || string.IsNullOrEmpty(data.sessionId) || string.IsNullOrEmpty(data.eventTime) || !TryParseLong(data.eventTime, out long time))
            return false;
        sessionId = data.sessionId;
        eventTime = time;
        return true;
    }

    public static void SetSession(string? sessionId, long eventTime)
    {
        var data = LoadOrCreate();
        data.sessionId = sessionId ?? "";
        data.eventTime = eventTime.ToString(CultureInfo.InvariantCulture);
        Save(data);
    }

    public static void ClearSession()
    {
        var data = Load();
        if (data == null)
            return;
        data.sessionId = null;
        data.eventTime = null;
        Save(data);
    }

    public static bool TryLoadTempUidDictionary(out Dictionary<string, object?>? map)
    {
        map = null;
        var data = Load();
        if (data == null || string.IsNullOrEmpty(data.tempUidJson) || !PafoJsonParser.TryDeserialize(data.tempUidJson, out var parsed, PafoJsonParser.UnlimitedDepth))
            return false;
        map = parsed;
        return true;
    }

    public static void SetTempUidPair(long tempId, string? salt)
    {
        if (tempId == 0 || string.IsNullOrEmpty(salt))
            return;
        var identity = new Dictionary<string, object?>
        {
            [PafoTrackingCache.TempUidJsonKeyTempNumeric] = tempId.ToString(CultureInfo.InvariantCulture),
            [PafoTrackingCache.TempUidJsonKeySalt] = salt,
        };
        var data = LoadOrCreate();
        data.tempUidJson = PafoJsonParser.SerializeDictionary(identity);
        Save(data);
    }

    public static void ClearTempUid()
    {
        var data = Load();
        if (data == null)
            return;
        data.tempUidJson = null;
        Save(data);
    }

    public static void ClearAll()
    {
        lock (s_ioLock)
        {
            try
            {
                if (File.Exists(StorePath))
                    File.Delete(StorePath);
            }
            catch (Exception e)
            {
                PafoSdkLog.Warn("fallback store delete failed: " + e.Message);
            }
        }
    }

    public static void ApplyDictionarySnapshot(IDictionary<SimpleDataType, object?>? snapshot, bool deletePersistedSessionIdRow)
    {
        if (snapshot == null || snapshot.Count == 0)
            return;
        var data = LoadOrCreate();
        if (deletePersistedSessionIdRow)
        {
            data.sessionId = null;
            data.eventTime = null;
        }
        foreach (var pair in snapshot)
        {
            string text = Convert.ToString(pair.Value, CultureInfo.InvariantCulture) ?? "";
            if (text.Length == 0)
                continue;
            switch (pair.Key)
            {
                case SimpleDataType.LastKnownUid: data.lastKnownUid = text; break;
                case SimpleDataType.EventTime: data.eventTime = text; break;
                case SimpleDataType.SessionID: data.sessionId = text; break;
            }
        }
        Save(data);
    }

    internal static bool TryParseLong(string? text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static void AddIfSet(Dictionary<string, object?> map, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
            map[key] = value;
    }

    private static string? TextOf(Dictionary<string, object?> map, string key)
    {
        if (!map.TryGetValue(key, out object? value))
            return null;
        return value switch
        {
            null => null,
            string s => s,
            IDictionary<string, object?> or IList<object?> => PafoJsonParser.SerializeDictionary(value as IDictionary<string, object?>),
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString(),
        };
    }
}
