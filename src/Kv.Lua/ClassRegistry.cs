using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua;

/// <summary>Builds the module tree, class tables and enumeration tables of a state. Class tables
/// double as the metatables of their instances (see Runtime/Bootstrap.lua).</summary>
public sealed unsafe class ClassRegistry
{
    private readonly LuaState state;
    private readonly Dictionary<Type, int> classRefs = new();
    private readonly Dictionary<Type, int> metatableCache = new();
    private readonly Dictionary<Type, Type> instanceTypes = new();
    private readonly List<(Type Base, int ClassRef)> declaredBases = new();
    private readonly Stack<int> modules = new();
    private readonly Stack<(Type Type, int Ref)> openClasses = new();
    private int preloadRef = LUA_NOREF;
    private int objectRef;
    private readonly List<Type> typeIds = new();

    /// <summary>The type whose class table is at idx; null for any other value.</summary>
    public Type? TypeOfClassTable(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return null;
        idx = AbsIndex(L, idx);
        state.PushString(".tid");
        lua_rawget(L, idx);
        Type? t = null;
        if (lua_type(L, -1) == LUA_TNUMBER)
        {
            int i = (int)lua_tonumber(L, -1);
            if ((uint)i < (uint)typeIds.Count) t = typeIds[i];
        }
        lua_pop(L, 1);
        return t;
    }

    internal ClassRegistry(LuaState state) => this.state = state;

    private IntPtr L => state.L;

    /// <summary>The registered types, for inspection.</summary>
    public IReadOnlyCollection<Type> RegisteredTypes => classRefs.Keys;

    public bool IsRegistered(Type type) => classRefs.ContainsKey(type);

    /// <summary>The type of the class registered last.</summary>
    public Type? LastRegistered { get; private set; }

    internal void RegisterBuiltIns()
    {
        BeginDetachedClass(typeof(object), null, "System.Object");
        RegFunction("__tostring", &LuaApi.ToStringFunction);
        EndClass();
        objectRef = classRefs[typeof(object)];

        BeginDetachedClass(typeof(Array), typeof(object), "System.Array");
        lua_rawgeti(L, LUA_REGISTRYINDEX, CurrentClass);
        SetField(-1, "__index", state.ArrayIndexRef);
        SetField(-1, "__newindex", state.ArrayNewIndexRef);
        lua_pop(L, 1);
        RegVar("Length", &Runtime.ArrayFunctions.Length, null);
        RegFunction("ToTable", &Runtime.ArrayFunctions.ToTable);
        EndClass();

        BeginDetachedClass(typeof(Delegate), typeof(object), "System.Delegate");
        RegFunction("__add", &Runtime.DelegateOperators.Add);
        RegFunction("__sub", &Runtime.DelegateOperators.Subtract);
        RegFunction("__call", &Runtime.DelegateOperators.Call);
        EndClass();

        BeginDetachedClass(typeof(LuaInt64), typeof(object), "int64");
        Runtime.Int64Functions.Register(this);
        EndClass();
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        state.PushString("int64");
        lua_rawgeti(L, LUA_REGISTRYINDEX, classRefs[typeof(LuaInt64)]);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    private void SetField(int table, string name, int valueRef)
    {
        table = AbsIndex(L, table);
        state.PushString(name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, valueRef);
        lua_rawset(L, table);
    }

    // ---------------------------------------------------------------- modules

    /// <summary>Opens a module: null for the global table, else a child of the open module
    /// (an existing table of that name, a class table included, is reused).</summary>
    public void BeginModule(string? name)
    {
        if (name is null)
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            modules.Push(luaL_ref(L, LUA_REGISTRYINDEX));
            return;
        }
        PushChildTable(name);
        modules.Push(luaL_ref(L, LUA_REGISTRYINDEX));
    }

    public void EndModule()
    {
        if (modules.Count == 0) throw new LuaException("EndModule without BeginModule");
        luaL_unref(L, LUA_REGISTRYINDEX, modules.Pop());
    }

    /// <summary>Depth of open modules (0 when none).</summary>
    public int ModuleDepth => modules.Count;

