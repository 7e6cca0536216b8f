using System.Text;
using Kv.Client.Tests.Minigames;
using Kv.Client.Tests.Net;
using Kv_DWEL_SDK;

namespace Kv.Client.Tests.Tracking;

/// <summary>A child test process tracks events and is killed while a batch is on its way; the restart here
/// uploads every stored event that the server had not taken, and none twice.</summary>
[Collection(NetTestCollection.Name)]
public sealed class TrackingKillTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task A_process_killed_mid_upload_loses_no_stored_event_and_a_restart_uploads_the_rest_once()
    {
        await using var rig = await TrackingRig.StartAsync(init: false);
        // Slow answers: the kill lands while a batch waits for its answer, long after the batch before it was
        // answered and its rows deleted.
        rig.Received.Behaviour = new() { DelayMs = 1000 };
        string mark = Path.Combine(rig.Root, "stored.txt");
        var output = new StringBuilder();
        using (var child = SecondProcessRun.Start(nameof(TrackingKillChild), new Dictionary<string, string>
        {
            [TrackingKillChild.RootVariable] = rig.Root,
            [TrackingKillChild.UrlVariable] = rig.Server.TrackingReportUrl,
            [TrackingKillChild.MarkVariable] = mark,
        }))
        {
            child.OutputDataReceived += (_, e) =>
            {
                lock (output) output.AppendLine(e.Data);
            };
            child.BeginOutputReadLine();
            try
            {
                var deadline = DateTime.UtcNow + Patience;
                int posts = int.MaxValue;
                // A post that began after two batches were taken: it is barely under way.
                while (rig.Received.PostsReceived <= posts || rig.Received.PostsInFlight == 0)
                {
                    if (child.HasExited || DateTime.UtcNow > deadline)
                    {
                        lock (output)
                            Assert.Fail("the child did not reach its uploads:\n" + output);
                    }
                    if (posts == int.MaxValue && File.Exists(mark) && rig.Received.Events.Count >= 2 * TrackingKillChild.BatchSize)
                        posts = rig.Received.PostsReceived;
                    Thread.Sleep(5);
                }
                Thread.Sleep(250);
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }
        string[] stored = File.ReadAllLines(mark);
        Assert.Equal(TrackingKillChild.Events + 1, stored.Length);
        int atKill = rig.Received.Events.Count;
        Assert.InRange(atKill, 1, stored.Length - 1);

        rig.Received.Behaviour = new();
        rig.Init();
        rig.StepUntil(() => rig.Received.Events.Count(e => stored.Contains(e.Uuid)) == stored.Length, "every stored event");
        rig.StepUntilIdle();
        Assert.Equal(0, rig.Received.Duplicates);
        Assert.Equal(stored.Order(), rig.Received.Events.Select(e => e.Uuid).Where(stored.Contains).Order());
    }
}

/// <summary>The child's half: tracks a burst of events, writes the uuids that reached the database, then keeps
/// uploading until it is killed. In an ordinary run it checks the storing half on a rig of its own.</summary>
[Collection(NetTestCollection.Name)]
public sealed class TrackingKillChild
{
    public const string RootVariable = "KV_TRACKING_KILL_ROOT";
    public const string UrlVariable = "KV_TRACKING_KILL_URL";
    public const string MarkVariable = "KV_TRACKING_KILL_MARK";
    public const int Events = 200;
    public const int BatchSize = 10;

    [Fact]
    public async Task Every_tracked_event_is_in_the_database_once_its_queued_writes_ran()
    {
        string? root = Environment.GetEnvironmentVariable(RootVariable);
        if (root is null)
        {
            await using var own = await TrackingRig.StartAsync(r => PafoTracking.SetReportBatchCount(BatchSize));
            var stored = TrackAndReadStored();
            Assert.Equal(Events + 1, stored.Distinct().Count());
            return;
        }
        // Never disposed: the folder is the parent's, and the process ends by being killed.
        var rig = await TrackingRig.StartAsync(r => PafoTracking.SetReportBatchCount(BatchSize), root: root,
            reportUrl: Environment.GetEnvironmentVariable(UrlVariable));
        string mark = Environment.GetEnvironmentVariable(MarkVariable)!;
        File.WriteAllLines(mark + ".tmp", TrackAndReadStored());
        File.Move(mark + ".tmp", mark);
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(3);
        while (DateTime.UtcNow < deadline)
        {
            rig.Step();
            Thread.Sleep(5);
        }
        Assert.Fail("the parent never killed this process");
    }

    /// <summary>Tracks the burst within one frame, then waits for the worker to run every queued write and reads the stored uuids.</summary>
    private static List<string> TrackAndReadStored()
    {
        for (int i = 0; i < Events; i++)
            PafoTracking.ReportEvent("killed", "{\"i\":" + i + "}");
        var cache = PafoTrackingCache.Instance;
        var manager = cache.sqliteManager!;
        return cache.SqliteWorkQueue!.RunSync(() =>
        {
            manager.DrainAllPendingOperations();
            return manager.GetAllData<SQLiteSessionEventData>().Select(r => r.uuid)
                .Concat(manager.GetAllData<SQLiteEventData>().Select(r => r.uuid)).ToList();
        })!;
    }
}
