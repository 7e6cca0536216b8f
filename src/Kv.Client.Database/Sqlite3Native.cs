namespace Kv.Client.Database;

/// <summary>
/// Engine-style face of the bridge for the connection layer: handles, statement ids, step results and the
/// row-cell decoder. The bridge holds the one open database, so the handles are only markers.
/// </summary>
public static class Sqlite3Native
{
    public enum Result
    {
        OK = 0,
        Error = 1,
        Row = 100,
        Done = 101,
    }

    public enum ColType
    {
        Null = 0,
        Integer = 1,
        Float = 2,
        Text = 3,
    }

    /// <summary>The engine's integrity answer for a healthy file.</summary>
    public const string IntegrityOkAnswer = "ok";

    public const string IntegrityOpenFailedAnswer = "integrity check could not open the database";

    public static bool UseBridge => true;

    public static string GetLastBridgeError() => DwelSQLiteNative.GetLastError();

    public static bool Open(string absolutePath, out IntPtr dbHandle)
    {
        bool opened = DwelSQLiteNative.Open(absolutePath);
        dbHandle = opened ? (IntPtr)1 : IntPtr.Zero;
        return opened;
    }

    public static void Close(IntPtr dbHandle) => DwelSQLiteNative.Close();

    /// <summary>The integrity answer of the file at the path; a missing file counts as healthy.</summary>
    public static string IntegrityCheckOnPath(string absolutePath)
    {
        if (!File.Exists(absolutePath))
            return IntegrityOkAnswer;
        if (DwelSQLiteNative.IsOpen())
            return DwelSQLiteNative.IntegrityCheck();
        if (!DwelSQLiteNative.Open(absolutePath))
            return IntegrityOpenFailedAnswer;
        string answer = DwelSQLiteNative.IntegrityCheck();
        DwelSQLiteNative.Close();
        return answer;
    }

    public static void EnsureDefaultTables() => DwelSQLiteNative.EnsureDefaultTables();

    public static bool DeleteDbFiles(string absolutePath) => DwelSQLiteNative.DeleteDbFiles(absolutePath);

    public static bool Prepare(IntPtr dbHandle, string sql, out long stmtId) => Prepare(dbHandle, sql, null, out stmtId);

    public static bool Prepare(IntPtr dbHandle, string sql, object?[]? args, out long stmtId)
    {
        stmtId = DwelSQLiteNative.PrepareQuery(sql, args);
        return stmtId >= 1;
    }

    public static Result Step(long stmtId, int[] colTypes, long[] longs, double[] doubles, string?[] strings) =>
        DwelSQLiteNative.StepQuery(stmtId, colTypes, longs, doubles, strings) switch
        {
            1 => Result.Row,
            0 => Result.Done,
            _ => Result.Error,
        };

    public static string ColumnName(long stmtId, int columnIndex) => DwelSQLiteNative.GetQueryColumnName(stmtId, columnIndex);

    public static int ColumnCount(long stmtId) => DwelSQLiteNative.GetQueryColumnCount(stmtId);

    public static string ReadStringColumn(long stmtId, int columnIndex, string?[]? stringRowBuffer) =>
        DwelSQLiteNative.StepQueryColumnText(stmtId, columnIndex);

    public static void Reset(long stmtId)
    {
        // Queries are prepared and finalized per call; there is nothing to reset.
    }

    public static void Finalize(long stmtId) => DwelSQLiteNative.FinalizeQuery(stmtId);

    /// <summary>Rows changed by the statement, or the bridge's negative failure answer.</summary>
    public static int ExecuteNonQuery(IntPtr dbHandle, string sql, object?[]? args)
    {
        int r = DwelSQLiteNative.ExecuteBind(sql, args);
        if (r < 0)
            return r;
        return Math.Max(r, DwelSQLiteNative.Changes());
    }

    /// <summary>Only 32-bit integer results are supported; any other kind answers the empty value without a call.</summary>
    public static T? ExecuteScalar<T>(IntPtr dbHandle, string sql, object?[]? args)
    {
        if (typeof(T) != typeof(int))
            return default;
        int value = DwelSQLiteNative.ExecuteScalarIntBind(sql, args);
        return (T)(object)value;
    }

    public static int Changes(IntPtr dbHandle) => DwelSQLiteNative.Changes();

    public static long LastInsertRowid(IntPtr dbHandle) => DwelSQLiteNative.LastInsertRowId();

    public static string GetErrmsg(IntPtr dbHandle) => DwelSQLiteNative.GetLastError();

    public static bool BeginTransaction() => DwelSQLiteNative.BeginTransaction();

    public static bool CommitTransaction() => DwelSQLiteNative.CommitTransaction();

    public static void RollbackTransaction() => DwelSQLiteNative.RollbackTransaction();

    public static void Vacuum(IntPtr dbHandle) => DwelSQLiteNative.Vacuum();

    /// <summary>Decodes one cell of a stepped row into the target type; a null cell is no value.</summary>
    public static object? ReadColumnFromRow(int colType, long longVal, double doubleVal, string? stringVal, Type targetType)
    {
        if (colType == (int)ColType.Null)
            return null;
        Type target = Nullable.GetUnderlyingType(targetType) ?? targetType;
        if (target == typeof(string))
            return stringVal;
        if (target == typeof(long))
            return longVal;
        if (target == typeof(int))
            return unchecked((int)longVal);
        if (target == typeof(bool))
            return longVal != 0;
        if (target.IsEnum)
            return Enum.ToObject(target, longVal);
        double real = colType == (int)ColType.Float ? doubleVal : longVal;
        if (target == typeof(double))
            return real;
        if (target == typeof(float))
            return (float)real;
        return stringVal;
    }

}
