namespace Kv.Bench;

/// <summary>How a cost grows with its work: the slope of log(cost) against log(size) by least
/// squares; 1 is linear, 2 quadratic.</summary>
public static class Growth
{
    public static double Slope(IReadOnlyList<(double Size, double Cost)> points)
    {
        if (points.Count < 2) throw new ArgumentException("a slope needs two sizes at least", nameof(points));
        var xs = points.Select(p => Math.Log(p.Size)).ToArray();
        var ys = points.Select(p => Math.Log(Math.Max(p.Cost, 1e-12))).ToArray();
        double mx = xs.Average(), my = ys.Average();
        double num = 0, den = 0;
        for (int i = 0; i < xs.Length; i++)
        {
            num += (xs[i] - mx) * (ys[i] - my);
            den += (xs[i] - mx) * (xs[i] - mx);
        }
        return num / den;
    }

    /// <summary>The slope linear work gives, with room for the noise of a shared machine (a fixed cost only lowers
    /// it); a cost that gains a twentieth of its size again per size, or a quadratic part, fails it.</summary>
    public const double LinearLimit = 1.1;

    /// <summary>Prints the sizes and costs with the slope, and files the slope as a figure with the
    /// goal that the cost grows no faster than its work. Each cost should be the median of several rounds
    /// at its size, the sizes at least ten times apart end to end.</summary>
    public static double Report(TextWriter output, string name, string unit, IReadOnlyList<(double Size, double Cost)> points)
    {
        double slope = Slope(points);
        output.WriteLine($"{name}: {Describe(points, unit)}; log-log slope {slope:F2}");
        Figures.Report(name + " (log-log slope)", slope, "", goal: Goal.AtMost(LinearLimit));
        return slope;
    }

    /// <summary>
    /// As <see cref="Report(TextWriter, string, string, IReadOnlyList{ValueTuple{double, double}})"/> where the
    /// same work done plainly (<paramref name="baseline"/>, at the same sizes) does not grow linearly itself, as
    /// a B-tree of random keys does not: the slope is filed beside the baseline's, and the goal is judged on how
    /// the cost grows against the baseline's at each size (1 plus the slope of their quotient), what the code
    /// measured adds of its own.
    /// </summary>
    public static double Report(TextWriter output, string name, string unit, IReadOnlyList<(double Size, double Cost)> points,
        string baselineName, IReadOnlyList<(double Size, double Cost)> baseline)
    {
        double slope = Slope(points), baseSlope = Slope(baseline);
        output.WriteLine($"{name}: {Describe(points, unit)}; log-log slope {slope:F2}");
        output.WriteLine($"{baselineName}: {Describe(baseline, unit)}; log-log slope {baseSlope:F2}");
        double own = 1 + Slope(points.Select((p, i) => (p.Size, p.Cost / baseline[i].Cost)).ToList());
        Figures.Report(name + " (log-log slope)", slope, "", baseSlope);
        Figures.Report($"{name} against {baselineName} (1 + log-log slope of the quotient)", own, "", goal: Goal.AtMost(LinearLimit));
        return own;
    }

    private static string Describe(IReadOnlyList<(double Size, double Cost)> points, string unit) =>
        string.Join(", ", points.Select(p => $"{p.Size:N0} -> {p.Cost:G4} {unit}"));
}
