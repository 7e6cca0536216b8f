/*
 * Holds pb to protoc's reading of the wire format by running the same message through both. Test
 * cases are given as protobuf text or built byte by byte; protoc turns the text into wire bytes,
 * RoundTrip sends bytes through pb.decode and pb.encode in a Lua state, and the outcome is
 * compared either as bytes or as protoc's text form. The compiled schema is shared by the test
 * instances, while each instance has its own Lua state with the descriptor set loaded. Data passes
 * to Lua through globals, so a global must be set before the chunk that reads it runs.
 */
namespace Kv.Lua.Tests;

/// <summary>pb against protoc's own --encode and --decode of the same messages, on schemas that
/// use every field kind: the bytes protobuf writes, read back and written again by pb, are the
/// same bytes; what protobuf makes of bytes (oneofs, merges, groups, text, depth), pb makes too.</summary>
public sealed class PbProtobufRulesTests : IDisposable
{
    /// <summary>
    /// Some tests build tags by hand from these numbers: s = 9, raw = 10, names = 19, labels = 23,
    /// and Deep's next = 1 and v = 2. Renumbering a field here means changing those bytes too.
    /// Numbers from 16 up need a two-byte tag, so both tag sizes are covered.
    /// </summary>
    private const string Proto3 = """
        syntax = "proto3";
        package kv.rules;
        enum Suit { NONE = 0; HEARTS = 1; SPADES = 2; }
        message Inner { int32 a = 1; repeated int32 list = 2; string s = 3; Inner child = 4; map<string, int32> counts = 5; }
        message All {
          double d = 1; float f = 2; int64 i64 = 3; uint64 u64 = 4; int32 i32 = 5; fixed64 fx64 = 6; fixed32 fx32 = 7;
          bool b = 8; string s = 9; bytes raw = 10; uint32 u32 = 11; Suit suit = 12; sfixed32 sf32 = 13; sfixed64 sf64 = 14;
          sint32 si32 = 15; sint64 si64 = 16; Inner inner = 17;
          repeated double ds = 18; repeated string names = 19; repeated Inner inners = 20; repeated sint64 zigzag = 21;
          map<string, Inner> by_name = 22; map<int32, string> labels = 23;
          optional double maybe = 24;
          oneof pick { int32 pick_number = 25; string pick_text = 26; Inner pick_inner = 27; }
        }
        message Deep { Deep next = 1; int32 v = 2; }
        message Floats { float f = 1; repeated float fs = 2; double d = 3; }
        """;

    /// <summary>
    /// Groups exist only in proto2, hence a second schema. Field 8, text, is also written by hand
    /// in the UTF-8 test.
    /// </summary>
    private const string Proto2 = """
        syntax = "proto2";
        package kv.rules2;
        message Old {
          optional int32 x = 1;
          optional group Result = 2 { optional string url = 3; repeated int32 n = 4; }
          repeated group Item = 5 { optional int32 id = 6; optional Old nested = 7; }
          optional string text = 8;
          optional Old child = 9;
          repeated int32 plain = 10;
        }
        """;

    /// <summary>
    /// xUnit makes a new instance for each test case, so without the shared Lazy protoc would
    /// compile both schemas again for each one.
    /// </summary>
    private static readonly Lazy<ProtocSchema> SharedSchema = new(() => new ProtocSchema(("rules3.proto", Proto3), ("rules2.proto", Proto2)));
    private readonly ProtocSchema protoc = SharedSchema.Value;
    private readonly LuaState lua = new();

    public PbProtobufRulesTests()
    {
        lua.OpenNativeModules();
        lua.SetGlobal("set", protoc.DescriptorSet);
        lua.DoString("pb = require 'pb'; pb.load(set)");
    }

