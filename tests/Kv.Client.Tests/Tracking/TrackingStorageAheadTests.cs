/*
 * Checks what becomes of a tracking database opened by OpenStorageAhead before Init runs. The
 * rig's beforeInit hook, or a start with init off, gives the tests the moment between setting the
 * data path and starting the SDK. DiscardAheadOpen doubles as the probe: it closes and returns a
 * database still waiting to be taken, and returns null when there is none. Each test ends with a
 * start that must use the real database and upload an event.
 */
using Kv.Client.Tests.Net;
using Kv_DWEL_SDK;

namespace Kv.Client.Tests.Tracking;

/// <summary>The tracking database opened ahead of the SDK's start: the start takes that database, one
/// opened for another folder is dropped for the right one, and one no start took is closed.</summary>
[Collection(NetTestCollection.Name)]
public sealed class TrackingStorageAheadTests
{
    /// <summary>
    /// Skips SQLite's -wal and -shm side files, which share the name's beginning, and returns an
    /// empty string when no database file exists anywhere under the folder.
    /// </summary>
    private static string DatabaseFile(string folder) => Directory.EnumerateFiles(folder, PafoTrackingCache.SdkSqliteDatabaseFileName + "*", SearchOption.AllDirectories)
        .FirstOrDefault(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)) ?? "";

    [Fact]
    public async Task A_start_takes_the_database_opened_ahead_and_events_are_stored_and_uploaded()
    {
        await using var rig = await TrackingRig.StartAsync(_ => PafoTrackingCache.OpenStorageAhead());
        Assert.True(rig.Cache.IsReadyForEventIngest);
        // Null shows that Init took the waiting database; had it opened its own, the first would
        // still be here.
        Assert.Null(PafoTrackingCache.DiscardAheadOpen());
        Assert.False(rig.Cache.UsesBasicFallbackStore);
        Assert.NotEqual("", DatabaseFile(rig.DataFolder));

        PafoTracking.SetReportBatchCount(1);
        PafoTracking.ReportEvent("ahead_event");
        rig.StepUntil(() => rig.ReceivedNamed("ahead_event").Count == 1, "the event");

        // The identity lives in that database: a restart without opening ahead finds it again.
        long id = PafoTracking.GetUserId();
        rig.Restart();
        Assert.Equal(id, PafoTracking.GetUserId());
    }

    [Fact]
    public async Task A_database_opened_ahead_for_another_folder_is_dropped_for_the_folder_of_the_start()
    {
        var other = Path.Combine(Path.GetTempPath(), "kv-tracking-ahead-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(other);
        try
        {
            await using var rig = await TrackingRig.StartAsync(r =>
            {
                // The order matters: the first open must resolve to the other folder, and the path
                // cached by it has to be forgotten before the rig's folder is set, or Init would
                // go on using the old one.
                PafoPaths.SetPersistentDataPathSource(() => other);
                PafoTrackingCache.OpenStorageAhead();
                PafoPaths.ForgetCachedPath();
                PafoPaths.SetPersistentDataPathSource(() => r.DataFolder);
            });
            Assert.False(rig.Cache.UsesBasicFallbackStore);
            Assert.NotEqual("", DatabaseFile(rig.DataFolder));
            PafoTracking.SetReportBatchCount(1);
            PafoTracking.ReportEvent("right_folder");
            rig.StepUntil(() => rig.ReceivedNamed("right_folder").Count == 1, "the event");
        }
        finally
        {
            // The rig is disposed before this runs; a folder that still cannot be deleted must not
            // hide the test's own result.
            try { Directory.Delete(other, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_database_opened_ahead_that_no_start_took_is_closed_and_a_reset_closes_it_too()
    {
        await using var rig = await TrackingRig.StartAsync(init: false);
        PafoTrackingCache.OpenStorageAhead();
        var closed = PafoTrackingCache.DiscardAheadOpen();
        Assert.NotNull(closed);
        // The discarded manager is handed back already closed, and the second call finds nothing
        // left to discard.
        Assert.False(closed.IsDatabaseReady);
        Assert.Null(PafoTrackingCache.DiscardAheadOpen());

        PafoTrackingCache.OpenStorageAhead();
        // Reset has to drop a waiting database as well, otherwise the next start could inherit one
        // from an earlier run.
        PafoTracking.ResetStart();
        Assert.Null(PafoTrackingCache.DiscardAheadOpen());

        // Nothing left half-open: a start on the same folder opens its database.
        PafoPaths.SetPersistentDataPathSource(() => rig.DataFolder);
        rig.Init();
        Assert.False(rig.Cache.UsesBasicFallbackStore);
        PafoTracking.SetReportBatchCount(1);
        PafoTracking.ReportEvent("after_reset");
        rig.StepUntil(() => rig.ReceivedNamed("after_reset").Count == 1, "the event");
    }
}
