namespace Kv.Engine;

/// <summary>Where log lines are written (the console by default). Called from any thread.</summary>
public interface ILogSink
{
    void Write(LogKind kind, string message, string stackTrace);
}
