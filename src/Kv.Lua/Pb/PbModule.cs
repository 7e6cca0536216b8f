using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf;
using static Kv.Lua.Native.LuaNative;

namespace Kv.Lua.Pb;

/// <summary>The pb module: pb.load(descriptor set bytes), pb.encode(type, table),
/// pb.decode(type, bytes), pb.enum(type, name or number), pb.clear([type]), pb.type(name),
/// pb.field(type, name or number). Malformed input and unknown types raise Lua errors.</summary>
public static unsafe class PbModule
{
    private sealed class PbContext
    {
        public readonly PbSchema Schema = new();
        public readonly PbCodec Codec = new();
        private PbMessage? lastMessage;
        private IntPtr lastPointer;
        private int anchor = LUA_NOREF;

        /// <summary>The message type named by the string at idx. The last name's Lua string is
        /// held in the registry, so while it is held its address names it alone.</summary>
        public PbMessage Find(IntPtr L, int idx)
        {
            if (lua_type(L, idx) != LUA_TSTRING) throw LuaApi.ArgError(L, idx, "type name");
            var p = lua_topointer(L, idx);
            if (p == lastPointer && lastMessage is not null) return lastMessage;
            var m = Schema.FindMessage(LuaApi.ToStringOrNull(L, idx)!);
            Forget(L);
            lua_pushvalue(L, idx);
            anchor = luaL_ref(L, LUA_REGISTRYINDEX);
            lastMessage = m;
            lastPointer = p;
            return m;
        }

        public void Forget(IntPtr L)
        {
            if (anchor != LUA_NOREF) luaL_unref(L, LUA_REGISTRYINDEX, anchor);
            anchor = LUA_NOREF;
            lastMessage = null;
            lastPointer = IntPtr.Zero;
        }
    }

    private static PbContext Context(IntPtr L)
    {
        var state = LuaState.Get(L);
        return (PbContext)(state.PbContext ??= new PbContext());
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(IntPtr L)
    {
        try
        {
            lua_createtable(L, 0, 8);
            Set(L, "load", &Load);
            Set(L, "encode", &Encode);
            Set(L, "decode", &Decode);
            Set(L, "enum", &EnumValue);
            Set(L, "clear", &Clear);
            Set(L, "type", &TypeInfo);
            Set(L, "field", &FieldInfo);
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    private static void Set(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaApi.PushString(L, name);
        LuaApi.PushFunction(L, fn);
        lua_rawset(L, -3);
    }

    private static string TypeName(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TSTRING ? LuaApi.ToStringOrNull(L, idx)! : throw LuaApi.ArgError(L, idx, "type name");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr L)
    {
        try
        {
            var bytes = LuaApi.CheckBytes(L, 1) ?? throw LuaApi.ArgError(L, 1, "string");
            var context = Context(L);
            context.Forget(L);
            context.Schema.Load(LuaState.Get(L), bytes);
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (InvalidProtocolBufferException e) { return LuaApi.Fail(L, new LuaException("pb.load: malformed descriptor set: " + e.Message)); }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L)
    {
        try
        {
            var c = Context(L);
            var message = c.Find(L, 1);
            c.Codec.EncodeToString(L, message, 2);
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, new LuaException("pb.encode: " + e.Message, e)); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L)
    {
        int top = lua_gettop(L);
        try
        {
            var c = Context(L);
            var message = c.Find(L, 1);
            if (lua_type(L, 2) == LUA_TSTRING) c.Codec.Decode(L, message, LuaApi.ToByteSpan(L, 2));
            else c.Codec.Decode(L, message, lua_type(L, 2) is LUA_TNIL or LUA_TNONE ? [] : LuaApi.CheckBytes(L, 2) ?? []);
            return 1;
        }
        catch (Exception e)
        {
            lua_settop(L, top);
            return LuaApi.Fail(L, new LuaException("pb.decode: " + e.Message, e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EnumValue(IntPtr L)
    {
        try
        {
            var name = TypeName(L, 1);
            if (!Context(L).Schema.Enums.TryGetValue(name, out var en)) { lua_pushnil(L); return 1; }
            if (lua_type(L, 2) == LUA_TNUMBER)
            {
                if (en.ByNumber.TryGetValue(LuaApi.TruncateInt32(lua_tonumber(L, 2)), out var text)) LuaApi.PushString(L, text);
                else lua_pushnil(L);
            }
            else
            {
                var key = LuaApi.CheckString(L, 2) ?? "";
                if (en.ByName.TryGetValue(key, out var number)) lua_pushnumber(L, number);
                else lua_pushnil(L);
            }
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(IntPtr L)
    {
        try
        {
            var c = Context(L);
            var state = LuaState.Get(L);
            c.Forget(L);
            if (lua_type(L, 1) is LUA_TNIL or LUA_TNONE) c.Schema.Clear(state);
            else
            {
                var name = TypeName(L, 1);
                var full = name.StartsWith('.') ? name : "." + name;
                if (c.Schema.Messages.TryGetValue(full, out var m)) m.Release(state);
                c.Schema.Messages.Remove(full);
                c.Schema.Messages.Remove(full[1..]);
                c.Schema.Enums.Remove(full);
                c.Schema.Enums.Remove(full[1..]);
            }
            return 0;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    /// <summary>pb.type(name): full name, base name and kind ("message", "map" or "enum"); nil when unknown.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeInfo(IntPtr L)
    {
        try
        {
            var schema = Context(L).Schema;
            var name = TypeName(L, 1);
            string full, kind;
            if (schema.Messages.TryGetValue(name, out var m)) { full = m.FullName; kind = m.IsMapEntry ? "map" : "message"; }
            else if (schema.Enums.TryGetValue(name, out var en)) { full = en.FullName; kind = "enum"; }
            else { lua_pushnil(L); return 1; }
            LuaApi.PushString(L, full);
            LuaApi.PushString(L, full[(full.LastIndexOf('.') + 1)..]);
            LuaApi.PushString(L, kind);
            return 3;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    /// <summary>pb.field(type, name or number): name, number, type, default and label ("optional",
    /// "required", "repeated" or "packed"); nil when unknown.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldInfo(IntPtr L)
    {
        try
        {
            var schema = Context(L).Schema;
            if (!schema.Messages.TryGetValue(TypeName(L, 1), out var m)) { lua_pushnil(L); return 1; }
            PbField? f;
            if (lua_type(L, 2) == LUA_TNUMBER) m.ByNumber.TryGetValue(LuaApi.TruncateInt32(lua_tonumber(L, 2)), out f);
            else m.ByName.TryGetValue(LuaApi.CheckString(L, 2) ?? "", out f);
            if (f is null) { lua_pushnil(L); return 1; }
            LuaApi.PushString(L, f.Name);
            lua_pushnumber(L, f.Number);
            LuaApi.PushString(L, f.TypeText);
            LuaApi.PushString(L, f.DefaultText);
            LuaApi.PushString(L, f.Packed ? "packed" : f.Repeated ? "repeated" : m.Proto3 || f.TracksPresence ? "optional" : "optional");
            return 5;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }
}
