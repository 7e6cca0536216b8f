using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>The cock-fight battle: set-up, the record, start, show, end and exit, the end handler and mute flag.
/// Of the record only the script-table form is reachable.</summary>
[LuaWrapper(typeof(SaBongControl), LuaName = "SaBongControl", BaseType = typeof(Component), Rules = BindingFamilies.Features,
    Members = ["ResetGame", "InitCockData", "PlayBattleEnterAnim", "InitAttackList(LuaTable)", "StartBattle", "GameOver", "Show", "Exit",
               "OnBattbleEnd", "isMute", "Instance", "isBattleRunning"],
    ReadOnly = ["Instance", "isBattleRunning"])]
public static partial class SaBongControlWrap { }

/// <summary>The crash curve: append a point, clear.</summary>
[LuaWrapper(typeof(KvCrashLiner), LuaName = "KvCrashLiner", BaseType = typeof(Component), Rules = BindingFamilies.Features,
    Members = ["AddListPoint", "ClearLinerData"])]
public static partial class KvCrashLinerWrap { }

/// <summary>The scratch card: half-scratched poll, restore, camera, switch and brush radius.</summary>
[LuaWrapper(typeof(ChangeTexturePixel), LuaName = "ChangeTexturePixel", BaseType = typeof(Component), Rules = BindingFamilies.Features,
    Members = ["GetModifiRatio", "RestorePic", "SetCom", "SetCanChange", "Radius"])]
public static partial class ChangeTexturePixelWrap { }
