using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>
/// The one logging entry of the client: attaches a level, drops what lies below the minimum and
/// hands the text unchanged to the engine's log output of the matching severity. Takes no lock,
/// so worker threads log through it too.
/// </summary>
public sealed class AppLogger
{
    private static volatile LogLevel minimumLevel = LogLevel.DebugLevel;

    /// <summary>Messages below this level are dropped; <see cref="LogLevel.None"/> silences everything.</summary>
    public static LogLevel MinimumLevel
    {
        get => minimumLevel;
        set => minimumLevel = value;
    }

    /// <summary>The scripts can make an instance; it serves nothing but its text form.</summary>
    public AppLogger()
    {
    }

    public static void Trace(string text) => Write(text, LogLevel.DebugLevel);
    public static void Log(string text) => Write(text, LogLevel.InformationLevel);
    public static void Infor(string text) => Write(text, LogLevel.InformationLevel);
    public static void Warning(string text) => Write(text, LogLevel.WarningLevel);
    public static void Error(string text) => Write(text, LogLevel.ErrorLevel);
    public static void Fatal(string text) => Write(text, LogLevel.FatalLevel);

    /// <summary>
    /// True when a message of this level would pass this logger and the engine's filter; lets hot
    /// paths skip formatting a line nobody will see.
    /// </summary>
    public static bool IsEnabled(LogLevel level) =>
        level is >= LogLevel.DebugLevel and < LogLevel.None && level >= minimumLevel && EngineLog.Passes(EngineKind(level));

    private static LogKind EngineKind(LogLevel level) => level switch
    {
        LogLevel.DebugLevel or LogLevel.InformationLevel => LogKind.Info,
        LogLevel.WarningLevel => LogKind.Warning,
        _ => LogKind.Error,
    };

    /// <summary>
    /// Drops the text below <see cref="MinimumLevel"/> or at <see cref="LogLevel.None"/> and above;
    /// debug and information go to the engine's plain output, warning to its warning output, error
    /// and fatal to its error output. The lines carry no managed stack: each says what failed and why
    /// (expected failures, such as a lost connection, need no stack), and a caller that reports a
    /// fault in the code puts the exception's stack into its text.
    /// </summary>
    public static void Write(string text, LogLevel level)
    {
        if (level is < LogLevel.DebugLevel or >= LogLevel.None || level < minimumLevel)
            return;
        EngineLog.Write(EngineKind(level), text ?? string.Empty, withStack: false);
    }
}
