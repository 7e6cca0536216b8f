using System.Diagnostics;
using System.Globalization;
using System.Runtime.Loader;
using Kv.Bench.Core;
using Kv.Bench.Hook;
using Kv.Client.Core.Application;
using Kv.DevServer;
using Kv.Packer;

namespace Kv.Bench.Core
{
    /// <summary>Start-up time to the main script's entry with the sample content already downloaded,
    /// in fresh processes of the desktop host as run.sh builds and starts it (its ahead-compiled
    /// assemblies, its runtime settings). Two ways each: the host's own Main at its 30 frames a second,
    /// what a user waits for, timed to the main script's first line of output; and the client's own
    /// cost, where a start-up hook in the same host process starts the client's root component and
    /// runs frames as fast as they go. The four waits after the SDK start-ups are what the app does but
    /// hide the client's own cost, so half the processes wait as the app does (seeded, the same waits
    /// each time) and half wait not at all.</summary>
    public sealed class StartupToEntryHarness : IHarness
    {
        private static readonly int Runs = Smoke.Pick(5, 1);
        private const string HostMarker = "[sample] sample game started";
        private const double BuildWaitMs = 100;
        private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

        public string Name => "core-startup";

        public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

        private static async Task RunAsync(TextWriter output)
        {
            var client = DesktopHostProcess.Build();
            var folder = Path.Combine(Path.GetTempPath(), "kv-bench-core-startup-" + Guid.NewGuid().ToString("N"));
            try
            {
                var packed = Path.Combine(folder, "packed");
                var result = ContentPacker.Pack(Path.Combine(DesktopHostProcess.RepositoryRoot(), "content"), packed);
                await using var served = await ServedClient.StartAsync(packed, folder);
                var trace = StartupTrace.On ? output : null;
                // A first start downloads the content; every measured start begins from a copy of its data.
                var seeded = Path.Combine(folder, "seed");
                DesktopHostProcess.TimeToLine(client, seeded, served.Server, HostMarker, Limit, Hooked("none"), trace);

                output.WriteLine($"sample content, {result.Catalogue.Bundles.Count} bundles already downloaded, {4 * Runs} fresh processes of {Path.GetFileName(client)}");
                var times = new Dictionary<(bool Paced, bool Waits), List<double>>();
                var root = new List<double>();
                var jitted = new List<double>();
                var jitMs = new List<double>();
                for (int i = 0; i < 4 * Runs; i++)
                {
                    bool waits = i % 2 == 0, paced = i % 4 >= 2;
                    var data = Path.Combine(folder, "data" + i);
                    CopyFolder(seeded, data);
                    var environment = Hooked(waits ? "seeded" : "none");
                    double ms;
                    if (paced)
                    {
                        ms = DesktopHostProcess.TimeToLine(client, data, served.Server, HostMarker, Limit, environment, trace).At.TotalMilliseconds;
                    }
                    else
                    {
                        environment[HookedStart.DataVariable] = data;
                        environment[HookedStart.ServerVariable] = served.BaseUrl;
                        environment[HookedStart.StreamingVariable] = served.Streaming;
                        var line = DesktopHostProcess.TimeToLine(client, data, served.Server, HookedStart.UnpacedMarker, Limit, environment, trace).Line;
                        var parts = line[(line.IndexOf(HookedStart.UnpacedMarker, StringComparison.Ordinal) + HookedStart.UnpacedMarker.Length)..]
                            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        ms = double.Parse(parts[0], CultureInfo.InvariantCulture);
                        if (!waits)
                        {
                            root.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
                            jitted.Add(double.Parse(parts[3], CultureInfo.InvariantCulture));
                            jitMs.Add(double.Parse(parts[4], CultureInfo.InvariantCulture));
                        }
                    }
                    if (!times.TryGetValue((paced, waits), out var list)) times[(paced, waits)] = list = [];
                    list.Add(ms);
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {(paced ? "host at 30 fps" : "frames unpaced")}, {(waits ? "seeded SDK waits" : "no SDK waits    ")}: process start to entry {ms:F0} ms"));
                }
                double Median(List<double> v) => v.Order().ElementAt(Runs / 2);
                double ownWithWaits = Median(times[(false, true)]), own = Median(times[(false, false)]);
                Figures.Report("cold start to the main script, SDK waits seeded", ownWithWaits, "ms", goal: Goal.AtMost(1000));
                // The seeded waits end on frame boundaries and the work in their frames counts into them: what
                // lies beyond them is the part of the client's own cost that no wait hides.
                double waitsMs = HookedStart.SeededWaitsMs();
                Figures.Report("the seeded SDK waits (four, from one seed)", waitsMs, "ms");
                Figures.Report("cold start to the main script beyond the seeded SDK waits", ownWithWaits - waitsMs, "ms", own - BuildWaitMs);
                Figures.Report("cold start to the main script, no SDK waits", own, "ms", ownWithWaits);
                // Without the SDK waits the machine still waits for the build task's mandated 0.1 s.
                Figures.Report("the client's own cold start: no SDK waits, less the build task's 0.1 s", own - BuildWaitMs, "ms", goal: Goal.AtMost(250));
                Figures.Report("root creation to the main script, no SDK waits", Median(root), "ms");
                // Methods the ahead-compiled images left to the JIT, and the JIT's time on all threads.
                Figures.Report("methods JIT-compiled by the main script, no SDK waits", Median(jitted), "methods");
                Figures.Report("JIT time by the main script (all threads), no SDK waits", Median(jitMs), "ms");
                Figures.Report("the host's start at 30 fps to the main script, SDK waits seeded", Median(times[(true, true)]), "ms", ownWithWaits);
                Figures.Report("the host's start at 30 fps to the main script, no SDK waits", Median(times[(true, false)]), "ms", own);
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }

        /// <summary>The host's environment that loads the small start-up hook with the given waits.</summary>
        internal static Dictionary<string, string> Hooked(string waits) => new()
        {
            ["DOTNET_STARTUP_HOOKS"] = HookedStart.HookPath,
            [HookedStart.WaitsVariable] = waits,
        };

        private static void CopyFolder(string from, string to)
        {
            foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
            Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
                File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}

/// <summary>Runs in the host process before its Main for the sample's frame figures: runs the host with
/// <see cref="Kv.Bench.MainRoad.SampleTour"/> in place of the host's Main.</summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        if (!Kv.Bench.MainRoad.SampleTour.Requested) return;
        // This assembly's own references that the host does not carry load from beside it.
        var folder = Path.GetDirectoryName(typeof(StartupHook).Assembly.Location)!;
        AssemblyLoadContext.Default.Resolving += (context, name) =>
            File.Exists(Path.Combine(folder, name.Name + ".dll")) ? context.LoadFromAssemblyPath(Path.Combine(folder, name.Name + ".dll")) : null;
        Kv.Bench.MainRoad.SampleTour.Run();
    }
}
