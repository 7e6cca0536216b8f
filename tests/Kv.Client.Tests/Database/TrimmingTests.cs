/*
 * Tests EnsureDatabaseSizeAsync, which removes the oldest rows of each listed table that holds
 * more than a given number. Fill loads a table through the write queue, one trimming call runs,
 * and the remaining rows are compared by uuid and count.
 */
using Kv.Client.Database;

namespace Kv.Client.Tests.Database;

[Collection(DatabaseCollection.Name)]
public sealed class TrimmingTests : IDisposable
{
    private readonly TempDatabase _db = new();

    public void Dispose() => _db.Dispose();

    private static void Fill<T>(SQLiteManager manager, int rows, Func<int, T> make)
    {
        for (int i = 0; i < rows; i++)
            manager.EnqueueInsert(make(i), "uuid");
        // Trimming looks at stored rows, so the queue has to be empty before it runs.
        manager.DrainAllPendingOperations();
    }

    /// <summary>
    /// The deletions fit the smaller of the batch size and a tenth of the limit, but at least 1: 50
    /// gives 5, 5 gives 1, and 300 gives 20 or 3. A batch size of 0 or less deletes nothing. One
    /// call need not reach the limit, as 400 rows become 397.
    /// </summary>
    [Theory]
    [InlineData(50, 20, 50, 0)]
    [InlineData(50, 20, 51, 5)]
    [InlineData(5, 20, 6, 1)]
    [InlineData(300, 20, 301, 20)]
    [InlineData(300, 3, 400, 3)]
    [InlineData(10, 0, 30, 0)]
    [InlineData(10, -1, 30, 0)]
    public void A_table_above_its_limit_loses_its_oldest_rows(int maxRows, int batchSize, int rows, int expectedDeleted)
    {
        using SQLiteManager manager = ManagerFactory.Open(_db);
        Fill(manager, rows, EventRow.Make);

        manager.EnsureDatabaseSizeAsync(maxRows, batchSize, [typeof(EventRow)]);

        List<EventRow> left = manager.GetAllData<EventRow>();
        Assert.Equal(rows - expectedDeleted, left.Count);
        Assert.Equal(Enumerable.Range(expectedDeleted, rows - expectedDeleted).Select(i => "u" + i), left.Select(r => r.uuid));
    }

    [Fact]
    public void Each_table_is_trimmed_on_its_own_and_a_missing_table_counts_as_empty()
    {
        using var log = new LogCapture();
        using SQLiteManager manager = ManagerFactory.Open(_db);
        Fill(manager, 30, EventRow.Make);
        Fill(manager, 12, i => new SessionRow { uuid = "s" + i });

        // The type without a table comes first, so its error must not stop the others. A limit of
        // 10 allows one deletion per table: 30 becomes 29 and 12 becomes 11.
        manager.EnsureDatabaseSizeAsync(10, 20, [typeof(NotATable), typeof(EventRow), typeof(SessionRow)]);

        Dictionary<string, int> counts = manager.GetTableRowCounts([typeof(EventRow), typeof(SessionRow), typeof(NotATable)]);
        Assert.Equal(29, counts["EventRow"]);
        Assert.Equal(11, counts["SessionRow"]);
        Assert.Equal(0, counts["NotATable"]);
        Assert.Equal("s1", manager.GetAllData<SessionRow>()[0].uuid);
        Assert.Contains(log.Errors, e => e.Contains("NotATable", StringComparison.Ordinal));
    }

    private sealed class NotATable
    {
        public int Id { get; set; }
    }
}
