/*
 * Drives the Lua `pb` module from xUnit tests and checks its encoder and decoder against
 * Google.Protobuf. xUnit builds a new instance per test case, so the constructor gives each one a
 * Lua state with `pb` loaded, and Dispose closes it. A test typically hands bytes in through a
 * global such as `data`, runs a Lua chunk, and gets back either a short summary string or the
 * global `output`, which GlobalBytes reads byte for byte. Those bytes are then parsed or scanned
 * with Google.Protobuf, so an encoder and decoder that share the same mistake would not pass
 * merely by agreeing with each other.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Kv.Lua.Tests;

/// <summary>Limits and failure paths of the native encoder and decoder: nesting, truncated
/// input, error texts, types cleared while others use them, calls from finalizers.</summary>
public sealed class PbNativeCodecTests : IDisposable
{
    /// <summary>
    /// Owned by this instance and not shared between test cases, so `pb.clear`, changed globals and
    /// collector settings in one test cannot reach another.
    /// </summary>
    private readonly LuaState lua = new();

    public PbNativeCodecTests()
    {
        // The order matters: the native modules are opened before `require 'pb'`, and `set` is
        // assigned before the chunk that loads it. Both `pb` and `set` stay global because later
        // chunks use them, and some reload `set` after a clear.
        lua.OpenNativeModules();
        lua.SetGlobal("set", PbTests.DescriptorSet());
        lua.DoString("pb = require 'pb'; pb.load(set)");
    }

    public void Dispose() => lua.Dispose();

    /// <summary>A chain of k lists: ListValue, Value, ListValue ... is 2k - 1 messages deep.</summary>
    private static ListValue Chain(int k)
    {
        // Starts from an empty innermost list and wraps it k - 1 times, adding a Value and a
        // ListValue per turn. With k = 3 that gives List, Value, List, Value, List: 5 levels.
        var list = new ListValue();
        for (int i = 1; i < k; i++) list = new ListValue { Values = { new Value { ListValue = list } } };
        return list;
    }

    [Theory]
    [InlineData(51, true)]    // 101 levels: the top message and 100 nested, protobuf's limit
    [InlineData(52, false)]   // 103 levels
    [InlineData(5000, false)] // far past the limit: an error, not a native stack overflow
    public void NestingIsLimitedToProtobufsDepthBothWays(int k, bool fits)
    {
        // The decoder gets its input from Google.Protobuf rather than from `pb.encode`, so the
        // depth limit of decoding is tested without relying on the encoder.
        lua.SetGlobal("data", Chain(k).ToByteArray());
        lua.SetGlobal("k", (double)k);
        // The Lua loop builds a table of the same depth as Chain(k), so both directions face the
        // same nesting. An empty string counts as true in Lua, so `ok and '' or err` yields the
        // error text only on failure.
        var result = (string)lua.DoString("""
            local ok, err = pcall(pb.decode, 'google.protobuf.ListValue', data)
            local t = {}
            for i = 1, k - 1 do t = { values = { { list_value = t } } } end
            local eok, eerr = pcall(pb.encode, 'google.protobuf.ListValue', t)
            return tostring(ok) .. ' ' .. tostring(eok) .. ' ' .. (ok and '' or err) .. ' | ' .. (eok and '' or eerr)
            """)!;
        if (fits)
        {
            // Success alone would not show that the innermost levels survived, so the data is also
            // decoded, encoded again and compared with the chain as a message.
            Assert.StartsWith("true true", result);
            lua.DoString("output = pb.encode('google.protobuf.ListValue', pb.decode('google.protobuf.ListValue', data))");
            Assert.Equal(Chain(k), ListValue.Parser.ParseFrom(GlobalBytes("output")));
        }
        else
        {
            // Level 1 is the outer ListValue, even levels are Values and odd ones ListValues. The
            // first level past the limit, 102, is therefore a Value reached through `values`,
            // which is why the encoder names that field and not `list_value`.
            Assert.StartsWith("false false", result);
            Assert.Contains("pb.decode: message nesting too deep", result);
            Assert.Contains("pb.encode: field '.google.protobuf.ListValue.values': message nesting too deep", result);
        }
        // Runs a plain chunk after the failures caught by pcall, to show that the state still
        // works once deep calls have been unwound.
        Assert.Equal(2.0, lua.DoString("return 1 + 1"));
    }

    /// <summary>
    /// Decodes every prefix of a real message, from length 0 to the full length, and collects the
    /// lengths that succeed. They must be exactly the ends of top-level fields, so a cut accepted
    /// inside a field fails the test, and so does a whole prefix that is refused.
    /// </summary>
    [Fact]
    public void EveryTruncationInsideAFieldIsAnError()
    {
        lua.SetGlobal("data", DescriptorReflection.Descriptor.ToProto().ToByteArray());
        // Prefixes are cut from the re-encoded string `s`, so the field ends below must be
        // measured on those same bytes and not on `data`.
        lua.DoString("s = pb.encode('google.protobuf.FileDescriptorProto', pb.decode('google.protobuf.FileDescriptorProto', data))");
        var bytes = GlobalBytes("s");
        // Lengths at which a top-level field ends: only those prefixes are whole messages.
        var whole = new List<int> { 0 };
        var input = new CodedInputStream(bytes);
        // ReadTag returns 0 at the end of input. After SkipLastField the position is just past the
        // field, so the last entry is the full length; the initial 0 stands for the empty message.
        while (input.ReadTag() != 0)
        {
            input.SkipLastField();
            whole.Add((int)input.Position);
        }
        // In host calls of a thousand prefixes each, so a busy machine keeps each inside the call limit.
        lua.DoString("""
            function decodable(from, to)
              local ok = {}
              for n = from, math.min(to, #s) do
                local good, err = pcall(pb.decode, 'google.protobuf.FileDescriptorProto', s:sub(1, n))
                if good then ok[#ok + 1] = n
                elseif not err:find('^pb%.decode: ') then error('unexpected error: ' .. err) end
              end
              return table.concat(ok, ',')
            end
            """);
        using var decodable = lua.GetFunction("decodable")!;
        var parts = new List<string>();
        // Both bounds are inclusive, so the ranges run 0 to 999, 1000 to 1999 and so on without
        // overlap. The `<=` matters when the length is a multiple of 1000: for 3000 bytes a last
        // call is needed to test the whole string.
        for (var from = 0; from <= bytes.Length; from += 1000)
        {
            var part = (string)decodable.Call((double)from, (double)(from + 999))[0]!;
            // A range may contain no field end, for instance inside one long field. Its empty
            // result is left out, since joining it would put a stray comma in the list.
            if (part.Length > 0)
                parts.Add(part);
        }
        var decoded = string.Join(",", parts);
        Assert.Equal(string.Join(",", whole), decoded);
    }

    /// <summary>
    /// Escapes such as `\10` are decimal bytes. 10 is field 1 with wire type 2, where `seconds`
    /// needs a varint; 8 is field 1 as a varint with no value following. Ten 255 bytes and a 1
    /// exceed the ten bytes a varint may have. 26 opens field 3, which Timestamp lacks, and the
    /// length after it is 32 one bits, or -1 as an int. 27 starts a group for field 3, but 36 ends
    /// one for field 4.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('google.protobuf.Timestamp', { seconds = 'many' })",
        "pb.encode: field '.google.protobuf.Timestamp.seconds': number expected, got string")]
    [InlineData("pb.encode('google.protobuf.FieldDescriptorProto', { label = 'NOT_A_LABEL' })",
        "pb.encode: field '.google.protobuf.FieldDescriptorProto.label': unknown enum value 'NOT_A_LABEL' of .google.protobuf.FieldDescriptorProto.Label")]
    [InlineData("pb.encode('google.protobuf.Struct', { fields = { a = { bool_value = 1 } } })",
        "pb.encode: field '.google.protobuf.Value.bool_value': boolean expected, got number")]
    [InlineData("pb.encode('google.protobuf.Struct', { fields = { a = 5 } })",
        "pb.encode: field '.google.protobuf.Struct.fields': table expected, got number")]
    [InlineData("pb.encode('google.protobuf.ListValue', { values = 5 })",
        "pb.encode: field '.google.protobuf.ListValue.values': table expected for repeated field, got number")]
    [InlineData("pb.encode('google.protobuf.Struct', 5)", "pb.encode: table expected for message .google.protobuf.Struct")]
    [InlineData("pb.encode(5, {})", "pb.encode: bad argument #1 (type name expected, got number)")]
    [InlineData("pb.decode('no.such.Type', '')", "pb.decode: type 'no.such.Type' does not exist")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\10\\200')", "pb.decode: field seconds has wire type LengthDelimited, expected Varint")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\8')", "pb.decode: While parsing a protocol message, the input ended unexpectedly")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\0')", "pb.decode: Protocol message contained an invalid tag (zero).")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\8\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1')",
        "pb.decode: CodedInputStream encountered a malformed varint.")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\26\\255\\255\\255\\255\\15')",
        "pb.decode: CodedInputStream encountered an embedded string or message which claimed to have negative size.")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\27\\36')", "pb.decode: Mismatched end-group tag")]
    [InlineData("pb.decode('google.protobuf.Timestamp', {})", "pb.decode: bad argument #2 (string expected, got table)")]
    [InlineData("pb.decode('google.protobuf.Timestamp', nil)", "pb.decode: bad argument #2 (string expected, got nil)")]
    [InlineData("pb.decode('google.protobuf.Timestamp')", "pb.decode: bad argument #2 (string expected, got nil)")]
    public void ErrorsNameWhatWentWrong(string code, string message)
    {
        // The code runs inside a function given to pcall, so a case can leave out an argument just
        // as a script would. Only the start of the message is compared, so text after the expected
        // part is allowed.
        var result = (string)lua.DoString($"local ok, err = pcall(function() {code} end); return tostring(ok) .. ':' .. tostring(err)")!;
        Assert.StartsWith("false:" + message, result);
    }

    /// <summary>
    /// Field 1 of the map is keyed by the number 1 and another by 2.5; protobuf map keys here are
    /// strings, so they must arrive as "1" and "2.5".
    /// </summary>
    [Fact]
    public void NumbersGoAsTheirTextIntoStringFieldsAndMapKeys()
    {
        lua.DoString("""
            output = pb.encode('google.protobuf.FieldDescriptorProto', { name = 5, number = 7 })
            keys = pb.encode('google.protobuf.Struct', { fields = { [1] = { bool_value = true }, [2.5] = { number_value = 3 }, x = { string_value = 'y' } } })
            """);
        Assert.Equal("5", FieldDescriptorProto.Parser.ParseFrom(GlobalBytes("output")).Name);
        var s = Struct.Parser.ParseFrom(GlobalBytes("keys"));
        // Sorted first, because Lua does not define the order in which table keys are visited.
        Assert.Equal(["1", "2.5", "x"], s.Fields.Keys.Order(StringComparer.Ordinal));
        Assert.True(s.Fields["1"].BoolValue);
    }

    [Fact]
    public void LoadAndCodecWorkInsideCoroutines()
    {
        // The calls run on the coroutine's own Lua stack, with a yield between two encodes. The
        // first result is 2 because `seconds = 5` takes one tag byte and one value byte.
        Assert.Equal("true 2 true 7", lua.DoString("""
            local co = coroutine.create(function()
              pb.clear()
              pb.load(set)
              coroutine.yield(#pb.encode('google.protobuf.Timestamp', { seconds = 5 }))
              return pb.decode('google.protobuf.Timestamp', pb.encode('google.protobuf.Timestamp', { seconds = 7 })).seconds
            end)
            local ok1, a = coroutine.resume(co)
            local ok2, b = coroutine.resume(co)
            return tostring(ok1) .. ' ' .. tostring(a) .. ' ' .. tostring(ok2) .. ' ' .. tostring(b)
            """));
    }

    [Fact]
    public void FieldsAreReadRawWhateverTheMetatable()
    {
        // `withmeta` raises an error if a missing field such as `label` is looked up through
        // `__index`, so it encodes only when reads are raw. `proxy` offers `number` through
        // `__index` alone, and its output must equal that of a table holding just the name.
        Assert.Equal("true true", lua.DoString("""
            local plain = pb.encode('google.protobuf.FieldDescriptorProto', { name = 'a', number = 3 })
            local proxy = setmetatable({ name = 'a' }, { __index = function(_, k) return k == 'number' and 3 or 'inherited' end })
            local withmeta = setmetatable({ name = 'a', number = 3 }, { __index = function() error('read through __index') end })
            return tostring(pb.encode('google.protobuf.FieldDescriptorProto', withmeta) == plain) .. ' '
                .. tostring(pb.encode('google.protobuf.FieldDescriptorProto', proxy) == pb.encode('google.protobuf.FieldDescriptorProto', { name = 'a' }))
            """));
    }

    [Fact]
    public void ATypeClearedWhileOthersUseItStillServesThem()
    {
        // The nested list and object make Struct depend on Value at several depths, so the round
        // trip below has to go through the type that was cleared.
        var original = Struct.Parser.ParseJson("""{"a":[1,{"b":"c"}],"d":true}""");
        lua.SetGlobal("data", original.ToByteArray());
        lua.DoString("""
            pb.clear('google.protobuf.Value')
            collectgarbage() collectgarbage()
            output = pb.encode('google.protobuf.Struct', pb.decode('google.protobuf.Struct', data))
            """);
        // Struct still reaches Value after the clear and the collections, while looking Value up
        // by name gives nil and encoding it by name fails.
        Assert.Equal(original, Struct.Parser.ParseFrom(GlobalBytes("output")));
        Assert.Null(lua.DoString("return pb.type('google.protobuf.Value')"));
        Assert.Equal("false", lua.DoString("return tostring(pcall(pb.encode, 'google.protobuf.Value', {}))"));

        // With no argument the clear covers Struct too, so decoding by name must fail until `set`
        // is loaded again.
        lua.DoString("pb.clear() collectgarbage() collectgarbage()");
        Assert.Equal("false", lua.DoString("return tostring(pcall(pb.decode, 'google.protobuf.Struct', data))"));
        lua.DoString("pb.load(set) output = pb.encode('google.protobuf.Struct', pb.decode('google.protobuf.Struct', data))");
        Assert.Equal(original, Struct.Parser.ParseFrom(GlobalBytes("output")));
    }

    [Fact]
    public void FinalizersThatEncodeOrClearDuringACallDoNotDisturbIt()
    {
        var original = Struct.Parser.ParseJson("""{"name":"kv","n":3.5,"list":[1,"two",{"deep":null}]}""");
        lua.SetGlobal("data", original.ToByteArray());
        // `newproxy(true)` gives a userdata with its own metatable, so `__gc` can be set on it.
        // Proxies dropped in earlier turns are finalized during later calls, and `inside` makes
        // the finalizer act only then. Every seventh re-entry also clears Value while the outer
        // call may be using it. The expected results are taken before any of this starts. `b` is
        // compared by length only, as a freshly decoded table need not give its keys in the same
        // order.
        var result = (string)lua.DoString("""
            local inside, reentered, wrong = false, 0, 0
            -- numbers written as strings make the encoder allocate, so the collector steps inside it
            local numeric = { fields = {} }
            for i = 1, 20 do numeric.fields['k' .. i] = { string_value = i + 0.5 } end
            local expected = pb.encode('google.protobuf.Struct', numeric)
            local len = #pb.encode('google.protobuf.Struct', pb.decode('google.protobuf.Struct', data))
            local function finalizer()
              if inside then
                reentered = reentered + 1
                if pb.encode('google.protobuf.Struct', numeric) ~= expected then wrong = wrong + 1 end
                if #pb.encode('google.protobuf.Struct', pb.decode('google.protobuf.Struct', data)) ~= len then wrong = wrong + 1 end
                if reentered % 7 == 0 then pb.clear('google.protobuf.Value') end
              end
            end
            collectgarbage('setpause', 0)
            collectgarbage('setstepmul', 1000)
            for i = 1, 2000 do
              local p = newproxy(true)
              getmetatable(p).__gc = finalizer
              inside = true
              local a = pb.encode('google.protobuf.Struct', numeric)
              local b = pb.encode('google.protobuf.Struct', pb.decode('google.protobuf.Struct', data))
              inside = false
              if a ~= expected or #b ~= len then wrong = wrong + 1 end
            end
            collectgarbage('setpause', 200)
            collectgarbage('setstepmul', 200)
            return reentered .. ' ' .. wrong
            """)!;
        var parts = result.Split(' ');
        // Without at least one re-entry, a count of zero wrong results would prove nothing.
        Assert.True(int.Parse(parts[0]) > 0, "no finalizer ran inside a call: " + result);
        Assert.Equal("0", parts[1]);
    }

    [Fact]
    public void LargeFieldNumbersRoundTrip()
    {
        var file = new FileDescriptorProto { Name = "kv/far.proto", Package = "kv.far", Syntax = "proto3" };
        var m = new DescriptorProto { Name = "Far" };
        // 536870911 is 2^29 - 1, the highest field number protobuf allows. The fields are declared
        // out of numeric order, so output in declaration order would be caught by the check on
        // `seen`.
        foreach (var (name, number) in new[] { ("top", 536870911), ("low", 1), ("mid", 2000), ("edge", 1024), ("past", 1025) })
            m.Field.Add(new FieldDescriptorProto { Name = name, Number = number, Type = FieldDescriptorProto.Types.Type.Int32,
                Label = FieldDescriptorProto.Types.Label.Optional, JsonName = name });
        file.MessageType.Add(m);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        lua.SetGlobal("far", set.ToByteArray());
        lua.DoString("pb.load(far) output = pb.encode('kv.far.Far', { top = 1, low = 2, mid = 3, edge = 4, past = 5 })");
        // Reads the wire directly, because a parsed message would not show the order of the
        // fields. ReadInt32 fits each value since the five fields are all int32.
        var input = new CodedInputStream(GlobalBytes("output"));
        var seen = new List<string>();
        uint tag;
        while ((tag = input.ReadTag()) != 0) seen.Add(WireFormat.GetTagFieldNumber(tag) + "=" + input.ReadInt32());
        // Known fields go in field-number order, as protobuf writes them.
        Assert.Equal(["1=2", "1024=4", "1025=5", "2000=3", "536870911=1"], seen);
        Assert.Equal("1 2 3 4 5", lua.DoString("local t = pb.decode('kv.far.Far', output) return t.top .. ' ' .. t.low .. ' ' .. t.mid .. ' ' .. t.edge .. ' ' .. t.past"));
    }

    /// <summary>Past the field count of the per-type constructor and reader, fields are read and
    /// set one by one: the same results.</summary>
    [Fact]
    public void MessagesOfManyFieldsRoundTrip()
    {
        var file = new FileDescriptorProto { Name = "kv/wide.proto", Package = "kv.wide", Syntax = "proto3" };
        var m = new DescriptorProto { Name = "Wide" };
        var types = new[] { FieldDescriptorProto.Types.Type.Int32, FieldDescriptorProto.Types.Type.String,
            FieldDescriptorProto.Types.Type.Sint64, FieldDescriptorProto.Types.Type.Bool, FieldDescriptorProto.Types.Type.Double };
        // Types repeat every five fields: i % 5 of 0 is int32, 1 string, 2 sint64, 3 bool and 4
        // double. The `kinds` table in the Lua chunk must keep this order, shifted by one for
        // Lua's indexes.
        for (int i = 1; i <= 200; i++)
            m.Field.Add(new FieldDescriptorProto { Name = "f" + i, Number = i, Type = types[i % types.Length],
                Label = FieldDescriptorProto.Types.Label.Optional, JsonName = "f" + i });
        m.Field.Add(new FieldDescriptorProto { Name = "list", Number = 201, Type = FieldDescriptorProto.Types.Type.Int32,
            Label = FieldDescriptorProto.Types.Label.Repeated, JsonName = "list" });
        file.MessageType.Add(m);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        lua.SetGlobal("wide", set.ToByteArray());
        // Values avoid the proto3 defaults: f1 is 's1', f2 is -2, f3 true, f4 4.5 and f5 -5.
        // Decoding an empty string must then supply the defaults; the two spaces in the expected
        // text surround the empty string of f1.
        Assert.Equal("ok 0  false 0 0", lua.DoString("""
            pb.load(wide)
            local t, kinds = { list = { 3, -1, 7 } }, { 'int', 'string', 'sint', 'bool', 'double' }
            for i = 1, 200 do
              local k = kinds[i % 5 + 1]
              t['f' .. i] = k == 'string' and ('s' .. i) or k == 'bool' or (k == 'double' and i + 0.5 or -i)
            end
            output = pb.encode('kv.wide.Wide', t)
            local back = pb.decode('kv.wide.Wide', output)
            for i = 1, 200 do
              if back['f' .. i] ~= t['f' .. i] then error('f' .. i .. ': ' .. tostring(back['f' .. i])) end
            end
            if table.concat(back.list, ',') ~= '3,-1,7' then error('list') end
            local empty = pb.decode('kv.wide.Wide', '')
            return 'ok ' .. empty.f5 .. ' ' .. empty.f1 .. ' ' .. tostring(empty.f3) .. ' ' .. empty.f4 .. ' ' .. #empty.list
            """));
        var input = new CodedInputStream(GlobalBytes("output"));
        int fields = 0;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            input.SkipLastField();
            fields++;
        }
        // 200 single fields plus one for `list`, whose three numbers are packed into a single
        // field as is the proto3 default. Unpacked they would make the count 203.
        Assert.Equal(201, fields);
    }

    private byte[] GlobalBytes(string name) => GlobalBytes(lua, name);

    /// <summary>The bytes of a global Lua string, exactly.</summary>
    internal static byte[] GlobalBytes(LuaState lua, string name)
    {
        // Pushes the globals table, then the name; at lua_rawget the table is therefore at -2, and
        // the value replaces the name at -1. The raw read ignores any metatable on the globals.
        // The bytes are taken while the value is still on the stack, and lua_settop then drops
        // both slots. The global must already hold a string, as the `!` does not check for null.
        var L = lua.L;
        int top = Interop.LuaNative.lua_gettop(L);
        Interop.LuaNative.lua_pushvalue(L, Interop.LuaNative.LUA_GLOBALSINDEX);
        lua.PushString(name);
        Interop.LuaNative.lua_rawget(L, -2);
        var bytes = LuaApi.ToBytesOrNull(L, -1)!;
        Interop.LuaNative.lua_settop(L, top);
        return bytes;
    }
}
