namespace Kv.Client.Database;

/// <summary>The log the database layer writes to: errors always, debug lines only when <see cref="DebugMode"/> is on.</summary>
public interface IDatabaseLogSink
{
    bool DebugMode { get; }

    void Error(string message);

    void DebugInfo(string message);

    void DebugWarning(string message);
}
