using Kv.Client.Minigames;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Features;

/// <summary>A recorded colour throw: scripts make an empty one or receive one from the generator, and see only its dice count.</summary>
[LuaWrapper(typeof(KvColorGameScene.ColorGameThrowRecord), LuaName = "ColorGameThrowRecord", BaseType = typeof(object), Rules = BindingFamilies.Toolkit,
    Constructor = true, Members = ["cubeNum"])]
public static partial class ColorGameThrowRecordWrap { }
