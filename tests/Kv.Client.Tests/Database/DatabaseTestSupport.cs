using System.Collections.Concurrent;
using Kv.Client.Database;
using Kv.Services.Sql;
using Kv_DWEL_SDK;

namespace Kv.Client.Tests.Database;

/// <summary>The SQL bridge holds one database per process, so every test that opens one runs in this collection.</summary>
[CollectionDefinition(Name)]
public sealed class DatabaseCollection
{
    public const string Name = "Database";
}

/// <summary>A temporary folder with a database path in it; closes the bridge and removes the folder afterwards.</summary>
public sealed class TempDatabase : IDisposable
{
    public TempDatabase(string fileName = "test.db")
    {
        Folder = Path.Combine(Path.GetTempPath(), "kvdb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        DbPath = Path.Combine(Folder, fileName);
    }

    public string Folder { get; }

    public string DbPath { get; }

    /// <summary>The answer of SQLite's own shell to a statement on the file, in a process of its own: it sees
    /// only what the client's connection committed.</summary>
    public string Shell(string sql)
    {
        var shell = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sqlite3", [DbPath, sql])
        {
            RedirectStandardOutput = true,
        })!;
        string answer = shell.StandardOutput.ReadToEnd();
        shell.WaitForExit();
        Assert.Equal(0, shell.ExitCode);
        return answer;
    }

    /// <summary>
    /// A manager on a file whose event names refer to a parent table through a deferred foreign key, with
    /// the keys switched on: every commit of an event row fails until its parent exists.
    /// </summary>
    public SQLiteManager OpenWithRefusedCommits()
    {
        using (var conn = new SQLiteConnection(DbPath))
        {
            conn.Execute("CREATE TABLE Parent (id TEXT PRIMARY KEY)");
            conn.Execute("CREATE TABLE EventRow (Id INTEGER PRIMARY KEY AUTOINCREMENT, uuid TEXT, "
                + "event_name TEXT REFERENCES Parent(id) DEFERRABLE INITIALLY DEFERRED, event_timestamp INTEGER, event_properties TEXT, snum INTEGER)");
        }
        SQLiteManager manager = ManagerFactory.Open(this);
        Assert.True(DwelSQLiteBridge.ExecuteBind("PRAGMA foreign_keys = ON", [], [], [], [], 0) >= 0);
        return manager;
    }

    public void Dispose()
    {
        DwelSQLiteBridge.Close();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Captures the tracking log for one test and puts the previous sink back afterwards.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<PafoSdkLog.Severity, string> _previous;
    private readonly bool _previousDebug;

    public LogCapture(bool debugMode = false)
    {
        _previous = PafoSdkLog.EngineLog;
        _previousDebug = PafoTracking.GetDebugMode();
        PafoTracking.SetDebugMode(debugMode);
        PafoSdkLog.EngineLog = (severity, message) => Lines.Enqueue((severity, message));
    }

    public ConcurrentQueue<(PafoSdkLog.Severity Severity, string Message)> Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(l => l.Severity == PafoSdkLog.Severity.Error).Select(l => l.Message);

    public void Dispose()
    {
        PafoSdkLog.EngineLog = _previous;
        PafoTracking.SetDebugMode(_previousDebug);
    }
}

public sealed class EventRow
{
    public int Id { get; set; }

    public string? uuid { get; set; }

    public string? event_name { get; set; }

    public long event_timestamp { get; set; }

    public string? event_properties { get; set; }

    public int snum { get; set; }

    public static EventRow Make(int i) => new()
    {
        uuid = "u" + i,
        event_name = "evt" + i,
        event_timestamp = 1_700_000_000_000L + i,
        event_properties = "{\"i\":" + i + "}",
        snum = i,
    };
}

public sealed class SessionRow
{
    public int Id { get; set; }

    public string? uuid { get; set; }

    public string? event_name { get; set; }
}

public static class ManagerFactory
{
    public static readonly Type[] Tables = [typeof(SessionRow), typeof(EventRow), typeof(SQLiteSimpleData)];

    /// <summary>The group's time bound is widened: what these tests count must not hang on the machine's load.</summary>
    public static SQLiteManager Open(TempDatabase db) => new(db.DbPath, Tables) { GroupOpenTimeLimit = TimeSpan.FromMinutes(5) };

    /// <summary>Enqueues the inserts of rows 0 to count - 1, runs the given number of batches and answers the
    /// operations left queued after each.</summary>
    public static List<int> InsertAndRunBatches(SQLiteManager manager, int count, int batches)
    {
        for (int i = 0; i < count; i++)
            manager.EnqueueInsert(EventRow.Make(i), nameof(EventRow.uuid));
        var pending = new List<int>();
        for (int i = 0; i < batches; i++)
        {
            manager.ExecuteOperationsAsync();
            pending.Add(manager.PendingOperationCount);
        }
        return pending;
    }
}
