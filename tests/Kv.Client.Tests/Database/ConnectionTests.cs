/*
 * Exercises SQLiteConnection against a real temporary database: mapped inserts, queries and
 * updates, bound values, transactions, error reporting and closing. The constructor opens a new
 * file and creates the EventRow table for each test, so row ids start at 1 and counts start at 0.
 * Dispose closes the connection before TempDatabase closes the bridge and deletes the folder. The
 * shared collection keeps these tests from running beside others that open a database.
 */
using Kv.Client.Database;

namespace Kv.Client.Tests.Database;

[Collection(DatabaseCollection.Name)]
public sealed class ConnectionTests : IDisposable
{
    private readonly TempDatabase _db = new();
    private readonly SQLiteConnection _conn;

    public ConnectionTests()
    {
        _conn = new SQLiteConnection(_db.DbPath);
        _conn.CreateTable(typeof(EventRow), SQLiteManager.TableCreateFlags);
    }

    public void Dispose()
    {
        _conn.Dispose();
        _db.Dispose();
    }

    /// <summary>
    /// Has no Id property, so the mapping finds no key by which Update could pick a row.
    /// </summary>
    private sealed class NoKey
    {
        public string? Name { get; set; }
    }

    /// <summary>
    /// Result shape with fewer columns than EventRow, plus one property that no column supplies;
    /// its -1 default reveals whether the reader touched it.
    /// </summary>
    private sealed class Narrow
    {
        public int Id { get; set; }

        public string? uuid { get; set; }

        public int Missing { get; set; } = -1;
    }

    [Fact]
    public void Insert_query_update_and_delete_round_trip_through_the_mapping()
    {
        EventRow first = EventRow.Make(1);
        EventRow second = EventRow.Make(2);
        second.event_properties = null;

        Assert.Equal(1, _conn.Insert(first));
        Assert.Equal(1, _conn.Insert(second, typeof(EventRow)));
        // Insert writes the generated key back into the object. The later Update depends on this,
        // since it has to find the row by Id.
        Assert.Equal(1, first.Id);
        Assert.Equal(2, second.Id);
        // A schema statement reports 0 changed rows, unlike the inserts above.
        Assert.Equal(0, _conn.Execute("CREATE INDEX EventRow_snum ON EventRow (snum)"));

        // Both rows qualify, with snum 1 and 2; the ORDER BY makes the indexes used below
        // dependable.
        List<EventRow> rows = _conn.Query<EventRow>("SELECT * FROM EventRow WHERE snum >= ? ORDER BY Id", 1);
        Assert.Equal(2, rows.Count);
        Assert.Equal(("u1", "evt1", 1_700_000_000_001L, "{\"i\":1}", 1), (rows[0].uuid, rows[0].event_name, rows[0].event_timestamp, rows[0].event_properties, rows[0].snum));
        Assert.Null(rows[1].event_properties);

        first.event_name = "renamed";
        Assert.Equal(1, _conn.Update(first, typeof(EventRow)));
        var found = (EventRow?)_conn.FindWithQuery(SQLiteConnection.GetMapping(typeof(EventRow), SQLiteConnection.DefaultMappingFlags),
            "SELECT * FROM EventRow WHERE uuid = ?", "u1");
        Assert.Equal("renamed", found!.event_name);

        Assert.Equal(1, _conn.Execute("DELETE FROM EventRow WHERE uuid = ?", "u2"));
        Assert.Equal(1, _conn.ExecuteScalar("SELECT count(*) FROM EventRow"));
        // No matching row gives null rather than an exception.
        Assert.Null(_conn.FindWithQuery(SQLiteConnection.GetMapping(typeof(EventRow), SQLiteConnection.DefaultMappingFlags),
            "SELECT * FROM EventRow WHERE uuid = ?", "u2"));
    }

    [Fact]
    public void Values_are_bound_so_quotes_and_statement_text_are_stored_verbatim()
    {
        EventRow row = EventRow.Make(1);
        // If this were pasted into the statement text, the quote would end the literal and the
        // rest would run as SQL.
        row.event_name = "x'); DROP TABLE EventRow; --";
        _conn.Insert(row);

        List<EventRow> rows = _conn.Query<EventRow>("SELECT * FROM EventRow WHERE event_name = ?", row.event_name);

        Assert.Equal(row.event_name, Assert.Single(rows).event_name);
        Assert.True(_conn.TableExists("EventRow"));
    }

