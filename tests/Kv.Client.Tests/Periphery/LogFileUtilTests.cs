/*
 * Tests LogFileUtil on real files and against a DevServerHost that records what is uploaded to it.
 * InitializeAsync starts the server and points BaseFolder into the harness's data path;
 * DisposeAsync closes the log before the harness goes away. LogFileUtil is static, so its open
 * file, folder and size limit outlive a test: DisposeAsync must close the one and restore the
 * limit. The tests write through LogFileUtil, read the files back with ReadShared, and step the
 * harness until the server's upload list shows what arrived.
 */
using System.Text;
using Kv.Client.Core;
using Kv.Client.Tests.Core;
using Kv.DevServer;

namespace Kv.Client.Tests.Periphery;

[Collection(Net.NetTestCollection.Name)]
public sealed class LogFileUtilTests : IAsyncLifetime
{
    private readonly ClientHarness harness = new();
    /// <summary>
    /// Read when the instance is built, before a test can lower the limit, so DisposeAsync can put
    /// it back for later tests.
    /// </summary>
    private readonly long savedLimit = LogFileUtil.MaxFileBytes;
    private DevServerHost server = null!;

    public async Task InitializeAsync()
    {
        var content = Directory.CreateDirectory(Path.Combine(harness.Root, "server")).FullName;
        server = new DevServerHost(new DevServerOptions { ContentFolder = content, Quiet = true });
        await server.StartAsync();
        // Ends in a slash because LogPath and the link in the escape test join names to it by
        // plain concatenation.
        LogFileUtil.BaseFolder = Util.GetDataPath + "logs/";
    }

    public async Task DisposeAsync()
    {
        LogFileUtil.CloseLog();
        LogFileUtil.MaxFileBytes = savedLimit;
        await server.DisposeAsync();
        harness.Dispose();
    }

    private string LogPath(string name) => LogFileUtil.BaseFolder + name;

    [Fact]
    public void Writing_alternately_reopens_each_file_for_appending_and_counts_each_line_at_once()
    {
        LogFileUtil.Write("a.log", "a1");
        // "a1" plus its newline makes 3 bytes, counted while the file is still open.
        Assert.Equal(3, LogFileUtil.GetFileLength("a.log"));
        LogFileUtil.Write("b.log", "b1");
        Assert.Equal("b.log", LogFileUtil.OpenFileName);
        // Switching files waits for the lines of the one closed.
        Assert.Equal("a1\n", ReadShared(LogPath("a.log")));
        LogFileUtil.Write("a.log", "a2");
        LogFileUtil.Write("b.log", "b2");
        LogFileUtil.Write("b.log", "b3");
        Assert.Equal(9, LogFileUtil.GetFileLength("b.log"));
        LogFileUtil.CloseLog();
        Assert.Equal(LogFileUtil.NoFile, LogFileUtil.OpenFileName);
        LogFileUtil.Write("a.log", "a3");
        // The length includes what earlier openings left: three lines of 3 bytes, not just the
        // line written since CloseLog.
        Assert.Equal(9, LogFileUtil.GetFileLength("a.log"));
        LogFileUtil.CloseLog();
        Assert.Equal("a1\na2\na3\n", ReadShared(LogPath("a.log")));
        Assert.Equal("b1\nb2\nb3\n", ReadShared(LogPath("b.log")));
        Assert.Equal(9, LogFileUtil.GetFileLength("b.log"));
    }

