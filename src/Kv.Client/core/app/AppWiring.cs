using System.Runtime.CompilerServices;
using Kv.Client.Database;
using Kv.Client.Sdk;
using Kv.Client.Ui;
using Kv.Client.Update;
using Kv.Engine;
using Kv_DWEL_SDK;

namespace Kv.Client.Core.Application;

// The layers below the app reach it, and each other upwards, only through outlets; the app plugs them in
// as soon as the client is loaded, before any of them runs.
internal static class AppWiring
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Wire()
    {
        AppHooks.RootObject = static () => KvPokerClient.Instance?.SceneObject;
        AppHooks.ScriptState = static () => LuaModule.State;
        AppHooks.RootComponent = static () => KvPokerClient.Instance;
        AppHooks.FindLuaModule = static () => KvPokerClient.Instance?.FindModule<LuaModule>(LuaModule.ModuleName);
        InputBridge.FindTarget = static () => KvPokerClient.Instance?.FindModule<InputModule>(InputModule.ModuleName);
        AppHooks.UploadFile = static (id, url, field, bytes, fileName) => CoroutineManager.Run(
            Net.HttpClient.getInstance().CreateRequestRoutine(id, Net.HttpCall.PostFormFile(url, field, bytes, fileName, LogFileUtil.UploadContentType), false));
        AppHooks.TextDownloaded = LuaModule.NotifyTextDownload;
        AppHooks.TextureDownloaded = LuaModule.NotifyTextureDownload;
        ScriptFiles.Access = LuaModule.ScriptFileAccess;
        AppHooks.FatalTips = KvPokerClient.ShowFatalTips;
        KvSDKMgr.FindTarget = static () => KvPokerClient.Instance?.FindModule<NativeModule>(NativeModule.ModuleName);
        SQLiteDbLog.Sink = PafoDatabaseLogSink.Instance;
        SQLiteOpenHelper.DataFolder = static () => PafoPaths.PersistentDataPath;
        Util.LocalVersionFileUrl = static () => KvLocalHotfix.isLocalHotfix ? KvLocalHotfix.GetVersionFileUrl() : null;
        UIAssetSource.LoadTextAsset = static path => KvVersionManager.Contains(path) ? KvVersionManager.LoadTextAsset(path) : null;
        Kv.Services.Ads.AdOverlayView.TitleSource = AdOverlayTitles.For;
        UIAssetSource.HoldCopiedAssets = DestroyBehaviour.HoldCopiedAssets;
        UIAssetSource.InitializeVersion = static () => KvVersionManager.EnsureInstance().InitializeCatalogue();
        KvAnimConfig.FindAnimation = static key => KvGameConfig.Instance?.GetConfigAlt<KvTAnimData>(key);
        KvAnimConfig.FindGroup = static key => KvGameConfig.Instance?.GetConfigAlt<KvTGroupAnimData>(key);
        KvAnimConfig.LastFailure = static () => KvVersionManager.LastLoadFailure;
        // Made on the registry's first use with the others queued by the module initializers; a direct
        // registration here would make them all at once, before the root.
        TemplateTypes.RegisterLater(static () =>
        {
            TemplateTypes.Register<KvLuaGameObjectBridge>(nameof(KvLuaGameObjectBridge));
            TemplateTypes.Register<KvLogView>(nameof(KvLogView));
            TemplateTypes.Register<KvUIContainer>(nameof(KvUIContainer));
        });
    }
}
