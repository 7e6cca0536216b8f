namespace Kv.Engine;

/// <summary>Writes info to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();

    public void Write(LogKind kind, string message, string stackTrace)
    {
        lock (gate)
        {
            var writer = kind == LogKind.Info ? Console.Out : Console.Error;
            writer.WriteLine(kind switch
            {
                LogKind.Warning => "[warning] " + message,
                LogKind.Error => "[error] " + message,
                LogKind.Exception => "[exception] " + message,
                _ => message,
            });
            if (kind >= LogKind.Error && stackTrace.Length > 0) writer.WriteLine(stackTrace);
        }
    }
}
