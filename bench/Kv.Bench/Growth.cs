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

    /// <summary>Prints the sizes and costs with the slope, and files the slope as a figure with the
    /// goal that the cost grows no faster than its work (a slope of at most 1.2).</summary>
    public static double Report(TextWriter output, string name, string unit, IReadOnlyList<(double Size, double Cost)> points)
    {
        double slope = Slope(points);
        output.WriteLine($"{name}: {string.Join(", ", points.Select(p => $"{p.Size:N0} -> {p.Cost:G4} {unit}"))}; log-log slope {slope:F2}");
        Figures.Report(name + " (log-log slope)", slope, "", goal: Goal.AtMost(1.2));
        return slope;
    }
}
