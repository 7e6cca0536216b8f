namespace Kv.Bench;

/// <summary>The short run CI makes of every harness: a few iterations so that a harness that
/// breaks is noticed, with no timing judged.</summary>
public static class Smoke
{
    public const string Variable = "KV_BENCH_SMOKE";

    public static bool On { get; internal set; } = Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>The full count, or the smoke count in a smoke run.</summary>
    public static int Pick(int full, int smoke) => On ? smoke : full;

    public static double Pick(double full, double smoke) => On ? smoke : full;

    public static TimeSpan Pick(TimeSpan full, TimeSpan smoke) => On ? smoke : full;
}
