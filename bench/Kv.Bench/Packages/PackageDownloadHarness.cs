using System.Buffers;
using System.Diagnostics;
using System.Security.Cryptography;
using Kv.DevServer;
using Kv.Packages;
using Kv.Packages.Catalogue;
using Kv.Packages.Storage;

namespace Kv.Bench.Packages;

/// <summary>Download and verification of 400 MB in 100 bundles from the dev server over loopback, four at a
/// time, against a hand-written HttpClient copy doing the same work in the same run (the same 128 KB chunks, the
/// next one received while the last is hashed and written, the hash checked before the file is moved into place),
/// (both into a memory-backed folder where there is one), with the longest main-thread frame meanwhile; and the loopback ceiling measured in the same rounds (every file
/// at once, read and dropped). A warm-up of each goes first and is not counted; each round runs each side twice,
/// hand, manager, manager, hand or the reverse, and the goal is judged on the median of the rounds' ratios.</summary>
public sealed class PackageDownloadHarness : IHarness
{
    private static readonly int BundleCount = Smoke.Pick(100, 4);
    private static readonly int BundleSize = Smoke.Pick(4 << 20, 1 << 20);
    private const int Concurrency = 4;
    // The manager's own chunk size.
    private const int ChunkSize = 128 * 1024;
    private const double FrameSeconds = 1.0 / 30;
    // Nine rounds: on a busy machine one round's ratio swings by a fifth either way, the median of nine by about a twentieth.
    private static readonly int Rounds = Smoke.Pick(9, 1);

    public string Name => "package-download";

