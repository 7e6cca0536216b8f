using System.Diagnostics;
using Kv.DevServer;
using Kv.Packages;
using Kv.Packages.Catalogue;
using Kv.Packages.Storage;

namespace Kv.Bench.Packages;

/// <summary>Download and verification of 200 MB in 50 bundles from the dev server over loopback, against a
/// plain HttpClient copy of the same files in the same run, with the longest main-thread frame meanwhile. A warm-up
/// round of each goes first and is not counted; then best is set against best and the median of the rounds'
/// ratios is given.</summary>
public sealed class PackageDownloadHarness : IHarness
{
    private static readonly int BundleCount = Smoke.Pick(50, 4);
    private static readonly int BundleSize = Smoke.Pick(4 << 20, 1 << 20);
    private const int Concurrency = 4;
    private const double FrameSeconds = 1.0 / 30;
    private static readonly int Rounds = Smoke.Pick(5, 1);

    public string Name => "package-download";

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task RunAsync(TextWriter output)
    {
        using var folder = new BenchFolder("download");
        var packed = folder.Sub("packed");
        var packages = Directory.CreateDirectory(Path.Combine(packed, "packages")).FullName;
        var bundles = new List<BundleInfo>();
        var random = new Random(7);
        var bytes = new byte[BundleSize];
        for (var i = 0; i < BundleCount; i++)
        {
            random.NextBytes(bytes);
            var name = $"bundle_{i:00}.zip";
            File.WriteAllBytes(Path.Combine(packages, name), bytes);
            bundles.Add(new BundleInfo(name, BundleSize, ContentHash.Of(bytes), "all", [$"Assets/Bench/{i}.bin"]));
        }
        File.WriteAllBytes(Path.Combine(packages, "catalogue.json"), new PackageCatalogue(1, bundles).ToJson());
        var totalMb = BundleCount * (double)BundleSize / (1 << 20);

        await using var server = new DevServerHost(new DevServerOptions { ContentFolder = packed, Quiet = true });
        await server.StartAsync();
        output.WriteLine($"{BundleCount} bundles, {totalMb:0} MB, {Concurrency} transfers at a time, {server.HttpUrl}");

        // Warm-up: the first transfers of a process pay for connections, JIT and the page cache.
        await PlainCopyAsync(server.PackagesUrl, bundles, folder.Sub("plain-warm"), totalMb);
        ManagerDownload(server.PackagesUrl, folder.Sub("data-warm"), totalMb);
        Directory.Delete(Path.Combine(folder.Path, "plain-warm"), true);
        Directory.Delete(Path.Combine(folder.Path, "data-warm"), true);

        var plainBest = 0.0;
        var managerBest = 0.0;
        var ratios = new List<double>();
        double worstUpdate = 0, worstFrame = 0;
        for (var round = 1; round <= Rounds; round++)
        {
            var plain = await PlainCopyAsync(server.PackagesUrl, bundles, folder.Sub($"plain{round}"), totalMb);
            var (managerRate, longestUpdate, longestFrame, frames) = ManagerDownload(server.PackagesUrl, folder.Sub($"data{round}"), totalMb);
            plainBest = Math.Max(plainBest, plain);
            managerBest = Math.Max(managerBest, managerRate);
            ratios.Add(managerRate / plain);
            worstUpdate = Math.Max(worstUpdate, longestUpdate);
            worstFrame = Math.Max(worstFrame, longestFrame);
            output.WriteLine($"round {round}: restart verification of {totalMb:0} MB at {LastVerify.Rate:0} MB/s (frame-rounded), " +
                $"longest Update {LastVerify.LongestUpdate:0.00} ms, longest frame interval {LastVerify.LongestFrame:0.0} ms");
            worstFrame = Math.Max(worstFrame, LastVerify.LongestFrame);
            output.WriteLine($"round {round}: plain HttpClient copy {plain:0} MB/s; package manager download+verify {managerRate:0} MB/s " +
                $"({managerRate / plain:P0}); {frames} frames, longest Update {longestUpdate:0.00} ms, longest frame interval {longestFrame:0.0} ms (target {FrameSeconds * 1000:0.0})");
            Directory.Delete(Path.Combine(folder.Path, $"plain{round}"), true);
            Directory.Delete(Path.Combine(folder.Path, $"data{round}"), true);
        }
        ratios.Sort();
        output.WriteLine($"best: plain {plainBest:0} MB/s, manager {managerBest:0} MB/s = {managerBest / plainBest:P0} of plain; " +
            $"median round ratio {ratios[ratios.Count / 2]:P0} (goal >= 95%, best against best)");
        output.WriteLine($"longest Update {worstUpdate:0.00} ms, longest frame interval {worstFrame:0.0} ms (goal < 50 ms)");
        Figures.Report("download and verify, best round, against HttpClient's best", managerBest, "MB/s", plainBest, Goal.RatioAtLeast(0.95));
        Figures.Report("download and verify / HttpClient, median of the warm rounds' ratios", ratios[ratios.Count / 2], "x");
        Figures.Report("longest frame interval while downloading and verifying", worstFrame, "ms", FrameSeconds * 1000, Goal.AtMost(50));
    }

