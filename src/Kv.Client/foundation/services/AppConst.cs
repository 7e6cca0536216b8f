using System.Globalization;
using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>The app's fixed texts: product names, stored-settings keys and the default parts of the
/// version-file address.</summary>
public static class AppConst
{
    public static readonly string ProductName = BuildPaths.ProductFolderName();
    public static readonly string ProductFileName = ProductName + BuildPaths.ProductFileSuffix;
    public static readonly string VersionFileName = "version.json";

    /// <summary>Start of the fatal tip's message; the error number follows.</summary>
    public const string FatalErrorPrefix = "Start-up failed, error ";

    public static readonly string BuildNumberKey = "BuildNumber";
    public static readonly string RunStartedKey = "RunStarted";
    public static readonly string VersionUrlPart1Key = "VersionUrlPart1";
    public static readonly string VersionUrlPart2Key = "VersionUrlPart2";
    public static readonly string VersionUrlPart3Key = "VersionUrlPart3";
    public static readonly string VersionUrlOverrideUsesKey = "VersionUrlOverrideUses";

    public static readonly string VersionUrlPart1 = "http://";
    public static readonly string VersionUrlPart2 = "127.0.0.1";
    public static readonly string VersionUrlPart3 = "/";
    public static readonly string TrackingUrlPart = VersionUrlPart1;

    /// <summary>Host of the store's review status of the app versions, asked on iOS before the version file
    /// (settable so that a test server can stand in).</summary>
    public static string ReviewStatusHost { get; set; } = VersionUrlPart2;

    /// <summary>The stored package revision, defaulting to the channel record's (0 without one), as invariant text.</summary>
    public static string GetSvnText()
    {
        int fallback = AppData.ChannelData?.Svn ?? 0;
        return PrefsStore.GetInt(PrefKeys.SvnVersionKey, fallback).ToString(CultureInfo.InvariantCulture);
    }
}
