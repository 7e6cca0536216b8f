namespace Kv.Client.Database;

/// <summary>The database layer's log gate over the tracking SDK's log: errors always, the rest in debug mode only.</summary>
public static class SQLiteDbLog
{
    public const string Tag = "数据中台 SQLite";

    private const string Prefix = "[" + Tag + "] ";

    /// <summary>The tracking SDK's log, which sits above the database; the app plugs it in when the client loads.</summary>
    public static IDatabaseLogSink Sink { get; set; } = ConsoleSink.Instance;

    public static bool IsDebug => Sink.DebugMode;

    public static void Error(string message) => Sink.Error(Prefix + message);

    public static void Info(string message) => Sink.DebugInfo(Prefix + message);

    public static void Success(string operation, string? detail)
    {
        if (!IsDebug)
            return;
        Sink.DebugInfo(string.IsNullOrEmpty(detail) ? Prefix + operation + " succeeded" : Prefix + operation + " ok: " + detail);
    }

    public static void Fail(string operation, string? detail)
    {
        if (!IsDebug)
            return;
        Sink.DebugWarning(string.IsNullOrEmpty(detail) ? Prefix + operation + " failed" : Prefix + operation + " failed: " + detail);
    }

    /// <summary>A failed operation: its detail in the debug log, the error text always.</summary>
    public static void Failed(string operation, string? detail, string error)
    {
        Fail(operation, detail);
        Error(error);
    }

    // Errors to the console, nothing else, until the app plugs in its log.
    private sealed class ConsoleSink : IDatabaseLogSink
    {
        public static readonly ConsoleSink Instance = new();

        public bool DebugMode => false;

        public void Error(string message) => Console.Error.WriteLine(message);

        public void DebugInfo(string message) { }

        public void DebugWarning(string message) { }
    }
}
