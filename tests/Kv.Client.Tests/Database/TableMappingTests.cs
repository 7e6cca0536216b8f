/*
 * Tests how a C# type is mapped to a table: which properties become columns, which one is the key,
 * and how values move between a column and an object. GetMapping builds the TableMapping for a
 * type and a set of flags and returns the cached one when asked again. The private types below are
 * the inputs, each with a different key or mix of properties. No database is opened.
 */
using Kv.Client.Database;

namespace Kv.Client.Tests.Database;

public sealed class TableMappingTests
{
    /// <summary>
    /// Mixes properties that map with ones that must not: ReadOnly has no setter, WriteOnly has no
    /// getter, and the indexer needs an argument. The order of declaration matters, as the tests
    /// expect the columns in the same order.
    /// </summary>
    private sealed class Shapes
    {
        private string _writeOnly = "";

        public int Id { get; set; }

        public string? Name { get; set; }

        public int? Count { get; set; }

        public long? Big { get; set; }

        public string ReadOnly => "x";

        public string WriteOnly
        {
            set => _writeOnly = value;
        }

        public string this[int i]
        {
            get => _writeOnly + i;
            set => _writeOnly = value;
        }
    }

    /// <summary>
    /// The name Id makes it a key, but auto-increment needs an integer type.
    /// </summary>
    private sealed class TextKey
    {
        public string? Id { get; set; }

        public string? Other { get; set; }
    }

    private sealed class NoKey
    {
        public string? Name { get; set; }
    }

    [Fact]
    public void Columns_are_read_write_properties_in_order_with_an_auto_increment_key()
    {
        TableMapping map = SQLiteConnection.GetMapping(typeof(Shapes), SQLiteConnection.DefaultMappingFlags);

        Assert.Equal("Shapes", map.TableName);
        Assert.Equal(["Id", "Name", "Count", "Big"], map.Columns.Select(c => c.Name));
        Assert.True(map.HasAutoIncPK);
        Assert.Equal("Id", map.PK!.Name);
        // SQLite assigns the auto-increment key, so inserts leave it out, and updates do not
        // rewrite it either.
        Assert.Equal(["Name", "Count", "Big"], map.InsertColumns.Select(c => c.Name));
        Assert.Equal(["Name", "Count", "Big"], map.UpdateColumns.Select(c => c.Name));
        // Lookup ignores case, and an empty name finds nothing instead of throwing.
        Assert.Same(map.Columns[0], map.FindColumn("id"));
        Assert.Null(map.FindColumn(""));
        Assert.Equal("Count INTEGER", SQLiteConnection.SqlDecl(map.Columns[2]));
        Assert.Equal("Id INTEGER PRIMARY KEY AUTOINCREMENT", SQLiteConnection.SqlDecl(map.Columns[0]));
    }

    [Fact]
    public void Text_key_is_a_key_but_not_auto_increment_and_a_type_without_id_has_no_key()
    {
        TableMapping textKey = SQLiteConnection.GetMapping(typeof(TextKey), SQLiteConnection.DefaultMappingFlags);
        Assert.True(textKey.Columns[0].IsPK);
        Assert.False(textKey.HasAutoIncPK);
        // A text key has no value unless the caller gives one, so here Id is among the insert
        // columns. It is still left out of updates.
        Assert.Equal(["Id", "Other"], textKey.InsertColumns.Select(c => c.Name));
        Assert.Equal(["Other"], textKey.UpdateColumns.Select(c => c.Name));

        TableMapping noKey = SQLiteConnection.GetMapping(typeof(NoKey), SQLiteConnection.DefaultMappingFlags);
        Assert.Null(noKey.PK);
        Assert.False(noKey.HasAutoIncPK);
    }

    [Fact]
    public void Each_flag_set_has_its_own_cached_mapping()
    {
        // Both flag values lead to equal columns, yet each has its own mapping object. The flags
        // are therefore part of the cache key along with the type.
        TableMapping five = SQLiteConnection.GetMapping(typeof(Shapes), (CreateFlags)5);
        TableMapping seven = SQLiteConnection.GetMapping(typeof(Shapes), (CreateFlags)7);

        Assert.Same(five, SQLiteConnection.GetMapping(typeof(Shapes), (CreateFlags)5));
        Assert.NotSame(five, seven);
        Assert.Equal(five.Columns.Select(c => (c.Name, c.IsPK, c.IsAutoInc)), seven.Columns.Select(c => (c.Name, c.IsPK, c.IsAutoInc)));
        // Without flags, a property named Id is an ordinary column.
        Assert.False(SQLiteConnection.GetMapping(typeof(Shapes), CreateFlags.None).Columns[0].IsPK);
    }

    [Fact]
    public void SetValue_converts_to_the_column_type_and_no_value_gives_the_default()
    {
        TableMapping map = SQLiteConnection.GetMapping(typeof(Shapes), SQLiteConnection.DefaultMappingFlags);
        // The first uses go through reflection, the later ones through the compiled accessors: both the same.
        for (int use = 0; use <= Column.CompileAfterUses; use++)
        {
            // Starts with values other than the defaults, so that writing null later makes a
            // visible change.
            var row = new Shapes { Id = 9, Count = 3 };

            // The values have the wrong type on purpose: a long for an int, an int for a long? and
            // an int for a string.
            map.FindColumn("Id")!.SetValue(row, 42L);
            map.FindColumn("Big")!.SetValue(row, 7);
            map.FindColumn("Count")!.SetValue(row, null);
            map.FindColumn("Name")!.SetValue(row, 12);

            Assert.Equal(42, row.Id);
            Assert.Equal(7L, row.Big);
            Assert.Null(row.Count);
            Assert.Equal("12", row.Name);
            Assert.Equal(42, map.FindColumn("Id")!.GetValue(row));
            Assert.Null(map.FindColumn("Count")!.GetValue(row));
            // An int cannot hold null, so it falls back to 0, while the nullable Count above
            // becomes null.
            map.FindColumn("Id")!.SetValue(row, null);
            Assert.Equal(0, row.Id);
            // Text that is no number must fail the same way in both kinds of accessor.
            Assert.ThrowsAny<FormatException>(() => map.FindColumn("Id")!.SetValue(row, "not a number"));
        }
    }
}
