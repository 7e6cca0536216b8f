/*
 * Checks what happens when a database file is damaged, healthy, missing or given a blank path. The
 * damage tests fill a file through a manager, close it, corrupt the bytes on disk and reopen it,
 * expecting an empty database that accepts writes and a logged error. The file must be closed
 * before it is altered, which is why filling and reopening each use a manager of their own.
 */
using Kv.Client.Database;

namespace Kv.Client.Tests.Database;

[Collection(DatabaseCollection.Name)]
public sealed class IntegrityRecoveryTests
{
    private static void FillAndClose(TempDatabase db, int rows)
    {
        using SQLiteManager manager = ManagerFactory.Open(db);
        Assert.True(manager.IsDatabaseReady);
        for (int i = 0; i < rows; i++)
        {
            EventRow row = EventRow.Make(i);
            // The long text makes the file grow: 400 rows carry 160,000 characters, well past the
            // 65,536 bytes that the truncation test requires.
            row.event_properties = new string('p', 400);
            manager.EnqueueInsert(row, nameof(EventRow.uuid));
        }
        // Inserts are only queued until now; draining writes them all before the count and before
        // the manager closes.
        manager.DrainAllPendingOperations();
        Assert.Equal(rows, manager.GetAllData<EventRow>().Count);
    }

    private static void AssertReplacedByWorkingEmptyDatabase(TempDatabase db, LogCapture log)
    {
        using SQLiteManager manager = ManagerFactory.Open(db);
        Assert.True(manager.IsDatabaseReady);
        Assert.Empty(manager.GetAllData<EventRow>());
        // An empty result alone could also come from a database that failed to open, so one row is
        // written and read back.
        manager.EnqueueInsert(EventRow.Make(1), nameof(EventRow.uuid));
        manager.ExecuteOperationsAsync();
        Assert.Single(manager.GetAllData<EventRow>());
        Assert.Contains(log.Errors, e => e.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_overwritten_with_garbage_is_replaced_by_an_empty_database()
    {
        using var db = new TempDatabase();
        FillAndClose(db, 10);
        var garbage = new byte[16 * 1024];
        // The fixed seed gives the same bytes on every run.
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(db.DbPath, garbage);
        // A leftover journal beside the damaged file must go as well, since SQLite could otherwise
        // try to apply it to the new database.
        File.WriteAllBytes(db.DbPath + "-journal", garbage[..512]);

        Assert.NotEqual(Sqlite3Native.IntegrityOkAnswer, Sqlite3Native.IntegrityCheckOnPath(db.DbPath));
        // Capture starts after the file was filled, so the "damaged" error must come from
        // reopening it.
        using var log = new LogCapture();
        AssertReplacedByWorkingEmptyDatabase(db, log);
        Assert.False(File.Exists(db.DbPath + "-journal"));
    }

    [Fact]
    public void A_truncated_file_fails_the_integrity_check_and_is_replaced()
    {
        using var db = new TempDatabase();
        FillAndClose(db, 400);
        long length = new FileInfo(db.DbPath).Length;
        Assert.True(length > 64 * 1024, "the filled file spans many pages");
        // Cutting the file in half keeps its header intact but loses pages, a different kind of
        // damage from garbage throughout.
        using (FileStream file = File.Open(db.DbPath, FileMode.Open))
            file.SetLength(length / 2);

        string answer = Sqlite3Native.IntegrityCheckOnPath(db.DbPath);
        Assert.NotEqual(Sqlite3Native.IntegrityOkAnswer, answer, StringComparer.OrdinalIgnoreCase);
        using var log = new LogCapture();
        AssertReplacedByWorkingEmptyDatabase(db, log);
    }

    [Fact]
    public void A_healthy_file_keeps_its_rows_and_a_missing_one_is_created_in_a_new_folder()
    {
        using var db = new TempDatabase();
        FillAndClose(db, 3);
        Assert.Equal(Sqlite3Native.IntegrityOkAnswer, Sqlite3Native.IntegrityCheckOnPath(db.DbPath));
        using (SQLiteManager reopened = ManagerFactory.Open(db))
            Assert.Equal(3, reopened.GetAllData<EventRow>().Count);

        string nested = Path.Combine(db.Folder, "a", "b", "fresh.db");
        // Neither the file nor its folders exist, and the check still answers ok, so a missing
        // file is not treated as damage.
        Assert.Equal(Sqlite3Native.IntegrityOkAnswer, Sqlite3Native.IntegrityCheckOnPath(nested));
        using SQLiteConnection conn = SQLiteOpenHelper.OpenWithIntegrityRecovery(nested);
        Assert.True(conn.IsOpen);
        Assert.True(File.Exists(nested));
    }

    [Fact]
    public void Blank_paths_are_refused_before_any_file_is_touched()
    {
        Assert.Throws<ArgumentException>(() => SQLiteOpenHelper.OpenWithIntegrityRecovery(""));
        using var log = new LogCapture();
        // The helper throws on an empty path, but the manager's constructor does not: it stays not
        // ready, and reads answer with an empty list and size 0.
        using var manager = new SQLiteManager("   ", ManagerFactory.Tables);
        Assert.False(manager.IsDatabaseReady);
        Assert.Empty(manager.GetAllData<EventRow>());
        Assert.Equal(0, manager.GetDatabaseSize());
    }
}
