using System.Diagnostics;
using System.Globalization;
using Kv.Client.Tests.Net;
using Kv.DevServer.Http;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The desktop client as a child process that reaches the lobby (its sign-in and lobby events queued
/// while the tracking server refuses every upload) and exits cleanly: at its frame count, or on SIGTERM. The
/// host ends the scene, so the tracking database is drained and closed: no write-ahead log beside it, and the
/// file itself holds every event the client queued.</summary>
[Collection(NetTestCollection.Name)]
public sealed class CleanExitTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private static readonly string[] QueuedEvents = ["start_session", "login", "lobby_show"];

    public enum Exit { FrameCount, Sigterm }

    [Theory]
    [InlineData(Exit.FrameCount)]
    [InlineData(Exit.Sigterm)]
    public async Task A_clean_exit_leaves_the_tracking_database_closed_with_every_queued_event(Exit exit) =>
        await DesktopClientProcess.WithServedContent("kv-exit-", async (server, temp) =>
        {
            // Every upload refused: each event the client queued must still be in its database at the end.
            server.Tracking.Behaviour = new TrackingBehaviour { FailCount = int.MaxValue, UserPropertiesFailCount = int.MaxValue };
            var data = Path.Combine(temp, "data");
            using var process = DesktopClientProcess.Start(data, exit == Exit.FrameCount ? 900 : 0, DesktopClientProcess.Addresses(server));
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            try
            {
                if (exit == Exit.Sigterm)
                {
                    // A refused batch of the start, sign-in and lobby events: all three are queued by now.
                    var watch = Stopwatch.StartNew();
                    while (ClosedTrackingDatabase.LargestRefusedBatch(server) < QueuedEvents.Length && !process.HasExited && watch.Elapsed < Timeout)
                        await Task.Delay(100);
                    Assert.False(process.HasExited, "the client ended before it was stopped");
                    Assert.True(ClosedTrackingDatabase.LargestRefusedBatch(server) >= QueuedEvents.Length, "no refused batch held the lobby's events");
                    Signal(process.Id, "TERM");
                }
                Assert.True(process.WaitForExit((int)Timeout.TotalMilliseconds), "the client did not exit");
            }
            finally
            {
                if (!process.HasExited) process.Kill();
                process.WaitForExit();
            }
            var log = await output + await errors;
            Assert.True(process.ExitCode == 0, "exit code " + process.ExitCode + "\n" + log);
            Assert.Contains("clean exit", log);

            ClosedTrackingDatabase.AssertHoldsEveryQueuedEvent(data, server, QueuedEvents);
        });

    private static void Signal(int pid, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(CultureInfo.InvariantCulture)]);
        Assert.True(kill.WaitForExit(10_000));
        Assert.Equal(0, kill.ExitCode);
    }
}
