using Kv.Client.Ui;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Ui;

/// <summary>For the scripts: the screen blur's pass count and switch.</summary>
[LuaWrapper(typeof(KvMorvelBlurEffect1), LuaName = "KvMorvelBlurEffect1", BaseType = typeof(Component), Rules = BindingFamilies.Effects,
    Members = ["iterations", "BlurEnabled"])]
public static partial class KvMorvelBlurEffect1Wrap { }
