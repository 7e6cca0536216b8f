using Kv.Client.Core;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>The app's data for the scripts; for now the server's version record, through which they
/// find the game server.</summary>
[LuaWrapper(typeof(AppData), LuaName = "AppData", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = ["HotUpdateData", "ChannelData"])]
public static partial class AppDataWrap { }
