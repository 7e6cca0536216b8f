/*
 * Runs Lua snippets against C# objects to check timed component calls, data assets and method
 * injection. The fixture binds a Lua state, registers the three wrappers on it and gives the
 * engine loop a manual clock, so engine time moves only when Frames steps it. OnLog gathers logged
 * errors, which lets a test assert on failures that do not throw. The loop, the log event and the
 * injection station are static and outlive a test, so Dispose resets them.
 */
using Kv.Client.Bindings;
using Kv.Engine;
using Kv.Lua.Binding;
using Kv.Packages;
using Kv.Packages.Storage;

namespace Kv.Lua.Tests;

/// <summary>A component on the engine's script base, counting its timed calls.</summary>
public sealed class Ticker : ScriptBehaviour
{
    public int Ticks;
    /// <summary>
    /// Private and absent from the wrapper's Members, so a script reaches it only through the name
    /// it hands to Invoke or InvokeRepeating.
    /// </summary>
    private void Tick() => Ticks++;
    private void Boom()
    {
        // Counts before throwing, so Ticks shows how often the method ran even though each run
        // fails.
        Ticks++;
        throw new InvalidOperationException("boom");
    }
}

[LuaWrapper(typeof(Ticker), LuaName = "Ticker", Members = ["Ticks"])]
public static partial class TickerWrap { }

/// <summary>A data asset read from a package.</summary>
public sealed class SampleRules : ScriptableAsset
{
    public int speed;
    public string[] names = [];
    public bool loaded;
    protected override void OnLoaded() => loaded = true;
}

[LuaWrapper(typeof(SampleRules), LuaName = "SampleRules")]
public static partial class SampleRulesWrap { }

/// <summary>A native method that scripts may patch.</summary>
public sealed class Scorer
{
    public const string Point = "Scorer.Score";
    public readonly List<string> Log = new();

    /// <summary>
    /// Scripts call this as self:Note('fn'), so patch and body write to one list and their order
    /// can be compared.
    /// </summary>
    public void Note(string what) => Log.Add(what);

    /// <summary>
    /// The body goes to the station as a delegate, so the station decides whether and when it runs.
    /// The result may be the body's int or a number from Lua, hence the conversion: Score(3) gives
    /// 6 unpatched and 103 from a replacing patch.
    /// </summary>
    public int Score(int a) => Convert.ToInt32(LuaInjectionStation.Run(Point, this, [a], () =>
    {
        Log.Add("body");
        return a * 2;
    }));
}

[LuaWrapper(typeof(Scorer), LuaName = "Scorer", Members = ["Note"])]
public static partial class ScorerWrap { }

