/*
 * Runs one SQL text against the bridge's open database and turns result rows into objects. Writes
 * and scalars go through Sqlite3Native in a single call. Queries go through RunQuery, which
 * prepares the statement, matches result columns to the TableMapping, steps row by row and
 * finalizes; ExecuteQuery supplies the handler that builds each object through FillRow. Failed
 * writes and queries throw SQLiteException.
 */
namespace Kv.Client.Database;

/// <summary>One statement text with its positional arguments; holds no engine resource.</summary>
public sealed class SqliteCommand : IDisposable
{
    private readonly SQLiteConnection _conn;
    private readonly string _sql;
    private readonly object?[] _args;

    public SqliteCommand(SQLiteConnection conn, string sql, object?[]? args)
    {
        _conn = conn;
        _sql = sql;
        _args = args ?? [];
    }

    public int ExecuteNonQuery()
    {
        // A negative answer means failure; otherwise this is the larger of the bridge's own result
        // and its change count.
        int rc = Sqlite3Native.ExecuteNonQuery(_conn.Handle, _sql, _args);
        if (rc < 0)
            throw SQLiteException.FromNative(SQLiteResult.Error, Sqlite3Native.GetErrmsg(_conn.Handle));
        return rc;
    }

    /// <summary>The first column of the first row; 0 when the bridge fails.</summary>
    public int ExecuteScalar() => Sqlite3Native.ExecuteScalar<int>(_conn.Handle, _sql, _args);

    public List<T> ExecuteQuery<T>(TableMapping map)
    {
        var rows = new List<T>();
        // The object is created from map.MappedType, not T, so that type needs a parameterless
        // constructor and must be castable to T.
        RunQuery(map, (stmtId, types, longs, doubles, strings, cols) =>
        {
            object row = Activator.CreateInstance(map.MappedType)!;
            FillRow(stmtId, row, cols, types, longs, doubles, strings);
            rows.Add((T)row);
        });
        return rows;
    }

    public List<object> ExecuteQueryMapped(TableMapping map) => ExecuteQuery<object>(map);

    /// <summary>
    /// The arrays are reused for every row, so a handler must copy out what it keeps before
    /// returning.
    /// </summary>
    public delegate void RowHandler(long stmtId, int[] types, long[] longs, double[] doubles, string?[] strings, Column?[] cols);

    public void RunQuery(TableMapping map, RowHandler rowHandler)
    {
        long id = DwelSQLiteNative.PrepareQuery(_sql, _args);
        if (id < 1)
        {
            string error = Sqlite3Native.GetLastBridgeError();
            throw SQLiteException.FromNative(SQLiteResult.Error,
                error.Length > 0 ? error + " | query: " + _sql : "query could not be prepared: " + _sql);
        }
        try
        {
            int n = DwelSQLiteNative.GetQueryColumnCount(id);
            var cols = new Column?[n];
            // An unmatched result column leaves null here, and FillRow then skips it.
            for (int i = 0; i < n; i++)
                cols[i] = map.FindColumn(DwelSQLiteNative.GetQueryColumnName(id, i));
            var types = new int[n];
            var longs = new long[n];
            var doubles = new double[n];
            var strings = new string?[n];
            int rc;
            // 1 means a row is ready, 0 means the rows are finished, and anything else is a
            // failure, raised below after earlier rows were already handled.
            while ((rc = DwelSQLiteNative.StepQuery(id, types, longs, doubles, strings)) == 1)
                rowHandler(id, types, longs, doubles, strings, cols);
            if (rc != 0)
            {
                string error = Sqlite3Native.GetLastBridgeError();
                throw SQLiteException.FromNative(SQLiteResult.Error, error.Length > 0 ? error : "query step failed: " + _sql);
            }
        }
        finally
        {
            // Runs even when a step or the handler throws, so the prepared statement is released.
            DwelSQLiteNative.FinalizeQuery(id);
        }
    }

    /// <summary>
    /// Call only while stmtId stands on the row being read, because text cells are fetched from the
    /// statement rather than from strings.
    /// </summary>
    public static void FillRow(long stmtId, object obj, Column?[] cols, int[] types, long[] longs, double[] doubles, string?[] strings)
    {
        for (int i = 0; i < cols.Length; i++)
        {
            Column? col = cols[i];
            if (col == null)
                continue;
            object? value;
            if (col.ColumnType == typeof(string))
                // A null cell stays no value and costs no text call.
                value = types[i] == (int)Sqlite3Native.ColType.Null ? null : DwelSQLiteNative.StepQueryColumnText(stmtId, i);
            else
                value = Sqlite3Native.ReadColumnFromRow(types[i], longs[i], doubles[i], strings[i], col.ColumnType);
            col.SetValue(obj, value);
        }
    }

    public void Dispose()
    {
    }
}
