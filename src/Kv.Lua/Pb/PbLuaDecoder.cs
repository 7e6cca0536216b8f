using System.Globalization;
using System.Text;
using static Kv.Lua.Interop.LuaNative;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kv.Lua.Pb;

/// <summary>The Lua readers of message types, generated at load for the types simple enough
/// (see Runtime/PbLuaDecode.lua for when they run and how they give way to the native decoder).
/// A reader is <c>read(s, p, e, depth)</c>: the table of the message in bytes p to e - 1 of s, or
/// nothing when the bytes are not in the form it takes.</summary>
internal static unsafe class PbLuaDecoder
{
    /// <summary>More fields than this go to the native decoder: its table is sized by what a
    /// message holds, a constructor's by every field.</summary>
    public const int MaxFields = 64;
    /// <summary>Enum tables are upvalues of the reader, of which Lua allows 60.</summary>
    private const int MaxEnums = 40;

    /// <summary>Makes the readers of the newly loaded types that can have one and names them in
    /// the readers table; the others' names there are cleared.</summary>
    public static void Build(IntPtr L, PbSchema schema, List<PbMessage> added)
    {
        if (schema.RuntimeRef <= 0) return;
        int top = lua_gettop(L);
        var named = added.Where(m => ReferenceEquals(schema.Messages.GetValueOrDefault(m.FullName), m)).ToList();
        var chosen = new HashSet<PbMessage>(named.Where(Simple));
        Prune(chosen, m => chosen.Contains(m));
        var tables = new Dictionary<PbMessage, int>();
        foreach (var m in chosen)
        {
            var enums = m.Fields.Select(f => f.Enum).OfType<PbEnum>().Where(e => e.TableRef > 0).Distinct().ToList();
            var subs = m.Fields.Select(f => f.Message).OfType<PbMessage>().Distinct().ToList();
            if (!PbSchema.PushChunk(L, Source(m, enums, subs))) continue;
            lua_rawgeti(L, LUA_REGISTRYINDEX, schema.RuntimeRef);
            lua_createtable(L, subs.Count, 0);
            lua_pushvalue(L, -1);
            int subsRef = luaL_ref(L, LUA_REGISTRYINDEX);
            foreach (var e in enums) lua_rawgeti(L, LUA_REGISTRYINDEX, e.TableRef);
            if (kv_pcall(L, 2 + enums.Count, 1) != 0 || lua_type(L, -1) != LUA_TFUNCTION)
            {
                luaL_unref(L, LUA_REGISTRYINDEX, subsRef);
                lua_settop(L, top);
                continue;
            }
            m.ReaderRef = luaL_ref(L, LUA_REGISTRYINDEX);
            tables[m] = subsRef;
        }
        // A reader whose message fields have none (a chunk that failed) goes too.
        var made = new HashSet<PbMessage>(tables.Keys);
        Prune(made, m => made.Contains(m));
        foreach (var (m, subsRef) in tables)
        {
            if (!made.Contains(m)) m.ReleaseReader(L);
            else
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, subsRef);
                var subs = m.Fields.Select(f => f.Message).OfType<PbMessage>().Distinct().ToList();
                for (int j = 0; j < subs.Count; j++)
                {
                    lua_rawgeti(L, LUA_REGISTRYINDEX, subs[j].ReaderRef);
                    lua_rawseti(L, -2, j + 1);
                }
                lua_settop(L, top);
            }
            luaL_unref(L, LUA_REGISTRYINDEX, subsRef);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, schema.ReadersRef);
        int readers = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, schema.RuntimeRef);
        int runtime = lua_gettop(L);
        foreach (var m in named)
        {
            if (m.ReaderRef > 0)
            {
                LuaApi.PushString(L, "entry");
                lua_rawget(L, runtime);
                lua_rawgeti(L, LUA_REGISTRYINDEX, m.ReaderRef);
                if (kv_pcall(L, 1, 1) != 0) lua_pushnil(L);
            }
            else lua_pushnil(L);
            SetReader(L, readers, m.FullName);
            SetReader(L, readers, m.FullName[1..]);
            lua_pop(L, 1);
        }
        lua_settop(L, top);
    }

    /// <summary>readers[name] = the value on top (left there).</summary>
    private static void SetReader(IntPtr L, int readers, string name)
    {
        LuaApi.PushString(L, name);
        lua_pushvalue(L, -2);
        lua_rawset(L, readers);
    }

    /// <summary>Drops from set the types whose message fields name a type that has no reader:
    /// one in the set (has(m)) or one loaded before with its reader.</summary>
    private static void Prune(HashSet<PbMessage> set, Func<PbMessage, bool> has)
    {
        for (bool changed = true; changed;)
        {
            changed = false;
            foreach (var m in set.ToList())
                if (m.Fields.Any(f => f.Message is { } sub && !has(sub) && sub.ReaderRef <= 0))
                {
                    set.Remove(m);
                    changed = true;
                }
        }
    }

    /// <summary>A type whose fields a reader takes: no maps, groups or unresolved types, names
    /// and numbers unique.</summary>
    private static bool Simple(PbMessage m) =>
        !m.IsMapEntry && m.Fields.Count <= MaxFields && m.ByName.Count == m.Fields.Count && m.ByNumber.Count == m.Fields.Count
        && m.Fields.All(f => !f.IsMap && f.Type != Type.Group && f.Number is > 0 and < 1 << 29
                             && (f.Type != Type.Message || f.Message is not null))
        && m.Fields.Select(f => f.Enum).OfType<PbEnum>().Distinct().Count() <= MaxEnums;

    /// <summary>The chunk: <c>function(R, D, E1, ...)</c> returning the reader, with R the
    /// runtime's helpers, D the readers of the message fields' types (filled in later) and E the
    /// enum tables.</summary>
    public static string Source(PbMessage m, List<PbEnum> enums, List<PbMessage> subs)
    {
        var s = new StringBuilder("return function(R, D");
        for (int k = 0; k < enums.Count; k++) s.Append(", E").Append(k + 1);
        s.Append(")\nlocal byte, varint, length, text, ascii, fixed32, sfixed32, fixed64, sfixed64, double, float, type =\n")
            .Append(" R.byte, R.varint, R.length, R.text, R.ascii, R.fixed32, R.sfixed32, R.fixed64, R.sfixed64, R.double, R.float, R.type\n");
        for (int k = 0; k < enums.Count; k++)
            s.Append($"local Z{k + 1} = E{k + 1}[0]\nif type(Z{k + 1}) ~= 'string' then Z{k + 1} = 0 end\n");
        s.Append("return function(s, p, e, d)\nif d > 101 then return nil end\nlocal x, n\n");
        var fields = m.Fields;
        for (int i = 0; i < fields.Count; i++) s.Append($"local v{i + 1} = {Initial(m, fields[i], enums)}\n");
        for (int i = 0; i < fields.Count; i++) AppendField(s, m, i, enums, subs);
        s.Append("if p ~= e then return nil end\n");
        for (int i = 0; i < fields.Count; i++)
            if (m.Proto3 && fields[i].Repeated) s.Append($"if v{i + 1} == nil then v{i + 1} = {{}} end\n");
        s.Append("return {");
        for (int i = 0; i < fields.Count; i++) PbSchema.AppendName(s.Append('['), fields[i].Name).Append("]=v").Append(i + 1).Append(',');
        return s.Append("}\nend\nend\n").ToString();
    }

    /// <summary>What an absent field reads as: proto3's zero values, else nil.</summary>
    private static string Initial(PbMessage m, PbField f, List<PbEnum> enums)
    {
        if (!m.Proto3 || f.Repeated || f.TracksPresence) return "nil";
        return f.Type switch
        {
            Type.String or Type.Bytes => "\"\"",
            Type.Bool => "false",
            Type.Enum => f.Enum is { TableRef: > 0 } en ? "Z" + (enums.IndexOf(en) + 1) : "0",
            _ => "0",
        };
    }

    private static void AppendField(StringBuilder s, PbMessage m, int i, List<PbEnum> enums, List<PbMessage> subs)
    {
        var f = m.Fields[i];
        int wire = f.Packed ? 2 : (int)f.Wire;
        var tag = Varint(((uint)f.Number << 3) | (uint)wire);
        var match = Match(tag);
        var v = "v" + (i + 1);
        if (f.Packed)
        {
            s.Append($"if {match} then p = p + {tag.Count}\n")
                .Append("n, p = length(s, p, e) if n == nil then return nil end\n")
                .Append("local q, l, c = p + n, {}, 0\nwhile p < q do\n");
            AppendValue(s, f, "q", enums, subs);
            s.Append("c = c + 1 l[c] = x\nend\n").Append($"{v} = l\nend\n");
        }
        else if (f.Repeated)
        {
            // The list is made with its first element: sized for it, not grown.
            s.Append($"if {match} then p = p + {tag.Count}\n");
            AppendValue(s, f, "e", enums, subs);
            s.Append($"local l, c = {{x}}, 1\nwhile {match} do\np = p + {tag.Count}\n");
            AppendValue(s, f, "e", enums, subs);
            s.Append($"c = c + 1 l[c] = x\nend\n{v} = l\nend\n");
        }
        else
        {
            s.Append($"if {match} then p = p + {tag.Count}\n");
            AppendValue(s, f, "e", enums, subs);
            // The last member of a oneof on the wire stays: two are left to the native decoder.
            var others = m.Fields.Select((o, j) => (o, j)).Where(p => f.Oneof != 0 && p.o.Oneof == f.Oneof && p.j != i).ToList();
            if (others.Count > 0)
                s.Append("if ").Append(string.Join(" or ", others.Select(p => $"v{p.j + 1} ~= nil"))).Append(" then return nil end\n");
            s.Append($"{v} = x\nend\n");
        }
    }

    /// <summary>Reads the next value of f, before end, into x; returns nothing when it is not one
    /// a reader takes.</summary>
    private static void AppendValue(StringBuilder s, PbField f, string end, List<PbEnum> enums, List<PbMessage> subs)
    {
        string Read(string fn, string check = "") => $"x, p = {fn}(s, p, {end}) if x == nil{check} then return nil end\n";
        s.Append(f.Type switch
        {
            Type.Double => Read("double"),
            Type.Float => Read("float"),
            Type.Int64 or Type.Uint64 => Read("varint"),
            Type.Int32 => Read("varint", " or x >= 2147483648"),
            Type.Uint32 => Read("varint", " or x >= 4294967296"),
            Type.Fixed64 => Read("fixed64"),
            Type.Sfixed64 => Read("sfixed64"),
            Type.Fixed32 => Read("fixed32"),
            Type.Sfixed32 => Read("sfixed32"),
            Type.Bool => Read("varint") + "x = x ~= 0\n",
            Type.String or Type.Bytes => Read(f.CheckUtf8 ? "ascii" : "text"),
            Type.Sint32 => Read("varint", " or x >= 4294967296") + "if x % 2 == 1 then x = -(x + 1) / 2 else x = x / 2 end\n",
            Type.Sint64 => Read("varint") + "if x % 2 == 1 then x = -(x + 1) / 2 else x = x / 2 end\n",
            Type.Enum => Read("varint", " or x >= 2147483648")
                         + (f.Enum is { TableRef: > 0 } en ? $"n = E{enums.IndexOf(en) + 1}[x] if type(n) == 'string' then x = n end\n" : ""),
            Type.Message => $"n, p = length(s, p, {end}) if n == nil then return nil end\n"
                            + $"x = D[{subs.IndexOf(f.Message!) + 1}](s, p, p + n, d + 1) if x == nil then return nil end\np = p + n\n",
            _ => throw new InvalidOperationException("no reader for " + f.Type),
        });
    }

    /// <summary>The condition that the bytes at p are the tag.</summary>
    private static string Match(List<byte> tag)
    {
        var s = new StringBuilder(tag.Count == 1 ? "p < e" : $"p + {tag.Count - 1} < e");
        for (int k = 0; k < tag.Count; k++)
            s.Append(" and byte(s, p").Append(k > 0 ? " + " + k.ToString(CultureInfo.InvariantCulture) : "").Append(") == ").Append(tag[k]);
        return s.ToString();
    }

    private static List<byte> Varint(uint v)
    {
        var bytes = new List<byte>();
        for (; v >= 0x80; v >>= 7) bytes.Add((byte)(v | 0x80));
        bytes.Add((byte)v);
        return bytes;
    }
}
