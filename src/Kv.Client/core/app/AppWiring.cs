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
        AppHooks.FatalTips = KvPokerClient.ShowFatalTips;
        KvSDKMgr.FindTarget = static () => KvPokerClient.Instance?.FindModule<NativeModule>(NativeModule.ModuleName);
        SQLiteDbLog.Sink = PafoDatabaseLogSink.Instance;
        SQLiteOpenHelper.DataFolder = static () => PafoPaths.PersistentDataPath;
        Util.LocalVersionFileUrl = static () => KvLocalHotfix.isLocalHotfix ? KvLocalHotfix.GetVersionFileUrl() : null;
        UIAssetSource.LoadTextAsset = static path => KvVersionManager.Contains(path) ? KvVersionManager.LoadTextAsset(path) : null;
        UIAssetSource.HoldCopiedAssets = DestroyBehaviour.HoldCopiedAssets;
        KvAnimConfig.FindAnimation = static key => KvGameConfig.Instance?.GetConfigAlt<KvTAnimData>(key);
        KvAnimConfig.FindGroup = static key => KvGameConfig.Instance?.GetConfigAlt<KvTGroupAnimData>(key);
        KvAnimConfig.LastFailure = static () => KvVersionManager.LastLoadFailure;
        TemplateTypes.Register<KvLuaGameObjectBridge>(nameof(KvLuaGameObjectBridge));
    }
}
