/*
 * Tests what happens when a table already exists as its record type is opened or created again.
 * The first test writes a row with a small type, reopens the file with a wider type of the same
 * name, and expects the new columns to be added around the old row. The second creates the same
 * table twice and checks that columns and rows stay as they were.
 */
using Kv.Client.Database;

namespace Kv.Client.Tests.Database;

[Collection(DatabaseCollection.Name)]
public sealed class TableMigrationTests
{
    /// <summary>
    /// V1 and V2 are holders that let two types share the name Widget. The table is named after the
    /// type, so both map to the same one.
    /// </summary>
    private static class V1
    {
        public sealed class Widget
        {
            public int Id { get; set; }

            public string? uuid { get; set; }
        }
    }

    private static class V2
    {
        public sealed class Widget
        {
            public int Id { get; set; }

            public string? uuid { get; set; }

            public long size { get; set; }

            public string? label { get; set; }
        }
    }

    [Fact]
    public void A_record_type_that_gained_columns_gets_them_added_and_old_rows_kept()
    {
        using var db = new TempDatabase();
        // The block disposes the first manager before the second one opens the file.
        using (var v1 = new SQLiteManager(db.DbPath, [typeof(V1.Widget)]))
        {
            v1.EnqueueInsert(new V1.Widget { uuid = "old" }, "uuid");
            v1.DrainAllPendingOperations();
        }

        using var log = new LogCapture();
        using var v2 = new SQLiteManager(db.DbPath, [typeof(V2.Widget)]);
        Assert.True(v2.IsDatabaseReady);
        v2.EnqueueInsert(new V2.Widget { uuid = "new", size = 5_000_000_000, label = "L" }, "uuid");
        v2.DrainAllPendingOperations();

        List<V2.Widget> rows = v2.GetAllData<V2.Widget>();
        Assert.Equal(["old", "new"], rows.Select(r => r.uuid));
        // The old row has no value in the added columns, which reads as 0 for the long and null
        // for the string.
        Assert.Equal((0L, (string?)null), (rows[0].size, rows[0].label));
        Assert.Equal((5_000_000_000L, "L"), (rows[1].size, rows[1].label));
        Assert.Equal(0, v2.DroppedOperationCount);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Creating_a_table_that_exists_with_the_same_columns_changes_nothing()
    {
        using var db = new TempDatabase();
        using var conn = new SQLiteConnection(db.DbPath);
        conn.CreateTable(typeof(V2.Widget), SQLiteManager.TableCreateFlags);
        conn.Insert(new V2.Widget { uuid = "a" }, typeof(V2.Widget));

        conn.CreateTable(typeof(V2.Widget), SQLiteManager.TableCreateFlags);

        Assert.Equal(["Id", "uuid", "size", "label"], conn.GetTableColumnNames("Widget"));
        // A name is looked up as a name, not run as statement text.
        Assert.Empty(conn.GetTableColumnNames("Widget WHERE 0 UNION SELECT 1, 2, 3, 4"));
        // An unknown table gives an empty list and not an exception.
        Assert.Empty(conn.GetTableColumnNames("NoSuchTable"));
        // The row inserted before the second CreateTable is still there, so the table was not made
        // anew.
        Assert.Equal(1, conn.ExecuteScalar("SELECT count(*) FROM Widget"));
    }
}
