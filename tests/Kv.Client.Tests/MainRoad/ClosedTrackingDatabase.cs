using System.Diagnostics;
using Kv.DevServer;
using Kv_DWEL_SDK;

namespace Kv.Client.Tests.MainRoad;

/// <summary>What an ended client left in its tracking database, read by SQLite's own shell.</summary>
internal static class ClosedTrackingDatabase
{
    public static int LargestRefusedBatch(DevServerHost server) => server.Tracking.BatchSizes.DefaultIfEmpty(0).Max();

    /// <summary>The database under <paramref name="data"/> was closed (no write-ahead log or shared-memory file beside
    /// it), is sound, and holds each of <paramref name="events"/> and at least every event of the largest batch the
    /// server refused, each once; the server accepted none.</summary>
    public static void AssertHoldsEveryQueuedEvent(string data, DevServerHost server, IEnumerable<string> events)
    {
        var database = Directory.GetFiles(data, PafoTrackingCache.SdkSqliteDatabaseFileName, SearchOption.AllDirectories).Single();
        Assert.False(File.Exists(database + "-wal"), "a write-ahead log was left beside the tracking database");
        Assert.False(File.Exists(database + "-shm"), "a shared-memory file was left beside the tracking database");
        Assert.Equal("ok", Shell(database, "PRAGMA integrity_check").Trim());
        var stored = Shell(database, "SELECT uuid, event_name FROM SQLiteSessionEventData UNION ALL SELECT uuid, event_name FROM SQLiteEventData")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split('|')).ToList();
        Assert.Empty(server.Tracking.Events);
        Assert.All(events, name => Assert.Contains(stored, row => row[1] == name));
        Assert.True(stored.Count >= LargestRefusedBatch(server), "fewer events stored than one refused batch held");
        Assert.Equal(stored.Count, stored.Select(row => row[0]).Distinct().Count());
    }

    /// <summary>SQLite's own shell on the file, in a process of its own: it sees what was committed to it.</summary>
    private static string Shell(string database, string sql)
    {
        using var shell = Process.Start(new ProcessStartInfo("sqlite3", [database, sql]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string answer = shell.StandardOutput.ReadToEnd();
        string error = shell.StandardError.ReadToEnd();
        Assert.True(shell.WaitForExit(30_000));
        Assert.True(shell.ExitCode == 0, error);
        return answer;
    }
}
