/*
 * Floods the running client with script errors and checks that the log stays short while the game
 * carries on. Both tests append a failing handler to the recording script, start the client, and
 * only then open a TimedLog, so the log covers the flood from its first error. Count then splits
 * the matching error lines into full ones and summary counts, and the numbers must add up to the
 * number of failures.
 */
using System.Text.RegularExpressions;
using Kv.Client.Net;
using Kv.Client.Tests.Net;
using Kv.Engine;

namespace Kv.Client.Tests.Core;

/// <summary>A script error that recurs every frame or on every packet is logged in full once, then
/// counted in summary lines at most every few seconds, and the game goes on.</summary>
[Collection(NetTestCollection.Name)]
public sealed partial class LogFloodTests : IDisposable
{
    private readonly ClientHarness harness = new(RecordingScripts.Tree());

    public void Dispose() => harness.Dispose();

    /// <summary>
    /// Captures the count in a summary line: "repeated 150 times" gives 150. A full error line has
    /// no such text and yields no match.
    /// </summary>
    [GeneratedRegex(@"repeated (\d+) times")]
    private static partial Regex RepeatCount();

    /// <summary>Every line of the failure, the full ones (with a traceback) and the counts of the summaries.</summary>
    private static (int Full, int[] Summaries) Count(TimedLog log, string failure)
    {
        var lines = log.Errors.Where(e => e.Contains(failure, StringComparison.Ordinal)).ToList();
        var summaries = lines.Select(l => RepeatCount().Match(l)).Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[1].Value)).ToArray();
        return (lines.Count(l => l.Contains("stack traceback", StringComparison.Ordinal)), summaries);
    }

    [Fact]
    public void An_error_in_every_frame_is_written_once_then_summarised_every_few_seconds()
    {
        // The appended OnUpdate is defined after the recording one and so replaces it. It counts
        // before it raises, so failed calls are counted too.
        harness.WriteScript("Assets/Lua/main.lua", RecordingScripts.Main + """

            function OnUpdate(dt, udt) failures = (failures or 0) + 1; error("frame failure") end
            """);
        harness.StartToRun();
        using var log = new TimedLog();

        harness.Step(600); // 20 s of frames
        // Ends the failures at exactly 600, so the 240 frames (8 s) that follow only flush the
        // repeats still waiting for a summary.
        ClientHarness.Lua.DoString("function OnUpdate() end", "test");
        harness.Step(240); // the last repeats are summarised once their interval has passed

        var (full, summaries) = Count(log, "frame failure");
        Assert.Equal(600.0, (double)ClientHarness.Eval("failures")!);
        Assert.Equal(1, full);
        // Twenty seconds of failures with about five seconds between summaries gives around four
        // lines; the range leaves room at both ends.
        Assert.InRange(summaries.Length, 3, 6);
        // 600 failures less the one written in full leaves 599, so no repeat is lost or counted
        // twice.
        Assert.Equal(599, summaries.Sum());
        var times = log.Lines.Where(l => l.Text.Contains("frame failure (repeated", StringComparison.Ordinal)).Select(l => l.Time).ToList();
        // Pairs each summary with the next one; 4.9 rather than 5 allows for rounding of frame
        // times.
        Assert.All(times.Zip(times.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 4.9, $"summaries at {pair.First} and {pair.Second}"));
    }

    [Fact]
    public void An_error_on_each_of_5000_packets_is_written_once_and_every_packet_still_reaches_the_script()
    {
        const int packets = 5000;
        harness.WriteScript("Assets/Lua/main.lua", RecordingScripts.Main + """

            function OnNetMessage(id) received = (received or 0) + 1; error("packet failure") end
            """);
        harness.StartToRun();
        using var log = new TimedLog();
        using var server = new LoopbackTcpServer();
        TcpManager.getInstance().connectWithIP("127.0.0.1", server.Port);
        using var stream = server.Accept();
        var frame = WireFrame.Build(77, 1, 0, 0, [1, 2, 3]);
        // Joins the packets into one buffer so that they arrive as a burst, not spread thinly over
        // frames.
        var all = new byte[frame.Length * packets];
        for (int i = 0; i < packets; i++)
            frame.CopyTo(all, i * frame.Length);
        stream.Write(all);
        stream.Flush();

        // The handler counts before it raises, so reaching 5,000 shows that an error in one packet
        // does not stop the next.
        harness.StepRealUntil(() => ClientHarness.Eval("received") is double n && n >= packets, "5,000 packets");
        harness.Step(240);

        var (full, summaries) = Count(log, "packet failure");
        Assert.Equal(1, full);
        Assert.Equal(packets - 1, summaries.Sum());
        Assert.True(summaries.Length <= 10, $"{summaries.Length} summary lines");
        Assert.True(TcpManager.getInstance().isConnected());
        TcpManager.getInstance().disConnect();
    }
}
