using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua.Pb;

/// <summary>The pb module: pb.load(descriptor set bytes), pb.encode(type, table),
/// pb.decode(type, bytes), pb.enum(type, name or number), pb.clear([type]), pb.type(name),
/// pb.field(type, name or number). Malformed input and unknown types raise Lua errors. The wire
/// format follows protobuf's rules (see the README); unknown fields are skipped and not kept.</summary>
public static unsafe class PbModule
{
    private static int callbacksSet;

    private static PbSchema Schema(IntPtr L)
    {
        var state = LuaState.Get(L);
        return (PbSchema)(state.PbContext ??= new PbSchema(L));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(IntPtr L)
    {
        try
        {
            if (Interlocked.Exchange(ref callbacksSet, 1) == 0)
            {
                PbNative.kv_pb_set_callbacks(&ToInt64, &PushInt64, &ToBytes, &ArgErrorText);
                ThreadPool.UnsafeQueueUserWorkItem(static _ => WarmDescriptorReader(), null);
            }
            var schema = Schema(L);
            lua_createtable(L, 0, 8);
            int module = lua_gettop(L);
            Set(L, "load", &Load);
            Set(L, "enum", &EnumValue);
            Set(L, "clear", &Clear);
            Set(L, "type", &TypeInfo);
            Set(L, "field", &FieldInfo);
            // The native encode and decode are closures over the types table; while the JIT is
            // on the Lua readers and writers of the types that have them go first.
            lua_rawgeti(L, LUA_REGISTRYINDEX, schema.TypesRef);
            PbNative.kv_pb_push_codec(L, -1);
            lua_insert(L, -2);
            lua_rawgeti(L, LUA_REGISTRYINDEX, schema.ReadersRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, schema.WritersRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, schema.PendingRef);
            LuaApi.PushFunction(L, &BuildCodec);
            lua_rawgeti(L, LUA_REGISTRYINDEX, LuaState.Get(L).JitStateRef);
            LuaState.RunEmbeddedOn(L, "PbLuaCodec", 7, 3);
            if (schema.RuntimeRef > 0) luaL_unref(L, LUA_REGISTRYINDEX, schema.RuntimeRef);
            schema.RuntimeRef = luaL_ref(L, LUA_REGISTRYINDEX);
            LuaApi.PushString(L, "encode");
            lua_insert(L, -2);
            lua_rawset(L, module);
            LuaApi.PushString(L, "decode");
            lua_insert(L, -2);
            lua_rawset(L, module);
            lua_settop(L, module);
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    /// <summary>Reads a small descriptor set once, on a worker: the descriptor types' first use (their static
    /// set-up and parsers) costs the scripts' first pb.load, on their way in, milliseconds.</summary>
    private static void WarmDescriptorReader()
    {
        try
        {
            var field = new Google.Protobuf.Reflection.FieldDescriptorProto
            {
                Name = "f", Number = 1,
                Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Optional,
                Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Int32,
            };
            var set = new Google.Protobuf.Reflection.FileDescriptorSet
            {
                File = { new Google.Protobuf.Reflection.FileDescriptorProto { Name = "w.proto", MessageType = { new Google.Protobuf.Reflection.DescriptorProto { Name = "W", Field = { field } } } } },
            };
            _ = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(set.ToByteArray());
        }
        catch (Exception)
        {
            // Only a warm-up: pb.load reads and reports for itself.
        }
    }

    /// <summary>Makes the Lua codec of the pending type named by argument 1 (see <see cref="PbLuaCodec.Build"/>).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BuildCodec(IntPtr L)
    {
        try
        {
            PbLuaCodec.Build(L, Schema(L), TypeName(L, 1));
            return 0;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    // ---- what the native codec asks of the object table; none of these may throw

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToInt64(IntPtr L, int idx, long* value)
    {
        try
        {
            if (LuaApi.ToObject(L, idx) is not LuaInt64 i) return 0;
            *value = i.Value;
            return 1;
        }
        catch (Exception) { return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PushInt64(IntPtr L, long value)
    {
        try
        {
            LuaApi.PushInt64(L, value);
            return 0;
        }
        catch (Exception e)
        {
            LuaApi.PushString(L, e.Message);
            return -1;
        }
    }

    /// <summary>The bytes argument of pb.decode when it is not a string: a byte-array handle.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToBytes(IntPtr L, int idx)
    {
        try
        {
            var bytes = LuaApi.CheckBytes(L, idx) ?? [];
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
            return 0;
        }
        catch (Exception e)
        {
            LuaApi.PushString(L, e.Message);
            return -1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ArgErrorText(IntPtr L, int idx, byte* expected)
    {
        try { LuaApi.PushString(L, LuaApi.ArgError(L, idx, Marshal.PtrToStringUTF8((IntPtr)expected) ?? "").Message); }
        catch (Exception e) { LuaApi.PushString(L, e.Message); }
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
            Schema(L).Load(L, bytes);
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (InvalidProtocolBufferException e) { return LuaApi.Fail(L, new LuaException("pb.load: malformed descriptor set: " + e.Message)); }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EnumValue(IntPtr L)
    {
        try
        {
            var name = TypeName(L, 1);
            if (!Schema(L).Enums.TryGetValue(name, out var en)) { lua_pushnil(L); return 1; }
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
            var schema = Schema(L);
            if (lua_type(L, 1) is LUA_TNIL or LUA_TNONE) schema.Clear(L);
            else schema.Remove(L, TypeName(L, 1));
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
            var schema = Schema(L);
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
            var schema = Schema(L);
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
