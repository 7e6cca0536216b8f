using SQLitePCL;

namespace Kv.Services.Sql;

/// <summary>
/// Desktop stand-in of the phone's SQL bridge class: one open SQLite database per process, statements
/// with positional parameters passed as parallel typed arrays, queries stepped by id into arrays, and
/// the last error text. Failures of statements and queries are answered with negative values and the
/// last error; operations without a result throw <see cref="InvalidOperationException"/>.
/// </summary>
public static class DwelSQLiteBridge
{
    public const int TypeNull = 0;
    public const int TypeLong = 1;
    public const int TypeDouble = 2;
    public const int TypeString = 3;

    /// <summary>What <see cref="IntegrityCheck"/> answers for a healthy database.</summary>
    public const string IntegrityOk = "ok";

    // Executed statement texts stay prepared so a repeated insert costs a reset and a bind only.
    private const int StatementCacheLimit = 64;

    private static readonly object s_gate = new();
    private static readonly Dictionary<string, sqlite3_stmt> s_statements = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, sqlite3_stmt> s_queries = new();
    private static sqlite3? s_db;
    private static string? s_path;
    private static string s_lastError = "";
    private static int s_nextQueryId;
    // Rows changed by the last statement run here; the engine's own count keeps the last data change's.
    private static int s_lastChanges;

    static DwelSQLiteBridge()
    {
        Batteries_V2.Init();
    }

