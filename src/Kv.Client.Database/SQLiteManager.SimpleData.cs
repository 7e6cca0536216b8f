using System.Globalization;

namespace Kv.Client.Database;

/// <summary>The key/value table: single-key writes and deletes, batch reads and writes keyed by enumeration values.</summary>
public sealed partial class SQLiteManager
{
    private static readonly string SimpleTable = SqlIdent.Table(typeof(SQLiteSimpleData).Name);
    private static readonly string KeyColumn = SqlIdent.Column(nameof(SQLiteSimpleData.Key));
    private static readonly string ValueColumn = SqlIdent.Column(nameof(SQLiteSimpleData.Value));
    private static readonly string IdColumn = SqlIdent.Column(nameof(SQLiteSimpleData.Id));

    public void UpsertSQLiteSimpleData(string? key, string? value) =>
        WithKey("upsert", key, "simple data upsert", "writing", value, static (db, key, value) =>
        {
            int n = db.ExecuteScalar("SELECT count(*) FROM " + SimpleTable + " WHERE " + KeyColumn + " = ?", key);
            if (n < 1)
            {
                db.Insert(new SQLiteSimpleData { Key = key, Value = value });
                SQLiteDbLog.Success("simple data insert", "key " + key);
            }
            else
            {
                db.Execute("UPDATE " + SimpleTable + " SET " + ValueColumn + " = ? WHERE " + KeyColumn + " = ?", value, key);
                SQLiteDbLog.Success("simple data update", "key " + key);
            }
        });

    public void DeleteSQLiteSimpleDataByKey(string? key) =>
        WithKey("delete", key, "simple data delete", "deleting", 0, static (db, key, _) =>
        {
            int n = db.Execute("DELETE FROM " + SimpleTable + " WHERE " + KeyColumn + " = ?", key);
            if (n < 1)
                SQLiteDbLog.Info("no simple data row to delete for key " + key);
            else
                SQLiteDbLog.Success("simple data delete", "key " + key + ": " + n + " rows");
        });

    // One key's statement under the lock; a missing key does nothing, a failure is logged and goes no further.
    private void WithKey<TState>(string action, string? key, string failedOperation, string failedVerb, TState state,
        Action<SQLiteConnection, string, TState> statement)
    {
        if (!CanOpen(action, key))
            return;
        if (string.IsNullOrEmpty(key))
            return;
        try
        {
            lock (_syncRoot)
            {
                if (!IsDbReady)
                    return;
                CommitWriteGroup();
                statement(_db!, key, state);
            }
        }
        catch (Exception e)
        {
            SQLiteDbLog.Failed(failedOperation, key + " | " + e.Message, failedVerb + " key " + key + " failed: " + e.Message);
        }
    }

    /// <summary>Every given key mapped to its stored row, or none; keys stored twice are repaired on the way.</summary>
    public Dictionary<TKey, SQLiteSimpleData?> GetSQLiteSimpleDataBatch<TKey>(IReadOnlyList<TKey> keys)
        where TKey : notnull
    {
        var answer = new Dictionary<TKey, SQLiteSimpleData?>();
        foreach (TKey key in keys)
            answer[key] = null;
        if (!CanOpen("batch read"))
            return answer;
        string[] texts = keys.Select(KeyText).ToArray();
        try
        {
            lock (_syncRoot)
            {
                if (!IsDbReady)
                    return answer;
                CommitWriteGroup();
                Dictionary<string, SQLiteSimpleData> existing = DistinctSqLiteSimpleData(QuerySimpleDataByKeys(texts));
                for (int i = 0; i < keys.Count; i++)
                    answer[keys[i]] = existing.GetValueOrDefault(texts[i]);
                if (SQLiteDbLog.IsDebug)
                    SQLiteDbLog.Success("simple data batch read", keys.Count + " keys, " + existing.Count + " rows");
                return answer;
            }
        }
        catch (Exception e)
        {
            SQLiteDbLog.Failed("simple data batch read", string.Join(",", texts) + " | " + e.Message, "reading keys " + string.Join(",", texts) + " failed: " + e.Message + " | " + e.StackTrace);
            foreach (TKey key in keys)
                answer[key] = null;
            return answer;
        }
    }

