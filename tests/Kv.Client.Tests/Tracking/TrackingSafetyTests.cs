using System.Text.Json;
using Kv.Client.Database;
using Kv.Client.Tests.Net;
using Kv_DWEL_SDK;

namespace Kv.Client.Tests.Tracking;

/// <summary>What must hold whatever the input or the database does: bad payloads still go up, refused deletes
/// loop nothing, and the logs keep keys, user ids and bodies out.</summary>
[Collection(NetTestCollection.Name)]
public sealed class TrackingSafetyTests
{
    [Fact]
    public async Task Payloads_nested_past_the_limit_or_not_json_go_up_with_empty_properties()
    {
        await using var rig = await TrackingRig.StartAsync();
        string deep = new string('[', 100_000) + new string(']', 100_000);
        PafoTracking.ReportEvent("deep", "{\"a\":" + deep + "}");
        PafoTracking.ReportEvent("bad", "{not json");
        rig.StepUntil(() => rig.ReceivedNamed("deep").Count == 1 && rig.ReceivedNamed("bad").Count == 1, "both events", frameSeconds: 0.5f);
        foreach (string name in new[] { "deep", "bad" })
        {
            var properties = rig.ReceivedNamed(name)[0].Record.GetProperty("event_properties");
            Assert.Equal(JsonValueKind.Object, properties.ValueKind);
            Assert.DoesNotContain(properties.EnumerateObject(), p => p.Name == "a");
        }
    }

    [Fact]
    public async Task A_batch_whose_rows_cannot_be_deleted_still_leaves_memory_and_is_posted_once()
    {
        await using var rig = await TrackingRig.StartAsync(init: false);
        // The tables as the SDK makes them, with a trigger that refuses every delete of a plain event's row.
        Directory.CreateDirectory(rig.DataFolder);
        string path = Path.Combine(rig.DataFolder, PafoTrackingCache.SdkSqliteDatabaseFileName);
        var tables = new[] { typeof(SQLiteSessionEventData), typeof(SQLiteEventData), typeof(SQLiteSimpleData) };
        using (var manager = new SQLiteManager(path, tables))
            manager.CloseDatabase();
        using (var db = new SQLiteConnection(path))
            db.Execute("CREATE TRIGGER refuse_delete BEFORE DELETE ON " + nameof(SQLiteEventData) + " BEGIN SELECT RAISE(ABORT, 'refused'); END");
        rig.Init();
        for (int i = 0; i < 30; i++)
            PafoTracking.ReportEvent("kept", "{\"i\":" + i + "}");
        rig.StepUntil(() => rig.ReceivedNamed("kept").Count == 30 && rig.Cache.GetTotalSessionDicCount() == 0, "the batch to go up and leave memory");
        // Many interval cycles later nothing was posted again.
        for (int i = 0; i < 60; i++)
            rig.Step(1f);
        Assert.Equal(30, rig.ReceivedNamed("kept").Count);
        Assert.Equal(0, rig.Received.Duplicates);
        // The deletes were made and refused, not skipped: the rows are still there.
        var cache = rig.Cache;
        var live = cache.sqliteManager!;
        Assert.Equal(30, cache.SqliteWorkQueue!.RunSync(() =>
        {
            live.DrainAllPendingOperations();
            return live.GetAllData<SQLiteEventData>().Count;
        }));
    }

    [Fact]
    public async Task Debug_logs_name_neither_the_key_header_nor_user_ids_nor_bodies()
    {
        string key = "k3y-" + Guid.NewGuid().ToString("N");
        const long UserId = 918273645;
        string headerBefore = PafoTracking.ReportHeaderValue;
        PafoTracking.ReportHeaderValue = key;
        try
        {
            await using var rig = await TrackingRig.StartAsync(r => PafoTracking.SetDebugMode(true));
            PafoTracking.SetUserId(UserId);
            for (int i = 0; i < 30; i++)
                PafoTracking.ReportEvent("secretive", "{\"marker\":\"body-marker-" + i + "\"}");
            rig.StepUntil(() => rig.ReceivedNamed("secretive").Count == 30, "the batch");
            rig.StepUntilIdle();
            // The events carry the user id, so the bodies that went up did too.
            Assert.Contains(UserId.ToString(), rig.ReceivedNamed("secretive")[0].Record.GetProperty("public_properties").GetString());
            lock (rig.Logs)
            {
                Assert.Contains(rig.Logs, line => line.Contains("posting"));
                Assert.DoesNotContain(rig.Logs, line => line.Contains(key));
                Assert.DoesNotContain(rig.Logs, line => line.Contains(UserId.ToString()));
                Assert.DoesNotContain(rig.Logs, line => line.Contains("body-marker-"));
            }
        }
        finally
        {
            PafoTracking.ReportHeaderValue = headerBefore;
            PafoTracking.SetDebugMode(false);
        }
    }
}
