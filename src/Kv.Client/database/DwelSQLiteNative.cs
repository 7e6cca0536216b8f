/*
 * Passes each SQL operation to the static bridge and turns a thrown exception into a log line and
 * a plain return value. A query runs as a sequence: PrepareQuery gives an id, the column and step
 * calls take that id, and FinalizeQuery ends it. Statements with typed arguments go through
 * ExecuteBind or ExecuteScalarIntBind, which pack them into arrays that BindBuffers keeps per
 * thread. Since nothing is thrown to the caller, the return value is the only sign of failure, and
 * the void methods leave just the log.
 */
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
            // Asked straight after the refusal, before another bridge call can change the error.
            // With an empty text nothing is logged, and the false result is the only sign.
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

    public static void Close()
    {
        try
        {
            DwelSQLiteBridge.Close();
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("close threw: " + e.Message);
        }
    }

    public static bool IsOpen()
    {
        try
        {
            return DwelSQLiteBridge.IsOpen();
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("isOpen threw: " + e.Message);
            return false;
        }
    }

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

    public static void EnsureDefaultTables()
    {
        try
        {
            DwelSQLiteBridge.EnsureDefaultTables();
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("ensureDefaultTables threw: " + e.Message);
        }
    }

    /// <summary>
    /// Writes no log itself: Open and PrepareQuery put the text into their own log line. If asking
    /// for the error throws, that exception's message stands in for it, so the caller still has
    /// something to log.
    /// </summary>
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

    public static bool DeleteDbFiles(string absolutePath)
    {
        try
        {
            return DwelSQLiteBridge.DeleteDbFiles(absolutePath);
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("deleteDbFiles threw: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Runs a statement with typed arguments; null args count as none. An exception from packing or
    /// from the bridge ends in the outer catch as -1, after the inner finally has given the buffers
    /// back.
    /// </summary>
    public static int ExecuteBind(string sql, object?[]? args)
    {
        try
        {
            BindBuffers buffers = BindBuffers.For(args?.Length ?? 0);
            try
            {
                // The buffers may be longer than the argument list and hold numbers of earlier
                // statements, so the count must go to the bridge along with them.
                int count = NativeSQLiteBind.PackInto(args, buffers.Types, buffers.Longs, buffers.Doubles, buffers.Strings);
                return DwelSQLiteBridge.ExecuteBind(sql, buffers.Types, buffers.Longs, buffers.Doubles, buffers.Strings, count);
            }
            finally
            {
                // Must run on the exception path too: buffers left marked as in use would make
                // each later call on this thread allocate its own.
                buffers.Release();
            }
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("executeBind threw: " + e.Message);
            return -1;
        }
    }

    /// <summary>
    /// Packs and releases like ExecuteBind, but a thrown call answers 0, which a query can also
    /// return as its value. A caller that must tell the two apart cannot do so from the result.
    /// </summary>
    public static int ExecuteScalarIntBind(string sql, object?[]? args)
    {
        try
        {
            BindBuffers buffers = BindBuffers.For(args?.Length ?? 0);
            try
            {
                int count = NativeSQLiteBind.PackInto(args, buffers.Types, buffers.Longs, buffers.Doubles, buffers.Strings);
                return DwelSQLiteBridge.ExecuteScalarIntBind(sql, buffers.Types, buffers.Longs, buffers.Doubles, buffers.Strings, count);
            }
            finally
            {
                buffers.Release();
            }
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("executeScalarIntBind threw: " + e.Message);
            return 0;
        }
    }

    public static long PrepareQuery(string sql, object?[]? args)
    {
        try
        {
            // Here the arguments travel as strings, not in the typed arrays, so no BindBuffers are
            // taken and a query can stay open while other statements bind theirs.
            int id = DwelSQLiteBridge.PrepareQuery(sql, NativeSQLiteBind.ToBindStrings(args));
            if (id < 1)
            {
                string error = GetLastError();
                if (error.Length > 0)
                    SQLiteDbLog.Error("prepareQuery failed: " + error + " | sql: " + sql);
            }
            // An id below 1 is returned as it came, and an exception gives -1, so callers should
            // test for id < 1 rather than for one value.
            return id;
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("prepareQuery threw: " + e.Message + " | sql: " + sql);
            return -1;
        }
    }

    public static int GetQueryColumnCount(long queryId)
    {
        try
        {
            // The id began as an int in PrepareQuery and was only widened to long, so this cast
            // loses nothing for ids obtained there. The other query calls rely on the same.
            return DwelSQLiteBridge.GetQueryColumnCount((int)queryId);
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("getQueryColumnCount threw: " + e.Message);
            return 0;
        }
    }

    public static string GetQueryColumnName(long queryId, int columnIndex)
    {
        try
        {
            return DwelSQLiteBridge.GetQueryColumnName((int)queryId, columnIndex) ?? "";
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("getQueryColumnName threw: " + e.Message);
            return "";
        }
    }

    public static int StepQuery(long queryId, int[] types, long[] longValues, double[] doubleValues, string?[] stringValues)
    {
        try
        {
            // The text cells are read one by one through StepQueryColumnText.
            return DwelSQLiteBridge.StepQuery((int)queryId, types, longValues, doubleValues);
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("stepQuery threw: " + e.Message);
            return -1;
        }
    }

    public static string StepQueryColumnText(long queryId, int columnIndex)
    {
        try
        {
            return DwelSQLiteBridge.StepQueryColumnText((int)queryId, columnIndex) ?? "";
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("stepQueryColumnText threw: " + e.Message);
            return "";
        }
    }

    public static void FinalizeQuery(long queryId)
    {
        try
        {
            DwelSQLiteBridge.FinalizeQuery((int)queryId);
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("finalizeQuery threw: " + e.Message);
        }
    }

    /// <summary>Begins a transaction; false (after the log) when the bridge refused.</summary>
    public static bool BeginTransaction()
    {
        try
        {
            // The bridge call's result is not looked at: true means that it returned without
            // throwing.
            DwelSQLiteBridge.BeginTransaction();
            return true;
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("beginTransaction threw: " + e.Message);
            return false;
        }
    }

    /// <summary>Commits; false (after the log) when the bridge refused, so callers do not report lost work as written.</summary>
    public static bool CommitTransaction()
    {
        try
        {
            DwelSQLiteBridge.CommitTransaction();
            return true;
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("commitTransaction threw: " + e.Message);
            return false;
        }
    }

    public static void RollbackTransaction()
    {
        try
        {
            DwelSQLiteBridge.RollbackTransaction();
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("rollbackTransaction threw: " + e.Message);
        }
    }

    public static long LastInsertRowId()
    {
        try
        {
            return DwelSQLiteBridge.LastInsertRowId();
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("lastInsertRowId threw: " + e.Message);
            return 0;
        }
    }

    public static int Changes()
    {
        try
        {
            return DwelSQLiteBridge.Changes();
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("changes threw: " + e.Message);
            return 0;
        }
    }

    public static void Vacuum()
    {
        try
        {
            DwelSQLiteBridge.Vacuum();
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("vacuum threw: " + e.Message);
        }
    }

    /// <summary>
    /// The typed argument arrays of one thread, reused by every bound statement: a write of the queue would
    /// otherwise allocate four arrays per row. The bridge reads only the first count entries.
    /// </summary>
    private sealed class BindBuffers
    {
        /// <summary>
        /// Has no initializer, because one on a thread-static field would run for a single thread
        /// only and leave null on the others. For creates the object on each thread's first use.
        /// </summary>
        [ThreadStatic]
        private static BindBuffers? t_buffers;

        /// <summary>
        /// The four arrays always have equal lengths, so For checks this one on behalf of all.
        /// Growing one alone would break that.
        /// </summary>
        public int[] Types = new int[8];
        public long[] Longs = new long[8];
        public double[] Doubles = new double[8];
        public string?[] Strings = new string?[8];
        private bool _inUse;

        /// <summary>
        /// Returns buffers with room for count entries, marked as in use; each call needs a
        /// matching Release.
        /// </summary>
        public static BindBuffers For(int count)
        {
            BindBuffers buffers = t_buffers ??= new BindBuffers();
            // A call made while this thread's buffers are in use gets its own.
            if (buffers._inUse)
                buffers = new BindBuffers();
            // Buffers made for a nested call are not stored in t_buffers, so they are dropped
            // after use while the outer call's arguments stay untouched.
            buffers._inUse = true;
            if (buffers.Types.Length < count)
            {
                // At least doubles, so slowly rising counts do not reallocate each time: from 8, a
                // count of 9 gives 16 and a count of 40 gives 40. Nothing is copied, as packing
                // starts only after this. The thread's own object keeps the larger arrays.
                int size = Math.Max(count, buffers.Types.Length * 2);
                buffers.Types = new int[size];
                buffers.Longs = new long[size];
                buffers.Doubles = new double[size];
                buffers.Strings = new string?[size];
            }
            return buffers;
        }

        /// <summary>
        /// Numbers may stay behind, since they hold no references and the next statement passes its
        /// own count.
        /// </summary>
        public void Release()
        {
            // Drop the texts so the buffers keep no record alive.
            Array.Clear(Strings);
            _inUse = false;
        }
    }
}
