using Google.Protobuf.Reflection;
using static Kv.Lua.Native.LuaNative;

namespace Kv.Lua.Pb;

/// <summary>Message and enumeration types loaded from descriptor sets, by full name (with and without the leading dot).</summary>
internal sealed class PbSchema
{
    public readonly Dictionary<string, PbMessage> Messages = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PbEnum> Enums = new(StringComparer.Ordinal);

    public void Load(LuaState state, byte[] descriptorSet)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        var added = new List<PbMessage>();
        foreach (var file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            var prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            foreach (var e in file.EnumType) AddEnum(prefix, e);
            foreach (var m in file.MessageType) AddMessage(state, prefix, m, proto3, added);
        }
        foreach (var m in added) m.Resolve(this);
    }

    private void AddEnum(string prefix, EnumDescriptorProto e)
    {
        var en = new PbEnum(prefix + "." + e.Name);
        foreach (var v in e.Value)
        {
            en.ByName[v.Name] = v.Number;
            en.ByNumber.TryAdd(v.Number, v.Name);
        }
        Enums[en.FullName] = en;
        Enums[en.FullName[1..]] = en;
    }

    private void AddMessage(LuaState state, string prefix, DescriptorProto d, bool proto3, List<PbMessage> added)
    {
        var name = prefix + "." + d.Name;
        var m = new PbMessage(name, proto3, d.Options?.MapEntry == true);
        foreach (var f in d.Field) m.Fields.Add(new PbField(state, f, proto3));
        m.Index();
        Messages[name] = m;
        Messages[name[1..]] = m;
        added.Add(m);
        foreach (var e in d.EnumType) AddEnum(name, e);
        foreach (var n in d.NestedType) AddMessage(state, name, n, proto3, added);
    }

    public PbMessage FindMessage(string name) =>
        Messages.TryGetValue(name, out var m) ? m : throw new LuaException($"type '{name}' does not exist");

    public void Clear(LuaState state)
    {
        foreach (var m in Messages.Values) m.Release(state);
        Messages.Clear();
        Enums.Clear();
    }
}

internal sealed class PbEnum(string fullName)
{
    public readonly string FullName = fullName;
    public readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, string> ByNumber = new();
}

internal sealed class PbMessage(string fullName, bool proto3, bool isMapEntry)
{
    public readonly string FullName = fullName;
    public readonly bool Proto3 = proto3;
    public readonly bool IsMapEntry = isMapEntry;
    public readonly List<PbField> Fields = new();
    public readonly Dictionary<int, PbField> ByNumber = new();
    public readonly Dictionary<string, PbField> ByName = new(StringComparer.Ordinal);
    public PbField[] Ordered = [];
    /// <summary>Hash size for decoded tables: the field count of the last decoded message of this type.</summary>
    public int SizeHint;
    /// <summary>The key references of <see cref="Ordered"/>, for reading all fields in one native call.</summary>
    public int[] KeyRefs = [];
    private PbField?[] byNumber = [];
    private bool released;

    /// <summary>The field of a number (an array for small numbers, else the dictionary).</summary>
    public PbField? Field(int number)
    {
        if ((uint)number < (uint)byNumber.Length) return byNumber[number];
        return ByNumber.TryGetValue(number, out var f) ? f : null;
    }

    public void Index()
    {
        foreach (var f in Fields)
        {
            ByNumber[f.Number] = f;
            ByName[f.Name] = f;
        }
        Ordered = Fields.ToArray();
        KeyRefs = Ordered.Select(f => f.KeyRef).ToArray();
        int max = Fields.Count == 0 ? 0 : Fields.Max(f => f.Number);
        byNumber = new PbField?[Math.Min(max, 1024) + 1];
        foreach (var f in Fields)
            if (f.Number < byNumber.Length) byNumber[f.Number] = f;
    }

    public void Resolve(PbSchema schema)
    {
        foreach (var f in Fields) f.Resolve(schema);
    }

    public void Release(LuaState state)
    {
        if (released) return;
        released = true;
        foreach (var f in Fields) f.Release(state);
    }
}

internal sealed class PbField
{
    public readonly string Name;
    public readonly int Number;
    public readonly FieldDescriptorProto.Types.Type Type;
    public readonly bool Repeated;
    public readonly bool Packed;
    public readonly string TypeName;
    public readonly bool TracksPresence;
    public readonly string? DefaultText;
    /// <summary>The wire type of one (unpacked) value of the field.</summary>
    public readonly Google.Protobuf.WireFormat.WireType Wire;
    public PbMessage? Message;
    public PbEnum? Enum;
    public bool IsMap;
    /// <summary>Registry reference of the interned field name (table lookups without re-hashing a C# string).</summary>
    public int KeyRef;

    public PbField(LuaState state, FieldDescriptorProto f, bool proto3)
    {
        Name = f.Name;
        Number = f.Number;
        Type = f.Type;
        Repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
        TypeName = f.TypeName;
        DefaultText = f.HasDefaultValue ? f.DefaultValue : null;
        bool scalar = Type != FieldDescriptorProto.Types.Type.String && Type != FieldDescriptorProto.Types.Type.Bytes
            && Type != FieldDescriptorProto.Types.Type.Message && Type != FieldDescriptorProto.Types.Type.Group;
        Packed = Repeated && scalar && (f.Options is { HasPacked: true } ? f.Options.Packed : proto3);
        TracksPresence = !proto3 || f.Proto3Optional || f.HasOneofIndex || Type == FieldDescriptorProto.Types.Type.Message;
        Wire = PbCodec.WireTypeOf(Type);
        var L = state.L;
        state.PushString(Name);
        KeyRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public void Resolve(PbSchema schema)
    {
        if (Type == FieldDescriptorProto.Types.Type.Message || Type == FieldDescriptorProto.Types.Type.Group)
        {
            schema.Messages.TryGetValue(TypeName, out Message);
            IsMap = Repeated && Message is { IsMapEntry: true };
        }
        else if (Type == FieldDescriptorProto.Types.Type.Enum) schema.Enums.TryGetValue(TypeName, out Enum);
    }

    public void Release(LuaState state)
    {
        if (KeyRef != LUA_NOREF && !state.IsDisposed) luaL_unref(state.L, LUA_REGISTRYINDEX, KeyRef);
        KeyRef = LUA_NOREF;
    }

    public string TypeText => Type switch
    {
        FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group or FieldDescriptorProto.Types.Type.Enum => TypeName,
        _ => Type.ToString().ToLowerInvariant(),
    };
}
