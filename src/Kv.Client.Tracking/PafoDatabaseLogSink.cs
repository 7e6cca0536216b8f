using Kv.Client.Database;

namespace Kv_DWEL_SDK;

/// <summary>The database layer's log through the tracking SDK's log gate and debug switch.</summary>
public sealed class PafoDatabaseLogSink : IDatabaseLogSink
{
    public static readonly PafoDatabaseLogSink Instance = new();

    public bool DebugMode => PafoTracking.GetDebugMode();

    public void Error(string message) => PafoSdkLog.Error(message);

    public void DebugInfo(string message) => PafoSdkLog.DbgInfo(message);

    public void DebugWarning(string message) => PafoSdkLog.DbgWarning(message);
}
