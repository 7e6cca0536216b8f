/*
 * Tests the key and value store that SQLiteManager keeps in SQLiteSimpleData rows. Single keys go
 * through upsert and delete, and groups of keys go through the batch calls, which take enum
 * members as keys. The tests read the table back through AllRows to see which row was changed, and
 * not just which value comes out. One test plants duplicate keys before the manager opens, and
 * another calls a closed manager.
 */
using Kv.Client.Database;

namespace Kv.Client.Tests.Database;

[Collection(DatabaseCollection.Name)]
public sealed class SimpleDataTests : IDisposable
{
    /// <summary>
    /// The member names are the stored keys, so Kind.SessionID and the string "SessionID" mean the
    /// same row. Renaming a member breaks the tests that mix both forms.
    /// </summary>
    private enum Kind
    {
        SessionID,
        EventTime,
        UserPro,
    }

    private readonly TempDatabase _db = new();

    public void Dispose() => _db.Dispose();

    /// <summary>
    /// Sorted by Id, so rows come in the order they were inserted.
    /// </summary>
    private static List<SQLiteSimpleData> AllRows(SQLiteManager manager) => manager.GetAllData<SQLiteSimpleData>().OrderBy(r => r.Id).ToList();

    [Fact]
    public void Upsert_inserts_a_new_key_once_and_then_updates_it_and_delete_removes_it()
    {
        using SQLiteManager manager = ManagerFactory.Open(_db);

        manager.UpsertSQLiteSimpleData("token", "a");
        manager.UpsertSQLiteSimpleData("token", "b");
        // An empty key is ignored without an error; the single row below proves that nothing was
        // stored for it.
        manager.UpsertSQLiteSimpleData("", "ignored");

        SQLiteSimpleData row = Assert.Single(AllRows(manager));
        Assert.Equal(("token", "b"), (row.Key, row.Value));
        manager.DeleteSQLiteSimpleDataByKey("token");
        manager.DeleteSQLiteSimpleDataByKey("never stored");
        Assert.Empty(AllRows(manager));
    }

    [Fact]
    public void A_batch_updates_stored_keys_by_their_row_and_inserts_new_ones()
    {
        using SQLiteManager manager = ManagerFactory.Open(_db);
        manager.UpsertSQLiteSimpleData("SessionID", "s-1");
        manager.UpsertSQLiteSimpleData("UserPro", "{}");
        // Remembered so that the check after the batch can tell an update of this row from a
        // delete and a new insert.
        int sessionRowId = Assert.Single(AllRows(manager), r => r.Key == "SessionID").Id;

        // Covers a stored key, a new key and a null value. Null does not erase: UserPro keeps
        // "{}". The long is stored as its decimal text.
        manager.UpdateAndInsertSQLiteSimpleDataBatch(new Dictionary<Kind, object?>
        {
            [Kind.SessionID] = "s-2",
            [Kind.EventTime] = 1_700_000_000_123L,
            [Kind.UserPro] = null,
        });

        List<SQLiteSimpleData> rows = AllRows(manager);
        Assert.Equal(3, rows.Count);
        SQLiteSimpleData session = Assert.Single(rows, r => r.Key == "SessionID");
        Assert.Equal((sessionRowId, "s-2"), (session.Id, session.Value));
        Assert.Equal("1700000000123", Assert.Single(rows, r => r.Key == "EventTime").Value);
        Assert.Equal("{}", Assert.Single(rows, r => r.Key == "UserPro").Value);

        Dictionary<Kind, SQLiteSimpleData?> read = manager.GetSQLiteSimpleDataBatch([Kind.SessionID, Kind.EventTime, Kind.UserPro]);
        Assert.Equal(["s-2", "1700000000123", "{}"], read.Values.Select(r => r!.Value));
    }

    [Fact]
    public void A_batch_read_repairs_keys_stored_twice_and_maps_missing_keys_to_none()
    {
        // Written through a plain connection because an upsert through the manager updates an
        // existing key and would not make the duplicate. The block closes the connection before
        // the manager opens the file.
        using (var conn = new SQLiteConnection(_db.DbPath))
        {
            conn.CreateTable(typeof(SQLiteSimpleData), SQLiteManager.TableCreateFlags);
            conn.InsertAll(new[]
            {
                new SQLiteSimpleData { Key = "SessionID", Value = "old" },
                new SQLiteSimpleData { Key = "EventTime", Value = "5" },
                new SQLiteSimpleData { Key = "SessionID", Value = "new" },
            });
        }
        using SQLiteManager manager = ManagerFactory.Open(_db);

        Dictionary<Kind, SQLiteSimpleData?> read = manager.GetSQLiteSimpleDataBatch([Kind.SessionID, Kind.UserPro]);

        // Of the two SessionID rows, Ids 1 and 3, the later one wins. The read also deletes the
        // older one, which leaves EventTime (Id 2) before SessionID (Id 3).
        Assert.Equal("new", read[Kind.SessionID]!.Value);
        Assert.Null(read[Kind.UserPro]);
        Assert.Equal(["EventTime", "SessionID"], AllRows(manager).Select(r => r.Key));

        manager.UpdateAndInsertSQLiteSimpleDataBatch(new Dictionary<Kind, string> { [Kind.SessionID] = "newer" });
        Assert.Equal("newer", Assert.Single(AllRows(manager), r => r.Key == "SessionID").Value);
        Assert.Empty(manager.GetSQLiteSimpleDataBatch(Array.Empty<Kind>()));
    }

    [Fact]
    public void A_closed_manager_answers_every_key_with_none()
    {
        SQLiteManager manager = ManagerFactory.Open(_db);
        manager.UpsertSQLiteSimpleData("SessionID", "s");
        manager.CloseDatabase();
        // Opened after the closing, so the count below covers the read and the write that follow,
        // one error each.
        using var log = new LogCapture();

        Dictionary<Kind, SQLiteSimpleData?> read = manager.GetSQLiteSimpleDataBatch([Kind.SessionID]);
        manager.UpdateAndInsertSQLiteSimpleDataBatch(new Dictionary<Kind, string> { [Kind.SessionID] = "x" });

        // The key is present with a null value; a missing key would make this lookup throw.
        Assert.Null(read[Kind.SessionID]);
        Assert.Equal(2, log.Errors.Count());
    }
}
