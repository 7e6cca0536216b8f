/*
 * Checks pb against Google.Protobuf in both directions: messages built in C# go through Lua and
 * are parsed again, and messages encoded in Lua are parsed in C#. The constructor loads the
 * descriptors of four well-known files into a new Lua state for each test, and one test adds a
 * proto3 schema assembled by hand. Results travel through the Lua global output, which OutputBytes
 * reads, so a chunk must set it first. Most round trips compare parsed messages, which ignores
 * differences in field or map order; the hand-written wire test compares exact bytes.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Kv.Lua.Tests;

/// <summary>pb against Google.Protobuf's own codec, on messages that ship with it.</summary>
public sealed class PbTests : IDisposable
{
    private readonly LuaState lua = new();

    /// <summary>
    /// The reflection classes carry the descriptors of the files they were generated from; ToProto
    /// turns each into a message, and the serialized set is the form pb.load takes.
    /// </summary>
    public static byte[] DescriptorSet()
    {
        var set = new FileDescriptorSet();
        set.File.Add(DescriptorReflection.Descriptor.ToProto());
        set.File.Add(StructReflection.Descriptor.ToProto());
        set.File.Add(WrappersReflection.Descriptor.ToProto());
        set.File.Add(TimestampReflection.Descriptor.ToProto());
        return set.ToByteArray();
    }

    /// <summary>
    /// Loading must succeed before anything else here can work, so the first result of pb.load is
    /// asserted at once, not left to show up later as an unknown type.
    /// </summary>
    public PbTests()
    {
        lua.OpenNativeModules();
        lua.DoString("pb = require 'pb'");
        using var load = lua.GetFunction("pb.load")!;
        Assert.Equal(true, load.Call(DescriptorSet())[0]);
    }

    public void Dispose() => lua.Dispose();

    private byte[] RoundTripInLua(string type, byte[] data)
    {
        using var fn = lua.GetFunction("roundtrip") ?? throw new InvalidOperationException();
        var result = fn.Call(type, data);
        return System.Text.Encoding.Latin1.GetBytes((string)result[0]!);
    }

    public PbTests Init()
    {
        lua.DoString("function roundtrip(t, s) return pb.encode(t, pb.decode(t, s)) end");
        return this;
    }

    /// <summary>
    /// The Lua part reads the same message by path. Lua counts from 1, so message_type[2].field[2]
    /// is the second field of the second message, package in FileDescriptorProto, a string. The
    /// file name is cut to what follows its last slash.
    /// </summary>
    [Fact]
    public void Proto2MessagesWithNestingEnumsAndPackedFieldsRoundTrip()
    {
        Init();
        // descriptor.proto describes itself: nested messages, enums, repeated, packed int32 paths, proto2 presence.
        var original = DescriptorReflection.Descriptor.ToProto();
        original.SourceCodeInfo = new SourceCodeInfo();
        // Path and Span are packed fields in descriptor.proto, while the dependency lists below
        // are not, so one message covers both ways of writing repeated int32. The first Path
        // number, 4, is what the Lua chunk reads back as path[1].
        original.SourceCodeInfo.Location.Add(new SourceCodeInfo.Types.Location { Path = { 4, 0, 2, 1 }, Span = { 10, 2, 30 } });
        original.PublicDependency.Add(new[] { 0, 2 }); // repeated int32, not packed in proto2
        original.WeakDependency.Add(1);
        var bytes = RoundTripBytes("google.protobuf.FileDescriptorProto", original.ToByteArray());
        // Equality of messages, not bytes: it shows that no value was lost or changed, but not
        // that pb writes fields in the same order.
        Assert.Equal(original, FileDescriptorProto.Parser.ParseFrom(bytes));

        lua.SetGlobal("data", original.ToByteArray());
        Assert.Equal("descriptor.proto google.protobuf TYPE_STRING 4",
            lua.DoString("""
                local m = pb.decode('google.protobuf.FileDescriptorProto', data)
                local field = m.message_type[2].field[2]
                return m.name:match('[^/]+$') .. ' ' .. m.package .. ' ' .. field.type .. ' ' .. m.source_code_info.location[1].path[1]
                """));
    }

    /// <summary>
    /// Passes type and data as globals, so no byte needs escaping in Lua source, and gets the
    /// encoded result back through OutputBytes.
    /// </summary>
    private byte[] RoundTripBytes(string type, byte[] data)
    {
        lua.SetGlobal("input", data);
        lua.SetGlobal("typename", type);
        lua.DoString("output = pb.encode(typename, pb.decode(typename, input))");
        var L = lua.L;
        lua.GetGlobal("output");
        // Read the bytes exactly (a Lua string may hold any byte).
        lua.DoString("return 0");
        using var t = lua.GetFunction("tostring")!;
        return OutputBytes();
    }

    /// <summary>
    /// Reads the global output as bytes through the C API, because turning it into a C# string
    /// could change bytes that are not text. The value must be a Lua string when this is called.
    /// </summary>
    private unsafe byte[] OutputBytes()
    {
        var L = lua.L;
        // The stack height is noted here and restored at the end, so the pushes below leave
        // nothing behind for later calls.
        int top = Interop.LuaNative.lua_gettop(L);
        lua.DoString("_G.__out = output");
        Interop.LuaNative.lua_pushvalue(L, Interop.LuaNative.LUA_GLOBALSINDEX);
        lua.PushString("output");
        // Takes the key from the top and puts the value in its place; the globals table lies just
        // below, at -2.
        Interop.LuaNative.lua_rawget(L, -2);
        // The bytes are taken while the string is still on the stack, before settop drops it.
        var bytes = LuaApi.ToBytesOrNull(L, -1)!;
        Interop.LuaNative.lua_settop(L, top);
        return bytes;
    }

    [Fact]
    public void Proto3MapsOneofsAndRecursionRoundTrip()
    {
        // The JSON null becomes null_value, an enum whose number is 0, inside a oneof. It has to
        // be written although it is zero, or the value would come back with no kind set.
        var original = Struct.Parser.ParseJson("""{"name":"kv","n":3.5,"ok":true,"list":[1,"two",{"deep":null}],"nested":{"x":-1}}""");
        var bytes = RoundTripBytes("google.protobuf.Struct", original.ToByteArray());
        Assert.Equal(original, Struct.Parser.ParseFrom(bytes));
        lua.SetGlobal("data", original.ToByteArray());
        Assert.Equal("kv 3.5 true two", lua.DoString("""
            local s = pb.decode('google.protobuf.Struct', data)
            return s.fields.name.string_value .. ' ' .. s.fields.n.number_value .. ' ' .. tostring(s.fields.ok.bool_value)
                .. ' ' .. s.fields.list.list_value.values[2].string_value
            """));
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, the first whole number a double cannot hold, and the second
    /// value is the lowest long. Both would come back changed if pb passed them through a plain Lua
    /// number.
    /// </summary>
    [Theory]
    [InlineData(9007199254740993L)]
    [InlineData(-9223372036854775808L)]
    [InlineData(42L)]
    public void Int64ValuesRoundTrip(long value)
    {
        var original = new Int64Value { Value = value };
        Assert.Equal(original, Int64Value.Parser.ParseFrom(RoundTripBytes("google.protobuf.Int64Value", original.ToByteArray())));
        // The bits are kept as they are, so the lowest long becomes 9223372036854775808, beyond
        // the range of a signed 64-bit integer.
        var u = new UInt64Value { Value = unchecked((ulong)value) };
        Assert.Equal(u, UInt64Value.Parser.ParseFrom(RoundTripBytes("google.protobuf.UInt64Value", u.ToByteArray())));
        // For 42 the division gives 0 seconds, which proto3 leaves out, so only nanos is on the
        // wire.
        var ts = new Timestamp { Seconds = value / 1000, Nanos = 5 };
        Assert.Equal(ts, Timestamp.Parser.ParseFrom(RoundTripBytes("google.protobuf.Timestamp", ts.ToByteArray())));
    }

    /// <summary>A proto3 message of our own: packed repeated scalars, a map, a 64-bit field, an enum.</summary>
    private static byte[] Proto3Set()
    {
        // Syntax decides the rules under test: in proto3 repeated numbers are packed by default
        // and zero scalars are not written.
        var file = new FileDescriptorProto { Name = "kv/test.proto", Package = "kv.test", Syntax = "proto3" };
        var e = new EnumDescriptorProto { Name = "Suit" };
        e.Value.Add(new EnumValueDescriptorProto { Name = "NONE", Number = 0 });
        e.Value.Add(new EnumValueDescriptorProto { Name = "HEARTS", Number = 1 });
        e.Value.Add(new EnumValueDescriptorProto { Name = "SPADES", Number = 2 });
        file.EnumType.Add(e);
        var m = new DescriptorProto { Name = "Hand" };
        // The generated setters refuse null, so a field without a type name gets an empty one.
        // Type names that are given start with a dot, which marks them as fully qualified.
        FieldDescriptorProto F(string name, int number, FieldDescriptorProto.Types.Type type, bool repeated = false, string? typeName = null) =>
            new() { Name = name, Number = number, Type = type, TypeName = typeName ?? "", JsonName = name,
                    Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional };
        m.Field.Add(F("scores", 1, FieldDescriptorProto.Types.Type.Sint32, repeated: true));
        m.Field.Add(F("big", 2, FieldDescriptorProto.Types.Type.Int64));
        m.Field.Add(F("suit", 3, FieldDescriptorProto.Types.Type.Enum, typeName: ".kv.test.Suit"));
        m.Field.Add(F("bets", 4, FieldDescriptorProto.Types.Type.Message, repeated: true, typeName: ".kv.test.Hand.BetsEntry"));
        // On the wire a map is a repeated message with key = 1 and value = 2. MapEntry is what
        // tells a reader to treat it as a map, and the entry must be nested in Hand to match the
        // type name .kv.test.Hand.BetsEntry.
        var entry = new DescriptorProto { Name = "BetsEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(F("key", 1, FieldDescriptorProto.Types.Type.String));
        entry.Field.Add(F("value", 2, FieldDescriptorProto.Types.Type.Int64));
        m.NestedType.Add(entry);
        file.MessageType.Add(m);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    [Fact]
    public void Proto3PackedScalarsMapsAndDefaultsMatchTheWireFormat()
    {
        // Adds to the types the constructor loaded; kv.test.Hand is unknown until this call.
        using (var load = lua.GetFunction("pb.load")!) load.Call(Proto3Set());
        // The bytes Google.Protobuf's writer gives for { scores = {-1, 300}, big = 2^40, suit = SPADES, bets = { a = 5 } }.
        var stream = new MemoryStream();
        var o = new CodedOutputStream(stream);
        o.WriteTag(1, WireFormat.WireType.LengthDelimited);
        // Zigzag turns -1 into 1, one byte, and 300 into 600, two bytes, so the packed length is 3
        // and the payload is 01 D8 04.
        o.WriteLength(CodedOutputStream.ComputeSInt32Size(-1) + CodedOutputStream.ComputeSInt32Size(300));
        o.WriteSInt32(-1);
        o.WriteSInt32(300);
        o.WriteTag(2, WireFormat.WireType.Varint);
        o.WriteInt64(1L << 40);
        o.WriteTag(3, WireFormat.WireType.Varint);
        o.WriteEnum(2);
        o.WriteTag(4, WireFormat.WireType.LengthDelimited);
        // The map entry's length: key tag, string length, the letter a, value tag and the value 5,
        // one byte each.
        o.WriteLength(1 + 1 + 1 + 1 + 1);
        o.WriteTag(1, WireFormat.WireType.LengthDelimited);
        o.WriteString("a");
        o.WriteTag(2, WireFormat.WireType.Varint);
        o.WriteInt64(5);
        // The coded stream buffers its output, so without the flush the memory stream could still
        // be empty when it is read.
        o.Flush();
        var expected = stream.ToArray();

        lua.DoString("output = pb.encode('kv.test.Hand', { scores = { -1, 300 }, big = 2^40, suit = 'SPADES', bets = { a = 5 } })");
        Assert.Equal(expected, OutputBytes());
        lua.SetGlobal("wire", expected);
        Assert.Equal("-1,300 1099511627776 SPADES 5", lua.DoString("""
            local h = pb.decode('kv.test.Hand', wire)
            return table.concat(h.scores, ',') .. ' ' .. string.format('%.0f', h.big) .. ' ' .. h.suit .. ' ' .. h.bets.a
            """));
        // Absent proto3 scalars read as their zero values; zero values are not written.
        Assert.Equal("0 NONE 0", lua.DoString("local h = pb.decode('kv.test.Hand', '') return h.big .. ' ' .. h.suit .. ' ' .. #h.scores"));
        // Lua numbers arrive in C# as doubles, hence 0.0 and not 0.
        Assert.Equal(0.0, lua.DoString("return #pb.encode('kv.test.Hand', { big = 0, suit = 'NONE', scores = {} })"));
    }

    [Fact]
    public void EncodedByLuaParsesInCSharp()
    {
        // Gives one enum by name and the other by number: label is a text, type is 5, which must
        // parse as Int32.
        lua.DoString("""
            output = pb.encode('google.protobuf.FieldDescriptorProto',
                { name = 'score', number = 7, label = 'LABEL_REPEATED', type = 5, options = { packed = true } })
            """);
        var f = FieldDescriptorProto.Parser.ParseFrom(OutputBytes());
        Assert.Equal("score", f.Name);
        Assert.Equal(7, f.Number);
        Assert.Equal(FieldDescriptorProto.Types.Label.Repeated, f.Label);
        Assert.Equal(FieldDescriptorProto.Types.Type.Int32, f.Type);
        Assert.True(f.Options.Packed);
        // pb.enum looks up both ways: a name gives the number, a number gives the name.
        Assert.Equal(5.0, lua.DoString("return pb.enum('google.protobuf.FieldDescriptorProto.Type', 'TYPE_INT32')"));
        Assert.Equal("TYPE_INT32", lua.DoString("return pb.enum('google.protobuf.FieldDescriptorProto.Type', 5)"));
        Assert.Equal("message", lua.DoString("return select(3, pb.type('google.protobuf.Struct'))"));
        Assert.Equal(2.0, lua.DoString("return select(2, pb.field('google.protobuf.Timestamp', 'nanos'))"));
    }

    /// <summary>
    /// The texts are pasted into the chunk as Lua literals, so the inner quotes decide between
    /// string and number. ' 9 ' has spaces around the number, and '0x0c' is hexadecimal for 12, the
    /// number of TYPE_BYTES.
    /// </summary>
    [Theory]
    // names, numbers and numeric text, each after a name of the same field was written
    [InlineData("'LABEL_REPEATED'", "'TYPE_INT32'", FieldDescriptorProto.Types.Label.Repeated, FieldDescriptorProto.Types.Type.Int32)]
    [InlineData("'2'", "' 9 '", FieldDescriptorProto.Types.Label.Required, FieldDescriptorProto.Types.Type.String)]
    [InlineData("3", "'0x0c'", FieldDescriptorProto.Types.Label.Repeated, FieldDescriptorProto.Types.Type.Bytes)]
    [InlineData("'LABEL_OPTIONAL'", "'TYPE_BOOL'", FieldDescriptorProto.Types.Label.Optional, FieldDescriptorProto.Types.Type.Bool)]
    public void EnumFieldsTakeNamesNumbersAndNumericTextWithTheJitOff(string label, string type,
        FieldDescriptorProto.Types.Label expectedLabel, FieldDescriptorProto.Types.Type expectedType)
    {
        // The first encode writes names to the same two fields, so the second meets whatever that
        // call left behind. With two dollar signs only double braces are filled in, and the single
        // ones stay Lua tables.
        lua.DoString($$"""
            jit.off()
            local F = 'google.protobuf.FieldDescriptorProto'
            pb.encode(F, { label = 'LABEL_OPTIONAL', type = 'TYPE_DOUBLE' })
            output = pb.encode(F, { label = {{label}}, type = {{type}} })
            jit.on()
            """);
        var f = FieldDescriptorProto.Parser.ParseFrom(OutputBytes());
        Assert.Equal(expectedLabel, f.Label);
        Assert.Equal(expectedType, f.Type);
    }

    /// <summary>
    /// In the Timestamp case, byte 200 has its top bit set and promises another byte that never
    /// comes. The table t contains itself, so encoding it has no natural end. In the pb.load case,
    /// 255 and 1 form the tag 255, whose low three bits give wire type 7, which does not exist.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('google.protobuf.Struct', '\\255\\255\\255')")]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\10\\200')")]
    [InlineData("pb.encode('no.such.Type', {})")]
    [InlineData("pb.decode('no.such.Type', '')")]
    [InlineData("pb.encode('google.protobuf.Timestamp', { seconds = 'many' })")]
    [InlineData("pb.encode('google.protobuf.FieldDescriptorProto', { label = 'NOT_A_LABEL' })")]
    [InlineData("local t = {}; t.fields = { a = { struct_value = t } }; pb.encode('google.protobuf.Struct', t)")]
    [InlineData("pb.load('\\255\\1')")]
    public void BadInputIsALuaError(string code)
    {
        var result = lua.DoString($"local ok, err = pcall(function() {code} end); return tostring(ok) .. ':' .. tostring(err)");
        Assert.StartsWith("false:", (string)result!);
        // The state must still run code after the error was caught.
        Assert.Equal(2.0, lua.DoString("return 1 + 1"));
    }

    /// <summary>
    /// The constructor loaded both types, so a null answer here can only come from the clearing:
    /// first of one type by name, then of the whole set.
    /// </summary>
    [Fact]
    public void ClearForgetsTypes()
    {
        lua.DoString("pb.clear('google.protobuf.Timestamp')");
        Assert.Null(lua.DoString("return pb.type('google.protobuf.Timestamp')"));
        lua.DoString("pb.clear()");
        Assert.Null(lua.DoString("return pb.type('google.protobuf.Struct')"));
    }
}