    // Runs on the main thread throughout, as the client's frame loop does: both sides' transfers run on the pool.
    public void Run(TextWriter output)
    {
        using var served = new BenchFolder("download");
        var packed = served.Sub("packed");
        // The copies land in memory where the machine has room: on a shared disk the writeback of the dirty pages
        // throttles whichever side happens to be writing when it starts, which is no part of either's work.
        var copyRoot = BenchFolder.MemoryRoot(2L * BundleCount * BundleSize);
        using var folder = new BenchFolder("download-copies", copyRoot);
        var packages = Directory.CreateDirectory(Path.Combine(packed, "packages")).FullName;
        var bundles = new List<BundleInfo>();
        var random = new Random(7);
        var bytes = new byte[BundleSize];
        for (var i = 0; i < BundleCount; i++)
        {
            random.NextBytes(bytes);
            var name = $"bundle_{i:000}.zip";
            File.WriteAllBytes(Path.Combine(packages, name), bytes);
            bundles.Add(new BundleInfo(name, BundleSize, ContentHash.Of(bytes), "all", [$"Assets/Bench/{i}.bin"]));
        }
        File.WriteAllBytes(Path.Combine(packages, "catalogue.json"), new PackageCatalogue(1, bundles).ToJson());
        var totalMb = BundleCount * (double)BundleSize / (1 << 20);

        var server = new DevServerHost(new DevServerOptions { ContentFolder = packed, Quiet = true });
        server.StartAsync().GetAwaiter().GetResult();
        try
        {
            output.WriteLine($"{BundleCount} bundles, {totalMb:0} MB, {Concurrency} transfers at a time, {server.HttpUrl}, copies into {folder.Path}");
            Measure(output, server.PackagesUrl, bundles, folder, totalMb);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Measure(TextWriter output, string url, List<BundleInfo> bundles, BenchFolder folder, double totalMb)
    {
        using var http = NewClient();
        int run = 0;
        // Seconds of one side's transfer into a fresh folder, which goes again afterwards.
        double Hand()
        {
            var target = folder.Sub($"hand{run++}");
            var seconds = totalMb / HandCopy(url, bundles, target, totalMb);
            Directory.Delete(target, true);
            return seconds;
        }
        (double Seconds, double LongestUpdate, double LongestFrame, int Frames) Manager()
        {
            var target = folder.Sub($"data{run++}");
            var (rate, longestUpdate, longestFrame, frames) = ManagerDownload(url, target, totalMb);
            Directory.Delete(target, true);
            return (totalMb / rate, longestUpdate, longestFrame, frames);
        }

        // Warm-up: the first transfers of a process pay for connections, JIT and the page cache.
        CeilingAsync(http, url, bundles, totalMb).GetAwaiter().GetResult();
        Hand();
        Manager();

        var handRates = new List<double>();
        var managerRates = new List<double>();
        var ceilings = new List<double>();
        var ratios = new List<double>();
        var ceilingRatios = new List<double>();
        double worstUpdate = 0, worstFrame = 0;
        // Each round's longest frame interval: one interval is at the mercy of the scheduler on a busy machine.
        var roundWorstFrames = new List<double>();
        int mostFrames = 0;
        for (var round = 1; round <= Rounds; round++)
        {
            var ceiling = CeilingAsync(http, url, bundles, totalMb).GetAwaiter().GetResult();
            // Each side twice, in the order hand, manager, manager, hand (or the reverse): a load on the machine that
            // rises or falls through the round weighs on both alike.
            double handSeconds = 0, managerSeconds = 0, roundWorstFrame = 0;
            for (int k = 0; k < 4; k++)
            {
                if ((k is 0 or 3) == (round % 2 == 1))
                {
                    handSeconds += Hand();
                    continue;
                }
                var m = Manager();
                managerSeconds += m.Seconds;
                worstUpdate = Math.Max(worstUpdate, m.LongestUpdate);
                roundWorstFrame = Math.Max(roundWorstFrame, Math.Max(m.LongestFrame, LastVerify.LongestFrame));
                mostFrames = Math.Max(mostFrames, m.Frames);
            }
            double hand = 2 * totalMb / handSeconds, manager = 2 * totalMb / managerSeconds;
            worstFrame = Math.Max(worstFrame, roundWorstFrame);
            roundWorstFrames.Add(roundWorstFrame);
            handRates.Add(hand);
            managerRates.Add(manager);
            ceilings.Add(ceiling);
            ratios.Add(manager / hand);
            ceilingRatios.Add(manager / ceiling);
            output.WriteLine($"round {round}: loopback ceiling {ceiling:0} MB/s; hand-written copy {hand:0} MB/s; package manager download+verify {manager:0} MB/s " +
                $"({manager / hand:P0} of the copy, {manager / ceiling:P0} of the ceiling); restart verification at {LastVerify.Rate:0} MB/s (frame-rounded)");
        }
        output.WriteLine($"medians: ceiling {Median(ceilings):0} MB/s, hand-written copy {Median(handRates):0} MB/s, manager {Median(managerRates):0} MB/s; " +
            $"median round ratio {Median(ratios):P0} of the copy (goal >= 95%), {Median(ceilingRatios):P0} of the ceiling");
        output.WriteLine($"up to {mostFrames} frames a download, longest Update {worstUpdate:0.00} ms, longest frame interval {worstFrame:0.0} ms, median of the rounds' longest {Median(roundWorstFrames):0.0} ms " +
            $"(target {FrameSeconds * 1000:0.0}, goal < 50 ms)");
        Figures.Report("download and verify / hand-written copy of the same work, median of the rounds' ratios", Median(ratios), "x", goal: Goal.AtLeast(0.95));
        Figures.Report("download and verify against the loopback ceiling (every file at once, read and dropped), median round",
            Median(managerRates), "MB/s", Median(ceilings));
        Figures.Report("download and verify / loopback ceiling, median of the rounds' ratios", Median(ceilingRatios), "x");
        Figures.Report("longest frame interval while downloading and verifying, median of the rounds", Median(roundWorstFrames), "ms", FrameSeconds * 1000, Goal.AtMost(50));
    }

    private static HttpClient NewClient() =>
        new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None }) { Timeout = Timeout.InfiniteTimeSpan };

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>What loopback and the server give: every file requested at once, each read into a buffer and dropped.</summary>
    private static async Task<double> CeilingAsync(HttpClient http, string baseUrl, IReadOnlyList<BundleInfo> bundles, double totalMb)
    {
        var watch = Stopwatch.StartNew();
        var sizes = await Task.WhenAll(bundles.Select(async bundle =>
        {
            using var response = await http.GetAsync(baseUrl + bundle.Name, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            await using var input = await response.Content.ReadAsStreamAsync();
            var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
            try
            {
                long total = 0;
                int read;
                while ((read = await input.ReadAsync(buffer.AsMemory(0, ChunkSize))) > 0)
                    total += read;
                return total;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }));
        var seconds = watch.Elapsed.TotalSeconds;
        if (sizes.Sum() != (long)bundles.Sum(b => b.Size)) throw new InvalidOperationException("the ceiling's transfer lost bytes");
        return totalMb / seconds;
    }

    /// <summary>The best a hand-written HttpClient copy does of the manager's work: four files at a time, each into a
    /// temporary file in 128 KB chunks, the next chunk received while the last is hashed and written, the hash checked
    /// against the catalogue's before the file is moved into place.</summary>
    private static double HandCopy(string baseUrl, IReadOnlyList<BundleInfo> bundles, string target, double totalMb)
    {
        // A client of its own, as the manager makes one: the ceiling's hundreds of open connections are not its business.
        using var http = NewClient();
        using var slots = new SemaphoreSlim(Concurrency);
        var watch = Stopwatch.StartNew();
        TimeSpan finished = default;
        var copy = Task.Run(async () =>
        {
            await Task.WhenAll(bundles.Select(async bundle =>
            {
                await slots.WaitAsync();
                try
                {
                    await CopyOneAsync(http, baseUrl + bundle.Name, bundle, Path.Combine(target, bundle.Name));
                }
                finally
                {
                    slots.Release();
                }
            }));
            finished = watch.Elapsed;
        });
        // The same 30 fps loop beside it as the manager's download has, without the manager to update.
        while (!copy.IsCompleted)
        {
            var start = Stopwatch.GetTimestamp();
            while (!copy.IsCompleted && Stopwatch.GetElapsedTime(start).TotalSeconds < FrameSeconds)
                Thread.Sleep(1);
        }
        copy.GetAwaiter().GetResult();
        return totalMb / finished.TotalSeconds;
    }

    private static async Task CopyOneAsync(HttpClient http, string url, BundleInfo bundle, string path)
    {
        var part = path + ".part";
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        var next = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            await using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, FileOptions.Asynchronous))
            await using (var input = await response.Content.ReadAsStreamAsync())
            {
                var writing = Task.CompletedTask;
                var reading = input.ReadAsync(chunk.AsMemory(0, ChunkSize)).AsTask();
                long have = 0;
                while (true)
                {
                    var read = await reading;
                    if (read == 0) break;
                    await writing;
                    writing = output.WriteAsync(chunk.AsMemory(0, read)).AsTask();
                    reading = input.ReadAsync(next.AsMemory(0, ChunkSize)).AsTask();
                    hash.AppendData(chunk, 0, read);
                    have += read;
                    (chunk, next) = (next, chunk);
                }
                await writing;
                if (have != bundle.Size) throw new InvalidOperationException($"{bundle.Name}: {have} bytes, not {bundle.Size}");
            }
            if (ContentHash.ToText(hash.GetHashAndReset()) != bundle.Hash) throw new InvalidOperationException($"{bundle.Name}: hash mismatch");
            File.Move(part, path, overwrite: true);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
            ArrayPool<byte>.Shared.Return(next);
        }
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
