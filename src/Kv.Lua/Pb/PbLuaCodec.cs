using System.Globalization;
using System.Text;
using static Kv.Lua.Interop.LuaNative;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kv.Lua.Pb;

/// <summary>The Lua readers and writers of message types, generated at load for the types simple
/// enough (see Runtime/PbLuaCodec.lua for when they run and how they give way to the native
/// codec). A reader is <c>read(s, p, e, depth)</c>: the table of the message in bytes p to e - 1
/// of s. A writer is <c>write(t, depth, n, size, parts)</c>: appends the parts of the message in
/// table t to parts after n of them, size bytes, and returns the new count and size. Both
/// return nothing when the message is not in the form they take.</summary>
internal static unsafe class PbLuaCodec
{
    /// <summary>More fields than this go to the native decoder: its table is sized by what a
    /// message holds, a constructor's by every field.</summary>
    public const int MaxFields = 64;
    /// <summary>Enum tables are upvalues of the reader, of which Lua allows 60.</summary>
    private const int MaxEnums = 40;
    /// <summary>The chunk name of the readers and writers.</summary>
    public const string ChunkName = "pb codec";

    /// <summary>After a load: the new types are pending, their codecs made on first use (most
    /// types of a schema may never be used, and a chunk costs about a tenth of a millisecond);
    /// older readers and writers of their names are dropped.</summary>
    public static void Plan(IntPtr L, PbSchema schema, List<PbMessage> added)
    {
        int top = lua_gettop(L);
        int readers = Push(L, schema.ReadersRef), writers = Push(L, schema.WritersRef), pending = Push(L, schema.PendingRef);
        foreach (var m in added.Where(m => ReferenceEquals(schema.Messages.GetValueOrDefault(m.FullName), m)))
        {
            schema.Pending.Add(m);
            foreach (var name in new[] { m.FullName, m.FullName[1..] })
            {
                lua_pushnil(L);
                SetName(L, readers, name);
                SetName(L, writers, name);
                lua_pop(L, 1);
                lua_pushboolean(L, 1);
                SetName(L, pending, name);
                lua_pop(L, 1);
            }
        }
        lua_settop(L, top);
    }

