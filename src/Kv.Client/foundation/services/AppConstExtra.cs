namespace Kv.Client.Core;

/// <summary>Built-in resource paths of the native UI templates; the scripts may change them.</summary>
public static class AppConstExtra
{
    public static string StartPanelName = "UI/LoadingView";
    public static string TipsViewPath = "UI/TipsView";
    public static string NetDetectionViewPath = "UI/NetworkView";
}
