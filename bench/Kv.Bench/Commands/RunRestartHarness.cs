using System.Diagnostics;

namespace Kv.Bench.Commands;

/// <summary>How long `./run.sh` takes from the command to the window's first frame when nothing changed since
/// the last run, against the same command made to restore, build and pack again as every run did before (its
/// up-to-date mark removed). Each run opens its window on an Xvfb display of its own, runs one frame and saves
/// it as a screenshot: the screenshot's appearance is the time, so the window showed no later than that.</summary>
public sealed class RunRestartHarness : IHarness
{
    private static readonly int Runs = Smoke.Pick(3, 1);
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    public string Name => "run-restart";

    public void Run(TextWriter output)
    {
        var root = DesktopHostProcess.RepositoryRoot();
        var stamp = Path.Combine(root, ".data", "run-built.stamp");
        var folder = Path.Combine(Path.GetTempPath(), "kv-bench-run-restart-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The first run brings the builds and the pack up to date, however the checkout stands.
            TimeToWindow(root, folder, "first");
            var unchanged = new List<double>();
            var rebuilt = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                unchanged.Add(TimeToWindow(root, folder, "unchanged" + i));
                File.Delete(stamp);
                rebuilt.Add(TimeToWindow(root, folder, "rebuilt" + i));
                output.WriteLine($"  nothing changed {unchanged[^1]:F0} ms, restore, builds and pack again {rebuilt[^1]:F0} ms");
            }
            double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
            Figures.Report("run.sh with nothing changed: command to the window's first frame", Median(unchanged), "ms",
                Median(rebuilt), Goal.AtMost(5000));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static double TimeToWindow(string root, string folder, string name)
    {
        var shot = Path.Combine(folder, name + ".png");
        var start = new ProcessStartInfo("xvfb-run") { WorkingDirectory = root, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x720x24", "./run.sh", "--frames", "1", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data") })
            start.ArgumentList.Add(arg);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("run.sh did not start");
        var text = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        double? seen = null;
        while (!process.HasExited && watch.Elapsed < Limit)
        {
            if (seen is null && File.Exists(shot)) seen = watch.Elapsed.TotalMilliseconds;
            Thread.Sleep(10);
        }
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("run.sh did not end within " + Limit);
        }
        seen ??= File.Exists(shot) ? watch.Elapsed.TotalMilliseconds : null;
        if (process.ExitCode != 0 || seen is null)
            throw new InvalidOperationException($"run.sh ended with {process.ExitCode} and {(seen is null ? "no" : "a")} screenshot: {text.Result}{errors.Result}".Trim());
        return seen.Value;
    }
}
