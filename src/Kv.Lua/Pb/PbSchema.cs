using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Kv.Lua.Interop.LuaNative;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kv.Lua.Pb;

/// <summary>Message and enumeration types loaded from descriptor sets, by full name (with and
/// without the leading dot), and the Lua table of names to native descriptors that pb.encode
/// and pb.decode read.</summary>
internal sealed unsafe class PbSchema
{
    public readonly Dictionary<string, PbMessage> Messages = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PbEnum> Enums = new(StringComparer.Ordinal);
    /// <summary>Registry reference of the types table (name to descriptor), for the state's life.</summary>
    public readonly int TypesRef;
    /// <summary>Registry references of the readers table (name to the entry of a Lua reader) and
    /// of the writers table (name to a Lua writer), see <see cref="PbLuaCodec"/>, for the state's life.</summary>
    public readonly int ReadersRef, WritersRef;
    /// <summary>Registry reference of the table of the names of <see cref="Pending"/> types.</summary>
    public readonly int PendingRef;
    /// <summary>Loaded types whose Lua codec is made on first use.</summary>
    public readonly HashSet<PbMessage> Pending = new();
    /// <summary>Registry reference of the Lua codec's helpers; none until the module is opened.</summary>
    public int RuntimeRef = LUA_NOREF;

    public PbSchema(IntPtr L)
    {
        lua_createtable(L, 0, 64);
        TypesRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_createtable(L, 0, 64);
        ReadersRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_createtable(L, 0, 64);
        WritersRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_createtable(L, 0, 64);
        PendingRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <remarks>L is the thread pb.load runs on (a coroutine's stack, not the main one, when called there).</remarks>
    public void Load(IntPtr L, byte[] descriptorSet)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        var added = new List<PbMessage>();
        foreach (var file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            var prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            foreach (var e in file.EnumType) AddEnum(L, prefix, e);
            foreach (var m in file.MessageType) AddMessage(L, prefix, m, proto3, added);
        }
        foreach (var m in added) m.Resolve(this);
        Build(L, added);
    }

    private void AddEnum(IntPtr L, string prefix, EnumDescriptorProto e)
    {
        var en = new PbEnum(prefix + "." + e.Name);
        lua_createtable(L, e.Value.Count, e.Value.Count);
        foreach (var v in e.Value)
        {
            en.ByName[v.Name] = v.Number;
            LuaApi.PushString(L, v.Name);
            lua_pushnumber(L, v.Number);
            lua_rawset(L, -3);
            if (en.ByNumber.TryAdd(v.Number, v.Name))
            {
                lua_pushnumber(L, v.Number);
                LuaApi.PushString(L, v.Name);
                lua_rawset(L, -3);
            }
        }
        en.TableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        if (Enums.TryGetValue(en.FullName, out var old)) old.Release(L);
        Enums[en.FullName] = en;
        Enums[en.FullName[1..]] = en;
    }

    private void AddMessage(IntPtr L, string prefix, DescriptorProto d, bool proto3, List<PbMessage> added)
    {
        var name = prefix + "." + d.Name;
        var m = new PbMessage(name, proto3, d.Options?.MapEntry == true);
        foreach (var f in d.Field) m.Fields.Add(new PbField(f, proto3));
        // Field-number order, the order protobuf writes known fields in.
        var ordered = m.Fields.OrderBy(f => f.Number).ToList();
        m.Fields.Clear();
        m.Fields.AddRange(ordered);
        m.Index();
        if (Messages.TryGetValue(name, out var old))
        {
            old.Release(L);
            Pending.Remove(old);
        }
        Messages[name] = m;
        Messages[name[1..]] = m;
        added.Add(m);
        foreach (var e in d.EnumType) AddEnum(L, name, e);
        foreach (var n in d.NestedType) AddMessage(L, name, n, proto3, added);
    }

    /// <summary>The native descriptors of newly loaded messages: all are made first, so fields can
    /// name any of them, then they are filled in and named in the types table.</summary>
    private void Build(IntPtr L, List<PbMessage> added)
    {
        int top = lua_gettop(L);
        foreach (var m in added)
        {
            int strings = 0;
            foreach (var f in m.Fields) strings += Encoding.UTF8.GetByteCount(f.Name) + Encoding.UTF8.GetByteCount(f.TypeName) + 2;
            fixed (byte* full = Utf8(m.FullName)) m.Native = PbNative.kv_pb_message_new(L, full, m.Fields.Count, m.Proto3 ? 1 : 0, strings);
            m.NativeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        foreach (var m in added)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, m.NativeRef);
            int u = lua_gettop(L);
            for (int i = 0; i < m.Fields.Count; i++)
            {
                var f = m.Fields[i];
                if (f.Message is { NativeRef: > 0 } sub) lua_rawgeti(L, LUA_REGISTRYINDEX, sub.NativeRef);
                else if (f.Enum is { TableRef: > 0 } en) lua_rawgeti(L, LUA_REGISTRYINDEX, en.TableRef);
                else lua_pushnil(L);
                int flags = (f.Repeated ? PbNative.Repeated : 0) | (f.Packed ? PbNative.Packed : 0)
                    | (f.IsMap ? PbNative.Map : 0) | (f.TracksPresence ? PbNative.Presence : 0)
                    | (f.CheckUtf8 ? PbNative.Utf8 : 0) | (f.Oneof << PbNative.OneofShift);
                fixed (byte* name = Utf8(f.Name))
                fixed (byte* typeName = Utf8(f.TypeName))
                    PbNative.kv_pb_message_field(L, u, i, name, typeName, f.Number, (int)f.Type, (int)f.Wire, flags);
            }
            bool unique = m.ByName.Count == m.Fields.Count;
            PbNative.kv_pb_message_ready(m.Native, unique ? 1 : 0);
            if (m.Fields.Count is > 0 and <= PbNative.MaxConstructorFields)
            {
                if (unique && PushConstructor(L, m)) PbNative.kv_pb_message_ctor(L, u);
                if (PushGetter(L, m)) PbNative.kv_pb_message_getter(L, u);
            }
            lua_settop(L, top);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, TypesRef);
        foreach (var m in added)
        {
            SetType(L, m.FullName, m.NativeRef);
            SetType(L, m.FullName[1..], m.NativeRef);
        }
        lua_settop(L, top);
        PbLuaCodec.Plan(L, this, added);
        // A type given twice in one set: the last one is the one named.
        foreach (var m in added)
            if (!ReferenceEquals(Messages.GetValueOrDefault(m.FullName), m)) m.Release(L);
    }

