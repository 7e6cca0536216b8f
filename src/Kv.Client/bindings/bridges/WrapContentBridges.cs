using Kv.Lua;
using Kv.Lua.Binding;
using Kv.Toolkit;

namespace Kv.Client.Bindings.Bridges;

[LuaBridge(typeof(UIWrapContent.OnInitializeItem))] public sealed partial class WrapContentOnInitializeItemBridge : LuaDelegateBridge { }