    /// <summary>Writes every entry that has a value under its key's text: existing keys updated, new ones inserted.</summary>
    public void UpdateAndInsertSQLiteSimpleDataBatch<TKey, TValue>(IDictionary<TKey, TValue>? keyValuePairs)
        where TKey : notnull
    {
        if (!CanOpen("batch write"))
            return;
        if (keyValuePairs == null || keyValuePairs.Count == 0)
            return;
        try
        {
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (KeyValuePair<TKey, TValue> pair in keyValuePairs.ToArray())
            {
                if (pair.Value == null)
                    continue;
                texts[KeyText(pair.Key)] = Convert.ToString(pair.Value, CultureInfo.InvariantCulture) ?? "";
            }
            ApplySimpleDataBatch(texts);
        }
        catch (Exception e)
        {
            SQLiteDbLog.Failed("simple data batch write", e.Message, "batch write failed: " + e.GetType().Name + ": " + e.Message + " | " + e.StackTrace);
        }
    }

    private void ApplySimpleDataBatch(Dictionary<string, string>? stringKeyDict)
    {
        if (stringKeyDict == null || stringKeyDict.Count == 0)
            return;
        lock (_syncRoot)
        {
            if (!IsDbReady)
                return;
            CommitWriteGroup();
            Dictionary<string, SQLiteSimpleData> existing = DistinctSqLiteSimpleData(QuerySimpleDataByKeys(stringKeyDict.Keys.ToArray()));
            (List<SQLiteSimpleData> updates, List<SQLiteSimpleData> inserts) = PrepareBatchOperations(stringKeyDict, existing);
            if (updates.Count > 0)
                _db!.UpdateAll(updates, typeof(SQLiteSimpleData), runInTransaction: true);
            if (inserts.Count > 0)
                _db!.InsertAll(inserts, typeof(SQLiteSimpleData), runInTransaction: true);
        }
    }

    // The caller holds _syncRoot. Rows come in Id order, so the last row of a key is its newest.
    private List<SQLiteSimpleData> QuerySimpleDataByKeys(string[] keys)
    {
        if (keys.Length == 0)
            return [];
        string sql = "SELECT * FROM " + SimpleTable + " WHERE " + KeyColumn + " IN ("
            + string.Join(", ", Enumerable.Repeat("?", keys.Length)) + ") ORDER BY " + IdColumn;
        return _db!.Query<SQLiteSimpleData>(sql, keys.Cast<object?>().ToArray());
    }

    private Dictionary<string, SQLiteSimpleData> DistinctSqLiteSimpleData(List<SQLiteSimpleData>? rawRecords)
    {
        var result = new Dictionary<string, SQLiteSimpleData>(StringComparer.Ordinal);
        if (rawRecords == null)
            return result;
        int distinct = rawRecords.Select(r => r.Key).Distinct(StringComparer.Ordinal).Count();
        if (distinct < rawRecords.Count)
        {
            IEnumerable<string> duplicated = rawRecords.Where(r => !string.IsNullOrEmpty(r.Key))
                .GroupBy(r => r.Key!, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key);
            foreach (string key in duplicated)
            {
                try
                {
                    // Keeps the newest row, the one the answer below keeps too.
                    _db!.Execute("DELETE FROM " + SimpleTable + " WHERE " + KeyColumn + " = ? AND " + IdColumn
                        + " <> (SELECT MAX(" + IdColumn + ") FROM " + SimpleTable + " WHERE " + KeyColumn + " = ?)", key, key);
                }
                catch (Exception e)
                {
                    SQLiteDbLog.Failed("simple data duplicate removal", key + " | " + e.Message, "removing duplicates of key " + key + " failed: " + e.Message);
                }
            }
        }
        foreach (SQLiteSimpleData row in rawRecords)
        {
            if (!string.IsNullOrEmpty(row.Key))
                result[row.Key] = row;
        }
        return result;
    }

    private static (List<SQLiteSimpleData> Updates, List<SQLiteSimpleData> Inserts) PrepareBatchOperations(
        Dictionary<string, string> source, Dictionary<string, SQLiteSimpleData> existing)
    {
        var updates = new List<SQLiteSimpleData>();
        var inserts = new List<SQLiteSimpleData>();
        foreach (KeyValuePair<string, string> pair in source)
        {
            if (existing.TryGetValue(pair.Key, out SQLiteSimpleData? row))
            {
                row.Value = pair.Value;
                updates.Add(row);
            }
            else
            {
                inserts.Add(new SQLiteSimpleData { Key = pair.Key, Value = pair.Value });
            }
        }
        return (updates, inserts);
    }

    private static string KeyText<TKey>(TKey key) where TKey : notnull =>
        key is Enum e ? e.ToString() : Convert.ToString(key, CultureInfo.InvariantCulture) ?? "";
}