    /// <summary>Pushes parent[name], creating a plain table when it is missing.</summary>
    private void PushChildTable(string name)
    {
        PushCurrentModule();
        state.PushString(name);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, 4);
            state.PushString(name);
            lua_pushvalue(L, -2);
            lua_rawset(L, -4);
        }
        lua_remove(L, -2);
    }

    private void PushCurrentModule()
    {
        if (modules.Count == 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, modules.Peek());
    }

    // ---------------------------------------------------------------- classes

    /// <summary>Opens the class table of a type in the open module. The exposed base may be
    /// registered before or after this class.</summary>
    public void BeginClass(Type type, Type? baseType, string luaName)
    {
        PushChildTable(luaName);
        InitClassTable(type, baseType, luaName);
    }

    /// <summary>Opens a class table of a static library (no instances; functions and variables only).</summary>
    public void BeginStaticLibrary(Type type, string luaName) => BeginClass(type, null, luaName);

    /// <summary>A class table that belongs to no module (built-in classes).</summary>
    private void BeginDetachedClass(Type type, Type? baseType, string luaName)
    {
        lua_createtable(L, 0, 8);
        InitClassTable(type, baseType, luaName);
    }

    /// <summary>The class table is on top of the stack; fills its bookkeeping and pops it.</summary>
    private void InitClassTable(Type type, Type? baseType, string luaName)
    {
        int cls = lua_gettop(L);
        if (!HasField(cls, ".get"))
        {
            state.PushString(".get"); lua_createtable(L, 0, 4); lua_rawset(L, cls);
            state.PushString(".set"); lua_createtable(L, 0, 4); lua_rawset(L, cls);
        }
        state.PushString(".name"); state.PushString(luaName); lua_rawset(L, cls);
        state.PushString(".tid"); lua_pushnumber(L, typeIds.Count); lua_rawset(L, cls);
        typeIds.Add(type);
        if (!HasField(cls, "__index")) SetField(cls, "__index", state.IndexRef);
        if (!HasField(cls, "__newindex")) SetField(cls, "__newindex", state.NewIndexRef);
        state.PushString("__gc");
        Interop.LuaNative.kv_push_gc(L, state.DeadQueue);
        lua_rawset(L, cls);
        if (!HasField(cls, "__tostring"))
        {
            state.PushString("__tostring");
            LuaApi.PushFunction(L, &LuaApi.ToStringFunction);
            lua_rawset(L, cls);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.ClassMetaRef);
        lua_setmetatable(L, cls);

        if (classRefs.TryGetValue(type, out var old)) luaL_unref(L, LUA_REGISTRYINDEX, old);
        lua_pushvalue(L, cls);
        int clsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        classRefs[type] = clsRef;
        metatableCache.Clear();

        var effectiveBase = baseType ?? (type == typeof(object) ? null : typeof(object));
        if (effectiveBase == type) effectiveBase = null;
        if (effectiveBase is not null)
        {
            if (classRefs.TryGetValue(effectiveBase, out var baseRef)) SetBase(clsRef, baseRef);
            else if (classRefs.TryGetValue(typeof(object), out var rootRef)) SetBase(clsRef, rootRef);
        }
        // Classes that name this type as their base, registered before it (or before a re-registration).
        foreach (var (baseOf, subRef) in declaredBases)
            if (baseOf == type && subRef != clsRef) SetBase(subRef, clsRef);
        if (effectiveBase is not null) declaredBases.Add((effectiveBase, clsRef));

        lua_settop(L, cls - 1);
        openClasses.Push((type, clsRef));
        LastRegistered = type;
    }

    private bool HasField(int table, string name)
    {
        state.PushString(name);
        lua_rawget(L, table);
        bool has = lua_type(L, -1) != LUA_TNIL;
        lua_pop(L, 1);
        return has;
    }

    private void SetBase(int clsRef, int baseRef)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, clsRef);
        state.PushString(".base");
        lua_rawgeti(L, LUA_REGISTRYINDEX, baseRef);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    public void EndClass()
    {
        if (openClasses.Count == 0) throw new LuaException("EndClass without BeginClass");
        openClasses.Pop();
    }

    private int CurrentClass => openClasses.Count > 0 ? openClasses.Peek().Ref
        : throw new LuaException("no class is open");

    /// <summary>Adds a Lua-callable function to the open class (or to the open module when no class is open).</summary>
    public void RegFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        if (openClasses.Count > 0) lua_rawgeti(L, LUA_REGISTRYINDEX, CurrentClass);
        else PushCurrentModule();
        state.PushString(name);
        LuaApi.PushFunction(L, fn);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Adds a variable: a getter, a setter, or both (no setter: read-only).</summary>
    public void RegVar(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, CurrentClass);
        int cls = lua_gettop(L);
        if (getter != null) AddAccessor(cls, ".get", name, getter);
        if (setter != null) AddAccessor(cls, ".set", name, setter);
        lua_settop(L, cls - 1);
    }

    private void AddAccessor(int cls, string table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        state.PushString(table);
        lua_rawget(L, cls);
        state.PushString(name);
        LuaApi.PushFunction(L, fn);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Objects of instanceType are pushed as objects of the open class: the stand-in
    /// instances of a class that C# makes static.</summary>
    public void RegInstanceType(Type instanceType)
    {
        if (openClasses.Count == 0) throw new LuaException("no class is open");
        instanceTypes[instanceType] = openClasses.Peek().Type;
        metatableCache.Remove(instanceType);
    }

    /// <summary>Adds the constructor function of a delegate type to the open class or module:
    /// name(fn) or name(fn, self), through the type's creator slot.</summary>
    public void RegDelegateConstructor(string name, Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType)) throw new LuaException(delegateType + " is not a delegate type");
        if (openClasses.Count > 0) lua_rawgeti(L, LUA_REGISTRYINDEX, CurrentClass);
        else PushCurrentModule();
        state.PushString(name);
        Runtime.DelegateConstructors.Push(state, delegateType);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Adds a read-only number.</summary>
    public void RegConstant(string name, double value)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, CurrentClass);
        state.PushString(name);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Opens an enumeration's class table in the open module, named after the type
    /// unless a name is given; values and IntToEnum are registered by <see cref="RegEnumValues"/>.</summary>
    public void BeginEnum(Type enumType, string? luaName = null)
    {
        if (!enumType.IsEnum) throw new LuaException(enumType + " is not an enumeration");
        BeginClass(enumType, typeof(Enum), luaName ?? enumType.Name);
        Enums.Register(enumType);
    }

    /// <summary>Registers every value of the open enumeration and its IntToEnum conversion.</summary>
    public void RegEnumValues()
    {
        var (type, clsRef) = openClasses.Peek();
        lua_rawgeti(L, LUA_REGISTRYINDEX, clsRef);
        int cls = lua_gettop(L);
        state.PushString(".get");
        lua_rawget(L, cls);
        int getters = lua_gettop(L);
        foreach (var name in Enum.GetNames(type))
        {
            var value = Convert.ToInt64(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture);
            state.PushString(name);
            Runtime.EnumFunctions.PushValueGetter(state, type, value);
            lua_rawset(L, getters);
        }
        state.PushString("IntToEnum");
        Runtime.EnumFunctions.PushIntToEnum(state, type);
        lua_rawset(L, cls);
        state.PushString("__tostring");
        LuaApi.PushFunction(L, &Runtime.EnumFunctions.ToStringFunction);
        lua_rawset(L, cls);
        state.PushString("ToInt");
        LuaApi.PushFunction(L, &Runtime.EnumFunctions.ToInt);
        lua_rawset(L, cls);
        lua_settop(L, cls - 1);
    }

    public void EndEnum() => EndClass();

    /// <summary>Per-enumeration type tests and pushes.</summary>
    public EnumTable Enums { get; } = new();

    // ---------------------------------------------------------------- preload

    /// <summary>Starts adding entries to package.preload.</summary>
    public void BeginPreLoad()
    {
        state.PushPath("package.preload");
        if (lua_type(L, -1) != LUA_TTABLE) throw new LuaException("package.preload is missing");
        preloadRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>A module that <c>require</c> opens on first use through the opener.</summary>
    public void AddPreLoad(string name, delegate* unmanaged[Cdecl]<IntPtr, int> opener, Type type)
    {
        if (preloadRef == LUA_NOREF) throw new LuaException("AddPreLoad outside BeginPreLoad");
        lua_rawgeti(L, LUA_REGISTRYINDEX, preloadRef);
        state.PushString(name);
        LuaApi.PushFunction(L, opener);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        preloadTypes[name] = type;
    }

    private readonly Dictionary<string, Type> preloadTypes = new();

    public void EndPreLoad()
    {
        luaL_unref(L, LUA_REGISTRYINDEX, preloadRef);
        preloadRef = LUA_NOREF;
    }

    /// <summary>Inside an opener: opens the module of that name under the global table.</summary>
    public void BeginPreModule(string name)
    {
        BeginModule(null);
        BeginModule(name);
    }

    /// <summary>Ends a pre-module and pushes the class table of the type as the opener's result.</summary>
    public void EndPreModule(Type type) => EndPreModule(L, type);

    /// <summary>As <see cref="EndPreModule(Type)"/>, pushing onto the stack of the Lua thread that
    /// called the opener (a require inside a coroutine runs the opener on the coroutine).</summary>
    public void EndPreModule(IntPtr caller, Type type)
    {
        EndModule();
        EndModule();
        if (classRefs.TryGetValue(type, out var r)) lua_rawgeti(caller, LUA_REGISTRYINDEX, r);
        else lua_pushnil(caller);
    }

    // ---------------------------------------------------------------- lookups

    /// <summary>Registry reference of the class table for an object of this run-time type: its
    /// own class, else the nearest registered base.</summary>
    public int MetatableFor(Type type)
    {
        if (metatableCache.TryGetValue(type, out var r)) return r;
        var t = instanceTypes.TryGetValue(type, out var classType) ? classType : type;
        while (t is not null && !classRefs.TryGetValue(t, out r))
        {
            if (t.IsArray) t = typeof(Array);
            else if (t.IsEnum && !classRefs.ContainsKey(t)) t = typeof(object);
            else if (typeof(Delegate).IsAssignableFrom(t) && t.BaseType == typeof(MulticastDelegate)) t = typeof(Delegate);
            else t = t.BaseType;
        }
        if (t is null) r = objectRef;
        metatableCache[type] = r;
        return r;
    }

    /// <summary>Pushes the class table of a registered type, or nil.</summary>
    public void PushClass(Type type)
    {
        if (classRefs.TryGetValue(type, out var r)) lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        else lua_pushnil(L);
    }
}

/// <summary>Enumeration types registered with the state.</summary>
public sealed class EnumTable
{
    private readonly HashSet<Type> types = new();
    public void Register(Type type) => types.Add(type);
    public bool IsRegistered(Type type) => types.Contains(type);
}