    private static async Task<double> PlainCopyAsync(string baseUrl, IReadOnlyList<BundleInfo> bundles, string target, double totalMb)
    {
        using var http = new HttpClient();
        using var slots = new SemaphoreSlim(Concurrency);
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(bundles.Select(async bundle =>
        {
            await slots.WaitAsync();
            try
            {
                using var response = await http.GetAsync(baseUrl + bundle.Name, HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                await using var file = new FileStream(Path.Combine(target, bundle.Name), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, true);
                await response.Content.CopyToAsync(file);
            }
            finally
            {
                slots.Release();
            }
        }));
        return totalMb / watch.Elapsed.TotalSeconds;
    }

    /// <summary>A 30 fps main loop that drives the manager: returns MB/s, the longest Update call and the
    /// longest interval between two frame starts (both in ms).</summary>
    private static (double Rate, double LongestUpdate, double LongestFrame, int Frames) ManagerDownload(string url, string data, double totalMb)
    {
        using var manager = new PackageManager(new PackageSettings { DataFolder = data, DownloadUrl = url, MaxConcurrentDownloads = Concurrency });
        Drive(manager, manager.Initialize(VerificationMode.Hash), null);
        Drive(manager, manager.CheckForUpdate(), null);
        var size = manager.GetDownloadSizeOfGroups(["all"]);
        var watch = Stopwatch.StartNew();
        var download = manager.Download(size);
        TimeSpan finished = default;
        var (longestUpdate, longestFrame, frames) = Drive(manager, download, () =>
        {
            // Every bundle verified and in place: the transfer work is over, whatever frame notices it.
            foreach (var file in download.Files)
                if (!file.IsComplete) return false;
            if (finished == default) finished = watch.Elapsed;
            return true;
        });
        if (download.Status != Kv.Packages.Operations.PackageOperationStatus.Success)
            throw new InvalidOperationException("download failed: " + download.Error);
        var rate = totalMb / finished.TotalSeconds;
        manager.Dispose();

        // A restart hashes every bundle on disk again before any counts as downloaded.
        using var restarted = new PackageManager(new PackageSettings { DataFolder = data, DownloadUrl = url });
        var verifyWatch = Stopwatch.StartNew();
        var init = restarted.Initialize(VerificationMode.Hash);
        var (verifyUpdate, verifyFrame, _) = Drive(restarted, init, null);
        var verifySeconds = verifyWatch.Elapsed.TotalSeconds;
        if (!restarted.Catalogue.Bundles.All(b => restarted.IsDownloaded(b))) throw new InvalidOperationException("verification lost bundles");
        LastVerify = (totalMb / verifySeconds, Math.Max(verifyUpdate, 0), verifyFrame);
        return (rate, longestUpdate, longestFrame, frames);
    }

    private static (double Rate, double LongestUpdate, double LongestFrame) LastVerify;

    /// <summary>Runs 30 fps frames until the operation is done; between frames it polls <paramref name="probe"/> each millisecond.</summary>
    private static (double LongestUpdate, double LongestFrame, int Frames) Drive(PackageManager manager,
        Kv.Packages.Operations.PackageOperation operation, Func<bool>? probe)
    {
        double longestUpdate = 0, longestFrame = 0;
        var frames = 0;
        var last = Stopwatch.GetTimestamp();
        var deadline = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            var start = Stopwatch.GetTimestamp();
            if (frames > 0) longestFrame = Math.Max(longestFrame, Stopwatch.GetElapsedTime(last, start).TotalMilliseconds);
            last = start;
            manager.Update();
            var work = Stopwatch.GetElapsedTime(start);
            longestUpdate = Math.Max(longestUpdate, work.TotalMilliseconds);
            frames++;
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < FrameSeconds)
            {
                probe?.Invoke();
                Thread.Sleep(1);
            }
            if (deadline.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("operation did not finish");
        }
        probe?.Invoke();
        return (longestUpdate, longestFrame, frames);
    }
}
