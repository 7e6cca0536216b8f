/*
 * Runs the same pb.encode and pb.decode calls with the JIT on and with it off, and compares the
 * outcomes, errors included. The constructor loads two schemas into a fresh Lua state and defines
 * the script helpers: dump turns a value into exact text, and both runs a function under each
 * codec. Tests feed it protoc's bytes, hand-written hex or Lua tables through AssertSame. The
 * later tests use debug hooks and finalizers to see which codec ran and whether it survives errors
 * and re-entry.
 */
namespace Kv.Lua.Tests;

/// <summary>While the JIT is on, pb reads and writes the messages of simple types with Lua code
/// generated at load; whatever that code is given, the result is the native codec's: the same
/// tables, the same bytes, the same errors, with the forms it leaves to the native codec
/// (big and negative integers, NaN, non-ASCII text, unknown or misplaced fields, odd tables).</summary>
public sealed class PbLuaCodecTests : IDisposable
{
    /// <summary>
    /// The field numbers matter as well as the types: tags take one byte up to number 15, two from
    /// 16, and three for 3000. KIND_NEG is negative, so it is written as a ten-byte varint. Field
    /// 22 turns off the packing that proto3 uses by default, and maybe tracks presence, so a zero
    /// in it is still written. WithMap is here as a type that the Lua codec leaves alone.
    /// </summary>
    private const string Proto3 = """
        syntax = "proto3";
        package kv.fast;
        enum Kind { KIND_NONE = 0; KIND_A = 1; KIND_NEG = -3; }
        message Leaf { string name = 1; sint32 delta = 2; repeated int32 ids = 3; Kind kind = 4; }
        message Every {
          double d = 1; float f = 2; int64 i64 = 3; uint64 u64 = 4; int32 i32 = 5; fixed64 fx64 = 6; fixed32 fx32 = 7;
          bool b = 8; string s = 9; bytes raw = 10; uint32 u32 = 11; Kind kind = 12; sfixed32 sf32 = 13; sfixed64 sf64 = 14;
          sint32 si32 = 15; sint64 si64 = 16; Leaf leaf = 17;
          repeated double ds = 18; repeated string names = 19; repeated Leaf leaves = 20; repeated sint64 zz = 21;
          repeated int32 unpacked = 22 [packed = false]; repeated Kind kinds = 23; repeated bool flags = 24;
          optional double maybe = 25;
          oneof pick { int32 pick_number = 26; string pick_text = 27; Leaf pick_leaf = 28; }
          repeated float fs = 29; repeated fixed32 fx32s = 30;
          int32 far = 3000;
        }
        message WithMap { map<string, int32> counts = 1; Leaf leaf = 2; }
        """;

    /// <summary>
    /// Under proto2 a set field is written even when it holds zero or an empty string, and repeated
    /// numbers are unpacked by default. Old contains itself, which allows nesting of any depth.
    /// </summary>
    private const string Proto2 = """
        syntax = "proto2";
        package kv.fast2;
        message Old { optional int32 x = 1; optional string text = 2; repeated int32 plain = 3; optional bool on = 4; optional Old child = 5; }
        """;

    /// <summary>
    /// xUnit builds a new instance for each test case; the schemas are built once and shared by
    /// them all.
    /// </summary>
    private static readonly Lazy<ProtocSchema> SharedSchema = new(() => new ProtocSchema(("fast3.proto", Proto3), ("fast2.proto", Proto2)));
    private readonly ProtocSchema protoc = SharedSchema.Value;
    /// <summary>
    /// Belongs to one test case, so loading or clearing types in it cannot affect another.
    /// </summary>
    private readonly LuaState lua = new();

