/*
 * Times a package manager's hash verification and its no-change update check at three bundle
 * counts, and reports how each cost grows. For every size RunAsync has WriteBundles lay down a
 * served folder and a matching local data folder, starts a dev server on the first and points new
 * managers at the second. Time drives each operation by calling the manager's Update until it is
 * done. Medians go to the growth report, and the largest size also supplies the headline figures.
 */
using System.Diagnostics;
using Kv.DevServer;
using Kv.Packages;
using Kv.Packages.Catalogue;
using Kv.Packages.Operations;
using Kv.Packages.Storage;

namespace Kv.Bench.Packages;

/// <summary>How the package manager's fixed work grows with the catalogue: start-up verification (every
/// bundle hashed) and an update check against an unchanged remote catalogue, at 100, 1,000 and 10,000
/// bundles of 1 KB, with the log-log slope of each (1 is linear).</summary>
public sealed class PackageGrowthHarness : IHarness
{
    private const int BundleSize = 1024;
    /// <summary>
    /// Ascending order matters: the first entry doubles as the warm-up, and RunAsync takes the last
    /// result as that of the largest size.
    /// </summary>
    private static readonly int[] Sizes = Smoke.On ? [10, 100, 1_000] : [100, 1_000, 10_000];
    private static readonly int Repeats = Smoke.Pick(3, 1);

    public string Name => "package-growth";

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task RunAsync(TextWriter output)
    {
        using var folder = new BenchFolder("growth");
        var verify = new List<(double Size, double Cost)>();
        var check = new List<(double Size, double Cost)>();
        // The first size twice: the first pass warms the code up.
        bool warm = false;
        // With the full sizes this visits 100, 100, 1,000 and 10,000, and the first visit is
        // dropped below.
        foreach (int count in Sizes.Prepend(Sizes[0]))
        {
            // The GUID keeps the two passes over the first size in separate folders.
            var packed = folder.Sub($"packed{count}-{Guid.NewGuid():N}");
            var data = folder.Sub($"data{count}-{Guid.NewGuid():N}");
            WriteBundles(count, packed, data);
            await using var server = new DevServerHost(new DevServerOptions { ContentFolder = packed, Quiet = true });
            await server.StartAsync();
            var verifyTimes = new List<double>();
            var checkTimes = new List<double>();
            for (int i = 0; i < Repeats; i++)
            {
                // A new manager per repeat makes each verification start from what is on disk, not
                // from state an earlier repeat built up.
                using var manager = new PackageManager(new PackageSettings { DataFolder = data, DownloadUrl = server.PackagesUrl });
                // Counts allocations of the whole process, so hashing done on other threads is
                // included.
                long allocated = GC.GetTotalAllocatedBytes(precise: true);
                verifyTimes.Add(Time(manager, manager.Initialize(VerificationMode.Hash)));
                verifyAllocatedMb = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / 1048576.0;
                // Guards the figure: a verification that rejected bundles would be timing
                // different work.
                if (!manager.Catalogue.Bundles.All(b => manager.IsDownloaded(b))) throw new InvalidOperationException("verification lost bundles");
                var update = manager.CheckForUpdate();
                checkTimes.Add(Time(manager, update));
            }
            if (!warm)
            {
                warm = true;
                continue;
            }
            verify.Add((count, Median(verifyTimes)));
            check.Add((count, Median(checkTimes)));
        }
        Growth.Report(output, "start-up verification of 1 KB bundles", "ms", verify);
        Growth.Report(output, "update check against an unchanged catalogue", "ms", check);
        Figures.Report($"start-up verification of {Sizes[^1]:N0} bundles", verify[^1].Cost, "ms");
        Figures.Report($"update check, unchanged catalogue of {Sizes[^1]:N0} bundles", check[^1].Cost, "ms");
        Figures.Report($"allocated by the start-up verification of {Sizes[^1]:N0} bundles (all threads)", verifyAllocatedMb, "MB");
        output.WriteLine($"start-up verification of {Sizes[^1]:N0} bundles allocated {verifyAllocatedMb:F1} MB");
    }

    /// <summary>
    /// Overwritten by every repeat of every size, so after the loop it holds the last repeat at the
    /// largest size, in units of 1,048,576 bytes.
    /// </summary>
    private static double verifyAllocatedMb;

    /// <summary>
    /// Takes the element at Count / 2 after sorting: index 1 of three values, index 0 of one. An
    /// even count yields the upper of the middle two, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>Bundles of random bytes served from <paramref name="packed"/>, and the same already
    /// downloaded into <paramref name="data"/>.</summary>
    private static void WriteBundles(int count, string packed, string data)
    {
        var packages = Directory.CreateDirectory(Path.Combine(packed, "packages")).FullName;
        var bundleFolder = Directory.CreateDirectory(Path.Combine(data, "bundles")).FullName;
        // Seeding with the count gives the same bytes on every run of a size.
        var random = new Random(count);
        var bytes = new byte[BundleSize];
        var bundles = new List<BundleInfo>(count);
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            var name = $"bundle_{i:00000}.zip";
            File.WriteAllBytes(Path.Combine(packages, name), bytes);
            File.WriteAllBytes(Path.Combine(bundleFolder, name), bytes);
            // The hash is taken before the next turn refills the shared buffer, so each entry
            // matches the two files just written.
            bundles.Add(new BundleInfo(name, BundleSize, ContentHash.Of(bytes), "all", [$"Assets/Growth/{i}.bin"]));
        }
        // The same JSON bytes go to the server's side and the local side, which is what makes the
        // update check find nothing changed.
        var json = new PackageCatalogue(1, bundles).ToJson();
        File.WriteAllBytes(Path.Combine(packages, "catalogue.json"), json);
        File.WriteAllBytes(Path.Combine(data, "catalogue.json"), json);
    }

    /// <summary>Ms until the operation is done, the manager driven as fast as it goes.</summary>
    private static double Time(PackageManager manager, PackageOperation operation)
    {
        // The watch starts after the caller has already created the operation, and stops at the
        // first check that sees it done.
        var watch = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            // The operation is advanced from this thread; the yield after it lets worker threads
            // run between updates.
            manager.Update();
            Thread.Yield();
            if (watch.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the operation did not finish");
        }
        var ms = watch.Elapsed.TotalMilliseconds;
        // A failed operation throws here, so its time can't enter a median.
        if (operation.Status != PackageOperationStatus.Success) throw new InvalidOperationException(operation.Error);
        return ms;
    }
}
