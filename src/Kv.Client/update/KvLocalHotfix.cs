/*
 * Builds the version file and package addresses of a development server from static parts that can
 * change at run time. UseServer splits one base address into those parts and sets the switch; the
 * URL methods join the current values at each call, so no built address is stored. The two classes
 * hold separate state but share the formatters and the folder name method.
 */
using System.Globalization;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Update;

/// <summary>The switch and address of a local hot-update server (development): when on, the version
/// file and the packages come from it and every decision is a content update.</summary>
public class KvLocalHotfix : Behaviour
{
    public static string HotUpdateURLProtocol = "http://";
    public static string HotUpdateURLHost = "127.0.0.1:8080";
    public static string HotUpdateURLPath = "/";
    public static bool isLocalHotfix;
    public static string resourceDirPart = "packages";
    public static string resourceFilePart = "/";

    private const string RemovedFromDataPath = "/persistent";

    public static string GetVersionFileUrl() => VersionFileUrl(HotUpdateURLProtocol, HotUpdateURLHost, HotUpdateURLPath);

    public static string GetResourceUrl() => FormatResourceUrl();

    public static string FormatResourceUrl() =>
        ResourceUrl(HotUpdateURLProtocol, HotUpdateURLHost, HotUpdateURLPath, resourceDirPart, resourceFilePart);

    internal static string VersionFileUrl(string protocol, string host, string path) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}{3}", protocol, host, path, AppConst.VersionFileName);

    /// <summary>
    /// The parts are joined with no separator added, so each must bring its own slashes: the
    /// default path, folder and file parts give /packages/ after the host.
    /// </summary>
    internal static string ResourceUrl(string protocol, string host, string path, string dirPart, string filePart) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}{3}{4}", protocol, host, path, dirPart, filePart);

    public static string GetAppFolderName()
    {
        // The marker goes before the last segment is taken, so /data/game/persistent gives game. A
        // path without a slash comes back whole, because LastIndexOf gives -1 and the slice starts
        // at 0.
        var path = App.PersistentDataPath.Replace('\\', '/').Replace(RemovedFromDataPath, string.Empty, StringComparison.Ordinal);
        return path[(path.LastIndexOf('/') + 1)..];
    }

    /// <summary>Points the switch at a server address such as "http://127.0.0.1:5000/".</summary>
    public static void UseServer(string baseUrl)
    {
        // A relative or malformed address throws here, before a field has changed.
        var uri = new Uri(baseUrl, UriKind.Absolute);
        HotUpdateURLProtocol = uri.Scheme + "://";
        HotUpdateURLHost = uri.Authority;
        // The version file name is appended directly, so /test must become /test/.
        HotUpdateURLPath = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        isLocalHotfix = true;
    }
}

/// <summary>A second copy of the local server switch; nothing uses it.</summary>
public class LocalHotfix : Behaviour
{
    public static string HotUpdateURLProtocol = "http://";
    public static string HotUpdateURLHost = "127.0.0.1:8080";
    public static string HotUpdateURLPath = "/";
    public static bool isLocalHotfix;
    public static string resourceDirPart = "packages";
    public static string resourceFilePart = "/";

    public static string GetVersionFileUrl() => KvLocalHotfix.VersionFileUrl(HotUpdateURLProtocol, HotUpdateURLHost, HotUpdateURLPath);

    public static string GetResourceUrl() => FormatResourceUrl();

    public static string FormatResourceUrl() =>
        KvLocalHotfix.ResourceUrl(HotUpdateURLProtocol, HotUpdateURLHost, HotUpdateURLPath, resourceDirPart, resourceFilePart);

    public static string GetAppFolderName() => KvLocalHotfix.GetAppFolderName();
}