    /// <summary>
    /// Releases the Lua state only; the schema is static and later cases still use it.
    /// </summary>
    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Leaves the result in the Lua global output and reads it back as raw bytes. A pb error in
    /// either direction surfaces as an exception from DoString, so callers pass only input that pb
    /// should accept.
    /// </summary>
    private byte[] RoundTrip(string type, byte[] bytes)
    {
        lua.SetGlobal("input", bytes);
        lua.SetGlobal("typename", type);
        lua.DoString("output = pb.encode(typename, pb.decode(typename, input))");
        return PbNativeCodecTests.GlobalBytes(lua, "output");
    }

    /// <summary>
    /// Byte equality needs one possible order, so no map here has more than one entry. The i64
    /// value is 2^53 + 1, which a double would turn into 9007199254740992. In the case of zeros,
    /// i64, s and suit are left out, but inner { } and pick_number: 0 have presence and take three
    /// bytes each: 8A 01 00 and C8 01 00.
    /// </summary>
    [Theory]
    [InlineData("kv.rules.All", """
        d: 2.5 f: -1.25 i64: -9007199254740993 u64: 18446744073709551615 i32: -7 fx64: 9223372036854775808 fx32: 4000000000
        b: true s: "h\303\251llo \342\234\223 \360\237\216\262" raw: "\000\377\001" u32: 4294967295 suit: SPADES sf32: -2 sf64: -3
        si32: -2147483648 si64: -9223372036854775808 inner { a: 1 list: [1, -2] s: "x" child { a: 2 } counts { key: "k" value: 3 } }
        ds: [1.5, -0, 0] names: "" names: "b" inners { a: 4 } inners { } zigzag: [-1, 1] by_name { key: "n" value { a: 5 } }
        labels { key: -1 value: "minus" } maybe: 0 pick_text: "p"
        """)]
    [InlineData("kv.rules.All", "d: -0 f: -0")]                     // -0.0 is not a zero value: its bits are set
    [InlineData("kv.rules.All", "d: nan f: nan ds: nan maybe: nan")] // NaN goes out as protobuf's quiet NaN
    [InlineData("kv.rules.All", "d: inf f: -inf ds: -inf")]
    [InlineData("kv.rules.Floats", "f: inf")]                        // a type without maps: the Lua codec's while the JIT is on
    [InlineData("kv.rules.Floats", "f: -inf fs: [1, inf, -inf] d: -inf")]
    [InlineData("kv.rules.All", "i64: 0 s: \"\" suit: NONE inner { } pick_number: 0")]
    [InlineData("kv.rules.All", "")]
    [InlineData("kv.rules2.Old", """
        x: 1 Result { url: "u" n: 1 n: 2 } Item { id: 1 } Item { id: 2 nested { x: 3 Result { } } } text: "t" child { Item { } } plain: 0
        """)]
    public void WhatProtobufWritesComesBackByteForByte(string type, string text)
    {
        var bytes = protoc.Encode(type, text);
        Assert.Equal(bytes, RoundTrip(type, bytes));
    }

    /// <summary>
    /// Dividing by the value tells the zeros apart, as -0 == 0 holds in Lua: 1 / -0 is -inf and 1 /
    /// 0 is inf. A positive zero must still encode to nothing, which is the 0 in the middle of the
    /// expected text.
    /// </summary>
    [Fact]
    public void SignedZeroAndGroupsReadAsProtobufMeansThem()
    {
        lua.SetGlobal("zero", protoc.Encode("kv.rules.All", "d: -0 f: -0"));
        // A group's field takes the lowercased group name, so Lua reads Result as result and Item
        // as item.
        lua.SetGlobal("old", protoc.Encode("kv.rules2.Old", "Result { url: \"u\" n: 4 } Item { id: 1 } Item { id: 2 }"));
        Assert.Equal("-inf -inf 0 u 4 2", lua.DoString("""
            local a = pb.decode('kv.rules.All', zero)
            local o = pb.decode('kv.rules2.Old', old)
            return tostring(1 / a.d) .. ' ' .. tostring(1 / a.f) .. ' ' .. #pb.encode('kv.rules.All', { d = 0, f = 0 })
              .. ' ' .. o.result.url .. ' ' .. o.result.n[1] .. ' ' .. o.item[2].id
            """));
    }

