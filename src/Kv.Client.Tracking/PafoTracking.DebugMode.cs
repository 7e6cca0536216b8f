namespace Kv_DWEL_SDK;

/// <summary>The tracking SDK's process-wide debug switch; the log gate and the database log read it.</summary>
public partial class PafoTracking
{
    // Read by worker threads without a lock.
    private static volatile bool s_debugMode;

    public static void SetDebugMode(bool enabled)
    {
        if (enabled == s_debugMode)
            return;
        s_debugMode = enabled;
        if (enabled)
            PafoDebugFileLog.BeginSession();
        else
            PafoDebugFileLog.EndSession();
    }

    public static bool GetDebugMode() => s_debugMode;

    public static string GetDebugLogFilePath() => PafoDebugFileLog.LogFilePath;
}
