namespace Kv.Client.Database;

/// <summary>
/// The object-relational layer over the SQL bridge: tables from record types, statements with positional
/// arguments, queries whose rows become new records, and inserts and updates through cached statement texts.
/// Locks, always in this order: the caller's (the manager's), then <c>_stmtLock</c>, then the mapping cache's.
/// </summary>
public sealed class SQLiteConnection : IDisposable
{
    public const CreateFlags DefaultMappingFlags = CreateFlags.ImplicitPK | CreateFlags.AutoIncPK;


    // Keyed by the type itself (not its name text): no key text is built per insert.
    private static readonly Dictionary<(Type, CreateFlags), TableMapping> MappingCache = new();

    private readonly object _stmtLock = new();
    // Keyed by table and extra text as they are: a joined key would be a new text per insert.
    private readonly Dictionary<(string Table, string Extra), PreparedStatement> _insertCommands = new();
    // The column values of one insert, used again by the next one under the statement lock.
    private object?[]? _insertValues;
    private readonly Dictionary<string, PreparedStatement> _updateCommands = new(StringComparer.Ordinal);
    private bool _open;

    public SQLiteConnection(string databasePath)
    {
        if (string.IsNullOrEmpty(databasePath))
            throw new ArgumentException("a database path is required", nameof(databasePath));
        DatabasePath = databasePath;
        if (!Sqlite3Native.Open(databasePath, out IntPtr handle))
        {
            string error = Sqlite3Native.GetLastBridgeError();
            string message = "could not open database " + databasePath;
            if (error.Length > 0)
                message += " (" + error + ")";
            throw SQLiteException.FromNative(SQLiteResult.Error, message);
        }
        _open = true;
        Handle = handle;
        Sqlite3Native.EnsureDefaultTables();
    }

    public IntPtr Handle { get; private set; }

    public string DatabasePath { get; }

    public bool IsOpen => _open && DwelSQLiteNative.IsOpen();

    public static TableMapping GetMapping(Type type, CreateFlags createFlags)
    {
        var key = (type, createFlags);
        lock (MappingCache)
        {
            if (!MappingCache.TryGetValue(key, out TableMapping? map))
            {
                map = new TableMapping(type, createFlags);
                MappingCache[key] = map;
            }
            return map;
        }
    }

    /// <summary>Creates the table of a record type; an existing table gets the columns the type has gained.</summary>
    public void CreateTable(Type type, CreateFlags createFlags)
    {
        TableMapping map = GetMapping(type, createFlags);
        if (TableExists(map.TableName))
        {
            AddMissingColumns(map);
            return;
        }
        string sql = "CREATE TABLE " + SqlIdent.Table(map.TableName) + " (" + string.Join(", ", map.Columns.Select(SqlDecl)) + ")";
        Execute(sql);
    }

    public bool TableExists(string tableName) =>
        ExecuteScalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = ?", tableName) > 0;

    /// <summary>The column names the stored table has, in table order; none for a name that is no table.</summary>
    public List<string> GetTableColumnNames(string tableName)
    {
        // The name is bound, never pasted into the statement.
        const string sql = "SELECT name FROM pragma_table_info(?) ORDER BY cid";
        if (!Sqlite3Native.Prepare(Handle, sql, [tableName], out long id))
            throw SQLiteException.FromNative(SQLiteResult.Error, Sqlite3Native.GetLastBridgeError() + " | query: " + sql);
        try
        {
            var names = new List<string>();
            var types = new int[1];
            var longs = new long[1];
            var doubles = new double[1];
            var strings = new string?[1];
            Sqlite3Native.Result rc;
            while ((rc = Sqlite3Native.Step(id, types, longs, doubles, strings)) == Sqlite3Native.Result.Row)
                names.Add(Sqlite3Native.ReadStringColumn(id, 0, strings));
            if (rc != Sqlite3Native.Result.Done)
                throw SQLiteException.FromNative(SQLiteResult.Error, Sqlite3Native.GetLastBridgeError() + " | query: " + sql);
            return names;
        }
        finally
        {
            Sqlite3Native.Finalize(id);
        }
    }

