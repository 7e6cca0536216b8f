namespace Kv.Client.Core;

/// <summary>The ids of the start-up states.</summary>
public enum AppStage : uint
{
    AppStartup = 0,
    AppUpdate = 1,
    AppRun = 2,
}
