/*
 * Checks DwelSQLiteBridge, a static front to SQLite, against real database files in a temporary
 * folder. Each test opens the bridge on its own path, sends statements through Exec, which turns
 * loose arguments into the typed arrays the bridge binds, and reads the results back by query id
 * or as a scalar. The open connection, last error and change count belong to the bridge and not to
 * a test object, so the tests share one collection and Dispose closes the connection before the
 * folder goes.
 */
using Kv.Services.Sql;

namespace Kv.Services.Tests.Sql;

/// <summary>
/// xUnit runs the classes of one collection one after another. A further test class that uses the
/// bridge needs this same name, or it could open or close the shared connection in the middle of
/// another test.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SqlBridgeCollection
{
    public const string Name = "SqlBridge";
}

[Collection(SqlBridgeCollection.Name)]
public sealed class DwelSQLiteBridgeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kvbridge-" + Guid.NewGuid().ToString("N"));

    public DwelSQLiteBridgeTests()
    {
        Directory.CreateDirectory(_folder);
    }

    private string DbPath => Path.Combine(_folder, "bridge.db");

    public void Dispose()
    {
        // Close comes first because an open database file can block the delete on some systems. It
        // also runs after tests that have already closed the bridge, so a second Close must do no
        // harm.
        DwelSQLiteBridge.Close();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Spreads the arguments over parallel arrays: slot i of types says which array holds value i,
    /// and the other arrays keep their default there. The arguments (5L, "x") give the long and
    /// string codes, with 5 in longs[0] and "x" in strings[1]. A lone null would arrive as a null
    /// array and fail at args.Length.
    /// </summary>
    private static int Exec(string sql, params object?[] args)
    {
        int n = args.Length;
        var types = new int[n];
        var longs = new long[n];
        var doubles = new double[n];
        var strings = new string?[n];
        for (int i = 0; i < n; i++)
        {
            switch (args[i])
            {
                case null:
                    types[i] = DwelSQLiteBridge.TypeNull;
                    break;
                case long v:
                    types[i] = DwelSQLiteBridge.TypeLong;
                    longs[i] = v;
                    break;
                case double v:
                    types[i] = DwelSQLiteBridge.TypeDouble;
                    doubles[i] = v;
                    break;
                // Whatever is not null, long or double must be a string: an int such as 1 instead
                // of 1L fails the cast.
                default:
                    types[i] = DwelSQLiteBridge.TypeString;
                    strings[i] = (string)args[i]!;
                    break;
            }
        }
        return DwelSQLiteBridge.ExecuteBind(sql, types, longs, doubles, strings, n);
    }

    [Fact]
    public void Statements_bind_typed_arrays_and_queries_step_rows_into_arrays()
    {
        Assert.True(DwelSQLiteBridge.Open(DbPath));
        DwelSQLiteBridge.EnsureDefaultTables();
        Assert.Equal(DwelSQLiteBridge.IntegrityOk, DwelSQLiteBridge.IntegrityCheck());
        Assert.Equal(0, Exec("CREATE TABLE t (id INTEGER PRIMARY KEY, big INTEGER, real REAL, name TEXT)"));
        Assert.Equal(1, Exec("INSERT INTO t (big, real, name) VALUES (?, ?, ?)", long.MaxValue, 0.5, "a'b"));
        Assert.Equal(1, DwelSQLiteBridge.LastInsertRowId());
        Assert.Equal(1, Exec("INSERT INTO t (big, real, name) VALUES (?, ?, ?)", null, null, null));
        // SQLite counts the rows an UPDATE matches, so both count although no value changes.
        Assert.Equal(2, Exec("UPDATE t SET real = real"));
        Assert.Equal(2, DwelSQLiteBridge.Changes());
        // SQLite's own change counter is left alone by schema statements and would still say 2, so
        // the bridge has to report 0 itself.
        Assert.Equal(0, Exec("CREATE INDEX t_big ON t (big)"));
        Assert.Equal(0, DwelSQLiteBridge.Changes());

        // Query parameters come as strings, yet "1" must still match the integer id.
        int id = DwelSQLiteBridge.PrepareQuery("SELECT big, real, name FROM t WHERE id >= ? ORDER BY id", ["1"]);
        Assert.True(id >= 1);
        Assert.Equal(3, DwelSQLiteBridge.GetQueryColumnCount(id));
        Assert.Equal("real", DwelSQLiteBridge.GetQueryColumnName(id, 1));
        var types = new int[3];
        var longs = new long[3];
        var doubles = new double[3];

        Assert.Equal(1, DwelSQLiteBridge.StepQuery(id, types, longs, doubles));
        Assert.Equal([1, 2, 3], types);
        Assert.Equal(long.MaxValue, longs[0]);
        Assert.Equal(0.5, doubles[1]);
        Assert.Equal("a'b", DwelSQLiteBridge.StepQueryColumnText(id, 2));
        // The same arrays are passed again, so the step must overwrite the type codes 1, 2, 3 of
        // the first row with 0 for each null.
        Assert.Equal(1, DwelSQLiteBridge.StepQuery(id, types, longs, doubles));
        Assert.Equal([0, 0, 0], types);
        Assert.Null(DwelSQLiteBridge.StepQueryColumnText(id, 2));
        Assert.Equal(0, DwelSQLiteBridge.StepQuery(id, types, longs, doubles));
        DwelSQLiteBridge.FinalizeQuery(id);
        // A finalized id answers -1, which keeps it apart from the 0 that marks the end of the
        // rows.
        Assert.Equal(-1, DwelSQLiteBridge.StepQuery(id, types, longs, doubles));
        Assert.Equal(2, DwelSQLiteBridge.ExecuteScalarIntBind("SELECT count(*) FROM t", [], [], [], [], 0));
    }

    [Fact]
    public void Failures_answer_negative_values_with_the_engine_error_as_last_error()
    {
        Assert.True(DwelSQLiteBridge.Open(DbPath));

        Assert.Equal(-1, Exec("INSERT INTO missing VALUES (?)", 1L));
        Assert.Contains("no such table: missing", DwelSQLiteBridge.GetLastError());
        Assert.Equal(-1, DwelSQLiteBridge.PrepareQuery("SELEC 1", null));
        Assert.Contains("syntax error", DwelSQLiteBridge.GetLastError());
        Assert.Equal(-1, DwelSQLiteBridge.ExecuteBind("SELECT ?", [9], [0], [0], [null], 1));
        Assert.Contains("type code 9", DwelSQLiteBridge.GetLastError());
        // The scalar call returns the value itself, so its failure comes as an exception and not
        // as -1.
        Assert.Throws<InvalidOperationException>(() => DwelSQLiteBridge.ExecuteScalarIntBind("SELECT x FROM missing", [], [], [], [], 0));
        Assert.Throws<InvalidOperationException>(DwelSQLiteBridge.CommitTransaction);

        DwelSQLiteBridge.Close();
        Assert.False(DwelSQLiteBridge.IsOpen());
        Assert.Equal(-1, Exec("SELECT 1"));
        Assert.Throws<InvalidOperationException>(DwelSQLiteBridge.IntegrityCheck);
    }

    [Fact]
    public void A_rolled_back_transaction_leaves_no_rows()
    {
        Assert.True(DwelSQLiteBridge.Open(DbPath));
        Exec("CREATE TABLE t (v TEXT)");

        DwelSQLiteBridge.BeginTransaction();
        Exec("INSERT INTO t VALUES (?)", "x");
        DwelSQLiteBridge.RollbackTransaction();
        DwelSQLiteBridge.BeginTransaction();
        Exec("INSERT INTO t VALUES (?)", "y");
        DwelSQLiteBridge.CommitTransaction();
        // SQLite refuses VACUUM inside a transaction, so this must follow the commit.
        DwelSQLiteBridge.Vacuum();

        Assert.Equal(1, DwelSQLiteBridge.ExecuteScalarIntBind("SELECT count(*) FROM t WHERE v = 'y'", [], [], [], [], 0));
        Assert.Equal(1, DwelSQLiteBridge.ExecuteScalarIntBind("SELECT count(*) FROM t", [], [], [], [], 0));
    }

    [Fact]
    public void A_file_that_is_no_database_fails_to_open_and_delete_removes_it_with_its_companions()
    {
        File.WriteAllBytes(DbPath, Enumerable.Repeat((byte)0x5A, 8192).ToArray());
        foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
            File.WriteAllText(DbPath + suffix, "x");

        // SQLite can open such a file without complaint and notice the bad header only on first
        // access, so Open has to touch the content before it answers.
        Assert.False(DwelSQLiteBridge.Open(DbPath));
        Assert.Contains("not a database", DwelSQLiteBridge.GetLastError());
        Assert.False(DwelSQLiteBridge.IsOpen());

        Assert.True(DwelSQLiteBridge.DeleteDbFiles(DbPath));
        Assert.Empty(Directory.GetFiles(_folder));
        Assert.True(DwelSQLiteBridge.Open(DbPath));
        // Here the database is still open: the delete has to close the connection as well as
        // remove the file.
        Assert.True(DwelSQLiteBridge.DeleteDbFiles(DbPath));
        Assert.False(DwelSQLiteBridge.IsOpen());
        Assert.False(File.Exists(DbPath));
    }
}
