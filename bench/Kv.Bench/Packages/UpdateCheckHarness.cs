/*
 * Measures verification and an unchanged update check of a package manager, each next to a bare
 * equivalent: hashing the same files in parallel and downloading the same catalogue. For each size
 * RunAsync writes identical served and local content, starts a server and runs one uncounted round
 * followed by the counted ones. Measure wraps each piece of work to get its time and allocations,
 * while Drive pumps the manager inside it. Medians per size form the printed lines and the two
 * growth reports, and the largest size also goes to the recorded figures.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Kv.DevServer;
using Kv.Packages;
using Kv.Packages.Catalogue;
using Kv.Packages.Operations;
using Kv.Packages.Storage;

namespace Kv.Bench.Packages;

/// <summary>Start-up verification and an update check that finds nothing new, against catalogues of 100,
/// 1,000 and 10,000 bundles of 1 KB: time and bytes allocated, beside a plain hash of the same files and a
/// plain HttpClient fetch of the same catalogue in the same run, with the log-log slope over the sizes.</summary>
public sealed class UpdateCheckHarness : IHarness
{
    private const int BundleBytes = 1024;
    /// <summary>
    /// Counted rounds only; the loop runs one more for warming. An odd number gives Median a true
    /// middle value.
    /// </summary>
    private static readonly int Rounds = Smoke.Pick(5, 1);
    private const string CatalogueFile = "catalogue.json";
    /// <summary>
    /// Must stay ascending, since the last entry is the one whose figures are recorded.
    /// </summary>
    private static readonly int[] Sizes = Smoke.On ? [10, 100, 1_000] : [100, 1_000, 10_000];

    public string Name => "package-update-check";

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task RunAsync(TextWriter output)
    {
        using var folder = new BenchFolder("update-check");
        var verifyTimes = new List<double>();
        var checkTimes = new List<double>();
        foreach (var count in Sizes)
        {
            // Each size is visited once, so the count alone keeps the folder names apart.
            var packed = folder.Sub($"packed{count}");
            var data = folder.Sub($"data{count}");
            var packages = Directory.CreateDirectory(Path.Combine(packed, "packages")).FullName;
            var bundles = WriteBundles(count, packages, Directory.CreateDirectory(Path.Combine(data, "bundles")).FullName);
            // One serialised catalogue is written to both sides, so the local and the remote copy
            // are byte for byte the same.
            var json = new PackageCatalogue(1, bundles).ToJson();
            File.WriteAllBytes(Path.Combine(packages, CatalogueFile), json);
            File.WriteAllBytes(Path.Combine(data, CatalogueFile), json);

            await using var server = new DevServerHost(new DevServerOptions { ContentFolder = packed, Quiet = true });
            await server.StartAsync();
            using var http = new HttpClient();
            var settings = new PackageSettings { DataFolder = data, DownloadUrl = server.PackagesUrl };

            var verify = new List<(double Ms, long Bytes)>();
            var plainHash = new List<(double Ms, long Bytes)>();
            var check = new List<(double Ms, long Bytes)>();
            var plainFetch = new List<(double Ms, long Bytes)>();
            // The bound is inclusive: with Rounds at 5 this makes six passes, of which rounds 1 to
            // 5 are counted.
            for (var round = 0; round <= Rounds; round++)
            {
                // Round 0 warms the connection, the JIT and the file cache; it is not counted.
                var hashed = Measure(() => PlainHash(bundles, Path.Combine(data, "bundles")));
                // Each round needs its own manager because the verification under test is part of
                // Initialize. The using declaration disposes it at the end of the round, also when
                // round 0 leaves through continue.
                using var manager = new PackageManager(settings);
                // Initialize is called inside the measured delegate, so whatever it does before
                // returning its operation counts as well.
                var verified = Measure(() => Drive(manager, manager.Initialize(VerificationMode.Hash)));
                if (!manager.Catalogue.Bundles.All(b => manager.IsDownloaded(b))) throw new InvalidOperationException("verification lost bundles");
                // The file name is appended without a separator, so PackagesUrl has to end in a
                // slash.
                var fetched = Measure(() => http.GetByteArrayAsync(server.PackagesUrl + CatalogueFile).GetAwaiter().GetResult());
                UpdateCheckOperation? result = null;
                var checkedOnce = Measure(() => result = Drive(manager, manager.CheckForUpdate()));
                // A check that found changes would have done other work than the plain fetch it is
                // compared with, so the run stops instead of reporting it.
                if (result!.CatalogueChanged || result.Changes.Count > 0) throw new InvalidOperationException("the unchanged catalogue counted as changed");
                // Skipped only after the checks above, so the warm-up round is still verified.
                if (round == 0) continue;
                plainHash.Add(hashed);
                verify.Add(verified);
                plainFetch.Add(fetched);
                check.Add(checkedOnce);
            }
            var verifyMs = Median(verify, m => m.Ms);
            var checkMs = Median(check, m => m.Ms);
            verifyTimes.Add(verifyMs);
            checkTimes.Add(checkMs);
            // The smaller sizes appear in the printed lines and growth reports but not among the
            // recorded figures.
            if (count == Sizes[^1])
            {
                Figures.Report($"start-up verification of {count:N0} bundles, against a plain hash of the files", verifyMs, "ms", Median(plainHash, m => m.Ms));
                Figures.Report($"allocated by that verification, against the plain hash", Median(verify, m => m.Bytes) / 1e6, "MB", Median(plainHash, m => m.Bytes) / 1e6);
                Figures.Report($"unchanged update check, {count:N0} bundles, against a plain fetch of the catalogue", checkMs, "ms", Median(plainFetch, m => m.Ms));
            }
            output.WriteLine($"{count,6} bundles: verify {verifyMs,8:0.00} ms, {Median(verify, m => m.Bytes) / 1e6,8:0.00} MB allocated " +
                $"(plain hash {Median(plainHash, m => m.Ms):0.00} ms, {Median(plainHash, m => m.Bytes) / 1e6:0.00} MB); " +
                $"unchanged check {checkMs,7:0.00} ms, {Median(check, m => m.Bytes) / 1e6,6:0.00} MB allocated " +
                $"(plain fetch {Median(plainFetch, m => m.Ms):0.00} ms, {Median(plainFetch, m => m.Bytes) / 1e6:0.00} MB; catalogue {json.Length / 1e6:0.00} MB)");
        }
        // Pairs sizes and medians by index, which holds because the loop adds exactly one median
        // per size, in the order of Sizes.
        Growth.Report(output, "start-up verification", "ms", Sizes.Select((s, i) => ((double)s, verifyTimes[i])).ToList());
        Growth.Report(output, "unchanged update check", "ms", Sizes.Select((s, i) => ((double)s, checkTimes[i])).ToList());
    }

    private static List<BundleInfo> WriteBundles(int count, string served, string local)
    {
        // The fixed seed makes the smaller sets prefixes of the larger: bundle 5 has the same
        // bytes at every size.
        var random = new Random(11);
        var bytes = new byte[BundleBytes];
        var bundles = new List<BundleInfo>(count);
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            var name = $"bundle_{i:00000}.zip";
            File.WriteAllBytes(Path.Combine(served, name), bytes);
            File.WriteAllBytes(Path.Combine(local, name), bytes);
            // Hash the buffer before the next turn overwrites it; the entry must describe the
            // files written just above.
            bundles.Add(new BundleInfo(name, BundleBytes, ContentHash.Of(bytes), "all", [$"Assets/Bench/{i}.bin"]));
        }
        return bundles;
    }

    /// <summary>The least a verification must do: read and hash each file once, on as many threads.</summary>
    private static void PlainHash(IReadOnlyList<BundleInfo> bundles, string folder)
    {
        // Half the logical processors, but at least one: 8 gives 4, while 1 would give 0, which
        // ParallelOptions rejects.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        Parallel.ForEach(bundles, options, bundle =>
        {
            // A SHA-256 digest is 32 bytes. Keeping it on the stack leaves it out of the
            // allocation count, and the value itself is dropped because only the work matters.
            Span<byte> digest = stackalloc byte[32];
            SHA256.HashData(File.ReadAllBytes(Path.Combine(folder, bundle.Name)), digest);
        });
    }

    private static (double Ms, long Bytes) Measure(Action work)
    {
        // The precise allocation counts are read outside the timed span: the first before the
        // watch starts, the second after the time is taken. They cover all threads, so anything
        // else allocating in the process meanwhile is included.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        work();
        var ms = watch.Elapsed.TotalMilliseconds;
        return (ms, GC.GetTotalAllocatedBytes(precise: true) - before);
    }

    /// <summary>
    /// Returns the operation with its own type, so the caller can read results such as
    /// CatalogueChanged. It returns only on success; failure and a run past two minutes both throw.
    /// </summary>
    private static T Drive<T>(PackageManager manager, T operation) where T : PackageOperation
    {
        var watch = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException(operation.GetType().Name + " did not finish");
            // Update has to be called repeatedly from here for the operation to move on, with a
            // yield so that background threads get the processor.
            manager.Update();
            Thread.Yield();
        }
        if (operation.Status != PackageOperationStatus.Success) throw new InvalidOperationException(operation.Error);
        return operation;
    }

    private static double Median<T>(List<T> values, Func<T, double> of)
    {
        // Values are projected first, so one method serves both milliseconds and bytes. Five
        // values give index 2; an empty list throws.
        var sorted = values.Select(of).Order().ToList();
        return sorted[sorted.Count / 2];
    }

}
