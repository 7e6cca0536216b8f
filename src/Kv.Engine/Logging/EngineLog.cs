using System.Diagnostics;

namespace Kv.Engine;

/// <summary>
/// The engine's log output. Thread-safe: worker threads may log. Messages below
/// <see cref="Filter"/> or while <see cref="Enabled"/> is off are dropped before any work.
/// </summary>
public static class EngineLog
{
    private static volatile ILogSink? sink = new ConsoleLogSink();

    /// <summary>Raised for every message that passes, on the thread that logged it.</summary>
    public static event LogMessageHandler? MessageLogged;

    private static volatile bool enabled = true;

    /// <summary>Off drops every message.</summary>
    public static bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>The lowest kind that passes (Error passes errors and exceptions only).</summary>
    public static LogKind Filter { get; set; } = LogKind.Info;

    /// <summary>The line writer; none silences output while the event still fires.</summary>
    public static ILogSink? Sink
    {
        get => sink;
        set => sink = value;
    }

    public static bool Passes(LogKind kind) => enabled && kind >= Filter;

    public static void Info(object? message) => Write(LogKind.Info, message);
    public static void Warning(object? message) => Write(LogKind.Warning, message);
    public static void Error(object? message) => Write(LogKind.Error, message);

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (!Passes(LogKind.Exception)) return;
        Dispatch(LogKind.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty);
    }

    public static void Write(LogKind kind, object? message)
    {
        if (!Passes(kind)) return;
        var text = message?.ToString() ?? "null";
        // Stacks are costly; only errors carry one.
        var stack = kind >= LogKind.Error ? new StackTrace(2, false).ToString() : string.Empty;
        Dispatch(kind, text, stack);
    }

    private static void Dispatch(LogKind kind, string message, string stack)
    {
        try
        {
            sink?.Write(kind, message, stack);
        }
        catch (IOException)
        {
            // A closed console must not break the caller.
        }
        var handlers = MessageLogged;
        if (handlers is null) return;
        foreach (LogMessageHandler handler in handlers.GetInvocationList())
        {
            try
            {
                handler(message, stack, kind);
            }
            catch (Exception failure)
            {
                // A failing listener is reported to the sink only, never re-raised into the logger.
                try { sink?.Write(LogKind.Exception, "log listener failed: " + failure.Message, failure.StackTrace ?? ""); }
                catch (IOException) { }
            }
        }
    }
}
