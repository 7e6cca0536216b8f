using Kv.Client.Database;
using Kv.Services.Sql;

namespace Kv.Client.Tests.Database;

/// <summary>Batches of a backlog of inserts share a transaction; what another reader of the file sees, and when.</summary>
[Collection(DatabaseCollection.Name)]
public sealed class WriteGroupTests : IDisposable
{
    private readonly TempDatabase _db = new();

    public void Dispose() => _db.Dispose();

    /// <summary>Rows committed to the file, as another process reads them.</summary>
    private int StoredRows(string where = "1") =>
        int.Parse(_db.Shell("SELECT count(*) FROM EventRow WHERE " + where).Trim(), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_backlog_is_in_the_file_once_the_queue_runs_empty_and_a_delete_holds_as_soon_as_its_batch_returns()
    {
        using SQLiteManager manager = ManagerFactory.Open(_db);
        for (int i = 0; i < 250; i++)
            manager.EnqueueInsert(EventRow.Make(i), nameof(EventRow.uuid));
        while (manager.PendingOperationCount > 0)
            manager.ExecuteOperationsAsync();
        Assert.Equal(250, StoredRows());

        // Deletes of uploaded rows with more inserts queued behind them: the batch commits before it returns.
        for (int i = 0; i < 10; i++)
            manager.EnqueueDelete<EventRow>("u" + i);
        for (int i = 250; i < 400; i++)
            manager.EnqueueInsert(EventRow.Make(i), nameof(EventRow.uuid));
        manager.ExecuteOperationsAsync();
        Assert.Equal(60, manager.PendingOperationCount);
        Assert.Equal(0, StoredRows("uuid IN ('u0', 'u5', 'u9')"));
        Assert.Equal(330, StoredRows());

        // A direct call of the manager commits the inserts that a batch left open for the rows behind it.
        for (int i = 400; i < 550; i++)
            manager.EnqueueInsert(EventRow.Make(i), nameof(EventRow.uuid));
        manager.ExecuteOperationsAsync();
        Assert.Equal(110, manager.PendingOperationCount);
        Assert.Equal(430, manager.GetTableRowCounts([typeof(EventRow)])["EventRow"]);
        Assert.Equal(430, StoredRows());
        manager.DrainAllPendingOperations();
        Assert.Equal(540, StoredRows());
        Assert.Equal(0, manager.DroppedOperationCount);
    }

    [Fact]
    public void A_group_past_its_time_bound_commits_with_its_batch()
    {
        using SQLiteManager manager = ManagerFactory.Open(_db);
        manager.GroupOpenTimeLimit = TimeSpan.Zero;
        for (int i = 0; i < 250; i++)
            manager.EnqueueInsert(EventRow.Make(i), nameof(EventRow.uuid));
        manager.ExecuteOperationsAsync();
        Assert.Equal(100, StoredRows());
        manager.ExecuteOperationsAsync();
        Assert.Equal(200, StoredRows());
    }

    [Fact]
    public void A_refused_commit_of_a_group_puts_every_insert_of_it_back_and_none_is_stored_twice()
    {
        // A deferred foreign key is checked at commit, so the commit itself fails until the parents exist.
        using var log = new LogCapture();
        using SQLiteManager manager = _db.OpenWithRefusedCommits();
        List<int> pending = ManagerFactory.InsertAndRunBatches(manager, 250, 3);

        Assert.Equal([150, 50, 250], pending);
        Assert.Equal(0, StoredRows());
        Assert.Contains(log.Errors, e => e.Contains("250 operations go back", StringComparison.Ordinal));
        Assert.True(DwelSQLiteBridge.ExecuteBind("WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < 249) "
            + "INSERT INTO Parent SELECT 'evt' || i FROM n", [], [], [], [], 0) >= 0);
        manager.DrainAllPendingOperations();
        Assert.Equal(250, StoredRows());
        Assert.Equal(250, StoredRows("Id IN (SELECT min(Id) FROM EventRow GROUP BY uuid)"));
        Assert.Equal(0, manager.DroppedOperationCount);
    }
}
