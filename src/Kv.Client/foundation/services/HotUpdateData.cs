using System.Globalization;

namespace Kv.Client.Core;

/// <summary>The server's version record of the last version check.</summary>
public sealed class HotUpdateData
{
    public string MinVersion = string.Empty;
    public string Version = string.Empty;
    public int MinSvnVersion;
    public int SvnVersion;
    public string DownLoadURL = string.Empty;
    public string ServerURL = string.Empty;
    public string BDicPath = string.Empty;
    public string VDic = string.Empty;

    /// <summary>SHA-256 (hexadecimal) of the app package at <see cref="DownLoadURL"/>; a package that does not match is not installed.</summary>
    public string DownLoadHash = string.Empty;

    public string GetVersionsPath() => VDic;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "MinVersion={0}, Version={1}, ServerURL={2}, BDicPath={3}, MinSvnVersion={4}, SvnVersion={5}, DownLoadURL={6}",
        MinVersion, Version, ServerURL, BDicPath, MinSvnVersion, SvnVersion, DownLoadURL);
}