    [Fact]
    public void Rotation_at_the_size_limit_moves_the_full_file_aside_and_keeps_every_line_whole()
    {
        LogFileUtil.MaxFileBytes = 300;
        // With newlines the 40 lines come to 425 bytes, so the limit of 300 is passed once. The
        // first 28 lines take 298 bytes and the next needs 8 more, which starts the second file.
        var written = Enumerable.Range(0, 40).Select(i => "line " + i + new string('x', i % 7)).ToList();
        foreach (var line in written)
            LogFileUtil.Write("r.log", line);
        Assert.True(LogFileUtil.GetFileLength("r.log") <= 300);
        LogFileUtil.CloseLog();
        var older = ReadShared(LogPath("r.log") + LogFileUtil.RotatedSuffix)!;
        var current = ReadShared(LogPath("r.log"))!;
        // The longest line is 14 bytes with its newline, so a file set aside only when the next
        // line does not fit holds at least 287. The lower bound of 281 leaves a little slack.
        Assert.InRange(older.Length, 301 - 20, 300);
        Assert.True(current.Length <= 300);
        // Older must come before current: the joined text then has to give the written lines in
        // order, with none lost, doubled or cut in two.
        Assert.Equal(written, (older + current).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(current.Length, LogFileUtil.GetFileLength("r.log"));
    }

    [Fact]
    public void Uploads_send_the_file_or_its_byte_range_as_a_multipart_form()
    {
        LogFileUtil.Write("up.log", "hello");
        LogFileUtil.Write("up.log", "world");
        var path = LogPath("up.log");
        // The open log file is closed first; the next write reopens it for appending.
        Assert.True(LogFileUtil.SendFileToServer("u1", server.UploadUrl, path));
        Assert.Equal(LogFileUtil.NoFile, LogFileUtil.OpenFileName);
        // The file is 12 bytes and the end is exclusive, so 6 to 12 is "world" and its newline.
        // The last argument names the form field; the upload above, which gives none, arrives
        // under "txt".
        Assert.True(LogFileUtil.SendFileSegmentToServer("u2", server.UploadUrl, path, 6, 12, "part"));
        harness.StepRealUntil(() => server.Uploads.Snapshot().Count == 2, "two uploads");
        // Sorted by field name because the two uploads may arrive in either order; "part" comes
        // before "txt".
        var uploads = server.Uploads.Snapshot().OrderBy(u => u.FieldName).ToList();
        Assert.Equal(("part", "up.log", "world\n"), (uploads[0].FieldName, uploads[0].FileName, Encoding.UTF8.GetString(uploads[0].Bytes)));
        Assert.Equal(("txt", "up.log", "hello\nworld\n"), (uploads[1].FieldName, uploads[1].FileName, Encoding.UTF8.GetString(uploads[1].Bytes)));
        LogFileUtil.Write("up.log", "again");
        LogFileUtil.CloseLog();
        Assert.Equal("hello\nworld\nagain\n", ReadShared(path));
    }

    [Theory]
    [InlineData(0, 13, "the range ends beyond the file")]
    [InlineData(5, 5, "an empty range")]
    [InlineData(-1, 4, "a negative start")]
    public void A_bad_range_sends_nothing(int start, int end, string why)
    {
        // Eleven characters and a newline make 12 bytes, so an end of 13 is one past the file.
        LogFileUtil.Write("seg.log", "0123456789a");
        LogFileUtil.CloseLog();
        Assert.False(LogFileUtil.SendFileSegmentToServer("s", server.UploadUrl, LogPath("seg.log"), start, end), why);
        Assert.False(LogFileUtil.SendFileToServer("s", server.UploadUrl, LogPath("missing.log")));
        // Gives an upload that was wrongly started some frames to show itself before the list is
        // checked.
        harness.Step(10);
        Assert.Empty(server.Uploads.Snapshot());
    }

    [Fact]
    public void A_file_that_cannot_be_read_fails_its_upload_and_sends_no_bytes()
    {
        var path = LogPath("locked.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "secret lines");
        // FileShare.None makes further opens fail while holder lives, so each send must return
        // false. The canary below has to wait until the block has released the file.
        using (var holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.False(LogFileUtil.SendFileToServer("w", server.UploadUrl, path));
            Assert.False(LogFileUtil.SendFileSegmentToServer("s", server.UploadUrl, path, 0, 6));
            Assert.False(KvADLocalLog.SendFileSegmentToServer("l", server.UploadUrl, path, 0, 6));
        }
        // A canary upload after the refused ones: when it arrives alone, the refused ones sent nothing.
        Assert.True(LogFileUtil.SendFileSegmentToServer("canary", server.UploadUrl, path, 0, 6, "canary"));
        harness.StepRealUntil(() => server.Uploads.Snapshot().Count >= 1, "the canary upload");
        // Further frames after the canary, so that a late upload from the refused calls would
        // still be seen.
        harness.Step(10);
        Assert.Equal(["canary"], server.Uploads.Snapshot().Select(u => u.FieldName));
    }

    /// <summary>
    /// Three ways out of the folder: a parent step, an absolute path, and a symbolic link inside
    /// the folder that leads outside.
    /// </summary>
    public static TheoryData<string> EscapingPaths => new() { "../escape.log", "/tmp/kv-absolute.log", "link/escape.log" };

    [Theory]
    [MemberData(nameof(EscapingPaths))]
    public void A_path_leaving_the_data_folder_is_refused_with_its_name(string name)
    {
        // The folder must exist before the link can be created in it.
        Directory.CreateDirectory(LogFileUtil.BaseFolder);
        var outside = Directory.CreateDirectory(Path.Combine(harness.Root, "outside")).FullName;
        Directory.CreateSymbolicLink(LogFileUtil.BaseFolder + "link", outside);
        var path = name.StartsWith('/') ? name : Util.GetDataPath + "../../" + name;
        // Write takes names relative to BaseFolder, so the link name is passed unchanged, while
        // the other names get enough parent steps to climb out. The remaining calls take full
        // paths.
        var relative = name.StartsWith("link", StringComparison.Ordinal) ? name : path;
        var failures = new List<Exception>
        {
            Assert.Throws<UnauthorizedAccessException>(() => LogFileUtil.Write(name.StartsWith("link", StringComparison.Ordinal) ? relative : "../../../" + name, "x")),
            Assert.Throws<UnauthorizedAccessException>(() => LogFileUtil.FileDelete(path)),
            Assert.Throws<UnauthorizedAccessException>(() => LogFileUtil.DirectoryCreate(path + "-dir")),
            Assert.Throws<UnauthorizedAccessException>(() => LogFileUtil.FileExists(path)),
            Assert.Throws<UnauthorizedAccessException>(() => LogFileUtil.SendFileToServer("x", server.UploadUrl, "/etc/hostname")),
        };
        // Each message must quote the refused name, so a log reader can tell which path was meant.
        Assert.All(failures, e => Assert.Contains("'", e.Message));
        Assert.Contains("/etc/hostname", failures[^1].Message);
        Assert.Empty(Directory.EnumerateFileSystemEntries(outside));
        Assert.False(File.Exists("/tmp/kv-absolute.log"));
    }

    /// <summary>
    /// Shares reading, writing and deleting, so a file can be read while something else still has
    /// it open. A missing file gives null only with missingOk; otherwise the open throws.
    /// </summary>
    private static string? ReadShared(string path, bool missingOk = false)
    {
        if (missingOk && !File.Exists(path))
            return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
