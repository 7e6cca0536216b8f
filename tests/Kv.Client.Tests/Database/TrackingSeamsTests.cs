/*
 * Tests two static helpers around the database: the folder for the default file, which PafoPaths
 * reads from a replaceable source and caches, and the log, which treats debug lines apart from
 * warnings and errors. Both hold state shared by the whole process, so each test puts a usable
 * value back in a finally block.
 */
using Kv.Client.Database;
using Kv_DWEL_SDK;

namespace Kv.Client.Tests.Database;

[Collection(DatabaseCollection.Name)]
public sealed class TrackingSeamsTests
{
    [Fact]
    public void The_default_database_path_is_the_cached_persistent_folder()
    {
        // Counts calls of the source. The warm-up makes the one call, and the two lookups after it
        // must use the cached folder.
        int reads = 0;
        string folder = Path.Combine(Path.GetTempPath(), "kv-persistent");
        PafoPaths.SetPersistentDataPathSource(() =>
        {
            reads++;
            return folder;
        });
        try
        {
            PafoPaths.WarmupPersistentDataPath();
            Assert.Equal(Path.Combine(folder, "pafo_sdk_cache"), SQLiteOpenHelper.BuildDefaultDbPath("pafo_sdk_cache"));
            Assert.Equal(folder, PafoPaths.PersistentDataPath);
            Assert.Equal(1, reads);

            // Setting a new source also discards the cached folder, or the old path would still
            // come back. A null from the source reads as an empty string.
            PafoPaths.SetPersistentDataPathSource(() => null);
            Assert.Equal("", PafoPaths.PersistentDataPath);
        }
        finally
        {
            PafoPaths.SetPersistentDataPathSource(() => Path.Combine(Path.GetTempPath(), "KvClient"));
        }
    }

    /// <summary>
    /// Without debug mode just Warn and Error reach the log and the file gets nothing. With it all
    /// five lines, including the one from SQLiteDbLog.Success, reach both.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "W warn", "E error" }, new string[0])]
    [InlineData(true, new[] { "I info", "W dbg-warn", "W warn", "E error", "I [数据中台 SQLite] open ok: p" }, new[] { "I info", "W dbg-warn", "W warn", "E error", "I [数据中台 SQLite] open ok: p" })]
    public void Debug_lines_appear_only_in_debug_mode_and_go_to_the_debug_file_too(bool debug, string[] engine, string[] file)
    {
        var fileLines = new List<string>();
        Action<PafoSdkLog.Severity, string>? previousFile = PafoSdkLog.DebugLogFile;
        // Keeps the first letter of the severity, so Warning becomes "W", the form used in the
        // expected lists.
        PafoSdkLog.DebugLogFile = (severity, message) => fileLines.Add(severity.ToString()[0] + " " + message);
        try
        {
            using var log = new LogCapture(debug);
            PafoSdkLog.DbgInfo("info");
            PafoSdkLog.DbgWarning("dbg-warn");
            PafoSdkLog.Warn("warn");
            PafoSdkLog.Error("error");
            SQLiteDbLog.Success("open", "p");

            Assert.Equal(engine, log.Lines.Select(l => l.Severity.ToString()[0] + " " + l.Message));
            Assert.Equal(file, fileLines);
        }
        finally
        {
            PafoSdkLog.DebugLogFile = previousFile;
        }
    }
}
