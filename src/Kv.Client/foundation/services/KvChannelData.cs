using System.Globalization;

namespace Kv.Client.Core;

/// <summary>The build's channel record: channel, app version, branch, package revision, loading-view switch, app name.</summary>
public sealed class KvChannelData
{
    public string ChannelID = string.Empty;
    public string Version = string.Empty;
    public string Branch = string.Empty;
    public int Svn;
    public int ModuleCtl;
    public string AppName = string.Empty;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "ChannelID={0}, Version={1}, Branch={2}, Svn={3}, ModuleCtl={4}, AppName={5}",
        ChannelID, Version, Branch, Svn, ModuleCtl, AppName);
}
