namespace Kv.Client.Database;

/// <summary>Opens a database file so that a damaged one never stops the app: checked first, replaced when broken.</summary>
public static class SQLiteOpenHelper
{
    /// <summary>The folder of the default database files: the tracking SDK's cached data folder, which the app plugs in.</summary>
    public static Func<string> DataFolder { get; set; } = static () => "";

    public static string BuildDefaultDbPath(string dbFileName) => Path.Combine(DataFolder(), dbFileName);

    public static SQLiteConnection OpenWithIntegrityRecovery(string absolutePath)
    {
        if (string.IsNullOrEmpty(absolutePath))
            throw new ArgumentException("a database path is required", nameof(absolutePath));

        if (File.Exists(absolutePath))
        {
            string answer = Sqlite3Native.IntegrityCheckOnPath(absolutePath);
            if (string.Equals(answer, Sqlite3Native.IntegrityOkAnswer, StringComparison.OrdinalIgnoreCase))
            {
                try
                {
                    var existing = new SQLiteConnection(absolutePath);
                    SQLiteDbLog.Success("open existing database", absolutePath);
                    return existing;
                }
                catch (Exception e)
                {
                    SQLiteDbLog.Fail("open existing database", absolutePath + " | " + e.Message + ")");
                }
            }
            else
            {
                SQLiteDbLog.Fail("integrity check", absolutePath + " answered (" + answer + ")");
            }
            // Every row of the damaged file is lost here; the manager creates the tables again.
            SQLiteDbLog.Error("database file damaged, replaced by an empty one: " + absolutePath);
            DeleteDbFiles(absolutePath);
        }

        string? folder = Path.GetDirectoryName(absolutePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);

        var created = new SQLiteConnection(absolutePath);
        SQLiteDbLog.Success("create database", absolutePath);
        return created;
    }

    public static void DeleteDbFiles(string absolutePath)
    {
        if (string.IsNullOrEmpty(absolutePath))
            return;
        Sqlite3Native.DeleteDbFiles(absolutePath);
    }
}
