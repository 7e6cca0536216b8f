namespace Kv.Client.Sdk;

/// <summary>Texts of the native events the app raises itself.</summary>
public static class NativeMessageKeys
{
    /// <summary>The dictionary key that names the event; the native module dispatches on it.</summary>
    public const string EventName = "event";

    public const string GroupStatesChanged = "GroupStatesChanged";
    public const string GroupDownloaded = "GroupDownloaded";
    public const string ScratchCardChanged = "ScratchCardChanged";

    /// <summary>Key of the group name in a finished-download event.</summary>
    public const string GroupNameKey = "group";
}
