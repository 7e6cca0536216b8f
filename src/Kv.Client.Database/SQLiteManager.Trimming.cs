using System.Globalization;

namespace Kv.Client.Database;

/// <summary>Size trimming: a table above its row limit loses a few of its oldest rows per pass.</summary>
public sealed partial class SQLiteManager
{
    public void EnsureDatabaseSizeAsync(int maxRowCount, int batchSize, IReadOnlyList<Type> tableTypes)
    {
        if (!CanOpen("trim"))
            return;
        try
        {
            Dictionary<string, int> counts = GetTableRowCounts(tableTypes);
            foreach (Type tableType in tableTypes)
            {
                if (!counts.TryGetValue(tableType.Name, out int count) || count <= maxRowCount)
                    continue;
                int n = Math.Min(batchSize, Math.Max(1, maxRowCount / 10));
                DeleteOldestDataAsync(tableType, n);
                SQLiteDbLog.Info("trimmed " + tableType.Name + " by its " + n + " oldest rows");
            }
        }
        catch (Exception e)
        {
            SQLiteDbLog.Failed("trim", e.Message, "trimming failed: " + e.StackTrace);
        }
    }

    public Dictionary<string, int> GetTableRowCounts(IReadOnlyList<Type> tableTypes)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        lock (_syncRoot)
        {
            if (!IsDbReady)
                return counts;
            CommitWriteGroup();
            foreach (Type tableType in tableTypes)
            {
                string name = tableType.Name;
                try
                {
                    counts[name] = CountRows(name);
                }
                catch (Exception e)
                {
                    SQLiteDbLog.Failed("row count", name + " | " + e.Message, "counting rows of " + name + " failed: " + e.Message);
                    counts[name] = 0;
                }
            }
        }
        return counts;
    }

    /// <summary>Deletes the given number of the table's oldest rows, oldest by row id (insertion order).</summary>
    public void DeleteOldestDataAsync(Type tableType, int count)
    {
        // The engine reads a negative limit as no limit: it would empty the table.
        if (count < 1)
            return;
        lock (_syncRoot)
        {
            if (!IsDbReady)
                return;
            CommitWriteGroup();
            string table = SqlIdent.Table(tableType.Name);
            _db!.Execute(string.Format(CultureInfo.InvariantCulture,
                "DELETE FROM {0} WHERE rowid IN (SELECT rowid FROM {0} ORDER BY rowid ASC LIMIT {1})", table, count));
        }
    }

    // A count that the bridge cannot answer reads as a failure, not as an empty table.
    private int CountRows(string table)
    {
        if (!_db!.TableExists(table))
            throw SQLiteException.FromNative(SQLiteResult.Error, "no table " + table);
        return _db.ExecuteScalar("SELECT count(*) FROM " + SqlIdent.Table(table));
    }
}
