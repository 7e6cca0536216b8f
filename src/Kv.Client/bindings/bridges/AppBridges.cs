using Kv.Client.Core;
using Kv.Client.Net;
using Kv.Lua;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Bridges;

// Bridges of the app's own delegate types that scripts build or assign.

[LuaBridge(typeof(ObjectDelegate))] public sealed partial class ObjectDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(BoolGameObjectDelegate))] public sealed partial class BoolGameObjectDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(SceneObjectDelegate))] public sealed partial class SceneObjectDelegateBridge : LuaDelegateBridge { }
[LuaBridge(typeof(UIGameObjectAndVector2))] public sealed partial class UIGameObjectAndVector2Bridge : LuaDelegateBridge { }
[LuaBridge(typeof(Kv.Client.Minigames.SaBongControl.OnBattbleEndDelegate))] public sealed partial class SaBongControlOnBattbleEndDelegateBridge : LuaDelegateBridge { }
