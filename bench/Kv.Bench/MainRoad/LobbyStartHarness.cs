using System.Globalization;

namespace Kv.Bench.MainRoad;

/// <summary>
/// Time from starting the client process (headless) to the lobby showing the server's sign-in
/// answer, against the dev server on free ports, with the content already downloaded by a first
/// run. The host is built first, as run.sh builds it. The four waits after the SDK start-ups are
/// seeded as the start-up harness seeds them: drawn afresh in every process they swing the figure
/// by half a second.
/// </summary>
public sealed class LobbyStartHarness : IHarness
{
    private static readonly int Runs = Smoke.Pick(7, 1);
    private const string Marker = "lobby: signed in as";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public string Name => "lobby-start";

    public void Run(TextWriter output)
    {
        var client = DesktopHostProcess.Build();
        DesktopHostProcess.WithServedContent("kv-lobby-bench-", (server, temp) =>
        {
            var data = Path.Combine(temp, "data");
            var seeded = Kv.Bench.Core.StartupToEntryHarness.Hooked("seeded");
            var first = DesktopHostProcess.TimeToLine(client, data, server, Marker, Limit, seeded).At;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first run (downloads the content): {first.TotalMilliseconds:F0} ms"));
            var times = new List<double>();
            for (int i = 0; i < Runs; i++)
                times.Add(DesktopHostProcess.TimeToLine(client, data, server, Marker, Limit, seeded).At.TotalMilliseconds);
            times.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"process start to lobby text, content downloaded, SDK waits seeded: median {times[Runs / 2]:F0} ms, min {times[0]:F0} ms, max {times[^1]:F0} ms ({Runs} runs; goal < 1500 ms)"));
            Figures.Report("process start to the signed-in lobby, content downloaded, SDK waits seeded", times[Runs / 2], "ms", goal: Goal.AtMost(1500));
        });
    }
}
