using System.Diagnostics;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Packer;

namespace Kv.Bench.Core;

/// <summary>Start-up time to the main script's entry function with the sample content already
/// downloaded: a fresh process (this bench run with the child argument) opens the packages,
/// creates the root and runs paced frames until the run state has called the entry function.
/// Reports the time from process start and from the root's creation.</summary>
public sealed class StartupToEntryHarness : IHarness
{
    private const int Runs = 5;
    internal const string ChildName = "core-startup-child";

    public string Name => "core-startup";

    public void Run(TextWriter output)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kv-bench-core-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var packed = Path.Combine(folder, "packed");
            var result = ContentPacker.Pack(FindContent(), packed);
            // The bundles and catalogue as a finished download leaves them.
            var downloads = Path.Combine(folder, "downloads");
            Directory.CreateDirectory(Path.Combine(downloads, "bundles"));
            foreach (var bundle in result.Catalogue.Bundles)
                File.Copy(Path.Combine(packed, "packages", bundle.Name), Path.Combine(downloads, "bundles", bundle.Name));
            File.WriteAllBytes(Path.Combine(downloads, "catalogue.json"), result.Catalogue.ToJson());

            output.WriteLine($"sample content, {result.Catalogue.Bundles.Count} bundles already downloaded, {Runs} fresh processes");
            for (int i = 0; i < Runs; i++)
            {
                var child = new ProcessStartInfo(Environment.ProcessPath!)
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                foreach (var arg in Environment.GetCommandLineArgs().Skip(1).TakeWhile(a => a != "harness"))
                    child.ArgumentList.Add(arg);
                child.ArgumentList.Add("harness");
                child.ArgumentList.Add(ChildName);
                child.Environment["KV_BENCH_DATA"] = Path.Combine(folder, "data" + i);
                child.Environment["KV_BENCH_DOWNLOADS"] = downloads;
                using var process = Process.Start(child)!;
                var text = process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                var line = text.Split('\n').FirstOrDefault(l => l.StartsWith("  process start", StringComparison.Ordinal));
                output.WriteLine(line is null ? "  run failed: " + text.Trim() : "  " + line.Trim());
            }
            output.WriteLine("  goal < 1 s to the entry function");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static string FindContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "KvClient.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("repository root not found"), "content");
    }
}

/// <summary>The child side of <see cref="StartupToEntryHarness"/>; runs only in a process it starts.</summary>
public sealed class StartupToEntryChild : IHarness
{
    public string Name => StartupToEntryHarness.ChildName;

    public void Run(TextWriter output)
    {
        var data = Environment.GetEnvironmentVariable("KV_BENCH_DATA");
        var downloads = Environment.GetEnvironmentVariable("KV_BENCH_DOWNLOADS");
        if (data is null || downloads is null)
        {
            output.WriteLine("  (runs only as the child of core-startup)");
            return;
        }
        EngineLoop.Reset();
        App.Initialize(new AppOptions { DataRoot = data });
        using var packages = CoreBenchHost.OpenPackages(downloads, null);
        var created = Stopwatch.StartNew();
        var client = CoreBenchHost.StartRoot();
        int frames = CoreBenchHost.RunUntilEntry(client, TimeSpan.FromSeconds(30), out var sdkReadyAt);
        var sinceCreation = created.Elapsed;
        var sinceProcessStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        output.WriteLine($"  process start to entry {sinceProcessStart.TotalMilliseconds:F0} ms; root creation to entry {sinceCreation.TotalMilliseconds:F0} ms ({frames} frames; the SDK start-up with its four random waits ended at {sdkReadyAt.TotalMilliseconds:F0} ms)");
    }
}
