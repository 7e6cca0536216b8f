/*
 * Drives the write queue of SQLiteManager against a real temporary database file. A test opens a
 * manager, enqueues inserts, updates and deletes, runs batches with ExecuteOperationsAsync, and
 * then compares the stored rows with the pending and dropped counters. Tests that need a table or
 * trigger to exist beforehand call Prepare first, while the file has no manager on it. The test
 * framework builds a new instance of the class for each test, so no rows carry over through _db.
 * The last test moves the database work to a SqliteWorkQueue and enqueues from several threads.
 */
using Kv.Client.Database;
using Kv.Services.Sql;

namespace Kv.Client.Tests.Database;

[Collection(DatabaseCollection.Name)]
public sealed class ManagerQueueTests : IDisposable
{
    private readonly TempDatabase _db = new();

    public void Dispose() => _db.Dispose();

    /// <summary>Prepares the file before the manager opens it: the event table plus extra statements (triggers, say).</summary>
    private void Prepare(params string[] statements)
    {
        // Disposed when the method returns, so this connection is gone before the test opens its
        // manager on the same file.
        using var conn = new SQLiteConnection(_db.DbPath);
        // The table has to come first, because SQLite refuses a trigger on a table that does not
        // exist. The flags are the manager's own, so the table matches what the manager would
        // create.
        conn.CreateTable(typeof(EventRow), SQLiteManager.TableCreateFlags);
        foreach (string sql in statements)
            conn.Execute(sql);
    }

    private static int Count(SQLiteManager manager, string uuid) => manager.GetAllData<EventRow>().Count(r => r.uuid == uuid);

    [Fact]
    public void Queued_inserts_updates_and_deletes_reach_the_table_in_order()
    {
        using SQLiteManager manager = ManagerFactory.Open(_db);
        manager.EnqueueInsert(EventRow.Make(1), nameof(EventRow.uuid));
        manager.EnqueueInsert(EventRow.Make(2), nameof(EventRow.uuid));
        manager.EnqueueInsert(EventRow.Make(3), nameof(EventRow.uuid));
        // A second object with the same uuid, not the instance that was queued. The update finds
        // its row by the uuid property named in the call.
        EventRow changed = EventRow.Make(2);
        changed.event_name = "changed";
        changed.snum = 99;
        manager.EnqueueUpdate(changed, nameof(EventRow.uuid));
        manager.EnqueueDelete<EventRow>("u3");
        // No row has uuid u42, so this update and the delete after it touch nothing. That counts
        // as success: the counters below show them neither retried nor dropped.
        manager.EnqueueUpdate(EventRow.Make(42), nameof(EventRow.uuid));
        manager.EnqueueDelete<EventRow>("u42");

        // Despite its name the call has done its work when it returns, so the rows can be read
        // straight away.
        manager.ExecuteOperationsAsync();

        List<EventRow> rows = manager.GetAllData<EventRow>();
        Assert.Equal(["u1", "u2"], rows.Select(r => r.uuid));
        // Id 2 shows that the row was updated in place. A delete followed by a new insert would
        // have given it an auto-increment key above 3.
        Assert.Equal((2, "changed", 99), (rows[1].Id, rows[1].event_name, rows[1].snum));
        Assert.Equal(0, manager.PendingOperationCount);
        Assert.Equal(0, manager.DroppedOperationCount);
    }

    [Fact]
    public void Rows_are_found_by_uuid_through_an_index_also_in_a_file_made_before_it()
    {
        // With no extra statements this leaves a bare EventRow table without the uuid index, like
        // a file from before the index. The first plan is therefore a full scan.
        Prepare();
        Assert.DoesNotContain("USING", QueryPlan("DELETE FROM EventRow WHERE uuid = 'u1'"));
        using (SQLiteManager manager = ManagerFactory.Open(_db))
            manager.EnqueueInsert(EventRow.Make(1), nameof(EventRow.uuid));
        // The bridge is closed as well as the manager before the shell reads the file again.
        DwelSQLiteBridge.Close();
        Assert.Contains("USING INDEX EventRow_uuid", QueryPlan("DELETE FROM EventRow WHERE uuid = 'u1'"));
        // SessionRow was not prepared, so here the manager made both table and index. The two
        // checks cover an existing table and a new one.
        Assert.Contains("USING INDEX SessionRow_uuid", QueryPlan("SELECT * FROM SessionRow WHERE uuid = 'u1'"));
    }