    /// <summary>Pushes <c>function(a1, ..., an) return { ["name1"] = a1, ... } end</c> for the fields
    /// of m: a table made from a constructor's template costs far less than one set field by field.</summary>
    private static bool PushConstructor(IntPtr L, PbMessage m)
    {
        var source = new StringBuilder("return function(");
        for (int i = 0; i < m.Fields.Count; i++) source.Append(i > 0 ? "," : "").Append('a').Append(i + 1);
        source.Append(") return {");
        for (int i = 0; i < m.Fields.Count; i++) AppendName(source.Append('['), m.Fields[i].Name).Append("]=a").Append(i + 1).Append(',');
        return PushChunk(L, source.Append("} end").ToString());
    }

    /// <summary>Pushes <c>function(t) return t["name1"], ... end</c>: all fields read in one call.</summary>
    private static bool PushGetter(IntPtr L, PbMessage m)
    {
        var source = new StringBuilder("return function(t) return ");
        for (int i = 0; i < m.Fields.Count; i++) AppendName(source.Append(i > 0 ? ",t[" : "t["), m.Fields[i].Name).Append(']');
        return PushChunk(L, source.Append(" end").ToString());
    }

    /// <summary>A field name as a Lua string literal (bytes other than letters, digits and '_' escaped).</summary>
    internal static StringBuilder AppendName(StringBuilder source, string name)
    {
        source.Append('"');
        foreach (var b in Encoding.UTF8.GetBytes(name))
        {
            if (b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9') or (byte)'_')
                source.Append((char)b);
            else source.Append('\\').Append(((int)b).ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
        }
        return source.Append('"');
    }

    /// <summary>Runs a chunk that returns a function and pushes that function; false (nothing pushed) on failure.</summary>
    internal static bool PushChunk(IntPtr L, string code, string chunkName = "pb")
    {
        var bytes = Encoding.ASCII.GetBytes(code);
        var name = Encoding.ASCII.GetBytes("=" + chunkName + "\0");
        int status;
        fixed (byte* p = bytes)
        fixed (byte* n = name)
            status = kv_dobuffer(L, p, (nuint)bytes.Length, n, 1);
        if (status == 0) return true;
        lua_pop(L, 1);
        return false;
    }

    /// <summary>types[name] = registry[reference] (nil for none), with the types table on top.</summary>
    private static void SetType(IntPtr L, string name, int reference)
    {
        LuaApi.PushString(L, name);
        if (reference > 0) lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        else lua_pushnil(L);
        lua_rawset(L, -3);
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    public PbMessage FindMessage(string name) =>
        Messages.TryGetValue(name, out var m) ? m : throw new LuaException($"type '{name}' does not exist");

    /// <summary>Forgets one type (a name with or without the leading dot). Descriptors that use it
    /// keep it: they hold it themselves.</summary>
    public void Remove(IntPtr L, string name)
    {
        var full = name.StartsWith('.') ? name : "." + name;
        if (Messages.TryGetValue(full, out var m))
        {
            m.Release(L);
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, TypesRef);
            SetType(L, full, LUA_NOREF);
            SetType(L, full[1..], LUA_NOREF);
            Pending.Remove(m);
            foreach (var names in new[] { ReadersRef, WritersRef, PendingRef })
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, names);
                SetType(L, full, LUA_NOREF);
                SetType(L, full[1..], LUA_NOREF);
            }
            lua_settop(L, top);
        }
        Messages.Remove(full);
        Messages.Remove(full[1..]);
        if (Enums.TryGetValue(full, out var en)) en.Release(L);
        Enums.Remove(full);
        Enums.Remove(full[1..]);
    }

