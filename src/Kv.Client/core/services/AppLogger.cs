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

    /// <summary>True when a message of this level would be passed on; lets hot paths skip formatting.</summary>
    public static bool IsEnabled(LogLevel level) => level >= minimumLevel && level < LogLevel.None;

    public static void Write(string text, LogLevel level)
    {
        if (!IsEnabled(level))
            return;
        text ??= string.Empty;
        switch (level)
        {
            case LogLevel.DebugLevel:
            case LogLevel.InformationLevel:
                EngineLog.Plain(text);
                break;
            case LogLevel.WarningLevel:
                EngineLog.Warning(text);
                break;
            default:
                EngineLog.Error(text);
                break;
        }
    }
}
