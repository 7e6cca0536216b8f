using System.Diagnostics;
using System.Runtime.CompilerServices;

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

    /// <summary>Raised for every error and exception that passes: a listener of errors alone costs the
    /// pooled info and warning lines no string.</summary>
    public static event LogMessageHandler? ErrorLogged;

    private static volatile bool enabled = true;

    private static readonly RepeatedLogFilter repeats = new();

    /// <summary>Seconds between two summaries of the same recurring error.</summary>
    public static double RepeatSummarySeconds
    {
        get => repeats.IntervalSeconds;
        set => repeats.IntervalSeconds = value;
    }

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

    public static void Write(LogKind kind, object? message) => Write(kind, message, withStack: true);

    /// <summary>As <see cref="Write(LogKind, object?)"/>; without the stack an error is written as its text alone
    /// (a logger whose lines say what failed and why, and that adds a stack itself where one helps).</summary>
    public static void Write(LogKind kind, object? message, bool withStack)
    {
        if (!Passes(kind)) return;
        var text = message?.ToString() ?? "null";
        if (!Admitted(kind, text)) return;
        // Stacks are costly: only errors carry one, and only when they are written, not for each repeat.
        var stack = withStack && kind >= LogKind.Error ? new StackTrace(3, false).ToString() : string.Empty;
        Deliver(kind, text, stack);
    }

    /// <summary>Writes an interpolated line formatted in a pooled buffer (invariant culture): a line below the
    /// filter is not formatted, and an info or warning line becomes a string only for the listeners.</summary>
    public static void WriteLine(LogKind kind, [InterpolatedStringHandlerArgument(nameof(kind))] ref LogLine line)
    {
        try
        {
            if (!Passes(kind)) return;
            if (kind >= LogKind.Error)
            {
                // Errors go through the repeat filter and carry a stack: the ordinary road.
                Write(kind, line.Text.ToString());
                return;
            }
            try
            {
                sink?.Write(kind, line.Text, string.Empty);
            }
            catch (IOException)
            {
                // A closed console must not break the caller.
            }
            if (MessageLogged is not null)
                Notify(kind, line.Text.ToString(), string.Empty);
        }
        finally
        {
            line.Release();
        }
    }

    /// <summary>Writes the summaries of recurring messages that are due; the engine loop calls it every frame.</summary>
    public static void FlushRepeats()
    {
        var due = repeats.TakeDue(FrameClock.RealTimeSinceStartup);
        if (due is null) return;
        foreach (var (kind, summary) in due)
            Deliver(kind, summary, string.Empty);
    }

    /// <summary>Forgets the recurring messages seen so far (a new engine world).</summary>
    public static void ForgetRepeats() => repeats.Clear();

    private static void Dispatch(LogKind kind, string message, string stack)
    {
        if (Admitted(kind, message)) Deliver(kind, message, stack);
    }

    /// <summary>An error that recurs every frame or packet is written once, then summarised: false for a
    /// repeat (its summary, when due, is written here instead).</summary>
    private static bool Admitted(LogKind kind, string message)
    {
        if (kind < LogKind.Error || repeats.Admit(kind, message, FrameClock.RealTimeSinceStartup, out var summary))
            return true;
        if (summary is not null)
            Deliver(kind, summary, string.Empty);
        return false;
    }

    private static void Deliver(LogKind kind, string message, string stack)
    {
        try
        {
            sink?.Write(kind, message, stack);
        }
        catch (IOException)
        {
            // A closed console must not break the caller.
        }
        Notify(kind, message, stack);
    }

    private static void Notify(LogKind kind, string message, string stack)
    {
        Raise(MessageLogged, kind, message, stack);
        if (kind >= LogKind.Error) Raise(ErrorLogged, kind, message, stack);
    }

    private static void Raise(LogMessageHandler? handlers, LogKind kind, string message, string stack)
    {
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
