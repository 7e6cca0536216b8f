namespace Kv.Client.Database;

/// <summary>A cached insert or update text of one table; the engine statement itself is not kept here.</summary>
public sealed class PreparedStatement : IDisposable
{
    private readonly SQLiteConnection _conn;
    private readonly string _sql;

    public PreparedStatement(SQLiteConnection conn, string sql)
    {
        _conn = conn;
        _sql = sql;
    }

    public string Sql => _sql;

    public int Execute(object?[] args)
    {
        int rc = Sqlite3Native.ExecuteNonQuery(_conn.Handle, _sql, args);
        if (rc < 0)
            throw SQLiteException.FromNative(SQLiteResult.Error, Sqlite3Native.GetErrmsg(_conn.Handle));
        return rc;
    }

    public void Dispose()
    {
    }
}
