using System.Diagnostics;
using Kv.Client.Core;
using Kv.Client.Core.Application;
using Kv.Packer;

namespace Kv.Bench.Core;

/// <summary>Start-up time to the main script's entry with the sample content already downloaded: fresh
/// processes (this program with the child harness) start the client against the development server and
/// run frames until the run state has called the entry function. The four waits after the SDK start-ups
/// are what the app does but hide the client's own cost, so half the processes wait as the app does
/// (seeded, the same waits each time) and half wait not at all.</summary>
public sealed class StartupToEntryHarness : IHarness
{
    private static readonly int Runs = Smoke.Pick(5, 1);
    internal const string ChildName = "core-startup-child";
    internal const string DataVariable = "KV_BENCH_DATA";
    internal const string ServerVariable = "KV_BENCH_SERVER";
    internal const string StreamingVariable = "KV_BENCH_STREAMING";
    internal const string WaitsVariable = "KV_BENCH_SDK_WAITS";
    private const double BuildWaitMs = 100;

    public string Name => "core-startup";

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task RunAsync(TextWriter output)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kv-bench-core-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var packed = Path.Combine(folder, "packed");
            var result = ContentPacker.Pack(FindContent(), packed);
            await using var served = await ServedClient.StartAsync(packed, folder);
            // A first start downloads the content; every measured start begins from a copy of its data.
            var seeded = Path.Combine(folder, "seed");
            var first = ServedClient.Start(seeded, served.Streaming, served.BaseUrl, viaVersionOverride: false);
            try
            {
                ServedClient.RunToEntry(first, () => CoreBenchHost.InRun(first));
            }
            finally
            {
                ServedClient.Stop(first);
            }

            output.WriteLine($"sample content, {result.Catalogue.Bundles.Count} bundles already downloaded, {2 * Runs} fresh processes");
            var with = new List<(double Process, double Root)>();
            var without = new List<(double Process, double Root)>();
            for (int i = 0; i < 2 * Runs; i++)
            {
                bool waits = i % 2 == 0;
                var data = Path.Combine(folder, "data" + i);
                CopyFolder(seeded, data);
                var child = SelfProcess.StartInfo("harness", ChildName);
                child.RedirectStandardOutput = true;
                child.Environment[DataVariable] = data;
                child.Environment[ServerVariable] = served.BaseUrl;
                child.Environment[StreamingVariable] = served.Streaming;
                child.Environment[WaitsVariable] = waits ? "seeded" : "none";
                child.Environment.Remove(Figures.FileVariable);
                using var process = Process.Start(child)!;
                var text = await process.StandardOutput.ReadToEndAsync();
                await process.WaitForExitAsync();
                if (Environment.GetEnvironmentVariable("KV_BENCH_TRACE") == "1")
                    output.Write(text);
                var line = text.Split('\n').FirstOrDefault(l => l.StartsWith(StartupToEntryChild.Marker, StringComparison.Ordinal));
                if (process.ExitCode != 0 || line is null)
                    throw new InvalidOperationException("a start-up process failed: " + text.Trim());
                var parts = line[StartupToEntryChild.Marker.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var times = (double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
                (waits ? with : without).Add(times);
                output.WriteLine($"  {(waits ? "seeded SDK waits" : "no SDK waits   ")}: process start to entry {times.Item1:F0} ms, root creation to entry {times.Item2:F0} ms");
            }
            double Median(IEnumerable<double> v) => v.Order().ElementAt(Runs / 2);
            Figures.Report("cold start to the main script, SDK waits seeded", Median(with.Select(t => t.Process)), "ms", goal: Goal.AtMost(1000));
            Figures.Report("cold start to the main script, no SDK waits", Median(without.Select(t => t.Process)), "ms", Median(with.Select(t => t.Process)));
            // Without the SDK waits the machine still waits for the build task's mandated 0.1 s.
            Figures.Report("the client's own cold start: no SDK waits, less the build task's 0.1 s", Median(without.Select(t => t.Process)) - BuildWaitMs, "ms",
                goal: Goal.AtMost(250));
            Figures.Report("root creation to the main script, no SDK waits", Median(without.Select(t => t.Root)), "ms");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static string FindContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "KvClient.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("repository root not found"), "content");
    }
}

/// <summary>The child side of <see cref="StartupToEntryHarness"/>; runs only in a process it starts.</summary>
public sealed class StartupToEntryChild : IChildHarness
{
    internal const string Marker = "entry-ms ";
    // The same four waits in every process: the waits the app draws, from one seed.
    private const int WaitSeed = 17;

    public string Name => StartupToEntryHarness.ChildName;

    public void Run(TextWriter output)
    {
        var data = Environment.GetEnvironmentVariable(StartupToEntryHarness.DataVariable);
        var server = Environment.GetEnvironmentVariable(StartupToEntryHarness.ServerVariable);
        var streaming = Environment.GetEnvironmentVariable(StartupToEntryHarness.StreamingVariable);
        if (data is null || server is null || streaming is null)
            throw new InvalidOperationException("runs only as the child of core-startup");
        var seeded = new Random(WaitSeed);
        KvPokerClient.SdkStartupWait = Environment.GetEnvironmentVariable(StartupToEntryHarness.WaitsVariable) == "none"
            ? static () => 0f
            : () => 0.1f + 0.2f * seeded.NextSingle();
        var created = Stopwatch.StartNew();
        var client = ServedClient.Start(data, streaming, server, viaVersionOverride: false);
        ServedClient.RunToEntry(client, () => CoreBenchHost.InRun(client));
        var sinceCreation = created.Elapsed;
        var sinceProcessStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        output.WriteLine(FormattableString.Invariant($"{Marker}{sinceProcessStart.TotalMilliseconds:F1} {sinceCreation.TotalMilliseconds:F1}"));
    }
}