    /// <summary>SQLite's own shell reads the plan from the file, apart from the client's connection.</summary>
    private string QueryPlan(string sql) => _db.Shell("EXPLAIN QUERY PLAN " + sql);

    [Fact]
    public void A_batch_takes_at_most_one_hundred_operations()
    {
        using SQLiteManager manager = ManagerFactory.Open(_db);
        List<int> pending = ManagerFactory.InsertAndRunBatches(manager, 250, 3);

        // 250 inserts run as batches of 100, 100 and 50, which leaves 150, then 50, then 0
        // pending.
        Assert.Equal([150, 50, 0], pending);
        Assert.Equal(Enumerable.Range(0, 250).Select(i => "u" + i), manager.GetAllData<EventRow>().Select(r => r.uuid));
    }

    [Fact]
    public void A_write_that_keeps_failing_is_tried_three_times_in_three_batches_then_dropped_with_an_error()
    {
        // The trigger refuses just the uuid 'bad', so the other inserts show what happens to
        // healthy writes that share a batch with a failing one.
        Prepare("CREATE TRIGGER refuse BEFORE INSERT ON EventRow WHEN NEW.uuid = 'bad' BEGIN SELECT RAISE(ABORT, 'refused'); END");
        using var log = new LogCapture();
        using SQLiteManager manager = ManagerFactory.Open(_db);
        var bad = new EventRow { uuid = "bad" };
        manager.EnqueueInsert(bad, nameof(EventRow.uuid));
        for (int i = 1; i <= 3; i++)
            manager.EnqueueInsert(EventRow.Make(i), nameof(EventRow.uuid));

        var pending = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            manager.ExecuteOperationsAsync();
            pending.Add(manager.PendingOperationCount);
        }

