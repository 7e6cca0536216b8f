/*
 * Prefixes each message and hands it to the SDK's log; Success and Fail first check the debug
 * flag.
 */
using Kv_DWEL_SDK;

namespace Kv.Client.Database;

/// <summary>The database layer's log gate over the tracking SDK's log: errors always, the rest in debug mode only.</summary>
public static class SQLiteDbLog
{
    public const string Tag = "数据中台 SQLite";

    private const string Prefix = "[" + Tag + "] ";

    /// <summary>
    /// Read anew on each access, so a changed debug mode applies from the next message.
    /// </summary>
    public static bool IsDebug => PafoTracking.GetDebugMode();

    public static void Error(string message) => PafoSdkLog.Error(Prefix + message);

    public static void Info(string message) => PafoSdkLog.DbgInfo(Prefix + message);

    public static void Success(string operation, string? detail)
    {
        // Returns before the text is joined, sparing that work outside debug mode.
        if (!IsDebug)
            return;
        PafoSdkLog.DbgInfo(string.IsNullOrEmpty(detail) ? Prefix + operation + " succeeded" : Prefix + operation + " ok: " + detail);
    }

    /// <summary>
    /// Silent outside debug mode; a failure that must always show belongs in Error.
    /// </summary>
    public static void Fail(string operation, string? detail)
    {
        if (!IsDebug)
            return;
        PafoSdkLog.DbgWarning(string.IsNullOrEmpty(detail) ? Prefix + operation + " failed" : Prefix + operation + " failed: " + detail);
    }
}
