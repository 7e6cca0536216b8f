using Google.Protobuf;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kv.Lua.Tests;

/// <summary>The Lua heap has a limit: an allocation past it fails as LuaJIT's own out-of-memory does,
/// the script gets "not enough memory", and the state serves on.</summary>
public sealed unsafe class MemoryLimitTests
{
    private const long Limit = 64L << 20;

    private static LuaState NewState() => new(new LuaLimits(TimeSpan.Zero, Limit));

    [Theory]
    [InlineData("interpreted table", "jit.off() local t = {} for i = 1, 1e9 do t[i] = { i } end")]
    [InlineData("compiled table", "jit.on() local t = {} for i = 1, 1e9 do t[i] = i end")]
    [InlineData("growing strings", "local s = 'x' while true do s = s .. s end")]
    [InlineData("held in a global", "grown = {} for i = 1, 1e9 do grown[i] = { i } end")]
    public void AScriptGrowingPastTheLimitGetsNotEnoughMemoryAndTheStateServesOn(string what, string script)
    {
        using var lua = NewState();
        var e = Assert.Throws<LuaException>(() => lua.DoString(script));
        Assert.True(e.Message.StartsWith("not enough memory", StringComparison.Ordinal), what + ": " + e.Message);
        Assert.InRange(lua.MemoryBytes, 0, Limit);
        // A call that needs no more memory runs even while a global holds the heap.
        Assert.Equal(2.0, lua.DoString("return 1 + 1"));
        lua.DoString("grown = nil collectgarbage()");
        // The next call is not refused for what the failed one left behind.
        Assert.Equal(100000.0, lua.DoString("local t = {} for i = 1, 100000 do t[i] = { i } end return #t"));
    }

    [Fact]
    public void AScriptCatchesTheErrorWithPcall()
    {
        using var lua = NewState();
        Assert.Equal("not enough memory", lua.DoString("local ok, err = pcall(function() local t = {} for i = 1, 1e9 do t[i] = { i } end end) return err"));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BigString(IntPtr L)
    {
        try
        {
            LuaApi.PushString(L, new string('x', 1 << 20));
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [Fact]
    public void ManagedCodeAtTheLimitIsNotUnwoundByTheError()
    {
        // A Lua error through a managed frame would end the process: what managed code pushes is
        // allowed past the limit, and the scripts' next allocation fails instead.
        using var lua = NewState();
        lua.Classes.BeginModule(null);
        lua.Classes.RegFunction("bigstring", &BigString);
        lua.Classes.EndModule();
        lua.DoString("""
            size, message = 0, ''
            local held = {}
            local function fill() for i = 1, 1e9 do held[i] = { i } end end
            local function more() local t = {} for i = 1, 1e6 do t[i] = { i } end end
            pcall(fill)
            local s = bigstring()
            local ok, err = pcall(more)
            size, message = #s, err
            """);
        Assert.Equal(1 << 20, Convert.ToInt32(lua.GetGlobal("size")));
        Assert.Equal("not enough memory", lua.GetGlobal("message"));
        Assert.Equal(2.0, lua.DoString("return 1 + 1"));
    }

    [Fact]
    public void TheProtobufCodecsCallsIntoManagedCodeAreNotUnwoundByTheError()
    {
        // Decoding a value past 2^53 boxes it in managed code. With the heap held at the limit and given back a
        // table at a time, some decode runs out right inside that box; it must not end the process.
        using var lua = new LuaState(new LuaLimits(TimeSpan.Zero, 8L << 20));
        lua.OpenNativeModules();
        lua.DoString("pb = require 'pb'");
        using (var load = lua.GetFunction("pb.load")!) Assert.Equal(true, load.Call(PbTests.DescriptorSet())[0]);
        lua.SetGlobal("wire", new Google.Protobuf.WellKnownTypes.Int64Value { Value = 1L << 60 }.ToByteArray());
        lua.DoString("held = {} pcall(function() for i = 1, 1e9 do held[i] = {} end end)");
        int refused = 0;
        for (int i = 0; i < 200; i++)
        {
            var answer = lua.DoString("""
                held[#held] = nil
                local ok, value = pcall(pb.decode, 'google.protobuf.Int64Value', wire)
                return ok and tostring(value.value) or value
                """);
            if ((string)answer! == "not enough memory") refused++;
            else Assert.Equal("1152921504606846976", answer);
        }
        Assert.InRange(refused, 1, 199);
    }

    [Fact]
    public void TheDefaultLimitIsAGigabyte()
    {
        using var lua = new LuaState();
        Assert.Equal(1L << 30, lua.Limits.MemoryBytes);
        Assert.Equal(TimeSpan.FromSeconds(5), lua.Limits.CallTime);
        Assert.InRange(lua.MemoryBytes, lua.MemoryKilobytes * 1024L, lua.MemoryKilobytes * 1024L + 1024);
    }
}
