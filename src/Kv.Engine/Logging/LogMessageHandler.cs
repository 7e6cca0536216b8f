namespace Kv.Engine;

/// <summary>Receives every log message that passes the filter.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogKind kind);