    /// <summary>Makes the readers and writers of the pending type of that name and of the pending
    /// types it reaches through message fields, those that can have them, and names them in the
    /// readers and writers tables; all these are pending no more.</summary>
    public static void Build(IntPtr L, PbSchema schema, string name)
    {
        if (schema.RuntimeRef <= 0) return;
        int top = lua_gettop(L);
        var named = new List<PbMessage>();
        if (schema.Messages.TryGetValue(name, out var root) && schema.Pending.Contains(root))
        {
            var seen = new HashSet<PbMessage> { root };
            var queue = new Queue<PbMessage>(seen);
            while (queue.TryDequeue(out var m))
            {
                named.Add(m);
                foreach (var f in m.Fields)
                    if (f.Message is { } sub && schema.Pending.Contains(sub) && seen.Add(sub)) queue.Enqueue(sub);
            }
        }
        var chosen = new HashSet<PbMessage>(named.Where(Simple));
        Prune(chosen, m => chosen.Contains(m));
        var tables = new Dictionary<PbMessage, (int Readers, int Writers)>();
        foreach (var m in chosen)
        {
            var enums = Enums(m);
            if (!PbSchema.PushChunk(L, Source(m, enums, Subs(m)), ChunkName)) continue;
            lua_rawgeti(L, LUA_REGISTRYINDEX, schema.RuntimeRef);
            int readersRef = NewTable(L), writersRef = NewTable(L);
            foreach (var e in enums) lua_rawgeti(L, LUA_REGISTRYINDEX, e.TableRef);
            if (kv_pcall(L, 3 + enums.Count, 2) != 0 || lua_type(L, -2) != LUA_TFUNCTION || lua_type(L, -1) != LUA_TFUNCTION)
            {
                luaL_unref(L, LUA_REGISTRYINDEX, readersRef);
                luaL_unref(L, LUA_REGISTRYINDEX, writersRef);
                lua_settop(L, top);
                continue;
            }
            m.WriterRef = luaL_ref(L, LUA_REGISTRYINDEX);
            m.ReaderRef = luaL_ref(L, LUA_REGISTRYINDEX);
            tables[m] = (readersRef, writersRef);
        }
        // A type whose message fields have none (a chunk that failed) goes too.
        var made = new HashSet<PbMessage>(tables.Keys);
        Prune(made, m => made.Contains(m));
        foreach (var (m, (readersRef, writersRef)) in tables)
        {
            if (!made.Contains(m)) m.ReleaseCodec(L);
            else
            {
                var subs = Subs(m);
                Fill(L, readersRef, subs, sub => sub.ReaderRef);
                Fill(L, writersRef, subs, sub => sub.WriterRef);
            }
            luaL_unref(L, LUA_REGISTRYINDEX, readersRef);
            luaL_unref(L, LUA_REGISTRYINDEX, writersRef);
        }
        int readers = Push(L, schema.ReadersRef), writers = Push(L, schema.WritersRef), runtime = Push(L, schema.RuntimeRef);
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
            SetName(L, readers, m.FullName);
            SetName(L, readers, m.FullName[1..]);
            lua_pop(L, 1);
            if (m.WriterRef > 0) lua_rawgeti(L, LUA_REGISTRYINDEX, m.WriterRef);
            else lua_pushnil(L);
            SetName(L, writers, m.FullName);
            SetName(L, writers, m.FullName[1..]);
            lua_pop(L, 1);
            schema.Pending.Remove(m);
        }
        int pending = Push(L, schema.PendingRef);
        lua_pushnil(L);
        foreach (var m in named)
        {
            SetName(L, pending, m.FullName);
            SetName(L, pending, m.FullName[1..]);
        }
        SetName(L, pending, name);
        lua_settop(L, top);
    }

    private static List<PbEnum> Enums(PbMessage m) =>
        m.Fields.Select(f => f.Enum).OfType<PbEnum>().Where(e => e.TableRef > 0).Distinct().ToList();

    private static List<PbMessage> Subs(PbMessage m) => m.Fields.Select(f => f.Message).OfType<PbMessage>().Distinct().ToList();

    /// <summary>Pushes registry[reference] and returns its stack index.</summary>
    private static int Push(IntPtr L, int reference)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        return lua_gettop(L);
    }

    /// <summary>Pushes a new table and returns a registry reference of it too.</summary>
    private static int NewTable(IntPtr L)
    {
        lua_createtable(L, 4, 0);
        lua_pushvalue(L, -1);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>table[j] = the function of subs[j - 1].</summary>
    private static void Fill(IntPtr L, int tableRef, List<PbMessage> subs, Func<PbMessage, int> function)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        for (int j = 0; j < subs.Count; j++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, function(subs[j]));
            lua_rawseti(L, -2, j + 1);
        }
        lua_pop(L, 1);
    }

    /// <summary>table[name] = the value on top (left there).</summary>
    private static void SetName(IntPtr L, int table, string name)
    {
        LuaApi.PushString(L, name);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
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

    /// <summary>The chunk: <c>function(R, D, W, E1, ...)</c> returning the reader and the writer,
    /// with R the runtime's helpers, D and W the readers and writers of the message fields' types
    /// (filled in later) and E the enum tables.</summary>
    public static string Source(PbMessage m, List<PbEnum> enums, List<PbMessage> subs)
    {
        var s = new StringBuilder("return function(R, D, W");
        for (int k = 0; k < enums.Count; k++) s.Append(", E").Append(k + 1);
        s.Append(")\nlocal byte, varint, length, text, ascii, fixed32, sfixed32, fixed64, sfixed64, double, float, type =\n")
            .Append(" R.byte, R.varint, R.length, R.text, R.ascii, R.fixed32, R.sfixed32, R.fixed64, R.sfixed64, R.double, R.float, R.type\n")
            .Append("local put_varint, put_fixed32, put_fixed64, put_double, put_float, is_ascii, getmetatable =\n")
            .Append(" R.put_varint, R.put_fixed32, R.put_fixed64, R.put_double, R.put_float, R.is_ascii, R.getmetatable\n");
        for (int k = 0; k < enums.Count; k++)
            s.Append($"local Z{k + 1} = E{k + 1}[0]\nif type(Z{k + 1}) ~= 'string' then Z{k + 1} = 0 end\n");
        s.Append("local read = function(s, p, e, d)\nif d > 101 then return nil end\nlocal x, n\n");
        var fields = m.Fields;
        for (int i = 0; i < fields.Count; i++) s.Append($"local v{i + 1} = {Initial(m, fields[i], enums)}\n");
        for (int i = 0; i < fields.Count; i++) AppendField(s, m, i, enums, subs);
        s.Append("if p ~= e then return nil end\n");
        for (int i = 0; i < fields.Count; i++)
            if (m.Proto3 && fields[i].Repeated) s.Append($"if v{i + 1} == nil then v{i + 1} = {{}} end\n");
        s.Append("return {");
        for (int i = 0; i < fields.Count; i++) PbSchema.AppendName(s.Append('['), fields[i].Name).Append("]=v").Append(i + 1).Append(',');
        s.Append("}\nend\n");
        s.Append("local C = {").Append(string.Concat(Enumerable.Repeat("{},", fields.Count))).Append("}\n");
        s.Append("local write = function(t, d, n, z, parts)\nif d > 101 or getmetatable(t) ~= nil then return nil end\nlocal v, x, y, w, l, at, before\n");
        for (int i = 0; i < fields.Count; i++) AppendWrite(s, fields[i], i, enums, subs);
        return s.Append("return n, z\nend\nreturn read, write\nend\n").ToString();
    }

    /// <summary>Appends field f of table t, as the native encoder writes it: fields without
    /// presence left out at their zero values, lists element by element or packed.</summary>
    private static void AppendWrite(StringBuilder s, PbField f, int index, List<PbEnum> enums, List<PbMessage> subs)
    {
        var tag = Varint(((uint)f.Number << 3) | (uint)(f.Packed ? 2 : (int)f.Wire));
        var literal = Literal(tag);
        int k = tag.Count;
        PbSchema.AppendName(s.Append("v = t["), f.Name).Append("]\nif v ~= nil then\n");
        if (f.Repeated)
        {
            s.Append("if type(v) ~= 'table' or getmetatable(v) ~= nil then return nil end\n");
            if (f.Packed)
            {
                s.Append($"local c = #v\nif c > 0 then\nparts[n + 1] = {literal} n = n + 2 at = n before = z\nfor i = 1, c do\ny = v[i]\n")
                    .Append(Piece(f, "y", enums))
                    .Append("n = n + 1 parts[n] = l z = z + #l\nend\n")
                    .Append($"l = put_varint(z - before) parts[at] = l z = z + {k} + #l\nend\n");
            }
            else
            {
                s.Append("for i = 1, #v do\ny = v[i]\n");
                AppendValueWrite(s, f, index, "y", literal, k, enums, subs);
                s.Append("end\n");
            }
        }
        else if (f.Type == Type.Message) AppendValueWrite(s, f, index, "v", literal, k, enums, subs);
        else
        {
            s.Append(Piece(f, "v", enums));
            string? nonzero = f.TracksPresence ? null : f.Type switch
            {
                Type.String or Type.Bytes => "#v > 0",
                Type.Bool => "v == true",
                Type.Enum => "x ~= 0",
                Type.Double or Type.Float => "v ~= 0 or 1 / v < 0",
                _ => "v ~= 0",
            };
            if (nonzero != null) s.Append($"if {nonzero} then\n");
            AppendParts(s, f, index, "v", literal, k);
            if (nonzero != null) s.Append("end\n");
        }
        s.Append("end\n");
    }

    /// <summary>Appends one tagged value in variable src (a message or the bytes of Piece).</summary>
    private static void AppendValueWrite(StringBuilder s, PbField f, int index, string src, string literal, int k, List<PbEnum> enums, List<PbMessage> subs)
    {
        if (f.Type == Type.Message)
        {
            s.Append($"if type({src}) ~= 'table' then return nil end\n")
                .Append($"parts[n + 1] = {literal} n = n + 2 at = n before = z\n")
                .Append($"n, z = W[{subs.IndexOf(f.Message!) + 1}]({src}, d + 1, n, z, parts) if n == nil then return nil end\n")
                .Append($"l = put_varint(z - before) parts[at] = l z = z + {k} + #l\n");
            return;
        }
        s.Append(Piece(f, src, enums));
        AppendParts(s, f, index, src, literal, k);
    }

    /// <summary>The tag, then the bytes in l, then for text the text in src.</summary>
    /// <remarks>A varint of one byte goes with the tag as one part, kept in the field's cache C[i]:
    /// the parts are what the final join costs.</remarks>
    private static void AppendParts(StringBuilder s, PbField f, int i, string src, string literal, int k)
    {
        bool text = f.Type is Type.String or Type.Bytes;
        string value = text ? $" parts[n + 1] = {src} n = n + 1 z = z + #{src}" : "";
        if (f.Type is not (Type.Double or Type.Float or Type.Fixed32 or Type.Sfixed32 or Type.Fixed64 or Type.Sfixed64))
            s.Append($"if #l == 1 then\nw = C[{i + 1}]\nx = w[l] if x == nil then x = {literal} .. l w[l] = x end\n")
                .Append($"parts[n + 1] = x n = n + 1 z = z + {k + 1}{value}\nelse\n");
        s.Append($"parts[n + 1] = {literal} parts[n + 2] = l n = n + 2 z = z + {k} + #l{value}\n");
        if (f.Type is not (Type.Double or Type.Float or Type.Fixed32 or Type.Sfixed32 or Type.Fixed64 or Type.Sfixed64)) s.Append("end\n");
    }

    /// <summary>Statements that leave in l the bytes of the value in variable src of field f (not a
    /// message; for text its length, the text following), or return nothing for a value the
    /// native encoder is left: another Lua type, a number not whole or out of the plain range.</summary>
    private static string Piece(PbField f, string src, List<PbEnum> enums)
    {
        string Whole(string v, string lo, string hi) => $"if {v} < {lo} or {v} >= {hi} or {v} % 1 ~= 0 then return nil end\n";
        string number = $"if type({src}) ~= 'number' then return nil end\n";
        const string two31 = "2147483648", two32 = "4294967296", two52 = "4503599627370496", two53 = "9007199254740992";
        string zigzag = $"if {src} < 0 then l = put_varint(-2 * {src} - 1) else l = put_varint(2 * {src}) end\n";
        return f.Type switch
        {
            Type.String or Type.Bytes => $"if type({src}) ~= 'string' then return nil end\n"
                                         + (f.CheckUtf8 ? $"if not is_ascii({src}) then return nil end\n" : "")
                                         + $"l = put_varint(#{src})\n",
            Type.Bool => $"if {src} == true then l = '\\001' elseif {src} == false then l = '\\000' else return nil end\n",
            Type.Double => number + $"l = put_double({src}) if l == nil then return nil end\n",
            Type.Float => number + $"l = put_float({src}) if l == nil then return nil end\n",
            Type.Int32 => number + Whole(src, "0", two31) + $"l = put_varint({src})\n",
            Type.Uint32 => number + Whole(src, "0", two32) + $"l = put_varint({src})\n",
            Type.Int64 or Type.Uint64 => number + Whole(src, "0", two53) + $"l = put_varint({src})\n",
            Type.Sint32 => number + Whole(src, "-" + two31, two31) + zigzag,
            Type.Sint64 => number + Whole(src, "-" + two52, two52) + zigzag,
            Type.Fixed32 or Type.Sfixed32 => number + Whole(src, "-" + two31, two32)
                                             + $"if {src} < 0 then l = put_fixed32({src} + {two32}) else l = put_fixed32({src}) end\n",
            Type.Fixed64 or Type.Sfixed64 => number + Whole(src, "0", two53) + $"l = put_fixed64({src})\n",
            Type.Enum => $"if type({src}) == 'number' then x = {src}\n"
                         + (f.Enum is { TableRef: > 0 } en ? $"elseif type({src}) == 'string' then x = E{enums.IndexOf(en) + 1}[{src}] if type(x) ~= 'number' then return nil end\n" : "")
                         + "else return nil end\n" + Whole("x", "0", two31) + "l = put_varint(x)\n",
            _ => throw new InvalidOperationException("no writer for " + f.Type),
        };
    }

    /// <summary>Bytes as a Lua string literal.</summary>
    private static string Literal(List<byte> bytes) =>
        "'" + string.Concat(bytes.Select(b => "\\" + b.ToString("D3", CultureInfo.InvariantCulture))) + "'";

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
