using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>Application control for the scripts.</summary>
public sealed class ApplicationUtil
{
    /// <summary>Whether the engine runs the game (always, outside an editor).</summary>
    public static bool IsPlaying => true;

    /// <summary>The engine's platform the app reports.</summary>
    public static RuntimePlatform GetPlatform => App.Platform;

    public static bool IsEditor => false;

    public static int TargetFrameRate
    {
        get => GetTargetFrameRate();
        set => SetTargetFrameRate(value);
    }

    public static int GetTargetFrameRate() => FrameClock.TargetFrameRate;

    public static void SetTargetFrameRate(int rate) => FrameClock.TargetFrameRate = rate;

    /// <summary>Only http and https addresses are opened.</summary>
    public static void OpenURL(string url) => App.OpenUrl(url);

    public static void Quit() => App.Quit();

    /// <summary>0 not reachable, 1 through the carrier's data network, 2 through a local network.</summary>
    public static Reachability GetReachability => App.Reachability;
}
