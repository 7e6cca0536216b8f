/*
 * Drives the Lua binding layer end to end: Lua snippets run against wrapped C# classes, and the
 * values or error texts that come back are checked. The constructor registers the wrappers and
 * delegate creators on a state of the test's own, the tests reach it mainly through Run, and
 * Dispose closes it. The cases cover argument conversion, overload choice, error reporting, object
 * identity, handle and reference release, and delegates crossing in both directions. Tests that
 * count handles or registry entries depend on the order of their collections and calls, because
 * each count is compared with one taken earlier in the same test.
 */
namespace Kv.Lua.Tests;

public sealed class BindingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so globals and extra
    /// registrations made by one test don't reach the next.
    /// </summary>
    private readonly LuaState lua = new();

    /// <summary>
    /// The Register calls must stand between BeginModule(null), which opens the root module, and
    /// the matching EndModule.
    /// </summary>
    public BindingTests()
    {
        lua.Classes.BeginModule(null);
        // The subclass first: its base arrives later and must still serve it.
        LenientCounterWrap.Register(lua);
        SaturatingCounterWrap.Register(lua);
        SpecialCounterWrap.Register(lua);
        CounterWrap.Register(lua);
        MoodWrap.Register(lua);
        BoxIntWrap.Register(lua);
        BoxStringWrap.Register(lua);
        lua.Classes.EndModule();
        // SetCreator is called on the type and isn't given this state, so each test's constructor
        // repeats the same two assignments.
        LuaDelegates.SetCreator(typeof(ScoreHandler), ScoreHandlerBridge.Create);
        LuaDelegates.SetCreator(typeof(SpecialCounter.OnBonus), OnBonusBridge.Create);
    }

    public void Dispose() => lua.Dispose();

    private object? Run(string code) => lua.DoString(code);

    /// <summary>
    /// Several cases pin a conversion rule. Add(2.9) then Add(-0.9) gives 2 because fractions are
    /// cut toward zero (2 + 0); rounding down would give 2 - 1 = 1. Numeric strings are read as Lua
    /// reads them, with blanks and hex allowed: 1.5 + 0x10 = 17.5. Scale takes a plain table as a
    /// vector: 3 * (1 + 2 + 3) = 18.
    /// </summary>
    [Theory]
    [InlineData("local c = Counter.New(); c:Add(2); return c:Add(3, 2)", 8.0)]
    [InlineData("local c = Counter.New(); c.Value = 4; return c.Value + c.Limit", 14.0)]
    [InlineData("return Counter.Sum(1.5, 2)", 3.5)]
    [InlineData("return Counter.Sum('1.5', ' 0x10 ')", 17.5)]
    [InlineData("return Counter.Max", 99.0)]
    [InlineData("local c = Counter.New(); c:Add(2.9); c:Add(-0.9); return c.Value", 2.0)]
    [InlineData("local c = Counter.New(); c.Value = 3; local v = c:Scale({x = 1, y = 2, z = 3}); return v.x + v.y + v.z", 18.0)]
    [InlineData("local s = SpecialCounter.New ~= nil; return s and 1 or 0", 1.0)]
    [InlineData("return Counter.Tag == 'counter' and 1 or 0", 1.0)]
    public void GeneratedWrapperWorksFromLua(string code, double expected) =>
        Assert.Equal(expected, Run(code));

    /// <summary>
    /// The doubled backslash leaves a \0 escape for Lua to decode, so the Label case shows that a
    /// zero byte inside a string survives both directions. IntToEnum accepts 7, which has no name
    /// and prints as its number, and turns the non-numeric 'x' into Mood.Calm.
    /// </summary>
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

    /// <summary>
    /// Argument numbers count the instance as #1, so Flag(nil) called with a colon reports #2,
    /// while in the static Sum #2 really is the second operand. A nil instance passes the argument
    /// check in Add and fails only at the call, hence the null reference text.
    /// </summary>
    [Theory]
    [InlineData("Counter.New():Add()", "invalid arguments to method: Counter.Add")]
    [InlineData("Counter.Sum(1)", "wrong number of arguments: 2 expected, got 1")]
    [InlineData("Counter.Sum(1, '2x')", "bad argument #2 (number expected, got string)")]
    [InlineData("Counter.Sum(true, 2)", "bad argument #1 (number expected, got boolean)")]
    [InlineData("LenientCounter.Flag(Counter.New(), 1)", "bad argument #2 (boolean expected, got number)")]
    [InlineData("Counter.New():Flag(nil)", "bad argument #2 (boolean expected, got nil)")]
    [InlineData("SaturatingCounter.Add(Counter.New())", "invalid arguments to method: SaturatingCounter.Add")]
    [InlineData("Counter.Sum(1, 2, 3)", "wrong number of arguments: 2 expected, got 3")]
    [InlineData("Counter.New():Pick({})", "invalid arguments to method: Counter.Pick")]
    // Forms of one count are told apart from their first differing argument: the instance is read as usual.
    [InlineData("Counter.Pick(IntBox.New(), 'x')", "bad argument #1 (Kv.Lua.Tests.Counter expected, got Box<")]
    [InlineData("Counter.New():Fail()", "counter failed")]
    [InlineData("local c = Counter.New(); c.Mood = 1", "bad argument #2")]
    [InlineData("Counter.New(1)", "invalid arguments to constructor of Counter")]
    [InlineData("Counter.Add(nil, 1)", "Object reference not set")]
    [InlineData("local x = Counter.Value", "attempt to access field or property 'Value' of a nil object")]
    public void FailuresBecomeCatchableLuaErrors(string code, string expected)
    {
        // pcall turns the failure into a value, and tostring on both results keeps the
        // concatenation valid whatever type the error has. A snippet that wrongly succeeds yields
        // 'true nil' and fails the prefix check below.
        var result = Run($"local ok, err = pcall(function() {code} end); return tostring(ok) .. ' ' .. tostring(err)");
        var text = Assert.IsType<string>(result);
        Assert.StartsWith("false ", text);
        // Contains rather than equality, since Lua may put a script position in front of the
        // message.
        Assert.Contains(expected, text);
    }

    [Fact]
    public void RuleFamiliesDiffer()
    {
        // Nil counts as false here, whereas Counter.Flag rejects it; the number 1 is refused by
        // LenientCounter too.
        Assert.Equal(false, Run("return LenientCounter.Flag(Counter.New(), nil)"));
        // Infinity doesn't saturate upward: it becomes int.MinValue, while a finite value that is
        // too large, as in the next check, stops at int.MaxValue. NaN becomes 0.
        Assert.Equal(double.Parse("-2147483648", System.Globalization.CultureInfo.InvariantCulture),
            Run("local c = Counter.New(); SaturatingCounter.Add(c, math.huge); return c.Value"));
        Assert.Equal(2147483647.0, Run("local c = Counter.New(); SaturatingCounter.Add(c, 2147483648.5); return c.Value"));
        Assert.Equal(0.0, Run("local c = Counter.New(); SaturatingCounter.Add(c, 0/0); return c.Value"));
        // A type-tested integer of an overload follows the same rule.
        Assert.Equal("int:-2147483648", Run("return SaturatingCounter.Put(Counter.New(), math.huge)"));
        Assert.Equal("int:2147483647", Run("return SaturatingCounter.Put(Counter.New(), 3e9)"));
        Assert.Equal("int:2", Run("return Counter.New():Put(2.9)"));
        // Three arguments are the instance plus two more. This family reports only the count
        // received, unlike Counter's 'expected, got' wording.
        var err = Run("local ok, e = pcall(SaturatingCounter.Flag, Counter.New(), 1, 2); return e");
        Assert.Contains("invalid number of arguments: 3", (string)err!);
    }

    [Fact]
    public void SixteenBitFieldsKeepTheLowBits()
    {
        // 65535 is 0xFFFF, which reads as -1 in a signed 16-bit field; 40000 becomes 40000 - 65536
        // = -25536.
        Assert.Equal(-1.0, RunSmall(65535));
        Assert.Equal(-25536.0, RunSmall(40000));
        Assert.Equal(0.0, RunSmall(double.PositiveInfinity));
    }

    /// <summary>
    /// The value travels through a global because infinity can't be formatted into the script as a
    /// literal. rawget fetches the setter from SaturatingCounter's own '.set' table, bypassing
    /// metatables, and the setter is then applied to a plain Counter.
    /// </summary>
    private object? RunSmall(double value)
    {
        lua.SetGlobal("v", value);
        return Run("local c = Counter.New(); local set = rawget(SaturatingCounter, '.set').Small; set(c, v); return c.Small");
    }

    [Fact]
    public void ClosedGenericsAreDistinctClassesAndModulesMergeWithClasses()
    {
        Assert.Equal("Int32 String", Run("return IntBox.New().Kind .. ' ' .. StringBox.New().Kind"));
        Assert.Equal(7.0, Run("local b = IntBox.New(); b.Item = 7; return b.Item"));
        // The box for strings must refuse a table, which shows that its setter checks its own type
        // argument and isn't shared with IntBox.
        Assert.Contains("bad argument #2", (string)Run("local ok, e = pcall(function() StringBox.New().Item = {} end); return e")!);

        // A module of a class's name reuses the class table; a class of a module's name keeps the module's entries.
        lua.Classes.BeginModule(null);
        lua.Classes.BeginModule("Counter");
        lua.Classes.BeginEnum(typeof(Mood), "Nested");
        lua.Classes.RegEnumValues();
        lua.Classes.EndEnum();
        lua.Classes.EndModule();
        lua.Classes.EndModule();
        // Sum still answering 3 proves that opening the module added Nested to the class table
        // instead of replacing it.
        Assert.Equal("Sleepy 3", Run("return tostring(Counter.Nested.Sleepy) .. ' ' .. Counter.Sum(1, 2)"));
        Run("Game = { Existing = 5 }");
        lua.Classes.BeginModule(null);
        lua.Classes.BeginClass(typeof(SpecialCounter), typeof(Counter), "Game");
        lua.Classes.EndClass();
        lua.Classes.EndModule();
        Assert.Equal(5.0, Run("return Game.Existing"));
    }

    [Fact]
    public void OneUserdataPerObjectAndBaseRegisteredLater()
    {
        var c = new PlainSpecialCounter { Value = 3 };
        // The same object is pushed twice, and rawequal ignores any __eq metamethod, so only one
        // shared userdata can pass.
        lua.SetGlobal("a", c);
        lua.SetGlobal("b", c);
        Assert.Equal(true, Run("return rawequal(a, b)"));
        // No wrapper of its own: it is served by SpecialCounter, whose base Counter came later.
        Assert.Equal(8.0, Run("return a:WithBonus()"));
        Assert.Equal(5.0, Run("a:Add(2); return a.Value"));
        // A static member is looked up through the base class as well, here from SpecialCounter to
        // Counter.
        Assert.Equal(99.0, Run("return SpecialCounter.Max"));
    }

    [Fact]
    public void HandlesAreReleasedAfterCollection()
    {
        // Collecting first clears leftovers, so the count taken next is a stable baseline for the
        // equality check after the loop.
        lua.FullGC();
        int before = lua.Objects.Count;
        Run("for i = 1, 200 do local c = Counter.New(); c:Add(i) end");
        Assert.True(lua.Objects.Count >= before + 200);
        lua.FullGC();
        lua.FullGC();
        Assert.Equal(before, lua.Objects.Count);
        // The global is what keeps this userdata reachable, so its object must still be in the
        // table after a full collection.
        var kept = new Counter();
        lua.SetGlobal("kept", kept);
        lua.FullGC();
        Assert.True(lua.Objects.Contains(kept));
    }

    [Fact]
    public void HandlesSurviveCollectionChurn()
    {
        // Each Value equals its index, so a handle that resolves to another object is noticed by
        // the comparison inside the script. With only eight objects, the same ones are pushed
        // again and again around collections.
        var counters = Enumerable.Range(0, 8).Select(i => new Counter { Value = i }).ToArray();
        using var fn = (LuaFunction)lua.DoString("""
            return function(c, expected, step)
              local t = {}
              for i = 1, 20 do t[i] = { c } end
              collectgarbage('step', step)
              if c.Value ~= expected then error('wrong object ' .. tostring(c.Value) .. ' for ' .. expected) end
              return rawequal(t[1][1], c)
            end
            """)!;
        // The fixed seed repeats the same sequence of objects and step sizes on each run, so a
        // failure can be reproduced.
        var random = new Random(7);
        for (int i = 0; i < 3000; i++)
        {
            var c = counters[random.Next(counters.Length)];
            Assert.Equal(true, fn.Call(c, (double)c.Value, (double)random.Next(0, 50))[0]);
            if (i % 500 == 0) lua.FullGC();
        }
        lua.FullGC();
        lua.FullGC();
        // The Lua function keeps no counter after it returns, so none may remain registered,
        // although the C# array still holds them all.
        Assert.Equal(0, counters.Count(lua.Objects.Contains));
    }

    [Fact]
    public void DelegatesBridgeBothWays()
    {
        Run("received = {}; c = Counter.New(); c.OnScore = function(s) received[#received + 1] = s end; c:Raise(3000)");
        Assert.Equal(3000.0, Run("return received[1]"));
        // A second conversion of the same function shares the live bridge.
        var c = (Counter)lua.GetGlobal("c")!;
        Run("f = function(s) last = s end; c.OnScore = f");
        // Holding the first delegate keeps its bridge alive across the second assignment. Targets
        // are compared because the bridge is the delegate's target, and the delegate objects
        // themselves may differ.
        var first = c.OnScore!;
        Run("c.OnScore = f");
        Assert.Same(first.Target, c.OnScore!.Target);
        Run("c.OnScore = nil");
        Assert.Null(c.OnScore);

        // A Lua error inside the delegate reaches the C# raiser as a failure; the stack is intact.
        Run("c.OnScore = function(s) error('boom ' .. s) end");
        // The stack height is recorded before the failing call and must be the same afterwards; an
        // entry left behind by each error would pile up.
        int top = Interop.LuaNative.lua_gettop(lua.L);
        var e = Assert.Throws<LuaException>(() => c.Raise(7));
        Assert.Contains("boom 7", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Equal(top, Interop.LuaNative.lua_gettop(lua.L));

        // Called from Lua, the failure comes back as a catchable Lua error.
        Assert.Contains("boom 8", (string)Run("local ok, err = pcall(function() c:Raise(8) end); return err")!);
    }

    [Fact]
    public void NestedDelegateConstructorsAndGeneratedBridges()
    {
        var s = new SpecialCounter { Bonus = 4 };
        lua.SetGlobal("s", s);
        // With an owner given, the function receives it as its first argument, giving 'owner4';
        // without one it gets only the bonus, giving 'plain4'. The third GiveBonus runs with a
        // handler built from nil and must add nothing.
        lua.DoString("""
            got = {}
            local owner = { tag = 'owner' }
            s.BonusHandler = SpecialCounter.OnBonus(function(self, b) got[#got + 1] = self.tag .. b end, owner)
            s:GiveBonus()
            s.BonusHandler = SpecialCounter.OnBonus(function(b) got[#got + 1] = 'plain' .. b end)
            s:GiveBonus()
            s.BonusHandler = SpecialCounter.OnBonus(nil)
            s:GiveBonus()
            """);
        Assert.Equal("owner4,plain4", lua.DoString("return table.concat(got, ',')"));
        Assert.Same(OnBonusBridge.Nothing, s.BonusHandler);
    }

    [Fact]
    public void ProtectedCallsFromCSharp()
    {
        Run("function add(a, b) return a + b end; function bad() error('bad call') end");
        using var add = lua.GetFunction("add")!;
        // Invoke hands back a single value, while Call returns all results as an array.
        Assert.Equal(5.0, add.Invoke(2, 3));
        Assert.Equal([7.0], add.Call(3.0, 4.0));
        using var bad = lua.GetFunction("bad")!;
        var e = Assert.Throws<LuaException>(() => bad.Call());
        Assert.Contains("bad call", e.Message);
        Assert.Null(lua.GetFunction("missing"));
        Assert.Throws<LuaException>(() => lua.DoString("this is not lua"));
        // Running one more chunk after the runtime and syntax errors shows that the state is still
        // usable.
        Assert.Equal(2.0, lua.DoString("return 1 + 1"));
    }

    [Fact]
    public void CallbacksRaisedInsideACoroutineReachLua()
    {
        // The loop records each resume and ends when the coroutine fails or is dead, so it
        // finishes whether the yield is refused or not. The space after '1' in the check matters:
        // a second callback would have produced '1,2 '.
        var result = Run("""
            local got = {}
            local c = Counter.New()
            c.OnScore = function(s) got[#got + 1] = s; coroutine.yield(s) end
            local co = coroutine.create(function()
              for i = 1, 3 do c:Raise(i) end
              return 'done'
            end)
            local seen = {}
            while true do
              local ok, v = coroutine.resume(co)
              if not ok or coroutine.status(co) == 'dead' then seen[#seen + 1] = tostring(v) break end
              seen[#seen + 1] = tostring(v)
            end
            return table.concat(got, ',') .. ' ' .. table.concat(seen, ',')
            """);
        // A yield across the C# frame is refused with an error, not a crash; the callback still ran once.
        Assert.StartsWith("1 ", (string)result!);
        // Without a yield, the callback works inside a coroutine: 1 + 2 + 3 = 6.
        Run("local c = Counter.New(); local n = 0; c.OnScore = function(s) n = n + s end; " +
            "local co = coroutine.wrap(function() for i = 1, 3 do c:Raise(i) end; return n end); result = co()");
        Assert.Equal(6.0, lua.GetGlobal("result"));
    }

    [Fact]
    public void DroppedReferencesAreReleasedOnTheMainThread()
    {
        Run("function keep() end");
        // This first count also creates and caches the counting function, so its own reference is
        // already part of the baseline.
        int refsBefore = CountRegistry();
        // Each call takes a registry reference of its own, and the wrappers are dropped undisposed
        // on purpose, leaving them to the finalizer.
        for (int i = 0; i < 50; i++) _ = lua.GetFunction("keep");
        Assert.True(CountRegistry() >= refsBefore + 50);
        for (int round = 0; round < 3; round++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // The finalizers only queued the references; the main thread releases them.
        Assert.True(CountRegistry() >= refsBefore + 50);
        lua.ReleasePending();
        Assert.True(CountRegistry() <= refsBefore + 2);
    }

    /// <summary>
    /// Counts the live references in the Lua registry. Freed slots are reused through a free list
    /// that stores numbers in them, so entries with a number as value are skipped.
    /// </summary>
    private int CountRegistry()
    {
        // A plain call: running a chunk would release the queued references first.
        counter ??= (LuaFunction)lua.DoString(
            "return function() local n = 0 for k, v in pairs(debug.getregistry()) do if type(k) == 'number' and type(v) ~= 'number' then n = n + 1 end end return n end")!;
        return Convert.ToInt32(counter.Call(Array.Empty<object?>())[0]);
    }

    private LuaFunction? counter;

    [Fact]
    public void Int64BoxOrdersAndPrints()
    {
        // 9007199254740993 is 2^53 + 1, which a double can't hold, so it is passed as a string.
        // Two boxes made separately must compare equal by value.
        Assert.Equal("9007199254740993 true true false",
            Run("local a = int64.new('9007199254740993'); local b = int64.new(1); return tostring(a) .. ' ' .. tostring(b < a) .. ' ' .. tostring(a == int64.new('9007199254740993')) .. ' ' .. tostring(a == b)"));
    }

    [Fact]
    public void ArraysAreRuntimeObjects()
    {
        lua.SetGlobal("arr", new[] { "a", "b", "c" });
        // Indexing the array itself starts at 0, so arr[1] is 'b', while ToTable gives a Lua table
        // starting at 1, so its entry 3 is 'c'.
        Assert.Equal("3 b c", Run("return arr.Length .. ' ' .. arr[1] .. ' ' .. arr:ToTable()[3]"));
        Assert.Equal("userdata", Run("return type(arr)"));
    }
}