/// <summary>The engine's script-component base and data assets, and the runtime's injection
/// station, as scripts use them on a bound state and real frames.</summary>
[Collection("engine")]
public sealed class ScriptBaseTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly LuaState lua = new();
    private readonly List<string> errors = new();

    public ScriptBaseTests()
    {
        EngineLoop.Reset(clock);
        EngineLog.MessageLogged += OnLog;
        LuaTypeBinder.Bind(lua);
        DelegateFactory.Init();
        lua.Classes.BeginModule(null);
        TickerWrap.Register(lua);
        SampleRulesWrap.Register(lua);
        ScorerWrap.Register(lua);
        lua.Classes.EndModule();
        // Inject refuses a point that was not added, so this must come before a script patches
        // Score.
        LuaInjectionStation.AddPoint(Scorer.Point);
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        if (kind >= LogKind.Error) errors.Add(message);
    }

    public void Dispose()
    {
        // The static station holds the patches, so they are dropped while the Lua state their
        // functions belong to is still open.
        LuaInjectionStation.Clear();
        EngineLog.MessageLogged -= OnLog;
        lua.Dispose();
        EngineLoop.Reset();
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The clock moves before the step, so the step sees the new time. Frames(4) amounts to
            // 0.4 s, short of a 0.5 s delay, and two more frames pass it.
            clock.Advance(0.1);
            EngineLoop.Step();
        }
    }

    [Fact]
    public void A_script_calls_a_components_method_later_repeatedly_and_cancels_it()
    {
        var ticker = new SceneObject("ticker").AddComponent<Ticker>();
        lua.SetGlobal("t", ticker);
        lua.DoString("t:Invoke('Tick', 0.5)");
        Assert.Equal(true, lua.DoString("return t:IsInvoking('Tick') and t:IsInvoking() and not t:IsInvoking('Other')"));
        Frames(4);
        Assert.Equal(0, ticker.Ticks);
        Frames(2);
        Assert.Equal(1, ticker.Ticks);
        Assert.Equal(false, lua.DoString("return t:IsInvoking()"));

        // No delay: the next frame, never inside the call; then every 0.2 s until cancelled.
        lua.DoString("t:InvokeRepeating('Tick', 0, 0.2)");
        Assert.Equal(1, ticker.Ticks);
        Frames(1);
        Assert.Equal(2, ticker.Ticks);
        Frames(10);
        // Ten frames are 1.0 s, about five repeats at 0.2 s, so the count goes from 2 to about 7;
        // the range allows one either way.
        Assert.InRange(ticker.Ticks, 6, 8);
        lua.DoString("t:CancelInvoke('Tick')");
        int stopped = ticker.Ticks;
        Frames(5);
        Assert.Equal(stopped, ticker.Ticks);

        // A failing method is logged and the repeat goes on; its object made inactive ends it.
        ticker.Ticks = 0;
        lua.DoString("t:InvokeRepeating('Boom', 0, 0.1)");
        Frames(3);
        Assert.InRange(ticker.Ticks, 2, 4);
        Assert.Contains(errors, e => e.Contains("boom"));
        Assert.Equal(true, lua.DoString("return t:IsInvoking('Boom')"));
        ticker.SceneObject.SetActive(false);
        Assert.Equal(false, lua.DoString("return t:IsInvoking()"));

        ticker.SceneObject.SetActive(true);
        errors.Clear();
        lua.DoString("t:Invoke('Missing', 0)");
        // No frame was stepped since the call, so the missing method is reported by Invoke itself,
        // as a log entry rather than a Lua error.
        Assert.Contains(errors, e => e.Contains("no method Missing()"));
        // A repeat rate of zero raises an error in the script instead. The dot call needs t passed
        // by hand as the receiver, and the next check shows nothing was left pending.
        Assert.Contains("repeat rate", (string)lua.DoString("local ok, e = pcall(t.InvokeRepeating, t, 'Tick', 0, 0); return e")!);
        Assert.Equal(false, lua.DoString("return t:IsInvoking()"));
    }

    [Fact]
    public void A_data_asset_loaded_from_a_package_shows_its_fields_name_and_source_to_scripts()
    {
        // The JSON's type field and Create both look up this name, so it is registered before
        // either is used.
        TemplateTypes.Register<SampleRules>("SampleRules");
        var root = Path.Combine(Path.GetTempPath(), "kv-rules-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = Path.Combine(root, "content");
            Directory.CreateDirectory(Path.Combine(content, "Cfg"));
            File.WriteAllText(Path.Combine(content, "Cfg", "Rules.asset"), """{"type":"SampleRules","fields":{"speed":3,"names":["a","b"]}}""");
            using var packages = new PackageManager(new PackageSettings { DataFolder = Path.Combine(root, "data"), SimulationMode = true, SimulationFolder = content });
            var init = packages.Initialize(VerificationMode.Hash);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Initialization advances through Update, so the loop pumps it; the time limit turns a
            // stall into a failed assertion instead of a hang.
            while (!init.IsDone && DateTime.UtcNow < deadline)
            {
                packages.Update();
                Thread.Sleep(1);
            }
            Assert.True(init.IsDone);

            var rules = Assert.IsType<SampleRules>(packages.Load("Cfg/Rules.asset", typeof(ScriptableAsset)).Asset);
            lua.SetGlobal("rules", rules);
            // Name is the file name without its extension, Source the path given to Load. Arrays
            // keep C# indexing in Lua, so names[1] is the second element, b.
            Assert.Equal("Rules Cfg/Rules.asset 3 b true", lua.DoString("""
                return rules.Name .. ' ' .. rules.Source .. ' ' .. rules.speed .. ' ' .. rules.names[1] .. ' ' .. tostring(rules.loaded)
                """));

            // Made by name from a script: default fields, no source, ready.
            Assert.Equal("0 true true", lua.DoString("""
                local fresh = Engine.ScriptableAsset.Create('SampleRules')
                return fresh.speed .. ' ' .. tostring(fresh.Source == '') .. ' ' .. tostring(fresh.loaded)
                """));
            Assert.Contains("unknown template type", (string)lua.DoString("local ok, e = pcall(Engine.ScriptableAsset.Create, 'NoSuchRules'); return e")!);

            // Destroyed, it reaches scripts as none.
            EngineObject.Destroy(rules);
            Frames(1);
            lua.SetGlobal("rules", rules);
            Assert.Equal(true, lua.DoString("return rules == nil"));
        }
        finally
        {
            // The package manager is declared inside the try, so it is disposed before this
            // deletes the folder it reads from.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// With a = 3 the body yields 6 and the patch 103. Before and After keep the body's 6; the
    /// three Replace kinds return 103, and two of them still run the body, first for Pre and last
    /// for Post. With None the function does not run.
    /// </summary>
    [Theory]
    [InlineData("None", 6, "body")]
    [InlineData("After", 6, "body fn")]
    [InlineData("Before", 6, "fn body")]
    [InlineData("Replace", 103, "fn")]
    [InlineData("ReplaceWithPreInvokeBase", 103, "body fn")]
    [InlineData("ReplaceWithPostInvokeBase", 103, "fn body")]
    public void A_script_patches_a_native_method_by_the_kind_it_injects(string kind, int result, string order)
    {
        var scorer = new Scorer();
        lua.DoString($$"""
            KvLua.LuaInjectionStation.Inject('{{Scorer.Point}}', KvLua.InjectType.{{kind}}, function(self, a)
              self:Note('fn')
              return 100 + a
            end)
            """);
        Assert.Equal(result, scorer.Score(3));
        Assert.Equal(order, string.Join(' ', scorer.Log));
        Assert.Equal(kind, LuaInjectionStation.KindOf(Scorer.Point).ToString());

        lua.DoString($"KvLua.LuaInjectionStation.Remove('{Scorer.Point}')");
        scorer.Log.Clear();
        Assert.Equal(6, scorer.Score(3));
        Assert.Equal("body", string.Join(' ', scorer.Log));
    }

    [Fact]
    public void The_station_refuses_unknown_points_and_forgets_the_functions_of_a_closed_state()
    {
        Assert.Equal(true, lua.DoString($"""
            local S = KvLua.LuaInjectionStation
            local listed = false
            for i = 0, S.Points.Length - 1 do listed = listed or S.Points[i] == '{Scorer.Point}' end
            return listed and S.IsInjectable('{Scorer.Point}') and not S.IsInjectable('Nowhere')
            """));
        Assert.Contains("no injectable method 'Nowhere'", (string)lua.DoString(
            "local ok, e = pcall(KvLua.LuaInjectionStation.Inject, 'Nowhere', KvLua.InjectType.Replace, print); return e")!);

        // A second state patches the same static station. Closing it must take its function along:
        // Score(3) goes from 1 back to 6 and the kind to None.
        var other = new LuaState();
        LuaTypeBinder.Bind(other);
        other.DoString($"KvLua.LuaInjectionStation.Inject('{Scorer.Point}', KvLua.InjectType.Replace, function() return 1 end)");
        var scorer = new Scorer();
        Assert.Equal(1, scorer.Score(3));
        other.Dispose();
        Assert.Equal(6, scorer.Score(3));
        Assert.Equal(InjectType.None, LuaInjectionStation.KindOf(Scorer.Point));

        // A failing function reaches the native caller as the runtime's error.
        lua.DoString($"KvLua.LuaInjectionStation.Inject('{Scorer.Point}', KvLua.InjectType.Before, function() error('patched badly') end)");
        // The error passes out through Score even though a Before patch does not supply the
        // result.
        Assert.Contains("patched badly", Assert.Throws<LuaException>(() => scorer.Score(1)).Message);
    }
}
