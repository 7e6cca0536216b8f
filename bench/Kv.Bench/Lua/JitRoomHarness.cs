using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Kv.Bench.Lua;

/// <summary>How often a fresh process's LuaJIT finds no room for machine code near its library:
/// many processes started with the runtime settings of the bench host and a test host, and of the
/// desktop host itself, each making a Lua state, growing and running hot loops (<see cref="JitRoomChildHarness"/>);
/// the baseline, interleaved in the same run, maps the library plainly before the state does.</summary>
public sealed class JitRoomHarness : IHarness
{
    public string Name => "jit-room";

    private static readonly int Processes = Smoke.Pick(30, 3);

    public void Run(TextWriter output)
    {
        var root = DesktopHostProcess.RepositoryRoot();
        var bench = typeof(JitRoomHarness).Assembly.Location;
        // The desktop host carries its own runtime: its child runs inside the host's own process, started as
        // run.sh starts it, through a start-up hook of this assembly; the others run this assembly under
        // the host's runtime settings.
        var hosts = new (string Name, string Path, bool InHost)[]
        {
            ("bench host", System.IO.Path.ChangeExtension(bench, ".runtimeconfig.json"), false),
            ("desktop host", System.IO.Path.Combine(root, "src", "Kv.Desktop", "bin", "Release", "net10.0", "kvclient.dll"), true),
            ("test host", System.IO.Path.Combine(root, "tests", "Kv.Lua.Tests", "bin", "Release", "net10.0", "Kv.Lua.Tests.runtimeconfig.json"), false),
        };
        foreach (var (name, config, inHost) in hosts)
        {
            if (!File.Exists(config))
            {
                output.WriteLine($"{name}: {config} not built, skipped");
                continue;
            }
            var verbose = Environment.GetEnvironmentVariable("KV_JIT_ROOM_VERBOSE") == "1" ? output : null;
            var placed = new List<JitRoomChildHarness.Outcome>();
            var plain = new List<JitRoomChildHarness.Outcome>();
            // Interleaved, so that a busier stretch of the machine hits both alike.
            for (int i = 0; i < Processes; i++)
            {
                placed.Add(RunChild(bench, config, inHost, plainLoad: false, verbose));
                plain.Add(RunChild(bench, config, inHost, plainLoad: true, verbose));
            }
            double placedOff = Print(output, $"{name}, library loaded by the state", placed);
            double plainOff = Print(output, $"{name}, library loaded plainly (baseline)", plain);
            Figures.Report($"processes whose JIT found no room ({name})", placedOff, "%", plainOff, Goal.AtMost(0));
        }
    }

    /// <summary>Prints the outcomes; returns the share of processes whose JIT compiled nothing, in percent.</summary>
    private static double Print(TextWriter output, string title, List<JitRoomChildHarness.Outcome> outcomes)
    {
        int off = outcomes.Count(o => !o.JitOn || o.Traces == 0);
        output.WriteLine($"{title}: JIT without room in {off} of {outcomes.Count} processes");
        foreach (var o in outcomes)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(o.JitOn ? "on " : "off")} traces {o.Traces,2} hot loops {o.HotMilliseconds,6:F1} ms  code at 0x{o.LibraryCode:x}  free within 1 GB {Mb(o.FreeNear1G),5} MB (largest {Mb(o.LargestGap1G),5}, {Mb(o.FreeNear1GAfterGrowth),5} after growth)  within 2 GB {Mb(o.FreeNear2G),5} MB  taken: {string.Join(", ", o.Taken2G.Take(3).Select(t => $"{t.Kind} {t.Count}x {Mb(t.Bytes)} MB"))}"));
        return 100.0 * off / outcomes.Count;
    }

    private static long Mb(long bytes) => bytes >> 20;

    /// <summary>One child: this assembly under the runtime settings <paramref name="path"/> names, or, with
    /// <paramref name="inHost"/>, inside the host process whose entry assembly it names.</summary>
    private static JitRoomChildHarness.Outcome RunChild(string bench, string path, bool inHost, bool plainLoad, TextWriter? verbose)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        start.Environment[JitRoomChildHarness.PlainLoadVariable] = plainLoad ? "1" : "0";
        if (inHost)
        {
            start.Environment["DOTNET_STARTUP_HOOKS"] = bench;
            start.Environment[JitRoomChildHarness.InHostVariable] = "1";
        }
        foreach (var arg in inHost ? [path] : new[] { "exec", "--runtimeconfig", path, bench, "harness", "jit-room-child" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        verbose?.WriteLine(text);
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith(JitRoomChildHarness.Marker, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"the child printed no outcome (exit {process.ExitCode}): {text.Trim()}");
        return JsonSerializer.Deserialize<JitRoomChildHarness.Outcome>(line[JitRoomChildHarness.Marker.Length..],
            new JsonSerializerOptions { IncludeFields = true })!;
    }
}
