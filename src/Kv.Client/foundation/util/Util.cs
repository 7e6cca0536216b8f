using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>Where the app's folders are, and which address the version file comes from.</summary>
public sealed class Util
{
    private const string Separator = "/";
    private const string NotComputed = "\u0001";
    private const string DataSubPath = "data/";
    private const string ContentSubPath = "content/";
    private const string CacheSubPath = "sub/";
    private const string DataFileFolder = "files";
    private const string VersionFilePrefix = "version_";
    private const string BranchSeparator = "_";
    // The server answers the version file by its path; the channel's file name goes along as a parameter.
    private const string VersionUrlFormat = "{0}{1}{2}{3}?file={4}";

    private static string cacheSubPath = NotComputed;

    public static string AppContentPath() => AppContentPath(false);

    public static string AppContentPath(bool isCommon) => isCommon
        ? App.StreamingAssetsPath + Separator
        : string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", App.StreamingAssetsPath, ContentPathConst.ContentFolder);

    public static string GetDataPath =>
        App.PersistentDataPath + Separator + DataPathHelper.AppAssetsName.ToLowerInvariant() + Separator;

    public static string GetDataPathAlias => GetDataPath;

    public static string GetDataSubPath => GetDataPath + DataSubPath;

    public static string GetContentSubPath => AppContentPath() + ContentSubPath;

    public static string GetCachePath =>
        App.TemporaryCachePath + Separator + DataPathHelper.AppAssetsName.ToLowerInvariant() + Separator;

    public static string GetCacheSubPath
    {
        get
        {
            if (cacheSubPath == NotComputed)
                cacheSubPath = GetCachePath + CacheSubPath;
            return cacheSubPath;
        }
    }

    /// <summary>The folder of the data files copied on a new build's first start.</summary>
    public static string GetDataFilePath() => Path.Combine(GetDataPathAlias, DataFileFolder);

    /// <summary>The local hot-update server's version-file address while that switch is on, else none;
    /// the update layer sets it.</summary>
    public static Func<string?> LocalVersionFileUrl = static () => null;

    public static string GetVersionFileUrl
    {
        get
        {
            if (ServerOverrides.VersionUrl is { } given)
                return given;
            int uses = PrefsStore.GetInt(AppConst.VersionUrlOverrideUsesKey, 0);
            if (LocalVersionFileUrl() is { } local)
                return local;
            var channel = AppData.ChannelData ?? throw new InvalidOperationException("no channel data: the version file cannot be named");
            var name = VersionFilePrefix + channel.ChannelID;
            if (!string.IsNullOrEmpty(channel.Branch))
                name += BranchSeparator + channel.Branch;
            if (PrefsStore.HasKey(AppConst.VersionUrlPart1Key) && uses > 0)
            {
                var url = string.Format(CultureInfo.InvariantCulture, VersionUrlFormat,
                    PrefsStore.GetString(AppConst.VersionUrlPart1Key, AppConst.VersionUrlPart1),
                    PrefsStore.GetString(AppConst.VersionUrlPart2Key, AppConst.VersionUrlPart2),
                    PrefsStore.GetString(AppConst.VersionUrlPart3Key, AppConst.VersionUrlPart3),
                    AppConst.VersionFileName, Uri.EscapeDataString(name));
                PrefsStore.SetInt(AppConst.VersionUrlOverrideUsesKey, uses - 1);
                return url;
            }
            return string.Format(CultureInfo.InvariantCulture, VersionUrlFormat,
                AppConst.VersionUrlPart1, AppConst.VersionUrlPart2, AppConst.VersionUrlPart3,
                AppConst.VersionFileName, Uri.EscapeDataString(name));
        }
    }

    /// <summary>Forgets the cached cache sub-path (a new application layer in tests).</summary>
    internal static void ResetCache() => cacheSubPath = NotComputed;

    public static string Md5OfText(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? string.Empty)));

    public static string Md5OfFile(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("The file digest failed: " + e.Message, e);
        }
    }

    public static void ClearChildren(Transform? transform)
    {
        if (transform is null)
            return;
        for (int i = transform.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(transform.GetChild(i).SceneObject);
    }

    public static void ReleaseMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        AppHooks.ScriptState()?.DoString("collectgarbage('collect')", "release");
    }

    public static string FormatDataSubPath(string name) => GetDataSubPath + name;

    public static string FormatDataSubPath2(string name) => GetDataSubPath + name + Separator;

    public static string FormatContentSubPath2(string name) => GetContentSubPath + name + Separator;

    public static int CheckEditorAssets() => 0;

    public static bool IsReady() => true;
}