    /// <summary>Messages in protoc's text form, by type.</summary>
    private static readonly (string Type, string Text)[] Messages =
    [
        ("kv.fast.Every", """
            d: 1.5 f: 0.25 i64: 123456789012 u64: 42 i32: 7 fx64: 9 fx32: 10 b: true s: "text" raw: "\001\002" u32: 300
            kind: KIND_A sf32: -5 sf64: -6 si32: -70000 si64: 80000 leaf { name: "l" delta: -1 ids: [1, 2, 300] kind: KIND_A }
            ds: [0.5, -2] names: ["a", "", "b"] leaves { name: "x" } leaves { } zz: [-1, 1] unpacked: [1, 2] kinds: [KIND_A, KIND_NONE]
            flags: [true, false] maybe: 0 pick_text: "p" fs: [1, -0.5] fx32s: [4294967295] far: 5
            """),
        ("kv.fast.Every", "pick_leaf { ids: [] } maybe: -0 d: -0 f: -0"),
        ("kv.fast.Every", "pick_number: 0"),
        ("kv.fast.Every", "i32: -5 kind: KIND_NEG kinds: [KIND_NEG]"),
        ("kv.fast.Every", "i64: 9007199254740993 u64: 18446744073709551615 sf64: -9007199254740993 si64: -4503599627370497 fx64: 18446744073709551615"),
        ("kv.fast.Every", "i64: 9007199254740991 sf64: -9007199254740992 si64: 4503599627370495 fx64: 9007199254740991 u32: 4294967295"),
        ("kv.fast.Every", "d: inf f: -inf ds: [nan] fs: [nan]"),
        ("kv.fast.Every", "f: inf"),
        ("kv.fast.Every", "f: -inf"),
        ("kv.fast.Every", "fs: [1, -inf, inf]"),
        ("kv.fast.Every", "d: 5e-324 f: 1e-45 ds: [1.7976931348623157e308] fs: [3.4028234e38]"),
        ("kv.fast.Every", "s: \"h\\303\\251llo\" names: [\"\\303\\251\"] raw: \"\\377\\000\""),
        ("kv.fast.Every", "kind: 7 kinds: [9] leaf { kind: 5 }"),
        ("kv.fast.Every", ""),
        ("kv.fast.WithMap", "counts { key: \"a\" value: 1 } leaf { name: \"n\" }"),
        ("kv.fast2.Old", "x: 0 text: \"\" on: false plain: [0, 3] child { x: 1 child { text: \"deep\" } }"),
    ];

    public PbLuaCodecTests()
    {
        lua.OpenNativeModules();
        lua.SetGlobal("set", protoc.DescriptorSet);
        // In dump, NaN is caught first because it differs from itself, 1 / v exposes the sign of a
        // zero, and 17 digits tell any two doubles apart. Keys are sorted by their dumped text, so
        // string and number keys can mix in one table. In both, each of the 150 repeats is
        // compared with the first run, which catches a result that changes once the code is
        // compiled. The final loop runs to the longer list, so a missing result shows up as nil.
        // Equal outcomes return two equal counts, a mismatch two different texts.
        lua.DoString("""
            pb = require 'pb'
            pb.load(set)
            -- A value as text, tables by sorted keys, numbers exactly (the sign of a zero too).
            function dump(v)
                local t = type(v)
                if t == 'number' then
                    if v ~= v then return 'nan' end
                    if v == 0 then return 1 / v < 0 and '-0' or '0' end
                    return string.format('%.17g', v)
                elseif t == 'string' then
                    return string.format('%q', v)
                elseif t ~= 'table' then
                    return t .. ':' .. tostring(v)
                end
                local keys = {}
                for k in pairs(v) do keys[#keys + 1] = k end
                table.sort(keys, function(a, b) return dump(a) < dump(b) end)
                local out = {}
                for _, k in ipairs(keys) do out[#out + 1] = dump(k) .. '=' .. dump(v[k]) end
                return '{' .. table.concat(out, ',') .. '}'
            end
            -- fn, which returns a list of pcall results, run with the Lua codec until compiled and
            -- then with the native one: the first result that differs, else the count of them.
            function both(fn)
                local function run() return fn() end
                jit.on()
                local first = run()
                for _ = 1, 150 do
                    local again = run()
                    for i = 1, #first do
                        if dump(again[i]) ~= dump(first[i]) then return 'compiled #' .. i .. ' ' .. dump(again[i]), dump(first[i]) end
                    end
                end
                jit.off()
                local native = run()
                jit.on()
                for i = 1, math.max(#first, #native) do
                    local a, b = dump(first[i]), dump(native[i])
                    if a ~= b then return '#' .. i .. ' ' .. a, '#' .. i .. ' ' .. b end
                end
                return #first, #native
            end
            """);
    }

    public void Dispose() => lua.Dispose();

