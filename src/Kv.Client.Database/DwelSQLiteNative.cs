using Kv.Services.Sql;

namespace Kv.Client.Database;

/// <summary>
/// One wrapper per operation of the SQL bridge. Every failure of a bridge call is caught here, logged and
/// answered with a neutral value, so none leaves this class as an exception.
/// </summary>
public static class DwelSQLiteNative
{
    /// <summary>The bridge class's qualified name on the phone; on the desktop the bridge is the in-process <see cref="DwelSQLiteBridge"/>.</summary>
    public const string AndroidBridgeClass = "com.kvgame.dwel.sqlite.DwelSQLiteBridge";

    public static bool Open(string absolutePath)
    {
        try
        {
            if (DwelSQLiteBridge.Open(absolutePath))
                return true;
            string error = GetLastError();
            if (error.Length > 0)
                SQLiteDbLog.Error("open failed: " + error + " | path: " + absolutePath);
            return false;
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("open threw: " + e.Message + " | path: " + absolutePath);
            return false;
        }
    }

    public static void Close() => Guard("close", static () => DwelSQLiteBridge.Close());

    public static bool IsOpen() => Guard("isOpen", false, static () => DwelSQLiteBridge.IsOpen());

    /// <summary>The engine's integrity answer; a failure answers its own message, which never reads as success.</summary>
    public static string IntegrityCheck()
    {
        try
        {
            return DwelSQLiteBridge.IntegrityCheck() ?? "";
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    public static void EnsureDefaultTables() => Guard("ensureDefaultTables", static () => DwelSQLiteBridge.EnsureDefaultTables());

    public static string GetLastError()
    {
        try
        {
            return DwelSQLiteBridge.GetLastError() ?? "";
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    public static bool DeleteDbFiles(string absolutePath) =>
        Guard("deleteDbFiles", false, absolutePath, static path => DwelSQLiteBridge.DeleteDbFiles(path));

    public static int ExecuteBind(string sql, object?[]? args) =>
        GuardBound("executeBind", -1, sql, args, static (sql, b, count) =>
            DwelSQLiteBridge.ExecuteBind(sql, b.Types, b.Longs, b.Doubles, b.Strings, count));

    public static int ExecuteScalarIntBind(string sql, object?[]? args) =>
        GuardBound("executeScalarIntBind", 0, sql, args, static (sql, b, count) =>
            DwelSQLiteBridge.ExecuteScalarIntBind(sql, b.Types, b.Longs, b.Doubles, b.Strings, count));

    public static long PrepareQuery(string sql, object?[]? args)
    {
        try
        {
            int id = DwelSQLiteBridge.PrepareQuery(sql, NativeSQLiteBind.ToBindStrings(args));
            if (id < 1)
            {
                string error = GetLastError();
                if (error.Length > 0)
                    SQLiteDbLog.Error("prepareQuery failed: " + error + " | sql: " + sql);
            }
            return id;
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("prepareQuery threw: " + e.Message + " | sql: " + sql);
            return -1;
        }
    }

    public static int GetQueryColumnCount(long queryId) =>
        Guard("getQueryColumnCount", 0, queryId, static id => DwelSQLiteBridge.GetQueryColumnCount((int)id));

    public static string GetQueryColumnName(long queryId, int columnIndex) =>
        Guard("getQueryColumnName", "", (queryId, columnIndex), static q => DwelSQLiteBridge.GetQueryColumnName((int)q.queryId, q.columnIndex) ?? "");

    // The text cells are read one by one through StepQueryColumnText.
    public static int StepQuery(long queryId, int[] types, long[] longValues, double[] doubleValues, string?[] stringValues) =>
        Guard("stepQuery", -1, (queryId, types, longValues, doubleValues),
            static q => DwelSQLiteBridge.StepQuery((int)q.queryId, q.types, q.longValues, q.doubleValues));

    public static string StepQueryColumnText(long queryId, int columnIndex) =>
        Guard("stepQueryColumnText", "", (queryId, columnIndex), static q => DwelSQLiteBridge.StepQueryColumnText((int)q.queryId, q.columnIndex) ?? "");

    public static void FinalizeQuery(long queryId) =>
        Guard("finalizeQuery", 0, queryId, static id => { DwelSQLiteBridge.FinalizeQuery((int)id); return 0; });

    /// <summary>Begins a transaction; false (after the log) when the bridge refused.</summary>
    public static bool BeginTransaction() =>
        Guard("beginTransaction", false, static () => { DwelSQLiteBridge.BeginTransaction(); return true; });

    /// <summary>Commits; false (after the log) when the bridge refused, so callers do not report lost work as written.</summary>
    public static bool CommitTransaction() =>
        Guard("commitTransaction", false, static () => { DwelSQLiteBridge.CommitTransaction(); return true; });

    public static void RollbackTransaction() => Guard("rollbackTransaction", static () => DwelSQLiteBridge.RollbackTransaction());

    public static long LastInsertRowId() => Guard("lastInsertRowId", 0L, static () => DwelSQLiteBridge.LastInsertRowId());

    public static int Changes() => Guard("changes", 0, static () => DwelSQLiteBridge.Changes());

    public static void Vacuum() => Guard("vacuum", static () => DwelSQLiteBridge.Vacuum());

    // A bridge call whose failure is logged under the operation's name and answered with the neutral value.
    private static T Guard<TArg, T>(string operation, T neutral, TArg arg, Func<TArg, T> call)
    {
        try
        {
            return call(arg);
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error(operation + " threw: " + e.Message);
            return neutral;
        }
    }

    private static T Guard<T>(string operation, T neutral, Func<T> call) =>
        Guard(operation, neutral, call, static c => c());

    private static void Guard(string operation, Action call) =>
        Guard(operation, 0, call, static c => { c(); return 0; });

    // A bound statement: the arguments packed into this thread's reused arrays for the call.
    private static T GuardBound<T>(string operation, T neutral, string sql, object?[]? args, Func<string, BindBuffers, int, T> call) =>
        Guard(operation, neutral, (sql, args, call), static q =>
        {
            BindBuffers buffers = BindBuffers.For(q.args?.Length ?? 0);
            try
            {
                int count = NativeSQLiteBind.PackInto(q.args, buffers.Types, buffers.Longs, buffers.Doubles, buffers.Strings);
                return q.call(q.sql, buffers, count);
            }
            finally
            {
                buffers.Release();
            }
        });

    /// <summary>
    /// The typed argument arrays of one thread, reused by every bound statement: a write of the queue would
    /// otherwise allocate four arrays per row. The bridge reads only the first count entries.
    /// </summary>
    private sealed class BindBuffers
    {
        [ThreadStatic]
        private static BindBuffers? t_buffers;

        public int[] Types = new int[8];
        public long[] Longs = new long[8];
        public double[] Doubles = new double[8];
        public string?[] Strings = new string?[8];
        private bool _inUse;

        public static BindBuffers For(int count)
        {
            BindBuffers buffers = t_buffers ??= new BindBuffers();
            // A call made while this thread's buffers are in use gets its own.
            if (buffers._inUse)
                buffers = new BindBuffers();
            buffers._inUse = true;
            if (buffers.Types.Length < count)
            {
                int size = Math.Max(count, buffers.Types.Length * 2);
                buffers.Types = new int[size];
                buffers.Longs = new long[size];
                buffers.Doubles = new double[size];
                buffers.Strings = new string?[size];
            }
            return buffers;
        }

        public void Release()
        {
            // Drop the texts so the buffers keep no record alive.
            Array.Clear(Strings);
            _inUse = false;
        }
    }
}
