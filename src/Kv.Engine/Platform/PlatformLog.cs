namespace Kv.Engine;

/// <summary>Where the platform layer reports problems: the engine log.</summary>
internal static class PlatformLog
{
    public static void Warning(string message) => EngineLog.Warning(message);
    public static void Error(string message) => EngineLog.Error(message);
    public static void Exception(Exception e) => EngineLog.Exception(e);
}