    /// <summary>Messages written one after the other (parts split at '|'): a oneof keeps the last
    /// member on the wire, a message field met twice merges.</summary>
    [Theory]
    [InlineData("kv.rules.All", "pick_number: 5 | pick_text: \"x\"")]
    [InlineData("kv.rules.All", "pick_text: \"x\" | pick_inner { a: 1 } | pick_number: 5")]
    [InlineData("kv.rules.All", "pick_inner { a: 1 } | pick_text: \"y\" | pick_inner { list: 2 }")]
    [InlineData("kv.rules.All", "pick_inner { a: 1 list: 1 } | pick_inner { list: 3 child { a: 2 } }")]
    [InlineData("kv.rules.All", "inner { a: 1 list: 1 s: \"x\" child { a: 5 } counts { key: \"k\" value: 1 } } | inner { list: 2 child { list: 7 } } inners { a: 1 } | inners { a: 2 }")]
    [InlineData("kv.rules.Deep", "next { v: 1 next { v: 2 } } | next { next { next { v: 3 } } }")]
    [InlineData("kv.rules2.Old", "child { x: 1 Result { url: \"a\" } } Result { n: 1 } | child { plain: 2 Result { n: 5 } } Result { url: \"b\" }")]
    public void MessagesWrittenTwiceReadAsProtobufReadsThem(string type, string parts)
    {
        // Protobuf defines joined encodings of one type as a merge, so putting the bytes end to
        // end is enough to make fields meet twice. No string in the cases may contain '|'.
        var bytes = parts.Split('|').SelectMany(part => protoc.Encode(type, part)).ToArray();
        var expected = protoc.Decode(type, bytes);
        // Without this check, two refusals would compare as null with null and pass.
        Assert.NotNull(expected);
        // Compared as text, not bytes: pb writes the merged message once, so its output is shorter
        // than the joined input. For pick_number: 5 followed by pick_text: "x", only pick_text is
        // written back.
        Assert.Equal(expected, protoc.Decode(type, RoundTrip(type, bytes)));
    }

    /// <summary>A oneof reads as its last member; a map key met twice keeps its last entry, not a merge.</summary>
    [Fact]
    public void OneofsAndMapKeysReadAsTheirLastOnTheWire()
    {
        byte[] Wire(params string[] parts) => parts.SelectMany(part => protoc.Encode("kv.rules.All", part)).ToArray();
        lua.SetGlobal("oneof", Wire("pick_inner { a: 1 }", "pick_number: 7"));
        // Were the two entries merged, a would read as 1; since the second replaces the first, a
        // is back at 0 and list[1] is 1.
        lua.SetGlobal("map", Wire("by_name { key: \"a\" value { a: 1 } }", "by_name { key: \"a\" value { list: 1 } }"));
        Assert.Equal("nil nil 7 0 1", lua.DoString("""
            local t = pb.decode('kv.rules.All', oneof)
            local m = pb.decode('kv.rules.All', map)
            return tostring(t.pick_inner) .. ' ' .. tostring(t.pick_text) .. ' ' .. t.pick_number .. ' ' .. m.by_name.a.a .. ' ' .. m.by_name.a.list[1]
            """));
    }

