namespace Kv.Engine;

/// <summary>Severity of a log message, lowest first; the filter passes a kind and everything above it.</summary>
public enum LogKind
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}
