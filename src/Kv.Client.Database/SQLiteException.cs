namespace Kv.Client.Database;

/// <summary>A failure of the database layer; every one raised here carries <see cref="SQLiteResult.Error"/>.</summary>
public sealed class SQLiteException : Exception
{
    public SQLiteException(SQLiteResult result, string message)
        : base(message)
    {
        Result = result;
    }

    public SQLiteResult Result { get; }

    public static SQLiteException FromNative(SQLiteResult r, string message) => new(r, message);
}
