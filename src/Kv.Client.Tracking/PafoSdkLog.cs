namespace Kv_DWEL_SDK;

/// <summary>
/// The tracking SDK's log gate: <see cref="Warn"/> and <see cref="Error"/> always reach the engine's log,
/// the debug operations only in debug mode; in debug mode every line also goes to the debug log file.
/// </summary>
public static class PafoSdkLog
{
    public enum Severity
    {
        Info,
        Warning,
        Error,
    }

    /// <summary>Where engine log lines go; the engine layer plugs its own log in here.</summary>
    public static Action<Severity, string> EngineLog { get; set; } = WriteToConsole;

    /// <summary>The SDK's debug log file, written only in debug mode.</summary>
    public static Action<Severity, string>? DebugLogFile { get; set; } = WriteToDebugFile;

    public static void DbgInfo(string message)
    {
        if (PafoTracking.GetDebugMode())
            Write(Severity.Info, message);
    }

    public static void DbgWarning(string message)
    {
        if (PafoTracking.GetDebugMode())
            Write(Severity.Warning, message);
    }

    public static void DbgError(string message)
    {
        if (PafoTracking.GetDebugMode())
            Write(Severity.Error, message);
    }

    public static void Warn(string message) => Write(Severity.Warning, message);

    public static void Error(string message) => Write(Severity.Error, message);

    private static void Write(Severity severity, string message)
    {
        EngineLog(severity, message);
        if (PafoTracking.GetDebugMode())
            DebugLogFile?.Invoke(severity, message);
    }

    private static void WriteToDebugFile(Severity severity, string message)
    {
        switch (severity)
        {
            case Severity.Info: PafoDebugFileLog.Info(message); break;
            case Severity.Warning: PafoDebugFileLog.Warning(message); break;
            default: PafoDebugFileLog.Error(message); break;
        }
    }

    private static void WriteToConsole(Severity severity, string message)
    {
        TextWriter writer = severity == Severity.Info ? Console.Out : Console.Error;
        writer.WriteLine(message);
    }
}