    public int Execute(string sql, params object?[]? args)
    {
        using SqliteCommand cmd = CreateCommand(sql, args);
        return cmd.ExecuteNonQuery();
    }

    public int ExecuteScalar(string sql, params object?[]? args)
    {
        using SqliteCommand cmd = CreateCommand(sql, args);
        return cmd.ExecuteScalar();
    }

    public List<T> Query<T>(string sql, params object?[]? args)
    {
        using SqliteCommand cmd = CreateCommand(sql, args);
        return cmd.ExecuteQuery<T>(GetMapping(typeof(T), DefaultMappingFlags));
    }

    public object? FindWithQuery(TableMapping map, string sql, params object?[]? args)
    {
        using SqliteCommand cmd = CreateCommand(sql, args);
        List<object> rows = cmd.ExecuteQueryMapped(map);
        return rows.Count > 0 ? rows[0] : null;
    }

    public int Insert(object? obj) => obj == null ? 0 : Insert(obj, obj.GetType());

    public int Insert(object? obj, Type type)
    {
        if (obj == null)
            return 0;
        TableMapping map = GetMapping(type, DefaultMappingFlags);
        Column[] cols = map.InsertColumns;
        lock (_stmtLock)
        {
            // A getter that inserts on this connection meanwhile finds the array taken and gets its own.
            object?[] values = _insertValues is { } spare && spare.Length == cols.Length ? spare : new object?[cols.Length];
            _insertValues = null;
            try
            {
                for (int i = 0; i < cols.Length; i++)
                    values[i] = cols[i].GetValue(obj);
                int r = GetInsertCommand(map, "").Execute(values);
                // Read under the same lock so no other insert of this connection comes between.
                if (r >= 1 && map.HasAutoIncPK)
                    map.SetAutoIncPK(obj, Sqlite3Native.LastInsertRowid(Handle));
                return r;
            }
            finally
            {
                Array.Clear(values);
                _insertValues = values;
            }
        }
    }

    public int Update(object? obj, Type type)
    {
        if (obj == null)
            return 0;
        TableMapping map = GetMapping(type, DefaultMappingFlags);
        if (map.PK == null || map.UpdateColumns.Length == 0)
            return 0;
        Column[] cols = map.UpdateColumns;
        var values = new object?[cols.Length + 1];
        for (int i = 0; i < cols.Length; i++)
            values[i] = cols[i].GetValue(obj);
        values[cols.Length] = map.PK.GetValue(obj);
        lock (_stmtLock)
            return GetUpdateCommand(map).Execute(values);
    }

    public void InsertAll(System.Collections.IEnumerable? objects, bool runInTransaction = true) =>
        Walk(objects, runInTransaction, item => Insert(item));

    public void InsertAll(System.Collections.IEnumerable? objects, Type type, bool runInTransaction = true) =>
        Walk(objects, runInTransaction, item => Insert(item, type));

    public void UpdateAll(System.Collections.IEnumerable? objects, bool runInTransaction = true) =>
        Walk(objects, runInTransaction, item => Update(item, item.GetType()));

    public void UpdateAll(System.Collections.IEnumerable? objects, Type type, bool runInTransaction = true) =>
        Walk(objects, runInTransaction, item => Update(item, type));

    /// <summary>
    /// Runs the action in one transaction; a failure rolls it back and is raised again. A commit the
    /// engine refuses is rolled back and raised too, so the caller never takes lost work for written.
    /// </summary>
    public void RunInTransaction(Action? action)
    {
        if (action == null)
            return;
        // A refused begin (already inside a transaction, say) leaves the work to whoever holds the transaction.
        bool begun = Sqlite3Native.BeginTransaction();
        try
        {
            action();
        }
        catch
        {
            if (begun)
                Sqlite3Native.RollbackTransaction();
            throw;
        }
        if (begun && !Sqlite3Native.CommitTransaction())
        {
            string error = Sqlite3Native.GetLastBridgeError();
            Sqlite3Native.RollbackTransaction();
            throw SQLiteException.FromNative(SQLiteResult.Error, "commit failed: " + error);
        }
    }