    public static bool Open(string absolutePath)
    {
        lock (s_gate)
        {
            if (string.IsNullOrWhiteSpace(absolutePath))
                return Failed("no database path given");
            string fullPath = Path.GetFullPath(absolutePath);
            if (s_db != null)
            {
                if (string.Equals(s_path, fullPath, StringComparison.Ordinal))
                    return true;
                CloseLocked();
            }

            int rc = raw.sqlite3_open_v2(fullPath, out sqlite3 db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
            if (rc != raw.SQLITE_OK)
            {
                string message = db != null ? raw.sqlite3_errmsg(db).utf8_to_string() : raw.sqlite3_errstr(rc).utf8_to_string();
                db?.Dispose();
                return Failed(message);
            }

            // The open is lazy: these statements read the header, so a file that is not a database fails here.
            string? setupError = Exec(db, "PRAGMA journal_mode=WAL")
                ?? Exec(db, "PRAGMA synchronous=NORMAL")
                ?? Exec(db, "SELECT count(*) FROM sqlite_master");
            if (setupError != null)
            {
                raw.sqlite3_close_v2(db);
                db.Dispose();
                return Failed(setupError);
            }

            s_db = db;
            s_path = fullPath;
            s_lastError = "";
            s_lastChanges = 0;
            return true;
        }
    }

    public static void Close()
    {
        lock (s_gate)
            CloseLocked();
    }

    public static bool IsOpen()
    {
        lock (s_gate)
            return s_db != null;
    }

    /// <summary>The engine's integrity answer: "ok" for a healthy file, otherwise its findings, one per line.</summary>
    public static string IntegrityCheck()
    {
        lock (s_gate)
        {
            sqlite3 db = RequireOpen();
            int rc = raw.sqlite3_prepare_v2(db, "PRAGMA integrity_check", out sqlite3_stmt stmt);
            if (rc != raw.SQLITE_OK)
                throw Thrown(raw.sqlite3_errmsg(db).utf8_to_string());
            try
            {
                var lines = new List<string>();
                while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
                    lines.Add(raw.sqlite3_column_text(stmt, 0).utf8_to_string() ?? "");
                if (rc != raw.SQLITE_DONE)
                    throw Thrown(raw.sqlite3_errmsg(db).utf8_to_string());
                return string.Join("\n", lines);
            }
            finally
            {
                raw.sqlite3_finalize(stmt);
            }
        }
    }

    /// <summary>Creates the bridge's own bookkeeping table, which records the bridge's storage format.</summary>
    public static void EnsureDefaultTables()
    {
        lock (s_gate)
        {
            sqlite3 db = RequireOpen();
            string? error = Exec(db, "CREATE TABLE IF NOT EXISTS DwelBridgeInfo (name TEXT PRIMARY KEY, value TEXT)")
                ?? Exec(db, "INSERT OR IGNORE INTO DwelBridgeInfo (name, value) VALUES ('format', '1')");
            if (error != null)
                throw Thrown(error);
        }
    }

    public static string GetLastError()
    {
        lock (s_gate)
            return s_lastError;
    }

    /// <summary>Removes the database file and its -wal, -shm and -journal companions; closes it first when it is the open one.</summary>
    public static bool DeleteDbFiles(string absolutePath)
    {
        lock (s_gate)
        {
            if (string.IsNullOrWhiteSpace(absolutePath))
                return Failed("no database path given");
            string fullPath = Path.GetFullPath(absolutePath);
            if (s_db != null && string.Equals(s_path, fullPath, StringComparison.Ordinal))
                CloseLocked();
            bool allGone = true;
            foreach (string file in new[] { fullPath, fullPath + "-wal", fullPath + "-shm", fullPath + "-journal" })
            {
                try
                {
                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    s_lastError = e.Message;
                }
                allGone &= !File.Exists(file);
            }
            return allGone;
        }
    }

    /// <summary>Runs one statement; answers the rows it changed, or -1 with the last error set.</summary>
    public static int ExecuteBind(string sql, int[] types, long[] longValues, double[] doubleValues, string?[] stringValues, int count)
    {
        lock (s_gate)
        {
            s_lastChanges = 0;
            if (s_db == null)
                return FailedCount("no database is open");
            sqlite3 db = s_db;
            sqlite3_stmt? stmt = CachedStatement(db, sql);
            if (stmt == null)
                return -1;
            try
            {
                if (!Bind(db, stmt, types, longValues, doubleValues, stringValues, count))
                    return -1;
                int before = raw.sqlite3_total_changes(db);
                int rc;
                while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
                {
                }
                if (rc != raw.SQLITE_DONE)
                    return FailedCount(raw.sqlite3_errmsg(db).utf8_to_string());
                // sqlite3_changes keeps the count of the last data change, so a schema statement reads 0 here.
                s_lastChanges = raw.sqlite3_total_changes(db) == before ? 0 : raw.sqlite3_changes(db);
                return s_lastChanges;
            }
            finally
            {
                raw.sqlite3_reset(stmt);
                raw.sqlite3_clear_bindings(stmt);
            }
        }
    }

    /// <summary>The first column of the first row as a 32-bit integer (0 for no row); throws on a failure.</summary>
    public static int ExecuteScalarIntBind(string sql, int[] types, long[] longValues, double[] doubleValues, string?[] stringValues, int count)
    {
        lock (s_gate)
        {
            s_lastChanges = 0;
            sqlite3 db = RequireOpen();
            sqlite3_stmt stmt = CachedStatement(db, sql) ?? throw Thrown(s_lastError);
            try
            {
                if (!Bind(db, stmt, types, longValues, doubleValues, stringValues, count))
                    throw Thrown(s_lastError);
                int rc = raw.sqlite3_step(stmt);
                if (rc == raw.SQLITE_ROW)
                    return raw.sqlite3_column_int(stmt, 0);
                if (rc == raw.SQLITE_DONE)
                    return 0;
                throw Thrown(raw.sqlite3_errmsg(db).utf8_to_string());
            }
            finally
            {
                raw.sqlite3_reset(stmt);
                raw.sqlite3_clear_bindings(stmt);
            }
        }
    }

    /// <summary>Prepares a query with every argument bound as text; answers its id (1 or more), or -1 with the last error set.</summary>
    public static int PrepareQuery(string sql, string?[]? args)
    {
        lock (s_gate)
        {
            if (s_db == null)
                return FailedCount("no database is open");
            sqlite3 db = s_db;
            if (raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt) != raw.SQLITE_OK || stmt.IsInvalid)
            {
                string message = raw.sqlite3_errmsg(db).utf8_to_string();
                stmt?.Dispose();
                return FailedCount(message);
            }
            int argCount = args?.Length ?? 0;
            for (int i = 0; i < argCount; i++)
            {
                string? arg = args![i];
                int rc = arg == null ? raw.sqlite3_bind_null(stmt, i + 1) : raw.sqlite3_bind_text(stmt, i + 1, arg);
                if (rc != raw.SQLITE_OK)
                {
                    string message = raw.sqlite3_errmsg(db).utf8_to_string();
                    raw.sqlite3_finalize(stmt);
                    return FailedCount(message);
                }
            }
            do
            {
                s_nextQueryId = s_nextQueryId == int.MaxValue ? 1 : s_nextQueryId + 1;
            }
            while (s_queries.ContainsKey(s_nextQueryId));
            s_queries[s_nextQueryId] = stmt;
            return s_nextQueryId;
        }
    }

