using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kv.Lua;

namespace Kv.Bench.Lua;

/// <summary>Calls across the Lua boundary each way.
/// Each figure is the best of five timed runs after half a second of warm-up.</summary>
public sealed unsafe class LuaCallHarness : IHarness
{
    public string Name => "lua";

    /// <summary>A static C# function with two numbers, in the form the generator writes.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr L)
    {
        try
        {
            LuaApi.CheckCount(L, 2);
            var a = LuaApi.CheckNumber(L, 1);
            var b = LuaApi.CheckNumber(L, 2);
            LuaApi.PushNumber(L, a + b);
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    /// <summary>Nanoseconds per operation of run(n), best of five.</summary>
    private static double Best(Action<int> run, int n)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500) run(n / 10);
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            run(n);
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / n);
        }
        return best;
    }

    public void Run(TextWriter output)
    {
        using var lua = new LuaState();
        lua.OpenNativeModules();
        lua.Classes.BeginModule(null);
        lua.Classes.RegFunction("csadd", &Add);
        lua.Classes.EndModule();

        lua.DoString("function run(n) local f, s = csadd, 0 for i = 1, n do s = f(s, 1) end return s end");
        using var run = lua.GetFunction("run")!;
        double luaToCs = Best(n => run.Call((double)n), 2_000_000);
        output.WriteLine($"Lua -> C# static function, two numbers: {luaToCs:F1} ns/call");

        lua.DoString("function add(a, b) return a + b end");
        using var add = lua.GetFunction("add")!;
        double csToLua = Best(n =>
        {
            double acc = 0;
            for (int i = 0; i < n; i++) acc = add.Invoke(acc, 1);
        }, 2_000_000);
        output.WriteLine($"C# -> Lua function, two numbers: {csToLua:F1} ns/call");
    }
}