    [Fact]
    public void Result_columns_match_properties_ignoring_case_and_unmatched_ones_are_skipped()
    {
        _conn.Insert(EventRow.Make(7));

        // ID differs from the property Id only in case, while event_name and snum have no property
        // in Narrow.
        Narrow row = Assert.Single(_conn.Query<Narrow>("SELECT Id AS ID, uuid, event_name, NULL AS snum FROM EventRow"));

        Assert.Equal(1, row.Id);
        Assert.Equal("u7", row.uuid);
        Assert.Equal(-1, row.Missing);
        EventRow withNull = Assert.Single(_conn.Query<EventRow>("SELECT Id, NULL AS snum FROM EventRow"));
        // NULL read into a non-nullable int leaves 0 instead of raising a conversion error.
        Assert.Equal(0, withNull.snum);
    }

    [Fact]
    public void A_failing_transaction_is_rolled_back_and_its_failure_reaches_the_caller()
    {
        var failure = new InvalidOperationException("stop");
        var thrown = Assert.Throws<InvalidOperationException>(() => _conn.RunInTransaction(() =>
        {
            _conn.Insert(EventRow.Make(1));
            _conn.Insert(EventRow.Make(2));
            throw failure;
        }));

        // The caller receives the very same exception object, not a wrapper around it.
        Assert.Same(failure, thrown);
        Assert.Equal(0, _conn.ExecuteScalar("SELECT count(*) FROM EventRow"));

        // A statement failing inside InsertAll rolls back the rows before it.
        _conn.Execute("CREATE TABLE StrictRow (Id INTEGER PRIMARY KEY AUTOINCREMENT, Name TEXT NOT NULL)");
        // The second row breaks NOT NULL. The first has been inserted by then and must vanish, and
        // the count of 0 shows that too.
        var rows = new[] { new StrictRow { Name = "a" }, new StrictRow { Name = null }, new StrictRow { Name = "c" } };
        Assert.Throws<SQLiteException>(() => _conn.InsertAll(rows));
        Assert.Equal(0, _conn.ExecuteScalar("SELECT count(*) FROM StrictRow"));

        // The connection is usable after the rollback: a valid batch commits both of its rows.
        _conn.InsertAll(new[] { new StrictRow { Name = "a" }, new StrictRow { Name = "b" } });
        Assert.Equal(2, _conn.ExecuteScalar("SELECT count(*) FROM StrictRow"));
    }

    [Fact]
    public void Failures_of_statements_and_queries_raise_the_layer_failure_with_the_engine_message()
    {
        var statement = Assert.Throws<SQLiteException>(() => _conn.Execute("INSERT INTO NoSuchTable (a) VALUES (?)", 1));
        Assert.Equal(SQLiteResult.Error, statement.Result);
        Assert.Contains("NoSuchTable", statement.Message);

        var query = Assert.Throws<SQLiteException>(() => _conn.Query<EventRow>("SELECT * FROM NoSuchTable"));
        Assert.Contains("NoSuchTable", query.Message);

        // ExecuteScalar differs from Execute and Query here: a statement that cannot be prepared
        // answers 0 and does not throw.
        Assert.Equal(0, _conn.ExecuteScalar("SELECT nonsense FROM"));
        Assert.False(_conn.TableExists("NoSuchTable"));
    }

    [Fact]
    public void A_record_type_without_key_is_not_updated_and_closing_twice_is_harmless()
    {
        _conn.CreateTable(typeof(NoKey), SQLiteManager.TableCreateFlags);
        _conn.Insert(new NoKey { Name = "a" });

        // Without a key the update changes 0 rows, and the stored name stays "a".
        Assert.Equal(0, _conn.Update(new NoKey { Name = "b" }, typeof(NoKey)));
        Assert.Equal("a", Assert.Single(_conn.Query<NoKey>("SELECT * FROM NoKey")).Name);

        _conn.Close();
        // The second call finds the connection closed already and does nothing; Dispose later
        // closes it once more.
        _conn.Close();
        Assert.False(_conn.IsOpen);
        Assert.Equal(IntPtr.Zero, _conn.Handle);
    }

    /// <summary>
    /// Name is nullable here although its column is NOT NULL, which lets a test provoke a failure
    /// in the middle of a batch.
    /// </summary>
    private sealed class StrictRow
    {
        public int Id { get; set; }

        public string? Name { get; set; }
    }
}