    public static int GetQueryColumnCount(int queryId)
    {
        lock (s_gate)
            return raw.sqlite3_column_count(RequireQuery(queryId));
    }

    public static string GetQueryColumnName(int queryId, int columnIndex)
    {
        lock (s_gate)
            return raw.sqlite3_column_name(RequireQuery(queryId), columnIndex).utf8_to_string() ?? "";
    }

    /// <summary>Steps a query: 1 with the row's cells written into the arrays, 0 at the end, -1 on a failure.</summary>
    public static int StepQuery(int queryId, int[] types, long[] longValues, double[] doubleValues)
    {
        lock (s_gate)
        {
            if (!s_queries.TryGetValue(queryId, out sqlite3_stmt? stmt))
                return FailedCount("unknown query id " + queryId);
            int rc = raw.sqlite3_step(stmt);
            if (rc == raw.SQLITE_DONE)
                return 0;
            if (rc != raw.SQLITE_ROW)
                return FailedCount(raw.sqlite3_errmsg(s_db!).utf8_to_string());
            int n = Math.Min(raw.sqlite3_column_count(stmt), Math.Min(types.Length, Math.Min(longValues.Length, doubleValues.Length)));
            for (int i = 0; i < n; i++)
            {
                int type = raw.sqlite3_column_type(stmt, i);
                switch (type)
                {
                    case raw.SQLITE_NULL:
                        types[i] = TypeNull;
                        longValues[i] = 0;
                        doubleValues[i] = 0;
                        break;
                    case raw.SQLITE_INTEGER:
                        types[i] = TypeLong;
                        longValues[i] = raw.sqlite3_column_int64(stmt, i);
                        doubleValues[i] = longValues[i];
                        break;
                    case raw.SQLITE_FLOAT:
                        types[i] = TypeDouble;
                        doubleValues[i] = raw.sqlite3_column_double(stmt, i);
                        longValues[i] = (long)doubleValues[i];
                        break;
                    default:
                        types[i] = TypeString;
                        longValues[i] = 0;
                        doubleValues[i] = 0;
                        break;
                }
            }
            return 1;
        }
    }

    /// <summary>The text of one cell of the current row, or null for a null cell.</summary>
    public static string? StepQueryColumnText(int queryId, int columnIndex)
    {
        lock (s_gate)
        {
            sqlite3_stmt stmt = RequireQuery(queryId);
            if (raw.sqlite3_column_type(stmt, columnIndex) == raw.SQLITE_NULL)
                return null;
            return raw.sqlite3_column_text(stmt, columnIndex).utf8_to_string();
        }
    }

    public static void FinalizeQuery(int queryId)
    {
        lock (s_gate)
        {
            if (s_queries.Remove(queryId, out sqlite3_stmt? stmt))
                raw.sqlite3_finalize(stmt);
        }
    }

    public static void BeginTransaction() => ExecOrThrow("BEGIN IMMEDIATE");

    public static void CommitTransaction() => ExecOrThrow("COMMIT");

    public static void RollbackTransaction() => ExecOrThrow("ROLLBACK");

    public static void Vacuum() => ExecOrThrow("VACUUM");

    public static long LastInsertRowId()
    {
        lock (s_gate)
            return raw.sqlite3_last_insert_rowid(RequireOpen());
    }