    public SqliteCommand CreateCommand(string sql, params object?[]? args) => new(this, sql, args);

    public PreparedStatement GetInsertCommand(TableMapping map, string extra)
    {
        var key = (map.TableName, extra);
        lock (_stmtLock)
        {
            if (_insertCommands.TryGetValue(key, out PreparedStatement? cached))
                return cached;
            string head = string.IsNullOrEmpty(extra) ? "INSERT " : "INSERT " + extra + " ";
            string sql = map.InsertColumns.Length == 0
                ? head + "INTO " + SqlIdent.Table(map.TableName) + " DEFAULT VALUES"
                : head + "INTO " + SqlIdent.Table(map.TableName)
                    + " (" + string.Join(", ", map.InsertColumns.Select(c => SqlIdent.Column(c.Name))) + ") VALUES ("
                    + string.Join(", ", Enumerable.Repeat("?", map.InsertColumns.Length)) + ")";
            var stmt = new PreparedStatement(this, sql);
            _insertCommands[key] = stmt;
            return stmt;
        }
    }

    public PreparedStatement GetUpdateCommand(TableMapping map)
    {
        lock (_stmtLock)
        {
            if (_updateCommands.TryGetValue(map.TableName, out PreparedStatement? cached))
                return cached;
            if (map.PK == null)
                throw new InvalidOperationException("table " + map.TableName + " has no primary key to update by");
            string sql = "UPDATE " + SqlIdent.Table(map.TableName) + " SET "
                + string.Join(", ", map.UpdateColumns.Select(c => SqlIdent.Column(c.Name) + " = ?"))
                + " WHERE " + SqlIdent.Column(map.PK.Name) + " = ?";
            var stmt = new PreparedStatement(this, sql);
            _updateCommands[map.TableName] = stmt;
            return stmt;
        }
    }

    /// <summary>The declaration of one column in a create-table statement.</summary>
    public static string SqlDecl(Column col)
    {
        string decl = SqlIdent.Column(col.Name) + " ";
        if (col.IsPK)
            return decl + (col.IsAutoInc ? "INTEGER PRIMARY KEY AUTOINCREMENT" : TypeName(col.ColumnType) + " PRIMARY KEY");
        return decl + TypeName(col.ColumnType);
    }

    public void Close()
    {
        if (!_open)
            return;
        lock (_stmtLock)
        {
            foreach (PreparedStatement stmt in _insertCommands.Values)
                stmt.Dispose();
            foreach (PreparedStatement stmt in _updateCommands.Values)
                stmt.Dispose();
            _insertCommands.Clear();
            _updateCommands.Clear();
            Sqlite3Native.Close(Handle);
            _open = false;
            Handle = IntPtr.Zero;
        }
    }

    public void Dispose() => Close();

    private static string TypeName(Type type)
    {
        if (type == typeof(int) || type == typeof(long) || type == typeof(bool) || type.IsEnum)
            return "INTEGER";
        if (type == typeof(double) || type == typeof(float))
            return "REAL";
        return "TEXT";
    }

    private void AddMissingColumns(TableMapping map)
    {
        var stored = new HashSet<string>(GetTableColumnNames(map.TableName), StringComparer.OrdinalIgnoreCase);
        foreach (Column col in map.Columns)
        {
            if (stored.Contains(col.Name))
                continue;
            if (col.IsPK)
            {
                SQLiteDbLog.Error("table " + map.TableName + " lacks its key column " + col.Name + "; a key cannot be added to a stored table");
                continue;
            }
            Execute("ALTER TABLE " + SqlIdent.Table(map.TableName) + " ADD COLUMN " + SqlDecl(col));
            SQLiteDbLog.Info("table " + map.TableName + " gained column " + col.Name);
        }
    }

    private void Walk(System.Collections.IEnumerable? objects, bool runInTransaction, Action<object> step)
    {
        if (objects == null)
            return;
        void Work()
        {
            foreach (object? item in objects)
            {
                if (item != null)
                    step(item);
            }
        }
        if (runInTransaction)
            RunInTransaction(Work);
        else
            Work();
    }
}
