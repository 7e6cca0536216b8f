using Kv.Engine;
using Kv.Lua;

namespace Kv.Client.Core;

/// <summary>
/// What the layers below the app reach of it: the start-up progress, the fatal tip and the root's object.
/// The app sets the outlets when the client loads, so a subsystem never names the root component.
/// </summary>
public static class AppHooks
{
    /// <summary>Start-up progress: info, progress, whether it is a download, size and speed texts.</summary>
    public static event UpdateProgressDelegate? ProgressChanged;

    /// <summary>The root component's scene object, none before the root exists.</summary>
    public static Func<SceneObject?> RootObject = static () => null;

    /// <summary>The scripts' Lua state while the Lua module holds a live one.</summary>
    public static Func<LuaState?> ScriptState = static () => null;

    /// <summary>The Lua module in the root's registry, none before the root exists.</summary>
    public static Func<object?> FindLuaModule = static () => null;

    /// <summary>The root component, on which the app's own frame-stepped tasks run; none before it exists.</summary>
    public static Func<Behaviour?> RootComponent = static () => null;

    /// <summary>Posts a file as a multipart form (id, url, field name, bytes, file name); the answer
    /// comes back through the HTTP client under the id. The app plugs the HTTP client in.</summary>
    public static Action<string, string, string, byte[], string> UploadFile = static (id, _, _, _, _) =>
        AppLogger.Error("No uploader is set: upload " + id + " was not sent");

    /// <summary>Download results for the scripts: (url, status, text) and (url, status, texture).</summary>
    public static Action<string, int, string> TextDownloaded = static (_, _, _) => { };

    public static Action<string, int, Texture?> TextureDownloaded = static (_, _, _) => { };

    /// <summary>Shows the tip of a failure the app cannot continue from; the app sets it.</summary>
    public static Action<string> FatalTips = static message => AppLogger.Fatal(message);

    public static void ReportProgress(string info, float progress) =>
        ReportProgressFull(info, progress, false, NoneMarker.Text, NoneMarker.Text);

    public static void ReportProgressFull(string info, float progress, bool isDownload, string sizeStr, string speedStr) =>
        ProgressChanged?.Invoke(info, progress, isDownload, sizeStr, speedStr);

    public static void ShowFatalTips(string message) => FatalTips(message);

    /// <summary>Drops every progress listener, as a new process would start.</summary>
    internal static void ClearProgressListeners() => ProgressChanged = null;
}