    /// <summary>Rows changed by the last statement: 0 after a schema statement, a query or a transaction step.</summary>
    public static int Changes()
    {
        lock (s_gate)
        {
            RequireOpen();
            return s_lastChanges;
        }
    }

    private static void ExecOrThrow(string sql)
    {
        lock (s_gate)
        {
            s_lastChanges = 0;
            string? error = Exec(RequireOpen(), sql);
            if (error != null)
                throw Thrown(error);
        }
    }

    private static void CloseLocked()
    {
        foreach (sqlite3_stmt stmt in s_queries.Values)
            raw.sqlite3_finalize(stmt);
        s_queries.Clear();
        foreach (sqlite3_stmt stmt in s_statements.Values)
            raw.sqlite3_finalize(stmt);
        s_statements.Clear();
        if (s_db != null)
        {
            raw.sqlite3_close_v2(s_db);
            s_db.Dispose();
        }
        s_db = null;
        s_path = null;
    }

    private static sqlite3_stmt? CachedStatement(sqlite3 db, string sql)
    {
        if (s_statements.TryGetValue(sql, out sqlite3_stmt? cached))
            return cached;
        if (raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt) != raw.SQLITE_OK || stmt.IsInvalid)
        {
            string message = raw.sqlite3_errmsg(db).utf8_to_string();
            stmt?.Dispose();
            Failed(message);
            return null;
        }
        if (s_statements.Count >= StatementCacheLimit)
        {
            foreach (sqlite3_stmt old in s_statements.Values)
                raw.sqlite3_finalize(old);
            s_statements.Clear();
        }
        s_statements[sql] = stmt;
        return stmt;
    }

    private static bool Bind(sqlite3 db, sqlite3_stmt stmt, int[] types, long[] longValues, double[] doubleValues, string?[] stringValues, int count)
    {
        if (count < 0 || count > types.Length || count > longValues.Length || count > doubleValues.Length || count > stringValues.Length)
            return Failed("argument arrays are shorter than the argument count " + count);
        for (int i = 0; i < count; i++)
        {
            int index = i + 1;
            int rc = types[i] switch
            {
                TypeNull => raw.sqlite3_bind_null(stmt, index),
                TypeLong => raw.sqlite3_bind_int64(stmt, index, longValues[i]),
                TypeDouble => raw.sqlite3_bind_double(stmt, index, doubleValues[i]),
                // UTF-16 binding reads the string in place instead of allocating its UTF-8 copy.
                TypeString => stringValues[i] is { } text ? raw.sqlite3_bind_text16(stmt, index, text) : raw.sqlite3_bind_null(stmt, index),
                _ => raw.SQLITE_MISMATCH,
            };
            if (rc != raw.SQLITE_OK)
                return Failed(rc == raw.SQLITE_MISMATCH && types[i] is < TypeNull or > TypeString
                    ? "unknown argument type code " + types[i]
                    : raw.sqlite3_errmsg(db).utf8_to_string());
        }
        return true;
    }

    /// <summary>Runs one statement text to its end; answers the error text, or null on success.</summary>
    private static string? Exec(sqlite3 db, string sql)
    {
        if (raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt) != raw.SQLITE_OK || stmt.IsInvalid)
        {
            string message = raw.sqlite3_errmsg(db).utf8_to_string();
            stmt?.Dispose();
            return message;
        }
        try
        {
            int rc;
            while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
            {
            }
            return rc == raw.SQLITE_DONE ? null : raw.sqlite3_errmsg(db).utf8_to_string();
        }
        finally
        {
            raw.sqlite3_finalize(stmt);
        }
    }

    private static sqlite3 RequireOpen() => s_db ?? throw Thrown("no database is open");

    private static sqlite3_stmt RequireQuery(int queryId) =>
        s_queries.TryGetValue(queryId, out sqlite3_stmt? stmt) ? stmt : throw Thrown("unknown query id " + queryId);

    private static bool Failed(string message)
    {
        s_lastError = message;
        return false;
    }

    private static int FailedCount(string message)
    {
        s_lastError = message;
        return -1;
    }

    private static InvalidOperationException Thrown(string message)
    {
        s_lastError = message;
        return new InvalidOperationException(message);
    }
}
