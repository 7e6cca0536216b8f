using System.Diagnostics;
using Kv.Lua;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Bench.Lua;

/// <summary>C# objects pushed to Lua (kept in a Lua table) and released again (the table dropped, a full
/// collection, the dead handles drained), at 1k, 10k and 100k objects, with the log-log slope (1 is linear).</summary>
public sealed class LuaObjectGrowthHarness : IHarness
{
    private static readonly int[] Sizes = Smoke.On ? [100, 1_000, 10_000] : [1_000, 10_000, 100_000];
    private static readonly int Repeats = Smoke.Pick(5, 1);

    public string Name => "lua-objects";

    private sealed class Payload
    {
        public int Value;
    }

    public void Run(TextWriter output)
    {
        using var lua = new LuaState();
        lua.OpenNativeModules();
        var points = new List<(double Size, double Cost)>();
        Cycle(lua, Sizes[^1]); // warm-up
        foreach (int count in Sizes)
        {
            var objects = Enumerable.Range(0, count).Select(i => new Payload { Value = i }).ToArray();
            var times = new List<double>();
            for (int r = 0; r < Repeats; r++)
                times.Add(Cycle(lua, count, objects));
            points.Add((count, times.Order().ElementAt(times.Count / 2)));
        }
        Growth.Report(output, "objects pushed to Lua and released", "ms", points);
        Figures.Report($"{Sizes[^1]:N0} objects pushed to Lua and released, per object", points[^1].Cost * 1e6 / Sizes[^1], "ns");
    }

    /// <summary>Ms to push the objects into a Lua table and release them all.</summary>
    private static double Cycle(LuaState lua, int count, Payload[]? objects = null)
    {
        objects ??= Enumerable.Range(0, count).Select(i => new Payload { Value = i }).ToArray();
        var L = lua.L;
        int before = lua.Objects.Count;
        var watch = Stopwatch.StartNew();
        int top = lua_gettop(L);
        lua_createtable(L, count, 0);
        for (int i = 0; i < objects.Length; i++)
        {
            LuaApi.PushObject(L, objects[i]);
            lua_rawseti(L, -2, i + 1);
        }
        lua_settop(L, top);
        lua.FullGC();
        lua.ReleasePending();
        var ms = watch.Elapsed.TotalMilliseconds;
        if (lua.Objects.Count != before)
            throw new InvalidOperationException($"{lua.Objects.Count - before} of {count} objects were not released");
        return ms;
    }
}
