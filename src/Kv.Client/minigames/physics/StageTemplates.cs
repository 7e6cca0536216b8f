using System.Runtime.CompilerServices;
using Kv.Client.Core;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>What the game stages share: the skin templates they dress their boards with, from the game's
/// download group, and the notice that hands the scripts the game's own component once it is built.</summary>
internal static class StageTemplates
{
    /// <summary>The bridge notice's id; its value is the game's component (its manager or scene).</summary>
    public const string ReadyNotice = "stageReady";

    /// <summary>The scripts reach the built game through the object bridge's outlet.</summary>
    public static void Ready(object game) => KvLuaGameObjectBridge.objectNotify?.Invoke(ReadyNotice, game);

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterTypes() => TemplateTypes.RegisterLater(static () => TemplateTypes.Register(nameof(BallBoardStage), typeof(BallBoardStage)));

    public static ObjectTemplate Load(string path) =>
        KvVersionManager.LoadAssetSync<ObjectTemplate>(path)
            ?? throw new InvalidOperationException($"no object template '{path}' ({KvVersionManager.LastLoadFailure ?? "not in the packages"})");
}
