using Kv.Client.Minigames;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>The message-driven replayer of a server's colour result.</summary>
[LuaWrapper(typeof(ColorGameReplay), LuaName = "ColorGameReplay", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = ["DoRestartGame", "DelayStart", "IsCubeMoveEnd"])]
public static partial class ColorGameReplayWrap { }
