/*
 * Outcome codes that SqliteCommand hands to SQLiteException.FromNative when a statement fails.
 */
namespace Kv.Client.Database;

public enum SQLiteResult
{
    OK = 0,
    Error = 1,
    Row = 100,
    Done = 101,
}
