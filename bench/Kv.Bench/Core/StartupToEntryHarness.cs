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
    /// image, its runtime settings), each timed from its start to a line of its output. Two ways each:
    /// the host's own Main at its 30 frames a second, what a user waits for, timed to the main script's
    /// first line of output; and the client's own cost, where a start-up hook in the same host process
    /// starts the client's root component and runs frames as fast as they go. The four waits after the
    /// SDK start-ups are what the app does but hide the client's own cost, so half the client's
    /// processes wait as the app does (seeded, the same waits each time) and half wait not at all.
    /// The client's own cost is judged against two baselines started in the same rounds: a hello-world
    /// program (the runtime's own start on this machine, which a loaded machine slows as much as the
    /// client) and the bare host (the same process with one frame of an empty scene, no client, no content).
    /// Each round starts every kind once, in an order that turns by one each round.</summary>
    public sealed class StartupToEntryHarness : IHarness
    {
        private static readonly int Rounds = Smoke.Pick(7, 1);
        private const string HostMarker = "[sample] sample game started";
        private const string HelloMarker = "hello, world";
        private const double BuildWaitMs = 100;
        private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

        public string Name => "core-startup";

        private enum Kind { Hello, BareHost, NoWaits, SeededWaits, PacedSeededWaits, PacedNoWaits }

        private static readonly string[] KindNames =
        [
            "hello world                     ",
            "bare host, no client            ",
            "frames unpaced, no SDK waits    ",
            "frames unpaced, seeded SDK waits",
            "host at 30 fps, seeded SDK waits",
            "host at 30 fps, no SDK waits    ",
        ];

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

                var kinds = Enum.GetValues<Kind>();
                output.WriteLine($"sample content, {result.Catalogue.Bundles.Count} bundles already downloaded; {Rounds} rounds of " +
                    $"{kinds.Length} fresh processes each ({Path.GetFileName(client)} and hello world)");
                var times = kinds.ToDictionary(k => k, _ => new List<double>());
                var root = new List<double>();
                var jitted = new List<double>();
                var jitMs = new List<double>();
                int started = 0;
                for (int round = 0; round < Rounds; round++)
                {
                    for (int k = 0; k < kinds.Length; k++)
                    {
                        var kind = kinds[(k + round) % kinds.Length];
                        var data = Path.Combine(folder, "data" + started++);
                        var (ms, line) = StartOnce(kind, client, data, seeded, served, trace);
                        if (kind == Kind.NoWaits)
                        {
                            var parts = line[(line.IndexOf(HookedStart.UnpacedMarker, StringComparison.Ordinal) + HookedStart.UnpacedMarker.Length)..]
                                .Split(' ', StringSplitOptions.RemoveEmptyEntries);
                            root.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
                            jitted.Add(double.Parse(parts[3], CultureInfo.InvariantCulture));
                            jitMs.Add(double.Parse(parts[4], CultureInfo.InvariantCulture));
                        }
                        times[kind].Add(ms);
                        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {round + 1}, {KindNames[(int)kind]}: process start to its line {ms,6:F0} ms"));
                    }
                }
                Report(times, root, jitted, jitMs);
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }

        /// <summary>One fresh process of the kind; the time from its start to its line, and the line.</summary>
        private static (double Ms, string Line) StartOnce(Kind kind, string client, string data, string seeded, ServedClient served, TextWriter? trace)
        {
            if (kind == Kind.Hello)
            {
                var (at, line) = DesktopHostProcess.TimeToLine(DesktopHostProcess.HelloWorldStartInfo(), HelloMarker, Limit, trace);
                return (at.TotalMilliseconds, line);
            }
            CopyFolder(seeded, data);
            bool paced = kind is Kind.PacedSeededWaits or Kind.PacedNoWaits;
            var environment = Hooked(kind switch
            {
                Kind.BareHost => HookedStart.BareWaits,
                Kind.SeededWaits or Kind.PacedSeededWaits => "seeded",
                _ => "none",
            });
            string marker = HostMarker;
            if (!paced)
            {
                environment[HookedStart.DataVariable] = data;
                environment[HookedStart.ServerVariable] = served.BaseUrl;
                environment[HookedStart.StreamingVariable] = served.Streaming;
                marker = kind == Kind.BareHost ? HookedStart.BareMarker : HookedStart.UnpacedMarker;
            }
            var (time, text) = DesktopHostProcess.TimeToLine(client, data, served.Server, marker, Limit, environment, trace);
            return (time.TotalMilliseconds, text);
        }

        private static void Report(Dictionary<Kind, List<double>> times, List<double> root, List<double> jitted, List<double> jitMs)
        {
            static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
            double hello = Median(times[Kind.Hello]), bare = Median(times[Kind.BareHost]);
            double withWaits = Median(times[Kind.SeededWaits]), noWaits = Median(times[Kind.NoWaits]);
            // Without the SDK waits the machine still waits for the build task's mandated 0.1 s; what is
            // left is the client's own cost, every mandated wait taken out.
            double own = Median(times[Kind.NoWaits].Select(ms => ms - BuildWaitMs).ToList());
            Figures.Report("cold start to the main script, SDK waits seeded", withWaits, "ms", goal: Goal.AtMost(1000));
            // The seeded waits end on frame boundaries and the work in their frames counts into them: what
            // lies beyond them is the part of the client's own cost that no wait hides.
            double waitsMs = HookedStart.SeededWaitsMs();
            Figures.Report("the seeded SDK waits (four, from one seed)", waitsMs, "ms");
            Figures.Report("cold start to the main script beyond the seeded SDK waits", withWaits - waitsMs, "ms", own);
            Figures.Report("cold start to the main script, no SDK waits", noWaits, "ms", withWaits);
            Figures.Report("the client's own cold start (no SDK waits, less the build task's 0.1 s) against hello world", own, "ms", hello, Goal.RatioAtMost(2));
            Figures.Report("the client's own cold start against the bare host (one empty frame, no client)", own, "ms", bare);
            Figures.Report("the bare host's start against hello world", bare, "ms", hello);
            Figures.Report("root creation to the main script, no SDK waits", Median(root), "ms");
            // Methods the ahead-compiled image left to the JIT, and the JIT's time on all threads.
            Figures.Report("methods JIT-compiled by the main script, no SDK waits", Median(jitted), "methods");
            Figures.Report("JIT time by the main script (all threads), no SDK waits", Median(jitMs), "ms");
            Figures.Report("the host's start at 30 fps to the main script, SDK waits seeded", Median(times[Kind.PacedSeededWaits]), "ms", withWaits);
            Figures.Report("the host's start at 30 fps to the main script, no SDK waits", Median(times[Kind.PacedNoWaits]), "ms", noWaits);
            Figures.Report("the host's own start at 30 fps (no SDK waits, less the build task's 0.1 s) against hello world",
                Median(times[Kind.PacedNoWaits].Select(ms => ms - BuildWaitMs).ToList()), "ms", hello);
        }

        /// <summary>The host's environment that loads the small start-up hook with the given waits.</summary>
        internal static Dictionary<string, string> Hooked(string waits) => new()
        {
            ["DOTNET_STARTUP_HOOKS"] = DesktopHostProcess.AheadCompiledHook(),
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

/// <summary>Runs in the host process before its Main for the harnesses that measure inside the host: runs
/// the host with <see cref="Kv.Bench.MainRoad.SampleTour"/> in place of the host's Main, or the JIT-room
/// child in place of the host.</summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        bool jitRoom = Kv.Bench.Lua.JitRoomChildHarness.RequestedInHost;
        if (!Kv.Bench.MainRoad.SampleTour.Requested && !jitRoom) return;
        // This assembly's own references that the host does not carry load from beside it.
        var folder = Path.GetDirectoryName(typeof(StartupHook).Assembly.Location)!;
        AssemblyLoadContext.Default.Resolving += (context, name) =>
            File.Exists(Path.Combine(folder, name.Name + ".dll")) ? context.LoadFromAssemblyPath(Path.Combine(folder, name.Name + ".dll")) : null;
        if (jitRoom)
        {
            new Kv.Bench.Lua.JitRoomChildHarness().Run(Console.Out);
            Console.Out.Flush();
            Environment.Exit(0);
        }
        Kv.Bench.MainRoad.SampleTour.Run();
    }
}
