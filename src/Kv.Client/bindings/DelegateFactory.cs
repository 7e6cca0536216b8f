using System.Reflection;
using Kv.Client.Bindings.Bridges;
using Kv.Client.Net;
using Kv.Engine;
using Kv.Lua;

namespace Kv.Client.Bindings;

/// <summary>Turns Lua functions into delegates of the types scripts may build and takes them out
/// of delegate lists again. <see cref="Init"/> fills the type table and the runtime's per-type
/// slots (creator, check, push). A delegate type is added by declaring its bridge
/// (<c>[LuaBridge(typeof(T))] sealed partial class TBridge : LuaDelegateBridge { }</c>) and
/// listing it in <see cref="Entries"/> at its place.</summary>
public sealed class DelegateFactory
{
    private static readonly Dictionary<Type, DelegateCreate> typeTable = new();

    /// <summary>The delegate types, in registration order, with the Lua name of their constructor
    /// function and their bridge's creator.</summary>
    private static IEnumerable<(Type Type, string LuaName, DelegateCreate Create)> Entries() =>
    [
        (typeof(Action), "System_Action", ActionBridge.Create),
        (typeof(Predicate<int>), "System_Predicate_int", PredicateIntBridge.Create),
        (typeof(Action<int>), "System_Action_int", ActionIntBridge.Create),
        (typeof(Comparison<int>), "System_Comparison_int", ComparisonIntBridge.Create),
        (typeof(Func<int, int>), "System_Func_int_int", FuncIntIntBridge.Create),
        (typeof(MemberFilter), "System_Reflection_MemberFilter", MemberFilterBridge.Create),
        (typeof(TypeFilter), "System_Reflection_TypeFilter", TypeFilterBridge.Create),
        (typeof(Func<AssemblyName, Assembly>), "System_Func_AssemblyName_Assembly", FuncAssemblyNameAssemblyBridge.Create),
        (typeof(Func<Assembly, string, bool, Type>), "System_Func_Assembly_string_bool_Type", FuncAssemblyStringBoolTypeBridge.Create),
        (typeof(Comparison<Transform>), "System_Comparison_Transform", ComparisonTransformBridge.Create),
        (typeof(Action<SceneObject>), "System_Action_SceneObject", ActionSceneObjectBridge.Create),
        (typeof(Action<string>), "System_Action_string", ActionStringBridge.Create),
        (typeof(Action<int, string>), "System_Action_int_string", ActionIntStringBridge.Create),
        (typeof(TcpOutputDelegate), "TcpOutputDelegate", TcpOutputDelegateBridge.Create),
        (typeof(TcpInputDelegate), "TcpInputDelegate", TcpInputDelegateBridge.Create),
        (typeof(TcpEventDelegate), "TcpEventDelegate", TcpEventDelegateBridge.Create),
        (typeof(HttpErrorDelegate), "HttpErrorDelegate", HttpErrorDelegateBridge.Create),
        (typeof(HttpEventHandler), "HttpEventHandler", HttpEventHandlerBridge.Create),
        (typeof(NetDetectionHandler), "NetDetectionHandler", NetDetectionHandlerBridge.Create),
        (typeof(Kv.Client.Update.DownloadHandler), "DownloadHandler", DownloadHandlerBridge.Create),
    ];

    private static readonly Dictionary<string, Type> byLuaName = Entries().ToDictionary(e => e.LuaName, e => e.Type, StringComparer.Ordinal);

    /// <summary>The delegate type whose constructor function has this Lua name, if it is listed
    /// (known before <see cref="Init"/>, so the binder can register the constructors first).</summary>
    public static Type? TypeOfConstructor(string luaName) => byLuaName.TryGetValue(luaName, out var t) ? t : null;

    /// <summary>Delegate types of the table, for inspection.</summary>
    public static IReadOnlyCollection<Type> Types => typeTable.Keys;

    /// <summary>Fills the type table and the runtime's per-type slots. Called once by the Lua module.</summary>
    public static void Init() => Register();

    public static void Register()
    {
        typeTable.Clear();
        var entries = Entries().ToList();
        foreach (var e in entries) typeTable[e.Type] = e.Create;
        foreach (var e in entries) LuaDelegates.SetCreator(e.Type, new LuaDelegateCreator(e.Create));
        foreach (var e in entries)
        {
            var type = e.Type;
            LuaDelegates.SetCheck(type, (L, idx) => LuaDelegates.DefaultCheck(type, L, idx));
        }
        foreach (var e in entries) LuaDelegates.SetPush(e.Type, (L, d) => LuaApi.PushDelegate(L, d));
        LuaDelegates.Combiner = (list, function) => Delegate.Combine(list, CreateDelegate(list.GetType(), function));
        LuaDelegates.FunctionRemover = RemoveDelegate;
        LuaDelegates.DelegateRemover = RemoveDelegate;
    }

    /// <summary>A delegate of the type calling the function (the type's do-nothing delegate for
    /// none); a bridge the state still holds for the function is reused.</summary>
    public static Delegate CreateDelegate(Type type, LuaFunction? function)
    {
        if (!typeTable.TryGetValue(type, out var create))
            throw new LuaException($"Delegate {LuaApiTypeName(type)} not registered for Lua");
        if (function is null) return create(null, null, false);
        return LuaDelegates.Create(function.State, type, function, null);
    }

    /// <summary>As <see cref="CreateDelegate(Type, LuaFunction?)"/>, bound to a self table passed first.</summary>
    public static Delegate CreateDelegate(Type type, LuaFunction function, LuaTable self)
    {
        if (!typeTable.ContainsKey(type))
            throw new LuaException($"Delegate {LuaApiTypeName(type)} not registered for Lua");
        return LuaDelegates.Create(function.State, type, function, self);
    }

    /// <summary>The list without its first entry whose bridge holds the function.</summary>
    public static Delegate? RemoveDelegate(Delegate list, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        foreach (var entry in list.GetInvocationList())
        {
            if (entry.Target is LuaDelegateBridge b && b.HasContent && function.Equals(b.Function))
            {
                // The bridge may serve other delegates still; its references are released when it is
                // collected (queued for the main thread), not here.
                return Delegate.Remove(list, entry);
            }
        }
        return list;
    }

    /// <summary>The list without its first entry whose bridge equals the delegate's bridge; a
    /// delegate not backed by a bridge is removed in the ordinary way.</summary>
    public static Delegate? RemoveDelegate(Delegate list, Delegate d)
    {
        if (d.Target is not LuaDelegateBridge bridge || !bridge.HasContent) return Delegate.Remove(list, d);
        foreach (var entry in list.GetInvocationList())
        {
            if (entry.Target is LuaDelegateBridge b && b.HasContent && b.Equals(bridge))
            {
                return Delegate.Remove(list, entry);
            }
        }
        return list;
    }

    private static string LuaApiTypeName(Type t) => t.FullName ?? t.Name;

    private DelegateFactory() { }
}
