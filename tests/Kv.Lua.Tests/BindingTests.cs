namespace Kv.Lua.Tests;

public sealed class BindingTests : IDisposable
{
    private readonly LuaState lua = new();

    public BindingTests()
    {
        lua.Classes.BeginModule(null);
        // The subclass first: its base arrives later and must still serve it.
        LenientCounterWrap.Register(lua);
        SaturatingCounterWrap.Register(lua);
        SpecialCounterWrap.Register(lua);
        CounterWrap.Register(lua);
        MoodWrap.Register(lua);
        lua.Classes.EndModule();
        LuaDelegates.SetCreator(typeof(ScoreHandler), ScoreHandlerBridge.Create);
    }

    public void Dispose() => lua.Dispose();

    private object? Run(string code) => lua.DoString(code);

    [Theory]
    [InlineData("local c = Counter.New(); c:Add(2); return c:Add(3, 2)", 8.0)]
    [InlineData("local c = Counter.New(); c.Value = 4; return c.Value + c.Limit", 14.0)]
    [InlineData("return Counter.Sum(1.5, 2)", 3.5)]
    [InlineData("return Counter.Max", 99.0)]
    [InlineData("local c = Counter.New(); c:Add(2.9); c:Add(-0.9); return c.Value", 2.0)]
    [InlineData("local c = Counter.New(); c.Value = 3; local v = c:Scale({x = 1, y = 2, z = 3}); return v.x + v.y + v.z", 18.0)]
    [InlineData("local s = SpecialCounter.New ~= nil; return s and 1 or 0", 1.0)]
    public void GeneratedWrapperWorksFromLua(string code, double expected) =>
        Assert.Equal(expected, Run(code));

    [Theory]
    [InlineData("local c = Counter.New(); c.Value = 7; return c:Describe('v=')", "v=7")]
    [InlineData("local c = Counter.New(); c.Value = 7; return c:Describe('v=', true)", "V=7")]
    [InlineData("local c = Counter.New(); return c:Pick('12')", "string:12")]
    [InlineData("local c = Counter.New(); local d = Counter.New(); d.Value = 5; return c:Pick(d)", "counter:5")]
    [InlineData("return Counter.Join('a', 'b', 'c')", "a|b|c")]
    [InlineData("local c = Counter.New(); c.Label = 'x\\0y'; return c.Label", "x\0y")]
    [InlineData("local c = Counter.New(); c.Mood = Mood.Angry; return tostring(c.Mood)", "Angry")]
    [InlineData("return tostring(Mood.IntToEnum(7)) .. tostring(Mood.IntToEnum('x') == Mood.Calm)", "7true")]
    public void OverloadsDefaultsAndValues(string code, string expected) =>
        Assert.Equal(expected, Run(code));

    [Theory]
    [InlineData("Counter.New():Add()", "invalid arguments to method: Counter.Add")]
    [InlineData("Counter.Sum(1)", "wrong number of arguments: 2 expected, got 1")]
    [InlineData("LenientCounter.Flag(Counter.New(), 1)", "bad argument #2 (boolean expected, got number)")]
    [InlineData("Counter.New():Flag(nil)", "bad argument #2 (boolean expected, got nil)")]
    [InlineData("SaturatingCounter.Add(Counter.New())", "invalid arguments to method: SaturatingCounter.Add")]
    [InlineData("Counter.Sum(1, 2, 3)", "wrong number of arguments: 2 expected, got 3")]
    [InlineData("Counter.New():Pick({})", "invalid arguments to method: Counter.Pick")]
    [InlineData("Counter.New():Fail()", "counter failed")]
    [InlineData("local c = Counter.New(); c.Mood = 1", "bad argument #2")]
    [InlineData("Counter.New(1)", "invalid arguments to constructor of Counter")]
    [InlineData("Counter.Add(nil, 1)", "Object reference not set")]
    [InlineData("local x = Counter.Value", "attempt to access field or property 'Value' of a nil object")]
    public void FailuresBecomeCatchableLuaErrors(string code, string expected)
    {
        var result = Run($"local ok, err = pcall(function() {code} end); return tostring(ok) .. ' ' .. tostring(err)");
        var text = Assert.IsType<string>(result);
        Assert.StartsWith("false ", text);
        Assert.Contains(expected, text);
    }

