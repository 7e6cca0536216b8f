using System.Reflection;
using Kv.Engine;
using Kv.Lua;
using Kv.Lua.Binding;
using Kv.Packages.Operations;

namespace Kv.Client.Bindings.Bridges;

// Bridges of the language's and the engine's delegate types that scripts may build.

[LuaBridge(typeof(Action))] public sealed partial class ActionBridge : LuaDelegateBridge { }
[LuaBridge(typeof(Predicate<int>))] public sealed partial class PredicateIntBridge : LuaDelegateBridge { }
[LuaBridge(typeof(Action<int>))] public sealed partial class ActionIntBridge : LuaDelegateBridge { }
[LuaBridge(typeof(Comparison<int>))] public sealed partial class ComparisonIntBridge : LuaDelegateBridge { }
[LuaBridge(typeof(Func<int, int>))] public sealed partial class FuncIntIntBridge : LuaDelegateBridge { }
[LuaBridge(typeof(MemberFilter))] public sealed partial class MemberFilterBridge : LuaDelegateBridge { }
[LuaBridge(typeof(TypeFilter))] public sealed partial class TypeFilterBridge : LuaDelegateBridge { }
[LuaBridge(typeof(Func<AssemblyName, Assembly>))] public sealed partial class FuncAssemblyNameAssemblyBridge : LuaDelegateBridge { }
[LuaBridge(typeof(Func<Assembly, string, bool, Type>))] public sealed partial class FuncAssemblyStringBoolTypeBridge : LuaDelegateBridge { }
[LuaBridge(typeof(Comparison<Transform>))] public sealed partial class ComparisonTransformBridge : LuaDelegateBridge { }
[LuaBridge(typeof(Action<SceneObject>))] public sealed partial class ActionSceneObjectBridge : LuaDelegateBridge { }
[LuaBridge(typeof(Action<string>))] public sealed partial class ActionStringBridge : LuaDelegateBridge { }
[LuaBridge(typeof(Action<int, string>))] public sealed partial class ActionIntStringBridge : LuaDelegateBridge { }
[LuaBridge(typeof(Action<PackageOperationStatus>))] public sealed partial class ActionPackageOperationStatusBridge : LuaDelegateBridge { }
