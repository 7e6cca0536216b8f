/*
 * Builds sample content in a temporary folder, packs it, serves it locally and times clients that
 * fetch it. Each round runs DownloadAlone into its own folder, then StartToEntry twice on one
 * shared data folder, so the first start has to download and the second finds the files in place.
 * The order of those two starts is therefore part of the measurement. Medians over the rounds are
 * reported, and the temporary folder is deleted whether or not the run succeeds.
 */
using Kv.Client.Core.Application;
using System.Diagnostics;
using Kv.Bench.Core;
using Kv.Engine;
using Kv.Packages;
using Kv.Packages.Storage;
using Kv.Packer;

namespace Kv.Bench.Update;

/// <summary>Headless starts of the client to the main script's entry against the development server
/// over loopback: a first start that downloads 50 MB of sample packages, against the download of
/// the same bundles alone; and a warm start with nothing to download.</summary>
public sealed class StartupHarness : IHarness
{
    private static readonly int BundleCount = Smoke.Pick(10, 2);
    /// <summary>
    /// A shift by 20 multiplies by 1,048,576, so 10 bundles of 5 &lt;&lt; 20 bytes make the 50 MB,
    /// and the smaller choice makes 2 MB.
    /// </summary>
    private static readonly int BundleSize = Smoke.Pick(5 << 20, 1 << 20);
    private static readonly int Rounds = Smoke.Pick(3, 1);

    public string Name => "update-startup";

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task RunAsync(TextWriter output)
    {
        // The GUID gives each run its own folder, so nothing left by another run can turn a first
        // start into a warm one.
        var root = Path.Combine(Path.GetTempPath(), "kv-bench-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = Path.Combine(root, "content");
            var bundles = WriteBlobs(content);
            ServedClient.WriteContent(content, "function Main() mainEntered = true end\n", bundles);
            var packed = Path.Combine(root, "packed");
            ContentPacker.Pack(content, packed);
            await using var served = await ServedClient.StartAsync(packed, root);
            output.WriteLine($"{BundleCount} bundles of {BundleSize >> 20} MB in the preload set, {served.Server.HttpUrl}, headless");
            // Switched off before the first timed round so that log output is not part of the
            // times; the finally block switches it on again.
            EngineLog.Enabled = false;

            var downloads = new List<double>();
            var colds = new List<double>();
            var warms = new List<double>();
            for (int round = 1; round <= Rounds; round++)
            {
                var downloadOnly = DownloadAlone(served.Server.PackagesUrl, Path.Combine(root, $"plain{round}"));
                var dataRoot = Path.Combine(root, $"data{round}");
                var (cold, coldUpdate) = StartToEntry(dataRoot, served, viaVersionOverride: false);
                var (warm, warmUpdate) = StartToEntry(dataRoot, served, viaVersionOverride: true);
                downloads.Add(downloadOnly);
                // The cold list takes only the start-up and update states, the part comparable
                // with a bare download, while the warm list takes the whole start.
                colds.Add(coldUpdate);
                warms.Add(warm);
                output.WriteLine($"round {round}: download alone {downloadOnly:0} ms; cold start {cold:0} ms, of which start-up and update " +
                    $"states {coldUpdate:0} ms ({coldUpdate / downloadOnly:0.00}x the download); warm start {warm:0} ms, states {warmUpdate:0} ms");
            }
            Figures.Report("first start: start-up and update states with the download", Median(colds), "ms", Median(downloads));
            Figures.Report("warm start to the main script, nothing to download", Median(warms), "ms");
        }
        finally
        {
            EngineLog.Enabled = true;
            // The server is declared inside the try block, so it is already disposed here. An
            // IOException while deleting is ignored, so leftover files do not fail the benchmark.
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Takes the middle of the sorted values: index 1 of three rounds, index 0 of one. An even
    /// count would give the upper of the two middle values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static double DownloadAlone(string packagesUrl, string folder)
    {
        // Started before the manager is built, so the time includes initialization and the update
        // check as well as the transfer.
        var watch = Stopwatch.StartNew();
        using var manager = new PackageManager(new PackageSettings { DataFolder = folder, DownloadUrl = packagesUrl });
        Wait(manager, manager.Initialize(VerificationMode.Hash));
        Wait(manager, manager.CheckForUpdate());
        // The download size is asked for only after the update check has finished, because Wait
        // returns once its operation is done.
        Wait(manager, manager.Download(manager.GetDownloadSizeOfGroups(["base"])));
        return watch.Elapsed.TotalMilliseconds;
    }

    private static void Wait(PackageManager manager, Kv.Packages.Operations.PackageOperation operation)
    {
        while (!operation.IsDone)
        {
            // The manager is driven from this loop, with a pause of at least 1 ms between updates,
            // so short operations are timed no finer than that.
            manager.Update();
            Thread.Sleep(1);
        }
        if (operation.Status != Kv.Packages.Operations.PackageOperationStatus.Success)
            throw new InvalidOperationException(operation.Error);
    }

    /// <summary>One process of the app from the first scene to the main script's entry, in ms.</summary>
    private static (double Total, double States) StartToEntry(string dataRoot, ServedClient served, bool viaVersionOverride)
    {
        // Outside the try block, so Stop is called only for a client that Start returned.
        var client = ServedClient.Start(dataRoot, served.Streaming, served.BaseUrl, viaVersionOverride);
        try
        {
            return ServedClient.RunToEntry(client);
        }
        finally
        {
            ServedClient.Stop(client);
        }
    }

    private static List<(string Name, string Include)> WriteBlobs(string content)
    {
        // The fixed seed gives the same bytes on every run, and random bytes hardly compress, so
        // the download stays close to the nominal size. The buffer is refilled for each bundle, so
        // their contents differ.
        var random = new Random(3);
        var bytes = new byte[BundleSize];
        var bundles = new List<(string, string)>();
        for (int i = 0; i < BundleCount; i++)
        {
            random.NextBytes(bytes);
            var file = Path.Combine(content, $"Assets/Data{i}/blob.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            bundles.Add(($"data{i}", $"Assets/Data{i}/**"));
        }
        return bundles;
    }
}