    /// <summary>Proto3 text fields must hold UTF-8: protoc refuses such bytes, and so does pb both
    /// ways; bytes fields and proto2 text take any bytes.</summary>
    [Theory]
    [InlineData("\xff")]
    [InlineData("\xc0\x80")]          // overlong
    [InlineData("\xed\xa0\x80")]      // surrogate
    [InlineData("\xf4\x90\x80\x80")]  // past U+10FFFF
    [InlineData("ok\xe2\x9c")]        // cut short
    [InlineData("abcdefgh\x80")]      // after a run of ASCII
    public void InvalidUtf8InProto3TextIsRefusedBothWays(string latin1)
    {
        // Latin-1 maps each character up to U+00FF to the byte of the same value, so the strings
        // above are byte lists.
        var text = System.Text.Encoding.Latin1.GetBytes(latin1);
        // Writes tag, length and text for a length-delimited field (wire type 2). Field 9 gets the
        // one-byte tag 9 * 8 + 2 = 4A; field 19 gives 154, which needs two bytes, 9A 01. The
        // length is a single byte, so the text must stay under 128 bytes.
        byte[] Field(int number) => number < 16
            ? [(byte)(number << 3 | 2), (byte)text.Length, .. text]
            : [(byte)(number << 3 | 2 | 0x80), (byte)(number >> 4), (byte)text.Length, .. text];
        // BA 01 is the tag of field 23. The entry's length is the text plus four bytes: 08 01 for
        // the key, then 12 and the text's length.
        byte[] label = [0xBA, 0x01, (byte)(text.Length + 4), 0x08, 0x01, 0x12, (byte)text.Length, .. text]; // labels { key: 1 value: text }
        foreach (var bytes in new[] { Field(9), Field(19), label })
        {
            Assert.Null(protoc.Decode("kv.rules.All", bytes));
            lua.SetGlobal("data", bytes);
            Assert.Contains("invalid UTF-8", (string)lua.DoString("return select(2, pcall(pb.decode, 'kv.rules.All', data))")!);
        }
        lua.DoString("text = string.char(" + string.Join(",", text) + ")");
        lua.SetGlobal("raw", Field(10));
        lua.SetGlobal("old", Field(8));
        // The three encodes cover a single, a repeated and a map text field; the two decodes show
        // the same bytes accepted in a bytes field and in proto2 text.
        Assert.Equal("false false false true true", lua.DoString("""
            local function ok(t, m) return tostring((pcall(pb.encode, t, m))) end
            return ok('kv.rules.All', { s = text }) .. ' ' .. ok('kv.rules.All', { names = { 'fine', text } }) .. ' '
              .. ok('kv.rules.All', { labels = { [1] = text } }) .. ' '
              .. tostring(pb.decode('kv.rules.All', raw).raw == text) .. ' ' .. tostring(pb.decode('kv.rules2.Old', old).text == text)
            """));
        Assert.Contains("pb.encode: field '.kv.rules.All.s': invalid UTF-8",
            (string)lua.DoString("return select(2, pcall(pb.encode, 'kv.rules.All', { s = text }))")!);
    }

    /// <summary>protobuf reads the top message and 100 nested ones, not one more.</summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(101, false)]
    public void NestingStopsWhereProtobufStops(int nested, bool fits)
    {
        // Starts with the innermost message, v: 1, and wraps it from the inside out; one level
        // gives 0A 02 10 01.
        byte[] bytes = [0x10, 0x01];
        for (int i = 0; i < nested; i++)
        {
            var length = new List<byte>();
            // Writes the length as a varint, seven bits at a time, low bits first. After 63 levels
            // the message is 128 bytes long, so the next length is 80 01.
            for (uint n = (uint)bytes.Length; ; n >>= 7)
            {
                if (n < 0x80) { length.Add((byte)n); break; }
                length.Add((byte)(n | 0x80));
            }
            bytes = [0x0A, .. length, .. bytes];
        }
        Assert.Equal(fits, protoc.Decode("kv.rules.Deep", bytes) != null);
        lua.SetGlobal("data", bytes);
        Assert.Equal(fits, (bool)lua.DoString("return (pcall(pb.decode, 'kv.rules.Deep', data))")!);
        if (fits) Assert.Equal(bytes, RoundTrip("kv.rules.Deep", bytes));
    }
}