        // The first batch leaves all four pending although one insert was refused. The second
        // stores the three good rows and keeps 'bad', and the third is its last attempt, after
        // which it is dropped.
        Assert.Equal([4, 1, 0], pending);
        Assert.Equal(["u1", "u2", "u3"], manager.GetAllData<EventRow>().Select(r => r.uuid));
        Assert.Equal(1, manager.DroppedOperationCount);
        string error = Assert.Single(log.Errors, e => e.Contains("dropped", StringComparison.Ordinal));
        Assert.Contains("3 failed attempts", error);
        Assert.Contains("uuid bad", error);
    }

    [Fact]
    public void A_write_that_fails_twice_and_then_succeeds_is_written_once()
    {
        // The gate table counts refusals. RAISE(FAIL) stops the insert but keeps changes the
        // statement already made, where ABORT would undo the increment. So n goes from 0 to 1 to
        // 2, and the third insert passes because 2 < 2 is false.
        Prepare(
            "CREATE TABLE gate (n INTEGER)",
            "INSERT INTO gate VALUES (0)",
            "CREATE TRIGGER flaky BEFORE INSERT ON EventRow WHEN NEW.uuid = 'flaky' AND (SELECT n FROM gate) < 2 "
                + "BEGIN UPDATE gate SET n = n + 1; SELECT RAISE(FAIL, 'busy'); END");
        using var log = new LogCapture();
        using SQLiteManager manager = ManagerFactory.Open(_db);
        manager.EnqueueInsert(new EventRow { uuid = "flaky" }, nameof(EventRow.uuid));

        for (int i = 0; i < 2; i++)
        {
            // Two failures stay below the limit of three, so the insert must still be pending
            // after each of these batches.
            manager.ExecuteOperationsAsync();
            Assert.Equal(1, manager.PendingOperationCount);
        }
        manager.ExecuteOperationsAsync();

        Assert.Equal(1, Count(manager, "flaky"));
        Assert.Equal(0, manager.PendingOperationCount);
        Assert.Equal(0, manager.DroppedOperationCount);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_refused_commit_puts_the_batch_back_and_drops_it_only_after_three_attempts()
    {
        // A deferred foreign key is checked at commit, so the commit itself fails.
        using var log = new LogCapture();
        using SQLiteManager manager = _db.OpenWithRefusedCommits();
        List<int> pending = ManagerFactory.InsertAndRunBatches(manager, 3, 3);

        // No single insert is refused here, yet each failed commit counts as an attempt for all
        // three operations. They are back in the queue twice and dropped together the third time.
        Assert.Equal([3, 3, 0], pending);
        Assert.Empty(manager.GetAllData<EventRow>());
        Assert.Equal(3, manager.DroppedOperationCount);
        Assert.Contains(log.Errors, e => e.Contains("commit failed", StringComparison.Ordinal));
        Assert.Equal(3, log.Errors.Count(e => e.Contains("write dropped", StringComparison.Ordinal)));
    }

    [Fact]
    public void Closing_drains_the_queue_and_a_closed_manager_refuses_work()
    {
        // Not a using declaration, because the test closes the manager itself and then goes on
        // calling it.
        SQLiteManager manager = ManagerFactory.Open(_db);
        for (int i = 0; i < 250; i++)
            manager.EnqueueInsert(EventRow.Make(i), nameof(EventRow.uuid));
        Assert.True(manager.GetDatabaseSize() > 0);

        // Closing has to write all 250 queued inserts, more than two full batches of 100. The
        // second call checks that closing again does no harm.
        manager.CloseDatabase();
        manager.CloseDatabase();

        Assert.False(manager.IsDatabaseReady);
        manager.EnqueueInsert(EventRow.Make(999), nameof(EventRow.uuid));
        Assert.Equal(0, manager.PendingOperationCount);
        // Capturing starts only now, so an error found below must come from reading through the
        // closed manager.
        using var log = new LogCapture();
        Assert.Empty(manager.GetAllData<EventRow>());
        Assert.NotEmpty(log.Errors);
        using SQLiteManager reopened = ManagerFactory.Open(_db);
        // Exactly 250 also shows that row 999, offered after closing, was not stored.
        Assert.Equal(250, reopened.GetAllData<EventRow>().Count);
    }

    [Fact]
    public void Entities_without_uuid_are_not_queued()
    {
        using SQLiteManager manager = ManagerFactory.Open(_db);
        // Four ways to lack a usable uuid: a null property, a null entity, a property name the
        // type does not have, and an empty string for a delete. Each is turned away without an
        // exception and without entering the queue.
        manager.EnqueueInsert(new EventRow(), nameof(EventRow.uuid));
        manager.EnqueueInsert<EventRow?>(null, nameof(EventRow.uuid));
        manager.EnqueueInsert(EventRow.Make(1), "noSuchProperty");
        manager.EnqueueDelete<EventRow>("");

        Assert.Equal(0, manager.PendingOperationCount);
    }

    /// <summary>
    /// ORDER is a reserved word in SQL and the table is named after the type, so creating this
    /// table is what fails in the next test.
    /// </summary>
    private sealed class Order
    {
        public int Id { get; set; }

        public string? uuid { get; set; }
    }

    [Fact]
    public void A_table_that_cannot_be_created_leaves_the_manager_not_ready_and_the_file_deleted()
    {
        using var log = new LogCapture();
        // One bad type beside a good one is enough to fail the whole opening. The constructor does
        // not throw; the failure shows in IsDatabaseReady and the log.
        using var manager = new SQLiteManager(_db.DbPath, [typeof(EventRow), typeof(Order)]);

        Assert.False(manager.IsDatabaseReady);
        Assert.False(File.Exists(_db.DbPath));
        Assert.Contains(log.Errors, e => e.Contains("could not be opened", StringComparison.Ordinal));
    }

    [Fact]
    public void Writers_on_many_threads_lose_nothing_while_the_worker_runs_batches()
    {
        using var queue = new SqliteWorkQueue();
        // Opened on the worker thread, where the batches, the reading and the closing below also
        // run. Just the enqueuing happens on other threads.
        SQLiteManager manager = queue.RunSync(() => ManagerFactory.Open(_db))!;
        const int threads = 4;
        const int perThread = 500;

        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // Each thread has its own block of 500 numbers, so uuids never collide: t = 2 and
                // i = 7 give u1007.
                manager.EnqueueInsert(EventRow.Make(t * perThread + i), nameof(EventRow.uuid));
                // Posts a batch at i = 0, 50, 100 and so on, ten per thread, so that batches run
                // while other threads are still adding.
                if (i % 50 == 0)
                    queue.PostAsync(manager.ExecuteOperationsAsync);
            }
        });
        // Waits behind the batches already posted, then empties what they left. Reading before
        // this could miss rows still in the queue.
        queue.RunSyncAction(manager.DrainAllPendingOperations);

        List<EventRow> rows = queue.RunSync(manager.GetAllData<EventRow>)!;
        Assert.Equal(threads * perThread, rows.Select(r => r.uuid).Distinct().Count());
        // Must come before the queue is disposed at the end of the test, since the closing runs on
        // its worker.
        queue.RunSyncAction(manager.CloseDatabase);
    }
}
