namespace Kv.Engine;

/// <summary>The engine build the app runs on.</summary>
public static class EngineInfo
{
    public const string Version = "1.0.0";

#if DEBUG
    public const bool IsDevelopmentBuild = true;
#else
    public const bool IsDevelopmentBuild = false;
#endif

    /// <summary>True only inside an editor; the desktop player never is one.</summary>
    public const bool IsEditor = false;
}
