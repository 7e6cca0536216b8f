using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Kv.Lua.Tests;

/// <summary>pb against Google.Protobuf's own codec, on messages that ship with it.</summary>
public sealed class PbTests : IDisposable
{
    private readonly LuaState lua = new();

    public static byte[] DescriptorSet()
    {
        var set = new FileDescriptorSet();
        set.File.Add(DescriptorReflection.Descriptor.ToProto());
        set.File.Add(StructReflection.Descriptor.ToProto());
        set.File.Add(WrappersReflection.Descriptor.ToProto());
        set.File.Add(TimestampReflection.Descriptor.ToProto());
        return set.ToByteArray();
    }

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

    [Fact]
    public void Proto2MessagesWithNestingEnumsAndPackedFieldsRoundTrip()
    {
        Init();
        // descriptor.proto describes itself: nested messages, enums, repeated, packed int32 paths, proto2 presence.
        var original = DescriptorReflection.Descriptor.ToProto();
        original.SourceCodeInfo = new SourceCodeInfo();
        original.SourceCodeInfo.Location.Add(new SourceCodeInfo.Types.Location { Path = { 4, 0, 2, 1 }, Span = { 10, 2, 30 } });
        var bytes = RoundTripBytes("google.protobuf.FileDescriptorProto", original.ToByteArray());
        Assert.Equal(original, FileDescriptorProto.Parser.ParseFrom(bytes));

        lua.SetGlobal("data", original.ToByteArray());
        Assert.Equal("descriptor.proto google.protobuf TYPE_STRING 4",
            lua.DoString("""
                local m = pb.decode('google.protobuf.FileDescriptorProto', data)
                local field = m.message_type[2].field[2]
                return m.name:match('[^/]+$') .. ' ' .. m.package .. ' ' .. field.type .. ' ' .. m.source_code_info.location[1].path[1]
                """));
    }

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

    private unsafe byte[] OutputBytes()
    {
        var L = lua.L;
        int top = Native.LuaNative.lua_gettop(L);
        lua.DoString("_G.__out = output");
        Native.LuaNative.lua_pushvalue(L, Native.LuaNative.LUA_GLOBALSINDEX);
        lua.PushString("output");
        Native.LuaNative.lua_rawget(L, -2);
        var bytes = LuaApi.ToBytesOrNull(L, -1)!;
        Native.LuaNative.lua_settop(L, top);
        return bytes;
    }

    [Fact]
    public void Proto3MapsOneofsAndRecursionRoundTrip()
    {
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

    [Theory]
    [InlineData(9007199254740993L)]
    [InlineData(-9223372036854775808L)]
    [InlineData(42L)]
    public void Int64ValuesRoundTrip(long value)
    {
        var original = new Int64Value { Value = value };
        Assert.Equal(original, Int64Value.Parser.ParseFrom(RoundTripBytes("google.protobuf.Int64Value", original.ToByteArray())));
        var u = new UInt64Value { Value = unchecked((ulong)value) };
        Assert.Equal(u, UInt64Value.Parser.ParseFrom(RoundTripBytes("google.protobuf.UInt64Value", u.ToByteArray())));
        var ts = new Timestamp { Seconds = value / 1000, Nanos = 5 };
        Assert.Equal(ts, Timestamp.Parser.ParseFrom(RoundTripBytes("google.protobuf.Timestamp", ts.ToByteArray())));
    }

    [Fact]
    public void EncodedByLuaParsesInCSharp()
    {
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
        Assert.Equal(5.0, lua.DoString("return pb.enum('google.protobuf.FieldDescriptorProto.Type', 'TYPE_INT32')"));
        Assert.Equal("TYPE_INT32", lua.DoString("return pb.enum('google.protobuf.FieldDescriptorProto.Type', 5)"));
        Assert.Equal("message", lua.DoString("return select(3, pb.type('google.protobuf.Struct'))"));
        Assert.Equal(2.0, lua.DoString("return select(2, pb.field('google.protobuf.Timestamp', 'nanos'))"));
    }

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
        Assert.Equal(2.0, lua.DoString("return 1 + 1"));
    }

    [Fact]
    public void ClearForgetsTypes()
    {
        lua.DoString("pb.clear('google.protobuf.Timestamp')");
        Assert.Null(lua.DoString("return pb.type('google.protobuf.Timestamp')"));
        lua.DoString("pb.clear()");
        Assert.Null(lua.DoString("return pb.type('google.protobuf.Struct')"));
    }
}
