using System.Text.Json;

namespace Kv.Bench;

/// <summary>What a figure must satisfy: a bound on the figure itself or on its ratio to the baseline.</summary>
public sealed record Goal(GoalKind Kind, double Limit)
{
    public static Goal AtMost(double limit) => new(GoalKind.AtMost, limit);
    public static Goal AtLeast(double limit) => new(GoalKind.AtLeast, limit);
    public static Goal RatioAtMost(double limit) => new(GoalKind.RatioAtMost, limit);
    public static Goal RatioAtLeast(double limit) => new(GoalKind.RatioAtLeast, limit);

    public string Describe(string unit) => Kind switch
    {
        GoalKind.AtMost => $"<= {Limit:G4} {unit}".TrimEnd(),
        GoalKind.AtLeast => $">= {Limit:G4} {unit}".TrimEnd(),
        GoalKind.RatioAtMost => $"ratio <= {Limit:G4}",
        _ => $"ratio >= {Limit:G4}",
    };

    /// <summary>Null when the goal needs a baseline the figure does not have.</summary>
    public bool? Holds(double value, double? baseline) => Kind switch
    {
        GoalKind.AtMost => value <= Limit,
        GoalKind.AtLeast => value >= Limit,
        GoalKind.RatioAtMost => baseline is > 0 ? value / baseline <= Limit : null,
        _ => baseline is > 0 ? value / baseline >= Limit : null,
    };
}

public enum GoalKind { AtMost, AtLeast, RatioAtMost, RatioAtLeast }

/// <summary>One measured figure with the baseline measured beside it in the same run.</summary>
public sealed record Figure(string Harness, string Name, double Value, string Unit, double? Baseline, Goal? Goal)
{
    public double? Ratio => Baseline is > 0 ? Value / Baseline : null;
}

/// <summary>The figures of this process's harnesses. A harness started in its own process by `all`
/// also appends each figure as a JSON line to the file named by <see cref="FileVariable"/>.</summary>
public static class Figures
{
    public const string FileVariable = "KV_BENCH_FIGURES";
    private static readonly List<Figure> reported = [];

    /// <summary>The harness now running; figures are filed under it.</summary>
    internal static string Current { get; set; } = "";

    public static IReadOnlyList<Figure> Reported => reported;

    /// <summary>Files a figure for the closing table. Units: "ms", "us", "ns", "MB/s", "x" and so on;
    /// the baseline is in the same unit, and the goal, if any, is judged outside smoke runs.</summary>
    public static void Report(string name, double value, string unit, double? baseline = null, Goal? goal = null)
    {
        if (double.IsNaN(value) || double.IsInfinity(value))
            throw new InvalidOperationException($"figure '{name}' is not a number ({value})");
        var figure = new Figure(Current, name, value, unit, baseline, goal);
        reported.Add(figure);
        if (Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } file)
            File.AppendAllText(file, JsonSerializer.Serialize(figure) + "\n");
    }

    internal static IEnumerable<Figure> ReadFile(string file) =>
        File.Exists(file)
            ? File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => JsonSerializer.Deserialize<Figure>(l)!)
            : [];
}
