namespace Kv.Client.Core;

/// <summary>The build's channel record and the version record of the last version check.</summary>
public static class AppData
{
    internal const string ChannelResourcePath = "Config/KvChannelData";

    private static KvChannelData? channelData;

    /// <summary>The version-file record of the last version check; none before it.</summary>
    public static HotUpdateData? HotUpdateData;

    /// <summary>The channel record, loaded from the built-in resources on first use. A failed load
    /// shows the fatal tip with error code 1 and answers none; the next access tries again.</summary>
    public static KvChannelData? ChannelData
    {
        get
        {
            if (channelData is not null)
                return channelData;
            try
            {
                channelData = BuiltInResources.LoadConfig<KvChannelData>(ChannelResourcePath);
            }
            catch (Exception e)
            {
                AppHooks.ShowFatalTips(AppConst.FatalErrorPrefix + "1");
                AppLogger.Error(e.ToString());
                return null;
            }
            return channelData;
        }
        set => channelData = value;
    }
}