    public void Clear(IntPtr L)
    {
        foreach (var m in Messages.Values) m.Release(L);
        foreach (var e in Enums.Values) e.Release(L);
        Messages.Clear();
        Enums.Clear();
        lua_rawgeti(L, LUA_REGISTRYINDEX, TypesRef);
        PbNative.kv_pb_table_clear(L, -1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, ReadersRef);
        PbNative.kv_pb_table_clear(L, -1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, WritersRef);
        PbNative.kv_pb_table_clear(L, -1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, PendingRef);
        PbNative.kv_pb_table_clear(L, -1);
        lua_pop(L, 4);
        Pending.Clear();
    }
}

internal sealed class PbEnum(string fullName)
{
    public readonly string FullName = fullName;
    public readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, string> ByNumber = new();
    /// <summary>Registry reference of the Lua table of names to numbers and numbers to names.</summary>
    public int TableRef = LUA_NOREF;

    public void Release(IntPtr L)
    {
        if (TableRef > 0) luaL_unref(L, LUA_REGISTRYINDEX, TableRef);
        TableRef = LUA_NOREF;
    }
}

internal sealed class PbMessage(string fullName, bool proto3, bool isMapEntry)
{
    public readonly string FullName = fullName;
    public readonly bool Proto3 = proto3;
    public readonly bool IsMapEntry = isMapEntry;
    public readonly List<PbField> Fields = new();
    public readonly Dictionary<int, PbField> ByNumber = new();
    public readonly Dictionary<string, PbField> ByName = new(StringComparer.Ordinal);
    /// <summary>The native descriptor, alive while <see cref="NativeRef"/> or a descriptor using it holds it.</summary>
    public IntPtr Native;
    public int NativeRef = LUA_NOREF;
    /// <summary>Registry references of the Lua reader and writer (<see cref="PbLuaCodec"/>), none for types without them.</summary>
    public int ReaderRef = LUA_NOREF, WriterRef = LUA_NOREF;