    /// <summary>A global Lua string of the bytes (a byte array goes to Lua as a handle).</summary>
    private void SetBytes(string name, byte[] bytes)
    {
        // The bytes travel as hex text and are rebuilt in Lua two digits at a time: "0A61" becomes
        // a newline and an "a". The name is pasted into the script, so it must be a valid Lua
        // identifier. gsub also returns a count, which the single assignment drops.
        lua.SetGlobal("hex", Convert.ToHexString(bytes));
        lua.DoString(name + " = hex:gsub('..', function(h) return string.char(tonumber(h, 16)) end)");
    }

    /// <summary>The chunk returns what the Lua codec and the native one gave.</summary>
    private void AssertSame(string chunk)
    {
        // Wrapping the chunk in a function lets it use return and hand back two values. The line
        // break before end keeps a comment on the chunk's last line from swallowing it. The native
        // result is the expected side of the assertion below.
        lua.DoString("lua_result, native_result = (function()\n" + chunk + "\nend)()");
        Assert.Equal(lua.DoString("return native_result"), lua.DoString("return lua_result"));
    }

    [Fact]
    public void MessagesOfEveryFieldKindDecodeAndEncodeAsTheNativeCodecDoes()
    {
        // Several messages sit on either side of what a double holds exactly: 9007199254740993 is
        // 2^53 + 1 and 9007199254740991 is 2^53 - 1. The sint64 limits are half as large because
        // zigzag doubles the value: -4503599627370497 becomes 2^53 + 1 on the wire, while
        // 4503599627370495 becomes 2^53 - 2.
        foreach (var (type, text) in Messages)
        {
            var bytes = protoc.Encode(type, text);
            lua.SetGlobal("typename", type);
            // A message of n bytes gives n + 1 inputs, from the full text down to the empty one.
            // Cuts between fields can decode and cuts inside a field fail, and both outcomes have
            // to match.
            SetBytes("bytes", bytes);
            // Whole messages and every truncation of them.
            AssertSame("""
                local cuts = {}
                for n = #bytes, 0, -1 do cuts[#cuts + 1] = bytes:sub(1, n) end
                return both(function()
                    local out = {}
                    for i, cut in ipairs(cuts) do out[i] = { pcall(pb.decode, typename, cut) } end
                    return out
                end)
                """);
            // Decoding happens inside the measured call, so each codec re-encodes the table it
            // produced itself.
            AssertSame("""
                return both(function() return { { pcall(function() return pb.encode(typename, pb.decode(typename, bytes)) end) } } end)
                """);
        }
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type, as a varint. In the merge row, 8a 01
    /// is 138, or field 17 with a length: the first Leaf carries 10 01 (delta -1), the second 18 01
    /// (an id of 1), and the merged leaf has both. In the oneof row, d0 01 is field 26 and da 01 is
    /// field 27, so pick_text follows pick_number. The over-long varint has eleven bytes where ten
    /// is the maximum.
    /// </summary>
    [Theory]
    // out of number order, a list in two runs, an unknown field, a message field twice (merged)
    [InlineData("kv.fast.Leaf", "10 01 61 0a 01 62")]
    [InlineData("kv.fast.Leaf", "1a 01 01 0a 01 61 1a 01 02")]
    [InlineData("kv.fast.Leaf", "0a 01 61 f8 01 05")]
    [InlineData("kv.fast.Every", "8a 01 02 10 01 8a 01 02 18 01")]
    // a packed list written unpacked and the other way round, a wrong wire type
    [InlineData("kv.fast.Leaf", "18 01 18 02")]
    [InlineData("kv.fast.Every", "b2 01 02 01 02")]
    [InlineData("kv.fast.Leaf", "0d 01 02 03 04")]
    // two members of a oneof, a zero tag, an end-group tag, a length past the end
    [InlineData("kv.fast.Every", "d0 01 01 da 01 01 78")]
    [InlineData("kv.fast.Leaf", "00 01")]
    [InlineData("kv.fast.Leaf", "0c")]
    [InlineData("kv.fast.Leaf", "0a 05 61")]
    // an over-long varint and a bool of several bytes
    [InlineData("kv.fast.Leaf", "10 ff ff ff ff ff ff ff ff ff ff 01")]
    [InlineData("kv.fast.Every", "40 80 80 01")]
    public void BytesOutOfTheCommonFormDecodeAsTheNativeCodecDoes(string type, string hex)
    {
        lua.SetGlobal("typename", type);
        // FromHexString accepts no spaces, so the ones that make the rows readable are removed
        // first.
        SetBytes("bytes", Convert.FromHexString(hex.Replace(" ", "")));
        AssertSame("return both(function() return { { pcall(pb.decode, typename, bytes) } } end)");
    }

    [Fact]
    public void TablesOfEveryKindOfValueEncodeAsTheNativeCodecDoes()
    {
        // The cases cluster around limits: 2^31 is one past int32, 16777217 is 2^24 + 1 and has no
        // exact float, 1e-50 is too small for a float and 3.5e38 too large. Tables with an __index
        // show whether fields are read through the metatable. The cases are built outside the
        // function given to both, so all runs encode the same tables. Each call goes through
        // pcall, which makes a refusal, with its message, a result to compare like any other. The
        // last table for Old is nested 120 levels deep.
        AssertSame("""
            local E = 'kv.fast.Every'
            local loop = { name = 'loop' }
            local cases = {
                { i32 = 1.5 }, { i32 = '12' }, { i32 = -1 }, { i32 = 2 ^ 31 }, { u32 = 2 ^ 32 }, { u32 = 2 ^ 32 - 1 },
                { i64 = 2 ^ 53 }, { i64 = 2 ^ 53 - 1 }, { i64 = -2 }, { u64 = 2 ^ 64 }, { i64 = 0 / 0 }, { i64 = '-7' },
                { si32 = -2 ^ 31 }, { si32 = 2 ^ 31 - 1 }, { si64 = -2 ^ 52 }, { si64 = 2 ^ 52 }, { zz = { -1, 2 ^ 52 - 1, -2 ^ 52 } },
                { fx32 = -1 }, { sf32 = -2 ^ 31 }, { fx32s = { -1, 2 ^ 32 - 1, 0 } }, { fx64 = 2 ^ 53 - 1 }, { sf64 = -1 },
                { d = 0 / 0 }, { d = -0.0 }, { d = 0 }, { d = 1 / 0 }, { d = 5e-324 }, { d = 2.2250738585072014e-308 }, { d = -1e300 },
                { f = 0.1 }, { f = 16777217 }, { f = 1e-40 }, { f = 1e-50 }, { f = 3.5e38 }, { f = 3.4028235e38 }, { f = -0.0 }, { f = 1 + 2 ^ -24 },
                { fs = { 0.5, 1e-45, 0, 2 ^ 127 * 1.99999997 } }, { ds = {} }, { ds = { 0, -0.0 } },
                { f = 1 / 0 }, { f = -1 / 0 }, { fs = { 0.5, -1 / 0 } }, { i32 = 3, f = 1 / 0 }, { ds = { 1 / 0 } },
                { s = 12 }, { s = '' }, { s = 'é' }, { s = '\255' }, { s = true }, { raw = '\255\000' }, { names = { 'a', 3 } },
                { b = 1 }, { b = false }, { flags = { false, true } }, { flags = { 1 } },
                { kind = 'KIND_A' }, { kind = 'KIND_NONE' }, { kind = 'NOPE' }, { kind = 'KIND_NEG' }, { kind = 7 }, { kind = '1' },
                { kinds = { 'KIND_A', 0, 'KIND_NEG' } }, { kinds = { 'NOPE' } },
                { leaf = setmetatable({ name = 'x' }, { __index = function() return 'hidden' end }) }, { leaf = 5 },
                { leaves = { { name = 'a' }, 5 } }, { leaves = setmetatable({ { name = 'a' } }, {}) }, { leaves = { [2] = {} } },
                { unpacked = {} }, { unpacked = { 0, 0 } }, { pick_number = 0, pick_text = '' }, { maybe = 0 }, { maybe = -0.0 },
                { leaf = { ids = { 1, 2, 3 }, name = string.rep('n', 200) } }, { far = 1 }, { i32 = 200, u32 = 20000, u64 = 2 ^ 40 },
                setmetatable({ i32 = 1 }, { __index = { u32 = 5 } }),
            }
            loop.leaf = loop
            local old = { { x = 0, text = '', on = false }, { child = { child = { x = -1 } } }, { plain = { 0 } } }
            return both(function()
                local out = {}
                for i, t in ipairs(cases) do out[i] = { pcall(pb.encode, E, t) } end
                out[#out + 1] = { pcall(pb.encode, 'kv.fast.Leaf', { name = loop }) }
                for _, t in ipairs(old) do out[#out + 1] = { pcall(pb.encode, 'kv.fast2.Old', t) } end
                local deep = {}
                for _ = 1, 120 do deep = { child = deep } end
                out[#out + 1] = { pcall(pb.encode, 'kv.fast2.Old', deep) }
                out[#out + 1] = { pcall(pb.encode, 'kv.fast.WithMap', { counts = { a = 1 }, leaf = { name = 'n' } }) }
                return out
            end)
            """);
    }

    [Fact]
    public void TheLuaCodecRunsOnlyWhileTheJitIsOnAndOnlyForTypesThatHaveIt()
    {
        // Two message types, so a round trip needs two readers and two writers.
        var bytes = protoc.Encode("kv.fast.Every", "i32: 1 leaf { name: \"x\" }");
        SetBytes("bytes", bytes);
        // The hook fires on each call; level 1 is the hook itself and level 2 the function being
        // entered, recognised as generated code by its source name. The round trip before the
        // first count matters, because the code is generated on first use and that work must not
        // be counted.
        var runs = (string)lua.DoString("""
            local function codec_calls(typename, data)
                local calls = 0
                debug.sethook(function()
                    if debug.getinfo(2, 'S').source == '=pb codec' then calls = calls + 1 end
                end, 'c')
                pb.encode(typename, pb.decode(typename, data))
                debug.sethook()
                return calls
            end
            local map = pb.encode('kv.fast.WithMap', { counts = { a = 1 } })
            -- made on first use
            pb.encode('kv.fast.Every', pb.decode('kv.fast.Every', bytes))
            local on = codec_calls('kv.fast.Every', bytes)
            local other = codec_calls('kv.fast.WithMap', map)
            jit.off()
            local off = codec_calls('kv.fast.Every', bytes)
            jit.on()
            pb.clear('kv.fast.Every')
            local ok = pcall(pb.decode, 'kv.fast.Every', bytes)
            return string.format('%d %d %d %s', on, other, off, tostring(ok))
            """)!;
        // Every and Leaf, each read and written; nothing for a type with a map, nothing with the
        // JIT off; a cleared type is gone for the Lua codec too.
        Assert.Equal("4 0 0 false", runs);
    }

    /// <summary>An error raised inside a writer (here by a hook, as a time or memory limit would)
    /// comes out of pb.encode as it was raised, and the next messages are written by the Lua
    /// codec again.</summary>
    [Theory]
    [InlineData(1)] // the writer of Every
    [InlineData(2)] // the writer of its Leaf, one message down
    public void AnErrorInsideAWriterLeavesTheLuaCodecOnForTheNextMessages(int failingCall)
    {
        lua.SetGlobal("failing", (double)failingCall);
        // The error is raised with level 0, so its text arrives without a position and can be
        // compared exactly. The hook is removed after pcall returns, on failure as well as
        // success. With nil as fail_at no count matches, so the three later runs go through
        // undisturbed, and their bytes are checked against those written with the JIT off.
        var runs = (string)lua.DoString("""
            local T, message = 'kv.fast.Every', { i32 = 5, leaf = { name = 'x', ids = { 1, 2 } }, names = { 'a' } }
            jit.off()
            local native = pb.encode(T, message)
            jit.on()
            pb.encode(T, message) -- made on first use
            local function codec_calls(fail_at)
                local calls = 0
                debug.sethook(function()
                    if debug.getinfo(2, 'S').source == '=pb codec' then
                        calls = calls + 1
                        if calls == fail_at then error('stopped in a writer', 0) end
                    end
                end, 'c')
                local result = { pcall(pb.encode, T, message) }
                debug.sethook()
                return calls, result
            end
            local _, failed = codec_calls(failing)
            local out = { tostring(failed[1]), failed[2] }
            for _ = 1, 3 do
                local calls, result = codec_calls(nil)
                out[#out + 1] = calls .. ' ' .. tostring(result[1] and result[2] == native)
            end
            return table.concat(out, ', ')
            """)!;
        // Two calls in each later run are the writers of Every and Leaf; 0 would mean that
        // encoding had fallen back to the native codec.
        Assert.Equal("false, stopped in a writer, 2 true, 2 true, 2 true", runs);
    }

    /// <summary>Finalizers that run inside a writer and encode messages of their own get them
    /// right, and the message being written stays right too.</summary>
    [Fact]
    public void FinalizersThatEncodeInsideAWriterDoNotDisturbIt()
    {
        // Each round leaves behind a proxy whose __gc encodes another message, and the tuned
        // collector (no pause, large steps) makes it likely to run during the encode. The inside
        // flag limits the finalizer to that window, and its walk up the stack counts the times a
        // generated function was really active below it. The expected bytes are made beforehand
        // with the JIT off. A mismatch in the outer or the nested message raises the same wrong
        // counter.
        var result = (string)lua.DoString("""
            local T = 'kv.fast.Every'
            local inside, in_writer, reentered, wrong = false, 0, 0, 0
            -- doubles seen for the first time make the writer allocate, so the collector steps inside it
            local function message(k)
                local ds = {}
                for i = 1, 40 do ds[i] = k * 1000 + i + 0.25 end
                return { i32 = k, ds = ds, leaf = { name = 'n' .. k, ids = { k, k + 1 } }, names = { 'a', 'b' .. k } }
            end
            local function native(t)
                jit.off()
                local s = pb.encode(T, t)
                jit.on()
                return s
            end
            local other = message(1000)
            local other_bytes = native(other)
            local function finalizer()
                if not inside then return end
                reentered = reentered + 1
                for level = 2, 40 do
                    local info = debug.getinfo(level, 'S')
                    if info == nil then break end
                    if info.source == '=pb codec' then in_writer = in_writer + 1 break end
                end
                if pb.encode(T, other) ~= other_bytes then wrong = wrong + 1 end
            end
            local cases = {}
            for k = 1, 300 do cases[k] = message(k) end
            local expected = {}
            for k = 1, 300 do expected[k] = native(cases[k]) end
            collectgarbage('setpause', 0)
            collectgarbage('setstepmul', 1000)
            for k = 1, 300 do
                local p = newproxy(true)
                getmetatable(p).__gc = finalizer
                p = nil
                inside = true
                local s = pb.encode(T, cases[k])
                inside = false
                if s ~= expected[k] then wrong = wrong + 1 end
            end
            collectgarbage('setpause', 200)
            collectgarbage('setstepmul', 200)
            return (in_writer > 0 and 'in writer' or 'never in a writer') .. ' ' .. wrong
            """)!;
        // The first half is needed too: without a finalizer seen inside a writer, zero mismatches
        // would prove nothing.
        Assert.Equal("in writer 0", result);
    }

    [Fact]
    public void ATypeWhoseFieldTypeIsLoadedAnewBeforeItsFirstUseKeepsTheTypeItWasLoadedWith()
    {
        // Field 1 keeps its number and type and changes its name, so the same bytes decode under
        // either definition and the key in the table tells which one was used.
        using var newer = new ProtocSchema(("leaf.proto", """
            syntax = "proto3";
            package kv.fast;
            message Leaf { string label = 1; }
            """));
        lua.SetGlobal("newer", newer.DescriptorSet);
        SetBytes("bytes", protoc.Encode("kv.fast.Every", "leaf { name: \"x\" delta: 3 } leaves { name: \"y\" }"));
        // The new Leaf is loaded before Every is first used, so whatever is generated for Every on
        // that first use must still refer to the earlier Leaf. In the last call, '\10\1y' is
        // decimal: tag 10 for field 1 with a length, then length 1 and the letter.
        AssertSame("""
            pb.load(newer)
            return both(function()
                return { { pcall(pb.decode, 'kv.fast.Every', bytes) }, { pcall(pb.encode, 'kv.fast.Every', { leaf = { name = 'x' } }) },
                    { pcall(pb.decode, 'kv.fast.Leaf', '\10\1y') } }
            end)
            """);
        // Agreement between the codecs would also hold if both had switched to the new type, so
        // the names are checked directly: Every still yields name, while Leaf decoded on its own
        // yields label.
        Assert.Equal("x y", lua.DoString("return pb.decode('kv.fast.Every', bytes).leaf.name .. ' ' .. pb.decode('kv.fast.Leaf', '\\10\\1y').label"));
    }
}
