namespace Kv.Engine;

/// <summary>Where log lines are written (the console by default). Called from any thread.</summary>
public interface ILogSink
{
    void Write(LogKind kind, string message, string stackTrace);

    /// <summary>A line held in a buffer that the caller reuses; a sink that can write characters overrides it.</summary>
    void Write(LogKind kind, ReadOnlySpan<char> message, string stackTrace) => Write(kind, message.ToString(), stackTrace);
}