    public void Index()
    {
        foreach (var f in Fields)
        {
            ByNumber[f.Number] = f;
            ByName[f.Name] = f;
        }
    }

    public void Resolve(PbSchema schema)
    {
        foreach (var f in Fields) f.Resolve(schema);
    }

    public void Release(IntPtr L)
    {
        if (NativeRef > 0) luaL_unref(L, LUA_REGISTRYINDEX, NativeRef);
        NativeRef = LUA_NOREF;
        Native = IntPtr.Zero;
        ReleaseCodec(L);
    }

    public void ReleaseCodec(IntPtr L)
    {
        if (ReaderRef > 0) luaL_unref(L, LUA_REGISTRYINDEX, ReaderRef);
        if (WriterRef > 0) luaL_unref(L, LUA_REGISTRYINDEX, WriterRef);
        ReaderRef = WriterRef = LUA_NOREF;
    }
}

internal sealed class PbField
{
    public readonly string Name;
    public readonly int Number;
    public readonly Type Type;
    public readonly bool Repeated;
    public readonly bool Packed;
    public readonly string TypeName;
    public readonly bool TracksPresence;
    public readonly string? DefaultText;
    /// <summary>1 + the index of the field's oneof (not the one-member oneof of a proto3 optional field), else 0.</summary>
    public readonly int Oneof;
    /// <summary>Proto3 text must be valid UTF-8 both ways.</summary>
    public readonly bool CheckUtf8;
    /// <summary>The wire type of one (unpacked) value of the field.</summary>
    public readonly WireFormat.WireType Wire;
    public PbMessage? Message;
    public PbEnum? Enum;
    public bool IsMap;

    public PbField(FieldDescriptorProto f, bool proto3)
    {
        Name = f.Name;
        Number = f.Number;
        Type = f.Type;
        Repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
        TypeName = f.TypeName;
        DefaultText = f.HasDefaultValue ? f.DefaultValue : null;
        bool scalar = Type != Type.String && Type != Type.Bytes && Type != Type.Message && Type != Type.Group;
        Packed = Repeated && scalar && (f.Options is { HasPacked: true } ? f.Options.Packed : proto3);
        TracksPresence = !proto3 || f.Proto3Optional || f.HasOneofIndex || Type == Type.Message;
        Oneof = f.HasOneofIndex && !f.Proto3Optional ? f.OneofIndex + 1 : 0;
        CheckUtf8 = proto3 && Type == Type.String;
        Wire = WireTypeOf(Type);
    }

    private static WireFormat.WireType WireTypeOf(Type t) => t switch
    {
        Type.Double or Type.Fixed64 or Type.Sfixed64 => WireFormat.WireType.Fixed64,
        Type.Float or Type.Fixed32 or Type.Sfixed32 => WireFormat.WireType.Fixed32,
        Type.String or Type.Bytes or Type.Message => WireFormat.WireType.LengthDelimited,
        Type.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    public void Resolve(PbSchema schema)
    {
        if (Type == Type.Message || Type == Type.Group)
        {
            schema.Messages.TryGetValue(TypeName, out Message);
            IsMap = Repeated && Message is { IsMapEntry: true };
        }
        else if (Type == Type.Enum) schema.Enums.TryGetValue(TypeName, out Enum);
    }

    public string TypeText => Type switch
    {
        Type.Message or Type.Group or Type.Enum => TypeName,
        _ => Type.ToString().ToLowerInvariant(),
    };
}
