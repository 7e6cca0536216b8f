/*
 * Runs harnesses found by reflection and turns their results into a table and an exit code.
 * RunHere runs them in this process through RunOne, which converts an exception or a lack of
 * figures into a failure reason. RunAll instead starts one child process per harness, collecting
 * its figures from a temporary file and its failure reason from its error output. Both end in
 * Finish, except that a run reporting to a parent process returns its code without a table.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Kv.Bench;

/// <summary>Finds the harnesses, runs them here or each in its own process, and prints the closing
/// table of figures. A harness fails when it throws or reports no figure; outside a smoke run the command
/// also fails when a goal does not hold, and ends with the list of those.</summary>
internal static class HarnessRunner
{
    /// <summary>
    /// Each harness needs a public parameterless constructor, or CreateInstance throws and no
    /// harness runs. Sorting by name keeps the run order independent of the order reflection gives.
    /// </summary>
    public static List<IHarness> All() => Assembly.GetExecutingAssembly().GetTypes()
        .Where(t => typeof(IHarness).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
        .Select(t => (IHarness)Activator.CreateInstance(t)!)
        .OrderBy(h => h.Name, StringComparer.Ordinal)
        .ToList();

    /// <summary>
    /// Child harnesses are left out of default runs and of the printed list, but RunHere searches
    /// All, so they can still be started by name.
    /// </summary>
    public static List<IHarness> Listed() => All().Where(h => h is not IChildHarness).ToList();

    /// <summary>Runs the named harnesses in this process; returns the exit code.</summary>
    public static int RunHere(IReadOnlyCollection<string> names)
    {
        var all = All();
        // Names are checked before anything runs, so one misspelt name returns 2 with no harness
        // started.
        var unknown = names.Where(n => all.All(h => !h.Name.Equals(n, StringComparison.OrdinalIgnoreCase))).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"no harness named {string.Join(", ", unknown)}; known: {string.Join(", ", Listed().Select(h => h.Name))}");
            return 2;
        }
        // No names means every listed harness. Otherwise the run follows the sorted order, not the
        // order of the names, and a repeated name runs once.
        var chosen = names.Count == 0 ? Listed() : all.Where(h => names.Contains(h.Name, StringComparer.OrdinalIgnoreCase)).ToList();
        var failures = new List<(string Harness, string Reason)>();
        foreach (var harness in chosen)
        {
            Console.WriteLine($"== {harness.Name}");
            if (RunOne(harness) is { } reason)
            {
                failures.Add((harness.Name, reason));
                // RunAll searches a child's error output for `FAILED:`, so this wording must stay
                // in step with the parsing there.
                Console.Error.WriteLine($"{harness.Name} FAILED: {reason}");
            }
        }
        // A harness started by `all` or by another harness reports to its parent, which prints the table.
        if (chosen.Any(h => h is IChildHarness) || Environment.GetEnvironmentVariable(Figures.FileVariable) is { Length: > 0 })
            return failures.Count == 0 ? 0 : 1;
        return Finish(Figures.Reported, failures);
    }

    /// <summary>Every listed harness, each in a fresh process so that none inherits another's
    /// statics, threads or warmed caches; returns the exit code.</summary>
    public static int RunAll()
    {
        var figures = new List<Figure>();
        var failures = new List<(string Harness, string Reason)>();
        var total = Stopwatch.StartNew();
        foreach (var harness in Listed())
        {
            // A file per harness keeps its figures apart; the child appends to it through
            // Figures.Report.
            var file = Path.Combine(Path.GetTempPath(), "kv-bench-figures-" + Guid.NewGuid().ToString("N") + ".jsonl");
            var watch = Stopwatch.StartNew();
            try
            {
                var start = SelfProcess.StartInfo("harness", harness.Name);
                start.Environment[Figures.FileVariable] = file;
                // Set in both cases, so that a value inherited from the environment cannot differ
                // from this process's own mode.
                start.Environment[Smoke.Variable] = Smoke.On ? "1" : "0";
                start.RedirectStandardError = true;
                using var process = Process.Start(start)!;
                var errors = new List<string>();
                // The handler runs on another thread, hence the lock around the list.
                process.ErrorDataReceived += (_, e) =>
                {
                    if (e.Data is null) return;
                    lock (errors) errors.Add(e.Data);
                    Console.Error.WriteLine(e.Data);
                };
                process.BeginErrorReadLine();
                var limit = Smoke.Pick(TimeSpan.FromMinutes(20), TimeSpan.FromMinutes(3));
                if (!process.WaitForExit(limit))
                {
                    // The whole tree goes, including processes the harness started itself. The
                    // `continue` skips reading the figures, but the `finally` still deletes the
                    // file.
                    process.Kill(entireProcessTree: true);
                    failures.Add((harness.Name, $"did not finish within {limit.TotalMinutes:0} minutes"));
                    continue;
                }
                // The timed wait can return before the last error lines have been handled; this
                // overload also waits for the end of the redirected output, so the reason is in
                // the list when it is searched.
                process.WaitForExit();
                // Read before the exit code is looked at: a harness that failed midway still
                // contributes the figures it had filed.
                var own = Figures.ReadFile(file).ToList();
                figures.AddRange(own);
                if (process.ExitCode != 0)
                {
                    string reason;
                    // The last matching line wins, cut after the seven characters of `FAILED:`.
                    // For example, `engine-frame FAILED: TimeoutException: late` gives
                    // `TimeoutException: late`. A crash that printed no such line falls back to
                    // the exit code.
                    lock (errors)
                        reason = errors.LastOrDefault(l => l.Contains("FAILED:", StringComparison.Ordinal)) is { } line
                            ? line[(line.IndexOf("FAILED:", StringComparison.Ordinal) + 7)..].Trim()
                            : $"exited with code {process.ExitCode}";
                    failures.Add((harness.Name, reason));
                }
            }
            finally
            {
                // Delete accepts a missing file, which is what a harness that filed no figure
                // leaves.
                File.Delete(file);
            }
            Console.WriteLine($"   ({harness.Name}: {watch.Elapsed.TotalSeconds:F1} s)");
        }
        Console.WriteLine($"all harnesses in {total.Elapsed.TotalSeconds:F0} s{(Smoke.On ? " (smoke: a few iterations each, no goal judged)" : "")}");
        return Finish(figures, failures);
    }

    /// <summary>Null when the harness ran and reported figures, else why not.</summary>
    private static string? RunOne(IHarness harness)
    {
        // Must be set before Run, since Figures.Report files each figure under this name.
        Figures.Current = harness.Name;
        // Reported accumulates across the harnesses of this process, so only growth since this
        // point shows that this one filed something.
        int before = Figures.Reported.Count;
        try
        {
            harness.Run(Console.Out);
        }
        catch (Exception e)
        {
            // The full exception with its stack goes to the error output; the returned reason
            // keeps to type and message.
            Console.Error.WriteLine(e);
            return $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            Console.Out.Flush();
        }
        return harness is not IChildHarness && Figures.Reported.Count == before ? "it produced no figure" : null;
    }

    /// <summary>Exit codes: a harness that failed (threw, timed out, reported no figure) gives 1; else a goal
    /// that did not hold gives 3; else 0. A smoke run judges no goal.</summary>
    public const int HarnessFailedCode = 1;
    public const int GoalMissedCode = 3;

    private static int Finish(IReadOnlyList<Figure> figures, List<(string Harness, string Reason)> failures)
    {
        PrintTable(Console.Out, figures);
        // Comparing with `!= true` also catches null, the answer for a ratio goal without a
        // positive baseline.
        var missed = Smoke.On ? [] : figures.Where(f => f.Goal is not null && f.Goal.Holds(f.Value, f.Baseline) != true).ToList();
        if (missed.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine($"{missed.Count} goal{(missed.Count == 1 ? "" : "s")} not held:");
            foreach (var f in missed)
                Console.WriteLine($"  NO {f.Harness}: {f.Name}: {Describe(f)}");
        }
        foreach (var (name, reason) in failures)
            Console.WriteLine($"FAILED {name}: {reason}");
        return failures.Count > 0 ? HarnessFailedCode : missed.Count > 0 ? GoalMissedCode : 0;
    }

    /// <summary>The figure against its goal, for the closing list; a ratio goal with no baseline cannot be judged
    /// and counts as not held.</summary>
    private static string Describe(Figure f)
    {
        var value = Format(f.Value, f.Unit);
        // A value of 30 ms against a baseline of 20 ms with a ratio limit of 1.2 reads `1.50x
        // (30.0 ms against 20.0 ms), goal ratio <= 1.2`.
        return f.Goal!.Kind is GoalKind.RatioAtMost or GoalKind.RatioAtLeast
            ? f.Ratio is { } r
                ? $"{r.ToString("0.00", CultureInfo.InvariantCulture)}x ({value} against {Format(f.Baseline!.Value, f.Unit)}), goal {f.Goal.Describe(f.Unit)}"
                : $"{value} has no baseline to judge {f.Goal.Describe(f.Unit)} by"
            : $"{value}, goal {f.Goal.Describe(f.Unit)}";
    }

    public static void PrintTable(TextWriter output, IReadOnlyList<Figure> figures)
    {
        // All cells are built as text first, because the column widths depend on the longest cell,
        // header included.
        var rows = new List<string[]> { new[] { "harness", "figure", "value", "baseline", "ratio", "goal", "holds" } };
        foreach (var f in figures)
        {
            bool? holds = Smoke.On ? null : f.Goal?.Holds(f.Value, f.Baseline);
            rows.Add([
                f.Harness,
                f.Name,
                Format(f.Value, f.Unit),
                f.Baseline is { } b ? Format(b, f.Unit) : "-",
                f.Ratio is { } r ? r.ToString("0.00", CultureInfo.InvariantCulture) + "x" : "-",
                f.Goal?.Describe(f.Unit) ?? "-",
                f.Goal is null ? "-" : Smoke.On ? "(smoke)" : holds switch { true => "yes", false => "NO", null => "?" },
            ]);
        }
        var widths = Enumerable.Range(0, rows[0].Length).Select(c => rows.Max(r => r[c].Length)).ToArray();
        output.WriteLine();
        foreach (var (row, i) in rows.Select((r, i) => (r, i)))
        {
            // Columns 2 to 4 (value, baseline, ratio) are right-aligned so the numbers line up;
            // the rest are left-aligned.
            output.WriteLine(string.Join("  ", row.Select((cell, c) => c is 2 or 3 or 4 ? cell.PadLeft(widths[c]) : cell.PadRight(widths[c]))).TrimEnd());
            if (i == 0) output.WriteLine(string.Join("  ", widths.Select(w => new string('-', w))));
        }
    }

    private static string Format(double value, string unit)
    {
        // Fewer decimals as the magnitude grows: 12345.6 gives `12,346`, 12.34 gives `12.3`, 1.234
        // gives `1.23` and 0.1234 gives `0.123`. Abs puts negative values in the same bands.
        var text = Math.Abs(value) >= 1000 ? value.ToString("N0", CultureInfo.InvariantCulture)
            : Math.Abs(value) >= 10 ? value.ToString("0.0", CultureInfo.InvariantCulture)
            : Math.Abs(value) >= 1 ? value.ToString("0.00", CultureInfo.InvariantCulture)
            : value.ToString("0.000", CultureInfo.InvariantCulture);
        return unit.Length == 0 ? text : text + " " + unit;
    }
}