    [Fact]
    public void RuleFamiliesDiffer()
    {
        Assert.Equal(false, Run("return LenientCounter.Flag(Counter.New(), nil)"));
        Assert.Equal(double.Parse("-2147483648", System.Globalization.CultureInfo.InvariantCulture),
            Run("local c = Counter.New(); SaturatingCounter.Add(c, math.huge); return c.Value"));
        Assert.Equal(2147483647.0, Run("local c = Counter.New(); SaturatingCounter.Add(c, 2147483648.5); return c.Value"));
        Assert.Equal(0.0, Run("local c = Counter.New(); SaturatingCounter.Add(c, 0/0); return c.Value"));
        var err = Run("local ok, e = pcall(SaturatingCounter.Flag, Counter.New(), 1, 2); return e");
        Assert.Contains("invalid number of arguments: 3", (string)err!);
    }

    [Fact]
    public void OneUserdataPerObjectAndBaseRegisteredLater()
    {
        var c = new PlainSpecialCounter { Value = 3 };
        lua.SetGlobal("a", c);
        lua.SetGlobal("b", c);
        Assert.Equal(true, Run("return rawequal(a, b)"));
        // No wrapper of its own: it is served by SpecialCounter, whose base Counter came later.
        Assert.Equal(8.0, Run("return a:WithBonus()"));
        Assert.Equal(5.0, Run("a:Add(2); return a.Value"));
        Assert.Equal(99.0, Run("return SpecialCounter.Max"));
    }

    [Fact]
    public void HandlesAreReleasedAfterCollection()
    {
        lua.FullGC();
        int before = lua.Objects.Count;
        Run("for i = 1, 200 do local c = Counter.New(); c:Add(i) end");
        Assert.True(lua.Objects.Count >= before + 200);
        lua.FullGC();
        lua.FullGC();
        Assert.Equal(before, lua.Objects.Count);
        var kept = new Counter();
        lua.SetGlobal("kept", kept);
        lua.FullGC();
        Assert.True(lua.Objects.Contains(kept));
    }

    [Fact]
    public void DelegatesBridgeBothWays()
    {
        Run("received = {}; c = Counter.New(); c.OnScore = function(s) received[#received + 1] = s end; c:Raise(3000)");
        Assert.Equal(3000.0, Run("return received[1]"));
        // A second conversion of the same function shares the live bridge.
        var c = (Counter)lua.GetGlobal("c")!;
        Run("f = function(s) last = s end; c.OnScore = f");
        var first = c.OnScore!;
        Run("c.OnScore = f");
        Assert.Same(first.Target, c.OnScore!.Target);
        Run("c.OnScore = nil");
        Assert.Null(c.OnScore);

        // A Lua error inside the delegate reaches the C# raiser as a failure; the stack is intact.
        Run("c.OnScore = function(s) error('boom ' .. s) end");
        int top = Native.LuaNative.lua_gettop(lua.L);
        var e = Assert.Throws<LuaException>(() => c.Raise(7));
        Assert.Contains("boom 7", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Equal(top, Native.LuaNative.lua_gettop(lua.L));

        // Called from Lua, the failure comes back as a catchable Lua error.
        Assert.Contains("boom 8", (string)Run("local ok, err = pcall(function() c:Raise(8) end); return err")!);
    }

    [Fact]
    public void CallsIntoLuaAreProtected()
    {
        Run("function add(a, b) return a + b end; function bad() error('bad call') end");
        using var add = lua.GetFunction("add")!;
        Assert.Equal(5.0, add.Invoke(2, 3));
        Assert.Equal([7.0], add.Call(3.0, 4.0));
        using var bad = lua.GetFunction("bad")!;
        var e = Assert.Throws<LuaException>(() => bad.Call());
        Assert.Contains("bad call", e.Message);
        Assert.Null(lua.GetFunction("missing"));
        Assert.Throws<LuaException>(() => lua.DoString("this is not lua"));
        Assert.Equal(2.0, lua.DoString("return 1 + 1"));
    }

    [Fact]
    public void Int64BoxOrdersAndPrints()
    {
        Assert.Equal("9007199254740993 true true false",
            Run("local a = int64.new('9007199254740993'); local b = int64.new(1); return tostring(a) .. ' ' .. tostring(b < a) .. ' ' .. tostring(a == int64.new('9007199254740993')) .. ' ' .. tostring(a == b)"));
    }

    [Fact]
    public void ArraysAreRuntimeObjects()
    {
        lua.SetGlobal("arr", new[] { "a", "b", "c" });
        Assert.Equal("3 b c", Run("return arr.Length .. ' ' .. arr[1] .. ' ' .. arr:ToTable()[3]"));
        Assert.Equal("userdata", Run("return type(arr)"));
    }
}
