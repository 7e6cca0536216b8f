/*
 * Prints log messages to the console; the string overload hands its text to the span overload,
 * which does the writing.
 */
namespace Kv.Engine;

/// <summary>Writes info to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();

    public void Write(LogKind kind, string message, string stackTrace) => Write(kind, message.AsSpan(), stackTrace);

    public void Write(LogKind kind, ReadOnlySpan<char> message, string stackTrace)
    {
        // One message takes up to three writes, so the lock keeps messages from two threads from
        // mixing.
        lock (gate)
        {
            var writer = kind == LogKind.Info ? Console.Out : Console.Error;
            writer.Write(Prefix(kind));
            writer.WriteLine(message);
            // The comparison relies on Error and Exception being the highest kinds.
            if (kind >= LogKind.Error && stackTrace.Length > 0) writer.WriteLine(stackTrace);
        }
    }

    private static string Prefix(LogKind kind) => kind switch
    {
        LogKind.Warning => "[warning] ",
        LogKind.Error => "[error] ",
        LogKind.Exception => "[exception] ",
        _ => string.Empty,
    };
}
