using System.Diagnostics;

namespace Kv.Bench.Lua;

/// <summary>Times several cases in interleaved rounds, so that a slower stretch of a shared machine
/// hits them alike, and gives each case the median of its rounds: a goal judged on the median holds
/// or fails on the usual run, not on the luckiest one.</summary>
internal static class InterleavedRounds
{
    /// <summary>Nanoseconds per item of each case: a warm-up of each, then <paramref name="rounds"/>
    /// rounds that run every case once with <paramref name="perRound"/> items.</summary>
    public static Dictionary<string, double> Median((string Name, Action<int> Run)[] cases, int rounds, int perRound, TimeSpan warmUp)
    {
        foreach (var (_, run) in cases)
        {
            var warm = Stopwatch.StartNew();
            do run(Math.Max(1, perRound / 10)); while (warm.Elapsed < warmUp);
        }
        var times = cases.ToDictionary(c => c.Name, _ => new List<double>(rounds));
        for (int r = 0; r < rounds; r++)
            foreach (var (name, run) in cases)
            {
                var watch = Stopwatch.StartNew();
                run(perRound);
                times[name].Add(watch.Elapsed.TotalNanoseconds / perRound);
            }
        return times.ToDictionary(t => t.Key, t => MedianOf(t.Value));
    }

    private static double MedianOf(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}
